using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Dashfire.Relay.Transport;

/// <summary>The server's UDP socket over LiteNetLib, with the fragment limit cut far down.</summary>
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
            // Every send wakes the send thread (Flush), so this only paces the quiet walks over all
            // peers (acknowledgements, resends, pings): at a thousand peers each walk costs.
            UpdateTime = 15,
            IPv6Enabled = false,
            // Plain sendto/recvfrom on the socket: no address object made per datagram sent, and the
            // receive thread blocks in one call per datagram instead of asking, polling, then reading.
            UseNativeSockets = true,
        };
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
        if (!manager.Start(BindAddress, IPAddress.IPv6Any, port))
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
    }

    public void Send(int peer, ReadOnlySpan<byte> data, bool reliable)
    {
        if (!peers.TryGetValue(peer, out var p)) return;
        // Messages are kept within the fragment limit; should one not be, it is counted, never thrown.
        var method = Delivery.For(p, data.Length, reliable);
        try { p.Send(data, method); }
        catch (TooBigPacketException) { TransportNotes.Note(); }
        if (method != DeliveryMethod.Unreliable) backlogged.Add(p);
        queued = true;
    }

    /// <summary>Something was handed to LiteNetLib since the last flush, or acknowledgements are owed.</summary>
    private bool queued;

    /// <summary>
    /// Peers sent reliable packets lately: those beyond the reliable window wait in LiteNetLib's
    /// queue until an acknowledgement makes room, and only an update sends them on, so the thread
    /// is woken while any wait (a joiner's replay of a full room buffer is thousands of packets).
    /// </summary>
    private readonly HashSet<LiteNetPeer> backlogged = new();

    public void Close(int peer, CloseCode code)
    {
        if (!peers.TryGetValue(peer, out var p)) return;
        // A kicked peer's address waits a while before it may come back and start over.
        if (code == CloseCode.Kicked) gate.Ban(p.Address);
        manager.DisconnectPeer(p, [(byte)code]);
        queued = true;
    }

    public string AddressOf(int peer) => peers.TryGetValue(peer, out var p) ? p.Address.ToString() : "";

    public int QueuedPackets(int peer) => peers.TryGetValue(peer, out var p) ? p.GetPacketsCountInReliableQueue(true) : 0;

    public void SetAddressLimits(AddressLimits limits) => gate.Limits = limits;

    public void Poll(IServerTransportEvents events)
    {
        sink = events;
        manager.PollEvents();
        sink = null;
    }

    /// <summary>
    /// Wakes LiteNetLib's send thread only when something waits: each wake walks every peer, so a
    /// wake per server tick at a thousand peers costs more than the sending. Acknowledgements and
    /// resends still go at its own update interval.
    /// </summary>
    public void Flush()
    {
        if (backlogged.Count > 0)
        {
            backlogged.RemoveWhere(static p => p.GetPacketsCountInReliableQueue(true) == 0 && p.GetPacketsCountInReliableQueue(false) == 0);
            if (backlogged.Count > 0) queued = true;
        }
        if (!queued) return;
        queued = false;
        manager.TriggerUpdate();
    }

    /// <summary>Stops answering without a word to anyone, as a crashed server would.</summary>
    public void Abandon() => manager.Stop(false);

    public void Dispose()
    {
        manager.DisconnectAll([(byte)CloseCode.ServerShutdown], 0, 1);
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
        backlogged.Remove(p);
        if (!peers.Remove(p.Id)) return;
        gate.Disconnected(p.Address);
        sink?.OnPeerClosed(p.Id);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer p, NetPacketReader reader, DeliveryMethod method)
    {
        // A reliable packet is acknowledged on the next update: wake it at this tick's flush.
        if (method != DeliveryMethod.Unreliable) queued = true;
        sink?.OnPeerReceived(p.Id, reader.GetRemainingBytesSpan());
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer p, int latency) { }
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer p, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer p, object userData) { }
}
