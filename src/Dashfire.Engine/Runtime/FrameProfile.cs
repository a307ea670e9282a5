using System.Diagnostics;

namespace Dashfire.Engine;

/// <summary>
/// Where a frame's time and allocations go, by phase of the frame loop, summed over the frames
/// since it was switched on. The headless runner reports it, so a regression points at the phase
/// that caused it; it costs a clock read and an allocation-counter read per phase when on and
/// nothing when off.
/// </summary>
public sealed class FrameProfile
{
    public enum Phase { Services, Physics, Routines, Updates, LateUpdates, Removals }

    private const int PhaseCount = 6;
    private readonly long[] ticks = new long[PhaseCount];
    private readonly long[] bytes = new long[PhaseCount];
    private long mark, allocMark;

    public bool Enabled { get; set; }
    public long Frames { get; private set; }

    internal void Begin()
    {
        if (!Enabled) return;
        mark = Stopwatch.GetTimestamp();
        allocMark = GC.GetAllocatedBytesForCurrentThread();
    }

    internal void End(Phase phase)
    {
        if (!Enabled) return;
        var now = Stopwatch.GetTimestamp();
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        ticks[(int)phase] += now - mark;
        bytes[(int)phase] += allocated - allocMark;
        mark = now;
        allocMark = allocated;
    }

    internal void CountFrame()
    {
        if (Enabled) Frames++;
    }

    /// <summary>Average microseconds per frame spent in the phase.</summary>
    public double MicrosPerFrame(Phase phase) => Frames == 0 ? 0 : ticks[(int)phase] * 1_000_000.0 / Stopwatch.Frequency / Frames;

    /// <summary>Average bytes allocated per frame on the game's thread during the phase.</summary>
    public double BytesPerFrame(Phase phase) => Frames == 0 ? 0 : (double)bytes[(int)phase] / Frames;

    public void Reset()
    {
        Array.Clear(ticks);
        Array.Clear(bytes);
        Frames = 0;
    }
}
