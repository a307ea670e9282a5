/*
 * Checks how the game clock limits fixed steps after a long frame, and how GameRandom treats the
 * ends of its ranges and repeats for equal seeds.
 */
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Runtime;

public class ClockAndRandomTests
{
    [Fact]
    public void Physics_catch_up_is_capped_after_a_stall()
    {
        using var game = TestGame.Create();
        var steps = 0;
        using (game.Enter()) game.CreateObject("c").AddComponent<StepCounter>().OnStep = () => steps++;
        game.Tick(5f); // a 5 s stall is clipped to the maximum frame time and the step cap
        // The lower bound of 1 keeps a stalled game that runs no step at all from passing.
        Assert.InRange(steps, 1, game.Time.MaxStepsPerFrame);
        Assert.Equal(game.Time.MaximumDeltaTime, game.Time.UnscaledDeltaTime);
    }

    public sealed class StepCounter : Component
    {
        public Action? OnStep;
        protected internal override void FixedUpdate() => OnStep?.Invoke();
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 3)]
    [InlineData(5, 6)]
    [InlineData(0, 10)]
    public void Integer_ranges_exclude_the_top(int min, int max)
    {
        var r = new GameRandom(42);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++) seen.Add(r.Range(min, max));
        // Set equality also demands that each allowed value turns up within the 2000 draws: (-3,
        // 3) must give -3 to 2, and (0, 1) only 0.
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Fact]
    public void Float_ranges_stay_within_both_ends_and_seeds_repeat()
    {
        var a = new GameRandom(7);
        var b = new GameRandom(7);
        for (var i = 0; i < 1000; i++)
        {
            var v = a.Range(-1f, 1f);
            Assert.InRange(v, -1f, 1f);
            Assert.Equal(v, b.Range(-1f, 1f));
        }
        Assert.Equal(0.5f, a.Range(0.5f, 0.5f));
        // Equal integer ends leave no value below the top, yet the call returns that end instead
        // of throwing.
        Assert.Equal(3, a.Range(3, 3));
    }
}
