using Dashfire.Relay.Protocol;

namespace Dashfire.Relay;

/// <summary>Who runs a remote call. All and AllBuffered include the sender, which runs it at once.</summary>
public enum RpcTarget : byte { All = 0, Others = 1, AllBuffered = 2, OthersBuffered = 3, MasterClient = 4 }

/// <summary>What a room is made with.</summary>
public sealed class RoomOptions
{
    /// <summary>0 means no limit other than the server's own.</summary>
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public Dictionary<string, object?> CustomRoomProperties { get; set; } = new(StringComparer.Ordinal);
    /// <summary>The keys of <see cref="CustomRoomProperties"/> that the lobby's room list shows.</summary>
    public string[] CustomRoomPropertiesForLobby { get; set; } = [];

    internal void Write(WireWriter w)
    {
        w.Int(MaxPlayers);
        w.Bool(IsOpen);
        w.Bool(IsVisible);
        w.Properties(CustomRoomProperties);
        w.Strings(CustomRoomPropertiesForLobby, RelayLimits.MaxLobbyKeys);
    }

    internal static RoomOptions Read(ref WireReader r) => new()
    {
        MaxPlayers = r.Int(),
        IsOpen = r.Bool(),
        IsVisible = r.Bool(),
        CustomRoomProperties = r.Properties(),
        CustomRoomPropertiesForLobby = r.Strings(RelayLimits.MaxLobbyKeys),
    };
}

