namespace Dashfire.Relay.Protocol;

/// <summary>
/// Every bound the server enforces and the client respects. A message past a wire bound is
/// malformed (its sender is dropped); a name or table past a rule bound is refused politely.
/// </summary>
public static class RelayLimits
{
    /// <summary>The port the server listens on unless told otherwise, and the client's default.</summary>
    public const int DefaultPort = 47777;

    /// <summary>The largest message either side accepts; a bigger one drops its sender.</summary>
    public const int MaxMessageBytes = 8 * 1024;

    /// <summary>
    /// LiteNetLib would reassemble up to 65535 fragments; a few cover our largest message, even
    /// at the smallest packet size a path may allow (about 500 bytes of payload).
    /// </summary>
    public const int MaxFragments = 24;

    /// <summary>
    /// Room for what the server adds when it relays a client's message (the sender's actor, a
    /// longer sequence number): calls and stream updates from clients must leave this much free.
    /// </summary>
    public const int RelayHeadroomBytes = 16;

    /// <summary>The largest call or stream update a client may send, so its relayed form still fits.</summary>
    public const int MaxRelayedMessageBytes = MaxMessageBytes - RelayHeadroomBytes;

    public const int MaxStringBytes = 512;
    public const int MaxArrayLength = 64;
    public const int MaxNameLength = 32;
    public const int MaxPropertyKeyLength = 32;
    public const int MaxPropertiesPerTable = 32;
    public const int MaxPropertyValueBytes = 1024;

    /// <summary>
    /// Encoded bytes of a whole room table and of each participant's table. Together with the name
    /// bounds they keep the largest possible join message (every participant, every lobby key,
    /// every table full) under <see cref="MaxMessageBytes"/>, so no room can grow too big to join.
    /// </summary>
    public const int MaxRoomPropertyBytes = 1600;
    public const int MaxPlayerPropertyBytes = 192;
    public const int MaxTemplatePathLength = 96;
    public const int MaxMethodNameLength = 64;
    public const int MaxCallArguments = 16;
    public const int MaxStreamValues = 32;
    public const int MaxStreamObjects = 64;
    public const int MaxLobbyKeys = 16;
    public const int MaxPlayersPerRoom = 16;
    public const int MaxQueryLength = 128;

    /// <summary>Networked objects a participant may hold at once; its ids come from its own block.</summary>
    public const int ViewIdBlock = 1000;

    /// <summary>Buffered calls and creations a room keeps for later joiners.</summary>
    public const int MaxBufferedEvents = 4096;

    /// <summary>Sustained messages per second per peer, and the burst allowed above it.</summary>
    public const int MaxMessagesPerSecond = 240;
    public const int MessageBurst = 480;

    /// <summary>The key a client must present to connect; it keeps stray UDP traffic out, it is no secret.</summary>
    public const string ConnectionKey = "Dashfire.Relay/1";
}
