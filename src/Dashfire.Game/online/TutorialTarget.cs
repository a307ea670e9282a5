using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// A still target on the tutorial course: a projectile or laser that touches it knocks it down.
/// Its body is a dynamic one held in place, because a laser's kinematic trigger meets no static body.
/// </summary>
public sealed class TutorialTarget : Component
{
    public Template? hitEffect;
    public bool hit;

    private RigidBody? rb;
    private Vector3 home;

    protected override void Start()
    {
        rb = GetComponent<RigidBody>();
        home = Transform.Position;
    }

    protected override void FixedUpdate()
    {
        if (rb is null) return;
        rb.Velocity = Vector2.Zero;
        Transform.Position = home;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.GetComponent<BulletController>() is not null) KnockDown();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == Tags.Laser) KnockDown();
    }

    private void KnockDown()
    {
        if (hit) return;
        hit = true;
        if (hitEffect is not null) Instantiate(hitEffect, Transform.Position);
        // Hidden, never removed, like every body the game knocks out.
        GameObject.SetActive(false);
    }
}
