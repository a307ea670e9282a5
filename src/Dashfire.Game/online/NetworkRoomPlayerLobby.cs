using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>The per-connection player object of the server-based lobby; it holds nothing yet.</summary>
public class NetworkRoomPlayerLobby : Component
{
}
