/*
 * Checks which requests the server accepts from whom: room flags and properties, object id blocks,
 * room names and nicknames. Real clients show what the room looks like to others, while a RawPeer
 * sends protocol messages directly, so that the server's own checks are what gets tested. A
 * typical test sets up a TestNet, sends, pumps the net with Until or Run, then compares the view
 * of another client with the answer the sender got. The tables of cases feed the theories that
 * follow them.
 */
using Dashfire.Engine;
using Dashfire.Relay.Protocol;
using Dashfire.Relay.Server;

namespace Dashfire.Relay.Tests;

/// <summary>Who may write what in a room, and the names the server takes.</summary>
public class AuthorityTests
{
    private static RelayClient C(GameInstance g) => RelayClient.For(g);

    /// <summary>
    /// The sender is the third to enter a room for six. A cap of 3 therefore equals the head count
    /// and passes, while 4 is refused although it also lowers the capacity.
    /// </summary>
    public static TheoryData<string, RelayMessage, bool> Writes => new()
    {
        // what a non-master participant asks, and whether the server lets it
        { "close the room", new SetRoomFlagsMessage { IsOpen = false }, false },
        { "hide the room", new SetRoomFlagsMessage { IsVisible = false }, false },
        { "shrink the room above its head count", new SetRoomFlagsMessage { MaxPlayers = 4 }, false },
        { "raise the room's capacity", new SetRoomFlagsMessage { MaxPlayers = 10 }, false },
        { "cap the room at its head count", new SetRoomFlagsMessage { MaxPlayers = 3 }, true },
        { "overwrite a room property", new SetRoomPropertiesMessage { Properties = new() { ["Map"] = "Evil" } }, false },
        { "add a room property", new SetRoomPropertiesMessage { Properties = new() { ["New"] = 1 } }, false },
    };

    [Theory, MemberData(nameof(Writes))]
    public void Only_the_master_changes_the_room_and_others_may_only_cap_it_at_its_head_count(string what, RelayMessage message, bool allowed)
    {
        using var net = TestNet.InMemory();
        var room = net.Room("R", "A", "B");
        C(room[0]).CurrentRoom!.SetCustomProperties(new Dictionary<string, object?> { ["Map"] = "Island" });
        var raw = new RawPeer(net);
        raw.Enter(net, "R");
        // The rows count on three people in the room, so the message must not go out before the
        // third is known.
        net.Until(() => C(room[1]).CurrentRoom!.PlayerCount == 3, "everyone sees three");
        raw.Send(message);
        // A refusal changes nothing that the others could wait for, so the net runs a fixed number
        // of rounds instead.
        net.Run(5);
        raw.Poll();

        var seen = C(room[1]).CurrentRoom!;
        Assert.False(raw.Closed, what);
        Assert.Equal(allowed ? 3 : 6, seen.MaxPlayers);
        Assert.True(seen.IsOpen && seen.IsVisible, what);
        // The seen state is checked in full for every row, so a message that slips through in part
        // is caught too.
        Assert.Equal("Island", seen.CustomProperties["Map"]);
        Assert.False(seen.CustomProperties.ContainsKey("New"));
        Assert.Equal(allowed, raw.Last<OperationFailedMessage>() is null);
        // Either kind of correction counts. One for properties must show the added key as absent
        // or null, since null stands for a removed key.
        if (!allowed)
        {
            // The refused writer is told what the room really holds, so its own copy is put right.
            Assert.True(raw.Received.OfType<RoomFlagsMessage>().Any() || raw.Received.OfType<RoomPropertiesMessage>().Any(p => !p.Properties.ContainsKey("New") || p.Properties["New"] is null));
        }
    }

    [Fact]
    public void The_master_sets_every_flag_and_property_and_the_others_see_it()
    {
        using var net = TestNet.InMemory();
        var room = net.Room("R", "A", "B");
        var r = C(room[0]).CurrentRoom!;
        // A capacity of 4 is above the head count of 2, which the table above refuses to anyone
        // but the master.
        r.MaxPlayers = 4;
        r.IsVisible = false;
        r.SetCustomProperties(new Dictionary<string, object?> { ["BotCount"] = 3 });
        // The property is changed last, so its arrival is taken as the sign that the two flag
        // changes have arrived as well.
        net.Until(() => C(room[1]).CurrentRoom!.CustomProperties.ContainsKey("BotCount"), "the change arrives");
        Assert.Equal(4, C(room[1]).CurrentRoom!.MaxPlayers);
        Assert.False(C(room[1]).CurrentRoom!.IsVisible);
    }

    [Fact]
    public void Every_participant_capping_the_room_at_its_head_count_works_as_the_waiting_room_does()
    {
        using var net = TestNet.InMemory();
        var room = net.Room("R", "A", "B", "C");
        // All three ask for the same value, 3, and two of them are not the master. The server must
        // take the repeats without logging a warning.
        foreach (var g in room) C(g).CurrentRoom!.MaxPlayers = C(g).CurrentRoom!.PlayerCount;
        net.Run(5);
        Assert.All(room, g => Assert.Equal(3, C(g).CurrentRoom!.MaxPlayers));
        Assert.Equal(0, net.ServerLog.Warnings);
        var late = net.Connected("Late");
        var heard = Listener.On(late);
        C(late).JoinRoom("R");
        // The room now holds three of three, so the fourth client is turned away.
        net.Until(() => heard.Events.Any(e => e.StartsWith("join failed", StringComparison.Ordinal)), "the full room refuses");
    }

    /// <summary>
    /// Actor n owns the ids n * 1000 + 1 to n * 1000 + 999, so 1999 with a count of 2 fails by
    /// reaching 2000. In the wrapping row, 2147484000 less 2^32 is -2147483296, and one more is
    /// exactly the id given.
    /// </summary>
    public static TheoryData<int, int, int, bool> Blocks => new()
    {
        // actor, first id, count: inside its own block?
        { 1, 1001, 1, true },
        { 1, 1999, 1, true },
        { 1, 1999, 2, false },
        { 2, 1001, 1, false },
        { 3, int.MaxValue - 2, 5, false },
        // 2147484 * 1000 wraps in 32 bits; the id below would pass a check done in int.
        { 2147484, -2147483295, 1, false },
        { RelayServer.MaxActor, RelayServer.MaxActor * 1000 + 1, 16, true },
    };

    [Theory, MemberData(nameof(Blocks))]
    public void Object_ids_are_checked_against_the_senders_block_without_overflow(int actor, int first, int count, bool own)
        => Assert.Equal(own, RelayServer.IsOwnBlock(actor, first, count));

    [Fact]
    public void Ids_that_run_past_the_largest_int_are_refused_and_the_server_goes_on()
    {
        using var net = TestNet.InMemory();
        var room = net.Room("R", "A", "B");
        var raw = new RawPeer(net);
        raw.Enter(net, "R");
        // The five ids would run from 2147483645 to 2147483649, two past the largest int.
        raw.Send(new InstantiateMessage { BaseViewId = int.MaxValue - 2, ViewCount = 5, Template = Fixtures.Flag });
        net.Until(() => { raw.Poll(); return raw.Last<OperationFailedMessage>() is not null; }, "the refusal");
        // No fault counted means that the request was turned down by a check and not by an
        // exception.
        Assert.Equal(0, net.Server.Stats.Faults);
        Assert.True(C(room[1]).InRoom);
    }

    /// <summary>
    /// The accented name shows that being outside ASCII is no reason for refusal. U+2028 is neither
    /// a control nor a format character in Unicode but a line separator, so a check for those two
    /// categories alone would let it through.
    /// </summary>
    public static TheoryData<string, string, bool> RoomNames => new()
    {
        { "plain", "Arena 1", true },
        { "accented", "Café", true },
        { "right-to-left override", "abc\u202Etxt.exe", false },
        { "left-to-right embedding", "\u202Aroom", false },
        { "zero-width joiner", "ro\u200Dom", false },
        { "NUL", "ro\0om", false },
        { "escape", "\u001b[31mred", false },
        { "line separator", "a\u2028b", false },
    };

    [Theory, MemberData(nameof(RoomNames))]
    public void Room_names_with_control_or_format_characters_are_refused(string what, string name, bool ok)
    {
        using var net = TestNet.InMemory();
        var raw = new RawPeer(net);
        raw.Send(new HelloMessage { GameVersion = "1.0", NickName = "Raw" });
        raw.Send(new CreateRoomMessage { Name = name });
        // Waits for either answer, so a wrong verdict fails at the assertion below and not by
        // timing out.
        net.Until(() => { raw.Poll(); return raw.Last<RoomJoinedMessage>() is not null || raw.Last<OperationFailedMessage>() is not null; }, what);
        Assert.Equal(ok, raw.Last<RoomJoinedMessage>() is not null);
        Assert.False(raw.Closed);
    }

    [Theory]
    [InlineData("\0Admin")]
    [InlineData("\u001b[2JBob")]
    [InlineData("Eve\u202E")]
    public void A_hello_nickname_with_hidden_characters_reaches_neither_the_log_nor_the_room(string nick)
    {
        using var net = TestNet.InMemory();
        var room = net.Room("R", "A");
        var raw = new RawPeer(net);
        raw.Send(new HelloMessage { GameVersion = "1.0", NickName = nick });
        raw.Send(new JoinRoomMessage { Name = "R" });
        net.Until(() => C(room[0]).CurrentRoom!.PlayerCount == 2, "the raw peer joins");
        // The join succeeds and the name is dropped whole, not stripped of its hidden characters:
        // "Eve" does not remain.
        Assert.Equal("", C(room[0]).CurrentRoom!.GetPlayer(2)!.NickName);
        // char.IsControl is false for U+202E, a format character, so it is compared separately.
        Assert.DoesNotContain(net.ServerLog.Lines, l => l.Text.Any(c => char.IsControl(c) || c == '\u202E'));
    }
}
