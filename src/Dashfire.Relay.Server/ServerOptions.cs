using Dashfire.Relay.Protocol;

namespace Dashfire.Relay.Server;

public sealed class ServerOptions
{
    public int Port { get; set; } = RelayLimits.DefaultPort;
    public int MaxRooms { get; set; } = 1000;
    public int MaxPeers { get; set; } = 4000;
    /// <summary>
    /// The longest a stream update waits for the other senders of its room before going out
    /// without them. Short keeps the added latency low for clients that send on the shared tick
    /// within a millisecond; clients that can send only on 60 fps frames pack into one datagram
    /// per tick with about one frame (17), at that much more latency.
    /// </summary>
    public int StreamHoldMs { get; set; } = 3;
    public int MessagesPerSecond { get; set; } = RelayLimits.MaxMessagesPerSecond;
    public int MessageBurst { get; set; } = RelayLimits.MessageBurst;
}
