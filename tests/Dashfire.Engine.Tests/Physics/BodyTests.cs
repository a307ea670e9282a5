/*
 * Checks how rigid bodies move: gravity and its scale, impulses and forces, kinematic moves, drag,
 * and transforms written by game code. Tests set up bodies in a PhysicsScene, advance it by fixed
 * steps of 0.02 s and compare positions and velocities with hand-worked values. One test drives
 * the normal frame loop instead, with Driver recording what each fixed update sees.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>What Aether's integrator gives after n steps of falling from rest: g·dt²·n(n+1)/2.</summary>
    private static float Fallen(float g, int n) => g * PhysicsScene.Dt * PhysicsScene.Dt * n * (n + 1) / 2f;

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    [InlineData(-1f)]
    public void Gravity_scale_scales_the_fall(float scale)
    {
        using var s = new PhysicsScene();
        var rb = s.Body("box", new Vector2(0, 100));
        rb.GravityScale = scale;

        s.Step(25);

        // With scale 1 the fall is 9.81 × 0.0004 × 325, about 1.275, so the box ends near 98.725.
        // A scale of 0 leaves it at 100 and a negative scale lifts it.
        var expected = 100f - Fallen(9.81f * scale, 25);
        Assert.Equal(expected, rb.Transform.Position.Y, 0.001f);
        Assert.Equal(-9.81f * scale * 25 * PhysicsScene.Dt, rb.Velocity.Y, 0.001f);
    }

    [Fact]
    public void World_gravity_comes_from_the_project_and_can_be_changed()
    {
        using var s = new PhysicsScene(new ProjectSettings { Gravity = new Vector2(0, -20) });
        var rb = s.Body("box", new Vector2(0, 100));
        Assert.Equal(new Vector2(0, -20), s.Physics.Gravity);
        s.Step(10);
        Assert.Equal(-20f * 10 * PhysicsScene.Dt, rb.Velocity.Y, 3);

        s.Physics.Gravity = new Vector2(5, 0);
        s.Step(10);
        // The -4 gained in the first ten steps stays, since the new gravity has no vertical part;
        // sideways the body gains 5 × 0.2 s = 1.
        Assert.Equal(-4f, rb.Velocity.Y, 3);
        Assert.Equal(1f, rb.Velocity.X, 3);
    }

    [Fact]
    public void Frame_loop_steps_physics_at_the_fixed_rate_and_fixed_updates_see_each_step()
    {
        using var s = new PhysicsScene();
        var rb = s.Body("runner", Vector2.Zero);
        rb.GravityScale = 0;
        var driver = s.Add<Driver>(rb.GameObject);

        s.Game.Tick(0.01f);              // not yet a whole step
        Assert.Equal(0, s.Physics.StepCount);
        s.Game.Tick(0.01f);              // now one
        s.Game.Tick(0.05f);              // two more, 0.01 left over
        Assert.Equal(3, s.Physics.StepCount);
        Assert.Equal(3, driver.Steps);

        // Three steps at 5 units/s: the transform was written after each one.
        Assert.Equal(3 * 5f * PhysicsScene.Dt, rb.Transform.Position.X, 4);
        // Each fixed update runs before its step, so it sees the position left by the step before:
        // 0, 0.1 and 0.2, while the body ends at 0.3.
        Assert.Equal([0f, 0.1f, 0.2f], driver.SeenX.Select(x => MathF.Round(x, 3)));
    }

    [Fact]
    public void Impulse_and_force_respect_mass()
    {
        using var s = new PhysicsScene();
        var a = s.Body("a", new Vector2(0, 0));
        var b = s.Body("b", new Vector2(5, 0), circle: true, size: 3f);
        a.GravityScale = b.GravityScale = 0;
        a.Mass = 4;
        b.Mass = 4; // a bigger shape, the same mass

        using (s.Game.Enter())
        {
            a.AddForce(new Vector2(2, 0), ForceMode.Impulse);
            b.AddForce(new Vector2(200, 0));
        }
        // An impulse changes velocity at once, by 2/4 = 0.5, before any step has run.
        Assert.Equal(0.5f, a.Velocity.X, 4);
        s.Step();
        // Still 0.5 after the step, so the impulse is not applied a second time. The force acts
        // only during the step and gives 200/4 × 0.02 = 1.
        Assert.Equal(0.5f, a.Velocity.X, 4);
        Assert.Equal(200f / 4f * PhysicsScene.Dt, b.Velocity.X, 4);
    }

    [Fact]
    public void Kinematic_body_moves_where_it_is_told_and_pushes_what_is_in_the_way()
    {
        using var s = new PhysicsScene();
        var pusher = s.Body("pusher", new Vector2(0, 0));
        pusher.BodyType = BodyType.Kinematic;
        // Both boxes are one unit wide, so a gap of 0.2 separates them at the start and pushing
        // begins after about four moves of 0.05.
        var box = s.Body("box", new Vector2(1.2f, 0));
        box.GravityScale = 0;

        for (var i = 1; i <= 20; i++)
        {
            using (s.Game.Enter()) pusher.MovePosition(new Vector2(0.05f * i, 0));
            s.Step();
        }

        Assert.Equal(1f, pusher.Transform.Position.X, 3);
        // The moves do not leave a velocity behind that would carry the pusher on after the last
        // one.
        Assert.Equal(Vector2.Zero, pusher.Velocity);
        // With the pusher at 1, touching faces would put the box at 2; the limit of 1.9 leaves
        // room for a slight overlap.
        Assert.True(box.Transform.Position.X > 1.9f, $"pushed to {box.Transform.Position.X}");
        Assert.Equal(0f, pusher.Transform.Position.Y, 4); // gravity does not pull a kinematic body
    }

    [Fact]
    public void Moves_made_by_game_code_reach_the_body()
    {
        using var s = new PhysicsScene();
        var rb = s.Body("box", new Vector2(0, 0));
        rb.GravityScale = 0;
        using (s.Game.Enter()) rb.Velocity = new Vector2(1, 0);
        s.Step(5);

        // A position written to the transform has to reach the body before the next step, or the
        // step would overwrite it with the old place. Velocity survives the move, so x ends at 10
        // + 1 × 0.02, and z, which the physics does not use, keeps its 2.
        using (s.Game.Enter()) rb.Transform.Position = new Vector3(10, 10, 2);
        s.Step();

        Assert.Equal(10f + PhysicsScene.Dt, rb.Transform.Position.X, 4);
        Assert.Equal(10f, rb.Transform.Position.Y, 4);
        Assert.Equal(2f, rb.Transform.Position.Z);
        Assert.Equal(10f + PhysicsScene.Dt, rb.Position.X, 4);
    }

    [Fact]
    public void Drag_slows_a_body_and_frozen_rotation_does_not_turn()
    {
        using var s = new PhysicsScene();
        var free = s.Body("free", new Vector2(0, 0));
        var dragged = s.Body("dragged", new Vector2(0, 10));
        free.GravityScale = dragged.GravityScale = 0;
        dragged.Drag = 2;
        dragged.FreezeRotation = true;
        using (s.Game.Enter())
        {
            free.Velocity = dragged.Velocity = new Vector2(4, 0);
            free.AngularVelocity = dragged.AngularVelocity = 90;
        }

        s.Step(25);

        Assert.Equal(4f, free.Velocity.X, 3);
        // The 25 steps cover 0.5 s, and drag 2 over that time gives the exponent -1, so the speed
        // falls to about 1.5.
        Assert.InRange(dragged.Velocity.X, 1f, 2f); // about 4·e^-1
        Assert.NotEqual(0f, free.Transform.Rotation);
        Assert.Equal(0f, dragged.Transform.Rotation);
    }

    private sealed class Driver : Component
    {
        public int Steps;
        public readonly List<float> SeenX = new();

        protected internal override void FixedUpdate()
        {
            // The position is recorded before the velocity is set, so the list holds what the
            // previous step wrote.
            SeenX.Add(Transform.Position.X);
            GetComponent<RigidBody>()!.Velocity = new Vector2(5, 0);
            Steps++;
        }
    }
}
