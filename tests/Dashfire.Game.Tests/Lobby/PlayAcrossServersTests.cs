using System.Net;
using Dashfire.Relay.Server;
using Dashfire.Relay.Server.Cluster;
using Dashfire.Relay.Transport;
using Microsoft.Extensions.Logging.Abstractions;

namespace Dashfire.Game.Tests.Lobby;

/// <summary>Two scripted players, each on its own relay server, meeting through the lobby the servers share in Redis.</summary>
public sealed class PlayAcrossServersTests
{
    [Fact]
    public async Task Two_processes_on_two_servers_sharing_a_lobby_meet_in_one_room_and_play_one_match()
    {
        using var redis = new RedisProcess();
        var ports = new[] { LobbyNet.FreeUdpPort(), LobbyNet.FreeUdpPort() };
        var servers = ports.Select(p => new RelayServer(new LiteNetServerTransport(IPAddress.Loopback),
            new ServerOptions { Port = p, Redis = redis.Address, PublicAddress = $"127.0.0.1:{p}", ClusterHeartbeatMs = 100, ClusterExpiryMs = 1000 }, NullLogger.Instance)).ToList();
        foreach (var s in servers) s.Start();
        using var stop = new CancellationTokenSource();
        var pumps = servers.Select(s => Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested) { s.Poll(); await Task.Delay(2); }
        })).ToList();
        try
        {
            // Ann makes the room on the first server; Ben, on the second, types its code and is sent over.
            var ann = PlayCommandTests.Start("--name", "Ann", "--server", $"127.0.0.1:{ports[0]}", "--create", "duel", "--map", "arena", "--mode", "Death Match", "--players", "2", "--seconds", "4");
            var ben = PlayCommandTests.Start("--name", "Ben", "--server", $"127.0.0.1:{ports[1]}", "--join", "duel", "--players", "2", "--seconds", "4", "--seed", "2");
            var a = await PlayCommandTests.Finish(ann);
            var b = await PlayCommandTests.Finish(ben);
            foreach (var r in new[] { a, b })
            {
                PlayCommandTests.AssertMetAndPlayed(r);
                Assert.Null(r["offlineNotice"]);
            }
            // The room lived on Ann's server only: Ben was moved, not given a copy.
            Assert.Equal((1, 0), (servers[0].Stats.RoomsCreated, servers[1].Stats.RoomsCreated));
        }
        finally
        {
            stop.Cancel();
            await Task.WhenAll(pumps).WaitAsync(TimeSpan.FromSeconds(5));
            foreach (var s in servers) s.Dispose();
        }
    }
}
