namespace Dashfire.Relay.Transport;

/// <summary>Why a connection ended, as the transport saw it.</summary>
public enum TransportCloseReason
{
    /// <summary>The server never answered or refused the connection.</summary>
    ConnectFailed,
    /// <summary>The other side stopped answering.</summary>
    Timeout,
    /// <summary>The other side closed it; the close code says why.</summary>
    ClosedByRemote,
    /// <summary>We closed it.</summary>
    ClosedLocally,
}

/// <summary>A byte the server sends with a close, so the client can name the cause.</summary>
public enum CloseCode : byte
{
    None = 0,
    /// <summary>The server dropped this peer (bad input, flooding).</summary>
    Kicked = 1,
    ServerFull = 2,
    ServerShutdown = 3,
}

public interface IClientTransportEvents
{
    void OnConnected();
    /// <param name="arrivedTicks">When the datagram reached the transport (a <see cref="System.Diagnostics.Stopwatch"/> timestamp), which can be a frame before the poll that hands it out.</param>
    void OnReceived(ReadOnlySpan<byte> data, long arrivedTicks);
    void OnClosed(TransportCloseReason reason, CloseCode code);
}

public interface IServerTransportEvents
{
    void OnPeerConnected(int peer);
    void OnPeerReceived(int peer, ReadOnlySpan<byte> data);
    void OnPeerClosed(int peer);
}

/// <summary>Datagram counts of one endpoint, for the load test.</summary>
public readonly record struct TransportStats(long PacketsSent, long PacketsReceived, long BytesSent, long BytesReceived);

/// <summary>A client's connection to the relay: connect, send bytes, poll events on the caller's thread.</summary>
public interface IClientTransport : IDisposable
{
    void Connect(string host, int port);
    void Send(ReadOnlySpan<byte> data, bool reliable);
    void Close();
    void Poll(IClientTransportEvents events);
    /// <summary>Pushes what was sent since the last poll onto the wire now.</summary>
    void Flush();
    TransportStats Stats { get; }

    /// <summary>
    /// Sends an unreliable datagram <paramref name="delayMs"/> from now rather than at once (a
    /// transport with a thread of its own can; the others send at once). A later one replaces
    /// nothing: one still waiting goes out first.
    /// </summary>
    void SendLater(ReadOnlySpan<byte> data, double delayMs) => Send(data, reliable: false);
}

/// <summary>The server's side: peers by number, polled on the server's thread.</summary>
public interface IServerTransport : IDisposable
{
    void Start(int port);
    void Send(int peer, ReadOnlySpan<byte> data, bool reliable);
    void Close(int peer, CloseCode code);
    void Poll(IServerTransportEvents events);
    /// <summary>Pushes queued datagrams out now instead of at the transport's next update.</summary>
    void Flush();
    int MaxPeers { get; set; }
    TransportStats Stats { get; }

    /// <summary>The network address a peer speaks from (no port), for budgets shared by one address.</summary>
    string AddressOf(int peer) => "";

    /// <summary>Reliable packets waiting to reach a peer (it has not acknowledged them yet).</summary>
    int QueuedPackets(int peer) => 0;

    /// <summary>Per-address budgets the transport applies before a peer exists.</summary>
    void SetAddressLimits(AddressLimits limits) { }
}

/// <summary>What one address may do at the door: peers it holds, requests it makes, and how long a kick keeps it out.</summary>
public sealed record AddressLimits(int MaxPeersPerAddress, int ConnectsPerSecond, int ConnectBurst, int KickBanMs);
