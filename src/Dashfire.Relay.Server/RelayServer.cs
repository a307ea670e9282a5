using System.Diagnostics;
using Dashfire.Relay.Protocol;
using Dashfire.Relay.Transport;
using Microsoft.Extensions.Logging;

namespace Dashfire.Relay.Server;

/// <summary>
/// The relay: lobbies per game version, rooms, and the forwarding between participants. It runs on
/// one thread (whoever calls <see cref="Poll"/>) and trusts nothing a client sends: every message is
/// decoded strictly, checked against the sender's rights, and a peer that sends garbage or floods is
/// dropped alone.
/// </summary>
public sealed partial class RelayServer : IServerTransportEvents, IDisposable
{
    private readonly IServerTransport transport;
    private readonly ILogger logger;
    private readonly Dictionary<int, ServerPeer> peers = new();
    private readonly Dictionary<string, ServerLobby> lobbies = new(StringComparer.Ordinal);
    private readonly WireWriter writer = new(1024);
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private bool started;

    public RelayServer(IServerTransport transport, ServerOptions options, ILogger logger)
    {
        this.transport = transport;
        Options = options;
        this.logger = logger;
        transport.MaxPeers = options.MaxPeers;
        transport.SetAddressLimits(new Transport.AddressLimits(options.MaxPeersPerAddress, options.ConnectsPerSecondPerAddress,
            options.ConnectBurstPerAddress, options.KickBanSeconds * 1000));
    }

    public ServerOptions Options { get; }
    public ServerStats Stats { get; } = new();
    public TransportStats TransportStats => transport.Stats;
    public int PeerCount => peers.Count;
    public int RoomCount => lobbies.Values.Sum(l => l.Rooms.Count);
    internal long NowMs => clock.ElapsedMilliseconds;

    public void Start()
    {
        transport.Start(Options.Port);
        StartCluster();
        started = true;
        logger.LogInformation("Relay listening on port {Port} (max {MaxRooms} rooms, {MaxPeers} peers)", Options.Port, Options.MaxRooms, Options.MaxPeers);
    }

    /// <summary>One server tick: take what arrived, send what is due, push it onto the wire.</summary>
    public void Poll()
    {
        if (!started) return;
        // Each phase is guarded on its own (a fault in one is logged and the loop goes on), and
        // each is a delegate made once, so a tick allocates nothing.
        phases ??= [
            (() => transport.Poll(this), "receiving"),
            (ExpireSeats, "expiring seats"),
            (FlushDueStreams, "sending streams"),
            (TendCluster, "sharing the lobby"),
            (FlushLobbies, "sending room lists"),
            (SweepIfDue, "checking limits"),
            (transport.Flush, "flushing"),
        ];
        foreach (var (phase, what) in phases) Guarded(phase, what);
    }

    private (Action Phase, string What)[]? phases;

    private void Guarded(Action phase, string what)
    {
        try { phase(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Stats.Faults++;
            logger.LogError(e, "Unexpected fault while {What}; the server goes on", what);
        }
    }

    /// <summary>Polls until cancelled.</summary>
    public void Run(CancellationToken cancel)
    {
        while (!cancel.IsCancellationRequested) PollThenRest();
    }

    /// <summary>A poll that took longer than this had a backlog: the next one goes at once.</summary>
    private static readonly long BusyPollTicks = System.Diagnostics.Stopwatch.Frequency / 2000;

    /// <summary>
    /// One tick, then a millisecond's sleep, unless the tick took long enough that what arrived
    /// meanwhile would wait a whole sleep more (then it only yields the core).
    /// </summary>
    public void PollThenRest()
    {
        var began = System.Diagnostics.Stopwatch.GetTimestamp();
        Poll();
        if (System.Diagnostics.Stopwatch.GetTimestamp() - began < BusyPollTicks) Thread.Sleep(1);
        else Thread.Yield();
    }

    public void Dispose()
    {
        if (!started) return;
        started = false;
        StopCluster();
        transport.Dispose();
        logger.LogInformation("Relay stopped after {Peers} peers, {Rooms} rooms", Stats.PeersSeen, Stats.RoomsCreated);
    }

    // ---- transport events -------------------------------------------------------------------

    void IServerTransportEvents.OnPeerConnected(int peer)
    {
        peers[peer] = new ServerPeer(peer, NowMs, Options.MessageBurst) { Address = AddressBudget(transport.AddressOf(peer)) };
        Stats.PeersSeen++;
        logger.LogDebug("Peer {Peer} connected", peer);
    }

    void IServerTransportEvents.OnPeerClosed(int peer)
    {
        if (!peers.Remove(peer, out var p)) return;
        if (!KeepSeat(p)) LeaveRoom(p, inactive: false, tellLeaver: false);
        Forget(p);
        ReleaseAddress(p);
        logger.LogDebug("Peer {Peer} disconnected", peer);
    }

    void IServerTransportEvents.OnPeerReceived(int peer, ReadOnlySpan<byte> data)
    {
        if (!peers.TryGetValue(peer, out var p) || p.Dropped) return;
        Stats.MessagesIn++;
        if (!p.TakeToken(NowMs, Options.MessagesPerSecond, Options.MessageBurst))
        {
            Drop(p, "sent more than {0} messages a second", Options.MessagesPerSecond);
            return;
        }
        if (!p.Address.TakeToken(NowMs, Options.MessagesPerSecondPerAddress, Options.MessageBurstPerAddress))
        {
            Drop(p, "and the other connections of its address sent more than {0} messages a second", Options.MessagesPerSecondPerAddress);
            return;
        }
        object? message = null;
        try
        {
            switch (data.Length > 0 ? data[0] : (byte)0)
            {
                // Calls and stream updates are most of the traffic: they are checked and relayed in place.
                case CallMessage.TypeId: message = nameof(CallMessage); OnCall(p, data); break;
                case StreamMessage.TypeId: message = nameof(StreamMessage); OnStream(p, data); break;
                default:
                    var decoded = RelayCodec.Decode(data);
                    message = decoded;
                    Handle(p, decoded);
                    break;
            }
        }
        catch (MalformedMessageException e) { Drop(p, "sent a malformed message: {0}", e.Message); }
        catch (ProtocolViolation v) { Drop(p, "{0}", v.Message); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The last resort: whatever this message did wrong costs its sender the connection, never the server.
            Stats.Faults++;
            logger.LogError(e, "Unexpected fault handling {Message} from {Peer}", message, p);
            if (!p.Dropped) Drop(p, "sent {0}, which the server could not handle", message ?? "a message");
        }
    }

    /// <summary>Only a hello may come before the hello.</summary>
    private static void RequireHello(ServerPeer p, object message)
    {
        if (p.GameVersion is null) throw new ProtocolViolation($"sent {message} before saying hello");
    }

    private void Handle(ServerPeer p, RelayMessage message)
    {
        if (message is not HelloMessage) RequireHello(p, message);
        switch (message)
        {
            case HelloMessage m: OnHello(p, m); break;
            case SetNickNameMessage m: OnSetNickName(p, m); break;
            case JoinLobbyMessage: OnJoinLobby(p); break;
            case LeaveLobbyMessage: OnLeaveLobby(p); break;
            case RoomListQueryMessage m: OnRoomListQuery(p, m); break;
            case CreateRoomMessage m: OnCreateRoom(p, m.Name, m.Options, RelayOperation.CreateRoom); break;
            case JoinRoomMessage m: OnJoinRoom(p, m.Name, RelayOperation.JoinRoom); break;
            case JoinOrCreateRoomMessage m: OnJoinOrCreate(p, m); break;
            case JoinRandomRoomMessage: OnJoinRandom(p); break;
            case LeaveRoomMessage m: LeaveRoom(p, m.BecomeInactive, tellLeaver: true); break;
            case SetRoomPropertiesMessage m: OnSetRoomProperties(p, m); break;
            case SetPlayerPropertiesMessage m: OnSetPlayerProperties(p, m); break;
            case SetRoomFlagsMessage m: OnSetRoomFlags(p, m); break;
            case InstantiateMessage m: OnInstantiate(p, m); break;
            case DestroyMessage m: OnDestroy(p, m); break;
            case LoadSceneMessage m: OnLoadScene(p, m); break;
            case ResumeSeatMessage m: OnResumeSeat(p, m); break;
            default: throw new ProtocolViolation($"sent {message}, which only the server sends");
        }
    }

    private void Drop(ServerPeer p, string why, object arg)
    {
        if (p.Dropped) return;
        p.Dropped = true;
        Stats.PeersDropped++;
        logger.LogWarning("Dropping {Peer}: " + why, p, arg);
        Disconnect(p, CloseCode.Kicked);
    }

    private void Disconnect(ServerPeer p, CloseCode code)
    {
        LeaveRoom(p, inactive: false, tellLeaver: false);
        Forget(p);
        transport.Close(p.Id, code);
        peers.Remove(p.Id);
        ReleaseAddress(p);
    }

    /// <summary>Takes a gone peer out of its version's lobby; a version nobody plays any more is forgotten.</summary>
    private void Forget(ServerPeer p)
    {
        if (p.GameVersion is null || !lobbies.TryGetValue(p.GameVersion, out var lobby)) return;
        lobby.Subscribers.Remove(p);
        lobby.Members.Remove(p);
        if (lobby.Members.Count == 0 && lobby.Rooms.Count == 0 && !removedRooms.Any(r => r.Version == p.GameVersion)) lobbies.Remove(p.GameVersion);
    }

    // ---- sending ----------------------------------------------------------------------------

    /// <summary>Sends one message; false (and an error in the log) when it would break a wire bound, which the checks before it should make impossible.</summary>
    private bool Send(ServerPeer to, RelayMessage m)
    {
        if (!Encode(m)) return false;
        transport.Send(to.Id, writer.Span, m.Reliable);
        Stats.MessagesOut++;
        return true;
    }

    private bool Encode(RelayMessage m)
    {
        if (RelayCodec.TryEncode(m, writer, out var problem)) return true;
        Stats.Faults++;
        logger.LogError("Not sent, too big: {Problem}", problem);
        return false;
    }

    private void SendBytes(ServerPeer to, ReadOnlySpan<byte> bytes, bool reliable)
    {
        transport.Send(to.Id, bytes, reliable);
        Stats.MessagesOut++;
    }

    private void Broadcast(ServerRoom room, RelayMessage m, ServerPeer? except)
    {
        if (Encode(m)) BroadcastBytes(room, writer.Span, m.Reliable, except);
    }

    /// <summary>To everyone present in the room but one; a seat kept for a dropped player gets nothing (its id may be another connection's by now).</summary>
    private void BroadcastBytes(ServerRoom room, ReadOnlySpan<byte> bytes, bool reliable, ServerPeer? except)
    {
        foreach (var q in room.Participants)
            if (q != except && !q.Away) { SendBytes(q, bytes, reliable); Stats.Relayed++; }
    }

    private void Fail(ServerPeer p, RelayOperation op, short code, string text)
    {
        Stats.Refused++;
        Send(p, new OperationFailedMessage { Operation = op, Code = code, Message = text });
    }

    /// <summary>A refusal that also earns a warning: the client's own code would never ask this.</summary>
    private void Refuse(ServerPeer p, RelayOperation op, string text)
    {
        if (p.MayWarn()) logger.LogWarning("Refused {Operation} from {Peer}: {Reason}", op, p, text);
        Fail(p, op, RelayErrorCodes.NotAllowed, text);
    }
}

/// <summary>A message that decodes but breaks the protocol's order (talking before the hello).</summary>
internal sealed class ProtocolViolation(string message) : Exception(message);

public sealed class ServerStats
{
    /// <summary>Width of one hold-time bucket, in microseconds; the last bucket takes everything longer.</summary>
    public const int HoldBucketMicros = 50;
    public const int HoldBuckets = 2001;

    public long PeersSeen, PeersDropped, RoomsCreated, MessagesIn, MessagesOut, Relayed, Refused, StreamsHeld;
    /// <summary>Faults the last-resort guards caught; a healthy server keeps this at 0.</summary>
    public long Faults;
    /// <summary>How long stream updates waited in the relay before going out (the latency it adds).</summary>
    public readonly long[] HoldHistogram = new long[HoldBuckets];

    internal void RecordHold(long ticks)
    {
        StreamsHeld++;
        var micros = ticks * 1_000_000 / System.Diagnostics.Stopwatch.Frequency;
        HoldHistogram[Math.Min(HoldBuckets - 1, micros / HoldBucketMicros)]++;
    }
}
