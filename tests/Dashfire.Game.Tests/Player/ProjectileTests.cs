/*
 * Fires projectiles at bodies in a physics fixture and checks damage, credit, push and expiry.
 * Fire assembles a bullet by hand from a rigid body, a circle collider and a BulletController, and
 * the fixture's ticks then move it. Bodies start with 5 hearts, so the expected health values show
 * how many were lost. One test skips flight and calls ExplosionForce directly with the collider it
 * wants pushed.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Player;

public class ProjectileTests
{
    private static BulletController Fire(BodyFixture f, GameObject shooter, Vector2 from, Vector2 velocity, bool bomb)
    {
        using var _ = f.Game.Enter();
        var o = f.Game.CreateObject("Bullet");
        o.Transform.Position = new Vector3(from, 0);
        // Shares the shooter's layer, as collision rules may depend on it.
        o.Layer = shooter.Layer;
        o.AddComponent(new RigidBody { GravityScale = 0, FreezeRotation = true, ContinuousCollision = true });
        o.AddComponent(new CircleCollider { Radius = 0.1f });
        var b = o.AddComponent<BulletController>();
        // Names the shooter, through which the victim's Kira later points at the shooter's body.
        b.Fater = shooter;
        b.vel = velocity;
        b.isBomb = bomb;
        b.lifeTime = 2;
        b.explosionRadius = 2.5f;
        b.explosionForce = 6;
        return b;
    }

    [Theory]
    [InlineData(false, 4, 5)]
    [InlineData(true, 3, 4)]   // a bomb hurts twice by a direct hit, and its blast hurts bystanders
    public void A_hit_hurts_the_body_it_touches_and_the_blast_pushes_everything_around(bool bomb, int victimHearts, int bystanderHearts)
    {
        using var f = new BodyFixture();
        var shooter = f.Player("Shooter", new(-6, 0));
        var victim = f.Player("Victim", new(3, 0));
        var bystander = f.Player("Bystander", new(3, 1.2f));
        f.Tick();
        // Starts 2 units left of the victim at 20 units a second, so it arrives after roughly 0.1
        // s, well inside its lifetime of 2. The bystander, 1.2 above the victim, is within the 2.5
        // blast radius; the shooter, 9 units from the victim, is not.
        var bullet = Fire(f, shooter.Body.GameObject, new(1, 0), new(20, 0), bomb);
        f.Tick(20);

        Assert.True(bullet.GameObject.IsDestroyed);
        Assert.Equal(victimHearts, victim.Body.health);
        Assert.Equal(bystanderHearts, bystander.Body.health);
        Assert.Equal(5, shooter.Body.health);
        Assert.Same(shooter.Body, victim.Body.Kira);
        Assert.True(bystander.Body.rb!.Velocity.Y > 0, "the bystander above is pushed up");
        // A push also sets dashTime on the body, even when the blast took no heart.
        Assert.True(bystander.Body.dashTime > 0);
    }

    [Fact]
    public void A_projectile_that_runs_out_of_life_goes_without_a_blast()
    {
        using var f = new BodyFixture();
        var shooter = f.Player("Shooter", new(0, 0));
        var near = f.Player("Near", new(0, 30));
        f.Tick();
        var bullet = Fire(f, shooter.Body.GameObject, new(0, 2), new(0, -0.01f), bomb: true);
        // Replaces the 2 seconds set by Fire. At 0.01 units a second the bomb drifts only 0.001
        // units before it expires.
        bullet.lifeTime = 0.1f;
        f.Tick(10);
        Assert.True(bullet.GameObject.IsDestroyed);
        Assert.Equal(5, near.Body.health);
        Assert.Equal(Vector2.Zero, near.Body.rb!.Velocity);
    }

    [Fact]
    public void A_body_level_with_the_blast_is_pushed_in_the_positive_direction_of_that_axis()
    {
        using var f = new BodyFixture();
        var shooter = f.Player("Shooter", new(-20, 0));
        var level = f.Player("Level", new(0, 1));
        f.Tick();
        // Same X as the body and 1 below it, so the horizontal offset is zero and the sign has to
        // come from the rule under test.
        var bullet = Fire(f, shooter.Body.GameObject, new(0, 0), Vector2.Zero, bomb: false);
        f.Tick();
        using (f.Game.Enter()) bullet.ExplosionForce([level.Body.GetComponent<Collider>()!]);
        Assert.True(level.Body.rb!.Velocity.X > 0);
        Assert.True(level.Body.rb.Velocity.Y > 0);
        Assert.Equal(5, level.Body.health);
    }
}
