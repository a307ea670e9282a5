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
    /// per tick with about one frame (17), at that much more latency.
    /// </summary>
    [Range(0, 100)] public int StreamHoldMs { get; set; } = 3;
    [Range(1, 100_000)] public int MessagesPerSecond { get; set; } = RelayLimits.MaxMessagesPerSecond;
    [Range(1, 100_000)] public int MessageBurst { get; set; } = RelayLimits.MessageBurst;
}
