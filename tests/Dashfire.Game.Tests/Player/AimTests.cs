/*
 * Checks aim by geometry: a sprite's flip and rotation are turned into the direction its art
 * points on screen, and that is held against the direction of the swipe. Gravity is off and Face
 * puts the body back at the origin before each shot, so positions can be checked as plain offsets.
 * What a shot made is found by comparing the scene's roots before and after it, and is destroyed
 * before the next weapon's turn.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Player;

/// <summary>
/// The real player template, dash-shooting in each of the eight swipe directions while facing
/// either way with every weapon it carries: the gun, the muzzle flash, the projectile and the
/// laser's kill box must all lie along the swipe.
/// </summary>
public sealed class AimTests : IDisposable
{
    private readonly GameInstance game = new(new GameOptions { ContentRoot = ContentLibrary.Locate(), InMemorySettings = true, Seed = 3 });
    private readonly PlayerPhysics body;

    public AimTests()
    {
        game.Physics.Gravity = Vector2.Zero;
        using var _ = game.Enter();
        var root = game.Instantiate("RelayPrefabs/Player", new Vector3(0, 0, 0));
        body = root.GetComponentInChildren<PlayerPhysics>()!;
        game.Tick(1 / 60f);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Serves positions, speeds and unit directions alike; for a unit direction 0.02 is an error of
    /// about 1.1 degrees.
    /// </summary>
    private const float Tolerance = 0.02f;

    private static void Along(Vector2 expected, Vector2 actual, string what)
        => Assert.True(Vector2.Distance(expected, actual) < Tolerance, $"{what}: expected {expected}, got {actual}");

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Where a sprite's art, drawn pointing right, points once flipped and turned.</summary>
    private static Vector2 ArtForward(SpriteRenderer sprite)
        => Mathf.Rotate(new Vector2(sprite.FlipX ? -1 : 1, 0), sprite.Transform.Rotation);

    /// <summary>
    /// A half turn alone puts the art upside down, and FlipY together with it sets the art upright:
    /// that is how a gun aimed left can pass the check.
    /// </summary>
    private static Vector2 ArtUp(SpriteRenderer sprite)
        => Mathf.Rotate(new Vector2(0, sprite.FlipY ? -1 : 1), sprite.Transform.Rotation);

    /// <summary>
    /// Looking has the opposite sign to the walking speed: 1 is facing left, reached with a
    /// velocity of -1. TimeSinceShoot goes back to -1 before both ticks, so that an earlier shot
    /// doesn't decide the facing. The second tick, at rest, must keep it, and the assert stops a
    /// wrong start from passing as an aiming error.
    /// </summary>
    private void Face(float looking)
    {
        body.TimeSinceShoot = -1;
        body.rb!.Velocity = new Vector2(-looking, 0);   // walking the way it should face
        game.Tick(1 / 60f);
        body.rb!.Velocity = Vector2.Zero;
        body.Transform.Position = Vector3.Zero;
        body.TimeSinceShoot = -1;
        game.Tick(1 / 60f);
        Assert.Equal(looking, body.looking);
    }

    /// <summary>
    /// As 1 means left, swipes with a rightward part (45 to 135) must end at -1 and those with a
    /// leftward part (225 to 315) at 1, whichever way the body faced before.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 1f)]       // straight up and down keep the facing
    [InlineData(0f, -1f, -1f)]
    [InlineData(45f, 1f, -1f)]
    [InlineData(45f, -1f, -1f)]
    [InlineData(90f, 1f, -1f)]
    [InlineData(90f, -1f, -1f)]
    [InlineData(135f, 1f, -1f)]
    [InlineData(135f, -1f, -1f)]
    [InlineData(180f, 1f, 1f)]
    [InlineData(180f, -1f, -1f)]
    [InlineData(225f, 1f, 1f)]
    [InlineData(225f, -1f, 1f)]
    [InlineData(270f, 1f, 1f)]
    [InlineData(270f, -1f, 1f)]
    [InlineData(315f, 1f, 1f)]
    [InlineData(315f, -1f, 1f)]
    public void Gun_flash_shot_and_laser_follow_the_swipe(float angle, float facing, float facingAfter)
    {
        var dir = PlayerPhysics.DirectionOf(angle);
        // Guards the loop, which would pass without checking anything if the template carried no
        // weapons.
        Assert.Equal(4, body.Weapons.Count);
        for (var i = 0; i < body.Weapons.Count; i++)
        {
            var weapon = body.Weapons[i];
            body.currentWeapon = i;
            // Refilled and released, so that no shot is refused because of an earlier one.
            weapon.bullets = weapon.maxBullets;
            weapon.canShoot = true;
            Face(facing);

            // Taken after Face has ticked, so only what the dash and its one frame create counts
            // as made.
            var before = new HashSet<GameObject>(game.Scene.Roots);
            using (game.Enter()) body.PressDash(angle);
            game.Tick(1 / 60f);
            var made = game.Scene.Roots.Where(o => !before.Contains(o)).ToList();
            var what = $"{weapon.weapon_name} at {angle} facing {facing}";

            // The gun sits ahead of its holder along the swipe, points that way and stays upright.
            var holder = body.Gguns!.Transform;
            // Measured from the holder, not from the body: for a swipe at 90 the gun must sit at
            // (0.45, 0) from it.
            Along(dir * 0.45f, Flat(weapon.Transform.Position - holder.Position), what + ", gun position");
            var gun = weapon.GetComponent<SpriteRenderer>()!;
            Along(dir, ArtForward(gun), what + ", gun points");
            // Skipped for straight up and down, where the art's up lies sideways and its Y is
            // about zero.
            if (dir.X != 0) Assert.True(ArtUp(gun).Y > 0, what + ": the gun is upside down");

            var flash = made.Single(o => o.Name.StartsWith("Muzzle", StringComparison.Ordinal));
            Along(Flat(weapon.Transform.Position) + dir * weapon.muzzleLength, Flat(flash.Transform.Position), what + ", flash position");
            Along(dir, flash.Transform.Right, what + ", flash points");

            var origin = Flat(weapon.Transform.Position + weapon.startingOffset);
            // Single throws on none or two, so each weapon must make exactly one bullet or laser.
            var shot = made.Single(o => o.GetComponent<BulletController>() is not null || o.GetComponent<LaserBurst>() is not null);
            Along(origin, Flat(shot.Transform.Position), what + ", shot starts at the gun");
            Along(dir, shot.Transform.Right, what + ", shot art faces its flight");
            if (shot.GetComponent<BulletController>() is { } bullet)
                Along(dir * weapon.bulletSpeed, bullet.vel, what + ", flight");
            else
            {
                var box = shot.GetComponent<BoxCollider>()!.Bounds;
                Along(origin + dir * 4.8f, box.Center, what + ", laser box centre");
                Assert.True(box.Contains(origin + dir * 8.5f), what + ": the laser box reaches along the swipe");
                // The swipe turned a quarter counter-clockwise: for a shot straight up, the point
                // three units to the left must lie outside the box.
                var side = new Vector2(-dir.Y, dir.X);
                Assert.False(box.Contains(origin + side * 3f), what + ": the laser box reaches sideways");
            }
            foreach (var o in made) game.Destroy(o);
            game.Tick(1 / 60f);
            Assert.Equal(facingAfter, body.looking);   // the body turns to the gun on the next frame
        }
    }
}
