using Dashfire.Relay.Protocol;

namespace Dashfire.Relay.Server;

public sealed class ServerOptions
{
    public int Port { get; set; } = RelayLimits.DefaultPort;
    public int MaxRooms { get; set; } = 1000;
    public int MaxPeers { get; set; } = 4000;
    /// <summary>
    /// The longest a stream update waits for the other senders of its room before going out
    /// without them. Short keeps the added latency low; clients that send only on frame
    /// boundaries (60 fps) pack better with about one frame (17 ms).
    /// </summary>
    public int StreamHoldMs { get; set; } = 3;
    public int MessagesPerSecond { get; set; } = RelayLimits.MaxMessagesPerSecond;
    public int MessageBurst { get; set; } = RelayLimits.MessageBurst;
}
