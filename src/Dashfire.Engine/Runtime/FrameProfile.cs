using System.Diagnostics;

namespace Dashfire.Engine;

/// <summary>
/// Where a frame's time and allocations go, by phase of the frame loop, summed over the frames
/// since it was switched on. The headless runner reports it, so a regression points at the phase
/// that caused it. Allocations are counted on every frame; times are taken on one frame in
/// <see cref="TimedEvery"/> (a clock read per phase is a few percent of a frame as light as a
/// headless match's, which a measurement should not cost) and averaged over those frames.
/// Nothing is read when off.
/// </summary>
public sealed class FrameProfile
{
    public enum Phase { Services, Physics, Routines, Updates, LateUpdates, Removals }

    private const int PhaseCount = 6;
    private readonly long[] ticks = new long[PhaseCount];
    private readonly long[] bytes = new long[PhaseCount];
    private long mark, allocMark;
    private bool timing;

    /// <summary>Times are taken on the first frame of every this many.</summary>
    public const int TimedEvery = 8;

    public bool Enabled { get; set; }
    public long Frames { get; private set; }
    /// <summary>The frames whose phases were timed.</summary>
    public long TimedFrames { get; private set; }

    internal void Begin()
    {
        if (!Enabled) return;
        timing = Frames % TimedEvery == 0;
        if (timing) mark = Stopwatch.GetTimestamp();
        allocMark = GC.GetAllocatedBytesForCurrentThread();
    }

    internal void End(Phase phase)
    {
        if (!Enabled) return;
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        bytes[(int)phase] += allocated - allocMark;
        allocMark = allocated;
        if (!timing) return;
        var now = Stopwatch.GetTimestamp();
        ticks[(int)phase] += now - mark;
        mark = now;
    }

    internal void CountFrame()
    {
        if (!Enabled) return;
        if (timing) TimedFrames++;
        Frames++;
    }

    /// <summary>Average microseconds per frame spent in the phase, over the timed frames.</summary>
    public double MicrosPerFrame(Phase phase) => TimedFrames == 0 ? 0 : ticks[(int)phase] * 1_000_000.0 / Stopwatch.Frequency / TimedFrames;

    /// <summary>Average bytes allocated per frame on the game's thread during the phase.</summary>
    public double BytesPerFrame(Phase phase) => Frames == 0 ? 0 : (double)bytes[(int)phase] / Frames;

    public void Reset()
    {
        Array.Clear(ticks);
        Array.Clear(bytes);
        Frames = 0;
        TimedFrames = 0;
    }
}
