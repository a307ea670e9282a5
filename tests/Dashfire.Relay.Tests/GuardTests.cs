using System.Numerics;
using Dashfire.Engine;
using Dashfire.Relay.Protocol;
using Dashfire.Relay.Transport;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Dashfire.Relay.Tests;

/// <summary>The server's last resort: a fault nobody foresaw costs the peer whose message met it, never the process.</summary>
public class GuardTests
{
    private static RelayClient C(GameInstance g) => RelayClient.For(g);

    [Fact]
    public void A_fault_while_handling_a_message_is_logged_and_drops_only_its_sender()
    {
        RiggedTransport? faulty = null;
        using var net = TestNet.InMemory(t => faulty = new RiggedTransport(t));
        var room = net.Room("R", "A", "B");
        var copy = C(room[0]).Instantiate(Fixtures.Player, Vector3.Zero)!;
        net.Until(() => C(room[1]).Find(1001) is not null, "B sees A's player");
        var raw = new RawPeer(net);
        raw.Send(new HelloMessage { GameVersion = "1.0", NickName = "Doomed" });
        net.Run(3);
        // Peers are numbered from 1 in the order they connect: A, B, then the raw one.
        faulty!.Doomed = 3;

        // The answer to this query goes to the doomed peer and throws on the way.
        raw.Send(new RoomListQueryMessage { Query = RelayErrorCodes.ListAllQuery });
        net.Until(() => { raw.Poll(); return raw.Closed; }, "the doomed peer is dropped");

        Assert.Equal(1, net.Server.Stats.Faults);
        Assert.Contains(net.ServerLog.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("RoomListQueryMessage", StringComparison.Ordinal));
        C(room[0]).Find(1001)!.RPC("Mark", RpcTarget.Others, "still here");
        net.Until(() => C(room[1]).Find(1001)!.GetComponent<Probe>()!.Calls.Contains("still here"), "the room goes on");
    }

    [Fact]
    public void A_peer_that_takes_nothing_sent_to_it_is_dropped()
    {
        RiggedTransport? rigged = null;
        using var net = TestNet.InMemory(t => rigged = new RiggedTransport(t));
        var room = net.Room("R", "A", "B");
        var raw = new RawPeer(net);
        raw.Enter(net, "R");
        // More reliable packets wait for it than a peer may leave unacknowledged (512).
        rigged!.Backlog[3] = 600;
        net.Until(() => { raw.Poll(); return raw.Closed; }, "the peer with the backlog is dropped");
        Assert.True(net.ServerLog.Has("takes nothing that is sent to it"));
        Assert.True(C(room[0]).InRoom && C(room[1]).InRoom);
        rigged.Backlog[1] = 10;
        net.RunFor(600);
        Assert.True(C(room[0]).InRoom, "a short queue is no reason to drop anyone");
    }
}
