/*
 * Exercises servers that share a lobby through Redis when one of them dies, when Redis stops and
 * returns, and when Redis holds unreadable data. ClusterNet supplies the servers, the Redis
 * instance and the players, and the tests step it with Until and RunFor, timing their quiet
 * periods in heartbeats. Rooms are made on a chosen server, then looked at from another server's
 * lobby. CurrentServerPort tells which server a player ended up on, and so whether a redirect took
 * place.
 */
using Dashfire.Engine;
using Dashfire.Relay.Transport;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Dashfire.Relay.Tests.Cluster;

/// <summary>What the shared lobby does when a server or Redis itself goes away.</summary>
public sealed class ClusterFaultTests
{
    private static RelayClient C(GameInstance g) => RelayClient.For(g);

    /// <summary>
    /// Mode and Map are also named for the lobby, so they belong to what other servers' lobbies can
    /// list.
    /// </summary>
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
        // This server runs in a process of its own so that it can be killed outright, with no
        // chance to withdraw its rooms or names.
        using var doomed = new ServerProcess(net.Redis.Address, ClusterNet.HeartbeatMs, ClusterNet.ExpiryMs);
        net.Until(() => net.Servers[0].OtherServers == 1, "the doomed server registers", 15_000);
        // The port sends the host to the doomed process instead of server 0.
        var host = net.Player("Host", server: 0, port: doomed.Port, transport: () => new LiteNetClientTransport(disconnectTimeoutMs: 1500));
        foreach (var name in new[] { "GHOST1", "GHOST2" })
        {
            C(host).CreateRoom(name, Options());
            net.Until(() => C(host).InRoom, $"{name} is made", 10_000);
            // The host leaves the first room, which ends it in the orderly way, but stays in the
            // second, so just one room is live at the kill.
            if (name == "GHOST1") { C(host).LeaveRoom(); net.Until(() => !C(host).InRoom && C(host).IsConnectedAndReady, "the host is back in the lobby"); }
        }
        // GHOST1 ended before the kill (its name given back), GHOST2 is live when the server dies.
        var watcher = net.Player("Watcher", server: 0, lobby: true);
        var seen = Listener.On(watcher);
        net.Until(() => C(watcher).CachedRoomList.ContainsKey("GHOST2"), "the doomed server's room is listed");
        Assert.False(C(watcher).CachedRoomList.ContainsKey("GHOST1"));

        doomed.Kill();
        net.Until(() => !C(watcher).CachedRoomList.ContainsKey("GHOST2"), "the dead server's room leaves the lobby", 5000);
        // The lobby must report the removal as an update, not just drop the room from its cache.
        Assert.Contains(seen.Rooms, r => r.Name == "GHOST2" && r.RemovedFromList);
        net.Until(() => net.Servers[0].OtherServers == 0, "the dead server leaves the directory");
        net.Until(() => C(watcher).CountOfRooms == 0, "the room count drops");

        // The dead server's claim lapsed with it: the name is free, and the room is made here, not sent to the dead server.
        var seenCreate = Listener.On(watcher);
        C(watcher).CreateRoom("GHOST2", Options());
        // Stopping on a failure too lets the assertion below print the events instead of a bare
        // timeout.
        net.Until(() => C(watcher).InRoom || seenCreate.Events.Any(e => e.StartsWith("create failed", StringComparison.Ordinal)), "the name is tried again");
        Assert.True(C(watcher).InRoom, string.Join(", ", seenCreate.Events));
        // Being on server 0's port shows that the client was not redirected to the dead server.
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
        // A must have listed this room before the outage, or its later disappearance would prove
        // nothing.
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
        // The room is gone from A's lobby only; its host on B is undisturbed.
        Assert.True(C(onB).InRoom);
        // Ten heartbeats without Redis give each server many chances to repeat its warning, and
        // each log must still hold exactly one.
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
        // "joined" ends the wait as well, so a name wrongly given twice fails at the assertion
        // with the events shown.
        net.Until(() => rivalSeen.Events.Any(e => e.StartsWith("create failed", StringComparison.Ordinal) || e == "joined"), "the rival's create is answered");
        Assert.Contains($"create failed {RelayErrorCodes.RoomNameTaken} {RelayErrorCodes.RoomNameTakenText}", rivalSeen.Events);
    }
}

/// <summary>Two servers that each made a room of one name while Redis was away.</summary>
public sealed class ClusterSplitNameTests
{
    private static RelayClient C(GameInstance g) => RelayClient.For(g);

    [Fact]
    public void After_Redis_comes_back_one_of_two_rooms_of_one_name_is_shared_and_the_other_stays_on_its_own_server()
    {
        using var net = new ClusterNet();
        net.AllMeet();
        net.Redis.Stop();
        net.Until(() => net.Servers.All(s => !s.ClusterAvailable), "both servers notice Redis is gone");
        var hosts = new[] { net.Player("HostA", server: 0), net.Player("HostB", server: 1) };
        // With Redis away neither server can learn of the other's claim, so both creates succeed.
        foreach (var h in hosts) C(h).CreateRoom("TWIN", new RoomOptions { MaxPlayers = 6 });
        net.Until(() => hosts.All(h => C(h).InRoom), "each server makes its own TWIN");

        net.Redis.Start();
        net.Until(() => net.Servers.All(s => s.ClusterAvailable), "both servers reach Redis again", 15_000);
        // Which server loses the name is left open, so any log will do.
        net.Until(() => net.Logs.Any(l => l.Has("stays off the shared lobby")), "the loser of the name says so");
        // Six more heartbeats give the other server time to give up the name as well, which the
        // single match below rules out.
        net.RunFor(6 * ClusterNet.HeartbeatMs);
        Assert.Single(net.Logs, l => l.Has("stays off the shared lobby"));
        // Both rooms go on; a newcomer on either server is put in that server's own TWIN, never moved to the other.
        for (var i = 0; i < 2; i++)
        {
            var newcomer = net.Player($"New{i}", server: i);
            C(newcomer).JoinRoom("TWIN");
            net.Until(() => C(newcomer).InRoom, $"a newcomer on server {i} joins TWIN");
            // The loser's room is missing from the shared lobby, yet a join by name on its server
            // must still find it there.
            Assert.Equal(ClusterNet.PortOf(i), C(newcomer).CurrentServerPort);
        }
        Assert.All(hosts, h => Assert.True(C(h).InRoom));
    }
}

/// <summary>What another program (or a damaged write) leaves in Redis never reaches a lobby or a redirect.</summary>
public sealed class ClusterDirectoryInputTests
{
    private static RelayClient C(GameInstance g) => RelayClient.For(g);

    [Fact]
    public void Registrations_and_rows_that_do_not_read_cleanly_are_ignored_and_the_clean_ones_listed()
    {
        using var net = new ClusterNet(servers: 1);
        using var redis = StackExchange.Redis.ConnectionMultiplexer.Connect(net.Redis.Address);
        var db = redis.GetDatabase();
        // Nothing renews these hand-written registrations with heartbeats, so they get a life long
        // enough to last through the test.
        var life = TimeSpan.FromSeconds(30);
        // A registration has two parts: the id in the set of servers, and a value under the
        // server's own key that expires.
        void Register(string id, string value) { db.SetAdd(Server.Cluster.ClusterKeys.Servers, id); db.StringSet(Server.Cluster.ClusterKeys.Server(id), value, life); }
        // A row is a room list message with a single entry, encoded as for the wire. Its values
        // are valid, so each bad case below differs in one respect.
        byte[] Row(string name) => Protocol.RelayCodec.Encode(new Protocol.RoomListMessage { Rooms = [new Protocol.RoomListEntry(name, 2, 6, true, true, false, new() { ["Map"] = "Island" })] });

        Register("noaddress", "1|1|not an address");
        Register("nonumbers", "x|y|127.0.0.1:9");
        Register("good", "3|4|127.0.0.1:9");
        // The row itself is clean, so LOST staying away shows that a bad registration discards the
        // server's rooms too.
        db.HashSet(Server.Cluster.ClusterKeys.Rooms("noaddress"), [new("1.0\nLOST", Row("LOST"))]);
        // A field is "1.0", a line break and the room name. The bad rows have bytes that do not
        // decode, a name that differs from the field's, a field without the break, and a message
        // short of its last two bytes.
        db.HashSet(Server.Cluster.ClusterKeys.Rooms("good"),
        [
            new("1.0\nFINE", Row("FINE")),
            new("1.0\nGARBAGE", new byte[] { 67, 255, 1, 2 }),
            new("1.0\nOTHERNAME", Row("FINE2")),
            new("no line break", Row("NOBREAK")),
            new("1.0\nCUT", Row("CUT")[..^2]),
        ]);
        var watcher = net.Player("Watcher", server: 0, lobby: true);
        net.Until(() => C(watcher).CachedRoomList.ContainsKey("FINE"), "the clean row is listed");
        // Bad rows could turn up later than the clean one, so the lobby is given four more
        // heartbeats before the exact comparison.
        net.RunFor(4 * ClusterNet.HeartbeatMs);

        Assert.Equal(["FINE"], C(watcher).CachedRoomList.Keys);
        // Of the three registrations only "good" counts as a server; the two malformed ones are
        // ignored without a fault.
        Assert.Equal(1, net.Servers[0].OtherServers);
        Assert.Equal(0, net.Servers[0].Stats.Faults);
    }
}
