using Dashfire.Relay.Protocol;

namespace Dashfire.Relay.Server.Cluster;

/// <summary>Another live server as its last heartbeat described it.</summary>
internal sealed record ClusterServer(string Id, string Address, int Rooms, int Peers);

/// <summary>A room that lives on another server, as listed in every lobby.</summary>
internal sealed record RemoteRoom(string Version, ClusterServer Server, RoomListEntry Entry, byte[] Row);

/// <summary>What this server last read of the others: immutable, swapped whole by the Redis loop.</summary>
internal sealed class ClusterView
{
    public static readonly ClusterView Empty = new([], new Dictionary<string, Dictionary<string, RemoteRoom>>());

    public ClusterView(IReadOnlyList<ClusterServer> servers, Dictionary<string, Dictionary<string, RemoteRoom>> rooms)
    {
        Servers = servers;
        Rooms = rooms;
    }

    /// <summary>The other live servers.</summary>
    public IReadOnlyList<ClusterServer> Servers { get; }
    /// <summary>Their rooms by game version, then by name.</summary>
    public Dictionary<string, Dictionary<string, RemoteRoom>> Rooms { get; }

    public RemoteRoom? Find(string version, string name) => Rooms.TryGetValue(version, out var v) && v.TryGetValue(name, out var r) ? r : null;
    public int Count(string version) => Rooms.TryGetValue(version, out var v) ? v.Count : 0;
}

/// <summary>This server as the poll thread last pictured it for Redis: its load and its listed rooms (encoded rows).</summary>
internal sealed record LocalPicture(int Rooms, int Peers, IReadOnlyList<PublishedRoom> Published);

internal sealed record PublishedRoom(string Version, string Name, byte[] Row);

internal enum ClaimResult { Won, Taken, Unavailable }
