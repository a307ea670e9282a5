/*
 * Each test sets one server limit low, or sends a bad connection key, pushes past it and checks
 * both the refusal and what must survive it. Tests about connections use real UDP, while those
 * about messages and buffers mostly run in memory. RawPeer speaks the protocol without the
 * client's own checks, and Knocker goes no further than the connection request. Both learn what
 * happened to them when polled, so a test must poll before it reads their state.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Dashfire.Engine;
using Dashfire.Relay.Protocol;
using Dashfire.Relay.Server;
using Dashfire.Relay.Transport;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Dashfire.Relay.Tests;

/// <summary>Budgets that hold against a determined client: at the door, per address, per room.</summary>
public class LimitTests
{
    private static RelayClient C(GameInstance g) => RelayClient.For(g);

    /// <summary>A bare LiteNetLib client that connects with whatever bytes it is given as the key.</summary>
    internal sealed class Knocker : INetEventListener, IDisposable
    {
        private readonly NetManager manager;
        /// <summary>
        /// Set by the callbacks during Poll. Refused covers every disconnect, so a request that
        /// runs out of attempts sets it as well as one the server turns down.
        /// </summary>
        public bool Connected, Refused;
        public Knocker(int port, byte[] keyBytes)
        {
            manager = new NetManager(this) { DisconnectTimeout = 1000, MaxConnectAttempts = 2, ReconnectDelay = 100 };
            // No threads of its own: the fuzz test makes hundreds.
            manager.StartInManualMode(0);
            var w = new NetDataWriter();
            // Put writes the array as it is, with no length in front, so the server reads exactly
            // these bytes as the request's data.
            w.Put(keyBytes);
            manager.Connect("127.0.0.1", port, w);
        }
        /// <summary>
        /// Starts at construction, so the first Poll accounts for the time since the request was
        /// made.
        /// </summary>
        private long last = Environment.TickCount64;

        /// <summary>
        /// In manual mode sending, receiving and timeouts move only here. ManualUpdate takes the
        /// milliseconds since the last call, and PollEvents then raises the callbacks; leave out
        /// either and neither flag would change.
        /// </summary>
        public void Poll()
        {
            var now = Environment.TickCount64;
            manager.ManualUpdate(now - last);
            last = now;
            manager.PollEvents();
        }
        public void Dispose() => manager.Stop();
        public void OnPeerConnected(NetPeer peer) => Connected = true;
        public void OnPeerDisconnected(NetPeer peer, DisconnectInfo info) => Refused = true;
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
    }

    /// <summary>
    /// The first three rows overwrite bytes inside a valid key and keep its length. The last two
    /// get the length wrong: nothing at all, and the complete right key with one byte after it,
    /// which must not pass as a match on the beginning.
    /// </summary>
    public static TheoryData<string, byte[]> BadKeys => new()
    {
        { "not UTF-8", Corrupt(ConnectionKey.Encode(RelayLimits.ConnectionKey), 5, 0xFF) },
        { "a lone surrogate's bytes", Corrupt(ConnectionKey.Encode(RelayLimits.ConnectionKey), 4, 0xED, 0xA0, 0x80) },
        { "a length past the end", Corrupt(ConnectionKey.Encode(RelayLimits.ConnectionKey), 0, 0xFF, 0x7F) },
        { "empty", [] },
        { "the key and more", [.. ConnectionKey.Encode(RelayLimits.ConnectionKey), 0x00] },
    };

    /// <summary>
    /// Works on a copy and overwrites without inserting: three bytes at 4 replace indexes 4, 5 and
    /// 6. CopyTo throws if they would run past the end.
    /// </summary>
    private static byte[] Corrupt(byte[] bytes, int at, params byte[] with)
    {
        var copy = bytes.ToArray();
        with.CopyTo(copy, at);
        return copy;
    }

    [Theory, MemberData(nameof(BadKeys))]
    public void A_connection_request_with_a_bad_key_is_refused_and_the_server_goes_on(string what, byte[] key)
    {
        using var net = TestNet.Udp();
        var room = net.Room("R", "A", "B");
        using var knocker = new Knocker(net.Port, key);
        // Waits for either outcome, so a key wrongly accepted fails at once on the next line and
        // not as a timeout.
        net.Until(() => { knocker.Poll(); return knocker.Refused || knocker.Connected; }, $"the request with {what} is answered", 8000);
        Assert.False(knocker.Connected, what);
        Assert.Equal(0, net.Server.Stats.Faults);
        // The room was set up before the bad request, so a creation that still gets from A to B
        // shows that existing connections kept working.
        var player = C(room[0]).Instantiate(Fixtures.Player, Vector3.Zero)!;
        net.Until(() => C(room[1]).Find(1001) is not null, "the room still works");
    }

    [Fact]
    public void One_address_holds_only_its_share_of_connections()
    {
        using var net = TestNet.Udp(new ServerOptions { MaxPeersPerAddress = 3 });
        var peers = Enumerable.Range(0, 3).Select(_ => new RawPeer(net)).ToList();
        Assert.All(peers, p => Assert.True(p.Connected));
        var fourth = new RawPeer(net);
        Assert.False(fourth.Connected);
        peers[0].Dispose();
        // The place is free only once the server has seen the first peer go; a new connection
        // before that would still be the fourth.
        net.Until(() => net.Server.PeerCount == 2, "the first one is gone");
        var again = new RawPeer(net);
        Assert.True(again.Connected);
    }

    [Fact]
    public void A_dropped_peers_address_cannot_come_straight_back()
    {
        using var net = TestNet.Udp(new ServerOptions { KickBanSeconds = 30 });
        var raw = new RawPeer(net);
        // Garbage from a connected peer gets it dropped, and the 30 second ban outlasts the test,
        // so the next attempt from the same address must fail.
        raw.SendBytes([0xFF, 0x00]);
        net.Until(() => { raw.Poll(); return raw.Closed; }, "the sender of garbage is dropped", 8000);
        var back = new RawPeer(net);
        Assert.False(back.Connected);
    }

    [Fact]
    public void Connections_of_one_address_share_one_message_budget()
    {
        // In memory every peer speaks from the same (empty) address.
        using var net = TestNet.InMemory(new ServerOptions { MessagesPerSecond = 1000, MessageBurst = 1000, MessagesPerSecondPerAddress = 20, MessageBurstPerAddress = 60 });
        var peers = Enumerable.Range(0, 3).Select(_ => new RawPeer(net)).ToList();
        // Each stays well inside its own budget; together they break the address's.
        foreach (var p in peers) p.Send(new HelloMessage { GameVersion = "1.0", NickName = "N" });
        // With its hello each peer sends 26 messages, far below its own 1000. Together that is 78
        // against a shared burst of 60 that refills at 20 a second, so one must go; which one is
        // left open.
        for (var i = 0; i < 25; i++)
            foreach (var p in peers) p.Send(new RoomListQueryMessage { Query = RelayErrorCodes.ListAllQuery });
        net.Until(() => peers.Any(p => { p.Poll(); return p.Closed; }), "one of them is dropped");
        Assert.True(net.ServerLog.Has("other connections of its address"));
    }

    [Fact]
    public void Whole_room_lists_asked_too_often_are_refused()
    {
        using var net = TestNet.InMemory(new ServerOptions { RoomListsPerSecond = 1, RoomListBurst = 3 });
        var raw = new RawPeer(net);
        raw.Send(new HelloMessage { GameVersion = "1.0", NickName = "Asker" });
        // The burst of 3 pays for three lists. The other three queries come too soon for the
        // refill of one a second, and each gets a failure in reply while the connection stays
        // open.
        for (var i = 0; i < 6; i++) raw.Send(new RoomListQueryMessage { Query = RelayErrorCodes.ListAllQuery });
        net.Run(3);
        raw.Poll();
        Assert.Equal(3, raw.Received.OfType<RoomListMessage>().Count());
        Assert.Equal(3, raw.Received.OfType<OperationFailedMessage>().Count(f => f.Operation == RelayOperation.RoomListQuery));
        Assert.False(raw.Closed);
    }

    [Fact]
    public void A_connection_that_never_says_hello_is_closed()
    {
        using var net = TestNet.InMemory(new ServerOptions { HelloTimeoutMs = 200 });
        var silent = new RawPeer(net);
        var talker = new RawPeer(net);
        talker.Send(new HelloMessage { GameVersion = "1.0", NickName = "T" });
        net.Until(() => { silent.Poll(); return silent.Closed; }, "the silent one is closed");
        // Keeps going past the moment the silent peer was closed, so the talker has had more than
        // the 200 ms and only its hello can have saved it.
        net.RunFor(100);
        talker.Poll();
        Assert.False(talker.Closed);
        Assert.Equal(1, net.Server.PeerCount);
    }

    [Fact]
    public void Wrong_keys_from_fresh_ports_are_counted_not_logged()
    {
        using var net = TestNet.Udp(new ServerOptions { ConnectsPerSecondPerAddress = 5, ConnectBurstPerAddress = 5 });
        // Twenty requests against a burst of 5, all with the wrong key: most break the connect
        // budget as well, and the total below must take in every one.
        var knockers = Enumerable.Range(0, 20).Select(_ => new Knocker(net.Port, ConnectionKey.Encode("wrong"))).ToList();
        net.RunFor(300);
        foreach (var k in knockers) { k.Poll(); Assert.False(k.Connected); k.Dispose(); }
        var transport = (LiteNetServerTransport)net.ServerTransport;
        // At least twenty, since a knocker may repeat its request.
        Assert.True(transport.RefusedRequests >= 20, $"{transport.RefusedRequests} refused");
        Assert.Equal(0, net.ServerLog.Warnings);
    }

    [Fact]
    public void A_rooms_replay_buffer_keeps_to_its_byte_budget_and_only_owners_fill_it()
    {
        using var net = TestNet.InMemory(new ServerOptions { RoomBufferBytes = 4096, MessagesPerSecond = 10_000, MessageBurst = 10_000 });
        var room = net.Room("R", "A", "B");
        var mine = C(room[0]).Instantiate(Fixtures.Player, Vector3.Zero)!.GetComponent<RelayView>()!;
        net.Until(() => C(room[1]).Find(1001) is not null, "B sees A's player");

        // B's buffered calls on A's object reach those present but are not kept for later joiners.
        var before = net.Server.BufferedBytes;
        for (var i = 0; i < 20; i++) C(room[1]).Find(1001)!.RPC("Mark", RpcTarget.OthersBuffered, $"from B {i}");
        net.Run(5);
        Assert.Equal(before, net.Server.BufferedBytes);
        Assert.Contains("from B 19", mine.GetComponent<Probe>()!.Calls);

        // Over 20,000 characters against a budget of 4096 bytes, so most of these calls can't be
        // kept.
        for (var i = 0; i < 200; i++) mine.RPC("Mark", RpcTarget.OthersBuffered, $"call {i} " + new string('x', 100));
        net.Run(5);
        // The lower bound shows that the buffer filled up close to its limit before calls were
        // turned away.
        Assert.InRange(net.Server.BufferedBytes, 3000, 4096);
        Assert.True(net.ServerLog.Has("bytes for later joiners"));

        var late = net.Connected("Late");
        C(late).JoinRoom("R");
        net.Until(() => C(late).Find(1001) is not null, "the late joiner sees the player");
        net.Run(5);
        var calls = C(late).Find(1001)!.GetComponent<Probe>()!.Calls;
        // At more than 100 bytes a call, 4096 bytes have room for 40 at the most.
        Assert.InRange(calls.Count, 10, 40);
        Assert.DoesNotContain(calls, c => c.StartsWith("from B", StringComparison.Ordinal));

        // The buffer lives as long as its room, so the bytes must return to zero once the last
        // participant has left.
        C(room[0]).LeaveRoom();
        C(room[1]).LeaveRoom();
        C(late).LeaveRoom();
        net.Until(() => net.Server.RoomCount == 0, "the room empties");
        Assert.Equal(0, net.Server.BufferedBytes);
    }

    [Fact]
    public void Past_the_servers_memory_budget_buffered_creations_are_refused()
    {
        // The room may hold 64 MB, four times the server's 16, so the server's limit is the one
        // that is met. The message budgets are raised so that the sender isn't dropped first.
        using var net = TestNet.InMemory(new ServerOptions { MemoryBudgetMb = 16, RoomBufferBytes = 64 * 1024 * 1024, MessagesPerSecond = 100_000, MessageBurst = 100_000, MessagesPerSecondPerAddress = 100_000, MessageBurstPerAddress = 100_000 });
        var raw = new RawPeer(net);
        raw.Send(new HelloMessage { GameVersion = "1.0", NickName = "Hog" });
        raw.Send(new CreateRoomMessage { Name = "HOG" });
        // The sender needs an object of its own, because buffered calls on someone else's are not
        // kept. This is the one creation sent; the calls below fill the memory.
        raw.Send(new InstantiateMessage { BaseViewId = 1001, ViewCount = 1, Template = Fixtures.Flag });
        var call = new CallMessage { ViewId = 1001, Method = "Mark", Target = RpcTarget.AllBuffered, Arguments = [OversizeReplyTests.Filler(3500), OversizeReplyTests.Filler(3500)] };
        // Stepping every hundred calls lets the server take them in as they come, so they don't
        // all pile up in the transport.
        for (var i = 0; i < 3000; i++) { raw.Send(call); if (i % 100 == 0) net.Step(); }
        net.Run(5);
        Assert.InRange(net.Server.BufferedBytes, 15L * 1024 * 1024, 16L * 1024 * 1024);
        Assert.True(net.ServerLog.Has("The server holds all it may"));
    }
}
