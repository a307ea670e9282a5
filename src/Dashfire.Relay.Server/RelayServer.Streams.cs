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

    /// <summary>Bytes a relayed update adds around its entries: id, sequence, entry count.</summary>
    private const int StreamRelayHeaderBytes = 1 + 5 + 3;

    /// <summary>The accepted entries of the update being handled, encoded once for all its receivers.</summary>
    private readonly WireWriter streamScratch = new(1024);

    /// <summary>
    /// A client's stream update, read in place: the entries of objects the sender steers are
    /// copied as they came to every other participant; nothing is decoded into objects.
    /// </summary>
    private void OnStream(ServerPeer p, ReadOnlySpan<byte> data)
    {
        var scan = new StreamUpdateScan(data);
        var room = p.Room;
        streamScratch.Reset();
        var accepted = 0;
        var refused = -1;
        // Read to the end before anything happens, so a malformed tail drops the sender with nothing relayed.
        while (scan.Next(out var viewId, out var entry))
        {
            if (room is null) continue;
            if (room.Controller(viewId) == p.Actor) { streamScratch.Raw(entry); accepted++; }
            else refused = viewId;
        }
        RequireHello(p, nameof(StreamMessage));
        if (room is null || !p.StreamIn.Accept(scan.Sequence)) return;
        if (refused >= 0)
        {
            Stats.Refused++;
            if (p.MayWarn()) logger.LogWarning("Refused stream of object {View} from {Peer}: not its owner", refused, p);
        }
        if (accepted == 0) return;
        var entries = streamScratch.Span;
        var now = NowMs;
        var arrived = System.Diagnostics.Stopwatch.GetTimestamp();
        room.LastStreamMs[p.Actor] = now;
        var active = ActiveStreamers(room, now);
        foreach (var r in room.Participants)
        {
            if (r == p || r.Away) continue;
            if (r.PendingSenders.Contains(p.Actor)) FlushStream(r, now);
            if (r.PendingEntries + accepted > StreamRelayMessage.MaxEntries
                || StreamRelayHeaderBytes + r.PendingStream.Length + entries.Length > RelayLimits.MaxMessageBytes) FlushStream(r, now);
            if (r.PendingEntries == 0)
            {
                r.PendingSinceTicks = arrived;
                holding.Enqueue((r, arrived));
            }
            r.PendingStream.Raw(entries);
            r.PendingEntries += accepted;
            r.PendingSenders.Add(p.Actor);
            r.PendingArrivals.Add(arrived);
            // Everyone else who streams lately has spoken: no need to wait for the hold.
            var besides = active - (IsStreaming(room, r.Actor, now) ? 1 : 0);
            if (r.PendingSenders.Count >= besides) FlushStream(r, now);
        }
    }

    private static int ActiveStreamers(ServerRoom room, long now)
    {
        var n = 0;
        foreach (var (_, at) in room.LastStreamMs)
            if (now - at <= StreamerIdleMs) n++;
        return n;
    }

    private static bool IsStreaming(ServerRoom room, int actor, long now)
        => room.LastStreamMs.TryGetValue(actor, out var at) && now - at <= StreamerIdleMs;

    private void FlushStream(ServerPeer r, long now)
    {
        if (r.PendingEntries == 0) return;
        SendStream(r);
        var sent = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var at in r.PendingArrivals) Stats.RecordHold(sent - at);
        Stats.Relayed += r.PendingEntries;
        r.ClearPendingStream();
    }

    /// <summary>One relayed update of every held entry. The holding keeps it within one message, so it is never split.</summary>
    private void SendStream(ServerPeer r)
    {
        writer.Reset();
        writer.Byte(StreamRelayMessage.TypeId);
        writer.VarUInt(r.StreamOut + 1);
        writer.VarUInt((uint)r.PendingEntries);
        writer.Raw(r.PendingStream.Span);
        if (writer.Length > RelayLimits.MaxMessageBytes)
        {
            // Cannot happen while OnStream flushes before a message would fill; never throw for it.
            Stats.Faults++;
            logger.LogError("Stream update of {Bytes} bytes not relayed", writer.Length);
            return;
        }
        r.StreamOut++;
        SendBytes(r, writer.Span, false);
    }

    /// <summary>
    /// Receivers in the order their held updates began, each with the time it began: the oldest
    /// is at the front, so a tick looks only at those due instead of at every participant. An entry
    /// whose receiver was flushed (or left) since is stale and skipped.
    /// </summary>
    private readonly Queue<(ServerPeer Receiver, long SinceTicks)> holding = new();

    private void FlushDueStreams()
    {
        var now = NowMs;
        var due = System.Diagnostics.Stopwatch.GetTimestamp() - Options.StreamHoldMs * System.Diagnostics.Stopwatch.Frequency / 1000;
        while (holding.TryPeek(out var held))
        {
            var (r, since) = held;
            var current = r.PendingEntries > 0 && r.PendingSinceTicks == since;
            if (current && since > due) break;
            holding.Dequeue();
            if (current) FlushStream(r, now);
        }
    }
}
