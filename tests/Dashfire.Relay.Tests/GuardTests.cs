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

    /// <summary>A transport that throws when sending to one chosen peer, as an unforeseen fault deep in a reply would.</summary>
    private sealed class FaultyTransport(IServerTransport inner) : IServerTransport
    {
        public int Doomed = -1;
        public void Start(int port) => inner.Start(port);
        public void Send(int peer, ReadOnlySpan<byte> data, bool reliable)
        {
            if (peer == Doomed) throw new InvalidOperationException("a fault nobody foresaw");
            inner.Send(peer, data, reliable);
        }
        public void Close(int peer, CloseCode code) => inner.Close(peer, code);
        public void Poll(IServerTransportEvents events) => inner.Poll(events);
        public void Flush() => inner.Flush();
        public int MaxPeers { get => inner.MaxPeers; set => inner.MaxPeers = value; }
        public TransportStats Stats => inner.Stats;
        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void A_fault_while_handling_a_message_is_logged_and_drops_only_its_sender()
    {
        FaultyTransport? faulty = null;
        using var net = TestNet.InMemory(t => faulty = new FaultyTransport(t));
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
}
