using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Dashfire.Engine;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using BodyType = Dashfire.Engine.BodyType;

namespace Dashfire.Bench;

/// <summary>
/// 300 dynamic bodies (boxes and circles in turn) dropped onto a static floor, stepped by a bare
/// Aether world and by the same scene built from our components and ticked by the frame loop.
/// "Fall" covers the drop and the landing (many new contacts); "Settled" is one step of the
/// pile at rest, the steady state. Both sides use the same masses, friction, damping and
/// discrete collision, so the ratio is the cost of our layer.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class PhysicsBenchmarks
{
    internal const int Count = 300, Columns = 20, FallSteps = 400, SettleSteps = 600;
    internal const float Dt = 0.02f, Friction = 0.4f, AngularDamping = 0.05f;

    private World bare = null!;
    private GameInstance game = null!;

    private static Vector2 Place(int i) => new((i % Columns - Columns / 2) * 1.5f, 2f + i / Columns * 1.5f);
    private static bool IsCircle(int i) => i % 2 == 1;

    // ---- the two scenes ---------------------------------------------------------------------

    internal static World BuildBare(bool flat = false)
    {
        var world = flat ? new World(new Dashfire.Engine.FlatBroadPhase()) { Gravity = new AVec(0, -9.81f) } : new World(new AVec(0, -9.81f));
        var floor = world.CreateBody(AVec.Zero, 0, AetherBodyType.Static);
        floor.IgnoreCCD = true;
        floor.CreateRectangle(Columns * 2f, 1f, 1f, AVec.Zero).Friction = Friction;
        for (var i = 0; i < Count; i++)
        {
            var p = Place(i);
            var b = world.CreateBody(new AVec(p.X, p.Y), 0, AetherBodyType.Dynamic);
            b.IgnoreCCD = true;
            b.AngularDamping = AngularDamping;
            var f = IsCircle(i) ? b.CreateCircle(0.5f, 1f) : b.CreateRectangle(1f, 1f, 1f, AVec.Zero);
            f.Friction = Friction;
            // Mass 1 whatever the shape, as our layer does.
            var m0 = b.Mass;
            var i0 = b.Inertia;
            b.Mass = 1f;
            b.Inertia = i0 / m0;
        }
        return world;
    }

    internal static GameInstance BuildOurs(bool listeners = false)
    {
        var game = new GameInstance(new GameOptions { InMemorySettings = true, Seed = 1 });
        using var _ = game.Enter();
        var floor = game.CreateObject("floor");
        floor.AddComponent<BoxCollider>().Size = new Vector2(Columns * 2f, 1f);
        for (var i = 0; i < Count; i++)
        {
            var o = game.CreateObject("body");
            o.Transform.Position = new Vector3(Place(i), 0);
            var rb = o.AddComponent<RigidBody>();
            rb.BodyType = BodyType.Dynamic;
            rb.Mass = 1f;
            if (IsCircle(i)) o.AddComponent<CircleCollider>().Radius = 0.5f;
            else o.AddComponent<BoxCollider>().Size = Vector2.One;
            if (listeners) o.AddComponent<ContactCounter>();
        }
        // Build the Aether side now, as the bare scene does before its first step.
        game.Physics.SyncTransforms();
        return game;
    }

    // ---- drop and land ----------------------------------------------------------------------

    [IterationSetup(Targets = [nameof(BareAetherFall)])]
    public void SetUpBareFall() => bare = BuildBare();

    [IterationSetup(Targets = [nameof(OursFall)])]
    public void SetUpOursFall() => game = BuildOurs();

    [IterationCleanup(Targets = [nameof(OursFall)])]
    public void CleanUpOursFall() => game.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = FallSteps, Description = "bare Aether step")]
    [BenchmarkCategory("Fall")]
    public void BareAetherFall()
    {
        for (var i = 0; i < FallSteps; i++) bare.Step(Dt);
    }

    [Benchmark(OperationsPerInvoke = FallSteps, Description = "our frame tick (one step)")]
    [BenchmarkCategory("Fall")]
    public void OursFall()
    {
        for (var i = 0; i < FallSteps; i++) game.Tick(Dt);
    }

    // ---- the pile at rest -------------------------------------------------------------------

    [GlobalSetup(Targets = [nameof(BareAetherSettled)])]
    public void SetUpBareSettled()
    {
        bare = BuildBare();
        for (var i = 0; i < SettleSteps; i++) bare.Step(Dt);
    }

    [GlobalSetup(Targets = [nameof(OursSettled), nameof(OursSettledStepOnly)])]
    public void SetUpOursSettled()
    {
        game = BuildOurs();
        for (var i = 0; i < SettleSteps; i++) game.Tick(Dt);
    }

    [Benchmark(Baseline = true, Description = "bare Aether step")]
    [BenchmarkCategory("Settled")]
    public void BareAetherSettled() => bare.Step(Dt);

    [Benchmark(Description = "our frame tick (one step)")]
    [BenchmarkCategory("Settled")]
    public void OursSettled() => game.Tick(Dt);

    // ---- the pile at rest, every body listening to its contacts -----------------------------

    [GlobalSetup(Targets = [nameof(OursSettledWithListeners)])]
    public void SetUpOursListening()
    {
        game = BuildOurs(listeners: true);
        for (var i = 0; i < SettleSteps; i++) game.Tick(Dt);
    }

    /// <summary>Contact stay callbacks for every touching pair, with normals and points: still no allocation.</summary>
    [Benchmark(Description = "our tick, every body listening")]
    [BenchmarkCategory("Settled")]
    public void OursSettledWithListeners() => game.Tick(Dt);

    // ---- queries on the pile ----------------------------------------------------------------

    private readonly List<Collider> overlaps = new();

    [GlobalSetup(Targets = [nameof(OverlapCircle), nameof(Raycast)])]
    public void SetUpQueries() => SetUpOursSettled();

    [Benchmark(Description = "overlap circle r=3 into a list")]
    [BenchmarkCategory("Queries")]
    public int OverlapCircle() => game.Physics.OverlapCircle(new Vector2(0, 2), 3f, overlaps);

    [Benchmark(Description = "ray cast down through the pile")]
    [BenchmarkCategory("Queries")]
    public float Raycast() => game.Physics.Raycast(new Vector2(0.3f, 40), -Vector2.UnitY).Distance;

    /// <summary>Our physics step without the rest of the frame, to tell the two costs apart.</summary>
    [Benchmark(Description = "our physics step alone")]
    [BenchmarkCategory("Settled")]
    public void OursSettledStepOnly() => game.Physics.Step(Dt);
}

/// <summary>Counts contact callbacks, so every pair in the pile is tracked and delivered.</summary>
public sealed class ContactCounter : Component
{
    public int Stays;
    protected internal override void OnCollisionEnter(Collision collision) => Stays = 0;
    protected internal override void OnCollisionStay(Collision collision) => Stays++;
}
