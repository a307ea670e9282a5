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
/// Forwarding throughput over loopback: a burst of reliable messages that go from one client
/// through a server to a client, and the time until the last one is in. Raw LiteNetLib echo
/// (the server sends each datagram straight back) is the reference; the relay decodes, checks,
/// and forwards each as a remote call from one room participant to another.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class RelayBenchmarks
{
    public const int Burst = 20_000;

    private Thread? serverThread;
    private volatile bool stop;

    // raw echo
    private LiteNetManager? echoServer, echoClient;
    private LiteNetPeer? echoPeer;
    private int echoed;

    // relay
    private RelayServer? relay;
    private BenchPeer? sender, receiver;

    [GlobalSetup(Target = nameof(RawLiteNetEcho))]
    public void SetUpEcho()
    {
        var serverEvents = new EventBasedLiteNetListener();
        echoServer = new LiteNetManager(serverEvents) { AutoRecycle = true, UpdateTime = 1 };
        serverEvents.ConnectionRequestEvent += r => r.Accept();
        serverEvents.NetworkReceiveEvent += (peer, reader, _) => peer.Send(reader.GetRemainingBytesSpan(), DeliveryMethod.ReliableOrdered);
        echoServer.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        RunServer(() => { echoServer.PollEvents(); echoServer.TriggerUpdate(); });

        var clientEvents = new EventBasedLiteNetListener();
        clientEvents.NetworkReceiveEvent += (_, _, _) => echoed++;
        echoClient = new LiteNetManager(clientEvents) { AutoRecycle = true, UpdateTime = 1 };
        echoClient.Start();
        echoPeer = echoClient.Connect("127.0.0.1", echoServer.LocalPort, "");
        Wait(() => { echoClient.PollEvents(); return echoPeer.ConnectionState == ConnectionState.Connected; });
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Burst)]
    public void RawLiteNetEcho()
    {
        echoed = 0;
        var payload = new byte[24];
        for (var i = 0; i < Burst; i++) echoPeer!.Send(payload, DeliveryMethod.ReliableOrdered);
        echoClient!.TriggerUpdate();
        Wait(() => { echoClient.PollEvents(); echoClient.TriggerUpdate(); return echoed >= Burst; });
    }

    [GlobalSetup(Target = nameof(RelayForward))]
    public void SetUpRelay()
    {
        var port = FreePort();
        var transport = new LiteNetServerTransport(IPAddress.Loopback);
        relay = new RelayServer(transport, new ServerOptions { Port = port, MessagesPerSecond = 10_000_000, MessageBurst = 10_000_000 }, NullLogger.Instance);
        relay.Start();
        RunServer(relay.Poll);
        sender = new BenchPeer(port, "A");
        receiver = new BenchPeer(port, "B");
        sender.Send(new CreateRoomMessage { Name = "BENCH" });
        Wait(() => sender.Poll<RoomJoinedMessage>());
        receiver.Send(new JoinRoomMessage { Name = "BENCH" });
        Wait(() => receiver.Poll<RoomJoinedMessage>());
        sender.Send(new InstantiateMessage { BaseViewId = 1001, ViewCount = 1, Template = "RelayPrefabs/Player" });
        Wait(() => receiver.Poll<CreatedMessage>());
    }

    [Benchmark(OperationsPerInvoke = Burst)]
    public void RelayForward()
    {
        receiver!.Calls = 0;
        var call = RelayCodec.Encode(new CallMessage { ViewId = 1001, Method = "DashRPC", Target = RpcTarget.Others, Arguments = [90f, true, 270f] });
        for (var i = 0; i < Burst; i++) sender!.SendBytes(call);
        sender!.Flush();
        Wait(() => { receiver.Poll<CallRelayMessage>(); sender.Poll<WelcomeMessage>(); return receiver.Calls >= Burst; });
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        stop = true;
        serverThread?.Join();
        echoClient?.Stop();
        echoServer?.Stop();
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
        public int Calls;

        public BenchPeer(int port, string nick)
        {
            transport.Connect("127.0.0.1", port);
            Wait(() => Poll<WelcomeMessage>());
            _ = nick;
        }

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

        public void OnConnected() => Send(new HelloMessage { GameVersion = "bench", NickName = "Bench" });
        public void OnReceived(ReadOnlySpan<byte> data)
        {
            if (data[0] == CallRelayMessage.TypeId) { Calls++; return; }
            seen.Add(RelayCodec.Decode(data));
        }
        public void OnClosed(TransportCloseReason reason, CloseCode code) => throw new InvalidOperationException($"bench peer closed: {reason} {code}");
        public void Dispose() => transport.Dispose();
    }
}
