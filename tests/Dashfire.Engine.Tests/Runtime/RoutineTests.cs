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

    private static IEnumerator Steps(List<long> log, GameInstance g, object? wait, int count = 2)
    {
        for (var i = 0; i < count; i++)
        {
            log.Add(g.Time.FrameCount);
            yield return wait;
        }
        log.Add(g.Time.FrameCount);
    }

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
