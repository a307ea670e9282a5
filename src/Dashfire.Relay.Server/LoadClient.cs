using System.Diagnostics;
using System.Numerics;
using Dashfire.Relay.Protocol;
using Dashfire.Relay.Transport;

namespace Dashfire.Relay.Server;

/// <summary>
/// One simulated player of the load test, speaking the protocol directly: joins its room, creates
/// its player, streams a player-sized state of ten values on the room's tick, and sends one
/// remote call a second. It times what reaches it from the others.
/// </summary>
internal sealed class LoadClient : IClientTransportEvents
{
    private static readonly Stopwatch Epoch = Stopwatch.StartNew();
    private LiteNetClientTransport transport = new(manualMode: true, disconnectTimeoutMs: 10_000);
    private int redirectTo;
    private double joinSentMs;
    private readonly WireWriter writer = new(256);
    private readonly string room;
    private readonly bool creator;
    private readonly int roomSize;
    private readonly int rate;
    private double offsetMs;
    private long lastTick = -1;
    private double nextCallMs, retryJoinAtMs = -1;
    private int actor, participants, seq;
    private readonly List<object?> values = new(10);
    private readonly StreamElision elision = new();
    private int sends, stamp;
    private uint streamOut;
    private SequenceGate streamIn;

    private readonly double frameMs;
    private double nextFrameMs;

    /// <param name="frameMs">0: act at once (a client with its own network tick); otherwise only on frames of that length, at a random phase, as a game locked to its frame rate does.</param>
    public LoadClient(string room, bool creator, int roomSize, int rate, double frameMs = 0, int seed = 0)
    {
        Seed = seed;
        this.frameMs = frameMs;
        nextFrameMs = frameMs > 0 ? new Random(seed).NextDouble() * frameMs : 0;
        this.room = room;
        this.creator = creator;
        this.roomSize = roomSize;
        this.rate = rate;
    }

    public bool InRoom { get; private set; }
    /// <summary>Its number in the test (room × size + seat).</summary>
    public int Seed { get; }
    public bool Failed { get; private set; }
    public bool RoomComplete => InRoom && participants >= roomSize;
    /// <summary>Remote calls go out only while this is set (the measured window).</summary>
    public volatile bool Calling;
    public volatile bool Measuring;
    public long CallsSent, CallsReceived, UpdatesReceived;
    public readonly List<double> StreamLatencyMs = new();
    private readonly Dictionary<int, int> lastStamp = new();
    public readonly List<double> CallLatencyMs = new();
    public TransportStats Stats => transport.Stats;
    /// <summary>The server it plays on (another than it started on after a redirect).</summary>
    public int Port { get; private set; }
    public bool Redirected { get; private set; }
    /// <summary>From the create or join (the last try of it) to being in the room, redirect included.</summary>
    public double JoinMs { get; private set; }

    private static double NowMs => Epoch.Elapsed.TotalMilliseconds;
    private static int NowMicros => (int)(Epoch.ElapsedTicks * 1_000_000 / Stopwatch.Frequency);

    public void Start(int port)
    {
        Port = port;
        transport.Connect("127.0.0.1", port);
    }

    public void Tick()
    {
        transport.Poll(this);
        var now = NowMs;
        if (redirectTo > 0)
        {
            // The room is on another server of the lobby: move there and ask again.
            transport.Dispose();
            transport = new LiteNetClientTransport(manualMode: true, disconnectTimeoutMs: 10_000);
            Start(redirectTo);
            redirectTo = 0;
            Redirected = true;
        }
        if (retryJoinAtMs >= 0 && now >= retryJoinAtMs) { retryJoinAtMs = -1; joinSentMs = now; Send(new JoinRoomMessage { Name = room }); }
        if (!InRoom) return;
        if (frameMs > 0)
        {
            if (now < nextFrameMs) return;
            nextFrameMs += frameMs * Math.Max(1, Math.Floor((now - nextFrameMs) / frameMs) + 1);
        }
        var tick = (long)((now + offsetMs) * rate / 1000.0);
        if (tick != lastTick && participants > 1)
        {
            lastTick = tick;
            SendState(now);
            transport.Flush();
        }
        if (Calling && now >= nextCallMs && RoomComplete)
        {
            nextCallMs = now + 1000;
            CallsSent++;
            Send(new CallMessage { ViewId = actor * RelayLimits.ViewIdBlock + 1, Method = "Ping", Target = RpcTarget.Others, Arguments = [++seq, NowMicros] });
            transport.Flush();
        }
    }

    private void SendState(double now)
    {
        var t = (float)(now / 1000.0) + actor;
        values.Clear();
        values.Add(new Vector3(MathF.Sin(t) * 20, MathF.Cos(t) * 5, 0));
        values.Add(new Vector2(MathF.Cos(t) * 20, -MathF.Sin(t) * 5));
        values.Add(2);
        values.Add(1);
        values.Add(2);
        values.Add(5);
        values.Add($"Player#{actor}");
        // A send-time stamp once a second: in between the score stands still, as it mostly does in a match.
        if (sends++ % rate == 0) stamp = NowMicros;
        values.Add(stamp);
        values.Add(true);
        values.Add(1);
        var id = actor * RelayLimits.ViewIdBlock + 1;
        Send(new StreamMessage { Sequence = ++streamOut, Entries = [new StreamEntry(id, elision.Compress(id, values))] });
    }

    private void Send(RelayMessage m)
    {
        RelayCodec.Encode(m, writer);
        transport.Send(writer.Span, m.Reliable);
    }

    public void OnConnected() => Send(new HelloMessage { GameVersion = "loadtest", NickName = "Load", ClientTimeMs = (long)NowMs });

    public void OnReceived(ReadOnlySpan<byte> data)
    {
        switch (RelayCodec.Decode(data))
        {
            case WelcomeMessage w:
                offsetMs = w.ServerTimeMs - (w.ClientTimeMs + (NowMs - w.ClientTimeMs) / 2);
                if (!Redirected) joinSentMs = NowMs;
                if (creator) Send(new CreateRoomMessage { Name = room, Options = new RoomOptions { MaxPlayers = roomSize } });
                else Send(new JoinRoomMessage { Name = room });
                break;
            case OperationFailedMessage f when f.Code == RelayErrorCodes.RoomNotFound:
                retryJoinAtMs = NowMs + 50;
                break;
            case OperationFailedMessage:
                Failed = true;
                break;
            case RedirectMessage r when RelayAddress.TryParse(r.Address, out _, out var port):
                redirectTo = port;
                break;
            case RoomJoinedMessage j:
                actor = j.LocalActor;
                JoinMs = NowMs - joinSentMs;
                participants = j.Participants.Count;
                InRoom = true;
                Send(new InstantiateMessage { BaseViewId = actor * RelayLimits.ViewIdBlock + 1, ViewCount = 1, Template = "RelayPrefabs/Player", Position = Vector3.Zero });
                break;
            case ParticipantEnteredMessage: participants++; break;
            case ParticipantLeftMessage: participants--; break;
            case StreamRelayMessage s when streamIn.Accept(s.Sequence):
                var now = NowMicros;
                foreach (var e in s.Entries)
                    {
                        UpdatesReceived++;
                        if (elision.Expand(e.ViewId, e.Values) is not { Count: > 7 } full || full[7] is not int sent) continue;
                        if (Measuring && sent != lastStamp.GetValueOrDefault(e.ViewId)) StreamLatencyMs.Add((now - sent) / 1000.0);
                        lastStamp[e.ViewId] = sent;
                    }
                break;
            case CallRelayMessage c:
                CallsReceived++;
                if (Measuring && c.Arguments.Count == 2 && c.Arguments[1] is int at) CallLatencyMs.Add((NowMicros - at) / 1000.0);
                break;
        }
    }

    public void OnClosed(TransportCloseReason reason, CloseCode code) { Failed = true; InRoom = false; }

    public void Stop() => transport.Dispose();
}
