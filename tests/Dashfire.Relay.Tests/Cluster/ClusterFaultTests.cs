using Dashfire.Engine;
using Dashfire.Relay.Transport;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Dashfire.Relay.Tests.Cluster;

/// <summary>What the shared lobby does when a server or Redis itself goes away.</summary>
public sealed class ClusterFaultTests
{
    private static RelayClient C(GameInstance g) => RelayClient.For(g);

    private static RoomOptions Options() => new()
    {
        MaxPlayers = 6,
        CustomRoomProperties = { ["Mode"] = "Death Match", ["Map"] = "Island" },
        CustomRoomPropertiesForLobby = ["Mode", "Map"],
    };

    [Fact]
    public void A_killed_server_leaves_no_ghost_rooms_and_frees_their_names_after_the_expiry()
    {
        using var net = new ClusterNet(servers: 1);
        using var doomed = new ServerProcess(net.Redis.Address, ClusterNet.HeartbeatMs, ClusterNet.ExpiryMs);
        net.Until(() => net.Servers[0].OtherServers == 1, "the doomed server registers", 15_000);
        var host = net.Player("Host", server: 0, port: doomed.Port, transport: () => new LiteNetClientTransport(disconnectTimeoutMs: 1500));
        foreach (var name in new[] { "GHOST1", "GHOST2" })
        {
            C(host).CreateRoom(name, Options());
            net.Until(() => C(host).InRoom, $"{name} is made", 10_000);
            if (name == "GHOST1") { C(host).LeaveRoom(); net.Until(() => !C(host).InRoom && C(host).IsConnectedAndReady, "the host is back in the lobby"); }
        }
        // GHOST1 ended before the kill (its name given back), GHOST2 is live when the server dies.
        var watcher = net.Player("Watcher", server: 0, lobby: true);
        var seen = Listener.On(watcher);
        net.Until(() => C(watcher).CachedRoomList.ContainsKey("GHOST2"), "the doomed server's room is listed");
        Assert.False(C(watcher).CachedRoomList.ContainsKey("GHOST1"));

        doomed.Kill();
        net.Until(() => !C(watcher).CachedRoomList.ContainsKey("GHOST2"), "the dead server's room leaves the lobby", 5000);
        Assert.Contains(seen.Rooms, r => r.Name == "GHOST2" && r.RemovedFromList);
        net.Until(() => net.Servers[0].OtherServers == 0, "the dead server leaves the directory");
        net.Until(() => C(watcher).CountOfRooms == 0, "the room count drops");

        // The dead server's claim lapsed with it: the name is free, and the room is made here, not sent to the dead server.
        var seenCreate = Listener.On(watcher);
        C(watcher).CreateRoom("GHOST2", Options());
        net.Until(() => C(watcher).InRoom || seenCreate.Events.Any(e => e.StartsWith("create failed", StringComparison.Ordinal)), "the name is tried again");
        Assert.True(C(watcher).InRoom, string.Join(", ", seenCreate.Events));
        Assert.Equal(ClusterNet.PortOf(0), C(watcher).CurrentServerPort);
    }

    [Fact]
    public void With_Redis_gone_each_server_serves_its_own_rooms_logs_once_and_reconciles_when_it_is_back()
    {
        using var net = new ClusterNet();
        net.AllMeet();
        var onB = net.Player("HostB", server: 1);
        C(onB).CreateRoom("BEFORE", Options());
        net.Until(() => C(onB).InRoom, "B's room is made");
        var watcherA = net.Player("WatcherA", server: 0, lobby: true);
        var watcherB = net.Player("WatcherB", server: 1, lobby: true);
        net.Until(() => C(watcherA).CachedRoomList.ContainsKey("BEFORE"), "A lists B's room");

        net.Redis.Stop();
        net.Until(() => net.Servers.All(s => !s.ClusterAvailable), "both servers notice Redis is gone");
        // Each server goes on alone: a new room on A is made and listed in A's lobby at once.
        var onA = net.Player("HostA", server: 0);
        C(onA).CreateRoom("DURING", Options());
        net.Until(() => C(onA).InRoom, "A makes a room without Redis");
        Assert.Equal(ClusterNet.PortOf(0), C(onA).CurrentServerPort);
        net.Until(() => C(watcherA).CachedRoomList.ContainsKey("DURING"), "A's own lobby lists it");
        // B's room cannot be vouched for once it could have expired.
        net.Until(() => !C(watcherA).CachedRoomList.ContainsKey("BEFORE"), "A stops listing what it cannot see");
        Assert.True(C(onB).InRoom);
        net.RunFor(10 * ClusterNet.HeartbeatMs);
        foreach (var log in net.Logs)
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("cannot be reached", StringComparison.Ordinal));

        net.Redis.Start();
        net.Until(() => net.Servers.All(s => s.ClusterAvailable), "both servers reach Redis again", 15_000);
        net.Until(() => C(watcherA).CachedRoomList.ContainsKey("BEFORE") && C(watcherB).CachedRoomList.ContainsKey("DURING"), "each lobby lists the other's rooms again");
        Assert.All(net.Logs, log => Assert.True(log.Has("is back")));

        // The room made while Redis was away holds its name across servers again.
        var rival = net.Player("Rival", server: 1);
        var rivalSeen = Listener.On(rival);
        C(rival).CreateRoom("DURING", Options());
        net.Until(() => rivalSeen.Events.Any(e => e.StartsWith("create failed", StringComparison.Ordinal) || e == "joined"), "the rival's create is answered");
        Assert.Contains($"create failed {RelayErrorCodes.RoomNameTaken} {RelayErrorCodes.RoomNameTakenText}", rivalSeen.Events);
    }
}
