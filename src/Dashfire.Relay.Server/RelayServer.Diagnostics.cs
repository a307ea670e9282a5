namespace Dashfire.Relay.Server;

public sealed partial class RelayServer
{
    /// <summary>What a room keeps for later joiners: its live creations and its buffered calls (0, 0 for no such room).</summary>
    public (int Creations, int Calls) BufferOf(string gameVersion, string room)
    {
        if (!lobbies.TryGetValue(gameVersion, out var lobby) || !lobby.Rooms.TryGetValue(room, out var r)) return (0, 0);
        var creations = r.Buffer.Count(e => e.IsCreation);
        return (creations, r.Buffer.Count - creations);
    }
}
