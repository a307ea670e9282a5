/*
 * Checks the enter, stay and exit callbacks that components receive for collisions and trigger
 * overlaps. Tests put a body on or inside a shape, attach ContactLog components that write each
 * callback as a line such as "collision enter floor", step the world, and compare the lines. Many
 * tests clear the log after the contact has settled, so only the lines caused by the next change
 * remain. Thrower stands in a crowd of listeners to show that one failing callback does not
 * silence the others.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Physics;

public class ContactCallbackTests
{
    /// <summary>
    /// A body resting on (or inside) a shape for a few steps, then taken away by the named action.
    /// Each case is (how it ends, whether the shape is a trigger, whether a crowd of shapes that
    /// nobody listens to stands around: pairs are then found from the listeners' side).
    /// </summary>
    public static TheoryData<string, bool, bool> Endings()
    {
        var data = new TheoryData<string, bool, bool>();
        foreach (var crowd in new[] { false, true })
        {
            foreach (var ending in new[] { "move away", "disable collider", "deactivate object", "destroy object" })
            {
                data.Add(ending, false, crowd);
                data.Add(ending, true, crowd);
            }
            // Added for the solid floor alone, so each crowd setting gives nine cases and the
            // whole table eighteen.
            data.Add("disable body", false, crowd);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Endings))]
    public void Enter_stay_exit_each_come_once_per_step_to_both_sides(string ending, bool trigger, bool crowd)
    {
        using var s = new PhysicsScene();
        // The crowd condition sits in the loop test, so no walls are made without it. The twelve
        // small walls lie at y = -5, far below the box, and must never show up in either log.
        for (var i = 0; crowd && i < 12; i++) s.Wall($"crowd {i}", new Vector2(-6 + i, -5), new Vector2(0.5f, 0.5f));
        var floor = s.Wall("floor", new Vector2(0, 0), new Vector2(10, 1), trigger: trigger);
        var floorLog = s.Add<ContactLog>(floor.GameObject);
        // Resting on a solid floor, overlapping a trigger one (it would fall through).
        var rb = s.Body("box", new Vector2(0, trigger ? 0.2f : 0.99f));
        if (trigger) rb.GravityScale = 0;
        var boxLog = s.Add<ContactLog>(rb.GameObject);
        var kind = trigger ? "trigger" : "collision";

        // The exact resting height is 0.5 + 0.5 = 1, so a start at 0.99 overlaps the floor by 0.01
        // and the first step already finds the pair.
        s.Step();
        // The whole list is compared, so the step that brings the enter must not bring a stay as
        // well.
        Assert.Equal([$"{kind} enter floor"], boxLog.Lines);
        Assert.Equal([$"{kind} enter box"], floorLog.Lines);

        boxLog.Clear(); floorLog.Clear();
        s.Step(3);
        Assert.Equal(Enumerable.Repeat($"{kind} stay floor", 3), boxLog.Lines);
        Assert.Equal(Enumerable.Repeat($"{kind} stay box", 3), floorLog.Lines);

        boxLog.Clear(); floorLog.Clear();
        using (s.Game.Enter())
        {
            switch (ending)
            {
                case "move away": rb.Position = new Vector2(0, 20); break;
                case "disable collider": floor.Enabled = false; break;
                case "deactivate object": floor.GameObject.SetActive(false); break;
                case "destroy object": Component.Destroy(floor.GameObject); break;
                case "disable body": rb.Enabled = false; break; // the box stays, now a static shape
            }
        }
        // Three steps, though the pair ends in the first or second, so that a repeated exit would
        // show up as an extra line.
        s.Step(3);
        // Removal waits for the end of the frame, so the step of that frame still sees the pair.
        string[] expected = ending == "destroy object" ? [$"{kind} stay floor", $"{kind} exit floor"] : [$"{kind} exit floor"];
        Assert.Equal(expected, boxLog.Lines);
        // A side that is switched off or gone hears nothing; a side whose collider alone went off still does.
        string[] floorHears = ending switch
        {
            "move away" or "disable collider" or "disable body" => [$"{kind} exit box"],
            "destroy object" => [$"{kind} stay box"],
            _ => [],
        };
        // A deactivated floor gets no line at all. A destroyed one still gets the stay of its last
        // frame but not the exit, because its listener is gone by then.
        Assert.Equal(floorHears, floorLog.Lines);
    }

    [Fact]
    public void Every_listening_component_of_the_object_gets_the_callback_and_a_throwing_one_is_logged()
    {
        using var s = new PhysicsScene();
        var floor = s.Wall("floor", Vector2.Zero, new Vector2(10, 1));
        var rb = s.Body("box", new Vector2(0, 0.99f));
        var first = s.Add<ContactLog>(rb.GameObject);
        // Placed between the two logs so that the second one proves that the callbacks go on after
        // a throw.
        s.Add<Thrower>(rb.GameObject);
        var second = s.Add<ContactLog>(rb.GameObject);
        var disabled = s.Add<ContactLog>(rb.GameObject, c => c.Enabled = false);

        s.Step(2);

        Assert.Equal(["collision enter floor", "collision stay floor"], first.Lines);
        Assert.Equal(["collision enter floor", "collision stay floor"], second.Lines);
        Assert.Empty(disabled.Lines);
        // One exception comes from the enter in the first step and one from the stay in the
        // second.
        Assert.Equal(2, s.Game.Log.ExceptionCount);
        Assert.Equal(2, s.Physics.StepCount);
    }

    [Fact]
    public void Collision_carries_both_colliders_the_normal_toward_us_and_the_approach_velocity()
    {
        using var s = new PhysicsScene();
        var floor = s.Wall("floor", Vector2.Zero, new Vector2(10, 1));
        var floorLog = s.Add<ContactLog>(floor.GameObject);
        var rb = s.Body("ball", new Vector2(0, 1.2f), circle: true);
        var log = s.Add<ContactLog>(rb.GameObject);
        using (s.Game.Enter()) rb.Velocity = new Vector2(0, -10);

        // The ball's lower edge starts at 0.7 and drops about 0.2 a step toward the floor's top at
        // 0.5, so contact comes early; the bound of 20 ends the loop if it never does.
        for (var i = 0; i < 20 && log.LastCollision is null; i++) s.Step();

        var c = log.LastCollision!;
        Assert.Same(floor, c.Collider);
        // Names are from the listener's point of view: Collider and GameObject belong to the other
        // side, and OtherCollider is the listener's own.
        Assert.Same(rb.GetComponent<CircleCollider>(), c.OtherCollider);
        Assert.Same(floor.GameObject, c.GameObject);
        Assert.Equal(0, log.EnterNormal.X, 3);
        Assert.Equal(1, log.EnterNormal.Y, 3);
        // The floor moves up toward the falling ball, seen from the ball.
        Assert.True(log.EnterRelativeVelocity.Y > 9, $"relative velocity {log.EnterRelativeVelocity}");
        // The floor gets the same contact with the normal turned round: up for the ball, down for
        // the floor.
        Assert.Equal(-1, floorLog.EnterNormal.Y, 3);
        Assert.InRange(c.Point.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void A_capsule_made_of_several_shapes_is_one_pair()
    {
        using var s = new PhysicsScene();
        s.Wall("floor", Vector2.Zero, new Vector2(10, 1));
        var o = s.Obj("capsule", new Vector2(0, 1.5f));
        s.Add<RigidBody>(o, b => b.FreezeRotation = true);
        s.Add<CapsuleCollider>(o, c => { c.Size = new Vector2(3f, 1f); c.Direction = CapsuleDirection.Horizontal; });
        var log = s.Add<ContactLog>(o);

        s.Step(60);

        Assert.Equal(1, log.Count("collision enter floor"));
        // No exit in 60 steps means that the contact did not flicker while the capsule landed and
        // settled, even if its separate shapes touched at different times.
        Assert.Equal(0, log.Count("collision exit floor"));
        // All lines but the single enter must be stays, which rules out a second line per step
        // from another shape of the same capsule.
        Assert.Equal(log.Lines.Count - 1, log.Count("collision stay floor"));
        // Half the capsule's height above the floor's top is 0.5 + 0.5 = 1.
        Assert.InRange(o.Transform.Position.Y, 0.95f, 1.05f);
    }

    /// <summary>Either side may be the one switched: the floor joined the world first, the box after it.</summary>
    [Theory]
    [InlineData(true, "floor")]
    [InlineData(false, "floor")]
    [InlineData(false, "box")]
    public void A_collider_turned_off_and_on_between_steps_exits_and_enters_again(bool trigger, string switched)
    {
        using var s = new PhysicsScene();
        var floor = s.Wall("floor", Vector2.Zero, new Vector2(10, 1), trigger: trigger);
        // The trigger case starts fully inside the floor with gravity off; the solid case rests on
        // top with the usual overlap of 0.01.
        var rb = s.Body("box", trigger ? Vector2.Zero : new Vector2(0, 0.99f));
        if (trigger) rb.GravityScale = 0;
        var log = s.Add<ContactLog>(rb.GameObject);
        s.Step(2);
        log.Clear();

        var collider = switched == "floor" ? floor : rb.GameObject.GetComponent<Collider>()!;
        // Both switches happen with no step between them, so the next step finds the same two
        // shapes touching and must still report the break.
        using (s.Game.Enter()) { collider.Enabled = false; collider.Enabled = true; }
        s.Step(3);

        var kind = trigger ? "trigger" : "collision";
        // The exit has to be the first line. The enter is only counted, so it may come in the same
        // step or a later one.
        Assert.Equal($"{kind} exit floor", log.Lines[0]);
        Assert.Equal(1, log.Count($"{kind} enter floor"));
        Assert.Equal(1, log.Count($"{kind} exit floor"));
    }

    [Theory]
    [InlineData(BodyType.Dynamic, BodyType.Static, true)]
    [InlineData(BodyType.Dynamic, BodyType.Kinematic, true)]
    [InlineData(BodyType.Dynamic, BodyType.Dynamic, true)]
    [InlineData(BodyType.Kinematic, BodyType.Static, false)]
    [InlineData(BodyType.Kinematic, BodyType.Kinematic, false)]
    public void A_trigger_overlap_is_reported_when_one_side_is_dynamic(BodyType mover, BodyType zone, bool reported)
    {
        using var s = new PhysicsScene();
        // The zone is three units wide and the mover sits at its centre, so they overlap in all
        // cases and only the body types decide the result.
        var zoneBody = s.Body("zone", Vector2.Zero, trigger: true, size: 3f);
        zoneBody.BodyType = zone;
        var rb = s.Body("mover", Vector2.Zero);
        rb.BodyType = mover;
        // Without gravity a dynamic side stays where it is, so the overlap lasts through both
        // steps.
        zoneBody.GravityScale = rb.GravityScale = 0;
        var log = s.Add<ContactLog>(rb.GameObject);

        s.Step(2);

        Assert.Equal(reported ? ["trigger enter zone", "trigger stay zone"] : [], log.Lines);
    }

    [Fact]
    public void A_listener_added_mid_contact_hears_an_enter_first()
    {
        using var s = new PhysicsScene();
        s.Wall("floor", Vector2.Zero, new Vector2(10, 1));
        var rb = s.Body("box", new Vector2(0, 0.99f));
        s.Step(3);

        // The contact is already three steps old here, so a log that followed the pair's age would
        // begin with a stay. Each listener has to get its own enter first.
        var log = s.Add<ContactLog>(rb.GameObject);
        s.Step(2);

        Assert.Equal(["collision enter floor", "collision stay floor"], log.Lines);
    }

    [Fact]
    public void A_floor_turned_into_a_trigger_ends_the_contact_and_starts_an_overlap()
    {
        using var s = new PhysicsScene();
        var floor = s.Wall("floor", Vector2.Zero, new Vector2(10, 1));
        var rb = s.Body("box", new Vector2(0, 0.99f));
        var log = s.Add<ContactLog>(rb.GameObject);
        s.Step(2);
        log.Clear();

        floor.IsTrigger = true;
        s.Step();

        // Both lines come from the same step. They are sorted before the comparison, so the order
        // in which they arrive is left open.
        Assert.Equal(["collision exit floor", "trigger enter floor"], log.Lines.Order());
    }

    /// <summary>
    /// Throws on both enter and stay, which makes exactly one exception per step while a single
    /// contact lasts.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void OnCollisionEnter(Collision c) => throw new InvalidOperationException("boom");
        protected internal override void OnCollisionStay(Collision c) => throw new InvalidOperationException("boom");
    }
}
