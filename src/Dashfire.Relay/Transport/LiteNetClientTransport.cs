using System.Buffers;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Dashfire.Relay.Transport;

/// <summary>
/// The client's UDP connection over LiteNetLib. Events are queued and handed out by <see cref="Poll"/>;
/// with a thread of its own the transport takes each datagram off the socket as it arrives and notes
/// the time, so the server's clock read from a welcome is not a frame late.
/// </summary>
public sealed partial class LiteNetClientTransport : IClientTransport, ILiteNetEventListener
{
    private readonly LiteNetManager manager;
    private readonly bool manual;
    private LiteNetPeer? peer;
    private IClientTransportEvents? sink;
    private long lastUpdateTicks;

    /// <param name="manualMode">No threads of its own: <see cref="Poll"/> also receives and sends (the load test runs hundreds).</param>
    public LiteNetClientTransport(bool manualMode = false, int disconnectTimeoutMs = 5000)
    {
        manual = manualMode;
        TransportNotes.Install();
        manager = new LiteNetManager(this)
        {
            DisconnectTimeout = disconnectTimeoutMs,
            MaxFragmentsCount = Protocol.RelayLimits.MaxFragments,
            EnableStatistics = true,
            AutoRecycle = true,
            UpdateTime = 5,
            MaxConnectAttempts = 5,
            ReconnectDelay = 200,
            // Received data is copied and timed on the receive thread; connects and closes still
            // wait for the poll, which hands out what arrived before a close first.
            UnsyncedReceiveEvent = !manualMode,
        };
    }

    /// <summary>Datagrams taken off the socket by the receive thread and not yet handed out, each in a pooled buffer.</summary>
    private readonly Queue<(byte[] Buffer, int Length, long ArrivedTicks)> arrived = new();
    private readonly object arrivedLock = new();

    public TransportStats Stats => new(manager.Statistics.PacketsSent, manager.Statistics.PacketsReceived, manager.Statistics.BytesSent, manager.Statistics.BytesReceived);

    public void Connect(string host, int port)
    {
        if (!manager.IsRunning)
        {
            var ok = manual ? manager.StartInManualMode(0) : manager.Start();
            if (!ok) throw new SocketException((int)SocketError.AddressNotAvailable);
        }
        var w = new NetDataWriter();
        w.Put(Protocol.RelayLimits.ConnectionKey);
        peer = manager.Connect(host, port, w);
        lastUpdateTicks = Environment.TickCount64;
    }

    public void Send(ReadOnlySpan<byte> data, bool reliable)
    {
        // Read once: the timed sender runs on its own thread.
        var p = peer;
        if (p is null || p.ConnectionState != ConnectionState.Connected) return;
        p.Send(data, Delivery.For(p, data.Length, reliable));
    }

    public void Close()
    {
        if (peer is null) return;
        manager.DisconnectPeer(peer);
    }

    public void Poll(IClientTransportEvents events)
    {
        sink = events;
        if (manual)
        {
            var now = Environment.TickCount64;
            manager.ManualUpdate(now - lastUpdateTicks);
            lastUpdateTicks = now;
        }
        // With a thread of its own the transport sends on its own short cycle (and a timed update
        // at the tick), so a frame's calls and acknowledgements go out together.
        manager.PollEvents();
        HandOutArrived();
        sink = null;
    }

    private void HandOutArrived()
    {
        while (true)
        {
            (byte[] Buffer, int Length, long ArrivedTicks) next;
            lock (arrivedLock)
                if (!arrived.TryDequeue(out next)) return;
            try { sink?.OnReceived(next.Buffer.AsSpan(0, next.Length), next.ArrivedTicks); }
            finally { ArrayPool<byte>.Shared.Return(next.Buffer); }
        }
    }

    public void Flush()
    {
        if (!manual) { manager.TriggerUpdate(); return; }
        var now = Environment.TickCount64;
        manager.ManualUpdate(now - lastUpdateTicks);
        lastUpdateTicks = now;
    }

    public void Dispose()
    {
        StopLater();
        manager.Stop();
        lock (arrivedLock)
            while (arrived.TryDequeue(out var left)) ArrayPool<byte>.Shared.Return(left.Buffer);
    }

    void ILiteNetEventListener.OnPeerConnected(LiteNetPeer p) => sink?.OnConnected();

    void ILiteNetEventListener.OnPeerDisconnected(LiteNetPeer p, DisconnectInfo info)
    {
        if (p != peer) return;
        HandOutArrived();
        peer = null;
        var code = CloseCode.None;
        if (info.Reason == DisconnectReason.RemoteConnectionClose && info.AdditionalData is { AvailableBytes: > 0 } d) code = (CloseCode)d.GetByte();
        if (info.Reason == DisconnectReason.ConnectionRejected && info.AdditionalData is { AvailableBytes: > 0 } rd) code = (CloseCode)rd.GetByte();
        var reason = info.Reason switch
        {
            DisconnectReason.Timeout => TransportCloseReason.Timeout,
            DisconnectReason.RemoteConnectionClose => TransportCloseReason.ClosedByRemote,
            DisconnectReason.DisconnectPeerCalled => TransportCloseReason.ClosedLocally,
            _ => TransportCloseReason.ConnectFailed,
        };
        sink?.OnClosed(reason, code);
    }

    void ILiteNetEventListener.OnNetworkReceive(LiteNetPeer p, NetPacketReader reader, DeliveryMethod method)
    {
        var at = Stopwatch.GetTimestamp();
        var data = reader.GetRemainingBytesSpan();
        if (manual) { sink?.OnReceived(data, at); return; }
        // The receive thread: keep a copy for the next poll.
        if (p != Volatile.Read(ref peer)) return;
        var buffer = ArrayPool<byte>.Shared.Rent(data.Length);
        data.CopyTo(buffer);
        lock (arrivedLock) arrived.Enqueue((buffer, data.Length, at));
    }

    void ILiteNetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void ILiteNetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
    void ILiteNetEventListener.OnNetworkLatencyUpdate(LiteNetPeer p, int latency) { }
    void ILiteNetEventListener.OnConnectionRequest(LiteConnectionRequest request) => request.Reject();
    void ILiteNetEventListener.OnPeerAddressChanged(LiteNetPeer p, IPEndPoint previousAddress) { }
    void ILiteNetEventListener.OnMessageDelivered(LiteNetPeer p, object userData) { }
}
