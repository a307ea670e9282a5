using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// A gun on its own object; only the one in hand is active. It fires only as part of a
/// dash-shot: creates the projectile and the muzzle flash, spends a bullet and says how fast
/// the body dashes. It gets one bullet back every <see cref="maxReloadTime"/> while in hand.
/// </summary>
public sealed class Weapon : Component
{
    public string weapon_name = "";
    public Template? bulletPrefab;
    public Template? gunBurstPrefab;
    public float bulletSpeed;
    public float dashSpeed;
    public Vector3 startingOffset;
    public float angleOffset;
    public int bullets = 2;
    public int maxBullets = 2;
    public float reloadTime = 1f;
    public float maxReloadTime = 1f;
    public bool canShoot = true;
    public AudioClip? KICKBACK;

    /// <summary>How far ahead of the weapon's position, along the shot, the muzzle flash appears.</summary>
    public float muzzleLength = 0.333333f;

    private KnownComponent<SpriteRenderer> sprite;

    /// <summary>The gun's own picture, which the holder flips to keep it upright.</summary>
    internal SpriteRenderer? Sprite => sprite.Of(GameObject);

    public void Reset(bool shouldAnnounce)
    {
        bullets = maxBullets;
        reloadTime = maxReloadTime;
        if (shouldAnnounce) Announcer.Announce(weapon_name, "", 0, KICKBACK);
    }

    protected override void Update()
    {
        if (reloadTime < 0)
        {
            if (bullets < maxBullets)
            {
                bullets++;
                reloadTime = maxReloadTime;
            }
        }
        else reloadTime -= Time.DeltaTime;
        if (bullets >= 1) canShoot = true;
    }

    /// <summary>Fires along <paramref name="velocity"/> (a unit direction) and returns the dash speed.</summary>
    public float Shoot(float angle, Vector2 velocity, GameObject shooter)
    {
        var origin = Transform.Position;
        if (bulletPrefab is not null)
        {
            var projectile = Instantiate(bulletPrefab, origin + startingOffset, angleOffset - angle);
            projectile.Layer = shooter.Layer;
            if (projectile.GetComponent<BulletController>() is { } bullet)
            {
                bullet.Fater = shooter;
                bullet.vel = velocity * bulletSpeed;
            }
            if (projectile.GetComponent<LaserBurst>() is { } laser) laser.Fater = shooter;
        }
        canShoot = false;
        reloadTime = maxReloadTime;
        bullets--;
        // The flash sits at the muzzle, so its offset turns with the aim: a fixed world offset
        // would only be right for a shot to the left.
        if (gunBurstPrefab is not null) Instantiate(gunBurstPrefab, origin + new Vector3(velocity * muzzleLength, 0), -angle);
        return dashSpeed;
    }
}
