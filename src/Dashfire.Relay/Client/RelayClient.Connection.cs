/*
 * Runs the client's connection from connect to close. ConnectUsingSettings creates a transport,
 * whose events come back here: OnConnected sends the hello, OnReceived decodes and queues
 * messages, and OnClosed turns the close into a DisconnectCause. DrainBacklog passes the queue in
 * arrival order to Handle, which updates State and room data and raises callbacks; it stops while
 * pausedForScene is set. A close first drains the queue, then goes to the resume code if that
 * takes it, and otherwise ends in Lost, which resets the session and reports the cause.
 */
using System.Diagnostics;
using Dashfire.Relay.Protocol;
using Dashfire.Relay.Transport;

namespace Dashfire.Relay;

public sealed partial class RelayClient
{
    private readonly Queue<RelayMessage> backlog = new();
    private bool pausedForScene;

    /// <summary>The server's host name from the settings store (127.0.0.1 when unset).</summary>
    public string ServerHost => Game.Settings.GetString(HostKey, DefaultHost) is { Length: > 0 } h ? h : DefaultHost;
    /// <summary>The server's port from the settings store (the server's default when unset or out of range).</summary>
    public int ServerPort => Game.Settings.GetInt(PortKey, RelayLimits.DefaultPort) is var p and > 0 and < 65536 ? p : RelayLimits.DefaultPort;

    /// <summary>Connects with the stored settings under <see cref="GameVersion"/>. Ignored while connected, connecting or offline.</summary>
    public bool ConnectUsingSettings()
    {
        if (offline) { Warn("Connect ignored: the network layer is in offline mode."); return false; }
        if (State != ClientState.Disconnected) return false;
        // A GameVersion that isn't a valid name is overwritten with the application's version, and
        // that value goes out in the hello.
        if (!RelayRules.IsName(GameVersion)) GameVersion = Game.Application.Version;
        transport?.Dispose();
        transport = TransportFactory();
        serverHost = null;
        DropLeg();
        State = ClientState.Connecting;
        // The method returns true even when this fails at once: Lost reports the failure, so
        // OnDisconnected has run before the caller gets the result.
        try { transport.Connect(ServerHost, ServerPort); }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or ArgumentException or FormatException)
        {
            Warn($"Could not connect to {ServerHost}:{ServerPort}: {e.Message}");
            Lost(DisconnectCause.ExceptionOnConnect);
        }
        return true;
    }

    /// <summary>Ends the connection at our own request (or leaves offline mode), reported as <see cref="DisconnectCause.DisconnectByClientLogic"/>.</summary>
    public void Disconnect()
    {
        if (resuming) { GiveUpResume(); return; }
        if (offline)
        {
            // Offline mode doesn't wait for a transport's OnClosed, so the state, cause and
            // callback are settled here.
            offline = false;
            LeaveRoomLocally();
            State = ClientState.Disconnected;
            LastDisconnectCause = DisconnectCause.DisconnectByClientLogic;
            Dispatch(c => c.OnDisconnected(DisconnectCause.DisconnectByClientLogic));
            return;
        }
        if (transport is null || State is ClientState.Disconnected or ClientState.Disconnecting) return;
        DropLeg();
        // The disconnect isn't finished here: OnClosed reports it, with ClosedLocally becoming
        // DisconnectByClientLogic.
        State = ClientState.Disconnecting;
        transport.Close();
    }

    void IClientTransportEvents.OnConnected()
    {
        // Raised before the hello is built, so a nickname or game version set in the callback
        // still goes out with it. A nickname over the limit is sent as empty, not cut.
        Dispatch(c => c.OnConnected());
        Send(new HelloMessage
        {
            GameVersion = GameVersion,
            NickName = LocalPlayer.NickName.Length <= RelayLimits.MaxNameLength ? LocalPlayer.NickName : "",
            ClientTimeMs = (long)clock.Elapsed.TotalMilliseconds,
        });
        // On the wire now, not at the transport's next round: the clock is stamped in it.
        transport?.Flush();
    }

    /// <summary>
    /// Decoding happens at once because the span can't be kept after the call; handling waits for
    /// DrainBacklog. A malformed message is dropped without closing the connection.
    /// </summary>
    void IClientTransportEvents.OnReceived(ReadOnlySpan<byte> data, long arrivedTicks)
    {
        RelayMessage m;
        try { m = RelayCodec.Decode(data); }
        catch (MalformedMessageException e)
        {
            Warn($"Dropped a malformed message from the server: {e.Message}");
            return;
        }
        // If our clock reads 5000 ms and the packet arrived 12 ms ago, ClockMsAt gives 4988, the
        // reading the offset is worked out from.
        if (m is WelcomeMessage w) welcomeOffsetMs = w.ServerOffsetMs(ClockMsAt(arrivedTicks));
        backlog.Enqueue(m);
    }

    /// <summary>The server's clock as the last welcome to arrive gave it, taken when it arrived rather than when it is handled.</summary>
    private double welcomeOffsetMs;

    /// <summary>Our clock's reading at a transport timestamp (a moment ago).</summary>
    private double ClockMsAt(long ticks) => clock.Elapsed.TotalMilliseconds - Stopwatch.GetElapsedTime(ticks).TotalMilliseconds;

    void IClientTransportEvents.OnClosed(TransportCloseReason reason, CloseCode code)
    {
        // Read before the drain below, because a queued welcome would move State off Connecting.
        // It splits Timeout in two: ExceptionOnConnect while still connecting, ClientTimeout
        // afterwards.
        var wasConnecting = State == ClientState.Connecting;
        var cause = reason switch
        {
            TransportCloseReason.ClosedLocally => DisconnectCause.DisconnectByClientLogic,
            TransportCloseReason.ConnectFailed when code == CloseCode.ServerFull => DisconnectCause.MaxCcuReached,
            TransportCloseReason.ConnectFailed => DisconnectCause.ExceptionOnConnect,
            TransportCloseReason.Timeout when wasConnecting => DisconnectCause.ExceptionOnConnect,
            TransportCloseReason.Timeout => DisconnectCause.ClientTimeout,
            TransportCloseReason.ClosedByRemote when code is CloseCode.Kicked or CloseCode.ServerShutdown => DisconnectCause.DisconnectByServerLogic,
            TransportCloseReason.ClosedByRemote when code == CloseCode.ServerFull => DisconnectCause.MaxCcuReached,
            _ => DisconnectCause.DisconnectByServerReasonUnknown,
        };
        // What arrived before the close is still handed out first.
        DrainBacklog();
        // A close during a resume goes to the resume code as a closed attempt. Otherwise
        // BeginResume may take over, and then Lost is not called here.
        if (resuming) { ResumeAttemptClosed(); return; }
        if (BeginResume(reason, code, cause)) return;
        Lost(cause);
    }

    /// <summary>
    /// State is set before the callbacks, so OnDisconnected may call ConnectUsingSettings and get
    /// past its Disconnected check.
    /// </summary>
    private void Lost(DisconnectCause cause)
    {
        State = ClientState.Disconnected;
        seatToken = null;
        DropLeg();
        // A scene pause can leave messages undrained; they belong to the ended session and must
        // not be handled in the next.
        backlog.Clear();
        pausedForScene = false;
        roomList.Clear();
        LastDisconnectCause = cause;
        if (CurrentRoom is not null)
        {
            LeaveRoomLocally();
            Dispatch(c => c.OnLeftRoom());
        }
        Dispatch(c => c.OnDisconnected(cause));
    }

    private void DrainBacklog()
    {
        // A followed scene that failed to load raises no loaded event; its frame is over all the same.
        if (pausedForScene && Game.Scenes.PendingScene is null) pausedForScene = false;
        // The pause is tested before each message, so one that sets it holds back those behind it.
        // A handler that throws is logged and the loop goes on with the next message.
        while (!pausedForScene && backlog.TryDequeue(out var m))
        {
            try { Handle(m); }
            catch (Exception e) { Game.Log.Exception(e, $"network message {m}"); }
        }
    }

    private void OnSceneLoaded(string scene) => pausedForScene = false;

    private void Handle(RelayMessage message)
    {
        switch (message)
        {
            // During a resume the welcome leaves State alone and raises no callback; it is
            // answered with SendResume. This case and the resuming RoomJoinedMessage must stand
            // before their unguarded twins, which would match first.
            case WelcomeMessage when resuming:
                serverOffsetMs = welcomeOffsetMs;
                SendResume();
                break;
            case WelcomeMessage m:
                serverOffsetMs = welcomeOffsetMs;
                CountOfRooms = m.RoomCount;
                State = ClientState.ConnectedToMaster;
                if (LocalPlayer.NickName.Length > RelayLimits.MaxNameLength) Warn("The nickname is over 32 characters; the server keeps none.");
                Dispatch(c => c.OnConnectedToMaster());
                break;
            case LobbyJoinedMessage:
                // State moves on from ConnectedToMaster alone, so a lobby reply that arrives
                // during a join doesn't overwrite Joining; the callback runs either way.
                if (State == ClientState.ConnectedToMaster) State = ClientState.JoinedLobby;
                Dispatch(c => c.OnJoinedLobby());
                break;
            case LobbyLeftMessage:
                if (State == ClientState.JoinedLobby) State = ClientState.ConnectedToMaster;
                roomList.Clear();
                Dispatch(c => c.OnLeftLobby());
                break;
            case RoomListMessage m: OnRoomList(m); break;
            case RoomCountMessage m: CountOfRooms = m.Count; break;
            case OperationFailedMessage m: OnFailed(m); break;
            case RoomJoinedMessage m when resuming: OnRoomResumed(m); break;
            case RoomJoinedMessage m: OnRoomJoined(m); break;
            case SeatTokenMessage m: seatToken = m.Token; seatKeptMs = m.KeptMs; break;
            case SeatResumedMessage: OnSeatResumed(); break;
            case RedirectMessage m: OnRedirect(m); break;
            case ParticipantEnteredMessage m: OnParticipantEntered(m); break;
            case ParticipantLeftMessage m: OnParticipantLeft(m); break;
            case MasterChangedMessage m: OnMasterChanged(m.Actor); break;
            case RoomPropertiesMessage m: OnRoomProperties(m); break;
            case PlayerPropertiesMessage m: OnPlayerProperties(m); break;
            case RoomFlagsMessage m: CurrentRoom?.SetFlags(m.MaxPlayers, m.IsOpen, m.IsVisible); break;
            case NickNameChangedMessage m:
                if (CurrentRoom?.GetPlayer(m.Actor) is { } who) who.NickName = m.NickName;
                break;
            case RoomLeftMessage:
                // With no room to leave, a repeated reply raises no callbacks.
                if (CurrentRoom is null) break;
                LeaveRoomLocally();
                State = ClientState.ConnectedToMaster;
                Dispatch(c => c.OnLeftRoom());
                Dispatch(c => c.OnConnectedToMaster());
                break;
            case SceneMessage m: OnSceneMessage(m.Scene); break;
            case CreatedMessage m: OnCreated(m); break;
            case RemovedMessage m: OnRemoved(m.BaseViewId); break;
            case CallRelayMessage m: OnCall(m); break;
            case StreamRelayMessage m: OnStream(m); break;
            default: Warn($"The server sent {message}, which only clients send."); break;
        }
    }

    private void OnFailed(OperationFailedMessage m)
    {
        // A failed join puts State back to JoinedLobby if lobbyBeforeJoin is set, else to
        // ConnectedToMaster. If State is no longer Joining, it is left as it is.
        if (m.Operation is RelayOperation.CreateRoom or RelayOperation.JoinOrCreateRoom or RelayOperation.JoinRoom or RelayOperation.JoinRandomRoom
            && State == ClientState.Joining)
            State = lobbyBeforeJoin ? ClientState.JoinedLobby : ClientState.ConnectedToMaster;
        switch (m.Operation)
        {
            // A failed JoinOrCreateRoom is reported as a failed creation, not as a failed join.
            case RelayOperation.CreateRoom or RelayOperation.JoinOrCreateRoom:
                Dispatch(c => c.OnCreateRoomFailed(m.Code, m.Message));
                break;
            case RelayOperation.JoinRoom:
                Dispatch(c => c.OnJoinRoomFailed(m.Code, m.Message));
                break;
            case RelayOperation.JoinRandomRoom:
                Dispatch(c => c.OnJoinRandomFailed(m.Code, m.Message));
                break;
            case RelayOperation.ResumeSeat:
                Warn($"The server did not give the seat back: {m.Message}");
                GiveUpResume();
                break;
            default:
                Warn($"The server refused {m.Operation}: {m.Message}");
                break;
        }
    }
}
