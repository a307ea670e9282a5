using System.Diagnostics;

namespace Dashfire.Engine;

/// <summary>
/// Where a frame's time goes, by phase of the frame loop, summed over the frames since it was
/// switched on. The headless runner reports it; it costs two clock reads per phase when on and
/// nothing when off.
/// </summary>
public sealed class FrameProfile
{
    public enum Phase { Services, Physics, Routines, Updates, LateUpdates, Removals }

    private readonly long[] ticks = new long[6];
    private long mark;

    public bool Enabled { get; set; }
    public long Frames { get; private set; }

    internal void Begin()
    {
        if (Enabled) mark = Stopwatch.GetTimestamp();
    }

    internal void End(Phase phase)
    {
        if (!Enabled) return;
        var now = Stopwatch.GetTimestamp();
        ticks[(int)phase] += now - mark;
        mark = now;
    }

    internal void CountFrame()
    {
        if (Enabled) Frames++;
    }

    /// <summary>Average microseconds per frame spent in the phase.</summary>
    public double MicrosPerFrame(Phase phase) => Frames == 0 ? 0 : ticks[(int)phase] * 1_000_000.0 / Stopwatch.Frequency / Frames;

    public void Reset()
    {
        Array.Clear(ticks);
        Frames = 0;
    }
}
