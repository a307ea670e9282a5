using System.Collections;

namespace Dashfire.Relay.Protocol;

/// <summary>
/// Leaves out stream values that have not changed, so a player standing still costs a few bytes.
/// Streams go unreliable, so a value is left out only after it went out unchanged in the last
/// <see cref="RepeatsBeforeEliding"/> updates, and every <see cref="KeyframeEvery"/>th update
/// carries everything: a receiver that lost a few updates, or just joined, catches up soon.
/// </summary>
public sealed class StreamElision
{
    public const int RepeatsBeforeEliding = 3;
    public const int KeyframeEvery = 20;

    private sealed class Sent
    {
        public List<object?> Last = new();
        public int[] Repeats = [];
        public int Count;
    }

    private readonly Dictionary<int, Sent> sent = new();
    private readonly Dictionary<int, List<object?>> received = new();

    public void Clear() { sent.Clear(); received.Clear(); }

    /// <summary>The values to send for this object now, with unchanged runs folded.</summary>
    public List<object?> Compress(int viewId, List<object?> values)
    {
        if (!sent.TryGetValue(viewId, out var s)) sent[viewId] = s = new Sent();
        if (s.Repeats.Length != values.Count) { s.Repeats = new int[values.Count]; s.Last = new List<object?>(new object?[values.Count]); s.Count = 0; }
        var keyframe = s.Count++ % KeyframeEvery == 0;
        var output = new List<object?>(values.Count);
        var run = 0;
        for (var i = 0; i < values.Count; i++)
        {
            var same = s.Count > 1 && Same(values[i], s.Last[i]);
            s.Repeats[i] = same ? s.Repeats[i] + 1 : 0;
            s.Last[i] = values[i];
            if (!keyframe && s.Repeats[i] >= RepeatsBeforeEliding) { run++; continue; }
            if (run > 0) { output.Add(new WireSame(run)); run = 0; }
            output.Add(values[i]);
        }
        if (run > 0) output.Add(new WireSame(run));
        return output;
    }

    /// <summary>The full values of a received update, or null while an unchanged run has nothing to stand for yet.</summary>
    public List<object?>? Expand(int viewId, List<object?> tokens)
    {
        received.TryGetValue(viewId, out var last);
        var full = new List<object?>(tokens.Count + 8);
        foreach (var t in tokens)
        {
            if (t is not WireSame run) { full.Add(t); continue; }
            if (last is null || full.Count + run.Count > last.Count) return null;
            for (var k = 0; k < run.Count; k++) full.Add(last[full.Count]);
        }
        received[viewId] = full;
        return full;
    }

    public void Forget(int viewId) { sent.Remove(viewId); received.Remove(viewId); }

    private static bool Same(object? a, object? b) => a switch
    {
        null => b is null,
        string[] x => b is string[] y && x.AsSpan().SequenceEqual(y),
        int[] x => b is int[] y && x.AsSpan().SequenceEqual(y),
        IStructuralEquatable => false,
        _ => a.Equals(b),
    };
}
