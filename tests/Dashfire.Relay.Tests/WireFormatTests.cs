/*
 * Pins down the relay's binary format by passing sample messages through `RelayCodec.Encode` and
 * `Decode`, and by feeding `Decode` bytes it must refuse. `Samples` drives both the round-trip
 * test and the check on ids, while `Garbage` holds broken inputs, labelled by what is wrong with
 * them. Bad incoming bytes must surface as `MalformedMessageException`, whereas trying to write
 * something the format cannot carry is the caller's error and gives `ArgumentException`.
 */
using System.Numerics;
using Dashfire.Relay.Protocol;

namespace Dashfire.Relay.Tests;

public class WireFormatTests
{
    /// <summary>
    /// Covers the value types a property table may hold, with edge cases among them: null, a
    /// negative number, an empty string inside an array and a letter outside ASCII. A new wire type
    /// belongs here so that the tests using this table pick it up.
    /// </summary>
    private static readonly Dictionary<string, object?> AllValues = new()
    {
        ["null"] = null, ["yes"] = true, ["no"] = false, ["int"] = -123456, ["float"] = 2.5f, ["text"] = "Death Match",
        ["names"] = new[] { "A", "", "Zoë" }, ["ints"] = new[] { 1, -2, 3 }, ["v2"] = new Vector2(1, -2), ["v3"] = new Vector3(1, 2, 3),
        ["obj"] = new RelayObjectRef(1001), ["who"] = new RelayParticipantRef(2),
    };

    /// <summary>
    /// A new message type must be added here by hand, or neither its round trip nor its id is
    /// tested. Some types appear twice to cover both set and unset fields, as `SetRoomFlagsMessage`
    /// does. Some numbers are chosen for their size: the sequence 4000000000 does not fit a signed
    /// 32-bit integer, and -70000 does not fit 16 bits.
    /// </summary>
    public static TheoryData<RelayMessage> Samples => new()
    {
        new HelloMessage { GameVersion = "0.1.0", NickName = "Ann", ClientTimeMs = 99 },
        new JoinLobbyMessage(), new LeaveLobbyMessage(), new RoomListQueryMessage { Query = "where 1=1;" },
        new CreateRoomMessage { Name = "ABC", Options = new RoomOptions { MaxPlayers = 6, IsVisible = false, CustomRoomProperties = new(AllValues), CustomRoomPropertiesForLobby = ["Mode", "Map"] } },
        new JoinRoomMessage { Name = "ABC" }, new JoinOrCreateRoomMessage { Name = "R", Options = new RoomOptions() }, new JoinRandomRoomMessage(),
        new LeaveRoomMessage { BecomeInactive = true }, new SetNickNameMessage { NickName = "Bob" },
        new SetRoomPropertiesMessage { Properties = new(AllValues) }, new SetPlayerPropertiesMessage { Properties = new() { ["Ready"] = true } },
        new SetRoomFlagsMessage { MaxPlayers = 3, IsVisible = false }, new SetRoomFlagsMessage(),
        new InstantiateMessage { BaseViewId = 1001, ViewCount = 2, Template = "RelayPrefabs/Player", Position = new Vector3(1, 2, 0), Rotation = 90, RoomObject = true },
        new DestroyMessage { BaseViewId = 1001 },
        new CallMessage { ViewId = 1001, Method = "DashRPC", Target = RpcTarget.OthersBuffered, Arguments = [1.5f, true, 270f] },
        new StreamMessage { Sequence = 7, Entries = [new StreamEntry(1001, [new Vector3(1, 2, 3), 5, "x", null, new WireSame(2), -70000]), new StreamEntry(5, [])] },
        new LoadSceneMessage { Scene = "Game" },
        new WelcomeMessage { ClientTimeMs = 1, ServerTimeMs = 2, RoomCount = 3 }, new LobbyJoinedMessage(), new LobbyLeftMessage(),
        new RoomListMessage { Rooms = [new RoomListEntry("A", 2, 6, true, true, false, new() { ["Map"] = "Island" }), new RoomListEntry("B", 0, 0, false, false, true, new())] },
        new OperationFailedMessage { Operation = RelayOperation.JoinRoom, Code = RelayErrorCodes.RoomFull, Message = RelayErrorCodes.RoomFullText },
        // The newest operation must read back too (a refused seat resume was once taken for garbage).
        new OperationFailedMessage { Operation = RelayOperation.ResumeSeat, Code = RelayErrorCodes.NotAllowed, Message = "That seat is no longer kept." },
        new RoomJoinedMessage { Created = true, Name = "A", LocalActor = 2, MasterActor = 1, MaxPlayers = 6, IsOpen = true, Properties = new(AllValues), LobbyKeys = ["Map"], Participants = [new ParticipantInfo(1, "Ann", new() { ["Ready"] = false })], Scene = "Game" },
        new ParticipantEnteredMessage { Participant = new ParticipantInfo(3, "Cy", new()) }, new ParticipantLeftMessage { Actor = 3, Inactive = true },
        new MasterChangedMessage { Actor = 2 }, new RoomPropertiesMessage { Properties = new() { ["BotCount"] = 5 } },
        new PlayerPropertiesMessage { Actor = 2, Properties = new() { ["Ready"] = true } }, new RoomFlagsMessage { MaxPlayers = 2, IsOpen = false, IsVisible = true },
        new CreatedMessage { Owner = 0, Creator = 1, BaseViewId = 1001, ViewCount = 1, Template = "RelayPrefabs/RedHolder", Position = Vector3.One, Rotation = 0 },
        new RemovedMessage { BaseViewId = 1001 }, new CallRelayMessage { Sender = 1, ViewId = 1001, Method = "KillCountRPC", Arguments = [100, 1] },
        new StreamRelayMessage { Sequence = 4000000000, Entries = [new StreamEntry(1001, [1, 2f, new WireSame(3), new Vector3(1, 2, 0)]), new StreamEntry(2001, [])] },
        new SceneMessage { Scene = "Game" }, new RoomLeftMessage(), new NickNameChangedMessage { Actor = 1, NickName = "Ann" }, new RoomCountMessage { Count = 4 },
        new RedirectMessage { Operation = RelayOperation.JoinOrCreateRoom, Address = "[::1]:47778", RoomName = "ABC" },
    };

    [Theory, MemberData(nameof(Samples))]
    public void Every_message_reads_back_as_written_and_any_cut_is_malformed(RelayMessage message)
    {
        var bytes = RelayCodec.Encode(message);
        // The first byte on the wire is the message's id, by which the decoder picks the type.
        Assert.Equal(message.Id, bytes[0]);
        var back = RelayCodec.Decode(bytes);
        Assert.IsType(message.GetType(), back);
        // Comparing the two encodings avoids needing equality on the message classes and their
        // nested lists and tables. It covers just the fields that `Encode` writes.
        Assert.Equal(bytes, RelayCodec.Encode(back));

        // Starts at a cut of 0, the empty input, and tries each shorter length. This holds only
        // while no message has an optional tail: a field that may be missing at the end would make
        // some cut valid.
        for (var cut = 0; cut < bytes.Length; cut++)
            Assert.Throws<MalformedMessageException>(() => RelayCodec.Decode(bytes.AsSpan(0, cut)));
        // One spare byte after a complete message is refused too, so the decoder must use up its
        // input exactly.
        Assert.Throws<MalformedMessageException>(() => RelayCodec.Decode([.. bytes, 0]));
    }

    [Fact]
    public void Ids_are_unique_across_all_messages()
    {
        // The cast selects the untyped rows, in which the message is the first and only element.
        var all = ((IEnumerable<object[]>)Samples).Select(row => (RelayMessage)row[0]).ToList();
        var ids = all.Select(m => m.Id).Distinct().ToList();
        var types = all.Select(m => m.GetType()).Distinct().ToList();
        // Types are compared with ids, and not with the number of samples, because some types are
        // sampled more than once. Two types sharing an id would leave fewer ids than types.
        Assert.Equal(types.Count, ids.Count);
    }

    [Fact]
    public void Every_value_type_survives_a_property_table()
    {
        var back = (SetRoomPropertiesMessage)RelayCodec.Decode(RelayCodec.Encode(new SetRoomPropertiesMessage { Properties = new(AllValues) }));
        Assert.Equal(AllValues.Count, back.Properties.Count);
        // `Assert.Equal` compares arrays element by element, so the decoded "names" and "ints"
        // need not be the same objects.
        foreach (var (k, v) in AllValues) Assert.Equal(v, back.Properties[k]);
    }

    /// <summary>
    /// Apart from the unknown id and the empty input, each case opens with a real type id, so
    /// decoding gets as far as the body. Strings carry a two-byte length, low byte first: "string
    /// longer than the data" announces 50 bytes and supplies one. In the UTF-8 case the length is
    /// right, but 0xC3 must be followed by a continuation byte and 0x28 is not one.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "unknown id", [200, 1, 2] },
        { "bad bool", [LeaveRoomMessage.TypeId, 7] },
        { "unknown value tag", [SetRoomPropertiesMessage.TypeId, 1, 0, 1, 0, (byte)'k', 99] },
        { "string longer than the data", [JoinRoomMessage.TypeId, 50, 0, (byte)'A'] },
        { "string over the limit", [JoinRoomMessage.TypeId, 0xF0, 0x0F] },
        { "array over the limit", [StreamMessage.TypeId, 0xFF, 0x00] },
        { "invalid utf-8", [JoinRoomMessage.TypeId, 2, 0, 0xC3, 0x28] },
        { "unknown call target", [CallMessage.TypeId, 1, 0, 0, 0, 1, 0, (byte)'M', 9, 0, 0] },
        { "a redirect repeating what no redirect may", [RedirectMessage.TypeId, (byte)RelayOperation.Call, 1, 0, (byte)'h', 1, 0, (byte)'R'] },
        { "empty", [] },
    };

    /// <summary>
    /// The label tells which case failed. The exception must also carry a text, so that whoever
    /// logs it has something to show.
    /// </summary>
    [Theory, MemberData(nameof(Garbage))]
    public void Garbage_is_malformed(string what, byte[] bytes)
    {
        var e = Assert.Throws<MalformedMessageException>(() => RelayCodec.Decode(bytes));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    [Fact]
    public void An_oversized_message_is_refused_on_both_sides()
    {
        // One byte over the limit, behind a valid id.
        var big = new byte[RelayLimits.MaxMessageBytes + 1];
        big[0] = JoinLobbyMessage.TypeId;
        Assert.Throws<MalformedMessageException>(() => RelayCodec.Decode(big));
        // Sixty entries of 200 characters make 12,000 bytes of text before any overhead. If the
        // message limit is ever raised past that, this sample has to grow with it.
        var many = new StreamMessage { Entries = Enumerable.Range(0, 60).Select(i => new StreamEntry(i, Enumerable.Repeat<object?>(new string('x', 200), 1).ToList())).ToList() };
        Assert.Throws<ArgumentException>(() => RelayCodec.Encode(many));
    }

    [Fact]
    public void Only_wire_types_can_be_written()
    {
        var w = new WireWriter();
        // 3.0 is a double. The format carries floats, and the writer refuses a double instead of
        // silently narrowing it.
        Assert.Throws<ArgumentException>(() => w.Value(3.0));
        Assert.Throws<ArgumentException>(() => w.Value(new object()));
        // 'x' takes one byte in UTF-8, so the character count is the byte count and this string is
        // exactly one byte too long.
        Assert.Throws<ArgumentException>(() => w.Value(new string('x', RelayLimits.MaxStringBytes + 1)));
    }
}
