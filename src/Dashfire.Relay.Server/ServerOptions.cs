using System.ComponentModel.DataAnnotations;
using Dashfire.Relay.Protocol;

namespace Dashfire.Relay.Server;

/// <summary>
/// The relay's settings. Every public property is a setting by itself (file key, --kebab-case
/// option, DASHFIRE_RELAY_ environment variable); a [Range] bounds it.
/// </summary>
public sealed class ServerOptions
{
    [Range(1, 65535)] public int Port { get; set; } = RelayLimits.DefaultPort;
    [Range(1, 1_000_000)] public int MaxRooms { get; set; } = 1000;
    [Range(1, 1_000_000)] public int MaxPeers { get; set; } = 4000;
    /// <summary>
    /// The longest a stream update waits for the other senders of its room before going out
    /// without them. Short keeps the added latency low for clients that send on the shared tick
    /// within a millisecond; clients that can send only on 60 fps frames pack into one datagram
    /// per tick with about one frame (17), at that much more latency. At 200 busy rooms 2 ms sent
    /// as few datagrams as 3 ms did, a millisecond sooner at the 99th percentile.
    /// </summary>
    [Range(0, 100)] public int StreamHoldMs { get; set; } = 2;
    [Range(1, 100_000)] public int MessagesPerSecond { get; set; } = RelayLimits.MaxMessagesPerSecond;
    [Range(1, 100_000)] public int MessageBurst { get; set; } = RelayLimits.MessageBurst;

    /// <summary>Connections one network address may hold at once (a household behind one router needs a few).</summary>
    [Range(1, 100_000)]
    public int MaxPeersPerAddress { get; set; } = 32;

    /// <summary>Connection requests one address may make per second; the rest are ignored without an answer.</summary>
    [Range(1, 1_000_000)]
    public int ConnectsPerSecondPerAddress { get; set; } = 20;

    /// <summary>Connection requests one address may make in a burst above that rate.</summary>
    [Range(1, 1_000_000)]
    public int ConnectBurstPerAddress { get; set; } = 40;

    /// <summary>Messages per second all connections of one address may send together; the peer that breaks it is dropped.</summary>
    [Range(1, 10_000_000)]
    public int MessagesPerSecondPerAddress { get; set; } = 4 * RelayLimits.MaxMessagesPerSecond;

    /// <summary>The burst all connections of one address may send above that rate.</summary>
    [Range(1, 10_000_000)]
    public int MessageBurstPerAddress { get; set; } = 4 * RelayLimits.MessageBurst;

    /// <summary>How long an address is refused new connections after one of its peers was dropped for bad input or flooding (0: not at all).</summary>
    [Range(0, 86_400)]
    public int KickBanSeconds { get; set; } = 10;

    /// <summary>A connection that has not said hello by then is closed, so half-open connections cannot fill the server.</summary>
    [Range(100, 600_000)]
    public int HelloTimeoutMs { get; set; } = 5000;

    /// <summary>Bytes of buffered creations and calls one room keeps for later joiners.</summary>
    [Range(1024, 64 * 1024 * 1024)]
    public int RoomBufferBytes { get; set; } = 256 * 1024;

    /// <summary>
    /// Megabytes the server lets clients make it hold: every room's buffered events plus the data
    /// queued to peers that do not take it. Past it, buffered calls and creations are refused and
    /// the peers with the longest queues are dropped.
    /// </summary>
    [Range(16, 64 * 1024)]
    public int MemoryBudgetMb { get; set; } = 256;

    /// <summary>Whole room lists one peer may ask for per second (each can be a thousand rooms long); more are refused.</summary>
    [Range(1, 1000)]
    public int RoomListsPerSecond { get; set; } = 2;

    /// <summary>Whole room lists one peer may ask for in a burst above that rate (joining the lobby is one).</summary>
    [Range(1, 1000)]
    public int RoomListBurst { get; set; } = 5;

    /// <summary>Reliable packets waiting for one peer; a peer that lets more pile up is too slow (or never acknowledges) and is dropped.</summary>
    [Range(16, 1_000_000)]
    public int MaxQueuedPacketsPerPeer { get; set; } = 512;

    /// <summary>HOST:PORT of the Redis through which several servers share one lobby; unset, this server runs alone.</summary>
    public string? Redis { get; set; }

    /// <summary>HOST:PORT that players are sent to for this server's rooms (default 127.0.0.1 and the port, fit for one machine only).</summary>
    public string? PublicAddress { get; set; }

    /// <summary>How often this server tells Redis it is alive, its load and its rooms, and reads the others'.</summary>
    [Range(20, 60_000)]
    public int ClusterHeartbeatMs { get; set; } = 250;

    /// <summary>A server silent this long is gone: its rooms leave every lobby and its room names are free again.</summary>
    [Range(100, 600_000)]
    public int ClusterExpiryMs { get; set; } = 3000;
}
