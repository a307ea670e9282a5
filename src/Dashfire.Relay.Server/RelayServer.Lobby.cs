/*
 * Groups peers and rooms by game version, so that a peer deals with rooms of its own version. A
 * hello fixes the version and makes the peer a member; joining the lobby also makes it a
 * subscriber, which gets a full list and then the changes. Room code marks rooms dirty or puts
 * them in removedRooms, and FlushLobbies later turns those marks into rows. Full lists and changes
 * both go out through SendRoomList, which encodes into the writer shared by the class.
 */
using Dashfire.Relay.Protocol;
using Microsoft.Extensions.Logging;

namespace Dashfire.Relay.Server;

public sealed partial class RelayServer
{
    /// <summary>
    /// Makes the lobby on first use, so callers need no null check. This may add to the dictionary,
    /// so code that enumerates lobbies, as FlushLobbies does, must look them up another way.
    /// </summary>
    private ServerLobby Lobby(string version)
    {
        if (!lobbies.TryGetValue(version, out var l)) lobbies[version] = l = new ServerLobby();
        return l;
    }

    private void OnHello(ServerPeer p, HelloMessage m)
    {
        if (p.GameVersion is not null) throw new ProtocolViolation("said hello twice");
        if (!RelayRules.IsName(m.GameVersion)) throw new ProtocolViolation("gave no usable game version");
        if (m.NickName.Length > RelayLimits.MaxNameLength) throw new ProtocolViolation("gave an over-long nickname");
        // Control and format characters would reach the log and every other screen; such a name is
        // taken as no name, and the player can still set a proper one.
        if (!RelayRules.IsNickName(m.NickName)) logger.LogWarning("Peer {Peer} gave a nickname with control or format characters; it goes without one", p.Id);
        p.GameVersion = m.GameVersion;
        p.NickName = RelayRules.IsNickName(m.NickName) ? m.NickName : "";
        var lobby = Lobby(m.GameVersion);
        lobby.Members.Add(p);
        Send(p, new WelcomeMessage { ClientTimeMs = m.ClientTimeMs, ServerTimeMs = NowMs, RoomCount = AllRooms(m.GameVersion, lobby) });
        logger.LogInformation("{Peer} joined game version {Version}", p, m.GameVersion);
    }

    private void OnSetNickName(ServerPeer p, SetNickNameMessage m)
    {
        if (!RelayRules.IsName(m.NickName))
        {
            Refuse(p, RelayOperation.SetNickName, $"A nickname must be 1 to {RelayLimits.MaxNameLength} characters, none of them control or format characters.");
            return;
        }
        p.NickName = m.NickName;
        if (p.Room is { } room) Broadcast(room, new NickNameChangedMessage { Actor = p.Actor, NickName = m.NickName }, p);
    }

    private void OnJoinLobby(ServerPeer p)
    {
        // Lobby and room exclude each other: a peer in a room is turned away here, and entering a
        // room or resuming a seat ends the subscription.
        if (p.Room is not null) { Fail(p, RelayOperation.Lobby, RelayErrorCodes.NotAllowed, "Leave the room before joining the lobby."); return; }
        var lobby = Lobby(p.GameVersion!);
        p.InLobby = true;
        lobby.Subscribers.Add(p);
        Send(p, new LobbyJoinedMessage());
        // The peer is subscribed by now, so if the list is refused for lack of a token it still
        // gets later changes.
        SendFullList(p, lobby);
    }

    private void OnLeaveLobby(ServerPeer p)
    {
        if (!p.InLobby) return;
        p.InLobby = false;
        Lobby(p.GameVersion!).Subscribers.Remove(p);
        Send(p, new LobbyLeftMessage());
    }

    private void OnRoomListQuery(ServerPeer p, RoomListQueryMessage m)
    {
        if (m.Query != RelayErrorCodes.ListAllQuery)
        {
            Fail(p, RelayOperation.RoomListQuery, RelayErrorCodes.InvalidArguments, $"Only the query \"{RelayErrorCodes.ListAllQuery}\" is understood.");
            return;
        }
        SendFullList(p, Lobby(p.GameVersion!));
    }

    private void SendFullList(ServerPeer p, ServerLobby lobby)
    {
        // A whole list can be a thousand rows for one small question: asked too often, it is refused.
        if (!p.TakeListToken(NowMs, Options.RoomListsPerSecond, Options.RoomListBurst))
        {
            Fail(p, RelayOperation.RoomListQuery, RelayErrorCodes.NotAllowed, "The room list was asked for too often; try again in a moment.");
            return;
        }
        var rows = new List<RoomListEntry>();
        // Listed holds what the last flush settled, not what is true now; a room made since then
        // reaches subscribers as a change with the next flush.
        foreach (var room in lobby.Rooms.Values)
            if (room.Listed) rows.Add(room.ListEntry(removed: false));
        rows.AddRange(RemoteRows(p.GameVersion!, lobby));
        SendRoomList(rows, [p], always: true);
    }

    /// <summary>
    /// Sends rows in as many messages as they need: each holds what fits in its byte limit and row
    /// count, so lobby-listed properties cannot make a list too big to send.
    /// </summary>
    private void SendRoomList(List<RoomListEntry> rows, IEnumerable<ServerPeer> to, bool always)
    {
        // start is the first unsent row, bytes the size of the batch so far. The loop runs one
        // step past the last row so that the final batch leaves by the same branch: if 3 rows fit
        // a message, 7 rows go out at i = 3, 6 and 7 as 3, 3 and 1.
        var start = 0;
        var bytes = RoomListMessage.HeaderBytes;
        for (var i = 0; i <= rows.Count; i++)
        {
            var size = i < rows.Count ? RoomListMessage.EntryBytes(rows[i], writer) : 0;
            var last = i == rows.Count;
            if (!last && i - start < RoomListMessage.MaxRooms && bytes + size <= RelayLimits.MaxMessageBytes) { bytes += size; continue; }
            // With no rows, i and start are both 0: a full list still sends one empty message as
            // its answer, while changes send nothing.
            if (i > start || always && start == 0)
            {
                if (!Encode(new RoomListMessage { Rooms = rows.GetRange(start, i - start) })) return;
                foreach (var s in to) SendBytes(s, writer.Span, true);
            }
            start = i;
            bytes = RoomListMessage.HeaderBytes + size;
        }
    }

    /// <summary>Sends each lobby's changed rooms once per tick, and the room count to those outside rooms.</summary>
    private void FlushLobbies()
    {
        foreach (var (version, lobby) in lobbies)
        {
            List<RoomListEntry>? changes = null;
            foreach (var room in lobby.Rooms.Values.Concat(removedRooms.Where(r => lobbies.GetValueOrDefault(r.Version) == lobby)))
            {
                if (!room.ListDirty) continue;
                room.ListDirty = false;
                // True only while the lobby holds this very object under its name, so a removed
                // room gives false even if a new one has taken the name.
                var list = room.ShouldList && lobby.Rooms.GetValueOrDefault(room.Name) == room;
                if (list || room.Listed)
                {
                    (changes ??= new()).Add(room.ListEntry(removed: !list));
                    room.Listed = list;
                }
            }
            if (changes is not null) SendRoomList(changes, lobby.Subscribers, always: false);
            var count = AllRooms(version, lobby);
            if (lobby.LastToldRoomCount != count)
            {
                lobby.LastToldRoomCount = count;
                if (Encode(new RoomCountMessage { Count = count }))
                    foreach (var s in lobby.Members) if (s.Room is null) SendBytes(s, writer.Span, true);
            }
        }
        // Cleared only after the loop, because each lobby picks its own rooms out of this shared
        // list.
        removedRooms.Clear();
    }

    /// <summary>
    /// Rooms that emptied since the last flush. LeaveRoom has already taken them out of their
    /// lobby, so without this list subscribers would not hear that they are gone.
    /// </summary>
    private readonly List<ServerRoom> removedRooms = new();
}
