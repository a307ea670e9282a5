/*
 * Mixes hostile traffic with a ping exchange between two healthy clients, in one loop limited by
 * count and by time. Each pass tops up the raw peers, takes sixty random turns, moves the pings
 * and their answers along, then steps the network and checks that the server has met no fault. The
 * corpus, the loop and Greet all draw from one Random, so an added draw in any of them changes
 * what the later ones get. After the loop the pings still under way are answered before the totals
 * are printed and judged.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Dashfire.Engine;
using Dashfire.Relay.Server;
using Xunit.Abstractions;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Dashfire.Relay.Tests;

/// <summary>
/// Generated and damaged datagrams, connection requests and messages against a real server on
/// loopback, next to a healthy room of two that plays on. Short in the suite; the server README
/// says how to run a million datagrams or more (DASHFIRE_FUZZ_DATAGRAMS, DASHFIRE_FUZZ_SECONDS).
/// </summary>
public class FuzzTests(ITestOutputHelper output)
{
    private static RelayClient C(GameInstance g) => RelayClient.For(g);

    /// <summary>
    /// A missing, unreadable, zero or negative value gives the fallback, so "0" for the seconds
    /// means 30 and not an endless or empty run.
    /// </summary>
    private static int Setting(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), out var v) && v > 0 ? v : fallback;

    [Fact]
    public void Nothing_a_stranger_sends_stops_the_server_or_disturbs_a_healthy_room()
    {
        var datagrams = Setting("DASHFIRE_FUZZ_DATAGRAMS", 20_000);
        var seconds = Setting("DASHFIRE_FUZZ_SECONDS", 30);
        var seed = Setting("DASHFIRE_FUZZ_SEED", 15);
        var random = new Random(seed);
        var corpus = new FuzzCorpus(random);

        // Everything comes from 127.0.0.1, so the per-address budgets are lifted for the fuzzers;
        // the per-connection ones stay and drop the worst of them.
        using var net = TestNet.Udp(new ServerOptions
        {
            KickBanSeconds = 0, MaxPeersPerAddress = 1000, ConnectsPerSecondPerAddress = 100_000, ConnectBurstPerAddress = 100_000,
            MessagesPerSecondPerAddress = 10_000_000, MessageBurstPerAddress = 10_000_000, MessagesPerSecond = 20_000, MessageBurst = 20_000,
        });
        var room = net.Room("HEALTHY", "A", "B");
        var a = C(room[0]).Instantiate(Fixtures.Player, Vector3.Zero)!.GetComponent<RelayView>()!;
        var b = C(room[1]).Instantiate(Fixtures.Player, Vector3.Zero)!.GetComponent<RelayView>()!;
        net.Until(() => C(room[1]).Find(1001) is not null && C(room[0]).Find(2001) is not null, "both players are seen");
        // These are the far copies: atB is A's player as B holds it, atA is B's player as A holds
        // it. A call through a to the others lands in atB.Calls, and one through b lands in
        // atA.Calls.
        var atB = C(room[1]).Find(1001)!.GetComponent<Probe>()!;
        var atA = C(room[0]).Find(2001)!.GetComponent<Probe>()!;

        var fuzzers = new List<RawPeer>();
        var knockers = new List<LimitTests.Knocker>();
        using var udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var server = new IPEndPoint(IPAddress.Loopback, net.Port);

        var sent = 0L;
        var pings = 0;
        var answered = 0;
        var sentAt = new Dictionary<int, long>();
        var roundTrips = new List<double>();
        var clock = Stopwatch.StartNew();
        while (sent < datagrams && clock.Elapsed.TotalSeconds < seconds)
        {
            // The predicate does the work as well: it polls each peer, and disposes a closed one
            // just before the list lets go of it. The next line then fills the gap, so a dropped
            // fuzzer doesn't thin out the traffic.
            fuzzers.RemoveAll(f => { f.Poll(); if (f.Closed) f.Dispose(); return f.Closed; });
            while (fuzzers.Count < 8) fuzzers.Add(new RawPeer(net, wait: false));
            foreach (var f in fuzzers) if (f.Connected && !f.Greeted) Greet(f, corpus, random);
            var live = fuzzers.Where(f => f.Greeted).ToList();
            // The counter goes up once a turn, whether or not the turn put something on the wire;
            // a turn with no greeted peer sends nothing and still counts.
            for (var i = 0; i < 60; i++, sent++)
            {
                switch (random.Next(20))
                {
                    case 0: udp.Send(corpus.Datagram(), server); break;
                    // With eight knockers already waiting the guard fails and the turn falls to
                    // the default case, so it becomes a message from a greeted peer.
                    case 1 when knockers.Count < 8: knockers.Add(new LimitTests.Knocker(net.Port, corpus.Key())); break;
                    default:
                        if (live.Count == 0) break;
                        var f = live[random.Next(live.Count)];
                        // Two sends in three go out reliable, because random.Next(3) gives 0, 1 or
                        // 2 and only 0 picks the other way.
                        var bytes = corpus.Bytes();
                        // The client library refuses what it cannot send; the server never sees those.
                        try { f.SendBytes(bytes, reliable: random.Next(3) > 0); }
                        catch (LiteNetLib.TooBigPacketException) { }
                        break;
                }
            }
            foreach (var f in fuzzers) f.Flush();
            knockers.RemoveAll(k => { k.Poll(); if (k.Connected || k.Refused) k.Dispose(); return k.Connected || k.Refused; });

            // The healthy room: A pings B, B answers, every few steps.
            if (clock.ElapsedMilliseconds / 20 > pings)
            {
                // Stored before the increment in the next line, so the key is the number that
                // travels in the text.
                sentAt[pings] = Stopwatch.GetTimestamp();
                a.RPC("Mark", RpcTarget.Others, $"ping {pings++}");
            }
            // ToList takes a snapshot, since the body removes from the very list the query reads.
            foreach (var call in atB.Calls.Where(c => c.StartsWith("ping ", StringComparison.Ordinal)).ToList())
            {
                atB.Calls.Remove(call);
                b.RPC("Mark", RpcTarget.Others, "pong " + call[5..]);
            }
            foreach (var call in atA.Calls.Where(c => c.StartsWith("pong ", StringComparison.Ordinal)).ToList())
            {
                atA.Calls.Remove(call);
                // The number after the five characters of "pong " finds the start time: "pong 7"
                // looks up sentAt[7].
                roundTrips.Add(Stopwatch.GetElapsedTime(sentAt[int.Parse(call[5..])]).TotalMilliseconds);
                answered++;
            }
            net.Step();
            // Checked on every pass, so a failure shows up close to the input that caused it.
            Assert.Equal(0, net.Server.Stats.Faults);
            Assert.True(C(room[0]).InRoom && C(room[1]).InRoom, "the healthy room lost a participant");
        }
        // Answers that arrive here are counted but not timed, so the p99 below covers just the
        // round trips finished inside the loop.
        net.Until(() => { foreach (var call in atB.Calls.Where(c => c.StartsWith("ping ", StringComparison.Ordinal)).ToList()) { atB.Calls.Remove(call); b.RPC("Mark", RpcTarget.Others, "pong " + call[5..]); } answered += atA.Calls.RemoveAll(c => c.StartsWith("pong ", StringComparison.Ordinal)); return answered == pings; }, "every ping is answered", 10_000);

        foreach (var f in fuzzers) f.Dispose();
        foreach (var k in knockers) k.Dispose();
        roundTrips.Sort();
        // The index stays below the count: 1 sample gives 0, and 150 give 148 from 148.5.
        var p99 = roundTrips.Count == 0 ? 0 : roundTrips[(int)(roundTrips.Count * 0.99)];
        output.WriteLine($"seed {seed}: {sent} datagrams in {clock.Elapsed.TotalSeconds:F1} s; {net.Server.Stats.PeersDropped} peers dropped, {net.Server.Stats.Refused} refusals; " +
                         $"healthy room: {pings} pings, p99 round trip {p99:F1} ms; server holds {net.Server.BufferedBytes} buffered bytes; {GC.GetTotalMemory(false) / 1048576} MB managed");
        // A slow machine may run out of time first, so 2,000 turns are enough; a run set to 500
        // must do all 500.
        Assert.True(sent >= Math.Min(datagrams, 2_000), $"only {sent} datagrams went out");
        Assert.Equal(0, net.Server.Stats.Faults);
        Assert.DoesNotContain(net.ServerLog.Lines, l => l.Level >= LogLevel.Error);
        Assert.True(net.Server.Stats.PeersDropped > 0, "the fuzz never got a peer dropped; it is too gentle to find anything");
    }

    /// <summary>Says hello and, most times, enters a room so the fuzzer's messages reach the room handlers.</summary>
    private static void Greet(RawPeer f, FuzzCorpus corpus, Random random)
    {
        // Set before anything is sent, so the loop greets each peer once.
        f.Greeted = true;
        f.Send(new Protocol.HelloMessage { GameVersion = "1.0", NickName = corpus.Name() });
        // One peer in three names the room under watch, the others one of F0 to F5. One in four
        // then skips the join, and its messages come from outside a room.
        var name = random.Next(3) == 0 ? "HEALTHY" : $"F{random.Next(6)}";
        if (random.Next(4) > 0) f.Send(new Protocol.JoinOrCreateRoomMessage { Name = name, Options = new RoomOptions { MaxPlayers = 8 } });
    }
}
