/*
 * Covers the life of objects and components: the order of their callbacks, when creation and
 * removal take effect, finding, reparenting and being active in a hierarchy. Many tests add a
 * Probe, whose Journal lists the callbacks in order, run frames with Tick or Ticks, and check the
 * journal. Spawner lets a test act in the middle of a frame, from inside an Update. Callbacks of
 * activation run at once in the call that causes them, whereas Start, the updates and removal wait
 * for a tick.
 */
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Runtime;

public class LifecycleTests
{
    [Fact]
    public void First_frame_runs_creation_enable_start_then_fixed_update_and_after_frame()
    {
        using var game = TestGame.Create();
        using var _ = game.Enter();
        var probe = game.CreateObject("a").AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent, before any frame.
        Assert.Equal(["probe.Awake", "probe.OnEnable"], probe.Journal);

        game.Tick(0.02f);
        // The journal holds one FixedUpdate, so the frame must be long enough for one fixed step
        // and too short for two.
        Assert.Equal(["probe.Awake", "probe.OnEnable", "probe.Start", "probe.FixedUpdate", "probe.Update", "probe.LateUpdate"], probe.Journal);
        Assert.Equal(ComponentStage.Started, probe.Stage);
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_before_its_first_update()
    {
        using var game = TestGame.Create();
        Probe? late = null;
        using (game.Enter())
            game.CreateObject("spawner").AddComponent<Spawner>().OnFirstUpdate = g => late = g.AddComponent<Probe>();
        game.Tick(TestGame.Dt);
        Assert.NotNull(late);
        // Added from an Update, the probe gets no Update of its own in the same frame.
        Assert.DoesNotContain("probe.Update", late!.Journal);
        game.Tick(TestGame.Dt);
        var start = late.Journal.IndexOf("probe.Start");
        // IndexOf gives -1 for a missing entry, so start is checked first; without that, a missing
        // Start would pass as coming earlier than Update.
        Assert.True(start >= 0 && start < late.Journal.IndexOf("probe.Update"));
    }

    [Fact]
    public void Removal_waits_for_the_end_of_the_frame()
    {
        using var game = TestGame.Create();
        using var _ = game.Enter();
        var obj = game.CreateObject("doomed");
        var probe = obj.AddComponent<Probe>();
        var killer = game.CreateObject("killer").AddComponent<Spawner>();
        killer.OnFirstUpdate = _ => game.Destroy(obj);
        game.Tick(TestGame.Dt);

        Assert.True(obj.IsDestroyed);
        Assert.Equal(["probe.OnDisable", "probe.OnDestroy"], probe.Journal[^2..]);
        // The probe still got LateUpdate in the frame that destroyed it, since removal comes after
        // it.
        Assert.Contains("probe.LateUpdate", probe.Journal);
        Assert.DoesNotContain(obj, game.Scene.Roots);
        var count = probe.Journal.Count;
        game.Tick(TestGame.Dt);
        Assert.Equal(count, probe.Journal.Count);
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_get_no_updates()
    {
        using var game = TestGame.Create();
        using var _ = game.Enter();
        var parent = game.CreateObject("parent");
        var child = game.CreateObject("child", parent.Transform);
        var probe = child.AddComponent<Probe>();
        game.Tick(TestGame.Dt);

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // OnDisable comes from SetActive itself on the parent, with no frame in between.
        Assert.Equal("probe.OnDisable", probe.Journal[^1]);
        probe.Journal.Clear();
        game.Ticks(3);
        Assert.Empty(probe.Journal);

        parent.SetActive(true);
        probe.Enabled = false;
        game.Ticks(2);
        // Both entries come from the two changes made before the frames; Ticks(2) adds nothing
        // while the probe is disabled.
        Assert.Equal(["probe.OnEnable", "probe.OnDisable"], probe.Journal);

        probe.Enabled = true;
        game.Tick(TestGame.Dt);
        // Start ran in the first frame, before Journal was cleared, and does not run again on
        // re-enabling.
        Assert.DoesNotContain("probe.Start", probe.Journal);
        Assert.Contains("probe.Update", probe.Journal);
    }

    [Fact]
    public void An_object_created_inactive_is_created_on_first_activation()
    {
        using var game = TestGame.Create();
        using var _ = game.Enter();
        // The constructor is used directly to have the object inactive before its component is
        // added.
        var obj = new GameObject(game, "sleeper", active: false);
        var probe = obj.AddComponent<Probe>();
        game.Tick(TestGame.Dt);
        Assert.Empty(probe.Journal);
        obj.SetActive(true);
        Assert.Equal(["probe.Awake", "probe.OnEnable"], probe.Journal);
    }

    [Fact]
    public void An_exception_in_one_component_is_logged_and_the_frame_goes_on()
    {
        using var game = TestGame.Create();
        using var _ = game.Enter();
        game.CreateObject("bad").AddComponent<Probe>().throwInUpdate = true;
        var good = game.CreateObject("good").AddComponent<Probe>();
        game.Ticks(2);
        // One exception per frame: a component that throws is still updated in the next frame.
        Assert.Equal(2, game.Log.ExceptionCount);
        Assert.Contains("boom", game.Log.Entries[0].Message);
        Assert.Equal(2, good.Journal.Count(e => e == "probe.LateUpdate"));
    }

    [Fact]
    public void Finds_by_type_tag_children_and_parents()
    {
        using var game = TestGame.Create();
        using var _ = game.Enter();
        var root = game.CreateObject("root");
        var hidden = game.CreateObject("hidden", root.Transform);
        hidden.Tag = "Secret";
        var probe = hidden.AddComponent<Probe>();
        hidden.SetActive(false);
        var leaf = game.CreateObject("leaf", hidden.Transform);

        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(probe, root.GetComponentInChildren<Probe>(includeInactive: true));
        // The upward search finds the probe on an inactive object without includeInactive, unlike
        // the downward one above.
        Assert.Same(probe, leaf.GetComponentInParent<Probe>());
        Assert.Null(game.Scene.FindObjectOfType<Probe>());
        Assert.Same(probe, game.Scene.FindObjectOfType<Probe>(includeInactive: true));
        Assert.Null(game.Scene.FindWithTag("Secret"));
        hidden.SetActive(true);
        Assert.Same(hidden, game.Scene.FindWithTag("Secret"));
        Assert.Same(leaf, game.Scene.Find("root/hidden/leaf"));
        Assert.Same(hidden.Transform, root.Transform.GetChild(0));
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement()
    {
        using var game = TestGame.Create();
        using var _ = game.Enter();
        var a = game.CreateObject("a");
        a.Transform.Position = new(10, 5, 0);
        a.Transform.Rotation = 90;
        a.Transform.LocalScale = new(2, 2, 1);
        var b = game.CreateObject("b");
        b.Transform.Position = new(12, 5, 0);

        b.Transform.SetParent(a.Transform);
        Assert.Equal(new System.Numerics.Vector3(12, 5, 0), b.Transform.Position, new Vec3Comparer());
        Assert.Equal(0, b.Transform.Rotation, 4);
        Assert.Equal(1, b.Transform.LossyScale.X, 4);
        // The offset from a is (2, 0). Undoing the 90 degree turn gives (0, -2), and dividing by
        // the scale of 2 gives (0, -1).
        Assert.Equal(-1, b.Transform.LocalPosition.Y, 4);
        Assert.Single(game.Scene.Roots);
        // b is now a child of a, so this would close a loop.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    /// <summary>
    /// The answer is kept between changes, so each case reads it first (keeping it), then changes
    /// the hierarchy somewhere above the object and reads it again.
    /// </summary>
    [Theory]
    [InlineData("grandparent off", false)]
    [InlineData("grandparent off and on", true)]
    [InlineData("parent moved under a switched-off object", false)]
    [InlineData("parent moved back to the top", true)]
    [InlineData("grandparent destroyed", false)]
    public void Being_active_in_the_hierarchy_follows_every_change_above_an_object(string change, bool expected)
    {
        using var game = TestGame.Create();
        using var _ = game.Enter();
        var grandparent = game.CreateObject("grandparent");
        var parent = game.CreateObject("parent", grandparent.Transform);
        var child = game.CreateObject("child", parent.Transform);
        var off = game.CreateObject("off");
        off.SetActive(false);
        Assert.True(child.ActiveInHierarchy);
        switch (change)
        {
            case "grandparent off": grandparent.SetActive(false); break;
            case "grandparent off and on":
                grandparent.SetActive(false);
                Assert.False(child.ActiveInHierarchy);
                grandparent.SetActive(true);
                break;
            case "parent moved under a switched-off object": parent.Transform.SetParent(off.Transform); break;
            case "parent moved back to the top":
                parent.Transform.SetParent(off.Transform);
                Assert.False(child.ActiveInHierarchy);
                parent.Transform.SetParent(null);
                break;
            case "grandparent destroyed":
                Component.Destroy(grandparent);
                // Destroying waits for the end of the frame, so a tick runs before the answer is
                // read.
                game.Tick(TestGame.Dt);
                break;
        }
        Assert.Equal(expected, child.ActiveInHierarchy);
        // The parent sits between the change and the child, or is itself moved, so it must agree
        // with the child in every case.
        Assert.Equal(expected, parent.ActiveInHierarchy);
    }

    private sealed class Vec3Comparer : IEqualityComparer<System.Numerics.Vector3>
    {
        public bool Equals(System.Numerics.Vector3 x, System.Numerics.Vector3 y) => System.Numerics.Vector3.Distance(x, y) < 1e-4f;
        /// <summary>
        /// A constant hash keeps the rule that equal values share a hash, which a hash of the
        /// coordinates could not promise within a tolerance.
        /// </summary>
        public int GetHashCode(System.Numerics.Vector3 obj) => 0;
    }
}

/// <summary>Runs a callback in its first frame update.</summary>
public sealed class Spawner : Component
{
    /// <summary>
    /// Set it before the object's first Update; that update marks the work done even if no callback
    /// is set.
    /// </summary>
    public Action<GameObject>? OnFirstUpdate;
    private bool done;

    protected internal override void Update()
    {
        if (done) return;
        // Set before the call, so a callback that throws is not run again next frame.
        done = true;
        OnFirstUpdate?.Invoke(GameObject);
    }
}
