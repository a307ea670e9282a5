using Dashfire.Relay.Protocol;

namespace Dashfire.Relay.Server;

/// <summary>A room: its participants, properties, flags, creations and the buffer later joiners replay.</summary>
internal sealed class ServerRoom(string name, string version)
{
    public string Name { get; } = name;
    public string Version { get; } = version;
    public int MaxPlayers { get; set; }
    public bool IsOpen { get; set; } = true;
    public bool IsVisible { get; set; } = true;
    public Dictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);
    public string[] LobbyKeys { get; set; } = [];
    public List<ServerPeer> Participants { get; } = new();
    public int NextActor { get; set; } = 1;
    public int MasterActor { get; set; }
    public string? Scene { get; set; }

    /// <summary>Creations by first view id.</summary>
    public Dictionary<int, Creation> Creations { get; } = new();
    /// <summary>Every live view id to its creation's first id.</summary>
    public Dictionary<int, int> Views { get; } = new();
    /// <summary>Buffered creations and calls, in the order they happened.</summary>
    public List<BufferedEvent> Buffer { get; } = new();
    /// <summary>Bytes the buffer holds.</summary>
    public long BufferBytes { get; set; }
    /// <summary>When each participant last streamed, to know whom a receiver waits for.</summary>
    public Dictionary<int, long> LastStreamMs { get; } = new();

    /// <summary>Whether the lobby's list shows it (as last told to the lobby).</summary>
    public bool Listed { get; set; }
    public bool ListDirty { get; set; }
    public bool BufferFullWarned { get; set; }

    public bool ShouldList => IsVisible && IsOpen && Participants.Count > 0;
    public bool IsFull => MaxPlayers > 0 && Participants.Count >= MaxPlayers;

    public ServerPeer? Find(int actor) => Participants.Find(p => p.Actor == actor);

    public RoomListEntry ListEntry(bool removed)
    {
        var props = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var k in LobbyKeys)
            if (Properties.TryGetValue(k, out var v)) props[k] = v;
        return new RoomListEntry(Name, Participants.Count, MaxPlayers, IsOpen, IsVisible, removed, removed ? new() : props);
    }

    /// <summary>Scene objects (ids below one block) exist in every room's scene without a creation.</summary>
    public bool ViewExists(int viewId) => viewId is > 0 and < RelayLimits.ViewIdBlock || Views.ContainsKey(viewId);

    /// <summary>The actor allowed to write a view's stream or remove it: its owner, or the master for the room's own.</summary>
    public int Controller(int viewId)
    {
        if (viewId is > 0 and < RelayLimits.ViewIdBlock) return MasterActor;
        if (!Views.TryGetValue(viewId, out var b)) return -1;
        var owner = Creations[b].Owner;
        return owner == 0 ? MasterActor : owner;
    }
}

internal sealed record Creation(int BaseViewId, int ViewCount, int Owner, int Creator);

/// <summary>A creation (ViewId is its first id) or a call, kept as the bytes a joiner is sent.</summary>
internal sealed record BufferedEvent(bool IsCreation, int ViewId, byte[] Bytes);
