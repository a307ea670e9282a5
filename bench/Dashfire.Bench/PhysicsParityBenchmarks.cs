using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Dashfire.Engine;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Dashfire.Bench;

/// <summary>
/// Our queries and contact reports against bare Aether doing the same work on the same settled
/// pile: the ratio in each category is the cost of our layer. The bare side filters by sensor
/// and category as ours does, stops where ours stops, and reads the manifold of every touching
/// contact as our contact reports do.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class PhysicsParityBenchmarks
{
    private static readonly Vector2 Down = -Vector2.UnitY;
    /// <summary>Where a probe's three rays start across, in the order ours casts them: the middle, left, right.</summary>
    private static readonly float[] RayOffsets = [0f, -0.3f, 0.3f];
    private World bare = null!, bareFlat = null!;
    private GameInstance game = null!, listening = null!;
    private readonly List<Collider> overlaps = new();
    private readonly List<Fixture> bareOverlaps = new();
    private readonly Vector2[] probes = new Vector2[30];
    private bool bareFound;
    private RayCastReportFixtureDelegate anyHit = null!, closestHit = null!;
    private QueryReportFixtureDelegate overlapOne = null!;
    private AVec overlapCentre;
    private int touching;
    private readonly nkast.Aether.Physics2D.Collision.Shapes.CircleShape probeCircle = new(3f, 1f);

    [GlobalSetup]
    public void SetUp()
    {
        bare = PhysicsBenchmarks.BuildBare();
        bareFlat = PhysicsBenchmarks.BuildBare(flat: true);
        game = PhysicsBenchmarks.BuildOurs();
        listening = PhysicsBenchmarks.BuildOurs(listeners: true);
        for (var i = 0; i < PhysicsBenchmarks.SettleSteps; i++)
        {
            bare.Step(PhysicsBenchmarks.Dt);
            bareFlat.Step(PhysicsBenchmarks.Dt);
            game.Tick(PhysicsBenchmarks.Dt);
            listening.Tick(PhysicsBenchmarks.Dt);
        }
        for (var i = 0; i < probes.Length; i++) probes[i] = new Vector2(-14f + i, 4f + i % 3);
        anyHit = (f, _, _, fraction) =>
        {
            if (f.IsSensor) return -1f;
            bareFound = true;
            return 0f;
        };
        // Raycast answers the nearest hit: each hit clips the ray to itself, so Aether goes on
        // looking only nearer than it.
        closestHit = (f, _, _, fraction) =>
        {
            if (f.IsSensor) return -1f;
            bareFound = true;
            return fraction;
        };
        overlapOne = f =>
        {
            f.Body.GetTransform(out var xf);
            var at = new nkast.Aether.Physics2D.Common.Transform(overlapCentre, 0f);
            if (nkast.Aether.Physics2D.Collision.Collision.TestOverlap(probeCircle, 0, f.Shape, 0, ref at, ref xf)) bareOverlaps.Add(f);
            return true;
        };
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        game.Dispose();
        listening.Dispose();
    }

    // ---- ground probes: three rays down from each of 30 points -----------------------------

    [Benchmark(Baseline = true, Description = "bare Aether: 3 ray casts per probe")]
    [BenchmarkCategory("Ground probe")]
    public int BareProbes() => BareCasts(anyHit);

    [Benchmark(Baseline = true, Description = "bare Aether: 3 nearest-hit ray casts per probe")]
    [BenchmarkCategory("Nearest hit")]
    public int BareNearestProbes() => BareCasts(closestHit);

    /// <summary>Rays 1.5 down from each probe, one after another until one hits.</summary>
    private int BareCasts(RayCastReportFixtureDelegate report)
    {
        var hits = 0;
        foreach (var p in probes)
        {
            bareFound = false;
            for (var k = 0; k < RayOffsets.Length && !bareFound; k++)
            {
                var x = p.X + RayOffsets[k];
                bare.RayCast(report, new AVec(x, p.Y), new AVec(x, p.Y - 1.5f));
            }
            if (bareFound) hits++;
        }
        return hits;
    }

    [Benchmark(Description = "ours: 3 Raycast calls per probe")]
    [BenchmarkCategory("Nearest hit")]
    public int OurProbesOneByOne()
    {
        var hits = 0;
        foreach (var p in probes)
            if (game.Physics.Raycast(p, Down, 1.5f) || game.Physics.Raycast(p - new Vector2(0.3f, 0), Down, 1.5f) || game.Physics.Raycast(p + new Vector2(0.3f, 0), Down, 1.5f))
                hits++;
        return hits;
    }

    [Benchmark(Description = "ours: RaycastAny per probe")]
    [BenchmarkCategory("Ground probe")]
    public int OurProbes()
    {
        var hits = 0;
        Span<Vector2> from = stackalloc Vector2[3];
        foreach (var p in probes)
        {
            from[0] = p;
            from[1] = p - new Vector2(0.3f, 0);
            from[2] = p + new Vector2(0.3f, 0);
            if (game.Physics.RaycastAny(from, Down, 1.5f)) hits++;
        }
        return hits;
    }

    // ---- circle overlap ---------------------------------------------------------------------

    [Benchmark(Baseline = true, Description = "bare Aether: AABB query + overlap test, r=3")]
    [BenchmarkCategory("Overlap circle")]
    public int BareOverlap()
    {
        bareOverlaps.Clear();
        overlapCentre = new AVec(0, 2);
        var box = new AABB(overlapCentre, 6f, 6f);
        bare.QueryAABB(overlapOne, ref box);
        return bareOverlaps.Count;
    }

    [Benchmark(Description = "ours: OverlapCircle r=3 into a list")]
    [BenchmarkCategory("Overlap circle")]
    public int OurOverlap() => game.Physics.OverlapCircle(new Vector2(0, 2), 3f, overlaps);

    // ---- contact reports --------------------------------------------------------------------

    /// <summary>A step, then every touching contact read with its world manifold, as a contact report needs.</summary>
    [Benchmark(Baseline = true, Description = "bare Aether: step + read every touching contact")]
    [BenchmarkCategory("Contact reports")]
    public int BareContacts() => StepAndRead(bare);

    /// <summary>The same bare step and reads over our broadphase in place of Aether's tree: what the broadphase alone costs.</summary>
    [Benchmark(Description = "bare Aether over our broadphase: step + read every touching contact")]
    [BenchmarkCategory("Contact reports")]
    public int BareFlatContacts() => StepAndRead(bareFlat);

    private int StepAndRead(World world)
    {
        world.Step(PhysicsBenchmarks.Dt);
        touching = 0;
        for (Contact? c = world.ContactManager.ContactList.Next; c is not null && c != world.ContactManager.ContactList; c = c.Next)
        {
            if (!c.IsTouching) continue;
            c.GetWorldManifold(out _, out _);
            touching++;
        }
        return touching;
    }

    [Benchmark(Description = "ours: physics step with every body listening")]
    [BenchmarkCategory("Contact reports")]
    public void OurContacts() => listening.Physics.Step(PhysicsBenchmarks.Dt);
}
