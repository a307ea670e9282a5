using System.Diagnostics;
using System.Numerics;
using Dashfire.Relay.Protocol;
using Dashfire.Relay.Transport;

namespace Dashfire.Relay.Server;

/// <summary>
/// One simulated player of the load test, speaking the protocol directly with the game's traffic:
/// its player view (the ten values of the player stream) on the room's tick; for the room's
/// first player, the master, also the match controller's stream and, in Capture the Flag, the
/// two flags as room objects; a dash-shot call to the others per dash (about one a second) and
/// now and then a kill credit. Like the game it is locked to its frames: once a frame it queues
/// what is due and lets the transport send it all in one go and take in what arrived.
/// It times what reaches it from the others.
/// </summary>
internal sealed class LoadClient : IClientTransportEvents
{
    private static readonly Stopwatch Epoch = Stopwatch.StartNew();
    /// <summary>The match controller's view: an object of the scene, steered by the master.</summary>
    private const int ControllerView = 1;
    private const double DashEveryMs = 1000, KillEveryMs = 30_000;

    private LiteNetClientTransport transport = new(manualMode: true, disconnectTimeoutMs: 10_000);
    private int redirectTo;
    private double joinSentMs;
    private readonly WireWriter writer = new(256);
    private readonly string room;
    private readonly bool creator, ctf;
    private readonly int roomSize;
    private readonly int rate;
    private readonly Random random;
    private double offsetMs;
    private long lastTick = -1;
    private double nextDashMs, nextKillMs, retryJoinAtMs = -1;
    private int actor, participants;
    private readonly List<object?> values = new(10);
    private readonly StreamElision elision = new();
    private int sends, stamp;
    private uint streamOut;
    private SequenceGate streamIn;
    private float clock = 300f;

    private readonly double frameMs;
    private double nextFrameMs;

    /// <param name="frameMs">0: act at once (a client with its own network tick); otherwise only on frames of that length, at a random phase, as a game locked to its frame rate does.</param>
    public LoadClient(string room, bool creator, int roomSize, int rate, double frameMs = 0, int seed = 0, bool ctf = true)
    {
        Seed = seed;
        this.frameMs = frameMs;
        random = new Random(seed);
        nextFrameMs = frameMs > 0 ? random.NextDouble() * frameMs : 0;
        this.room = room;
        this.creator = creator;
        this.ctf = ctf;
        this.roomSize = roomSize;
        this.rate = rate;
    }

    public bool InRoom { get; private set; }
    /// <summary>Its number in the test (room × size + seat).</summary>
    public int Seed { get; }
    public bool Failed { get; private set; }
    public bool RoomComplete => InRoom && participants >= roomSize;
    private bool welcomed;
    /// <summary>Remote calls go out only while this is set (the measured window).</summary>
    public volatile bool Calling;
    public volatile bool Measuring;
    public long CallsSent, CallsReceived, UpdatesReceived, StreamMessagesReceived;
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
    private int PlayerView => actor * RelayLimits.ViewIdBlock + 1;

    public void Start(int port)
    {
        Port = port;
        transport.Connect("127.0.0.1", port);
    }

    public void Tick()
    {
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
        SendHeld(now);
        if (!welcomed)
        {
            // The game's transport thread notes when the welcome arrives, whatever its frame is
            // doing; this transport has no thread, so until the welcome is in it is polled on every
            // round, and the hello goes out at once.
            transport.Poll(this);
            transport.Flush();
            return;
        }
        if (frameMs > 0)
        {
            if (now < nextFrameMs) return;
            nextFrameMs += frameMs * Math.Max(1, Math.Floor((now - nextFrameMs) / frameMs) + 1);
        }
        if (retryJoinAtMs >= 0 && now >= retryJoinAtMs) { retryJoinAtMs = -1; joinSentMs = now; Send(new JoinRoomMessage { Name = room }); }
        if (InRoom) QueueFrame(now);
        // One poll a frame: what was queued goes out together, then what arrived is read.
        transport.Poll(this);
    }

    private void QueueFrame(double now)
    {
        var period = 1000.0 / rate;
        var serverNow = now + offsetMs;
        if (frameMs > 0)
        {
            // Locked to frames, the update is written on the last frame before the room's tick
            // and sent at the tick itself, so all players' updates reach the relay together; a
            // frame that came too late for it sends the missed tick's update at once, as the game does.
            var current = (long)Math.Floor(serverNow / period);
            double dueMs;
            if (current + 1 > lastTick && serverNow + frameMs >= (current + 1) * period) { lastTick = current + 1; dueMs = (current + 1) * period - offsetMs; }
            else if (current > lastTick) { lastTick = current; dueMs = now; }
            else dueMs = double.NaN;
            if (!double.IsNaN(dueMs) && participants > 1)
            {
                held = RelayCodec.Encode(StateMessage(now));
                heldDueMs = dueMs;
            }
        }
        else
        {
            var tick = (long)(serverNow / period);
            if (tick != lastTick && participants > 1)
            {
                lastTick = tick;
                Send(StateMessage(now));
            }
        }
        if (!Calling || !RoomComplete) return;
        if (now >= nextDashMs)
        {
            nextDashMs = now + DashEveryMs * (0.5 + random.NextDouble());
            CallsSent++;
            // The dash-shot's gun rotation, shot flag and angle, and a send stamp for the latency.
            Send(new CallMessage { ViewId = PlayerView, Method = "DashRPC", Target = RpcTarget.Others, Arguments = [(float)random.Next(0, 8) * 45f, true, 90f, NowMicros] });
        }
        if (now >= nextKillMs)
        {
            if (nextKillMs > 0)
            {
                CallsSent++;
                var scorer = (random.Next(1, roomSize + 1)) * RelayLimits.ViewIdBlock + 1;
                Send(new CallMessage { ViewId = PlayerView, Method = "CreditRPC", Target = RpcTarget.Others, Arguments = [new RelayObjectRef(scorer), 0, NowMicros] });
            }
            nextKillMs = now + KillEveryMs * (0.5 + random.NextDouble());
        }
    }

    private byte[]? held;
    private double heldDueMs;

    /// <summary>When the held stream update is due (infinity when none is held).</summary>
    public double HeldDueMs => held is null ? double.PositiveInfinity : heldDueMs;

    /// <summary>The transport's own thread puts a held stream update on the wire at the room's tick.</summary>
    public void SendHeld(double now)
    {
        if (held is null || now < heldDueMs) return;
        transport.Send(held, false);
        held = null;
        transport.Flush();
    }

    public static double Now => NowMs;

    private StreamMessage StateMessage(double now)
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
        values.Add(ctf ? 2 + actor % 2 : 1);
        var entries = new List<StreamEntry> { new(PlayerView, elision.Compress(PlayerView, values)) };
        if (creator)
        {
            clock -= 1f / rate;
            var controller = new List<object?> { clock, 350, "Player#1", new[] { ctf ? "Capture the Flag" : "Death Match", "1" } };
            entries.Add(new StreamEntry(ControllerView, elision.Compress(ControllerView, controller)));
            if (ctf)
                for (var f = 0; f < 2; f++)
                {
                    // One flag is carried about half the time (it moves with its carrier); the other stays home.
                    var carried = f == 0 && (int)(t / 10) % 2 == 0;
                    var id = actor * RelayLimits.ViewIdBlock + 2 + f;
                    var flag = new List<object?>
                    {
                        carried ? new Vector3(MathF.Sin(t) * 20 - 0.4f, MathF.Cos(t) * 5 - 0.5f, 0) : new Vector3(f == 0 ? -30 : 30, 2, 0),
                        carried ? new RelayObjectRef(2 * RelayLimits.ViewIdBlock + 1) : null, carried, 1,
                    };
                    entries.Add(new StreamEntry(id, elision.Compress(id, flag)));
                }
        }
        return new StreamMessage { Sequence = ++streamOut, Entries = entries };
    }

    private void Send(RelayMessage m)
    {
        RelayCodec.Encode(m, writer);
        transport.Send(writer.Span, m.Reliable);
    }

    public void OnConnected()
    {
        connected = true;
        Send(new HelloMessage { GameVersion = "loadtest", NickName = "Load", ClientTimeMs = (long)NowMs });
    }

    private bool connected;

    /// <summary>How far the player got, for a run that gives up waiting.</summary>
    public string Progress => Failed ? "failed" : !connected ? "not connected" : !welcomed ? "connected, no welcome"
        : !InRoom ? (retryJoinAtMs >= 0 ? "welcomed, retrying the join" : "welcomed, not in the room")
        : $"in the room with {participants} of {roomSize}";

    public void OnReceived(ReadOnlySpan<byte> data, long arrivedTicks)
    {
        switch (RelayCodec.Decode(data))
        {
            case WelcomeMessage w:
                welcomed = true;
                offsetMs = w.ServerOffsetMs(NowMs - Stopwatch.GetElapsedTime(arrivedTicks).TotalMilliseconds);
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
                Send(new InstantiateMessage { BaseViewId = PlayerView, ViewCount = 1, Template = "RelayPrefabs/Player", Position = Vector3.Zero });
                if (creator && ctf)
                {
                    Send(new InstantiateMessage { BaseViewId = PlayerView + 1, ViewCount = 1, Template = "RelayPrefabs/BlueHolder", Position = new Vector3(-30, 2, 0), RoomObject = true });
                    Send(new InstantiateMessage { BaseViewId = PlayerView + 2, ViewCount = 1, Template = "RelayPrefabs/RedHolder", Position = new Vector3(30, 2, 0), RoomObject = true });
                }
                break;
            case ParticipantEnteredMessage: participants++; break;
            case ParticipantLeftMessage: participants--; break;
            case StreamRelayMessage s when streamIn.Accept(s.Sequence):
                var now = NowMicros;
                if (Measuring) StreamMessagesReceived++;
                foreach (var e in s.Entries)
                {
                    UpdatesReceived++;
                    if (elision.Expand(e.ViewId, e.Values) is not { Count: 10 } full || full[7] is not int sent) continue;
                    if (Measuring && sent != lastStamp.GetValueOrDefault(e.ViewId)) StreamLatencyMs.Add((now - sent) / 1000.0);
                    lastStamp[e.ViewId] = sent;
                }
                break;
            case CallRelayMessage c:
                CallsReceived++;
                if (Measuring && c.Arguments.Count > 0 && c.Arguments[^1] is int at) CallLatencyMs.Add((NowMicros - at) / 1000.0);
                break;
        }
    }

    public void OnClosed(TransportCloseReason reason, CloseCode code) { Failed = true; InRoom = false; }

    public void Stop() => transport.Dispose();
}
