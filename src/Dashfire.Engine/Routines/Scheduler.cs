/*
 * Advances each iterator by one MoveNext at a time and stores the wait it yields on its Routine.
 * The first step happens inside Start or Run, and only an unfinished routine joins the list.
 * RunFrame then steps the routines whose wait is over, compacts the list and lastly fires the due
 * repeats. Stopping and cancelling only set flags, so indices stay valid while a list is walked;
 * entries are removed after the walk.
 */
using System.Collections;

namespace Dashfire.Engine;

/// <summary>
/// Runs the timed routines and repeating calls of one game instance on its clock. Tests drive
/// it by ticking the instance.
/// </summary>
public sealed class Scheduler
{
    private readonly GameInstance game;
    private readonly List<Routine> routines = new();
    private readonly List<RepeatEntry> repeats = new();
    /// <summary>
    /// Finished routines from Run, kept for reuse. One from Start never lands here, because its
    /// caller may still read IsDone.
    /// </summary>
    private readonly Stack<Routine> spare = new();

    private sealed class RepeatEntry
    {
        public required Component Owner;
        public required Action Action;
        public required string Name;
        public double NextAt;
        public float Rate;
        public bool Cancelled;
    }

    internal Scheduler(GameInstance game) => this.game = game;

    public int RunningCount => routines.Count;

    public Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        Step(r);
        if (!r.IsDone) routines.Add(r);
        return r;
    }

    /// <summary>
    /// Starts a routine no caller keeps a handle to (a shake, a flash): it runs exactly as
    /// <see cref="Start"/> would run it, and its bookkeeping is reused once it ends.
    /// </summary>
    public void Run(Component? owner, IEnumerator body)
    {
        Routine r;
        if (spare.TryPop(out var reused)) { r = reused; r.Reuse(owner, body); }
        else r = new Routine(owner, body) { Pooled = true };
        Step(r);
        if (!r.IsDone) routines.Add(r);
        else Release(r);
    }

    private void Release(Routine r)
    {
        r.Owner = null;
        r.Condition = null;
        r.Inner = null;
        spare.Push(r);
    }

    public void StopAll(Component owner)
    {
        // Nested routines are started with their parent's owner, so this marks them too.
        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (r.Owner == owner) r.IsDone = true;
        }
    }

    internal void Repeat(Component owner, Action action, float delay, float rate, string name)
        => repeats.Add(new RepeatEntry { Owner = owner, Action = action, Name = name, NextAt = game.Time.ElapsedTime + delay, Rate = rate });

    internal void CancelRepeats(Component owner, string? name)
    {
        for (var i = 0; i < repeats.Count; i++)
        {
            var r = repeats[i];
            if (r.Owner == owner && (name is null || r.Name == name)) r.Cancelled = true;
        }
    }

    internal bool IsRepeating(Component owner, string name)
    {
        foreach (var r in repeats)
            if (r.Owner == owner && r.Name == name && !r.Cancelled) return true;
        return false;
    }

    /// <summary>The routines phase of a frame.</summary>
    internal void RunFrame()
    {
        // The count is taken first, so a routine started by a step in this loop is appended past n
        // and waits for the next frame.
        var n = routines.Count;
        for (var i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsDone && Ready(r)) Step(r);
        }
        RemoveDone();
        RunRepeats();
    }

    /// <summary>Drops the finished routines in place, keeping the order of the rest; pooled ones go back for reuse.</summary>
    private void RemoveDone()
    {
        // With A, finished B, and C, A stays at 0, C moves to 1, and the one leftover slot is cut.
        var kept = 0;
        for (var i = 0; i < routines.Count; i++)
        {
            var r = routines[i];
            if (!r.IsDone) routines[kept++] = r;
            else if (r.Pooled) Release(r);
        }
        routines.RemoveRange(kept, routines.Count - kept);
    }

    private void RunRepeats()
    {
        var now = game.Time.ElapsedTime;
        var n = repeats.Count;
        for (var i = 0; i < n; i++)
        {
            var r = repeats[i];
            if (r.Cancelled || r.Owner.Stage >= ComponentStage.Removing) { r.Cancelled = true; continue; }
            // An inactive owner holds the call back without moving NextAt, so it is still due when
            // the object becomes active again.
            if (now < r.NextAt || !r.Owner.GameObject.ActiveInHierarchy) continue;
            // A negative rate fires once. Otherwise the due time advances from its old value, not
            // from now, so a late entry catches up one call per frame: due at 1.0 with rate 0.5
            // and now 2.2, it fires and is next due at 1.5. The floor keeps a zero rate moving
            // forward.
            if (r.Rate < 0) r.Cancelled = true;
            else r.NextAt += MathF.Max(r.Rate, 1e-4f);
            try { r.Action(); }
            catch (Exception e) { game.Log.Exception(e, r.Owner); }
        }
        repeats.RemoveAll(static r => r.Cancelled);
    }

    private bool Ready(Routine r)
    {
        // The 1e-9 slack lets a timed wait end when summed frame times fall a hair short of
        // ResumeAt.
        var t = game.Time;
        return r.Kind switch
        {
            Routine.WaitKind.NextFrame => t.FrameCount >= r.ResumeFrame,
            Routine.WaitKind.Scaled => t.ElapsedTime >= r.ResumeAt - 1e-9,
            Routine.WaitKind.Real => t.RealTime >= r.ResumeAt - 1e-9,
            Routine.WaitKind.Until => r.Condition!(),
            Routine.WaitKind.While => !r.Condition!(),
            Routine.WaitKind.Nested => r.Inner!.IsDone,
            _ => true,
        };
    }

    private void Step(Routine r)
    {
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            // A body that throws counts as finished, so the other routines still run.
            game.Log.Exception(e, r.Owner);
            more = false;
        }
        if (!more) { r.IsDone = true; return; }

        var t = game.Time;
        switch (r.Body.Current)
        {
            case WaitForSeconds w:
                r.Kind = Routine.WaitKind.Scaled; r.ResumeAt = t.ElapsedTime + w.Seconds; break;
            case WaitForSecondsRealtime w:
                r.Kind = Routine.WaitKind.Real; r.ResumeAt = t.RealTime + w.Seconds; break;
            case WaitUntil w:
                r.Kind = Routine.WaitKind.Until; r.Condition = w.Condition; break;
            case WaitWhile w:
                r.Kind = Routine.WaitKind.While; r.Condition = w.Condition; break;
            case Routine inner:
                r.Kind = Routine.WaitKind.Nested; r.Inner = inner; break;
            case IEnumerator nested:
                // Uses Start, not Run, because the parent polls the inner IsDone, which reuse of a
                // pooled routine would reset.
                r.Kind = Routine.WaitKind.Nested; r.Inner = Start(r.Owner, nested); break;
            default:
                // Null or any unlisted value waits one frame: yielded at frame 10, it resumes at
                // 11.
                r.Kind = Routine.WaitKind.NextFrame; r.ResumeFrame = t.FrameCount + 1; break;
        }
    }
}
