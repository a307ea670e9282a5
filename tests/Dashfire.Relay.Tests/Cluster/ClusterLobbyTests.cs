/*
 * Runs two in-process relay servers that share one Redis, here called A (index 0, port 6001) and B
 * (index 1, port 6002), and checks that players and rooms behave as if there were one lobby. Each
 * test builds its own ClusterNet, connects players with net.Player, acts through their clients and
 * then waits on a condition. Servers and games advance only while Until or RunFor is stepping
 * them, so a request is not answered until the next wait. A Listener records events from the
 * moment it is attached, so it is attached before the action whose events are checked.
 */
using Dashfire.Engine;
using Dashfire.Relay.Transport;

namespace Dashfire.Relay.Tests.Cluster;

/// <summary>Two relay servers and one Redis: one lobby, rooms on either server, players sent where their room is.</summary>
public sealed class ClusterLobbyTests
{
    private static RelayClient C(GameInstance g) => RelayClient.For(g);

    /// <summary>
    /// Mode and Map are named a second time in CustomRoomPropertiesForLobby because the first test
    /// reads both from a lobby row, without being in the room. It also expects the 6 of MaxPlayers
    /// there.
    /// </summary>
    private static RoomOptions Options(string mode, string map) => new()
    {
        MaxPlayers = 6,
        CustomRoomProperties = { ["Mode"] = mode, ["Map"] = map },
        CustomRoomPropertiesForLobby = ["Mode", "Map"],
    };

    [Fact]
    public void A_room_made_on_B_is_listed_for_a_player_of_A_with_its_updates_and_removal_and_joined_from_A()
    {
        using var net = new ClusterNet();
        // Each server must count the other before anything is asked of the cluster; otherwise a
        // slow first heartbeat could look like a missing room.
        net.AllMeet();
        var watcher = net.Player("Watcher", server: 0, lobby: true);
        var joiner = net.Player("Joiner", server: 0, lobby: true);
        // Attached before the join, so the whole move from A to B is on record for the checks on
        // joinerSeen below.
        var joinerSeen = Listener.On(joiner);
        var host = net.Player("Host", server: 1);
        var hostSeen = Listener.On(host);

        C(host).CreateRoom("ABC", Options("Capture the Flag", "Island"));
        net.Until(() => C(host).InRoom, "the host's room is made");
        Assert.Equal(1, net.Servers[1].RoomCount);
        net.Until(() => C(watcher).CachedRoomList.ContainsKey("ABC"), "A's lobby lists B's room");
        var row = C(watcher).CachedRoomList["ABC"];
        Assert.Equal((1, 6), (row.PlayerCount, row.MaxPlayers));
        Assert.Equal("Capture the Flag", row.CustomProperties["Mode"]);
        Assert.Equal("Island", row.CustomProperties["Map"]);
        net.Until(() => C(watcher).CountOfRooms == 1, "A counts B's room");

        // Joined from the row, as the room browser does: the game only sees the room joined.
        C(joiner).JoinRoom(row.Name);
        net.Until(() => C(joiner).InRoom, "the player of A is in the room on B");
        // The joiner connected to port 6001 and now reports 6002, which proves it was moved rather
        // than served through A.
        Assert.Equal(ClusterNet.PortOf(1), C(joiner).CurrentServerPort);
        // Changing servers replaces the joiner's connection, yet the game must hear neither a
        // disconnect nor a failed join on the way.
        Assert.DoesNotContain(joinerSeen.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal) || e.StartsWith("join failed", StringComparison.Ordinal));
        Assert.Equal("joined", joinerSeen.Events.Last());
        Assert.Equal(2, C(joiner).CurrentRoom!.PlayerCount);
        Assert.Equal("Host", C(joiner).MasterClient!.NickName);
        net.Until(() => hostSeen.Events.Contains("entered Joiner"), "the host sees the joiner under its nickname");

        // Play goes through the room's server as if the joiner had always been there.
        C(joiner).LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["Ready"] = true });
        net.Until(() => C(host).PlayerListOthers.SingleOrDefault()?.CustomProperties.GetValueOrDefault("Ready") is true, "the host sees the joiner ready");

        // Waits for the count and not just the name: the row was already there with one player, so
        // only a 2 shows that updates cross servers.
        net.Until(() => C(watcher).CachedRoomList.TryGetValue("ABC", out var r) && r.PlayerCount == 2, "A's lobby sees the second player");
        C(host).LeaveRoom();
        C(joiner).LeaveRoom();
        // The room ends only once both players have left, and A has to learn of that from B.
        net.Until(() => !C(watcher).CachedRoomList.ContainsKey("ABC"), "A's lobby drops the ended room");
        net.Until(() => C(watcher).CountOfRooms == 0, "A counts no room");
    }

    [Fact]
    public void A_player_sent_to_the_room_s_server_comes_back_to_that_server_after_a_dropped_connection()
    {
        using var net = new ClusterNet();
        net.AllMeet();
        var host = net.Player("Host", server: 1);
        var hostSeen = Listener.On(host);
        C(host).CreateRoom("ABC", Options("Death Match", "Island"));
        net.Until(() => C(host).InRoom, "the room is made on B");
        var made = new List<InMemoryClientTransport>();
        // Keeps each transport the client asks for. The client makes a new one per connection, so
        // after the move the last in the list is the one to B, and its PeerId is what B's
        // transport must close.
        var joiner = net.Player("Joiner", server: 0, transport: () => { var t = net.Memory.CreateClient(); made.Add(t); return t; });
        var seen = Listener.On(joiner);
        // The && keeps the list request from being sent until A counts B; after that it is
        // repeated on each step until the client accepts it.
        net.Until(() => net.Servers[0].OtherServers == 1 && C(joiner).GetCustomRoomList(RelayErrorCodes.ListAllQuery), "A knows B");
        // Three heartbeats, 150 ms, leave A time to read the room B has published before the join
        // asks for it.
        net.RunFor(3 * ClusterNet.HeartbeatMs);
        C(joiner).JoinRoom("ABC");
        net.Until(() => C(joiner).InRoom, "the joiner is moved to B");
        // Remembered so that the check after the return can tell a kept seat from a fresh join,
        // which would hand out another number.
        var actor = C(joiner).LocalPlayer.ActorNumber;

        // B loses the joiner's connection (not a goodbye): the seat is kept on B, and B is where the client must come back.
        net.Transports[1].Close(made.Last().PeerId, CloseCode.None);
        // The two waits must stay in this order. IsResuming is still false just after the close,
        // so waiting only for false would pass before the client had noticed anything.
        net.Until(() => C(joiner).IsResuming, "the client notices the drop");
        net.Until(() => !C(joiner).IsResuming, "the client is back", 8000);
        Assert.True(C(joiner).InRoom);
        Assert.Equal(actor, C(joiner).LocalPlayer.ActorNumber);
        Assert.Equal(ClusterNet.PortOf(1), C(joiner).CurrentServerPort);
        // The host must not see the joiner leave, since its seat was held for the whole gap.
        Assert.DoesNotContain(hostSeen.Events, e => e == "left Joiner");
        Assert.DoesNotContain(seen.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
    }

    [Fact]
    public void New_rooms_go_to_the_least_loaded_server_and_their_creators_follow()
    {
        using var net = new ClusterNet();
        net.AllMeet();
        var watcher = net.Player("Watcher", server: 1, lobby: true);
        // The four creators all connect to A, so a room found on B can only come from placement.
        var creators = Enumerable.Range(0, 4).Select(i => net.Player($"C{i}", server: 0)).ToArray();
        var landed = new List<int>();
        for (var i = 0; i < creators.Length; i++)
        {
            var seen = Listener.On(creators[i]);
            C(creators[i]).CreateRoom($"R{i}", Options("Death Match", "Island"));
            net.Until(() => C(creators[i]).InRoom, $"room R{i} is made");
            // A create that is carried out on another server must still look like one create to
            // the game: one "created", then one "joined", with no repeat from the second
            // connection.
            Assert.Equal(["created", "joined"], seen.Events.Where(e => e is "created" or "joined"));
            landed.Add(C(creators[i]).CurrentServerPort);
            // The next placement sees this room on whichever server holds it.
            net.Until(() => C(watcher).CachedRoomList.ContainsKey($"R{i}"), $"R{i} is listed");
            // Placement compares what the servers have published, so the new room gets three
            // heartbeats to show up before the next create.
            net.RunFor(3 * ClusterNet.HeartbeatMs);
        }
        Assert.Equal(2, net.Servers[0].RoomCount);
        Assert.Equal(2, net.Servers[1].RoomCount);
        // Rooms on A and B before each create are 0 and 0, 1 and 0, 1 and 1, then 2 and 1. A tie
        // stays on A, where the creators are connected, and otherwise the emptier B is chosen.
        Assert.Equal([ClusterNet.PortOf(0), ClusterNet.PortOf(1), ClusterNet.PortOf(0), ClusterNet.PortOf(1)], landed);
    }

    [Fact]
    public void A_room_placed_on_a_server_that_has_not_published_it_yet_still_counts_against_that_server()
    {
        // B publishes once a second while A reads every 50 ms: A reads many times before B's rooms show.
        using var net = new ClusterNet(tune: (i, o) => { if (i == 1) (o.ClusterHeartbeatMs, o.ClusterExpiryMs) = (1000, 4000); });
        net.AllMeet();
        var creators = Enumerable.Range(0, 3).Select(i => net.Player($"C{i}", server: 0)).ToArray();
        var landed = new List<int>();
        for (var i = 0; i < creators.Length; i++)
        {
            C(creators[i]).CreateRoom($"R{i}", Options("Death Match", "Island"));
            net.Until(() => C(creators[i]).InRoom, $"room R{i} is made");
            landed.Add(C(creators[i]).CurrentServerPort);
            // These 150 ms are far less than B's one-second heartbeat, so R2 can be placed while
            // B's published figures still lack R1.
            net.RunFor(3 * ClusterNet.HeartbeatMs);
        }
        // R2 is the telling case. Going by a stale count of 1 on A and 0 on B it would land on
        // 6002; counting the placed R1 makes it 1 and 1, and the tie keeps it on A.
        Assert.Equal([ClusterNet.PortOf(0), ClusterNet.PortOf(1), ClusterNet.PortOf(0)], landed);
        // A kept the third room itself rather than sending its creator to B and back.
        Assert.True(net.Logs[0].Has("Placed room R1 "));
        Assert.False(net.Logs[0].Has("Placed room R2 "));
        Assert.False(net.Logs[1].Has("(C2) joined"));
    }

    [Fact]
    public void A_full_server_places_new_rooms_on_the_others_until_every_server_is_full()
    {
        // One room per server on two servers gives the cluster space for two rooms, so the third
        // create has nowhere to go.
        using var net = new ClusterNet(tune: (_, o) => o.MaxRooms = 1);
        net.AllMeet();
        var players = Enumerable.Range(0, 3).Select(i => net.Player($"P{i}", server: 0)).ToArray();
        var seen = players.Select(Listener.On).ToArray();
        for (var i = 0; i < 2; i++)
        {
            C(players[i]).CreateRoom($"R{i}", Options("Death Match", "Island"));
            net.Until(() => C(players[i]).InRoom, $"R{i} is made");
            // Both conditions matter: the room must exist, and the servers must still see each
            // other, or the next create would be judged without B.
            net.Until(() => net.Servers.All(s => s.OtherServers == 1) && net.Servers[0].RoomCount + net.Servers[1].RoomCount == i + 1, "the rooms are counted");
            net.RunFor(3 * ClusterNet.HeartbeatMs);
        }
        Assert.Equal((1, 1), (net.Servers[0].RoomCount, net.Servers[1].RoomCount));
        // This player was connected to A, which R0 had already filled, so it had to follow its
        // room to B.
        Assert.Equal(ClusterNet.PortOf(1), C(players[1]).CurrentServerPort);

        C(players[2]).CreateRoom("R2", Options("Death Match", "Island"));
        net.Until(() => seen[2].Events.Any(e => e.StartsWith("create failed", StringComparison.Ordinal)), "the third create is refused");
        Assert.Contains($"create failed {RelayErrorCodes.ServerFull} {RelayErrorCodes.ServerFullText}", seen[2].Events);
        // Being refused for lack of space costs the player only the create, not its connection.
        Assert.True(C(players[2]).IsConnectedAndReady);
    }

    /// <summary>
    /// The numbers are how many players on A and on B ask for the same name. With 5 and 2, seven
    /// creates go out, one succeeds and six must be refused.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void A_room_name_raced_for_on_both_servers_is_made_once(int onA, int onB)
    {
        using var net = new ClusterNet();
        net.AllMeet();
        var players = Enumerable.Range(0, onA).Select(i => net.Player($"A{i}", server: 0))
            .Concat(Enumerable.Range(0, onB).Select(i => net.Player($"B{i}", server: 1))).ToArray();
        var seen = players.Select(Listener.On).ToArray();
        // Every request leaves before any server has had a tick to answer.
        foreach (var p in players) C(p).CreateRoom("SAME", Options("Death Match", "Island"));
        // Counting starts only when each player has either joined or been refused, so a late
        // second winner cannot slip past the checks.
        net.Until(() => seen.All(s => s.Events.Any(e => e == "joined" || e.StartsWith("create failed", StringComparison.Ordinal))), "every create is answered");

        Assert.Equal(1, players.Count(p => C(p).InRoom));
        // Counted on the servers as well as the clients, because a duplicate room with nobody in
        // it would not show in the players' state.
        Assert.Equal(1, net.Servers.Sum(s => s.RoomCount));
        foreach (var s in seen.Where(s => !s.Events.Contains("joined")))
            Assert.Contains($"create failed {RelayErrorCodes.RoomNameTaken} {RelayErrorCodes.RoomNameTakenText}", s.Events);

        // The losers are still in business: one of them joins the winner's room wherever it is.
        var loser = players.First(p => !C(p).InRoom);
        // A loser may have been handled by either server, so the test waits until it is ready
        // again and both servers see each other before it tries to join.
        net.Until(() => net.Servers.All(s => s.OtherServers == 1) && C(loser).IsConnectedAndReady, "the lobby settles");
        net.RunFor(3 * ClusterNet.HeartbeatMs);
        C(loser).JoinRoom("SAME");
        net.Until(() => C(loser).InRoom, "a loser joins the room");
        // The winner and this loser make two.
        Assert.Equal(2, C(loser).CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_join_whose_room_server_cannot_be_reached_fails_as_a_join_and_leaves_the_player_in_the_lobby()
    {
        using var net = new ClusterNet();
        // Declared after net, so it is disposed first and its process ends before Redis does. The
        // 4000 ms expiry, against 400 for the others, keeps it registered through longer pauses.
        using var far = new ServerProcess(net.Redis.Address, ClusterNet.HeartbeatMs, 4000);
        // Server 0 should count two others: its in-memory neighbour and the far process.
        net.Until(() => net.Servers[0].OtherServers == 2, "the far server registers");
        // The explicit port overrides the server number, and the LiteNet transport uses real UDP,
        // so this host connects straight to the far process.
        var host = net.Player("Host", server: 0, port: far.Port, transport: () => new LiteNetClientTransport(disconnectTimeoutMs: 1500));
        C(host).CreateRoom("FAR", Options("Death Match", "Island"));
        net.Until(() => C(host).InRoom, "the far room is made", 10_000);
        var player = net.Player("Player", server: 0, lobby: true);
        var seen = Listener.On(player);
        net.Until(() => C(player).CachedRoomList.ContainsKey("FAR"), "the far room is listed");

        // The far server's address is one the in-memory players cannot reach.
        C(player).JoinRoom("FAR");
        net.Until(() => seen.Events.Any(e => e.StartsWith("join failed", StringComparison.Ordinal)), "the join fails");
        Assert.Contains($"join failed {RelayErrorCodes.RoomServerUnreachable} {RelayErrorCodes.RoomServerUnreachableText}", seen.Events);
        // The player was in A's lobby when it asked, and after the failed hop it must be back
        // there without asking again.
        Assert.True(C(player).InLobby);
        Assert.Equal(ClusterNet.PortOf(0), C(player).CurrentServerPort);
        Assert.DoesNotContain(seen.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));

        // And the lobby still works for it.
        C(player).CreateRoom("NEAR", Options("Death Match", "Island"));
        net.Until(() => C(player).InRoom, "a room of its own is made");
    }
}
