namespace Dashfire.Engine;

/// <summary>
/// The time of one game instance. Scaled frame time drives the game; unscaled time is the real
/// frame time. Physics runs on a fixed step from an accumulator that is capped, so a stall
/// never makes the simulation spiral.
/// </summary>
public sealed class GameClock
{
    private float timeScale = 1f;

    /// <summary>Scaled time of the current frame (the fixed step inside physics callbacks).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame time the game accepts; longer frames are clipped to it.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Physics catches up at most this many steps per frame; older debt is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), "Time scale cannot be negative.") : value;
    }

    /// <summary>Scaled seconds since the instance started.</summary>
    public double ElapsedTime { get; private set; }
    /// <summary>Real seconds since the instance started.</summary>
    public double RealTime { get; private set; }
    public long FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }
    internal float Accumulator { get; private set; }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        UnscaledDeltaTime = MathF.Min(realDelta, MaximumDeltaTime);
        FrameDeltaTime = UnscaledDeltaTime * timeScale;
        ElapsedTime += FrameDeltaTime;
        RealTime += UnscaledDeltaTime;
        Accumulator = MathF.Min(Accumulator + FrameDeltaTime, FixedDeltaTime * MaxStepsPerFrame);
    }

    internal bool TryTakeStep()
    {
        if (Accumulator < FixedDeltaTime) return false;
        Accumulator -= FixedDeltaTime;
        return true;
    }

    internal void EndFrame() => FrameCount++;
}
