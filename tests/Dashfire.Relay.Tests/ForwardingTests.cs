using System.Numerics;
using Dashfire.Relay.Protocol;

namespace Dashfire.Relay.Tests;

/// <summary>
/// The relay forwards calls and stream updates as the sender's own bytes: what a receiver gets
/// must be exactly what was sent, with only the sender stamped on (calls) or the framing around
/// the entries changed (streams).
/// </summary>
public class ForwardingTests
{
    /// <summary>Four raw participants in one room; the first made it and is the master.</summary>
    private static RawPeer[] Room(TestNet net, int count = 4)
    {
        var peers = new RawPeer[count];
        peers[0] = new RawPeer(net);
        peers[0].Send(new HelloMessage { GameVersion = "1.0", NickName = "Raw" });
        peers[0].Send(new CreateRoomMessage { Name = "FWD" });
        net.Until(() => { peers[0].Poll(); return peers[0].Last<RoomJoinedMessage>() is not null; }, "the room is made");
        for (var i = 1; i < count; i++)
        {
            peers[i] = new RawPeer(net);
            peers[i].Enter(net, "FWD");
        }
        return peers;
    }

    private static int Actor(RawPeer p) => p.Last<RoomJoinedMessage>()!.LocalActor;

    private static void Clear(IEnumerable<RawPeer> peers)
    {
        foreach (var p in peers) { p.Poll(); p.Received.Clear(); p.ReceivedBytes.Clear(); }
    }

    /// <summary>An object of the peer's own block, seen by everyone else.</summary>
    private static int Create(TestNet net, RawPeer[] room, int who)
    {
        var view = Actor(room[who]) * RelayLimits.ViewIdBlock + 1;
        room[who].Send(new InstantiateMessage { BaseViewId = view, ViewCount = 1, Template = Fixtures.Player });
        net.Until(() => room.Where((_, i) => i != who).All(p => { p.Poll(); return p.Last<CreatedMessage>()?.BaseViewId == view; }), "everyone sees the creation");
        return view;
    }

    /// <summary>
    /// One entry as a sender may encode it, with forms the server's own writer would not choose
    /// (a full vector with z = 0, an int in an overlong varint): a relay that re-encoded would
    /// change them, one that forwards must not.
    /// </summary>
    private static byte[] Entry(int view)
    {
        var w = new WireWriter();
        w.VarInt(view);
        w.VarUInt(5);
        w.Value(42);
        w.Value("dash");
        w.Byte(9); w.Float(3.5f); w.Float(-2f); w.Float(0f);   // a Vector3 tag, z = 0
        w.Byte(3); w.Byte(0x8A); w.Byte(0x80); w.Byte(0x00);  // an Int tag, 5 in three varint bytes
        w.Value(new WireSame(2));
        return w.ToArray();
    }

    private static byte[] Stream(uint sequence, params byte[][] entries)
    {
        var w = new WireWriter();
        w.Byte(StreamMessage.TypeId);
        w.VarUInt(sequence);
        w.VarUInt((uint)entries.Length);
        foreach (var e in entries) w.Raw(e);
        return w.ToArray();
    }

    [Fact]
    public void A_stream_update_reaches_three_receivers_as_the_senders_bytes_and_a_foreign_entry_is_cut_out()
    {
        using var net = TestNet.InMemory();
        var room = Room(net);
        var own = Create(net, room, 1);
        var foreign = Create(net, room, 2);
        Clear(room);

        var mine = Entry(own);
        room[1].SendBytes(Stream(7, mine, Entry(foreign)), reliable: false);
        var receivers = new[] { room[0], room[2], room[3] };
        net.Until(() => receivers.All(p => { p.Poll(); return p.ReceivedBytes.Count > 0; }), "every other participant gets the update");

        foreach (var r in receivers)
        {
            var bytes = Assert.Single(r.ReceivedBytes);
            Assert.Equal(StreamRelayMessage.TypeId, bytes[0]);
            // The relay's own sequence (1 on a fresh receiver) and one entry, then the sender's entry untouched.
            Assert.Equal(new byte[] { StreamRelayMessage.TypeId, 1, 1 }.Concat(mine).ToArray(), bytes);
            var m = Assert.IsType<StreamRelayMessage>(Assert.Single(r.Received));
            var e = Assert.Single(m.Entries);
            Assert.Equal(own, e.ViewId);
            Assert.Equal(new object?[] { 42, "dash", new Vector3(3.5f, -2f, 0f), 5, new WireSame(2) }, e.Values);
        }
        Assert.DoesNotContain(room[1].ReceivedBytes, b => b[0] == StreamRelayMessage.TypeId);
        Assert.Equal(1, net.Server.Stats.Refused);
    }

    /// <summary>
    /// A room of four where participants 1 to 3 each made an object and streamed it once, so every
    /// receiver knows whom it waits for (a sender silent for half a second is not waited for).
    /// </summary>
    private static (RawPeer[] Room, int[] Views) StreamingRoom(TestNet net)
    {
        var room = Room(net);
        var views = Enumerable.Range(1, 3).Select(i => Create(net, room, i)).ToArray();
        for (var i = 1; i <= 3; i++) room[i].SendBytes(Stream(1, Entry(views[i - 1])), reliable: false);
        net.Until(() => { room[0].Poll(); return room[0].Received.OfType<StreamRelayMessage>().Sum(m => m.Entries.Count) >= 3; }, "the first round arrives");
        net.Until(() => room.Skip(1).All(p => { p.Poll(); return p.Received.OfType<StreamRelayMessage>().Sum(m => m.Entries.Count) >= 2; }), "everyone has the others' first round");
        Clear(room);
        return (room, views);
    }

    [Fact]
    public void Updates_of_several_senders_share_one_relayed_update_holding_each_entry_unchanged()
    {
        using var net = TestNet.InMemory(new Server.ServerOptions { StreamHoldMs = 200 });
        var (room, views) = StreamingRoom(net);

        for (var i = 1; i <= 3; i++) room[i].SendBytes(Stream(2, Entry(views[i - 1])), reliable: false);
        net.Until(() => { room[0].Poll(); return room[0].ReceivedBytes.Count > 0; }, "the master gets the round");

        // Id and the receiver's own next sequence (one byte while small), then three entries as their senders wrote them.
        var bytes = Assert.Single(room[0].ReceivedBytes);
        Assert.Equal(StreamRelayMessage.TypeId, bytes[0]);
        var expected = new byte[] { 3 }.Concat(Entry(views[0])).Concat(Entry(views[1])).Concat(Entry(views[2]));
        Assert.Equal(expected.ToArray(), bytes[2..]);
    }

    [Fact]
    public void Updates_held_for_a_silent_sender_go_out_together_when_the_hold_ends_and_a_receiver_that_left_gets_none()
    {
        using var net = TestNet.InMemory(new Server.ServerOptions { StreamHoldMs = 100 });
        var (room, views) = StreamingRoom(net);

        // Participant 3 stays silent, so the master and participant 1 wait for it until the hold
        // ends; participant 3 hears from everyone it waits for at once; participant 2 leaves with
        // participant 1's entry still held for it.
        room[1].SendBytes(Stream(2, Entry(views[0])), reliable: false);
        room[2].SendBytes(Stream(2, Entry(views[1])), reliable: false);
        room[2].Send(new LeaveRoomMessage());
        net.Until(() => new[] { 0, 1, 3 }.All(i => { room[i].Poll(); return room[i].ReceivedBytes.Any(b => b[0] == StreamRelayMessage.TypeId); }), "the held round goes out");
        for (var k = 0; k < 10; k++) { net.Step(); foreach (var p in room) p.Poll(); }

        byte[] Relayed(RawPeer p) => Assert.Single(p.ReceivedBytes, b => b[0] == StreamRelayMessage.TypeId);
        Assert.Equal(new byte[] { 2 }.Concat(Entry(views[0])).Concat(Entry(views[1])).ToArray(), Relayed(room[0])[2..]);
        Assert.Equal(new byte[] { 1 }.Concat(Entry(views[1])).ToArray(), Relayed(room[1])[2..]);
        Assert.Equal(new byte[] { 2 }.Concat(Entry(views[0])).Concat(Entry(views[1])).ToArray(), Relayed(room[3])[2..]);
        Assert.DoesNotContain(room[2].ReceivedBytes, b => b[0] == StreamRelayMessage.TypeId);
    }

    [Fact]
    public void Held_updates_too_big_for_one_datagram_go_out_in_several_with_nothing_lost()
    {
        using var net = TestNet.InMemory(new Server.ServerOptions { StreamHoldMs = 200 });
        var room = Room(net);
        var views = Enumerable.Range(1, 3).Select(i => Create(net, room, i)).ToArray();
        // About 3 KB an entry: two fit in one relayed update, three do not.
        byte[] Big(int view)
        {
            var w = new WireWriter();
            w.VarInt(view);
            w.StreamValues(Enumerable.Range(0, 6).Select(k => (object?)new string((char)('a' + k), RelayLimits.MaxStringBytes)).ToList());
            return w.ToArray();
        }
        for (var round = 1u; round <= 2; round++)
        {
            Clear(room);
            for (var i = 1; i <= 3; i++) room[i].SendBytes(Stream(round, Big(views[i - 1])), reliable: false);
            net.Until(() => { room[0].Poll(); return room[0].Received.OfType<StreamRelayMessage>().Sum(m => m.Entries.Count) >= 3; }, $"round {round} arrives");
        }

        Assert.True(room[0].ReceivedBytes.Count >= 2);
        Assert.All(room[0].ReceivedBytes, b => Assert.InRange(b.Length, 1, RelayLimits.MaxMessageBytes));
        var entries = room[0].ReceivedBytes.SelectMany(b => (IEnumerable<byte>)b[3..]).ToArray();
        Assert.Equal(views.SelectMany(Big).ToArray(), entries);
    }

    public static TheoryData<RpcTarget, int[]> Targets => new()
    {
        // Sent by participant 1 of 0..3 (0 is the master).
        { RpcTarget.Others, [0, 2, 3] },
        { RpcTarget.All, [0, 2, 3] },
        { RpcTarget.AllBuffered, [0, 2, 3] },
        { RpcTarget.MasterClient, [0] },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_call_is_relayed_as_its_bytes_with_the_sender_stamped(RpcTarget target, int[] reached)
    {
        using var net = TestNet.InMemory();
        var room = Room(net);
        var view = Create(net, room, 1);
        var senderActor = Actor(room[1]);
        Clear(room);

        var call = new CallMessage { ViewId = view, Method = "DashRPC", Target = target, Arguments = [90f, true, 270f, "x", new int[] { 1, 2 }, null] };
        var sent = RelayCodec.Encode(call);
        room[1].SendBytes(sent);
        net.Until(() => reached.All(i => { room[i].Poll(); return room[i].ReceivedBytes.Count > 0; }), "the call arrives");
        for (var k = 0; k < 20; k++) net.Step();

        // Relayed form: id, the sender's actor, then the call's view and method and arguments without its target byte.
        var sender = BitConverter.GetBytes(senderActor);
        var targetAt = 1 + 4 + 2 + "DashRPC".Length;
        var expected = new[] { CallRelayMessage.TypeId }.Concat(sender).Concat(sent[1..targetAt]).Concat(sent[(targetAt + 1)..]).ToArray();
        for (var i = 0; i < room.Length; i++)
        {
            room[i].Poll();
            if (reached.Contains(i))
            {
                Assert.Equal(expected, Assert.Single(room[i].ReceivedBytes));
                var m = Assert.IsType<CallRelayMessage>(Assert.Single(room[i].Received));
                Assert.Equal((senderActor, view, "DashRPC"), (m.Sender, m.ViewId, m.Method));
                Assert.Equal(call.Arguments, m.Arguments);
            }
            else Assert.Empty(room[i].ReceivedBytes);
        }
    }
}
