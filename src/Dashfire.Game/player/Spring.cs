/*
 * Plays its effects for whatever enters the trigger, then either redirects a projectile or sets a
 * body's upward speed, never both.
 */
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>A jump pad: throws whatever enters upward, and turns projectiles to fly along it.</summary>
public sealed class Spring : Component
{
    public Animator? anim;
    public AudioSource? sound;
    public float upForce;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        sound = GetComponent<AudioSource>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        anim?.Play("Spring");
        sound?.Play();
        var bullet = other.GameObject.GetComponent<BulletController>();
        if (bullet is not null)
        {
            // Only the direction changes: the pad's rotated up axis is scaled by the projectile's
            // existing speed.
            bullet.vel = Mathf.Rotate(System.Numerics.Vector2.UnitY, Transform.Rotation) * bullet.vel.Length();
            bullet.Transform.Rotation = Transform.Rotation + 90f;
            return;
        }
        var rb = other.GameObject.GetComponent<RigidBody>() ?? other.AttachedBody;
        // Vertical speed is replaced, not added to, so a fast fall bounces as high as a slow one.
        if (rb is not null) rb.Velocity = new System.Numerics.Vector2(rb.Velocity.X, upForce);
    }
}
