using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Dashfire.Relay.Transport;

/// <summary>
/// The server's UDP socket over LiteNetLib, with the fragment limit cut far down. The server loop
/// receives (<see cref="BatchReceive"/>, on Linux) and updates the peers (see <see cref="Flush"/>)
/// instead of LiteNetLib's threads.
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport, ILiteNetEventListener
{
    private readonly LiteNetManager manager;
    private readonly Dictionary<int, LiteNetPeer> peers = new();
    private readonly AddressGate gate = new();
    private IServerTransportEvents? sink;

    public LiteNetServerTransport(IPAddress? bindAddress = null, int disconnectTimeoutMs = 5000)
    {
        TransportNotes.Install();
        BindAddress = bindAddress ?? IPAddress.Any;
        manager = new LiteNetManager(this, new DoorLayer(gate))
        {
            DisconnectTimeout = disconnectTimeoutMs,
            MaxFragmentsCount = Protocol.RelayLimits.MaxFragments,
            EnableStatistics = true,
            AutoRecycle = true,
            // Where its logic thread runs (not on Linux) it is never woken: the server loop updates the peers.
            UpdateTime = int.MaxValue,
            IPv6Enabled = false,
            // A thousand players keep more packets in flight than LiteNetLib's default pool of 1000
            // holds: past it every packet was a new array and garbage (half the server's
            // allocations at 200 rooms). At most about 12 MB stays pooled.
            PacketPoolSize = 8192,
            // Plain sendto on the socket: no address object made per datagram sent (and where
            // LiteNetLib's thread receives, one recvfrom per datagram instead of asking, polling, reading).
            UseNativeSockets = true,
        };
        walk = new PeerWalk(manager);
    }

    public IPAddress BindAddress { get; }
    public int MaxPeers { get; set; } = 1000;
    public int LocalPort => manager.LocalPort;
    /// <summary>Connection requests refused at the door: wrong key, over an address's budget, or banned.</summary>
    public long RefusedRequests => gate.Refused + wrongKey;
    private long wrongKey;

    public TransportStats Stats => new(manager.Statistics.PacketsSent, manager.Statistics.PacketsReceived, manager.Statistics.BytesSent, manager.Statistics.BytesReceived);

    public void Start(int port)
    {
        if (BatchReceive.IsSupported)
        {
            // Started without LiteNetLib's threads: the server loop receives and updates the peers.
            // Its events still wait in the queue that Poll hands out, never mid-call (a Close, a
            // time-out in the walk) into the server.
            if (!manager.Start(BindAddress, IPAddress.IPv6Any, port, manualMode: true))
                throw new SocketException((int)SocketError.AddressAlreadyInUse);
            LiteNetInternals.ManualMode(manager) = false;
            receiver = new BatchReceive(manager, LiteNetInternals.Socket(manager)!);
            return;
        }
        // The logic thread's first pass runs at once and sees no peer (none can exist before the
        // server loop accepts one); after it, it waits for a trigger that never comes.
        LiteNetInternals.UpdateTrigger(manager).Reset();
        if (!manager.Start(BindAddress, IPAddress.IPv6Any, port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        var logic = LiteNetInternals.LogicThread(manager);
        while (logic is { IsAlive: true } && (logic.ThreadState & System.Threading.ThreadState.WaitSleepJoin) == 0) Thread.Yield();
    }

    private BatchReceive? receiver;

    /// <summary>Before LiteNetLib stops: it stops as the thread-less manager it was started as.</summary>
    private void StopReceiving()
    {
        if (receiver is null) return;
        receiver.Dispose();
        receiver = null;
        LiteNetInternals.ManualMode(manager) = true;
    }

    public void Send(int peer, ReadOnlySpan<byte> data, bool reliable)
    {
        if (!peers.TryGetValue(peer, out var p)) return;
        // Messages are kept within the fragment limit; should one not be, it is counted, never thrown.
        var method = Delivery.For(p, data.Length, reliable);
        try { p.Send(data, method); }
        catch (TooBigPacketException) { TransportNotes.Note(); }
        due.Add(p);
    }

    /// <summary>
    /// Peers updated at the next flush: something was handed to LiteNetLib for them, or they owe an
    /// acknowledgement. A peer stays while reliable packets wait beyond its window for an
    /// acknowledgement to make room (a joiner's replay of a full room buffer is thousands of packets).
    /// Kept by reference: a LiteNetLib peer is an IPEndPoint, equal to any other at its address, and
    /// its hash moves when the player's address changes.
    /// </summary>
    private readonly HashSet<LiteNetPeer> due = new(ReferenceEqualityComparer.Instance);

    private readonly PeerWalk walk;

    public void Close(int peer, CloseCode code)
    {
        if (!peers.TryGetValue(peer, out var p)) return;
        // A kicked peer's address waits a while before it may come back and start over.
        if (code == CloseCode.Kicked) gate.Ban(p.Address);
        // The goodbye goes out at once; the walk repeats it until it is answered.
        manager.DisconnectPeer(p, [(byte)code]);
    }

    public string AddressOf(int peer) => peers.TryGetValue(peer, out var p) ? p.Address.ToString() : "";

    public int QueuedPackets(int peer) => peers.TryGetValue(peer, out var p) ? p.GetPacketsCountInReliableQueue(true) : 0;

    /// <summary>Datagrams of messages and acknowledgements sent to a peer (not pings or the handshake).</summary>
    public long PacketsSentTo(int peer) => peers.TryGetValue(peer, out var p) ? p.Statistics.PacketsSent : 0;

    public void SetAddressLimits(AddressLimits limits) => gate.Limits = limits;

    public void Poll(IServerTransportEvents events)
    {
        sink = events;
        receiver?.Drain();
        manager.PollEvents();
        sink = null;
    }

    /// <summary>
    /// Sends what was queued this tick: only the peers that have something waiting are updated,
    /// here on the server loop, and a share of all the peers in turn (<see cref="PeerWalk"/>).
    /// LiteNetLib's logic thread would walk all of them on every wake, and a thread of our own that
    /// updates only those sent to costs more in waking it than it saves the loop.
    /// </summary>
    public void Flush()
    {
        if (due.Count > 0) due.RemoveWhere(sendDue ??= SendDue);
        walk.Step(Stopwatch.GetTimestamp());
    }

    private Predicate<LiteNetPeer>? sendDue;

    /// <summary>Sends a peer's queue; true when nothing is left waiting beyond its reliable window.</summary>
    private static bool SendDue(LiteNetPeer p)
    {
        LiteNetInternals.Update(p, 0f);
        return p.ConnectionState != ConnectionState.Connected
            || (p.GetPacketsCountInReliableQueue(true) == 0 && p.GetPacketsCountInReliableQueue(false) == 0);
    }

    /// <summary>Stops answering without a word to anyone, as a crashed server would.</summary>
    public void Abandon()
    {
        StopReceiving();
        manager.Stop(false);
    }

    public void Dispose()
    {
        manager.DisconnectAll([(byte)CloseCode.ServerShutdown], 0, 1);
        StopReceiving();
        manager.Stop(true);
    }

    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request)
    {
        // Nothing a stranger sends may throw out of here: the socket thread's caller is the server loop.
        try
        {
            // Requests over an address's budget never got this far (the door layer threw them away).
            if (manager.ConnectedPeersCount >= MaxPeers)
            {
                request.Reject([(byte)CloseCode.ServerFull]);
                return;
            }
            if (!ConnectionKey.Matches(request.Data.GetRemainingBytesSpan())) { wrongKey++; request.RejectForce(); return; }
            // Counted from the accept on, so requests racing in behind it see the place taken.
            var address = request.RemoteEndPoint.Address;
            if (!gate.Take(address)) { request.RejectForce(); return; }
            if (request.Accept() is null) gate.Disconnected(address);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            TransportNotes.Note();
            request.RejectForce();
        }
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer p)
    {
        peers[p.Id] = p;
        sink?.OnPeerConnected(p.Id);
    }

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer p, DisconnectInfo info)
    {
        due.Remove(p);
        if (!peers.Remove(p.Id)) return;
        gate.Disconnected(p.Address);
        sink?.OnPeerClosed(p.Id);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer p, NetPacketReader reader, DeliveryMethod method)
    {
        // A reliable packet is acknowledged on the peer's next update: make it this tick's flush.
        if (method != DeliveryMethod.Unreliable) due.Add(p);
        sink?.OnPeerReceived(p.Id, reader.GetRemainingBytesSpan());
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer p, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer p, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer p, object userData) { }
}
