/*
 * Checks that colliders and bodies join and leave the physics world as objects, parents or
 * components are switched on and off, and that shapes follow their transforms. Each test builds a
 * small PhysicsScene, switches something inside a Game.Enter scope, and then uses steps, raycasts
 * and point queries to see what the world holds.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Physics;

public class ActivationTests
{
    [Theory]
    [InlineData("object")]
    [InlineData("parent")]
    public void An_inactive_object_leaves_the_world_and_comes_back_where_it_was(string what)
    {
        using var s = new PhysicsScene();
        var parent = s.Obj("parent", Vector2.Zero);
        var o = s.Obj("box", new Vector2(0, 10), parent: parent.Transform);
        var rb = s.Add<RigidBody>(o);
        s.Add<BoxCollider>(o);
        s.Step(10);
        var before = o.Transform.Position;
        // Hiding the parent must work like hiding the object itself, although the box's own active
        // flag is not touched.
        var hide = what == "object" ? o : parent;

        using (s.Game.Enter()) hide.SetActive(false);
        s.Step(10);
        Assert.Equal(before, o.Transform.Position);
        Assert.Null(s.Physics.OverlapPoint(before.XY()));
        Assert.Equal(0, s.Physics.BodyCount);

        using (s.Game.Enter()) hide.SetActive(true);
        // Asked before any step runs, so the shape has to be back in the world as soon as the
        // object is shown.
        Assert.NotNull(s.Physics.OverlapPoint(before.XY()));
        s.Step(10);
        // Ten steps of 0.02 s from rest fall only about 0.22. Passing 0.5 needs the speed of about
        // 1.96 gained before hiding, which adds about 0.39, so the body must keep its velocity
        // while hidden.
        Assert.True(o.Transform.Position.Y < before.Y - 0.5f, "it falls again");
        Assert.Equal(1, s.Physics.BodyCount);
    }

    [Fact]
    public void A_shape_of_an_object_that_was_never_active_joins_when_shown()
    {
        using var s = new PhysicsScene();
        var o = s.Obj("wall", new Vector2(3, 0));
        using (s.Game.Enter()) o.SetActive(false);
        // The collider arrives on an object that is already inactive, so it has never been in the
        // world before the later SetActive(true).
        s.Add<BoxCollider>(o);
        Assert.False(s.Physics.Raycast(Vector2.Zero, Vector2.UnitX));

        using (s.Game.Enter()) o.SetActive(true);
        Assert.Equal("wall", s.Physics.Raycast(Vector2.Zero, Vector2.UnitX).Collider?.Name);
    }

    [Fact]
    public void A_collider_on_a_child_rides_its_parents_body_at_its_place_under_it()
    {
        using var s = new PhysicsScene();
        s.Wall("floor", Vector2.Zero, new Vector2(10, 1));
        var root = s.Obj("actor", new Vector2(0, 3));
        // The collider is added before the body: joining is settled before the step.
        var feet = s.Obj("feet", new Vector2(0, 2), parent: root.Transform);
        var box = s.Add<BoxCollider>(feet);
        var rb = s.Add<RigidBody>(root, b => b.FreezeRotation = true);

        Assert.Same(rb, box.AttachedBody);
        s.Step(60);

        // The feet (one below the body's origin) rest on the floor's top at 0.5.
        Assert.Equal(2f, root.Transform.Position.Y, 1);
        // The box reaches 0.5 below its centre, which puts the feet at 0.5 + 0.5 = 1 and the root,
        // one higher, at 2.
        Assert.Equal(1f, feet.Transform.Position.Y, 1);
        Assert.Equal(new Vector2(0, 1), box.Bounds.Center, new ToleranceComparer(0.05f));
    }

    [Fact]
    public void A_collider_whose_body_is_disabled_stands_alone_and_rejoins_the_body_later()
    {
        using var s = new PhysicsScene();
        var rb = s.Body("box", new Vector2(0, 5));
        var box = rb.GetComponent<Collider>()!;
        using (s.Game.Enter()) rb.Enabled = false;
        s.Step(10);
        // Exactly 5: with its body off, the collider stays in the world as an unattached shape
        // that gravity does not move.
        Assert.Equal(5f, rb.Transform.Position.Y);
        Assert.Null(box.AttachedBody);
        Assert.NotNull(s.Physics.OverlapPoint(new Vector2(0, 5)));

        using (s.Game.Enter()) rb.Enabled = true;
        s.Step(10);
        Assert.Same(rb, box.AttachedBody);
        Assert.True(rb.Transform.Position.Y < 4.9f, "it falls again");
    }

    [Fact]
    public void A_static_collider_follows_its_transform_and_a_shape_change()
    {
        using var s = new PhysicsScene();
        var wall = s.Wall("wall", new Vector2(3, 0), Vector2.One);
        Assert.Equal(2.5f, s.Physics.Raycast(Vector2.Zero, Vector2.UnitX).Distance, 3);

        using (s.Game.Enter()) wall.Transform.Position = new Vector3(6, 0, 0);
        s.Step();
        Assert.Equal(5.5f, s.Physics.Raycast(Vector2.Zero, Vector2.UnitX).Distance, 3);

        wall.Size = new Vector2(3, 1);
        // The near face is now at 6 - 3/2 = 4.5. The new size shows in the very next query with no
        // step between, whereas the move above is stepped before it is checked.
        Assert.Equal(4.5f, s.Physics.Raycast(Vector2.Zero, Vector2.UnitX).Distance, 3);
    }

    internal sealed class ToleranceComparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance count as equal but could hash differently, so one constant
        /// hash keeps equal values in agreement.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
