/*
 * Drives SortedPairBroadPhase and Aether's DynamicTreeBroadPhase side by side and fails at the
 * first difference. One test feeds both the same seeded sequence of additions, moves, touches,
 * removals and one origin shift, then compares the pairs each reports after every step. It relies
 * on both handing out equal proxy ids, since one id addresses the same box in both. The other test
 * checks the Meet comparison on its Stored and Probe forms against AABB.TestOverlap, with
 * hand-picked edge cases followed by random boxes.
 */
using Dashfire.Engine;
using nkast.Aether.Physics2D.Collision;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Dashfire.Engine.Tests.Physics;

/// <summary>
/// Our pair finding must hand the contact manager exactly what Aether's own broadphase does, both
/// by the straight pass of a small world and by the tree walk of a large one.
/// </summary>
public sealed class SortedPairBroadPhaseTests
{
    [Theory]
    [InlineData(1, 20)]
    [InlineData(2, 60)]
    [InlineData(3, SortedPairBroadPhase.ScanLimit + 20)]
    public void Every_step_yields_the_same_pairs_in_the_same_order_as_Aethers_broadphase(int seed, int shapes)
    {
        var ours = new SortedPairBroadPhase();
        var theirs = new DynamicTreeBroadPhase();
        var random = new Random(seed);
        var live = new List<int>();
        var oursPairs = new List<(int, int)>();
        var theirPairs = new List<(int, int)>();
        // Counts the pairs over all steps, so that two broadphases that both report nothing cannot
        // pass.
        var seen = 0;

        AABB Box(float x, float y, float w, float h) => new() { LowerBound = new AVec(x, y), UpperBound = new AVec(x + w, y + h) };
        AABB RandomBox() => Box(random.NextSingle() * 40f, random.NextSingle() * 20f, 0.2f + random.NextSingle() * 3f, 0.2f + random.NextSingle() * 3f);

        for (var i = 0; i < shapes; i++)
        {
            var box = RandomBox();
            var a = ours.AddProxy(ref box);
            var b = theirs.AddProxy(ref box);
            // Ids must agree from the start: live keeps one id per box and uses it for both
            // broadphases, and the pairs are compared by id.
            Assert.Equal(b, a);
            live.Add(a);
        }
        for (var step = 0; step < 200; step++)
        {
            // Moves of every size (most stay inside their fattened bounds), touches, removals, additions.
            foreach (var id in live)
            {
                if (random.Next(3) != 0) continue;
                ours.GetFatAABB(id, out var fat);
                var d = new AVec((random.NextSingle() - 0.5f) * 0.6f, (random.NextSingle() - 0.5f) * 0.6f);
                // Takes 0.1 off each side of the fat box, then shifts it by d, which is at most
                // 0.3 either way on each axis. A d of (0.05, 0) leaves the box within its fat
                // bounds; (0.2, 0) pushes the right edge 0.1 beyond them.
                var box = new AABB { LowerBound = fat.LowerBound + new AVec(0.1f, 0.1f) + d, UpperBound = fat.UpperBound - new AVec(0.1f, 0.1f) + d };
                ours.MoveProxy(id, ref box, d);
                theirs.MoveProxy(id, ref box, d);
            }
            if (step == 100) { ours.ShiftOrigin(new AVec(3f, -2f)); theirs.ShiftOrigin(new AVec(3f, -2f)); }
            if (random.Next(4) == 0) { var id = live[random.Next(live.Count)]; ours.TouchProxy(id); theirs.TouchProxy(id); }
            // At least two proxies stay alive, so picking from live by random index has something
            // to pick in every step.
            if (random.Next(5) == 0 && live.Count > 2)
            {
                var id = live[random.Next(live.Count)];
                live.Remove(id);
                ours.RemoveProxy(id);
                theirs.RemoveProxy(id);
            }
            if (random.Next(5) == 0)
            {
                var box = RandomBox();
                var a = ours.AddProxy(ref box);
                Assert.Equal(theirs.AddProxy(ref box), a);
                live.Add(a);
            }

            oursPairs.Clear();
            theirPairs.Clear();
            ours.UpdatePairs((a, b) => oursPairs.Add((a, b)));
            theirs.UpdatePairs((a, b) => theirPairs.Add((a, b)));
            // List equality covers the order of the pairs and of the ids within one: (1, 2) does
            // not equal (2, 1).
            Assert.Equal(theirPairs, oursPairs);
            Assert.Equal(theirs.ProxyCount, ours.ProxyCount);
            seen += oursPairs.Count;
        }
        Assert.True(seen > shapes, "the moves make pairs to compare");
    }

    [Fact]
    public void The_one_comparison_overlap_test_answers_as_Aethers_for_touching_apart_inside_and_odd_boxes()
    {
        AABB Box(float x0, float y0, float x1, float y1) => new() { LowerBound = new AVec(x0, y0), UpperBound = new AVec(x1, y1) };
        var unit = Box(0, 0, 1, 1);
        var cases = new List<(AABB, AABB)>
        {
            (unit, Box(1, 0, 2, 1)), (unit, Box(0, 1, 1, 2)), (unit, Box(1, 1, 2, 2)),           // touching an edge or a corner
            (unit, Box(1.0001f, 0, 2, 1)), (unit, Box(0, -2, 1, -0.0001f)),                    // just apart
            (unit, Box(0.25f, 0.25f, 0.75f, 0.75f)), (Box(-5, -5, 5, 5), unit),                // inside, around
            (unit, Box(float.NaN, 0, 1, 1)), (unit, Box(float.NegativeInfinity, 0, float.PositiveInfinity, 0.5f)),
            (Box(float.PositiveInfinity, 0, float.PositiveInfinity, 1), Box(float.PositiveInfinity, 0, float.PositiveInfinity, 1)),
            (unit, Box(-0f, -0f, 0f, 0f)),
        };
        var random = new Random(7);
        for (var i = 0; i < 2000; i++)
        {
            // Rounding to one decimal makes edges that coincide turn up often instead of almost
            // never.
            float R() => MathF.Round(random.NextSingle() * 8f, 1);
            float x = R(), y = R(), u = R(), v = R();
            cases.Add((unit, Box(x, y, x + R() / 4f, y + R() / 4f)));
            cases.Add((Box(u, v, u + 1, v + 1), Box(x, y, x + 1, y + 1)));
        }
        foreach (var (a, b) in cases)
        {
            var (ra, rb) = (a, b);
            var expected = AABB.TestOverlap(ref ra, ref rb);
            Assert.Equal(expected, SortedPairBroadPhase.Meet(SortedPairBroadPhase.Stored(a), SortedPairBroadPhase.Probe(b)));
            // Overlap is symmetric, so swapping which box is stored and which one probes must give
            // the same answer.
            Assert.Equal(expected, SortedPairBroadPhase.Meet(SortedPairBroadPhase.Stored(b), SortedPairBroadPhase.Probe(a)));
        }
    }
}
