namespace Dashfire.Relay.Server;

/// <summary>The rooms of one game version and who watches its room list.</summary>
internal sealed class ServerLobby
{
    public Dictionary<string, ServerRoom> Rooms { get; } = new(StringComparer.Ordinal);
    public HashSet<ServerPeer> Subscribers { get; } = new();
    /// <summary>Everyone of this version, to tell them the room count.</summary>
    public HashSet<ServerPeer> Members { get; } = new();
    public int LastToldRoomCount { get; set; } = -1;
}
