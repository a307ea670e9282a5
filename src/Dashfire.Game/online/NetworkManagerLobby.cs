using Dashfire.Engine;
using Dashfire.Hosting;

namespace Dashfire.Game;

/// <summary>
/// The lobby of the server-based layer: takes connections and players only in its menu scene
/// and while it has room, and knows the spawnable templates of "SpawnablePrefabs".
/// </summary>
public class NetworkManagerLobby : NetworkManager
{
    public const string SpawnableFolder = "SpawnablePrefabs";

    /// <summary>The only scene in which connections and players are accepted.</summary>
    public string menuScene = "";
    /// <summary>What each added player becomes (a template carrying <see cref="NetworkRoomPlayerLobby"/>).</summary>
    public Template? roomPlayerPrefab;

    public static event Action? OnClientConnected;
    public static event Action? OnClientDisconnected;

    public override void OnServerConnect(NetworkConnection conn)
    {
        if (numPlayers >= maxConnections || Scenes.ActiveSceneName != menuScene)
        {
            conn.Disconnect();
            return;
        }
    }

    public override void OnServerAddPlayer(NetworkConnection conn)
    {
        if (Scenes.ActiveSceneName != menuScene || roomPlayerPrefab is null) return;
        var roomPlayerInstance = Game.Instantiate(roomPlayerPrefab);
        Server.AddPlayerForConnection(conn, roomPlayerInstance);
    }

    public override void OnClientConnect(NetworkConnection conn)
    {
        base.OnClientConnect(conn);
        OnClientConnected?.Invoke();
    }

    public override void OnClientDisconnect(NetworkConnection conn)
    {
        base.OnClientDisconnect(conn);
        OnClientDisconnected?.Invoke();
    }

    public override void OnStartServer() => spawnPrefabs = HostingResources.LoadAll(Game, SpawnableFolder);

    public override void OnStartClient()
    {
        foreach (var prefab in HostingResources.LoadAll(Game, SpawnableFolder)) Client.RegisterPrefab(prefab);
    }
}
