using System.Net;
using System.Runtime.InteropServices;
using Dashfire.Relay.Transport;
using Microsoft.Extensions.Logging;

namespace Dashfire.Relay.Server;

public static class Program
{
    public const string Usage =
        "usage: Dashfire.Relay.Server [--port N] [--max-rooms N] [--max-peers N] [--stream-hold-ms N] [--log-level Trace|Debug|Information|Warning|Error]\n" +
        "       Dashfire.Relay.Server loadtest [--rooms R] [--clients-per-room C] [--seconds T] [--rate HZ] [--flood ADDRESSES] [--hog CONNECTIONS]";

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "loadtest") return LoadTest.Run(args[1..]);
        if (!ServerArguments.TryParse(args, out var options, out var level, out var statsFile, out var problem))
        {
            Console.Error.WriteLine(problem);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        using var loggers = LoggerFactory.Create(b => b
            .AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss.fff "; })
            .SetMinimumLevel(level));
        var logger = loggers.CreateLogger("Dashfire.Relay.Server");

        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });

        using var server = new RelayServer(new LiteNetServerTransport(IPAddress.Any), options, logger);
        try { server.Start(); }
        catch (System.Net.Sockets.SocketException e)
        {
            logger.LogError("Cannot listen on port {Port}: {Error}", options.Port, e.Message);
            return 1;
        }
        if (statsFile is null) server.Run(stop.Token);
        else
        {
            var next = 0L;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!stop.IsCancellationRequested)
            {
                server.Poll();
                if (clock.ElapsedMilliseconds >= next) { StatsFile.Write(statsFile, server); next = clock.ElapsedMilliseconds + 250; }
                Thread.Sleep(1);
            }
            StatsFile.Write(statsFile, server);
        }
        logger.LogInformation("Shutting down");
        return 0;
    }
}

internal static class ServerArguments
{
    public static bool TryParse(string[] args, out ServerOptions options, out LogLevel level, out string? statsFile, out string problem)
    {
        options = new ServerOptions();
        level = LogLevel.Information;
        statsFile = null;
        problem = "";
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (i + 1 >= args.Length) { problem = $"{name} needs a value"; return false; }
            var value = args[++i];
            switch (name)
            {
                case "--port" when int.TryParse(value, out var port) && port is > 0 and < 65536: options.Port = port; break;
                case "--max-rooms" when int.TryParse(value, out var rooms) && rooms > 0: options.MaxRooms = rooms; break;
                case "--max-peers" when int.TryParse(value, out var peers) && peers > 0: options.MaxPeers = peers; break;
                case "--stream-hold-ms" when int.TryParse(value, out var hold) && hold is >= 0 and <= 100: options.StreamHoldMs = hold; break;
                case "--log-level" when Enum.TryParse<LogLevel>(value, true, out var l): level = l; break;
                // Used by the load test, which runs the server as a child process and reads its counters.
                case "--stats-file": statsFile = Path.GetFullPath(value); break;
                default:
                    if (ServerOptionNames.TrySet(options, name, value) is { } why) { problem = why; return false; }
                    break;
            }
        }
        return true;
    }
}
