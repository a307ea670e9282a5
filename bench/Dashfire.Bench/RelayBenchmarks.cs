using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Dashfire.Relay;
using Dashfire.Relay.Protocol;
using Dashfire.Relay.Server;
using Dashfire.Relay.Transport;
using LiteNetLib;
using Microsoft.Extensions.Logging.Abstractions;

namespace Dashfire.Bench;

/// <summary>
/// Forwarding throughput over loopback: a burst of reliable calls that go from one client through
/// a server to a second client, and the time until the last one is in. The reference is a raw
/// LiteNetLib forwarder with the relay's socket settings that sends each datagram on to the other
/// client as it came; the relay checks each call against the room and relays it with its sender.
/// Both sides use the game's own client transport, so only the server differs. The allocations
/// are the whole process's (server thread included), per forwarded call.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class RelayBenchmarks
{
    public const int Burst = 20_000;

    private static readonly byte[] Call = RelayCodec.Encode(new CallMessage { ViewId = 1001, Method = "DashRPC", Target = RpcTarget.Others, Arguments = [90f, true, 270f] });

    private Thread? serverThread;
    private volatile bool stop;

    // raw forwarder
    private LiteNetManager? rawServer;
    private readonly List<LiteNetPeer> rawPeers = new();

    // relay
    private RelayServer? relay;
    private BenchPeer? sender, receiver;

    [GlobalSetup(Target = nameof(RawLiteNetForward))]
    public void SetUpRaw()
    {
        var events = new EventBasedLiteNetListener();
        // The relay's transport settings (LiteNetServerTransport), without the relay above them.
        rawServer = new LiteNetManager(events)
        {
            DisconnectTimeout = 5000, MaxFragmentsCount = RelayLimits.MaxFragments, EnableStatistics = true,
            AutoRecycle = true, UpdateTime = 15, IPv6Enabled = false, UseNativeSockets = true,
        };
        events.ConnectionRequestEvent += r => r.Accept();
        events.PeerConnectedEvent += p => rawPeers.Add(p);
        events.NetworkReceiveEvent += (from, reader, method) =>
        {
            foreach (var to in rawPeers)
                if (to != from) to.Send(reader.GetRemainingBytesSpan(), method);
        };
        rawServer.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        RunServer(() => { rawServer.PollEvents(); rawServer.TriggerUpdate(); });
        sender = new BenchPeer(rawServer.LocalPort, hello: false);
        receiver = new BenchPeer(rawServer.LocalPort, hello: false);
        Wait(() => rawPeers.Count == 2);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Burst)]
    public void RawLiteNetForward() => ForwardBurst(CallMessage.TypeId);

    [Benchmark(OperationsPerInvoke = Burst)]
    public void RelayForward() => ForwardBurst(CallRelayMessage.TypeId);

    private void ForwardBurst(byte arrives)
    {
        receiver!.Count(arrives);
        for (var i = 0; i < Burst; i++) sender!.SendBytes(Call);
        sender!.Flush();
        Wait(() => { receiver.Poll<WelcomeMessage>(); sender.Poll<WelcomeMessage>(); return receiver.Calls >= Burst; });
    }

    [GlobalSetup(Target = nameof(RelayForward))]
    public void SetUpRelay()
    {
        var port = FreePort();
        var transport = new LiteNetServerTransport(IPAddress.Loopback);
        relay = new RelayServer(transport, new ServerOptions
        {
            // A burst is far past a player's budgets; lift them so the relay forwards rather than drops.
            Port = port, MessagesPerSecond = 10_000_000, MessageBurst = 10_000_000, MessagesPerSecondPerAddress = 10_000_000,
            MessageBurstPerAddress = 10_000_000, MaxQueuedPacketsPerPeer = 1_000_000,
        }, NullLogger.Instance);
        relay.Start();
        RunServer(relay.Poll);
        sender = new BenchPeer(port, hello: true);
        receiver = new BenchPeer(port, hello: true);
        sender.Send(new CreateRoomMessage { Name = "BENCH" });
        Wait(() => sender.Poll<RoomJoinedMessage>());
        receiver.Send(new JoinRoomMessage { Name = "BENCH" });
        Wait(() => receiver.Poll<RoomJoinedMessage>());
        sender.Send(new InstantiateMessage { BaseViewId = 1001, ViewCount = 1, Template = "RelayPrefabs/Player" });
        Wait(() => receiver.Poll<CreatedMessage>());
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        stop = true;
        serverThread?.Join();
        rawServer?.Stop();
        sender?.Dispose();
        receiver?.Dispose();
        relay?.Dispose();
    }

    private void RunServer(Action poll)
    {
        stop = false;
        serverThread = new Thread(() => { while (!stop) { poll(); Thread.Yield(); } }) { IsBackground = true };
        serverThread.Start();
    }

    private static void Wait(Func<bool> done)
    {
        var deadline = Environment.TickCount64 + 30_000;
        while (!done())
        {
            if (Environment.TickCount64 > deadline) throw new TimeoutException("the burst did not arrive");
            Thread.Yield();
        }
    }

    private static int FreePort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>A protocol-level client: says hello, then sends and counts messages.</summary>
    private sealed class BenchPeer : IClientTransportEvents, IDisposable
    {
        private readonly LiteNetClientTransport transport = new();
        private readonly List<RelayMessage> seen = new();
        private readonly bool hello;
        private byte counted;
        private bool connected;
        public int Calls;

        /// <param name="hello">Speaks the relay's protocol (a raw forwarder only passes bytes on).</param>
        public BenchPeer(int port, bool hello)
        {
            this.hello = hello;
            transport.Connect("127.0.0.1", port);
            Wait(() => hello ? Poll<WelcomeMessage>() : Connected());
        }

        private bool Connected() { transport.Poll(this); return connected; }

        /// <summary>Starts counting messages of this kind from zero.</summary>
        public void Count(byte id) { counted = id; Calls = 0; }

        public void Send(RelayMessage m) { transport.Send(RelayCodec.Encode(m), m.Reliable); transport.Flush(); }
        public void SendBytes(byte[] b) => transport.Send(b, true);
        public void Flush() => transport.Flush();

        public bool Poll<T>()
        {
            transport.Poll(this);
            var found = seen.OfType<T>().Any();
            seen.Clear();
            return found;
        }

        public void OnConnected()
        {
            connected = true;
            if (hello) Send(new HelloMessage { GameVersion = "bench", NickName = "Bench" });
        }

        public void OnReceived(ReadOnlySpan<byte> data, long arrivedTicks)
        {
            if (data[0] == counted) { Calls++; return; }
            seen.Add(RelayCodec.Decode(data));
        }
        public void OnClosed(TransportCloseReason reason, CloseCode code) => throw new InvalidOperationException($"bench peer closed: {reason} {code}");
        public void Dispose() => transport.Dispose();
    }
}
