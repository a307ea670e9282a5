using Dashfire.Engine;
using Dashfire.Relay.Protocol;

namespace Dashfire.Relay;

public sealed partial class RelayClient
{
    private long lastStreamTick = -1;
    private readonly List<RelayView> scratchViews = new();
    private readonly StreamElision elision = new();
    private uint streamOut;
    private SequenceGate streamIn;

    /// <summary>
    /// Writes the streams of every object this participant steers, for the room's shared tick
    /// (server time divided by the period), so all senders of a room go out together and the
    /// relay can pack them into one datagram per receiver without holding them long. A game
    /// runs in frames: the update is written on the last frame before the tick and handed to the
    /// transport to send at the tick itself; after a long frame that missed it, at once.
    /// </summary>
    private void SerializeIfDue()
    {
        var rate = Math.Clamp(Math.Min(SerializationRate, SendRate), 1, 60);
        var period = 1000.0 / rate;
        var now = ServerTimeMs;
        var current = (long)Math.Floor(now / period);
        var frameMs = Math.Clamp(Game.Time.UnscaledDeltaTime * 1000.0, 1.0, period);
        double delayMs;
        if (current + 1 > lastStreamTick && now + frameMs >= (current + 1) * period)
        {
            lastStreamTick = current + 1;
            delayMs = (current + 1) * period - now;
        }
        else if (current > lastStreamTick)
        {
            lastStreamTick = current;
            delayMs = 0;
        }
        else return;
        if (CurrentRoom!.PlayerCount < 2) return;

        scratchViews.Clear();
        foreach (var v in views.Values)
            if (v.IsNetworked && v.ObservedComponents.Count > 0 && !v.IsRemoved && v.GameObject.ActiveInHierarchy && IsMine(v)) scratchViews.Add(v);
        if (scratchViews.Count == 0) return;

        var entries = new List<StreamEntry>(scratchViews.Count);
        foreach (var v in scratchViews)
        {
            var stream = new RelayStream(this, writing: true, new List<object?>());
            var info = new RelayMessageInfo(LocalPlayer, v, ServerTimeMs);
            try
            {
                using var _ = Game.Enter();
                foreach (var c in v.ObservedComponents)
                    if (c is IRelayObservable o && !c.IsRemoved) o.OnRelaySerializeView(stream, info);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                Game.Log.Exception(e, v);
                continue;
            }
            if (stream.Count == 0) continue;
            if (stream.Count > RelayLimits.MaxStreamValues) { Warn($"'{v.GameObject.Name}' streams {stream.Count} values; at most {RelayLimits.MaxStreamValues} travel."); continue; }
            entries.Add(new StreamEntry(v.ViewId, elision.Compress(v.ViewId, stream.Values)));
            if (entries.Count == RelayLimits.MaxStreamObjects) { SendStream(entries, delayMs); entries = new(); }
        }
        if (entries.Count > 0) SendStream(entries, delayMs);
    }

    private void SendStream(List<StreamEntry> entries, double delayMs = 0)
    {
        try
        {
            var m = new StreamMessage { Sequence = ++streamOut, Entries = entries };
            if (transport is null || resuming) return;
            RelayCodec.Encode(m, writer);
            transport.SendLater(writer.Span, delayMs);
        }
        catch (ArgumentException)
        {
            // One datagram is too small for this tick's updates: split it.
            var half = entries.Count / 2;
            if (half == 0) { Warn($"The stream of object {entries[0].ViewId} is too large to send."); return; }
            SendStream(entries.GetRange(0, half));
            SendStream(entries.GetRange(half, entries.Count - half));
        }
    }

    private void OnStream(StreamRelayMessage m)
    {
        if (!streamIn.Accept(m.Sequence)) return;
        foreach (var e in m.Entries)
        {
            if (Find(e.ViewId) is not { } v || IsMine(v)) continue;
            if (elision.Expand(e.ViewId, e.Values) is { } full) Apply(v, full, v.Owner);
        }
    }

    /// <summary>Hands an update to the observed components in order; a value of the wrong type stops it there.</summary>
    private void Apply(RelayView v, List<object?> values, RelayParticipant? sender)
    {
        var stream = new RelayStream(this, writing: false, values);
        var info = new RelayMessageInfo(sender, v, ServerTimeMs);
        using var _ = Game.Enter();
        foreach (var c in v.ObservedComponents)
        {
            if (c is not IRelayObservable o || c.IsRemoved) continue;
            try { o.OnRelaySerializeView(stream, info); }
            catch (Exception e) when (e is InvalidCastException or RelayStreamException or NullReferenceException)
            {
                Warn($"Stream update of '{v.GameObject.Name}' stopped: {e.Message}");
                return;
            }
        }
    }
}
