/*
 * Checks that a tree removed from a pooled template is kept and handed out again by Instantiate in
 * the state of a new build. The tests register a JSON template, turn pooling on by its name, let a
 * tree live and be removed, then instantiate again. Removal comes from the spark's own timer, from
 * Destroy followed by a tick, or from DestroyNow. Assert.Same proves the reuse, and a fresh build
 * or the template's values prove the reset. IdleCount and Reused show what the pools hold and how
 * often they gave a tree back.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Runtime;

/// <summary>A short-lived effect that changes its own state as it lives and writes its callbacks to the log.</summary>
public sealed class Spark : Component
{
    /// <summary>
    /// The templates here name none of these three fields, so they show whether the reset reaches
    /// private state too. The collections are readonly, and later lives expect them empty.
    /// </summary>
    private readonly List<int> seen = new();
    private readonly HashSet<string> touched = new();
    private float age;

    public float life = 0.1f;
    public int hits;
    public List<string> words = new();
    public Spark? sibling;
    public bool repeat;
    public bool quiet;

    public int Seen => seen.Count;
    public float Age => age;
    public int Touched => touched.Count;

    private void Note(string what)
    {
        // The message is built only when it will be written, so a quiet spark makes no string
        // here. The allocation test relies on that.
        if (!quiet) Log.Plain($"{Name}.{what}");
    }

    protected internal override void Awake()
    {
        // Writes down the state a life begins with. A new root spark gives hits=0 seen=0 words=2
        // life=0.1, so a counter or list entry left from an earlier life changes the text and
        // breaks the log comparison.
        if (!quiet) Log.Plain($"{Name}.Awake hits={hits} seen={seen.Count} words={words.Count} life={life}");
        if (repeat) InvokeRepeating(Tick, 0.05f, 0.05f);
    }

    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");

    protected internal override void Update()
    {
        // Each update changes a number, a list, a set and the template-filled words list, so one
        // life leaves something to reset in each kind of state. The set's strings allocate, so
        // allocation tests must not tick a spark while measuring.
        age += Time.DeltaTime;
        hits++;
        seen.Add(hits);
        touched.Add($"t{hits}");
        words.Add("x");
        if (age >= life) Destroy(GameObject);
    }

    private void Tick() => Note("Tick");

    protected internal override void OnDestroy() => Note("OnDestroy");
}

public class TemplatePoolTests
{
    /// <summary>
    /// The root's 0.1 s runs out long before the trail's 5 s, so the trail leaves with the root and
    /// not by its own timer. The sibling reference points from the root's spark to the trail's,
    /// which lets a test check that links stay inside one tree.
    /// </summary>
    private const string SparkJson = """
    {
      "name": "Spark", "tag": "Effect", "position": [1, 2], "rotation": 15,
      "components": [ { "type": "Spark", "fields": { "life": 0.1, "words": ["a", "b"], "sibling": { "ref": "Spark/trail" } } } ],
      "children": [ { "name": "trail", "position": [0, -1], "components": [ { "type": "Spark", "fields": { "life": 5 } } ] } ]
    }
    """;

    /// <summary>The spark template; <paramref name="rootFields"/> and <paramref name="childFields"/> add to its two components' fields.</summary>
    private static (GameInstance Game, Template Spark) Setup(string rootFields = "", string childFields = "")
    {
        var game = TestGame.Create();
        // Both additions are pasted into the JSON as text, so each must end with a comma. For
        // example, rootFields of "repeat": true, lands between life and words in the root, while
        // childFields goes in front of the trail's life.
        var json = SparkJson.Replace("\"life\": 0.1,", "\"life\": 0.1," + rootFields).Replace("\"life\": 5", childFields + "\"life\": 5");
        var t = game.Content.RegisterTemplate("Effects/Spark", json);
        game.Pools.SetPooled(t.Name, true);
        return (game, t);
    }

    private static List<string> LogFrom(GameInstance game, int from) => game.Log.Entries.Skip(from).Select(e => e.Message).ToList();

    [Fact]
    public void A_revived_tree_is_active_in_the_hierarchy_only_where_its_new_parent_is()
    {
        var (game, t) = Setup();
        using var _ = game.Enter();
        var off = game.CreateObject("off");
        off.SetActive(false);
        var on = game.CreateObject("on");
        var first = game.Instantiate(t);
        var trail = first.Transform.GetChild(0).GameObject;
        Assert.True(trail.ActiveInHierarchy); // asked (and kept) in its first life
        Component.Destroy(first);
        game.Tick(TestGame.Dt);

        // The trail itself is not touched; only its ancestor differs. An answer kept from the
        // first life would still be true here, so reuse has to drop it for the children as well as
        // for the root.
        var underOff = game.Instantiate(t, parent: off.Transform);
        Assert.Same(first, underOff);
        Assert.False(trail.ActiveInHierarchy);
        Assert.False(underOff.ActiveInHierarchy);
        underOff.Transform.SetParent(null);
        Component.Destroy(underOff);
        game.Tick(TestGame.Dt);

        var underOn = game.Instantiate(t, parent: on.Transform);
        Assert.Same(first, underOn);
        Assert.True(trail.ActiveInHierarchy);
    }

    [Fact]
    public void A_removed_tree_comes_back_as_a_fresh_build_would_make_it()
    {
        var (game, t) = Setup();
        using var _ = game.Enter();
        var first = game.Instantiate(t, new Vector3(5, 5, 0), 30f);
        game.Ticks(10); // lives, changes its lists and counters, removes itself
        // A tree waiting in the pool counts as destroyed, and the same references become live
        // again on reuse: first reads true here, and the same object reads false below, through
        // again.
        Assert.True(first.IsDestroyed);
        Assert.Equal(1, game.Pools.IdleCount(t));

        var mark = game.Log.Entries.Count;
        // Placed by the template alone, while the first life was at (5, 5) and turned by 30, so a
        // transform that was not reset would differ from the fresh one.
        var again = game.Instantiate(t);
        var reviveLog = LogFrom(game, mark);
        // Turning pooling off makes the next Instantiate build a new tree to compare with. It must
        // come after the revival, which needs the pool.
        game.Pools.SetPooled(t.Name, false);
        mark = game.Log.Entries.Count;
        var fresh = game.Instantiate(t);
        var freshLog = LogFrom(game, mark);

        Assert.Same(first, again);
        Assert.NotSame(again, fresh);
        Assert.Equal(freshLog, reviveLog);
        foreach (var (a, b) in new[] { (again, fresh), (again.Transform.GetChild(0).GameObject, fresh.Transform.GetChild(0).GameObject) })
        {
            Assert.False(a.IsDestroyed);
            Assert.Equal((b.Name, b.Tag, b.Layer, b.ActiveInHierarchy), (a.Name, a.Tag, a.Layer, a.ActiveInHierarchy));
            Assert.Equal((b.Transform.Position, b.Transform.Rotation, b.Transform.LossyScale), (a.Transform.Position, a.Transform.Rotation, a.Transform.LossyScale));
            var (sa, sb) = (a.GetComponent<Spark>()!, b.GetComponent<Spark>()!);
            Assert.Equal((sb.hits, sb.Seen, sb.Touched, sb.Age, sb.life, sb.Enabled, sb.Stage), (sa.hits, sa.Seen, sa.Touched, sa.Age, sa.life, sa.Enabled, sa.Stage));
            Assert.Equal(sb.words, sa.words);
        }
        // The link must lead to this tree's own trail, not to the fresh tree's.
        Assert.Same(again.Transform.GetChild(0).GameObject.GetComponent<Spark>(), again.GetComponent<Spark>()!.sibling);
        Assert.Contains(again, game.Scene.FindGameObjectsWithTag("Effect"));
        // Root and trail give one spark each. A revived component listed twice by the scene would
        // raise the count, and one not listed again would lower it.
        Assert.Equal(2, game.Scene.FindObjectsOfType<Spark>().Count(s => s.GameObject == again || s.GameObject.Transform.Parent?.GameObject == again));

        // Both live the same life from here.
        game.Ticks(1);
        Assert.Equal(fresh.GetComponent<Spark>()!.hits, again.GetComponent<Spark>()!.hits);
        Assert.Equal(fresh.GetComponent<Spark>()!.words, again.GetComponent<Spark>()!.words);
    }

    [Fact]
    public void A_pooled_object_placed_under_a_parent_hangs_there_and_leaves_with_it()
    {
        var (game, t) = Setup();
        using var _ = game.Enter();
        var holder = game.CreateObject("Holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        game.Instantiate(t);
        game.Ticks(10);
        // The position given is in world space: (11, 1, 0) less the holder's (10, 0, 0) leaves the
        // local (1, 1, 0).
        var child = game.Instantiate(t, new Vector3(11, 1, 0), 0f, holder.Transform);
        Assert.Same(holder.Transform, child.Transform.Parent);
        Assert.Equal(new Vector3(1, 1, 0), child.Transform.LocalPosition);
        Assert.DoesNotContain(child, game.Scene.Roots);
        game.Ticks(10);
        Assert.True(child.IsDestroyed);
        Assert.Equal(0, holder.Transform.ChildCount);
        Assert.Equal(1, game.Pools.IdleCount(t));
    }

    /// <summary>
    /// Each entry makes the tree's components or children differ from what the template builds.
    /// Resetting field values could not undo that, so such a tree must not go back to the pool.
    /// </summary>
    public static TheoryData<string, Action<GameObject>> Changes => new()
    {
        { "a component added", o => o.AddComponent<Probe>() },
        { "a component removed", o => Component.Destroy(o.GetComponent<Spark>()!) },
        { "a child removed on its own", o => Component.Destroy(o.Transform.GetChild(0).GameObject) },
        { "a child taken away", o => o.Transform.GetChild(0).SetParent(null) },
        { "a child added", o => o.Game.CreateObject("extra", o.Transform) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_tree_changed_during_its_life_is_not_used_again(string change, Action<GameObject> apply)
    {
        var (game, t) = Setup();
        using var _ = game.Enter();
        var first = game.Instantiate(t);
        apply(first);
        // A tick between the change and the removal keeps the two from falling in the same frame,
        // so that a requested Destroy has been carried out before the root goes.
        game.Ticks(1);
        Component.Destroy(first);
        game.Ticks(1);
        Assert.True(first.IsDestroyed, change);
        Assert.Equal(0, game.Pools.IdleCount(t));
        Assert.NotSame(first, game.Instantiate(t));
    }

    [Fact]
    public void Calls_left_over_from_an_earlier_life_never_reach_the_next_one()
    {
        var (game, t) = Setup(" \"repeat\": true, ");
        using var _ = game.Enter();
        var first = game.Instantiate(t);
        Component.Destroy(first, 0.5f);   // asked for later, but it goes sooner by its own timer
        game.Ticks(8);
        Assert.True(first.IsDestroyed);
        var again = game.Instantiate(t);
        Assert.Same(first, again);
        // Update reads life on each frame, so raising it after Awake still works. Without this the
        // spark would end by its own 0.1 s timer, and the check on the old delayed removal would
        // prove nothing.
        again.GetComponent<Spark>()!.life = 100f;
        var ticksBefore = game.Log.Entries.Count(e => e.Message == "Spark.Tick");
        game.Ticks(30); // past the old delayed removal
        Assert.False(again.IsDestroyed);
        // Only the new life's repeating call runs: one tick per 0.05 s, not two.
        var ticks = game.Log.Entries.Count(e => e.Message == "Spark.Tick") - ticksBefore;
        // The lower bound shows that the new life's repeat runs. A repeat surviving from the old
        // life would add about as many again, at least 20 in all, well over 13.
        Assert.InRange(ticks, 10, 13);
    }

    [Fact]
    public void A_new_scene_starts_with_empty_pools()
    {
        var (game, t) = Setup();
        game.Scenes.Register("Other", _ => { });
        using var _ = game.Enter();
        game.Instantiate(t);
        game.Ticks(10);
        Assert.Equal(1, game.Pools.IdleCount(t));
        // The idle spark belongs to the scene being left, so loading another must drop it.
        game.Scenes.LoadNow("Other");
        Assert.Equal(0, game.Pools.IdleCount(t));
    }

    [Fact]
    public void Using_a_pooled_tree_again_allocates_nothing()
    {
        // Both sparks are quiet, because a log message from either would count as allocation.
        var (game, t) = Setup(" \"quiet\": true, ", "\"quiet\": true, ");
        using var _ = game.Enter();
        game.Instantiate(t);
        game.Ticks(10);
        // Warm the paths once, then measure a second round trip.
        var o = game.Instantiate(t);
        game.Scene.DestroyNow(o);
        var before = GC.GetAllocatedBytesForCurrentThread();
        o = game.Instantiate(t);
        // Splits the round trip, so a failure tells whether reviving or removing allocated. No
        // tick falls between the readings.
        var mid = GC.GetAllocatedBytesForCurrentThread();
        game.Scene.DestroyNow(o);
        Assert.Equal((0L, 0L), (mid - before, GC.GetAllocatedBytesForCurrentThread() - mid));
    }

    [Fact]
    public void A_later_life_of_a_pooled_spray_keeps_its_particle_buffer()
    {
        var game = TestGame.Create();
        var t = game.Content.RegisterTemplate("Effects/Spray", """
        { "name": "Spray", "components": [ { "type": "ParticleSystem", "fields": {
            "Duration": 0.1, "EmissionRate": 0, "Bursts": [ { "Time": 0, "Count": 14 } ], "MaxParticles": 16,
            "StartLifetimeMin": 0.2, "StartLifetimeMax": 0.3, "GravityModifier": 1 } } ] }
        """);
        game.Pools.SetPooled(t.Name, true);
        // One whole life, giving back the highest particle count seen. It is called directly and
        // never turned into a delegate, so its captured variables cost no allocation in the
        // measured run.
        void Life(out int most)
        {
            var o = game.Instantiate(t);
            var spray = o.GetComponent<ParticleSystem>()!;
            most = 0;
            for (var i = 0; i < 30; i++) { game.Tick(TestGame.Dt); most = Math.Max(most, spray.ParticleCount); }
            using (game.Enter()) game.Scene.DestroyNow(o);
        }
        // A few whole lives first, so every path of a life has run before the measured one.
        for (var life = 0; life < 4; life++) Life(out _);
        var reused = game.Pools.Reused;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Life(out var sprayed);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The burst of 14 fits under the limit of 16 and nothing else emits, so the peak is
        // exactly 14. That shows the measured life really sprayed, and Reused rising by one shows
        // it came from the pool.
        Assert.Equal((14, 0L, reused + 1), (sprayed, allocated, game.Pools.Reused));
    }

    [Fact]
    public void Every_later_life_starts_fresh_too()
    {
        var (game, t) = Setup();
        using var _ = game.Enter();
        var first = game.Instantiate(t);
        for (var life = 2; life <= 4; life++)
        {
            game.Ticks(10);
            Assert.True(first.IsDestroyed);
            var again = game.Instantiate(t, new Vector3(life, 0, 0), 0f);
            Assert.Same(first, again);
            Assert.False(again.IsDestroyed, $"life {life}");
            var spark = again.GetComponent<Spark>()!;
            // Checked before any tick, so the counters must be zero and Start must not have run.
            // Three revivals, lives 2 to 4, make the final Reused count 3.
            Assert.Equal((0, 0, ComponentStage.Created), (spark.hits, spark.Seen, spark.Stage));
            Assert.Equal(["a", "b"], spark.words);
        }
        Assert.Equal(3, game.Pools.Reused);
    }

    /// <summary>A pooled ball: a body with no gravity and a small round collider.</summary>
    private static (GameInstance Game, Template Ball) PooledBall()
    {
        var game = TestGame.Create();
        var t = game.Content.RegisterTemplate("Projectiles/Ball", """
        { "name": "Ball", "components": [
            { "type": "RigidBody", "fields": { "GravityScale": 0 } },
            { "type": "CircleCollider", "fields": { "Radius": 0.2 } } ] }
        """);
        game.Pools.SetPooled(t.Name, true);
        return (game, t);
    }

    [Fact]
    public void A_pooled_body_takes_its_Aether_body_and_fixtures_again_and_moves_as_a_new_one()
    {
        var (game, t) = PooledBall();
        using var _ = game.Enter();
        var first = game.Instantiate(t, new Vector3(0, 0, 0), 0f);
        first.GetComponent<RigidBody>()!.Velocity = new Vector2(5, 0);
        game.Ticks(5);
        var body = first.GetComponent<RigidBody>()!.Aether;
        var fixture = first.GetComponent<CircleCollider>()!.Fixtures.Single();
        Component.Destroy(first);
        game.Ticks(1);

        var again = game.Instantiate(t, new Vector3(10, 0, 0), 0f);
        game.Pools.SetPooled(t.Name, false);
        // Without gravity, both balls rise side by side at the same speed and stay 5 units apart,
        // so their 0.2 colliders never touch and the motions can be compared.
        var fresh = game.Instantiate(t, new Vector3(10, 5, 0), 0f);
        foreach (var o in new[] { again, fresh }) o.GetComponent<RigidBody>()!.Velocity = new Vector2(0, 2);
        game.Ticks(5);

        Assert.Same(first, again);
        Assert.Same(body, again.GetComponent<RigidBody>()!.Aether);
        Assert.Same(fixture, again.GetComponent<CircleCollider>()!.Fixtures.Single());
        // Started 5 units apart, so equal up to the rounding of the larger coordinate.
        Assert.Equal(fresh.Transform.Position.X, again.Transform.Position.X, 5);
        Assert.Equal(fresh.Transform.Position.Y - 5, again.Transform.Position.Y, 5);
        Assert.Equal(fresh.GetComponent<RigidBody>()!.Velocity, again.GetComponent<RigidBody>()!.Velocity);
    }

    public static TheoryData<string> SharedMaterials => new() { "none", "outline" };

    [Theory]
    [MemberData(nameof(SharedMaterials))]
    public void A_pooled_renderer_keeps_its_own_material_and_starts_each_life_with_it_reset(string sharedKind)
    {
        var game = TestGame.Create();
        var t = game.Content.RegisterTemplate("Effects/Glow", """{ "name": "Glow", "components": [ { "type": "SpriteRenderer" } ] }""");
        game.Pools.SetPooled(t.Name, true);
        Material? shared = null;
        if (sharedKind == "outline")
        {
            shared = new Material { Path = "materials/outline.json", Shader = "Outline", Name = "outline" };
            shared.SetColor("_OutlineColor", new Color(1, 0, 0, 1));
            shared.SetFloat("_Width", 2);
        }
        using var _ = game.Enter();

        var o = game.Instantiate(t);
        var r = o.GetComponent<SpriteRenderer>()!;
        r.SharedMaterial = shared;
        var first = r.Material;
        first.Shader = "Glow";
        first.SetColor("_Color", new Color(0, 0, 1, 0.5f));
        // Neither _Tint nor _Glow exists on the shared material, so a reset that only copied its
        // values over would leave them behind. The comparison with a clone, or with a new Material
        // when nothing is shared, catches that.
        first.SetColor("_Tint", new Color(0, 1, 0, 1));
        first.SetFloat("_Glow", 3);
        game.Scene.DestroyNow(o);

        Assert.Same(o, game.Instantiate(t));
        // The kept copy must not be drawn in a new life until Material is asked for; that request
        // brings it back, reset and without allocating.
        Assert.Null(r.DrawMaterial);
        r.SharedMaterial = shared;
        Assert.Same(shared, r.DrawMaterial);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = r.Material;
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(first, again);
        var fresh = shared?.Clone() ?? new Material();
        Assert.Equal((fresh.Path, fresh.Shader, fresh.Name), (again.Path, again.Shader, again.Name));
        Assert.Equal(fresh.Colors.ToList(), again.Colors.ToList());
        Assert.Equal(fresh.Floats.ToList(), again.Floats.ToList());

        // Within one life a copy handed out is never reset: letting go of it gives a new one.
        again.SetFloat("_Glow", 4);
        r.Material = null!;
        Assert.NotSame(again, r.Material);
        Assert.Equal(4, again.GetFloat("_Glow"));
    }

    [Fact]
    public void A_pooled_collider_keeps_its_layer_handler_and_still_follows_layer_changes()
    {
        var (game, t) = PooledBall();
        using var _ = game.Enter();
        var first = game.Instantiate(t);
        game.Ticks(1);
        var collider = first.GetComponent<CircleCollider>()!;
        var handler = collider.LayerHandler;
        Component.Destroy(first);
        game.Ticks(1);

        var again = game.Instantiate(t);
        game.Ticks(1);
        Assert.Same(first, again);
        Assert.Same(handler, collider.LayerHandler);
        // Keeping the same handler is not enough, as it must also be attached again: layer 5 has
        // to reach the fixture as category bit 1 << 5, or 32, without a tick.
        again.Layer = 5;
        Assert.Equal(1 << 5, (int)collider.Fixtures.Single().CollisionCategories);
    }
}
