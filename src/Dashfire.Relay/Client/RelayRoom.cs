/*
 * Keeps the client's local picture of its current room, plus the entries a lobby listing is made
 * of. A write to a room flag goes through the owning client first and changes the local field only
 * if the client accepts it, while SetFlags stores values without asking. Property changes are
 * likewise handed to the client. RelayRoomInfo stands apart: it has no client and cannot be
 * changed after construction.
 */
namespace Dashfire.Relay;

/// <summary>The room the client is in: properties, flags, participants and master.</summary>
public sealed class RelayRoom
{
    private readonly RelayClient client;
    internal readonly Dictionary<string, object?> Props = new(StringComparer.Ordinal);
    /// <summary>
    /// Sorted by actor number, so Players, and the client's player arrays built from it, list
    /// participants in ascending order.
    /// </summary>
    internal readonly SortedDictionary<int, RelayParticipant> Members = new();
    private int maxPlayers;
    private bool isOpen = true, isVisible = true;

    internal RelayRoom(RelayClient client, string name) { this.client = client; Name = name; }

    public string Name { get; }
    public int MasterClientId { get; internal set; }
    public string[] PropertiesListedInLobby { get; internal set; } = [];
    public string? Scene { get; internal set; }
    public int PlayerCount => Members.Count;
    public IReadOnlyDictionary<int, RelayParticipant> Players => Members;
    public IReadOnlyDictionary<string, object?> CustomProperties => Props;

    public int MaxPlayers
    {
        get => maxPlayers;
        // Null marks a flag as untouched, so only the limit is requested here; on false the getter
        // keeps returning the old value.
        set { if (client.SetRoomFlags(value, null, null)) maxPlayers = value; }
    }

    public bool IsOpen
    {
        get => isOpen;
        set { if (client.SetRoomFlags(null, value, null)) isOpen = value; }
    }

    public bool IsVisible
    {
        get => isVisible;
        set { if (client.SetRoomFlags(null, null, value)) isVisible = value; }
    }

    /// <summary>
    /// Writes the fields directly, because going through the property setters would send each value
    /// back out as a change request.
    /// </summary>
    internal void SetFlags(int max, bool open, bool visible) { maxPlayers = max; isOpen = open; isVisible = visible; }

    /// <summary>Changes room properties for everyone; a null value removes a key.</summary>
    public bool SetCustomProperties(IReadOnlyDictionary<string, object?> changes) => client.SetRoomProperties(changes);

    /// <summary>
    /// Returns null for an actor number not in the room, so callers such as RelayView.Owner must
    /// expect null.
    /// </summary>
    public RelayParticipant? GetPlayer(int actor) => Members.GetValueOrDefault(actor);

    public override string ToString() => $"{Name} ({PlayerCount}/{MaxPlayers})";
}

/// <summary>A room as the lobby lists it: name, counts, flags and its lobby-visible properties.</summary>
public sealed class RelayRoomInfo
{
    internal RelayRoomInfo(Protocol.RoomListEntry e)
    {
        Name = e.Name; PlayerCount = e.PlayerCount; MaxPlayers = e.MaxPlayers; IsOpen = e.IsOpen; IsVisible = e.IsVisible;
        RemovedFromList = e.Removed; CustomProperties = e.Properties;
    }

    public string Name { get; }
    public int PlayerCount { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; }
    public bool IsVisible { get; }
    public bool RemovedFromList { get; }
    public IReadOnlyDictionary<string, object?> CustomProperties { get; }

    public override string ToString() => RemovedFromList ? $"{Name} (removed)" : $"{Name} ({PlayerCount}/{MaxPlayers})";
}
