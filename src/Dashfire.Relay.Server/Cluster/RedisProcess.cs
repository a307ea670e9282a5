using System.Diagnostics;
using System.Net.Sockets;
using System.Text;

namespace Dashfire.Relay.Server.Cluster;

/// <summary>
/// A redis-server of our own on a free loopback port, with nothing saved to disk, for the load
/// test and the tests. It can be stopped and started again on the same port, as an operator's
/// Redis would come back.
/// </summary>
internal sealed class RedisProcess : IDisposable
{
    private Process? process;

    public RedisProcess()
    {
        Port = FreeTcpPort();
        Start();
    }

    public int Port { get; }
    public string Address => $"127.0.0.1:{Port}";

    public void Start()
    {
        if (process is { HasExited: false }) return;
        var psi = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--protected-mode", "no" })
            psi.ArgumentList.Add(a);
        try { process = Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception e) { throw new InvalidOperationException("redis-server is not installed (Debian: apt-get install redis-server; scripts/test installs it)", e); }
        process!.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var sw = Stopwatch.StartNew();
        while (!Pings())
        {
            if (process.HasExited || sw.ElapsedMilliseconds > 10_000) throw new InvalidOperationException($"redis-server did not answer PING on port {Port}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Kills the server outright, as a crash or a lost network would.</summary>
    public void Stop()
    {
        if (process is null) return;
        if (!process.HasExited) { process.Kill(); process.WaitForExit(5000); }
        process.Dispose();
        process = null;
    }

    public bool Pings()
    {
        try
        {
            using var tcp = new TcpClient();
            tcp.Connect("127.0.0.1", Port);
            var stream = tcp.GetStream();
            stream.ReadTimeout = 500;
            stream.Write("PING\r\n"u8);
            var buffer = new byte[16];
            var n = stream.Read(buffer);
            return Encoding.ASCII.GetString(buffer, 0, n).StartsWith("+PONG", StringComparison.Ordinal);
        }
        catch (Exception e) when (e is SocketException or IOException) { return false; }
    }

    private static int FreeTcpPort()
    {
        var l = new TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose() => Stop();
}
