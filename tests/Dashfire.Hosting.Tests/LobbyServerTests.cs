/*
 * Runs the normal life of the server-based lobby: joining, being turned away, leaving, and hosting
 * with a local player. The constructor writes a small content folder with two templates, and the
 * harness loads its games from it. Each test starts its server or host first, then makes clients,
 * and steps all the games together with Until or Run, since nothing arrives over the sockets
 * without frames. Dispose stops the games and then removes the folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Dashfire.Engine;
using Dashfire.Game;
using Dashfire.Hosting;

namespace Dashfire.Hosting.Tests;

/// <summary>The server-based lobby over real loopback sockets: a host game and client games stepped together.</summary>
[Collection(LobbyHarness.Collection)]
public sealed class LobbyServerTests : IDisposable
{
    private readonly string content;
    private readonly LobbyHarness net;

    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder and harness.
    /// </summary>
    public LobbyServerTests()
    {
        content = Path.Combine(Path.GetTempPath(), "dashfire-hosting-tests", Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(content, "templates", "SpawnablePrefabs");
        Directory.CreateDirectory(dir);
        // The assetId repeats the template's path under "templates", the same name the tests
        // expect in the registered list.
        File.WriteAllText(Path.Combine(dir, "RoomPlayer.json"), """
            { "name": "RoomPlayer", "components": [
                { "type": "NetworkIdentity", "fields": { "assetId": "SpawnablePrefabs/RoomPlayer" } },
                { "type": "NetworkRoomPlayerLobby" } ] }
            """);
        // A second template that is not the room player shows that registration covers the folder,
        // not just the prefab in use.
        File.WriteAllText(Path.Combine(dir, "Crate.json"), """{ "name": "Crate" }""");
        // The files are in place before any Manager call, which loads the RoomPlayer template from
        // them.
        net = new LobbyHarness(content);
    }

    [Fact]
    public void In_the_menu_scene_a_client_gets_a_room_player_spawned_from_the_registered_templates()
    {
        var server = net.Manager();
        // This stray entry would make three names if starting the server appended to the list;
        // exactly two are expected.
        server.spawnPrefabs.Add(server.roomPlayerPrefab!); // replaced on start
        server.StartServer();
        Assert.Equal(["SpawnablePrefabs/Crate", "SpawnablePrefabs/RoomPlayer"], server.spawnPrefabs.Select(t => t.Name));

        var client = net.Manager();
        client.StartClient();
        // Checked before any frame is stepped, so the client's templates are registered by
        // StartClient itself and not by something the server sent.
        Assert.Equal(2, client.Client.Prefabs.Count);
        net.Until(() => LobbyHarness.RoomPlayers(client) == 1, "the room player reaches the client");
        Assert.Equal(1, server.numPlayers);
        Assert.Equal(1, LobbyHarness.RoomPlayers(server));
        Assert.True(client.Client.Spawned.Values.Single().IsLocalPlayer);

        client.StopClient();
        // The server learns of the departure over the network, so its count falls some frames
        // after StopClient.
        net.Until(() => server.numPlayers == 0, "the server notices the client left");
        Assert.Equal(0, LobbyHarness.RoomPlayers(server));
    }

    [Fact]
    public void A_connection_to_a_full_server_is_disconnected_at_once()
    {
        var server = net.Manager(maxConnections: 1);
        server.StartServer();
        var first = net.Manager();
        first.StartClient();
        // Waiting here settles who holds the only place, so the second client must be the one
        // refused.
        net.Until(() => server.numPlayers == 1, "the first player is added");

        var second = net.Manager();
        second.StartClient();
        net.Until(() => !second.IsClient, "the second client is sent away");
        Assert.Equal(1, server.numPlayers);
        Assert.True(first.Client.IsConnected);
        Assert.Single(server.Server.Connections);
    }

    [Fact]
    public void A_connection_outside_the_menu_scene_is_disconnected_and_an_add_player_there_creates_nothing()
    {
        var server = net.Manager();
        server.StartServer();
        // With autoCreatePlayer off the client stays connected without a player, which leaves the
        // request to be sent by hand later.
        var waiting = net.Manager(autoCreatePlayer: false);
        waiting.StartClient();
        net.Until(() => waiting.Client.IsConnected, "the waiting client is accepted in the menu");

        server.Game.Scenes.LoadScene("Game");
        net.Until(() => server.Game.Scenes.ActiveSceneName == "Game", "the server leaves the menu");
        // The connection was accepted in the menu, but the request arrives after the server has
        // left it.
        waiting.Client.AddPlayer();
        // That nothing happens cannot be waited for, so the request gets 150 ms to arrive and be
        // handled before the counts are read.
        net.Run(150);
        Assert.Equal(0, server.numPlayers);
        Assert.Equal(0, LobbyHarness.RoomPlayers(server));

        var late = net.Manager();
        late.StartClient();
        net.Until(() => !late.IsClient, "the late client is sent away");
        Assert.Equal(0, LobbyHarness.RoomPlayers(late));
    }

    [Fact]
    public void Connecting_and_disconnecting_raise_the_static_events_only_for_subscribers()
    {
        var server = net.Manager();
        server.StartServer();

        // This client connects before anyone subscribes, so raising the event with no listener
        // must not fail. It also stays out of the counts below.
        var quiet = net.Manager();
        quiet.StartClient();
        net.Until(() => quiet.Client.IsConnected, "a client connects with nobody listening");

        var connected = 0;
        var disconnected = 0;
        // Kept in variables so that the very same delegates can be removed again in the finally
        // block.
        Action onConnected = () => connected++, onDisconnected = () => disconnected++;
        NetworkManagerLobby.OnClientConnected += onConnected;
        NetworkManagerLobby.OnClientDisconnected += onDisconnected;
        try
        {
            var heard = net.Manager();
            heard.StartClient();
            net.Until(() => connected == 1, "the connect event");
            // The connect event can come before the server has added the player, and the next step
            // needs both connections in place.
            net.Until(() => server.numPlayers == 2, "both players are added");
            // Takes the highest id to be the client that joined last; the check on heard below
            // confirms that the right one was dropped.
            server.Server.Connections.Values.MaxBy(c => c.ConnectionId)!.Disconnect();
            net.Until(() => disconnected == 1, "the disconnect event");
            Assert.False(heard.IsClient);
        }
        finally
        {
            // Static events outlive the test, so listeners left behind would go on counting the
            // clients of later tests.
            NetworkManagerLobby.OnClientConnected -= onConnected;
            NetworkManagerLobby.OnClientDisconnected -= onDisconnected;
        }
    }

    [Fact]
    public void A_host_serves_its_own_player_without_a_socket_between_them()
    {
        var host = net.Manager();
        host.StartHost();
        Assert.True(host.IsServer && host.IsClient && host.Client.IsLocal);
        // No frame has been stepped since StartHost, so the host's own player must be added within
        // that call.
        Assert.Equal(1, host.numPlayers);
        Assert.Equal(1, LobbyHarness.RoomPlayers(host));

        var client = net.Manager();
        client.StartClient();
        // One is the host's player and the other the client's own, so players that were there
        // before a client joined must reach it too.
        net.Until(() => LobbyHarness.RoomPlayers(client) == 2, "the client sees both room players");
        Assert.Equal(2, host.numPlayers);
    }

    public void Dispose()
    {
        // The games are shut down before the folder they read from is deleted.
        net.Dispose();
        // A folder that is still in use stays behind in the temporary directory rather than
        // failing the test.
        try { Directory.Delete(content, true); } catch (IOException) { }
    }
}
