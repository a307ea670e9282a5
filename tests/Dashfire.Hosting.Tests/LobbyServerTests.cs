using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Dashfire.Engine;
using Dashfire.Game;
using Dashfire.Hosting;

namespace Dashfire.Hosting.Tests;

/// <summary>The server-based lobby over real loopback sockets: a host game and client games stepped together.</summary>
public sealed class LobbyServerTests : IDisposable
{
    private readonly string content;
    private readonly List<GameInstance> games = new();
    private readonly int port = FreePort();

    public LobbyServerTests()
    {
        content = Path.Combine(Path.GetTempPath(), "dashfire-hosting-tests", Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(content, "templates", "SpawnablePrefabs");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "RoomPlayer.json"), """
            { "name": "RoomPlayer", "components": [
                { "type": "NetworkIdentity", "fields": { "assetId": "SpawnablePrefabs/RoomPlayer" } },
                { "type": "NetworkRoomPlayerLobby" } ] }
            """);
        File.WriteAllText(Path.Combine(dir, "Crate.json"), """{ "name": "Crate" }""");
    }

    private NetworkManagerLobby Manager(int maxConnections = 4, bool autoCreatePlayer = true)
    {
        var game = new GameInstance(new GameOptions { InMemorySettings = true, Seed = 1, ContentRoot = content });
        game.Scenes.Register("Menu", _ => { });
        game.Scenes.Register("Game", _ => { });
        game.Scenes.LoadNow("Menu");
        games.Add(game);
        using var _ = game.Enter();
        var obj = game.CreateObject("NetworkManager");
        game.KeepAcrossLoads(obj);
        var m = obj.AddComponent<NetworkManagerLobby>();
        m.menuScene = "Menu";
        m.networkPort = port;
        m.maxConnections = maxConnections;
        m.autoCreatePlayer = autoCreatePlayer;
        m.roomPlayerPrefab = game.Content.LoadTemplate("SpawnablePrefabs/RoomPlayer");
        return m;
    }

    private void Until(Func<bool> condition, string what, int timeoutMs = 5000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) throw new TimeoutException($"Timed out waiting until {what}.");
            foreach (var g in games) g.Tick(1 / 60f);
            Thread.Sleep(1);
        }
    }

    private void Run(int ms) { var sw = Stopwatch.StartNew(); while (sw.ElapsedMilliseconds < ms) { foreach (var g in games) g.Tick(1 / 60f); Thread.Sleep(1); } }

    private static int RoomPlayers(NetworkManager m) => m.Game.Scene.FindObjectsOfType<NetworkRoomPlayerLobby>().Count;

    [Fact]
    public void In_the_menu_scene_a_client_gets_a_room_player_spawned_from_the_registered_templates()
    {
        var server = Manager();
        server.spawnPrefabs.Add(server.roomPlayerPrefab!); // replaced on start
        server.StartServer();
        Assert.Equal(["SpawnablePrefabs/Crate", "SpawnablePrefabs/RoomPlayer"], server.spawnPrefabs.Select(t => t.Name));

        var client = Manager();
        client.StartClient();
        Assert.Equal(2, client.Client.Prefabs.Count);
        Until(() => RoomPlayers(client) == 1, "the room player reaches the client");
        Assert.Equal(1, server.numPlayers);
        Assert.Equal(1, RoomPlayers(server));
        Assert.True(client.Client.Spawned.Values.Single().IsLocalPlayer);

        client.StopClient();
        Until(() => server.numPlayers == 0, "the server notices the client left");
        Assert.Equal(0, RoomPlayers(server));
    }

    [Fact]
    public void A_connection_to_a_full_server_is_disconnected_at_once()
    {
        var server = Manager(maxConnections: 1);
        server.StartServer();
        var first = Manager();
        first.StartClient();
        Until(() => server.numPlayers == 1, "the first player is added");

        var second = Manager();
        second.StartClient();
        Until(() => !second.IsClient, "the second client is sent away");
        Assert.Equal(1, server.numPlayers);
        Assert.True(first.Client.IsConnected);
        Assert.Single(server.Server.Connections);
    }

    [Fact]
    public void A_connection_outside_the_menu_scene_is_disconnected_and_an_add_player_there_creates_nothing()
    {
        var server = Manager();
        server.StartServer();
        var waiting = Manager(autoCreatePlayer: false);
        waiting.StartClient();
        Until(() => waiting.Client.IsConnected, "the waiting client is accepted in the menu");

        server.Game.Scenes.LoadScene("Game");
        Until(() => server.Game.Scenes.ActiveSceneName == "Game", "the server leaves the menu");
        waiting.Client.AddPlayer();
        Run(150);
        Assert.Equal(0, server.numPlayers);
        Assert.Equal(0, RoomPlayers(server));

        var late = Manager();
        late.StartClient();
        Until(() => !late.IsClient, "the late client is sent away");
        Assert.Equal(0, RoomPlayers(late));
    }

    [Fact]
    public void Connecting_and_disconnecting_raise_the_static_events_only_for_subscribers()
    {
        var server = Manager();
        server.StartServer();

        var quiet = Manager();
        quiet.StartClient();
        Until(() => quiet.Client.IsConnected, "a client connects with nobody listening");

        var connected = 0;
        var disconnected = 0;
        Action onConnected = () => connected++, onDisconnected = () => disconnected++;
        NetworkManagerLobby.OnClientConnected += onConnected;
        NetworkManagerLobby.OnClientDisconnected += onDisconnected;
        try
        {
            var heard = Manager();
            heard.StartClient();
            Until(() => connected == 1, "the connect event");
            Until(() => server.numPlayers == 2, "both players are added");
            server.Server.Connections.Values.MaxBy(c => c.ConnectionId)!.Disconnect();
            Until(() => disconnected == 1, "the disconnect event");
            Assert.False(heard.IsClient);
        }
        finally
        {
            NetworkManagerLobby.OnClientConnected -= onConnected;
            NetworkManagerLobby.OnClientDisconnected -= onDisconnected;
        }
    }

    [Fact]
    public void A_host_serves_its_own_player_without_a_socket_between_them()
    {
        var host = Manager();
        host.StartHost();
        Assert.True(host.IsServer && host.IsClient && host.Client.IsLocal);
        Assert.Equal(1, host.numPlayers);
        Assert.Equal(1, RoomPlayers(host));

        var client = Manager();
        client.StartClient();
        Until(() => RoomPlayers(client) == 2, "the client sees both room players");
        Assert.Equal(2, host.numPlayers);
    }

    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    public void Dispose()
    {
        foreach (var g in games) g.Dispose();
        foreach (var g in games) foreach (var m in g.Scene.FindObjectsOfType<NetworkManager>(true)) m.StopHost();
        try { Directory.Delete(content, true); } catch (IOException) { }
    }
}
