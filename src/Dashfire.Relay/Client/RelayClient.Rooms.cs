/*
 * Handles lobby and room membership, room and player properties, the shared scene, and an offline
 * mode that plays the same steps without a server. Online, a public call checks the state and
 * sends a request; the outcome arrives later as a message, whose handler updates CurrentRoom and
 * its members before dispatching callbacks. Offline, rooms are entered and left on the spot with
 * similar callbacks. State guards the order of calls: entering a room needs the client connected
 * to the master or in the lobby, and leaving online needs it joined.
 */
using Dashfire.Relay.Protocol;

namespace Dashfire.Relay;

public sealed partial class RelayClient
{
    /// <summary>
    /// Tells whether the join began in the lobby. It is taken before State becomes Joining, after
    /// which the state no longer shows it.
    /// </summary>
    private bool lobbyBeforeJoin;

    /// <summary>
    /// True means the request was sent, not that the lobby has been entered. Offline it returns
    /// false without a warning.
    /// </summary>
    public bool JoinLobby()
    {
        if (offline || State != ClientState.ConnectedToMaster) { if (!offline) Warn($"JoinLobby ignored in state {State}."); return false; }
        Send(new JoinLobbyMessage());
        return true;
    }

    public bool LeaveLobby()
    {
        if (!InLobby) return false;
        Send(new LeaveLobbyMessage());
        return true;
    }

    /// <summary>The custom room-list query of the default lobby; the answer comes as a room-list update.</summary>
    public bool GetCustomRoomList(string query)
    {
        if (offline || State is not (ClientState.ConnectedToMaster or ClientState.JoinedLobby)) return false;
        if (query.Length > RelayLimits.MaxQueryLength) { Warn("The room-list query is too long."); return false; }
        Send(new RoomListQueryMessage { Query = query });
        return true;
    }

    /// <summary>Creates a room and joins it; a taken name fails. Offline the room is made and joined at once.</summary>
    public bool CreateRoom(string? name, RoomOptions? options = null) => EnterRoom(name, options, RelayOperation.CreateRoom);

    public bool JoinRoom(string name) => EnterRoom(name, null, RelayOperation.JoinRoom);

    public bool JoinOrCreateRoom(string name, RoomOptions? options = null) => EnterRoom(name, options, RelayOperation.JoinOrCreateRoom);

    public bool JoinRandomRoom() => EnterRoom(null, null, RelayOperation.JoinRandomRoom);

    /// <summary>
    /// Shared path of the create and join calls. Online, true means only that the request went out;
    /// success or failure comes through callbacks. Offline, whichever operation was asked for makes
    /// a new local room, so even JoinRandomRoom succeeds, under a generated name.
    /// </summary>
    private bool EnterRoom(string? name, RoomOptions? options, RelayOperation op)
    {
        if (offline)
        {
            if (CurrentRoom is not null) { Warn("Already in a room."); return false; }
            EnterOfflineRoom(name ?? $"ROOM{Game.Random.Range(0, 9999)}", options ?? new RoomOptions());
            return true;
        }
        if (State is not (ClientState.ConnectedToMaster or ClientState.JoinedLobby))
        {
            Warn($"{op} ignored: the client is {State}, not ready for room operations.");
            return false;
        }
        // A null name becomes empty and then faces the name check, which only JoinRandomRoom skips
        // because it has no name to send.
        name ??= "";
        if (op != RelayOperation.JoinRandomRoom && !RelayRules.IsName(name))
        {
            // The server would refuse it too; answer the same way without the round trip.
            var text = $"A room name must be 1 to {RelayLimits.MaxNameLength} characters.";
            // Only a plain join reports a join failure here; JoinOrCreateRoom reports a bad name
            // as a create failure.
            if (op == RelayOperation.JoinRoom) Dispatch(c => c.OnJoinRoomFailed(RelayErrorCodes.InvalidArguments, text));
            else Dispatch(c => c.OnCreateRoomFailed(RelayErrorCodes.InvalidArguments, text));
            return false;
        }
        lobbyBeforeJoin = State == ClientState.JoinedLobby;
        State = ClientState.Joining;
        RelayMessage request = op switch
        {
            RelayOperation.CreateRoom => new CreateRoomMessage { Name = name, Options = options ?? new RoomOptions() },
            RelayOperation.JoinRoom => new JoinRoomMessage { Name = name },
            RelayOperation.JoinOrCreateRoom => new JoinOrCreateRoomMessage { Name = name, Options = options ?? new RoomOptions() },
            _ => new JoinRandomRoomMessage(),
        };
        // Stores the request before it is sent, so a redirect can repeat it on another server. It
        // also resets the hop count and drops a second connection left from an earlier attempt.
        Entering(op, request);
        Send(request);
        return true;
    }

    /// <summary>Leaves the room. With <paramref name="becomeInactive"/> the others see the participant as gone inactive; the room keeps no inactive seats, so its objects go all the same.</summary>
    public bool LeaveRoom(bool becomeInactive = true)
    {
        if (CurrentRoom is null) return false;
        // No server to tell: stop waiting for the seat, which reports the drop.
        if (resuming) { GiveUpResume(); return true; }
        // With no server to answer, both callbacks are dispatched here: the room is left, and the
        // client is ready for room operations again.
        if (offline)
        {
            LeaveRoomLocally();
            Dispatch(c => c.OnLeftRoom());
            Dispatch(c => c.OnConnectedToMaster());
            return true;
        }
        if (State != ClientState.Joined) return false;
        // CurrentRoom stays set at this point, since only the request has gone out. A second call
        // meanwhile returns false because the state is no longer Joined.
        State = ClientState.Leaving;
        Send(new LeaveRoomMessage { BecomeInactive = becomeInactive });
        return true;
    }

    /// <summary>
    /// The message is applied as changes to roomList, not as a full replacement. A removed room
    /// leaves roomList but is still passed to the callback, so that game code can drop it as well.
    /// </summary>
    private void OnRoomList(RoomListMessage m)
    {
        var changed = new List<RelayRoomInfo>(m.Rooms.Count);
        foreach (var e in m.Rooms)
        {
            var info = new RelayRoomInfo(e);
            if (e.Removed) roomList.Remove(e.Name); else roomList[e.Name] = info;
            changed.Add(info);
        }
        Dispatch(c => c.OnRoomListUpdate(changed));
    }

    /// <summary>
    /// Builds the room completely before publishing it, so callbacks see the members, master,
    /// properties and the local actor number already in place.
    /// </summary>
    private void OnRoomJoined(RoomJoinedMessage m)
    {
        var room = new RelayRoom(this, m.Name) { MasterClientId = m.MasterActor, PropertiesListedInLobby = m.LobbyKeys, Scene = m.Scene };
        room.SetFlags(m.MaxPlayers, m.IsOpen, m.IsVisible);
        foreach (var (k, v) in m.Properties) room.Props[k] = v;
        LocalPlayer.ActorNumber = m.LocalActor;
        // The server's picture replaces the local properties; those it doesn't list are gone after
        // the join.
        LocalPlayer.Props.Clear();
        foreach (var p in m.Participants)
        {
            // The LocalPlayer instance is reused, so references to it stay valid from room to
            // room; the others get new objects.
            var who = p.Actor == m.LocalActor ? LocalPlayer : new RelayParticipant(this, p.Actor, p.NickName, isLocal: false);
            foreach (var (k, v) in p.Properties) who.Props[k] = v;
            room.Members[p.Actor] = who;
        }
        CurrentRoom = room;
        State = ClientState.Joined;
        roomList.Clear();
        // Must come before the callbacks: an object created in OnJoinedRoom would otherwise be
        // destroyed at once and its ids handed out again.
        ResetObjects(m.LocalActor);
        if (m.Created) Dispatch(c => c.OnCreatedRoom());
        Dispatch(c => c.OnJoinedRoom());
        // Comes last, so the game learns of the room before a scene change begins. A null scene
        // leaves the current one alone.
        if (m.Scene is not null) FollowScene(m.Scene);
    }

    private void OnParticipantEntered(ParticipantEnteredMessage m)
    {
        if (CurrentRoom is null) return;
        var who = new RelayParticipant(this, m.Participant.Actor, m.Participant.NickName, isLocal: false);
        foreach (var (k, v) in m.Participant.Properties) who.Props[k] = v;
        CurrentRoom.Members[who.ActorNumber] = who;
        Dispatch(c => c.OnPlayerEnteredRoom(who));
    }

    private void OnParticipantLeft(ParticipantLeftMessage m)
    {
        // An actor that is not a member is ignored, so a repeated message raises no second
        // callback. The member and the objects it owned are gone before OnPlayerLeftRoom runs,
        // which still receives the participant.
        if (CurrentRoom is null || !CurrentRoom.Members.Remove(m.Actor, out var who)) return;
        who.IsInactive = m.Inactive;
        RemoveObjectsOf(m.Actor);
        Dispatch(c => c.OnPlayerLeftRoom(who));
    }

    private void OnMasterChanged(int actor)
    {
        if (CurrentRoom is null) return;
        CurrentRoom.MasterClientId = actor;
        // The new master id is kept even if no such member is known here; only the callback is
        // skipped.
        if (CurrentRoom.GetPlayer(actor) is { } master) Dispatch(c => c.OnMasterClientSwitched(master));
    }

    private void OnRoomProperties(RoomPropertiesMessage m)
    {
        if (CurrentRoom is null) return;
        // Merges the changes into the existing properties, and the callback receives the changes
        // alone, not the full set.
        RelayRules.Merge(CurrentRoom.Props, m.Properties);
        Dispatch(c => c.OnRoomPropertiesUpdate(m.Properties));
    }

    private void OnPlayerProperties(PlayerPropertiesMessage m)
    {
        if (CurrentRoom?.GetPlayer(m.Actor) is not { } who) return;
        RelayRules.Merge(who.Props, m.Properties);
        Dispatch(c => c.OnPlayerPropertiesUpdate(who, m.Properties));
    }

    /// <summary>
    /// Applies the change here at once, without waiting for the server, and raises the callback
    /// itself. Conversion and the check come first, so a refused change leaves the room's
    /// properties untouched.
    /// </summary>
    internal bool SetRoomProperties(IReadOnlyDictionary<string, object?> changes)
    {
        if (CurrentRoom is not { } room) { Warn("Room properties need a room."); return false; }
        var wire = ToWireTable(changes);
        if (RelayRules.CheckProperties(wire, room.Props, writer, RelayLimits.MaxRoomPropertyBytes) is { } bad) { Warn($"Room properties refused: {bad}."); return false; }
        RelayRules.Merge(room.Props, wire);
        if (!offline) Send(new SetRoomPropertiesMessage { Properties = wire });
        Dispatch(c => c.OnRoomPropertiesUpdate(wire));
        return true;
    }

    internal bool SetPlayerProperties(RelayParticipant who, IReadOnlyDictionary<string, object?> changes)
    {
        if (!who.IsLocal) { Warn("Only the local participant's properties can be set."); return false; }
        var wire = ToWireTable(changes);
        if (RelayRules.CheckProperties(wire, who.Props, writer, RelayLimits.MaxPlayerPropertyBytes) is { } bad) { Warn($"Player properties refused: {bad}."); return false; }
        RelayRules.Merge(who.Props, wire);
        // Outside a room the values are only stored on the participant, with nothing sent and no
        // callback.
        if (!InRoom) return true;
        if (!offline) Send(new SetPlayerPropertiesMessage { Properties = wire });
        Dispatch(c => c.OnPlayerPropertiesUpdate(who, wire));
        return true;
    }

    internal bool SetRoomFlags(int? maxPlayers, bool? open, bool? visible)
    {
        if (CurrentRoom is not { } room) return false;
        // A limit of 0 passes whatever the player count, while another limit must hold those
        // already inside: with 4 players, 3 is refused and 4 is accepted. A null limit skips the
        // check.
        if (maxPlayers is { } max && (max is < 0 or > RelayLimits.MaxPlayersPerRoom || max > 0 && max < room.PlayerCount))
        {
            Warn($"A room of {room.PlayerCount} cannot hold {max} players.");
            return false;
        }
        if (!offline) Send(new SetRoomFlagsMessage { MaxPlayers = maxPlayers, IsOpen = open, IsVisible = visible });
        return true;
    }

    /// <summary>
    /// Converts the values before anything is stored or sent. ToWire throws ArgumentException for a
    /// type that cannot travel, so one bad value stops the whole change; null values are kept.
    /// </summary>
    private Dictionary<string, object?> ToWireTable(IReadOnlyDictionary<string, object?> changes)
    {
        var wire = new Dictionary<string, object?>(changes.Count, StringComparer.Ordinal);
        foreach (var (k, v) in changes) wire[k] = ToWire(v);
        return wire;
    }

    // ---- scenes -----------------------------------------------------------------------------

    /// <summary>Loads a scene here and, when this participant is the master of a room, for the room (followers sync if they choose to).</summary>
    public void LoadLevel(string scene)
    {
        // Only an online master announces the scene; for anyone else the load stays local and the
        // room's scene is unchanged.
        if (InRoom && !offline && IsMasterClient)
        {
            CurrentRoom!.Scene = scene;
            Send(new LoadSceneMessage { Scene = scene });
        }
        Game.Scenes.LoadScene(scene);
    }

    private void OnSceneMessage(string scene)
    {
        if (CurrentRoom is null) return;
        // Recorded even when this client does not follow scenes, so the room still shows where the
        // master is.
        CurrentRoom.Scene = scene;
        FollowScene(scene);
    }

    /// <summary>Follows the room's scene; what arrives meanwhile waits until the scene is there.</summary>
    private void FollowScene(string scene)
    {
        if (!AutomaticallySyncScene) return;
        // A pending load counts before the active scene. If A is active and B is loading, a
        // request for A must still load A, because B is about to replace it.
        if (Game.Scenes.PendingScene == scene || Game.Scenes.PendingScene is null && Game.Scenes.ActiveSceneName == scene) return;
        if (!Game.Scenes.Exists(scene)) { Warn($"The room is in scene '{scene}', which this game does not have."); return; }
        Game.Scenes.LoadScene(scene);
        // Reached only when a load was really started; the early returns above leave message
        // handling running.
        pausedForScene = true;
    }

    // ---- offline ----------------------------------------------------------------------------

    private void SetOffline(bool value)
    {
        if (value == offline) return;
        // Turning the mode on needs a disconnected client, so an offline room never coexists with
        // a live connection.
        if (value && State != ClientState.Disconnected)
        {
            Warn("Offline mode cannot start while connected; disconnect first.");
            return;
        }
        if (!value)
        {
            offline = false;
            LeaveRoomLocally();
            return;
        }
        offline = true;
        CountOfRooms = 0;
        // Game code waiting for this callback before it creates a room works offline too.
        Dispatch(c => c.OnConnectedToMaster());
    }

    /// <summary>
    /// The offline counterpart of OnRoomJoined, with the same order: room and actor number first,
    /// then the object reset, then the callbacks. The local player is actor 1, the sole member and
    /// the master.
    /// </summary>
    private void EnterOfflineRoom(string name, RoomOptions options)
    {
        var room = new RelayRoom(this, name) { MasterClientId = 1, PropertiesListedInLobby = options.CustomRoomPropertiesForLobby };
        room.SetFlags(options.MaxPlayers, options.IsOpen, options.IsVisible);
        // Properties with a null value are left out, and the rest are stored in wire form as they
        // would be online.
        foreach (var (k, v) in options.CustomRoomProperties) if (v is not null) room.Props[k] = ToWire(v);
        LocalPlayer.ActorNumber = 1;
        room.Members[1] = LocalPlayer;
        CurrentRoom = room;
        CountOfRooms = 1;
        ResetObjects(1);
        Dispatch(c => c.OnCreatedRoom());
        Dispatch(c => c.OnJoinedRoom());
    }

    /// <summary>
    /// Clears the room without callbacks, which are left to the caller; without a room it does
    /// nothing. Objects created at run time are destroyed, and actor number -1 marks being outside
    /// a room.
    /// </summary>
    private void LeaveRoomLocally()
    {
        if (CurrentRoom is null) return;
        DestroyAllCreations();
        CurrentRoom = null;
        LocalPlayer.ActorNumber = -1;
        if (offline) CountOfRooms = 0;
    }
}
