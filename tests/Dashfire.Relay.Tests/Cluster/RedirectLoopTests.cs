/*
 * Pits a real client against two fake servers that each answer a create by pointing at the other,
 * and checks that the client gives up by itself. The fakes speak the real protocol through
 * RelayCodec but hold no rooms. The local Step function drives everything by polling A, then B,
 * then ticking the game, so the loops are bounded by steps and not by time.
 */
using Dashfire.Engine;
using Dashfire.Relay.Protocol;
using Dashfire.Relay.Transport;

namespace Dashfire.Relay.Tests.Cluster;

/// <summary>Servers that disagree about where a room lives cannot bounce a player around for ever.</summary>
public sealed class RedirectLoopTests
{
    /// <summary>A server that welcomes everyone and sends every create to the other port.</summary>
    private sealed class Bouncer(InMemoryServerTransport transport, int otherPort) : IServerTransportEvents
    {
        /// <summary>
        /// Added up over both servers at the end to count the hops the client was sent on.
        /// </summary>
        public int Redirects;
        public void OnPeerConnected(int peer) { }
        public void OnPeerClosed(int peer) { }

        public void OnPeerReceived(int peer, ReadOnlySpan<byte> data)
        {
            // Only a hello and a create are expected. Anything else throws, so a client that
            // starts sending another message here is noticed rather than ignored.
            RelayMessage reply = RelayCodec.Decode(data) switch
            {
                HelloMessage h => new WelcomeMessage { ClientTimeMs = h.ClientTimeMs },
                CreateRoomMessage c => Bounce(c.Name),
                var other => throw new InvalidOperationException($"unexpected {other}"),
            };
            transport.Send(peer, RelayCodec.Encode(reply), true);
        }

        private RedirectMessage Bounce(string name)
        {
            Redirects++;
            return new RedirectMessage { Operation = RelayOperation.CreateRoom, Address = $"127.0.0.1:{otherPort}", RoomName = name };
        }
    }

    [Fact]
    public void A_create_bounced_between_two_servers_fails_as_a_create_after_a_few_hops_and_the_player_stays_home()
    {
        var memory = new InMemoryNetwork();
        var a = memory.CreateServer();
        var b = memory.CreateServer();
        a.Start(7001);
        b.Start(7002);
        var bounceA = new Bouncer(a, 7002);
        var bounceB = new Bouncer(b, 7001);
        var content = Path.Combine(Path.GetTempPath(), "dashfire-relay-tests", Guid.NewGuid().ToString("N"));
        Fixtures.WriteContent(content);
        using var game = new GameInstance(new GameOptions { InMemorySettings = true, Seed = 1, ContentRoot = content });
        game.Settings.SetInt(RelayClient.PortKey, 7001);
        var client = RelayClient.For(game);
        client.TransportFactory = memory.CreateClient;
        client.GameVersion = "1.0";
        game.Scenes.Register("Lobby", _ => { });
        game.Scenes.LoadNow("Lobby");
        var seen = Listener.On(game);
        void Step() { a.Poll(bounceA); b.Poll(bounceB); game.Tick(1 / 60f); }

        client.ConnectUsingSettings();
        for (var i = 0; i < 100 && !client.IsConnectedAndReady; i++) Step();
        Assert.True(client.IsConnectedAndReady);
        client.CreateRoom("LOOP", new RoomOptions { MaxPlayers = 6 });
        // Stops as soon as the failure is heard. If the client circled for ever, the 200 steps
        // would run out and the next assertion would fail.
        for (var i = 0; i < 200 && !seen.Events.Any(e => e.StartsWith("create failed", StringComparison.Ordinal)); i++) Step();

        Assert.Contains($"create failed {RelayErrorCodes.RoomServerUnreachable} {RelayErrorCodes.RoomServerUnreachableText}", seen.Events);
        // The client follows MaxRedirects redirects and refuses the one after, which a server has
        // already counted, hence the extra one.
        Assert.Equal(RelayClient.MaxRedirects + 1, bounceA.Redirects + bounceB.Redirects);
        Assert.True(client.IsConnectedAndReady);
        // Wherever the last hop ended, the client must be back on the server it first connected
        // to.
        Assert.Equal(7001, client.CurrentServerPort);
        try { Directory.Delete(content, true); } catch (IOException) { }
    }
}
