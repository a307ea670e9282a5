using Dashfire.Relay.Protocol;
using Microsoft.Extensions.Logging;

namespace Dashfire.Relay.Server;

/// <summary>
/// State streams: each receiver gets one datagram per send tick holding every other sender's
/// latest updates. An update waits until all of the room's active senders have spoken (they send
/// on a shared tick, so that is usually within a millisecond) or the hold time has passed.
/// </summary>
public sealed partial class RelayServer
{
    /// <summary>A participant silent for this long is not waited for.</summary>
    private const int StreamerIdleMs = 500;

    private void OnStream(ServerPeer p, StreamMessage m)
    {
        if (p.Room is not { } room || !p.StreamIn.Accept(m.Sequence)) return;
        var accepted = new List<StreamEntry>(m.Entries.Count);
        var refused = -1;
        foreach (var e in m.Entries)
        {
            if (room.Controller(e.ViewId) == p.Actor) accepted.Add(e);
            else refused = e.ViewId;
        }
        if (refused >= 0)
        {
            Stats.Refused++;
            if (p.MayWarn()) logger.LogWarning("Refused stream of object {View} from {Peer}: not its owner", refused, p);
        }
        if (accepted.Count == 0) return;
        var now = NowMs;
        room.LastStreamMs[p.Actor] = now;
        foreach (var r in room.Participants)
        {
            if (r == p || r.Away) continue;
            if (r.PendingSenders.Contains(p.Actor)) FlushStream(r, now);
            if (r.PendingStream.Count + accepted.Count > StreamRelayMessage.MaxEntries) FlushStream(r, now);
            if (r.PendingStream.Count == 0) r.PendingSinceTicks = System.Diagnostics.Stopwatch.GetTimestamp();
            r.PendingStream.AddRange(accepted);
            r.PendingSenders.Add(p.Actor);
            r.PendingArrivals.Add(System.Diagnostics.Stopwatch.GetTimestamp());
            if (r.PendingSenders.Count >= ActiveStreamersBesides(room, r, now)) FlushStream(r, now);
        }
    }

    private static int ActiveStreamersBesides(ServerRoom room, ServerPeer r, long now)
    {
        var n = 0;
        foreach (var (actor, at) in room.LastStreamMs)
            if (actor != r.Actor && now - at <= StreamerIdleMs) n++;
        return n;
    }

    private void FlushStream(ServerPeer r, long now)
    {
        if (r.PendingStream.Count == 0) return;
        SendStream(r, new List<StreamEntry>(r.PendingStream));
        var sent = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var at in r.PendingArrivals) Stats.RecordHold(sent - at);
        Stats.Relayed += r.PendingStream.Count;
        r.PendingStream.Clear();
        r.PendingSenders.Clear();
        r.PendingArrivals.Clear();
    }

    private void SendStream(ServerPeer r, List<StreamEntry> entries)
    {
        var m = new StreamRelayMessage { Sequence = r.StreamOut + 1, Entries = entries };
        if (RelayCodec.TryEncode(m, writer, out var problem))
        {
            r.StreamOut++;
            SendBytes(r, writer.Span, false);
            return;
        }
        if (entries.Count == 1)
        {
            // Cannot happen while clients' updates leave the relay's headroom; never throw for it.
            Stats.Faults++;
            logger.LogError("Stream update not relayed: {Problem}", problem);
            return;
        }
        // Too big for one datagram: halves go alone.
        var half = entries.Count / 2;
        SendStream(r, entries.GetRange(0, half));
        SendStream(r, entries.GetRange(half, entries.Count - half));
    }

    private void FlushDueStreams()
    {
        var now = NowMs;
        var due = System.Diagnostics.Stopwatch.GetTimestamp() - Options.StreamHoldMs * System.Diagnostics.Stopwatch.Frequency / 1000;
        foreach (var lobby in lobbies.Values)
            foreach (var room in lobby.Rooms.Values)
                foreach (var r in room.Participants)
                    if (r.PendingStream.Count > 0 && r.PendingSinceTicks <= due) FlushStream(r, now);
    }
}
