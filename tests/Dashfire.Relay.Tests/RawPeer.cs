using Dashfire.Relay.Protocol;
using Dashfire.Relay.Transport;

namespace Dashfire.Relay.Tests;

/// <summary>A client that speaks bytes, for sending what the real client never would.</summary>
public sealed class RawPeer : IClientTransportEvents, IDisposable
{
    private readonly IClientTransport transport;
    public readonly List<RelayMessage> Received = new();
    /// <summary>Every message as it came off the wire.</summary>
    public readonly List<byte[]> ReceivedBytes = new();
    public bool Connected, Closed;
    public TransportCloseReason CloseReason;
    public CloseCode CloseCode;

    /// <param name="wait">Steps the test until connected (or refused); a fuzzer that makes many goes on instead.</param>
    public RawPeer(TestNet net, bool wait = true)
    {
        // Without a wait it runs without threads of its own (many come and go quickly).
        transport = net.IsUdp ? new LiteNetClientTransport(manualMode: !wait, disconnectTimeoutMs: net.ClientTimeoutMs) : net.Memory.CreateClient();
        transport.Connect("127.0.0.1", net.Port);
        if (wait) net.Until(() => { Poll(); return Connected || Closed; }, "the raw peer connects");
    }

    /// <summary>Set once the fuzzer has said its hello.</summary>
    public bool Greeted;

    public void Poll() => transport.Poll(this);
    public void Send(RelayMessage m) => transport.Send(RelayCodec.Encode(m), m.Reliable);
    public void SendBytes(byte[] bytes, bool reliable = true) => transport.Send(bytes, reliable);
    public void Flush() => transport.Flush();
    public T? Last<T>() where T : RelayMessage => Received.OfType<T>().LastOrDefault();

    /// <summary>Says hello and enters a room by name.</summary>
    public void Enter(TestNet net, string room)
    {
        Send(new HelloMessage { GameVersion = "1.0", NickName = "Raw" });
        net.Until(() => { Poll(); return Last<WelcomeMessage>() is not null; }, "welcome");
        Send(new JoinRoomMessage { Name = room });
        net.Until(() => { Poll(); return Last<RoomJoinedMessage>() is not null; }, "the raw peer joins");
    }

    public void OnConnected() => Connected = true;
    public void OnReceived(ReadOnlySpan<byte> data, long arrivedTicks)
    {
        ReceivedBytes.Add(data.ToArray());
        Received.Add(RelayCodec.Decode(data));
    }
    public void OnClosed(TransportCloseReason reason, CloseCode code) { Closed = true; CloseReason = reason; CloseCode = code; }
    public void Dispose() => transport.Dispose();
}
