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
        var seen = 0;

        AABB Box(float x, float y, float w, float h) => new() { LowerBound = new AVec(x, y), UpperBound = new AVec(x + w, y + h) };
        AABB RandomBox() => Box(random.NextSingle() * 40f, random.NextSingle() * 20f, 0.2f + random.NextSingle() * 3f, 0.2f + random.NextSingle() * 3f);

        for (var i = 0; i < shapes; i++)
        {
            var box = RandomBox();
            var a = ours.AddProxy(ref box);
            var b = theirs.AddProxy(ref box);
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
                var box = new AABB { LowerBound = fat.LowerBound + new AVec(0.1f, 0.1f) + d, UpperBound = fat.UpperBound - new AVec(0.1f, 0.1f) + d };
                ours.MoveProxy(id, ref box, d);
                theirs.MoveProxy(id, ref box, d);
            }
            if (step == 100) { ours.ShiftOrigin(new AVec(3f, -2f)); theirs.ShiftOrigin(new AVec(3f, -2f)); }
            if (random.Next(4) == 0) { var id = live[random.Next(live.Count)]; ours.TouchProxy(id); theirs.TouchProxy(id); }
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
            Assert.Equal(theirPairs, oursPairs);
            Assert.Equal(theirs.ProxyCount, ours.ProxyCount);
            seen += oursPairs.Count;
        }
        Assert.True(seen > shapes, "the moves make pairs to compare");
    }
}
