/*
 * Runs one relay server from start to shutdown on the calling thread and returns the process's
 * exit code. Ctrl+C and SIGTERM only cancel a shared token; the polling loop sees it between
 * ticks, so the signal handlers never touch the server themselves. Leaving the method then
 * disposes the server, which closes its connections.
 */
using System.Net;
using System.Runtime.InteropServices;
using Dashfire.Engine;
using Dashfire.Relay.Transport;
using Microsoft.Extensions.Logging;

namespace Dashfire.Relay.Server;

/// <summary>Runs the relay until Ctrl+C or SIGTERM, then tells every connected player that the server is shutting down.</summary>
internal static class ServerHost
{
    public static int Run(ServerSettings settings, string? statsFile)
    {
        var options = settings.Server;
        // Declared first and so disposed last: the server still logs while it is being disposed.
        using var loggers = LoggerFactory.Create(b =>
        {
            if (settings.Logging.LogFormat == LogFormat.Json)
                b.AddJsonConsole(o => { o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ"; o.UseUtcTimestamp = true; });
            else
                b.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss.fff "; });
            b.SetMinimumLevel(settings.Logging.LogLevel);
        });
        var logger = loggers.CreateLogger("Dashfire.Relay.Server");
        logger.LogInformation("Dashfire relay server {Version}", ApplicationInfo.BuildVersion);

        using var stop = new CancellationTokenSource();
        // Cancelling the event keeps the runtime from ending the process at once, which would skip
        // the disposal below.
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
            // Zero makes the first write happen before the first poll. Each later one waits 250 ms
            // from the end of the write before it: one that ends at 3 ms sets the next for 253.
            var next = 0L;
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!stop.IsCancellationRequested)
            {
                if (clock.ElapsedMilliseconds >= next) { StatsFile.Write(statsFile, server); next = clock.ElapsedMilliseconds + 250; }
                server.PollThenRest();
            }
            // A last write catches what was counted since the previous one, while the server is
            // still undisposed.
            StatsFile.Write(statsFile, server);
        }
        // Disposing the server closes every connection with the shutdown code, which clients show as the server ending the session.
        logger.LogInformation("Shutting down: telling {Peers} players in {Rooms} rooms", server.PeerCount, server.RoomCount);
        return 0;
    }
}
