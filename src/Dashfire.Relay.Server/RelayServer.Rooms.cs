/*
 * Takes peers into and out of rooms and guards what they may change there. Creating runs from
 * OnCreateRoom through an optional cluster step to CreateRoomNow; that and both kinds of join end
 * in Enter, where a new actor number is given out. LeaveRoom undoes Enter and removes the room
 * once its last participant is gone. Changes to properties, flags and scene are checked, then
 * stored, then broadcast, so a refused one leaves the room as it was. Changes the lobby shows set
 * ListDirty, which FlushLobbies reads later.
 */
using Dashfire.Relay.Protocol;
using Microsoft.Extensions.Logging;

namespace Dashfire.Relay.Server;

public sealed partial class RelayServer
{
    /// <summary>
    /// repeatAs is the operation handed to the cluster step, while refusals are reported under op;
    /// the two differ when OnJoinOrCreate falls through to a create.
    /// </summary>
    private void OnCreateRoom(ServerPeer p, string name, RoomOptions options, RelayOperation op, RelayOperation? repeatAs = null)
    {
        // Sharing a lobby, a full server still places rooms on the others.
        if (CreateRefused(p, name, options, op, checkCapacity: cluster is null)) return;
        if (CreateThroughCluster(p, name, options, op, repeatAs ?? op)) return;
        CreateRoomNow(p, name, options, op);
    }

    /// <summary>Refuses (and tells the peer) a create this server could not make; false when it can.</summary>
    private bool CreateRefused(ServerPeer p, string name, RoomOptions options, RelayOperation op, bool checkCapacity = true)
    {
        if (p.Room is not null) { Fail(p, op, RelayErrorCodes.NotAllowed, "Already in a room."); return true; }
        if (!RelayRules.IsName(name)) { Fail(p, op, RelayErrorCodes.InvalidArguments, $"A room name must be 1 to {RelayLimits.MaxNameLength} characters, none of them control or format characters."); return true; }
        var lobby = Lobby(p.GameVersion!);
        if (lobby.Rooms.ContainsKey(name)) { Fail(p, op, RelayErrorCodes.RoomNameTaken, RelayErrorCodes.RoomNameTakenText); return true; }
        if (checkCapacity && RoomCount >= Options.MaxRooms) { Fail(p, op, RelayErrorCodes.ServerFull, RelayErrorCodes.ServerFullText); return true; }
        // 0 passes and sets no limit of its own: CreateRoomNow turns it into MaxPlayersPerRoom.
        if (options.MaxPlayers is < 0 or > RelayLimits.MaxPlayersPerRoom)
        {
            Fail(p, op, RelayErrorCodes.InvalidArguments, $"A room holds 1 to {RelayLimits.MaxPlayersPerRoom} players.");
            return true;
        }
        // Checked against an empty table, as a new room holds nothing yet; the result is the
        // reason for a refusal, or null.
        if (RelayRules.CheckProperties(options.CustomRoomProperties, new Dictionary<string, object?>(), writer, RelayLimits.MaxRoomPropertyBytes) is { } bad)
        {
            Fail(p, op, RelayErrorCodes.InvalidArguments, $"Room properties refused: {bad}.");
            return true;
        }
        if (options.CustomRoomPropertiesForLobby.Any(k => k.Length is < 1 or > RelayLimits.MaxPropertyKeyLength))
        {
            Fail(p, op, RelayErrorCodes.InvalidArguments, "Room properties refused: a lobby key is empty or too long.");
            return true;
        }
        return false;
    }

    /// <summary>Makes the room here and puts its creator in (checked again: a claim may have taken a while).</summary>
    private void CreateRoomNow(ServerPeer p, string name, RoomOptions options, RelayOperation op)
    {
        // Unlike the first check, this one counts rooms against MaxRooms with or without a
        // cluster.
        if (CreateRefused(p, name, options, op)) return;
        var lobby = Lobby(p.GameVersion!);
        var room = new ServerRoom(name, p.GameVersion!)
        {
            MaxPlayers = options.MaxPlayers == 0 ? RelayLimits.MaxPlayersPerRoom : options.MaxPlayers,
            IsOpen = options.IsOpen,
            IsVisible = options.IsVisible,
            LobbyKeys = options.CustomRoomPropertiesForLobby.Distinct().ToArray(),
        };
        RelayRules.Merge(room.Properties, options.CustomRoomProperties);
        // Tried while the lobby does not yet hold the room, so a refusal leaves nothing behind.
        // Enter repeats the same test on the same data.
        if (JoinMessage(room, p, created: true) is null) { Fail(p, op, RelayErrorCodes.InvalidArguments, "Room refused: it would be too big to join."); return; }
        lobby.Rooms[name] = room;
        Stats.RoomsCreated++;
        logger.LogInformation("{Peer} created room {Room} ({Version})", p, name, p.GameVersion);
        Enter(p, room, created: true);
    }

    private void OnJoinRoom(ServerPeer p, string name, RelayOperation op)
    {
        if (p.Room is not null) { Fail(p, op, RelayErrorCodes.NotAllowed, "Already in a room."); return; }
        if (!Lobby(p.GameVersion!).Rooms.TryGetValue(name, out var room))
        {
            if (!RedirectToRoom(p, name, op)) Fail(p, op, RelayErrorCodes.RoomNotFound, RelayErrorCodes.RoomNotFoundText);
            return;
        }
        if (!room.IsOpen) { Fail(p, op, RelayErrorCodes.RoomClosed, RelayErrorCodes.RoomClosedText); return; }
        // Actor numbers only count up and are not given out again, so a long-lived room can run
        // out of them with seats still free. Past MaxActor the view id blocks would no longer fit
        // in an int, so the room is reported as full.
        if (room.IsFull || room.NextActor > MaxActor) { Fail(p, op, RelayErrorCodes.RoomFull, RelayErrorCodes.RoomFullText); return; }
        Enter(p, room, created: false);
    }

    private void OnJoinOrCreate(ServerPeer p, JoinOrCreateRoomMessage m)
    {
        // A room held here is joined; otherwise a redirect is tried, and failing that the room is
        // created. The Room check in the middle sends a peer that is already in a room on to
        // OnCreateRoom, which refuses it.
        if (Lobby(p.GameVersion!).Rooms.ContainsKey(m.Name)) OnJoinRoom(p, m.Name, RelayOperation.JoinRoom);
        else if (p.Room is null && RedirectToRoom(p, m.Name, RelayOperation.JoinOrCreateRoom)) return;
        else OnCreateRoom(p, m.Name, m.Options, RelayOperation.CreateRoom, RelayOperation.JoinOrCreateRoom);
    }

    private void OnJoinRandom(ServerPeer p)
    {
        if (p.Room is not null) { Fail(p, RelayOperation.JoinRandomRoom, RelayErrorCodes.NotAllowed, "Already in a room."); return; }
        var room = Lobby(p.GameVersion!).Rooms.Values.FirstOrDefault(r => r.IsOpen && r.IsVisible && !r.IsFull && r.NextActor <= MaxActor);
        if (room is null) { Fail(p, RelayOperation.JoinRandomRoom, RelayErrorCodes.NoMatchFound, RelayErrorCodes.NoMatchFoundText); return; }
        Enter(p, room, created: false);
    }

    /// <summary>The highest actor number whose block of view ids still fits in an int.</summary>
    internal const int MaxActor = int.MaxValue / RelayLimits.ViewIdBlock - 1;

    /// <summary>The room as <paramref name="p"/> would first see it on entering, or null if that would not fit in a message.</summary>
    private RoomJoinedMessage? JoinMessage(ServerRoom room, ServerPeer p, bool created)
    {
        var participants = room.Participants.Select(q => new ParticipantInfo(q.Actor, q.NickName, q.Properties)).ToList();
        // A newcomer is shown under the number Enter is about to give it, with no properties,
        // since Enter clears them. A peer resuming its seat is already among the participants and
        // keeps its own number and table.
        if (!room.Participants.Contains(p)) participants.Add(new ParticipantInfo(room.NextActor, p.NickName, new()));
        // In an empty room the newcomer will become master, so its coming number is used in place
        // of MasterActor, which Enter has yet to set.
        var m = new RoomJoinedMessage
        {
            Created = created, Name = room.Name, LocalActor = room.Participants.Contains(p) ? p.Actor : room.NextActor, MasterActor = room.Participants.Count == 0 ? room.NextActor : room.MasterActor,
            MaxPlayers = room.MaxPlayers, IsOpen = room.IsOpen, IsVisible = room.IsVisible,
            Properties = room.Properties, LobbyKeys = room.LobbyKeys, Participants = participants, Scene = room.Scene,
        };
        // Encoded only to see whether it fits. This overwrites the shared writer, so bytes a
        // caller still needs must be copied out before.
        return RelayCodec.TryEncode(m, writer, out _) ? m : null;
    }

    private void Enter(ServerPeer p, ServerRoom room, bool created)
    {
        // The table budgets make every join fit; should one not, the joiner hears so and nothing changes.
        if (JoinMessage(room, p, created) is not { } joined)
        {
            Fail(p, created ? RelayOperation.CreateRoom : RelayOperation.JoinRoom, RelayErrorCodes.RoomFull, RelayErrorCodes.RoomFullText);
            return;
        }
        if (p.InLobby)
        {
            p.InLobby = false;
            Lobby(p.GameVersion!).Subscribers.Remove(p);
        }
        // Must be the number the message above was built with: with NextActor at 4, joined says 4,
        // the peer becomes 4 and the next one gets 5.
        p.Actor = room.NextActor++;
        p.StreamIn.Reset();
        p.Room = room;
        p.Properties.Clear();
        room.Participants.Add(p);
        if (room.Participants.Count == 1) room.MasterActor = p.Actor;
        room.ListDirty = true;

        // The joiner is told of the room before the buffered events that refer to it, and all of
        // this goes out before the others hear of the joiner.
        Send(p, joined);
        // The joiner replays what the room kept, in the order it happened.
        foreach (var e in room.Buffer) SendBytes(p, e.Bytes, true);
        Broadcast(room, new ParticipantEnteredMessage { Participant = new ParticipantInfo(p.Actor, p.NickName, p.Properties) }, p);
        GiveSeatToken(p);
    }

    private void LeaveRoom(ServerPeer p, bool inactive, bool tellLeaver)
    {
        var room = p.Room;
        // A leave that crossed a kick or a second leave: there is nothing to do.
        if (room is null) return;
        ForgetSeat(p);
        room.Participants.Remove(p);
        room.LastStreamMs.Remove(p.Actor);
        p.Room = null;
        p.PendingStream.Clear();
        p.PendingSenders.Clear();
        p.PendingArrivals.Clear();
        // Kept because p.Actor is zeroed next and the steps below still need the number. 0 also
        // marks the owner of room objects, so comparing with p.Actor there would remove those
        // instead of the leaver's.
        var actor = p.Actor;
        p.Actor = 0;
        if (tellLeaver) Send(p, new RoomLeftMessage());

        // The leaver's own objects go with it; room objects stay with the room.
        foreach (var c in room.Creations.Values.Where(c => c.Owner == actor).ToList()) RemoveCreation(room, c);
        room.ListDirty = true;

        // Away participants still count, so a room whose last players dropped lives on until their
        // seats are reclaimed or expire.
        if (room.Participants.Count == 0)
        {
            var lobby = Lobby(room.Version);
            lobby.Rooms.Remove(room.Name);
            ForgetBuffer(room);
            removedRooms.Add(room);
            ReleaseName(room);
            logger.LogInformation("Room {Room} is empty and removed", room.Name);
            return;
        }
        // OnStream compares how many senders a receiver holds with how many are active. The leaver
        // no longer counts as active, so it must not count as held either.
        foreach (var q in room.Participants) q.PendingSenders.Remove(actor);
        Broadcast(room, new ParticipantLeftMessage { Actor = actor, Inactive = inactive }, null);
        if (room.MasterActor == actor)
        {
            // The lowest actor present, or the lowest of all when everyone is away: with 2 away
            // and 3 and 5 present it is 3; with all three away NextMaster gives 0 and it is 2.
            // Participants is not empty here, so Min has a value.
            room.MasterActor = NextMaster(room) is var next and > 0 ? next : room.Participants.Min(q => q.Actor);
            Broadcast(room, new MasterChangedMessage { Actor = room.MasterActor }, null);
        }
    }

    private void OnSetRoomProperties(ServerPeer p, SetRoomPropertiesMessage m)
    {
        if (p.Room is not { } room) { Fail(p, RelayOperation.SetProperties, RelayErrorCodes.NotAllowed, "Not in a room."); return; }
        // The room's settings are its master's to make (the creator's at first, handed on with the master).
        if (room.MasterActor != p.Actor)
        {
            Refuse(p, RelayOperation.SetProperties, "Only the master participant changes room properties.");
            Restore(p, room, m.Properties.Keys);
            return;
        }
        if (RelayRules.CheckProperties(m.Properties, room.Properties, writer, RelayLimits.MaxRoomPropertyBytes) is { } bad)
        {
            Fail(p, RelayOperation.SetProperties, RelayErrorCodes.InvalidArguments, $"Room properties refused: {bad}.");
            Restore(p, room, m.Properties.Keys);
            return;
        }
        RelayRules.Merge(room.Properties, m.Properties);
        // Only a key shown in the lobby makes a new list row necessary.
        if (m.Properties.Keys.Any(room.LobbyKeys.Contains)) room.ListDirty = true;
        Broadcast(room, new RoomPropertiesMessage { Properties = m.Properties }, p);
    }

    /// <summary>Tells a refused writer what the room really holds under the keys it tried to change (its own copy took the change at once).</summary>
    private void Restore(ServerPeer p, ServerRoom room, IEnumerable<string> keys)
    {
        // A key the room does not hold goes out as null. If the room has map = 1 and a write of
        // map = 2 and mode = 3 is refused, the answer is map = 1 and mode = null.
        var actual = new Dictionary<string, object?>(StringComparer.Ordinal);
        // Take bounds the answer however many keys were sent, and keys of a length no table
        // accepts are skipped.
        foreach (var k in keys.Take(RelayLimits.MaxPropertiesPerTable))
            if (k.Length is >= 1 and <= RelayLimits.MaxPropertyKeyLength) actual[k] = room.Properties.GetValueOrDefault(k);
        if (actual.Count > 0) Send(p, new RoomPropertiesMessage { Properties = actual });
    }

    private void OnSetPlayerProperties(ServerPeer p, SetPlayerPropertiesMessage m)
    {
        if (p.Room is not { } room) { Fail(p, RelayOperation.SetProperties, RelayErrorCodes.NotAllowed, "Not in a room."); return; }
        // Checked against what the peer already holds, so that the byte limit covers its whole
        // table and not just this write.
        if (RelayRules.CheckProperties(m.Properties, p.Properties, writer, RelayLimits.MaxPlayerPropertyBytes) is { } bad)
        {
            Fail(p, RelayOperation.SetProperties, RelayErrorCodes.InvalidArguments, $"Player properties refused: {bad}.");
            return;
        }
        RelayRules.Merge(p.Properties, m.Properties);
        Broadcast(room, new PlayerPropertiesMessage { Actor = p.Actor, Properties = m.Properties }, p);
    }

    private void OnSetRoomFlags(ServerPeer p, SetRoomFlagsMessage m)
    {
        if (p.Room is not { } room) { Fail(p, RelayOperation.SetProperties, RelayErrorCodes.NotAllowed, "Not in a room."); return; }
        if (FlagsRefusal(p, room, m) is { } why)
        {
            if (why.Polite) Fail(p, RelayOperation.SetProperties, RelayErrorCodes.InvalidArguments, why.Text);
            else Refuse(p, RelayOperation.SetProperties, why.Text);
            // The sender's copy already shows the change; put it right.
            Send(p, new RoomFlagsMessage { MaxPlayers = room.MaxPlayers, IsOpen = room.IsOpen, IsVisible = room.IsVisible });
            return;
        }
        // A null flag means leave it as it is; a capacity of 0 means the largest allowed.
        if (m.MaxPlayers is { } mp) room.MaxPlayers = mp == 0 ? RelayLimits.MaxPlayersPerRoom : mp;
        if (m.IsOpen is { } open) room.IsOpen = open;
        if (m.IsVisible is { } visible) room.IsVisible = visible;
        room.ListDirty = true;
        Broadcast(room, new RoomFlagsMessage { MaxPlayers = room.MaxPlayers, IsOpen = room.IsOpen, IsVisible = room.IsVisible }, p);
    }

    /// <summary>
    /// Who may change what: the master sets the capacity (never below the head count) and opens,
    /// closes, shows or hides the room. Every other participant may only cap the room at its head
    /// count (the waiting room does so on every screen before the match), never raise or lower it
    /// past that, and touches nothing else.
    /// </summary>
    private static (string Text, bool Polite)? FlagsRefusal(ServerPeer p, ServerRoom room, SetRoomFlagsMessage m)
    {
        // Away participants are counted, since their seats are still in the list.
        var count = room.Participants.Count;
        // Holds for the master too. With 4 participants, 3 is refused, while 4 and 0 pass, 0
        // standing for the largest capacity.
        if (m.MaxPlayers is { } max && (max is < 0 or > RelayLimits.MaxPlayersPerRoom || max > 0 && max < count))
            return ($"A room of {count} cannot hold {max} players.", true);
        if (room.MasterActor == p.Actor) return null;
        if (m.IsOpen is not null || m.IsVisible is not null) return ("Only the master participant opens, closes, shows or hides the room.", false);
        // With 4 participants and a capacity of 8, only 4 passes; 5 and 0 differ from the count
        // and are refused.
        if (m.MaxPlayers is { } cap && (cap != count || cap > room.MaxPlayers))
            return ($"Only the master participant sets the room's capacity; others may only cap it at its {count} participants.", false);
        return null;
    }

    private void OnLoadScene(ServerPeer p, LoadSceneMessage m)
    {
        if (p.Room is not { } room) return;
        // Comes before the master test because that one writes the scene name to the log, while
        // this one leaves it out.
        if (!RelayRules.IsName(m.Scene))
        {
            if (p.MayWarn()) logger.LogWarning("Refused a scene load from {Peer}: not a scene name", p);
            return;
        }
        if (room.MasterActor != p.Actor)
        {
            if (p.MayWarn()) logger.LogWarning("Refused scene load '{Scene}' from {Peer}: only the master participant moves the room", m.Scene, p);
            return;
        }
        // Kept on the room so that JoinMessage can tell later joiners and returning participants.
        room.Scene = m.Scene;
        Broadcast(room, new SceneMessage { Scene = m.Scene }, p);
    }
}
