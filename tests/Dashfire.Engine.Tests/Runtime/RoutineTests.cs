/*
 * Runs coroutines and repeating calls on a game instance and checks the frames on which they step,
 * how they stop and that their bookkeeping is reused. Make builds a game with one Host; a test
 * starts Steps or Counter on it inside game.Enter(), then moves time on with Ticks. Steps writes
 * the frame number at each step, and the tests compare that list, or its length, with what is
 * expected. RunningCount then shows whether a routine is still held.
 */
using System.Collections;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Runtime;

public class RoutineTests
{
    public sealed class Host : Component;

    private static (GameInstance Game, Host Host) Make()
    {
        var game = TestGame.Create();
        using var _ = game.Enter();
        return (game, game.CreateObject("host").AddComponent<Host>());
    }

    /// <summary>
    /// Logs before each wait and once more after the last, so a finished run leaves count + 1
    /// entries: count 2 gives three, count 1 gives two. One wait object is yielded on each pass, so
    /// it has to time afresh each time.
    /// </summary>
    private static IEnumerator Steps(List<long> log, GameInstance g, object? wait, int count = 2)
    {
        for (var i = 0; i < count; i++)
        {
            log.Add(g.Time.FrameCount);
            yield return wait;
        }
        log.Add(g.Time.FrameCount);
    }

    /// <summary>
    /// The second wait counts from the frame that ended the first, not from the exact due time: the
    /// first ends at 0.3 s, so the next is due at 0.55 s and ends in frame 5, at 0.6 s. At half
    /// speed a frame adds 0.05 s of scaled time, so the waits take five frames each and end in
    /// frames 4 and 9.
    /// </summary>
    public static TheoryData<string, float, long[]> Waits => new()
    {
        // name, time scale, frames (0-based) at which the steps ran. Each frame is 0.1 s, so
        // frame k ends k+1 tenths after the start: a 0.25 s wait from the start ends in frame 2.
        { "next frame", 1f, [0, 1, 2] },
        { "scaled 0.25 s", 1f, [0, 2, 5] },
        { "real 0.25 s", 1f, [0, 2, 5] },
        { "scaled 0.25 s at half speed", 0.5f, [0, 4, 9] },
        { "real 0.25 s at half speed", 0.5f, [0, 2, 5] },
    };

    [Theory, MemberData(nameof(Waits))]
    public void Waits_resume_on_the_right_frame(string name, float timeScale, long[] expected)
    {
        var (game, host) = Make();
        game.Time.TimeScale = timeScale;
        var log = new List<long>();
        object? wait = name.StartsWith("scaled") ? new WaitForSeconds(0.25f) : name.StartsWith("real") ? new WaitForSecondsRealtime(0.25f) : null;
        using (game.Enter()) host.StartRoutine(Steps(log, game, wait));
        game.Ticks(12, 0.1f);
        Assert.Equal(expected, log);
    }

    [Theory, MemberData(nameof(Waits))]
    public void A_routine_started_without_a_handle_runs_the_same_each_time_it_is_reused(string name, float timeScale, long[] expected)
    {
        var (game, host) = Make();
        game.Time.TimeScale = timeScale;
        object? wait = name.StartsWith("scaled") ? new WaitForSeconds(0.25f) : name.StartsWith("real") ? new WaitForSecondsRealtime(0.25f) : null;
        for (var run = 0; run < 3; run++)
        {
            var log = new List<long>();
            // FrameCount keeps rising over the three runs, so each run's frames are compared as
            // offsets from its own start.
            var from = game.Time.FrameCount;
            using (game.Enter()) host.RunRoutine(Steps(log, game, wait));
            game.Ticks(12, 0.1f);
            Assert.Equal(expected, log.Select(f => f - from));
            Assert.Equal(0, game.Routines.RunningCount);
        }
    }

    /// <summary>A body that counts its steps and can be started again, as a reused shake is.</summary>
    private sealed class Counter : IEnumerator
    {
        public int Steps, Length = 3;
        public object? Current => null;
        /// <summary>
        /// With Length 3 the calls return true, true, false. A hand-written enumerator is needed
        /// because Reset on an iterator method's enumerator throws.
        /// </summary>
        public bool MoveNext() => ++Steps < Length;
        public void Reset() => Steps = 0;
    }

    [Fact]
    public void Stopping_all_routines_stops_a_handleless_one_and_its_bookkeeping_is_reused_without_garbage()
    {
        var (game, host) = Make();
        var body = new Counter { Length = 100 };
        using (game.Enter()) host.RunRoutine(body);
        game.Ticks(2, 0.1f);
        using (game.Enter()) host.StopAllRoutines();
        game.Ticks(2, 0.1f);
        Assert.Equal((2, 0), (body.Steps, game.Routines.RunningCount)); // the start and frame 1; none after the stop

        body.Length = 3;
        body.Reset();
        // Entered before the first reading, so the scope's own cost stays out of the measurement.
        // RunRoutine takes the first step itself, which is why Steps is 1 without a tick.
        using var entered = game.Enter();
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.RunRoutine(body);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((0L, 1, 1), (allocated, body.Steps, game.Routines.RunningCount));
    }

    [Fact]
    public void Time_scale_zero_holds_scaled_waits_only()
    {
        var (game, host) = Make();
        game.Time.TimeScale = 0;
        var scaled = new List<long>();
        var real = new List<long>();
        using (game.Enter())
        {
            host.StartRoutine(Steps(scaled, game, new WaitForSeconds(0.1f), 1));
            host.StartRoutine(Steps(real, game, new WaitForSecondsRealtime(0.1f), 1));
        }
        // This is 0.5 s of real time, five times the wait, while scaled time gains nothing.
        game.Ticks(10, 0.05f);
        Assert.Single(scaled);
        Assert.Equal(2, real.Count);
    }

    [Fact]
    public void Wait_until_checks_each_frame_and_routines_stop()
    {
        var (game, host) = Make();
        var flag = false;
        var log = new List<long>();
        Routine stopped;
        using (game.Enter())
        {
            host.StartRoutine(Steps(log, game, new WaitUntil(() => flag), 1));
            // A hundred steps outlast the four ticks before Stop, so this routine cannot have
            // ended by itself.
            stopped = host.StartRoutine(Steps(new List<long>(), game, null, 100));
        }
        game.Ticks(3);
        Assert.Single(log);
        flag = true;
        game.Tick(TestGame.Dt);
        Assert.Equal(2, log.Count);

        stopped.Stop();
        game.Tick(TestGame.Dt);
        Assert.True(stopped.IsDone);
        Assert.Equal(0, game.Routines.RunningCount);
    }

    [Fact]
    public void Deactivating_the_owner_stops_its_routines()
    {
        var (game, host) = Make();
        var log = new List<long>();
        using (game.Enter()) host.StartRoutine(Steps(log, game, null, 10));
        game.Ticks(3);
        // The three entries are the start and frames 1 and 2; the first tick is frame 0, whose
        // step was already taken at the start.
        Assert.Equal(3, log.Count);
        host.GameObject.SetActive(false);
        game.Ticks(3);
        Assert.Equal(3, log.Count);
        Assert.Equal(0, game.Routines.RunningCount);
    }

    [Fact]
    public void Repeating_calls_fire_at_once_then_on_their_rate_until_cancelled()
    {
        var (game, host) = Make();
        var calls = 0;
        using (game.Enter()) host.InvokeRepeating(() => calls++, 0f, 1f);
        game.Ticks(25, 0.1f); // 2.5 s: at 0, 1 and 2 s
        Assert.Equal(3, calls);
        host.CancelInvoke();
        game.Ticks(20, 0.1f);
        Assert.Equal(3, calls);
    }
}
