/*
 * Sends the server messages that are forbidden, malformed, too early, too many or too large, and
 * checks how far the damage spreads. Two outcomes are kept apart: a well-formed request beyond the
 * sender's rights or limits is refused and the connection stays, while malformed bytes, talking
 * before hello and flooding close it. Setup builds the usual scene of two real clients and a raw
 * peer in one room, and the tests then look at the room through the real clients. The last test
 * repeats the malformed case over UDP.
 */
using System.Numerics;
using Dashfire.Engine;
using Dashfire.Relay.Protocol;
using Dashfire.Relay.Transport;

namespace Dashfire.Relay.Tests;

/// <summary>What a hostile or broken client sends, and that only it suffers.</summary>
public class BadInputTests
{
    private static RelayClient C(GameInstance g) => RelayClient.For(g);

    /// <summary>A and B in room R, A's player (view 1001) known to B, and a raw peer inside the room.</summary>
    private static (GameInstance A, GameInstance B, Probe Copy, RawPeer Raw) Setup(TestNet net)
    {
        var room = net.Room("R", "A", "B");
        var player = C(room[0]).Instantiate(Fixtures.Player, Vector3.Zero)!;
        // The raw peer enters only after B holds the copy. The order of entry also fixes the actor
        // numbers: A is 1, hence view 1001, and the raw peer is 3, with ids from 3001.
        net.Until(() => C(room[1]).Find(1001) is not null, "copy");
        var raw = new RawPeer(net);
        raw.Enter(net, "R");
        net.Until(() => C(room[1]).CurrentRoom!.PlayerCount == 3, "the raw peer is seen");
        return (room[0], room[1], C(room[1]).Find(1001)!.GetComponent<Probe>()!, raw);
    }

    /// <summary>
    /// The sender is actor 3 and not the master. Rows that use 3001 stay within its own block, so
    /// the room-object flag or the path must be the ground for refusal, whereas 1005 lies in A's
    /// block.
    /// </summary>
    public static TheoryData<string, RelayMessage> Refused => new()
    {
        { "stream of another's object", new StreamMessage { Entries = [new StreamEntry(1001, [666, Vector3.One, "evil", 0])] } },
        { "removal of another's object", new DestroyMessage { BaseViewId = 1001 } },
        { "room object from a non-master", new InstantiateMessage { BaseViewId = 3001, ViewCount = 1, Template = Fixtures.Flag, RoomObject = true } },
        { "ids from another's block", new InstantiateMessage { BaseViewId = 1005, ViewCount = 1, Template = Fixtures.Flag } },
        { "a path that leaves the folder", new InstantiateMessage { BaseViewId = 3001, ViewCount = 1, Template = "../../etc/passwd" } },
        { "call to an object that does not exist", new CallMessage { ViewId = 4242, Method = "Mark", Target = RpcTarget.Others, Arguments = ["x"] } },
        { "scene load from a non-master", new LoadSceneMessage { Scene = "Game" } },
    };

    [Theory, MemberData(nameof(Refused))]
    public void Operations_beyond_the_senders_rights_are_refused_and_reach_nobody(string what, RelayMessage message)
    {
        using var net = TestNet.InMemory();
        var (a, b, copy, raw) = Setup(net);
        // Setup may have logged warnings already, so the test looks for a rise and not for a fixed
        // number.
        var warnings = net.ServerLog.Warnings;
        raw.Send(message);
        net.Run(5);
        raw.Poll();

        Assert.True(net.ServerLog.Warnings > warnings, what);
        Assert.False(raw.Closed);
        // The same checks run for every row: no stream or call reached B's copy, A's object still
        // exists, no new object appeared and the scene did not change.
        Assert.Empty(copy.Received);
        Assert.NotNull(C(b).Find(1001));
        Assert.Null(C(b).Find(3001));
        Assert.Null(C(b).Find(1005));
        Assert.Equal("Lobby", b.Scenes.ActiveSceneName);
        Assert.True(C(a).InRoom && C(b).InRoom);
    }

    /// <summary>
    /// The truncated row cuts a valid call to nine bytes. The oversized one starts with a real type
    /// id, so that its length is what is wrong, and the last is well formed but may only travel
    /// from server to client.
    /// </summary>
    public static TheoryData<string, byte[]> Malformed => new()
    {
        { "garbage", [0xDE, 0xAD, 0xBE, 0xEF] },
        { "truncated", RelayCodec.Encode(new CallMessage { ViewId = 1001, Method = "Mark", Arguments = ["x"] })[..9] },
        { "oversized", [JoinLobbyMessage.TypeId, .. new byte[RelayLimits.MaxMessageBytes + 10]] },
        { "server-only message", RelayCodec.Encode(new WelcomeMessage()) },
    };

    [Theory, MemberData(nameof(Malformed))]
    public void A_malformed_message_drops_only_its_sender(string what, byte[] bytes)
    {
        using var net = TestNet.InMemory();
        var (a, b, copy, raw) = Setup(net);
        // Raw bytes skip the encoder, which could not produce most of these rows.
        raw.SendBytes(bytes);
        net.Until(() => { raw.Poll(); return raw.Closed; }, $"the sender of {what} is dropped");

        Assert.Equal(CloseCode.Kicked, raw.CloseCode);
        Assert.True(net.ServerLog.Has("Dropping"));
        net.Until(() => C(b).CurrentRoom!.PlayerCount == 2, "the others see it leave");
        // A call from A to B after the drop proves that the room still relays, not merely that its
        // members are still listed.
        C(a).Find(1001)!.RPC("Mark", RpcTarget.Others, "still here");
        net.Until(() => copy.Calls.Contains("still here"), "the room still works");
    }

    [Fact]
    public void Talking_before_hello_and_flooding_drop_the_peer()
    {
        // The limits are set low so that the 200 queries below clearly exceed them: a burst of 60
        // plus a full second's 50 is only 110.
        using var net = TestNet.InMemory(new Server.ServerOptions { MessagesPerSecond = 50, MessageBurst = 60 });
        var early = new RawPeer(net);
        // No hello was sent before this message, and that alone is the offence.
        early.Send(new JoinLobbyMessage());
        net.Until(() => { early.Poll(); return early.Closed; }, "the early talker is dropped");

        var flood = new RawPeer(net);
        flood.Send(new HelloMessage { GameVersion = "1.0" });
        for (var i = 0; i < 200; i++) flood.Send(new RoomListQueryMessage { Query = RelayErrorCodes.ListAllQuery });
        net.Until(() => { flood.Poll(); return flood.Closed; }, "the flooder is dropped");
        Assert.True(net.ServerLog.Has("messages a second"));
    }

    [Theory]
    [InlineData("Nick")]
    [InlineData("Key")]
    [InlineData("Value")]
    [InlineData("Count")]
    public void Names_and_tables_over_their_limits_are_refused_politely(string which)
    {
        using var net = TestNet.InMemory();
        var (_, b, _, raw) = Setup(net);
        // The nickname and the key have 33 characters, the value holds 20 strings of 100, or 2000
        // characters, and the remaining case is a table of 32 entries, k0 to k31.
        RelayMessage m = which switch
        {
            "Nick" => new SetNickNameMessage { NickName = new string('n', 33) },
            "Key" => new SetRoomPropertiesMessage { Properties = new() { [new string('k', 33)] = 1 } },
            "Value" => new SetRoomPropertiesMessage { Properties = new() { ["k"] = Enumerable.Repeat(new string('v', 100), 20).ToArray() } },
            _ => new SetRoomPropertiesMessage { Properties = Enumerable.Range(0, 32).ToDictionary(i => $"k{i}", i => (object?)i) },
        };
        raw.Send(new SetRoomPropertiesMessage { Properties = new() { ["first"] = 1 } });
        raw.Send(m);
        net.Until(() => { raw.Poll(); return raw.Last<OperationFailedMessage>() is not null; }, "the refusal");
        Assert.False(raw.Closed);
        net.Run(3);
        Assert.DoesNotContain(C(b).CurrentRoom!.CustomProperties.Keys, k => k.Length > 4 && k != "first");
        // The raw peer is actor 3, the third to enter, and must still carry the name it came in
        // with.
        Assert.Equal("Raw", C(b).CurrentRoom!.GetPlayer(3)!.NickName);
    }

    [Fact]
    public void Garbage_over_real_sockets_drops_only_its_sender()
    {
        using var net = TestNet.Udp();
        var room = net.Room("R", "A", "B");
        var raw = new RawPeer(net);
        raw.Enter(net, "R");
        raw.SendBytes([0xFF, 0x00, 0x01]);
        // Real sockets need real time, so this wait is given 8000 explicitly.
        net.Until(() => { raw.Poll(); return raw.Closed; }, "the raw peer is dropped", 8000);
        Assert.Equal(CloseCode.Kicked, raw.CloseCode);
        Assert.True(C(room[0]).InRoom && C(room[1]).InRoom);
        // The sender's own closing and the news of it reach different peers, so the second needs a
        // wait of its own.
        net.Until(() => C(room[0]).CurrentRoom!.PlayerCount == 2, "A sees it go");
    }
}
