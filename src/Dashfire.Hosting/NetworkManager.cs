using Dashfire.Engine;

namespace Dashfire.Hosting;

/// <summary>
/// Base of a server-based game's manager: one participant starts a server (or a host, server and
/// client in one), the others start clients. Override the callbacks to decide who may connect and
/// what a player is; the base versions give the usual behaviour.
/// </summary>
public class NetworkManager : Component, IFrameService
{
    /// <summary>Templates the server may spawn on clients.</summary>
    public List<Template> spawnPrefabs = new();
    /// <summary>What the base add-player creates for each connection.</summary>
    public Template? playerPrefab;
    public int maxConnections = 4;
    public string networkAddress = "127.0.0.1";
    public int networkPort = 7778;
    /// <summary>A client asks for its player as soon as it has connected.</summary>
    public bool autoCreatePlayer = true;

    private NetworkServer? server;
    private NetworkClient? client;
    private bool polling;

    public NetworkServer Server => server ??= new NetworkServer(this);
    public NetworkClient Client => client ??= new NetworkClient(this);

    /// <summary>Connections that have a live player object (one removed with its scene no longer counts).</summary>
    public int numPlayers => server is { Active: true } ? server.Connections.Values.Count(c => c.PlayerObject is { IsDestroyed: false }) : 0;

    public bool IsServer => server is { Active: true };
    public bool IsClient => client is { Active: true };

    public void StartServer()
    {
        if (IsServer) return;
        Server.Start(networkPort);
        Poll(true);
        OnStartServer();
    }

    public void StartClient()
    {
        if (IsClient) return;
        Poll(true);
        OnStartClient();
        Client.Connect(networkAddress, networkPort);
    }

    /// <summary>Server and client in this participant: the client talks to the server without a socket.</summary>
    public void StartHost()
    {
        StartServer();
        OnStartClient();
        var local = Server.AddLocalConnection();
        OnServerConnect(local);
        if (local.IsConnected) Client.ConnectLocal(local);
    }

    public void StopServer()
    {
        if (!IsServer) return;
        server!.Stop();
        OnStopServer();
        Poll(IsClient);
    }

    public void StopClient()
    {
        if (!IsClient) return;
        client!.Stop();
        OnStopClient();
        Poll(IsServer);
    }

    public void StopHost() { StopClient(); StopServer(); }

    // ---- callbacks --------------------------------------------------------------------------

    public virtual void OnStartServer() { }
    public virtual void OnStartClient() { }
    public virtual void OnStopServer() { }
    public virtual void OnStopClient() { }

    /// <summary>A client has connected to the server. The base accepts it.</summary>
    public virtual void OnServerConnect(NetworkConnection conn) { }

    /// <summary>A client left the server. The base removes its player object everywhere.</summary>
    public virtual void OnServerDisconnect(NetworkConnection conn)
    {
        if (conn.PlayerObject is { } player) Server.Destroy(player);
    }

    /// <summary>The server is asked to add a player for a connection. The base creates <see cref="playerPrefab"/>.</summary>
    public virtual void OnServerAddPlayer(NetworkConnection conn)
    {
        if (playerPrefab is null) { Log.Warning("No player template is set; no player was added."); return; }
        Server.AddPlayerForConnection(conn, Game.Instantiate(playerPrefab));
    }

    /// <summary>This client has connected. The base asks for a player when <see cref="autoCreatePlayer"/> is set.</summary>
    public virtual void OnClientConnect(NetworkConnection conn)
    {
        if (autoCreatePlayer) Client.AddPlayer();
    }

    /// <summary>This client has been disconnected. The base stops the client.</summary>
    public virtual void OnClientDisconnect(NetworkConnection conn) => StopClient();

    // ---- the frame poll ---------------------------------------------------------------------

    private void Poll(bool on)
    {
        if (on == polling) return;
        polling = on;
        if (on) Game.AddFrameService(this); else Game.RemoveFrameService(this);
    }

    void IFrameService.Poll(GameInstance game)
    {
        server?.Poll();
        client?.Poll();
    }

    protected override void OnDestroy() => StopHost();
}
