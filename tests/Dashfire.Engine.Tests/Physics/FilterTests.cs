/*
 * Checks which colliders may touch, by the layer matrix of the project settings, by layer pairs
 * switched at run time and by single ignored collider pairs. Each test builds its own
 * PhysicsScene, steps it and then reads the outcome from a body's height or from the lines of a
 * ContactLog. A box of side 1 resting on the floor has its centre at y = 1, because the floor's
 * top is at 0.5, so a height near 1 means it landed and one below 0 means it passed through.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Physics;

public class FilterTests
{
    private const int Player = 8, Bullet = 9, Ghost = 10;

    /// <summary>Players hit everything; bullets hit players but not bullets; ghosts hit nothing.</summary>
    private static ProjectSettings Matrix()
    {
        var p = new ProjectSettings();
        var all = -1;
        // Bit i of a layer's row says whether it collides with layer i. Starting from -1, which
        // has all 32 bits set, this clears bits 9 and 10 for the bullets.
        p.CollisionMatrix[Bullet] = all & ~(1 << Bullet) & ~(1 << Ghost);
        p.CollisionMatrix[Ghost] = 0;
        // Clears the ghost bit in the other rows too, so that both rows of a pair give the same
        // answer.
        for (var i = 0; i < 32; i++)
            if (i != Ghost) p.CollisionMatrix[i] &= ~(1 << Ghost);
        return p;
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(Player, true)]
    [InlineData(Bullet, false)]
    [InlineData(Ghost, false)]
    public void A_falling_body_lands_on_a_floor_only_when_the_matrix_lets_their_layers_collide(int floorLayer, bool lands)
    {
        using var s = new PhysicsScene(Matrix());
        s.Wall("floor", Vector2.Zero, new Vector2(10, 1), floorLayer);
        var rb = s.Body("bullet", new Vector2(0, 2), layer: Bullet);

        s.Step(50);

        Assert.Equal(lands, rb.Transform.Position.Y > 0.9f);
        Assert.Equal(!lands, s.Physics.GetIgnoreLayerCollision(Bullet, floorLayer));
    }

    [Fact]
    public void Changing_an_objects_layer_refilters_its_shapes_at_once()
    {
        using var s = new PhysicsScene(Matrix());
        var floor = s.Wall("floor", Vector2.Zero, new Vector2(10, 1), Player);
        // At 0.99 the box starts 0.01 deep in the floor, so the enter callback comes within the
        // first few steps.
        var rb = s.Body("box", new Vector2(0, 0.99f), layer: Player);
        var log = s.Add<ContactLog>(rb.GameObject);
        s.Step(5);
        Assert.Equal(1, log.Count("collision enter floor"));

        // The box is already resting here, so a filter read only when a contact begins would keep
        // holding it up.
        using (s.Game.Enter()) floor.GameObject.Layer = Ghost;
        s.Step(30);

        Assert.Equal(1, log.Count("collision exit floor"));
        Assert.True(rb.Transform.Position.Y < 0f, "the box falls through the floor once it is a ghost");
    }

    [Fact]
    public void IgnoreLayerCollision_at_run_time_lets_layers_pass_and_collide_again()
    {
        using var s = new PhysicsScene();
        s.Wall("floor", Vector2.Zero, new Vector2(10, 1), Player);
        var rb = s.Body("bullet", new Vector2(0, 2), layer: Bullet);
        s.Physics.IgnoreLayerCollision(Bullet, Player);
        // Asked with the layers the other way round, since the setting belongs to the pair and not
        // to an order.
        Assert.True(s.Physics.GetIgnoreLayerCollision(Player, Bullet));

        s.Step(40);
        Assert.True(rb.Transform.Position.Y < 0f);

        s.Physics.IgnoreLayerCollision(Bullet, Player, false);
        // The fall has built up speed, so the velocity is cleared along with the position to start
        // the second drop from rest.
        using (s.Game.Enter()) { rb.Position = new Vector2(0, 2); rb.Velocity = Vector2.Zero; }
        s.Step(50);
        Assert.InRange(rb.Transform.Position.Y, 0.9f, 1.1f);
    }

    [Fact]
    public void Ignored_pair_passes_through_each_other_but_not_through_others()
    {
        using var s = new PhysicsScene();
        var floor = s.Wall("floor", Vector2.Zero, new Vector2(10, 1));
        var ghost = s.Body("ghost", new Vector2(-2, 2));
        var solid = s.Body("solid", new Vector2(2, 2));
        var ghostLog = s.Add<ContactLog>(ghost.GameObject);
        // The solid box has the same layer, size and height as the ghost, so only the ignored pair
        // can explain a different end.
        s.Physics.IgnoreCollision(ghost.GetComponent<Collider>()!, floor);
        Assert.True(s.Physics.GetIgnoreCollision(floor, ghost.GetComponent<Collider>()!));

        s.Step(50);

        Assert.True(ghost.Transform.Position.Y < -1f);
        Assert.InRange(solid.Transform.Position.Y, 0.9f, 1.1f);
        Assert.Empty(ghostLog.Lines);
    }

    [Fact]
    public void Ignoring_a_touching_pair_ends_it_and_unignoring_brings_it_back()
    {
        using var s = new PhysicsScene();
        var floor = s.Wall("floor", Vector2.Zero, new Vector2(10, 1), trigger: true);
        var rb = s.Body("box", Vector2.Zero);
        // Without gravity the box stays inside the trigger floor, so enter and exit can come only
        // from the ignore calls.
        rb.GravityScale = 0;
        var box = rb.GetComponent<Collider>()!;
        var log = s.Add<ContactLog>(rb.GameObject);
        s.Step(2);

        s.Physics.IgnoreCollision(box, floor);
        s.Step(3);
        Assert.Equal(1, log.Count("trigger exit floor"));
        Assert.False(box.IsTouching(floor));

        s.Physics.IgnoreCollision(floor, box, false);
        s.Step(3);
        // The count of two is the enter from before the pair was ignored plus the one after it was
        // restored.
        Assert.Equal(2, log.Count("trigger enter floor"));
        Assert.True(box.IsTouching(floor));
    }

    [Fact]
    public void A_removed_collider_leaves_no_ignored_pair_behind_on_either_side()
    {
        using var s = new PhysicsScene();
        var floor = s.Wall("floor", Vector2.Zero, new Vector2(10, 1));
        var first = s.Body("first", new Vector2(-2, 2)).GetComponent<Collider>()!;
        var second = s.Body("second", new Vector2(2, 2)).GetComponent<Collider>()!;
        s.Physics.IgnoreCollision(first, floor);
        s.Physics.IgnoreCollision(second, floor);

        Component.Destroy(first.GameObject);
        s.Step(1);

        Assert.False(s.Physics.GetIgnoreCollision(first, floor));
        // The floor outlives the first collider, so its own list must shrink from two entries to
        // one and keep the second.
        Assert.Equal(1, floor.IgnoreCount);
        Assert.Equal([second], floor.IgnoredWith);
        Assert.True(s.Physics.GetIgnoreCollision(floor, second));
    }
}
