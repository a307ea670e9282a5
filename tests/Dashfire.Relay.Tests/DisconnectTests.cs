/*
 * Checks which DisconnectCause a game hears for each way a connection can fail or end, and that
 * connection settings and clients belong to one game instance. Tests that depend on real timeouts
 * or a real shutdown use UDP, while the kick and the full server run in memory. Each test attaches
 * a Listener before the event it provokes, then steps the net until a cause arrives.
 */
using Dashfire.Engine;
using Dashfire.Relay.Transport;

namespace Dashfire.Relay.Tests;

public class DisconnectTests
{
    private static RelayClient C(GameInstance g) => RelayClient.For(g);

    [Fact]
    public void No_server_at_the_stored_address_gives_ExceptionOnConnect()
    {
        using var net = TestNet.Udp();
        var g = net.Game("A");
        // Points the game at a UDP port that was just found free, so nothing there answers.
        g.Settings.SetInt(RelayClient.PortKey, TestNet.FreeUdpPort());
        var heard = Listener.On(g);
        C(g).ConnectUsingSettings();
        Assert.Equal(ClientState.Connecting, C(g).State);
        Assert.False(C(g).ConnectUsingSettings()); // a second request while connecting is ignored
        net.Until(() => heard.Cause is not null, "the connection fails", 10000);
        Assert.Equal(DisconnectCause.ExceptionOnConnect, heard.Cause);
        Assert.False(C(g).IsConnected);
    }

    [Fact]
    public void A_real_connection_reaches_the_master_and_our_own_disconnect_is_DisconnectByClientLogic()
    {
        using var net = TestNet.Udp();
        var g = net.Game("A");
        var heard = Listener.On(g);
        C(g).ConnectUsingSettings();
        net.Until(() => C(g).IsConnectedAndReady, "connected", 8000);
        // The whole list is compared, so a successful connection must raise this one event and
        // nothing else.
        Assert.Equal(["master"], heard.Events);
        C(g).Disconnect();
        net.Until(() => heard.Cause is not null, "disconnected", 8000);
        Assert.Equal(DisconnectCause.DisconnectByClientLogic, heard.Cause);
    }

    [Fact]
    public void A_server_that_stops_answering_gives_ClientTimeout_and_leaves_the_room()
    {
        using var net = TestNet.Udp(clientTimeoutMs: 1500);
        // The seat is kept a short while here; the client tries to come back, then gives up.
        net.Server.SeatKeptMs = 2000;
        var g = net.Room("R", "A")[0];
        var heard = Listener.On(g);
        ((LiteNetServerTransport)net.ServerTransport).Abandon();
        net.ServerRunning = false;
        // The limit has to cover the 1500 ms before the client notices the silence plus the 2000
        // ms it spends trying to come back.
        net.Until(() => heard.Cause is not null, "the client notices", 10000);
        Assert.Equal(DisconnectCause.ClientTimeout, heard.Cause);
        // Order matters: the game is told it left the room before it hears of the disconnect, and
        // the failed attempts to return add no events of their own.
        Assert.Equal(["left room", "disconnected ClientTimeout"], heard.Events);
        Assert.False(C(g).InRoom);
    }

    [Fact]
    public void A_kick_by_the_server_is_DisconnectByServerLogic_and_a_full_server_MaxCcuReached()
    {
        // With room for one peer, A takes the only place and B must be refused.
        using var net = TestNet.InMemory(new Server.ServerOptions { MaxPeers = 1 });
        var g = net.Connected("A");
        var heard = Listener.On(g);
        var second = net.Game("B");
        var refused = Listener.On(second);
        C(second).ConnectUsingSettings();
        net.Until(() => refused.Cause is not null, "the full server refuses");
        Assert.Equal(DisconnectCause.MaxCcuReached, refused.Cause);

        // Peer 1 is A, the one client that was let in.
        net.ServerTransport.Close(1, CloseCode.Kicked);
        net.Until(() => heard.Cause is not null, "the kick arrives");
        Assert.Equal(DisconnectCause.DisconnectByServerLogic, heard.Cause);
    }

    [Fact]
    public void A_stopping_server_says_so()
    {
        using var net = TestNet.Udp();
        var g = net.Connected("A");
        var heard = Listener.On(g);
        // Disposing the server tells its clients, so the cause is the server's decision and not a
        // ClientTimeout.
        net.Server.Dispose();
        net.ServerRunning = false;
        net.Until(() => heard.Cause is not null, "the shutdown arrives", 8000);
        Assert.Equal(DisconnectCause.DisconnectByServerLogic, heard.Cause);
    }

    /// <summary>
    /// A null means the key is not written at all, which must give the defaults. The stored port
    /// 70000 is above 65535, so it is replaced by 47777, while 9000 is kept.
    /// </summary>
    [Theory]
    [InlineData(null, null, "127.0.0.1", 47777)]
    [InlineData("relay.example", 9000, "relay.example", 9000)]
    [InlineData("", 70000, "127.0.0.1", 47777)]
    public void Connection_settings_come_from_the_settings_store(string? host, int? port, string expectedHost, int expectedPort)
    {
        using var game = new GameInstance(new GameOptions { InMemorySettings = true, Seed = 1 });
        if (host is not null) game.Settings.SetString(RelayClient.HostKey, host);
        if (port is not null) game.Settings.SetInt(RelayClient.PortKey, port.Value);
        Assert.Equal(expectedHost, C(game).ServerHost);
        Assert.Equal(expectedPort, C(game).ServerPort);
    }

    [Fact]
    public void Each_game_instance_has_its_own_client()
    {
        using var a = new GameInstance(new GameOptions { InMemorySettings = true, Seed = 1 });
        using var b = new GameInstance(new GameOptions { InMemorySettings = true, Seed = 1 });
        // Set on one game only, so any state shared between the two clients would show up in b.
        C(a).OfflineMode = true;
        Assert.NotSame(C(a), C(b));
        Assert.False(C(b).OfflineMode);
        // Asking again gives the same client, which the game itself holds as a service.
        Assert.Same(C(a), a.GetService<RelayClient>());
        // The static RelayNetwork answers for whichever game is entered, so the same property
        // reads true inside a and false inside b.
        using (a.Enter()) Assert.True(RelayNetwork.OfflineMode);
        using (b.Enter()) Assert.False(RelayNetwork.OfflineMode);
    }
}
