/*
 * Runs two game processes against one relay server hosted inside the test, then compares the JSON
 * reports they hand back. A background pump drives the server until its token is cancelled. In one
 * case the match plays to its end; in the other the server goes away mid-match, and both players
 * must land in the lobby with the offline notice.
 */
using System.Net;
using System.Text.Json.Nodes;
using Dashfire.Game.Tests.Lobby;
using Dashfire.Relay.Server;
using Dashfire.Relay.Transport;
using Microsoft.Extensions.Logging.Abstractions;

namespace Dashfire.Game.Tests.Online;

/// <summary>Two scripted players (separate processes, the real scenes and controls) against one real server.</summary>
public sealed class PlayOnlineTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Both_reports_agree_on_teams_and_scores_and_a_lost_server_leaves_both_offline_with_the_notice(bool killServer)
    {
        var port = LobbyNet.FreeUdpPort();
        var transport = new LiteNetServerTransport(IPAddress.Loopback);
        // A short seat time, so that clients of a dead server give up waiting soon.
        using var server = new RelayServer(transport, new ServerOptions { Port = port }, NullLogger.Instance) { SeatKeptMs = 1000 };
        server.Start();
        using var stop = new CancellationTokenSource();
        var pump = PlayCommandTests.Pump(server, stop.Token);
        try
        {
            var address = $"127.0.0.1:{port}";
            // With 6 the match reaches its own end, which sets the "ended" flag checked below; 60
            // keeps both players busy until the server is cut.
            var seconds = killServer ? "60" : "6";
            var ann = PlayCommandTests.Start("--name", "Ann", "--server", address, "--create", "flags", "--map", "arena", "--mode", "Capture the Flag", "--players", "2", "--seconds", seconds);
            var ben = PlayCommandTests.Start("--name", "Ben", "--server", address, "--join", "flags", "--players", "2", "--seconds", seconds, "--seed", "2");
            if (killServer)
            {
                // More than 200 held streams shows that state is already flowing, so the cut hits
                // a match in progress and not one still being joined.
                await WaitUntil(() => server.RoomCount == 1 && server.PeerCount == 2 && server.Stats.StreamsHeld > 200, TimeSpan.FromSeconds(60));
                stop.Cancel();
                // The pump has to finish first, so that nothing is driving the server when its
                // transport is abandoned.
                await pump;
                transport.Abandon();
            }
            var a = await PlayCommandTests.Finish(ann);
            var b = await PlayCommandTests.Finish(ben);

            Assert.Equal(Teams(a), Teams(b));
            // Sorted because either player may get either colour; only the pair is fixed.
            Assert.Equal(["BLUE", "RED"], Teams(a).Values.Order());
            Assert.Equal(Scores(a), Scores(b));
            foreach (var r in new[] { a, b })
            {
                Assert.True(r["returnedToLobby"]!.GetValue<bool>());
                if (!killServer) { Assert.True(r["ended"]!.GetValue<bool>()); continue; }
                Assert.True(r["wentOffline"]!.GetValue<bool>());
                Assert.StartsWith("You are currently in offline mode.", r["offlineNotice"]!.GetValue<string>());
            }
        }
        finally
        {
            stop.Cancel();
            // After a kill the pump is already done and this returns at once; otherwise a stuck
            // pump fails the test after five seconds instead of hanging it.
            await pump.WaitAsync(TimeSpan.FromSeconds(5));
        }
    }

    /// <summary>
    /// Keyed by name, so the order of players in a report doesn't matter. NONE and REGULAR both
    /// become "?", because a player's own REGULAR shows as NONE on other screens and the reports
    /// would differ.
    /// </summary>
    private static Dictionary<string, string> Teams(JsonObject report)
        => report["players"]!.AsArray().ToDictionary(p => p!["name"]!.GetValue<string>(), p => p!["team"]!.GetValue<string>() is "NONE" or "REGULAR" ? "?" : p!["team"]!.GetValue<string>());

    private static Dictionary<string, int> Scores(JsonObject report)
        => report["players"]!.AsArray().ToDictionary(p => p!["name"]!.GetValue<string>(), p => p!["score"]!.GetValue<int>());

    private static async Task WaitUntil(Func<bool> condition, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the match did not get going");
            await Task.Delay(20);
        }
    }
}
