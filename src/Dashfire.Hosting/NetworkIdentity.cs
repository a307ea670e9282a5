using Dashfire.Engine;

namespace Dashfire.Hosting;

/// <summary>Marks an object the server spawns on its clients; <see cref="assetId"/> names its template.</summary>
public sealed class NetworkIdentity : Component
{
    /// <summary>The template clients create it from ("SpawnablePrefabs/RoomPlayer").</summary>
    public string assetId = "";

    public uint NetId { get; internal set; }
    /// <summary>On the server: the connection whose player this is.</summary>
    public NetworkConnection? ConnectionToClient { get; internal set; }
    /// <summary>On a client: this is the client's own player.</summary>
    public bool IsLocalPlayer { get; internal set; }
}
