/*
 * Puts the lobby server under awkward conditions: clients racing for one place, a scene change
 * that removes players, a host outside the menu, and malformed bytes. LobbyHarness makes the
 * managers and steps their games; the server must be started before the clients are made, because
 * they take its port. RawClient stands outside the harness and has to be polled by the test
 * itself.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Dashfire.Engine;
using Dashfire.Game;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Dashfire.Hosting.Tests;

/// <summary>The server-based lobby with the shipped "SpawnablePrefabs", and what a careless or hostile client does to it.</summary>
[Collection(LobbyHarness.Collection)]
public sealed class LobbyServerFaultTests : IDisposable
{
    private readonly LobbyHarness net = new(ContentLibrary.Locate()!);

    [Fact]
    public void The_shipped_spawnable_templates_give_each_client_its_room_player()
    {
        var server = net.Manager();
        server.StartServer();
        // The test adds nothing to this list itself; StartServer has filled it from the content.
        Assert.Contains("SpawnablePrefabs/RoomPlayer", server.spawnPrefabs.Select(t => t.Name));
        var client = net.Manager();
        client.StartClient();
        Assert.True(client.Client.Prefabs.ContainsKey("SpawnablePrefabs/RoomPlayer"));
        net.Until(() => LobbyHarness.RoomPlayers(client) == 1, "the room player reaches the client");
        // Single also fails if the client has more than one spawned object.
        Assert.True(client.Client.Spawned.Values.Single().IsLocalPlayer);
    }

    [Fact]
    public void Two_clients_arriving_together_at_a_server_with_one_place_do_not_both_get_in()
    {
        var server = net.Manager(maxConnections: 1);
        server.StartServer();
        var first = net.Manager();
        var second = net.Manager();
        first.StartClient();
        second.StartClient();
        // Both connect before any frame is stepped, so which one is refused is left open.
        net.Until(() => !first.IsClient || !second.IsClient, "one of them is sent away");
        // Another 300 ms of stepping gives a late second admission time to show before the counts
        // are read.
        net.Run(300);
        Assert.Single(server.Server.Connections);
        Assert.Equal(1, server.numPlayers);
    }

    [Fact]
    public void The_player_count_forgets_players_removed_with_their_scene()
    {
        var server = net.Manager();
        server.StartServer();
        var client = net.Manager();
        client.StartClient();
        net.Until(() => server.numPlayers == 1, "the player is added");
        server.Game.Scenes.LoadScene("Game");
        // The scene change is not complete when LoadScene returns, so the games are stepped until
        // the new scene is active.
        net.Until(() => server.Game.Scenes.ActiveSceneName == "Game", "the server changes scene");
        Assert.Equal(0, LobbyHarness.RoomPlayers(server));
        // The client has not been stopped, so the count has to fall because the player objects are
        // gone, not because a connection closed.
        Assert.Equal(0, server.numPlayers);
    }

    [Fact]
    public void A_host_refused_its_own_connection_does_not_list_it()
    {
        // The manager takes players in "Menu", so starting the host in "Game" gets its own local
        // connection refused while the server part keeps running.
        var host = net.Manager(scene: "Game");
        host.StartHost();
        Assert.True(host.IsServer);
        Assert.False(host.IsClient);
        Assert.Empty(host.Server.Connections);
    }

    /// <summary>
    /// Each row pairs a description, used in the timeout message, with the bytes sent exactly as
    /// they stand.
    /// </summary>
    public static TheoryData<string, byte[]> Broken => new()
    {
        { "a truncated spawn", [2, 1, 0] },
        { "a string longer than it says", [2, 1, 0, 0, 0, 0xFF, 0x7F, 65] },
        { "an unknown kind", [99] },
        { "an add-player with a tail", [1, 0xAB] },
    };

    [Theory, MemberData(nameof(Broken))]
    public void A_malformed_message_drops_its_sender_and_the_server_goes_on(string what, byte[] bytes)
    {
        var server = net.Manager();
        server.StartServer();
        var good = net.Manager();
        good.StartClient();
        net.Until(() => server.numPlayers == 1, "the good client is in");

        // Port throws until a manager of the harness is a server, so this has to follow
        // StartServer.
        using var raw = new RawClient(net.Port);
        // Until steps the harness's games but knows nothing of this client, so the condition polls
        // it before looking at its flag.
        net.Until(() => { raw.Poll(); return raw.Connected; }, "the raw client connects");
        raw.Send(bytes);
        net.Until(() => { raw.Poll(); return raw.Closed; }, $"the sender of {what} is dropped", 8000);
        // The well-behaved client is the control: dropping the sender must leave it connected, as
        // the one connection that remains.
        Assert.True(good.Client.IsConnected);
        Assert.Single(server.Server.Connections);
    }

    /// <summary>
    /// A bare LiteNetLib peer that can send bytes the game's own client would not produce. Its
    /// flags are set by callbacks that run inside Poll, so they stay unchanged until someone polls.
    /// </summary>
    private sealed class RawClient : INetEventListener, IDisposable
    {
        private readonly NetManager manager;
        private NetPeer? peer;
        public bool Connected, Closed;

        public RawClient(int port)
        {
            // LiteNetLib counts this in milliseconds: after 2 s of silence it ends the connection
            // itself, and that sets Closed as well.
            manager = new NetManager(this) { DisconnectTimeout = 2000 };
            manager.Start();
            var w = new NetDataWriter();
            // This text travels with the connection request, ahead of any message.
            w.Put("Dashfire.Hosting/1");
            peer = manager.Connect("127.0.0.1", port, w);
        }

        /// <summary>
        /// Reliable delivery resends a lost packet, so the test does not hang on a single one
        /// arriving.
        /// </summary>
        public void Send(byte[] bytes) => peer!.Send(bytes, DeliveryMethod.ReliableOrdered);
        public void Poll() => manager.PollEvents();
        public void Dispose() => manager.Stop();
        public void OnPeerConnected(NetPeer p) => Connected = true;
        public void OnPeerDisconnected(NetPeer p, DisconnectInfo info) => Closed = true;
        public void OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
        public void OnNetworkReceive(NetPeer p, NetPacketReader reader, byte channel, DeliveryMethod method) { }
        public void OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) { }
        public void OnNetworkLatencyUpdate(NetPeer p, int latency) { }
        /// <summary>
        /// This peer only dials out, so it turns down anyone who tries to connect to it.
        /// </summary>
        public void OnConnectionRequest(ConnectionRequest request) => request.Reject();
    }

    public void Dispose() => net.Dispose();
}
