/*
 * Checks rooms as clients see them: the lobby list, refusals, properties, the handover of the
 * master part, game versions and nicknames. The tests live in an abstract class and take their
 * network from Net(), which two small subclasses supply, so xUnit runs the whole set once per
 * transport. Requests are answered later, so a test acts, steps the net with Until or Run, and
 * then asserts. Over sockets two clients may learn of one event at different steps, so each client
 * whose view matters needs a wait of its own.
 */
using Dashfire.Engine;

namespace Dashfire.Relay.Tests;

/// <summary>Run over the in-memory transport and again over real loopback sockets.</summary>
public abstract class RoomTests
{
    /// <summary>
    /// Tests here must get their net from this method; one that called TestNet directly would run
    /// twice over the same transport.
    /// </summary>
    protected abstract TestNet Net(Dashfire.Relay.Server.ServerOptions? options = null);

    private static RelayClient C(GameInstance g) => RelayClient.For(g);

    [Fact]
    public void The_lobby_lists_rooms_with_their_lobby_visible_properties_and_marks_removed_ones()
    {
        using var net = Net();
        var watcher = net.Connected("Watcher", lobby: true);
        // Attached before the room exists, so that its rows, including the one that marks the
        // removal, are recorded.
        var seen = Listener.On(watcher);
        var host = net.Connected("Host");

        C(host).CreateRoom("ABC", new RoomOptions
        {
            MaxPlayers = 6,
            CustomRoomProperties = { ["Mode"] = "Death Match", ["Map"] = "Island", ["Secret"] = 42 },
            CustomRoomPropertiesForLobby = ["Mode", "Map"],
        });
        net.Until(() => C(watcher).CachedRoomList.ContainsKey("ABC"), "the room is listed");
        var row = C(watcher).CachedRoomList["ABC"];
        Assert.Equal(1, row.PlayerCount);
        Assert.Equal(6, row.MaxPlayers);
        Assert.Equal("Death Match", row.CustomProperties["Mode"]);
        Assert.Equal("Island", row.CustomProperties["Map"]);
        // "Secret" is set on the room but not named in CustomRoomPropertiesForLobby, so it must
        // not reach the lobby.
        Assert.False(row.CustomProperties.ContainsKey("Secret"));
        net.Until(() => C(watcher).CountOfRooms == 1, "the room count arrives");

        // Over real sockets the watcher may hear of the room before its host hears it is in:
        // a leave asked while still joining is refused, and the room would never go.
        net.Until(() => C(host).InRoom, "the host is in its room");
        Assert.True(C(host).LeaveRoom());
        net.Until(() => seen.Rooms.Any(r => r.Name == "ABC" && r.RemovedFromList), "the room is marked removed");
        // A removal shows in two ways: the callback delivers a row flagged as removed, while the
        // cached list simply drops the room.
        Assert.Empty(C(watcher).CachedRoomList);
        // The host was alone, so its leaving ends the room on the server too.
        Assert.Equal(0, net.Server.RoomCount);
    }

    [Fact]
    public void Closed_or_hidden_rooms_leave_the_list()
    {
        using var net = Net();
        var watcher = net.Connected("Watcher", lobby: true);
        var room = net.Room("R", "A");
        net.Until(() => C(watcher).CachedRoomList.ContainsKey("R"), "listed");
        // Participant A stays inside and the room lives on; closing it takes away just its place
        // in the list.
        C(room[0]).CurrentRoom!.IsOpen = false;
        net.Until(() => !C(watcher).CachedRoomList.ContainsKey("R"), "removed when closed");
    }

    [Fact]
    public void The_custom_query_answers_only_its_one_text()
    {
        using var net = Net();
        net.Room("R1", "A");
        var asker = net.Connected("Asker", lobby: true);
        var seen = Listener.On(asker);

        // True says that the request was taken; the rooms come later through the listener.
        Assert.True(C(asker).GetCustomRoomList("where 1=1;"));
        net.Until(() => seen.Rooms.Any(r => r.Name == "R1"), "the query is answered");

        C(asker).GetCustomRoomList("select * from rooms");
        // The refusal of another text is looked for in the asker's own log, not among the
        // listener's events.
        net.Until(() => asker.Log.Entries.Any(e => e.Message.Contains("Only the query")), "the other text is refused");
    }

    /// <summary>
    /// The situation selects both the host's setup and the guest's request. The expected text
    /// spells the code out as a number, so changing the value of a constant fails the test.
    /// </summary>
    public static TheoryData<string, short, string> Failures => new()
    {
        { "taken", RelayErrorCodes.RoomNameTaken, "create failed 32766 A room with this name already exists." },
        { "full", RelayErrorCodes.RoomFull, "join failed 32765 The room is full." },
        { "closed", RelayErrorCodes.RoomClosed, "join failed 32764 The room is closed." },
        { "missing", RelayErrorCodes.RoomNotFound, "join failed 32758 The room does not exist." },
        { "random", RelayErrorCodes.NoMatchFound, "random failed 32760 No open room with a free place was found." },
    };

    [Theory, MemberData(nameof(Failures))]
    public void Refusals_arrive_as_failure_callbacks_with_code_and_message(string situation, short code, string expected)
    {
        using var net = Net();
        var host = net.Connected("Host");
        // One place, taken by the host, makes the room full from the start, so "full" needs no
        // further setup.
        C(host).CreateRoom("ROOM", new RoomOptions { MaxPlayers = 1 });
        net.Until(() => C(host).InRoom, "the host is in");
        // The limit goes up to 2 so that a place is free. Otherwise the room would be both full
        // and closed, and the answer would not show that closing was the reason.
        if (situation == "closed") { C(host).CurrentRoom!.MaxPlayers = 2; C(host).CurrentRoom!.IsOpen = false; }
        if (situation == "random") { C(host).CurrentRoom!.IsVisible = false; }
        // Lets the host's changes reach the server before the guest asks.
        net.Run(3);

        var guest = net.Connected("Guest", lobby: true);
        var heard = Listener.On(guest);
        switch (situation)
        {
            case "taken": C(guest).CreateRoom("ROOM"); break;
            case "missing": C(guest).JoinRoom("NOPE"); break;
            case "random": C(guest).JoinRandomRoom(); break;
            default: C(guest).JoinRoom("ROOM"); break;
        }
        // The lobby's room list may arrive too, before or after the answer; only the answer counts here.
        net.Until(() => heard.Events.Any(e => e.Contains(" failed ")), "the answer arrives");

        // Compares the whole list without the lobby's rows, so a second answer or a stray callback
        // would fail as well.
        Assert.Equal([expected], heard.Events.Where(e => !e.StartsWith("list ", StringComparison.Ordinal)));
        Assert.Contains(code.ToString(), expected);
        Assert.False(C(guest).InRoom);
        // A refused guest is not thrown out of the lobby and can try again from there.
        Assert.True(C(guest).InLobby);
    }

    [Theory]
    [InlineData("")]
    [InlineData("THIS-NAME-IS-FAR-TOO-LONG-FOR-ANY-ROOM")]
    public void Bad_room_names_fail_without_a_crash(string name)
    {
        using var net = Net();
        var g = net.Connected("A");
        var heard = Listener.On(g);
        C(g).CreateRoom(name);
        net.Run(3);
        // Exactly one failure must be reported: none would leave the caller waiting, and two would
        // answer one request twice.
        Assert.Single(heard.Events, e => e.StartsWith("create failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Includes false, an empty string and a negative number, values that a careless encoding could
    /// confuse with a missing or unsigned one.
    /// </summary>
    public static TheoryData<object?> EveryValue => new()
    {
        true, false, 7, -1, 3.25f, "Capture the Flag", "", new[] { "a", "b" }, new[] { 1, 2, 3 },
        new System.Numerics.Vector2(1, 2), new System.Numerics.Vector3(4, 5, 6),
    };

    [Theory, MemberData(nameof(EveryValue))]
    public void Room_and_player_properties_round_trip_every_value_type(object? value)
    {
        using var net = Net();
        // The order matters: Room connects both participants first, and only then does Games()
        // have a second entry, which is B.
        var (a, b) = (net.Room("R", "A", "B")[0], net.Games()[1]);
        C(a).CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["K"] = value });
        C(a).LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { ["P"] = value });
        net.Until(() => C(b).CurrentRoom!.CustomProperties.ContainsKey("K") && C(b).CurrentRoom!.GetPlayer(1)!.CustomProperties.ContainsKey("P"), "the values arrive");
        // xUnit compares arrays element by element, so the two array rows test contents and not
        // identity.
        Assert.Equal(value, C(b).CurrentRoom!.CustomProperties["K"]);
        Assert.Equal(value, C(b).CurrentRoom!.GetPlayer(1)!.CustomProperties["P"]);

        // A later joiner sees them too, and a null removes the key.
        var late = net.Connected("Late");
        C(late).JoinRoom("R");
        net.Until(() => C(late).InRoom, "the late joiner is in");
        Assert.Equal(value, C(late).CurrentRoom!.CustomProperties["K"]);
        C(a).CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["K"] = null });
        // The removal is checked on the late joiner, who got the key from the join and not from a
        // change, so later changes must apply to that table too.
        net.Until(() => !C(late).CurrentRoom!.CustomProperties.ContainsKey("K"), "the removal arrives");
    }

    [Fact]
    public void Only_a_participants_own_properties_can_be_set()
    {
        using var net = Net();
        var room = net.Room("R", "A", "B");
        var other = C(room[0]).CurrentRoom!.GetPlayer(2)!;
        // A holds a view of B, who is actor 2. The refusal is the return value itself, so no step
        // of the net is needed.
        Assert.False(other.SetCustomProperties(new Dictionary<string, object?> { ["Ready"] = true }));
    }

    [Fact]
    public void The_master_is_handed_to_the_next_participant_when_it_leaves()
    {
        using var net = Net();
        var room = net.Room("R", "A", "B", "C");
        var heard = Listener.On(room[2]);
        Assert.True(C(room[0]).IsMasterClient);

        C(room[0]).LeaveRoom();
        net.Until(() => C(room[1]).IsMasterClient, "B becomes master");
        // Over real sockets C may hear of it a moment after B does.
        net.Until(() => C(room[2]).CurrentRoom!.MasterClientId == 2 && heard.Events.Count >= 2, "C hears of the new master");

        Assert.False(C(room[2]).IsMasterClient);
        // Numbers are not handed out anew when A leaves: B stays actor 2 while the count of
        // players falls to 2.
        Assert.Equal(2, C(room[2]).CurrentRoom!.MasterClientId);
        // The departure is reported before the new master, so a handler for the second event
        // already sees the room without A.
        Assert.Equal(["left A", "master is B"], heard.Events);
        Assert.Equal(2, C(room[1]).CurrentRoom!.PlayerCount);
        Assert.Equal(["B", "C"], C(room[2]).PlayerList.Select(p => p.NickName));
    }

    [Fact]
    public void Participants_of_different_game_versions_never_meet()
    {
        using var net = Net();
        var old = net.Connected("Old", version: "0.9");
        C(old).CreateRoom("SAME");
        var current = net.Connected("New", lobby: true, version: "1.0");
        var heard = Listener.On(current);
        net.Until(() => C(old).InRoom, "the old room exists");

        C(current).JoinRoom("SAME");
        net.Until(() => heard.Events.Count > 0, "the answer");
        // 32758 is the code for a missing room: to a 1.0 client, the 0.9 room does not exist,
        // rather than being barred.
        Assert.StartsWith("join failed 32758", heard.Events[0]);
        Assert.Empty(C(current).CachedRoomList);

        C(current).CreateRoom("SAME");
        // Names are taken per version, so this create succeeds where a clash would have answered
        // 32766.
        net.Until(() => C(current).InRoom, "a room of the same name exists for the other version");
    }

    [Fact]
    public void Nicknames_and_entering_and_leaving_reach_the_others()
    {
        using var net = Net();
        var a = net.Connected("Ann");
        var heard = Listener.On(a);
        C(a).CreateRoom("R");
        net.Until(() => C(a).InRoom, "in");
        var b = net.Connected("Bob");
        C(b).JoinRoom("R");
        net.Until(() => heard.Events.Contains("entered Bob"), "Bob enters");
        C(b).NickName = "Bobby";
        // Waiting for the new name here makes the later event certain to read "left Bobby" and not
        // "left Bob".
        net.Until(() => C(a).CurrentRoom!.GetPlayer(2)!.NickName == "Bobby", "the new name arrives");
        // Even when the leaver asks to become inactive, the others hear of an ordinary departure.
        C(b).LeaveRoom(becomeInactive: true);
        net.Until(() => heard.Events.Contains("left Bobby"), "Bob leaves");
        // Leaving a room keeps the connection, so the client returns to a state from which it can
        // join another.
        net.Until(() => C(b).State == ClientState.ConnectedToMaster, "Bob is back on the master server");
    }
}

/// <summary>
/// Holds no tests of its own; xUnit finds the inherited ones here, since it does not run an
/// abstract class.
/// </summary>
public sealed class RoomTestsInMemory : RoomTests
{
    protected override TestNet Net(Dashfire.Relay.Server.ServerOptions? options = null) => TestNet.InMemory(options);
}

/// <summary>
/// Runs the same tests over loopback sockets, where arrival times vary and a missing wait is more
/// likely to show.
/// </summary>
public sealed class RoomTestsOverUdp : RoomTests
{
    protected override TestNet Net(Dashfire.Relay.Server.ServerOptions? options = null) => TestNet.Udp(options);
}
