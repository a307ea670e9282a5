using System.Collections;

namespace Dashfire.Engine;

/// <summary>A timed routine: an iterator stepped once per frame by its instance's scheduler.</summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, Scaled, Real, Until, While, Nested }

    internal readonly Component? Owner;
    internal readonly IEnumerator Body;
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

    public bool IsDone { get; internal set; }

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop() => IsDone = true;
}
