/*
 * Runs FlatBroadPhase side by side with Aether's DynamicTreeBroadPhase and requires the same
 * answers from both. Twin feeds each addition, removal and move to the two of them and maps their
 * differing ids to common shape numbers, and SameStep compares bounds and pairs after a round of
 * changes. Other tests compare box queries, ray casts, the key sort and the low-level overlap
 * tests with the library or with a plain loop. The random input is seeded, so a failing case can
 * be repeated.
 */
using Dashfire.Engine;
using nkast.Aether.Physics2D.Collision;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Dashfire.Engine.Tests.Physics;

/// <summary>
/// The flat broadphase must find what Aether's own tree broadphase finds, shape for shape: the
/// same fattened bounds after every move, the same pairs in every step (in its own key order,
/// each once), the same shapes for box queries and ray casts. Ids differ between the two, so
/// shapes are matched by the order they were added.
/// </summary>
public sealed class FlatBroadPhaseTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(32)]
    [InlineData(33)]
    [InlineData(250)]
    [InlineData(4000)]
    public void Pair_keys_sort_as_the_library_sorts_them_at_every_size(int count)
    {
        // Ids below 60 allow at most 3600 ordered draws, so the run of 4000 keys is certain to
        // contain repeats.
        var random = new Random(count);
        // Keys as pairs make them (higher id high), with repeats, as a step offers them.
        var keys = Enumerable.Range(0, count).Select(_ => FlatBroadPhase.PairKey(random.Next(60), random.Next(60))).ToArray();
        // The copy is needed because SortKeys sorts the array it is given in place.
        var expected = keys.ToArray();
        Array.Sort(expected);
        FlatBroadPhase.SortKeys(keys);
        Assert.Equal(expected, keys);
    }

    /// <summary>
    /// One world held in both broadphases. Changes must go through both sides alike, or the later
    /// comparisons mean nothing.
    /// </summary>
    private sealed class Twin
    {
        public readonly FlatBroadPhase Ours = new();
        public readonly DynamicTreeBroadPhase Theirs = new();
        public readonly List<(int Ours, int Theirs)> Live = new();
        /// <summary>
        /// Entries stay after a removal. If a broadphase hands out a freed id again, Add overwrites
        /// the old entry with the new shape's number.
        /// </summary>
        private readonly Dictionary<int, int> shapeOfOurs = new(), shapeOfTheirs = new();
        /// <summary>
        /// Only counts up, so the number of a removed shape is not given to a later one.
        /// </summary>
        private int shapes;

        public void Add(AABB box)
        {
            var (a, b) = (Ours.AddProxy(ref box), Theirs.AddProxy(ref box));
            shapeOfOurs[a] = shapeOfTheirs[b] = shapes++;
            Live.Add((a, b));
        }

        public void Remove(int index)
        {
            // The ids are read before RemoveAt, which moves the later entries down by one.
            var (a, b) = Live[index];
            Live.RemoveAt(index);
            Ours.RemoveProxy(a);
            Theirs.RemoveProxy(b);
        }

        /// <summary>Moves one shape in <paramref name="every"/> by up to <paramref name="reach"/> each way in both (most stay inside their fattened bounds).</summary>
        public void MoveSome(Random random, int every, float reach)
        {
            foreach (var (a, b) in Live)
            {
                // Moves about one shape in every given number. With 3, Next yields 0, 1 or 2 and
                // only 0 goes on.
                if (random.Next(every) != 0) continue;
                // The library's bounds serve as the base for both sides, so the two get identical
                // input.
                Theirs.GetFatAABB(b, out var fat);
                // Each axis shifts by at most half of reach: 0.6 gives from -0.3 to 0.3. As the
                // box below is the fattened one taken in by 0.1 a side, it stays inside those
                // bounds only if neither shift exceeds 0.1.
                var d = new AVec((random.NextSingle() - 0.5f) * reach, (random.NextSingle() - 0.5f) * reach);
                var box = new AABB { LowerBound = fat.LowerBound + new AVec(0.1f, 0.1f) + d, UpperBound = fat.UpperBound - new AVec(0.1f, 0.1f) + d };
                Ours.MoveProxy(a, ref box, d);
                Theirs.MoveProxy(b, ref box, d);
            }
        }

        public int ShapeOfOurs(int id) => shapeOfOurs[id];
        public int ShapeOfTheirs(int id) => shapeOfTheirs[id];

        /// <summary>
        /// Puts the smaller shape number first, so a pair reported as (a, b) by one side equals (b,
        /// a) from the other. The function passed in must belong to the side the ids came from.
        /// </summary>
        public (int, int) Shapes(int a, int b, Func<int, int> of) => of(a) < of(b) ? (of(a), of(b)) : (of(b), of(a));
    }

    /// <summary>
    /// Takes the lower corner and a size, not two corners.
    /// </summary>
    private static AABB Box(float x, float y, float w, float h) => new() { LowerBound = new AVec(x, y), UpperBound = new AVec(x + w, y + h) };

    /// <summary>Both hold the same fattened bounds for every shape and find the same pairs this step; the pairs found.</summary>
    private static int SameStep(Twin twin)
    {
        // The bounds are compared exactly, without a tolerance, because a small difference would
        // later change which moves count as leaving them.
        foreach (var (a, b) in twin.Live)
        {
            twin.Ours.GetFatAABB(a, out var ours);
            twin.Theirs.GetFatAABB(b, out var theirs);
            Assert.Equal((theirs.LowerBound, theirs.UpperBound), (ours.LowerBound, ours.UpperBound));
        }
        var oursKeys = new List<long>();
        var oursPairs = new List<(int, int)>();
        var theirPairs = new List<(int, int)>();
        // UpdatePairs reports pairs of proxies added, moved or touched since its last call, so
        // both sides must be updated equally often.
        twin.Ours.UpdatePairs((a, b) => { oursKeys.Add(FlatBroadPhase.PairKey(a, b)); oursPairs.Add(twin.Shapes(a, b, twin.ShapeOfOurs)); });
        twin.Theirs.UpdatePairs((a, b) => theirPairs.Add(twin.Shapes(a, b, twin.ShapeOfTheirs)));
        // Sorted but not made distinct, so a pair reported twice by just one side fails here.
        Assert.Equal(theirPairs.Order(), oursPairs.Order());
        // Holds only if the keys came in rising order without a repeat. Keys 3, 5, 5 would fail
        // against 3, 5.
        Assert.Equal(oursKeys.Distinct().Order(), oursKeys);
        Assert.Equal(twin.Theirs.ProxyCount, twin.Ours.ProxyCount);
        return oursPairs.Count;
    }

    [Fact]
    public void A_world_that_grows_past_the_tree_limit_and_shrinks_again_keeps_finding_the_same_pairs()
    {
        var twin = new Twin();
        var random = new Random(11);
        AABB RandomBox() => Box(random.NextSingle() * 60f, random.NextSingle() * 30f, 0.2f + random.NextSingle() * 3f, 0.2f + random.NextSingle() * 3f);
        void Step()
        {
            twin.MoveSome(random, 2, 0.8f);
            SameStep(twin);
        }
        // Up past the limit, down below half of it (the tree goes), up again (a new tree).
        for (var n = 0; n < FlatBroadPhase.TreeAbove + 40; n++) { twin.Add(RandomBox()); if (n % 10 == 0) Step(); }
        // Random picks leave gaps among the ids, and the world is stepped each time the count
        // reaches a multiple of ten, so the change is checked on the way down too.
        while (twin.Live.Count > FlatBroadPhase.TreeAbove / 2 - 10) { twin.Remove(random.Next(twin.Live.Count)); if (twin.Live.Count % 10 == 0) Step(); }
        for (var n = 0; n < FlatBroadPhase.TreeAbove; n++) { twin.Add(RandomBox()); if (n % 10 == 0) Step(); }
        // The last additions may come after the loop's last step, so one more brings both sides up
        // to date before the query.
        Step();

        var box = Box(10, 5, 20, 10);
        var ours = new List<int>();
        var theirs = new List<int>();
        // Returning true asks the query to go on, so the list holds every shape found and not just
        // the first.
        twin.Ours.Query(id => { ours.Add(twin.ShapeOfOurs(id)); return true; }, ref box);
        twin.Theirs.Query(id => { theirs.Add(twin.ShapeOfTheirs(id)); return true; }, ref box);
        Assert.Equal(theirs.Order(), ours.Order());
    }

    [Theory]
    [InlineData(1, 20)]
    [InlineData(2, 60)]
    [InlineData(3, 200)]
    public void Every_step_finds_the_same_pairs_and_keeps_the_same_fattened_bounds_as_Aethers_broadphase(int seed, int shapes)
    {
        var twin = new Twin();
        var random = new Random(seed);
        var seen = 0;
        AABB RandomBox() => Box(random.NextSingle() * 40f, random.NextSingle() * 20f, 0.2f + random.NextSingle() * 3f, 0.2f + random.NextSingle() * 3f);
        for (var i = 0; i < shapes; i++) twin.Add(RandomBox());

        for (var step = 0; step < 200; step++)
        {
            // Moves of every size, touches, removals, additions.
            twin.MoveSome(random, 3, 0.6f);
            // Halfway through, both origins shift by the same amount, and the bounds and pairs
            // must still agree for the remaining steps.
            if (step == 100) { twin.Ours.ShiftOrigin(new AVec(3f, -2f)); twin.Theirs.ShiftOrigin(new AVec(3f, -2f)); }
            // A touch offers a shape's pairs again without moving it, which is a different way
            // into UpdatePairs than a move.
            if (random.Next(4) == 0) { var (a, b) = twin.Live[random.Next(twin.Live.Count)]; twin.Ours.TouchProxy(a); twin.Theirs.TouchProxy(b); }
            // Removing only above two shapes keeps the list from running empty, so the random
            // index in the touch above stays valid.
            if (random.Next(5) == 0 && twin.Live.Count > 2) twin.Remove(random.Next(twin.Live.Count));
            if (random.Next(5) == 0) twin.Add(RandomBox());

            seen += SameStep(twin);
        }
        // Guards against an empty success: two broadphases that found no pairs at all would agree
        // in every step.
        Assert.True(seen > shapes, "the moves make pairs to compare");
    }

    /// <summary>
    /// The second count lies 70 above TreeAbove, so the queries are also checked on a world past
    /// that limit.
    /// </summary>
    [Theory]
    [InlineData(80)]
    [InlineData(FlatBroadPhase.TreeAbove + 70)]
    public void Box_queries_and_ray_casts_meet_the_same_shapes_as_Aethers_and_a_ray_stops_where_asked(int shapes)
    {
        var twin = new Twin();
        var random = new Random(5);
        for (var i = 0; i < shapes; i++) twin.Add(Box(random.NextSingle() * 40f, random.NextSingle() * 20f, 0.2f + random.NextSingle() * 3f, 0.2f + random.NextSingle() * 3f));
        for (var q = 0; q < 300; q++)
        {
            var box = Box(random.NextSingle() * 40f, random.NextSingle() * 20f, random.NextSingle() * 6f, random.NextSingle() * 6f);
            var ours = new List<int>();
            var theirs = new List<int>();
            twin.Ours.Query(id => { ours.Add(twin.ShapeOfOurs(id)); return true; }, ref box);
            twin.Theirs.Query(id => { theirs.Add(twin.ShapeOfTheirs(id)); return true; }, ref box);
            Assert.Equal(theirs.Order(), ours.Order());

            var input = new RayCastInput
            {
                Point1 = new AVec(random.NextSingle() * 40f, random.NextSingle() * 20f),
                Point2 = new AVec(random.NextSingle() * 40f, random.NextSingle() * 20f),
                MaxFraction = 1f,
            };
            ours.Clear();
            theirs.Clear();
            // A callback that returns the fraction it was given goes on unclipped and sees every shape the segment crosses.
            twin.Ours.RayCast((ref RayCastInput i, int id) => { ours.Add(twin.ShapeOfOurs(id)); return i.MaxFraction; }, ref input);
            twin.Theirs.RayCast((ref RayCastInput i, int id) => { theirs.Add(twin.ShapeOfTheirs(id)); return i.MaxFraction; }, ref input);
            Assert.Equal(theirs.Order(), ours.Order());
            // With fewer than two shapes on the ray, a single call would not show that returning 0
            // stopped the walk.
            if (ours.Count < 2) continue;
            var calls = 0;
            twin.Ours.RayCast((ref RayCastInput _, int _) => { calls++; return 0f; }, ref input);
            Assert.Equal(1, calls);
        }
    }

    [Fact]
    public void The_one_comparison_overlap_test_answers_as_Aethers_for_touching_apart_inside_and_odd_boxes()
    {
        // Hides the class's helper of the same name and takes two corners instead of a corner and
        // a size, which lets a case hold NaN or infinite bounds directly.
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
            // Rounding to one decimal makes edges meet exactly quite often. For example, unit
            // squares starting at 2 and 3 touch at 3, which unrounded values would hardly ever do.
            float R() => MathF.Round(random.NextSingle() * 8f, 1);
            float x = R(), y = R(), u = R(), v = R();
            cases.Add((unit, Box(x, y, x + R() / 4f, y + R() / 4f)));
            cases.Add((Box(u, v, u + 1, v + 1), Box(x, y, x + 1, y + 1)));
        }
        foreach (var (a, b) in cases)
        {
            // TestOverlap takes its boxes by reference, and loop variables can't be passed that
            // way, hence the copies.
            var (ra, rb) = (a, b);
            var expected = AABB.TestOverlap(ref ra, ref rb);
            Assert.Equal(expected, FlatBroadPhase.Meet(FlatBroadPhase.Stored(a), FlatBroadPhase.Probe(b)));
            // The two boxes are stored in different forms, so each one has to be tried in both
            // roles.
            Assert.Equal(expected, FlatBroadPhase.Meet(FlatBroadPhase.Stored(b), FlatBroadPhase.Probe(a)));
        }

        // The scan that tests two stored boxes at once finds the same ones, in order, from any start
        // and for odd and even counts (the last box alone).
        var stored = cases.Select(c => FlatBroadPhase.Stored(c.Item1)).Concat(cases.Select(c => FlatBroadPhase.Stored(c.Item2))).ToArray();
        foreach (var (_, probeBox) in cases.Take(200))
        {
            var probe = FlatBroadPhase.Probe(probeBox);
            foreach (var length in new[] { 0, 1, 2, 7, stored.Length })
            {
                // The expected indices come from testing the boxes one by one with Meet, which the
                // loop above has compared with the library.
                var expected = Enumerable.Range(0, length).Where(i => FlatBroadPhase.Meet(stored[i], probe)).ToList();
                var span = stored.AsSpan(0, length);
                var found = new List<int>();
                // Each search resumes just after the last find and a negative index ends it. After
                // a hit on the last box it starts at the span's length, which must also give a
                // negative result.
                for (var i = FlatBroadPhase.NextMeeting(span, probe, 0); i >= 0; i = FlatBroadPhase.NextMeeting(span, probe, i + 1)) found.Add(i);
                Assert.Equal(expected, found);
            }
        }
    }
}
