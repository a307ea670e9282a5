using System.Collections;

namespace Dashfire.Engine;

/// <summary>A timed routine: an iterator stepped once per frame by its instance's scheduler.</summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, Scaled, Real, Until, While, Nested }

    internal Component? Owner;
    internal IEnumerator Body;
    /// <summary>Started without a handle, so the scheduler takes it back for the next such start.</summary>
    internal bool Pooled;
    internal WaitKind Kind;
    internal double ResumeAt;
    internal long ResumeFrame;
    internal Func<bool>? Condition;
    internal Routine? Inner;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
    }

    /// <summary>Makes a finished pooled routine a fresh one for another body.</summary>
    internal void Reuse(Component? owner, IEnumerator body)
    {
        Owner = owner;
        Body = body;
        Kind = WaitKind.NextFrame;
        ResumeAt = 0;
        ResumeFrame = 0;
        Condition = null;
        Inner = null;
        IsDone = false;
    }

    public bool IsDone { get; internal set; }

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop() => IsDone = true;
}
