using System.Security.Cryptography;
using Dashfire.Relay.Protocol;
using Microsoft.Extensions.Logging;

namespace Dashfire.Relay.Server;

/// <summary>
/// Seats kept for a participant whose connection dropped: for <see cref="SeatKeptMs"/> it stays in
/// its room (its objects stay, nobody is told it left) and may come back under the token it was
/// given on entering, as the same actor. A master that drops hands the master's part on at once, so
/// the room objects it wrote do not stand still meanwhile. A seat not reclaimed in time is left as
/// if by a normal drop.
/// </summary>
public sealed partial class RelayServer
{
    private readonly Dictionary<string, ServerPeer> awaySeats = new(StringComparer.Ordinal);

    /// <summary>How long a dropped participant's seat is kept (0: not at all).</summary>
    public int SeatKeptMs { get; set; } = 20_000;

    public int AwaySeatCount => awaySeats.Count;

    private void GiveSeatToken(ServerPeer p)
    {
        if (SeatKeptMs <= 0) return;
        p.SeatToken = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        Send(p, new SeatTokenMessage { Token = p.SeatToken, KeptMs = SeatKeptMs });
    }

    /// <summary>A closed connection of a participant in a room: keeps its seat when it may come back.</summary>
    private bool KeepSeat(ServerPeer p)
    {
        if (SeatKeptMs <= 0 || p.Room is not { } room || p.SeatToken is not { } token || p.Dropped) return false;
        p.Away = true;
        p.AwaySinceMs = NowMs;
        awaySeats[token] = p;
        room.LastStreamMs.Remove(p.Actor);
        p.ClearPendingStream();
        foreach (var q in room.Participants) q.PendingSenders.Remove(p.Actor);
        if (room.MasterActor == p.Actor && NextMaster(room) is var next and > 0)
        {
            room.MasterActor = next;
            Broadcast(room, new MasterChangedMessage { Actor = next }, null);
        }
        logger.LogInformation("{Peer} dropped out of room {Room}; its seat is kept for {Ms} ms", p, room.Name, SeatKeptMs);
        return true;
    }

    /// <summary>The lowest actor present (not away), or 0 when nobody is.</summary>
    private static int NextMaster(ServerRoom room)
    {
        var next = 0;
        foreach (var q in room.Participants)
            if (!q.Away && (next == 0 || q.Actor < next)) next = q.Actor;
        return next;
    }

    private void ForgetSeat(ServerPeer p)
    {
        if (p.SeatToken is { } t && awaySeats.TryGetValue(t, out var seat) && seat == p) awaySeats.Remove(t);
    }

    private void OnResumeSeat(ServerPeer p, ResumeSeatMessage m)
    {
        if (p.Room is not null) { Fail(p, RelayOperation.ResumeSeat, RelayErrorCodes.NotAllowed, "Already in a room."); return; }
        if (!awaySeats.TryGetValue(m.Token, out var seat) || seat.Room is not { } room || seat.GameVersion != p.GameVersion)
        {
            Fail(p, RelayOperation.ResumeSeat, RelayErrorCodes.NotAllowed, "That seat is no longer kept.");
            return;
        }
        awaySeats.Remove(m.Token);
        if (p.InLobby)
        {
            p.InLobby = false;
            Lobby(p.GameVersion!).Subscribers.Remove(p);
        }
        p.Actor = seat.Actor;
        p.NickName = seat.NickName;
        p.Properties.Clear();
        foreach (var (k, v) in seat.Properties) p.Properties[k] = v;
        p.StreamIn.Reset();
        p.Room = room;
        room.Participants[room.Participants.IndexOf(seat)] = p;
        seat.Room = null;
        logger.LogInformation("{Peer} took its seat in room {Room} back", p, room.Name);

        // The same picture a joiner gets (the table budgets keep it within a message).
        if (JoinMessage(room, p, created: false) is not { } joined)
        {
            Fail(p, RelayOperation.ResumeSeat, RelayErrorCodes.NotAllowed, "The room is too big to describe.");
            LeaveRoom(p, inactive: false, tellLeaver: false);
            return;
        }
        Send(p, joined);
        // The objects of the room as they stand; calls it missed stay missed.
        foreach (var e in room.Buffer)
            if (e.IsCreation) SendBytes(p, e.Bytes, true);
        Send(p, new SeatResumedMessage());
        GiveSeatToken(p);
    }

    /// <summary>Seats not reclaimed in time are given up: the room hears that the participant left.</summary>
    private void ExpireSeats()
    {
        if (awaySeats.Count == 0) return;
        var now = NowMs;
        // Runs every tick while a seat waits: collect plainly, and only when one is due.
        List<(string Token, ServerPeer Seat)>? due = null;
        foreach (var (token, seat) in awaySeats)
            if (now - seat.AwaySinceMs > SeatKeptMs) (due ??= new()).Add((token, seat));
        if (due is null) return;
        foreach (var (token, seat) in due)
        {
            awaySeats.Remove(token);
            logger.LogInformation("{Peer} did not come back in time", seat);
            LeaveRoom(seat, inactive: false, tellLeaver: false);
        }
    }
}
