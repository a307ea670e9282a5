/*
 * Starts the relay server as a child process on a free UDP port, collects its output, and ends it
 * abruptly on Kill or Dispose. The constructor returns once the process is launched, not when it
 * is serving, so callers must wait for it to appear in the cluster or accept a connection.
 */
using System.Diagnostics;
using System.Globalization;
using Dashfire.Relay.Server;

namespace Dashfire.Relay.Tests.Cluster;

/// <summary>A relay server in a process of its own, so a test can kill it outright.</summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;

    public ServerProcess(string redis, int heartbeatMs, int expiryMs)
    {
        Port = TestNet.FreeUdpPort();
        var exe = Environment.ProcessPath ?? "dotnet";
        // Reuses the running dotnet host when the tests run under it; under any other executable
        // it relies on dotnet being on the PATH.
        var psi = new ProcessStartInfo(Path.GetFileNameWithoutExtension(exe) == "dotnet" ? exe : "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(RelayServer).Assembly.Location);
        foreach (var a in new[] { "--port", Port.ToString(CultureInfo.InvariantCulture), "--redis", redis, "--public-address", $"127.0.0.1:{Port}",
                                   "--cluster-heartbeat-ms", heartbeatMs.ToString(CultureInfo.InvariantCulture), "--cluster-expiry-ms", expiryMs.ToString(CultureInfo.InvariantCulture),
                                   "--log-level", "Warning" })
            psi.ArgumentList.Add(a);
        process = Process.Start(psi) ?? throw new InvalidOperationException("the server did not start");
        // Output events arrive on other threads, hence the lock, which a reader of Output needs as
        // well. A null Data marks the end of the stream.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (Output) Output.Add(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (Output) Output.Add(e.Data); };
        // Both redirected streams must be drained, or a child that fills a pipe would block.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Port { get; }
    public readonly List<string> Output = new();

    /// <summary>SIGKILL: no goodbye to Redis, no goodbye to the players.</summary>
    public void Kill()
    {
        // Lets Dispose follow an explicit Kill without killing twice.
        if (process.HasExited) return;
        process.Kill();
        process.WaitForExit(5000);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
