using Dashfire.Relay.Protocol;
using LiteNetLib;

namespace Dashfire.Relay.Server;

/// <summary>
/// The memory attack of a load test (--hog N): N connections from the flood's addresses, each
/// making a room and filling its replay buffer with the largest buffered calls it may send, as
/// fast as the rate limit lets it. The server's memory budget is what should stop them.
/// </summary>
public static partial class LoadTest
{
    private static Thread StartHog(int count, int addresses, int port, FloodCounters counters, CancellationToken stop)
    {
        var t = new Thread(() => Hog(count, Math.Max(1, addresses), port, counters, stop)) { IsBackground = true, Name = "hog" };
        t.Start();
        return t;
    }

    private static void Hog(int count, int addresses, int port, FloodCounters counters, CancellationToken stop)
    {
        var listener = new EventBasedNetListener();
        var hogs = new List<(NetManager Manager, NetPeer Peer, int Index)>();
        var started = new HashSet<int>();
        var call = RelayCodec.Encode(new CallMessage
        {
            ViewId = RelayLimits.ViewIdBlock + 1, Method = "Mark", Target = RpcTarget.AllBuffered,
            Arguments = [.. Enumerable.Range(0, 15).Select(_ => (object?)new string('h', 500))],
        });
        var last = Environment.TickCount64;
        for (var i = 0; i < count; i++)
        {
            var (m, p) = ConnectFrom(Flooder(i % addresses), port, listener);
            hogs.Add((m, p, i));
        }
        while (!stop.IsCancellationRequested)
        {
            var now = Environment.TickCount64;
            foreach (var (m, p, i) in hogs)
            {
                if (p.ConnectionState == ConnectionState.Connected)
                {
                    if (started.Add(i))
                    {
                        var actor = 1;
                        p.Send(RelayCodec.Encode(new HelloMessage { GameVersion = "hog", NickName = "Hog" }), DeliveryMethod.ReliableOrdered);
                        p.Send(RelayCodec.Encode(new CreateRoomMessage { Name = $"HOG{i}" }), DeliveryMethod.ReliableOrdered);
                        p.Send(RelayCodec.Encode(new InstantiateMessage { BaseViewId = actor * RelayLimits.ViewIdBlock + 1, ViewCount = 1, Template = "RelayPrefabs/Player" }), DeliveryMethod.ReliableOrdered);
                    }
                    // Within the per-connection rate: about 200 calls a second.
                    if (p.GetPacketsCountInReliableQueue(true) < 64)
                    {
                        p.Send(call, DeliveryMethod.ReliableOrdered);
                        Interlocked.Increment(ref counters.Messages);
                    }
                }
                Pump(m, now - last);
            }
            last = now;
            Thread.Sleep(5);
        }
        foreach (var (m, _, _) in hogs) m.Stop();
    }
}
