using System.Net;
using System.Net.Sockets;
using Dashfire.Relay.Protocol;
using Dashfire.Relay.Transport;
using LiteNetLib;
using LiteNetLib.Utils;

namespace Dashfire.Relay.Server;

/// <summary>
/// The hostile part of a load test (--flood A): from A loopback addresses other than the healthy
/// clients' own, a flood of wrong-key connection requests from fresh ports (50,000 a second, the
/// rate of the attack that once took the server down), and connections that send garbage and
/// oversized messages, reconnecting as soon as they are dropped.
/// </summary>
public static partial class LoadTest
{
    private const int FloodRequestsPerSecond = 50_000;

    public sealed class FloodCounters
    {
        public long Requests, Messages, Reconnects;
    }

    private static List<Thread> StartFlood(int addresses, int port, FloodCounters counters, CancellationToken stop)
    {
        var request = CaptureConnectRequest();
        var threads = new List<Thread>();
        const int senders = 2;
        for (var t = 0; t < senders; t++)
        {
            var first = t;
            var requests = new Thread(() => FloodRequests(request, addresses, first, FloodRequestsPerSecond / senders, port, counters, stop)) { IsBackground = true, Name = $"flood-requests-{t}" };
            requests.Start();
            threads.Add(requests);
        }
        var talkers = new Thread(() => FloodMessages(addresses, port, counters, stop)) { IsBackground = true, Name = "flood-messages" };
        talkers.Start();
        threads.Add(talkers);
        return threads;
    }

    /// <summary>What a LiteNetLib client sends to connect with a wrong key, captured once and replayed from many endpoints.</summary>
    private static byte[] CaptureConnectRequest()
    {
        using var sink = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var manager = new NetManager(new EventBasedNetListener());
        manager.StartInManualMode(0);
        var key = new NetDataWriter();
        key.Put("not the key");
        manager.Connect("127.0.0.1", ((IPEndPoint)sink.Client.LocalEndPoint!).Port, key);
        manager.ManualUpdate(10);
        sink.Client.ReceiveTimeout = 2000;
        IPEndPoint? from = null;
        var bytes = sink.Receive(ref from);
        manager.Stop();
        return bytes;
    }

    /// <summary>A thread-less LiteNetLib client from <paramref name="address"/>, connecting with the right key.</summary>
    private static (NetManager Manager, NetPeer Peer) ConnectFrom(IPAddress address, int port, INetEventListener listener)
    {
        var m = new NetManager(listener) { MaxFragmentsCount = RelayLimits.MaxFragments, DisconnectTimeout = 5000 };
        m.StartInManualMode(address, IPAddress.IPv6Any, 0);
        var w = new NetDataWriter();
        w.Put(RelayLimits.ConnectionKey);
        return (m, m.Connect("127.0.0.1", port, w));
    }

    private static void Pump(NetManager m, long elapsedMs)
    {
        m.ManualUpdate(elapsedMs);
        m.PollEvents();
    }

    private static IPAddress Flooder(int i) => new([127, 0, (byte)(1 + i / 250), (byte)(2 + i % 250)]);

    private static void FloodRequests(byte[] request, int addresses, int first, int perSecond, int port, FloodCounters counters, CancellationToken stop)
    {
        var server = new IPEndPoint(IPAddress.Loopback, port);
        var n = first;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var sent = 0L;
        while (!stop.IsCancellationRequested)
        {
            // Paced: a burst of a hundred, then wait until the rate allows the next.
            while (sent > clock.Elapsed.TotalSeconds * perSecond && !stop.IsCancellationRequested) Thread.Sleep(1);
            sent += 100;
            // A fresh port for every hundred requests, from the next address.
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            socket.Bind(new IPEndPoint(Flooder(n++ % addresses), 0));
            for (var i = 0; i < 100 && !stop.IsCancellationRequested; i++)
            {
                try { socket.SendTo(request, server); } catch (SocketException) { }
                Interlocked.Increment(ref counters.Requests);
            }
        }
    }

    private static void FloodMessages(int addresses, int port, FloodCounters counters, CancellationToken stop)
    {
        var random = new Random(7);
        var peers = new List<(NetManager Manager, NetPeer Peer)>();
        var listener = new EventBasedNetListener();
        var big = new CallMessage { ViewId = 1001, Method = "Mark", Target = RpcTarget.AllBuffered, Arguments = [new string('x', 500), new string('y', 500)] };
        var bigBytes = RelayCodec.Encode(big);
        var hello = RelayCodec.Encode(new HelloMessage { GameVersion = "loadtest", NickName = "Flood" });
        var last = Environment.TickCount64;
        while (!stop.IsCancellationRequested)
        {
            peers.RemoveAll(p => { if (p.Peer.ConnectionState == ConnectionState.Disconnected) { p.Manager.Stop(); return true; } return false; });
            while (peers.Count < Math.Min(addresses, 64))
            {
                peers.Add(ConnectFrom(Flooder(random.Next(addresses)), port, listener));
                Interlocked.Increment(ref counters.Reconnects);
            }
            var now = Environment.TickCount64;
            foreach (var (m, p) in peers)
            {
                if (p.ConnectionState == ConnectionState.Connected)
                {
                    p.Send(hello, DeliveryMethod.ReliableOrdered);
                    for (var i = 0; i < 20; i++)
                    {
                        var garbage = random.Next(3) == 0 ? bigBytes : Enumerable.Range(0, random.Next(1, 300)).Select(_ => (byte)random.Next(256)).ToArray();
                        p.Send(garbage, DeliveryMethod.ReliableOrdered);
                        Interlocked.Increment(ref counters.Messages);
                    }
                }
                Pump(m, now - last);
            }
            last = now;
            Thread.Sleep(1);
        }
        foreach (var (m, _) in peers) m.Stop();
    }
}
