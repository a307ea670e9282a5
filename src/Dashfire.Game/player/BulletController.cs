/*
 * Carries one shot from launch to detonation. Start looks up both colliders once, so Fater has to
 * be set before it runs; Update then renews the collision exemptions, drives the velocity and
 * counts lifeTime down. OnCollisionEnter either lets a contact pass or detonates: effect, direct
 * damage, camera shake, blast push, then removal. A shot whose lifeTime runs out is removed with
 * none of these.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// A projectile: flies at a fixed velocity (a bomb is launched once and left to physics),
/// explodes on its first real contact, hurts a player it hits, shakes the camera and pushes
/// everything in its blast. It passes through flags and springs and never its own shooter.
/// </summary>
public sealed class BulletController : Component
{
    /// <summary>
    /// Both lists are scratch space, cleared before each query, so the flag search in Update needs
    /// no new list per frame.
    /// </summary>
    private readonly List<Collider> blast = new();
    private readonly List<GameObject> flags = new();

    public Vector2 vel;
    public RigidBody? rb;
    public GameObject? Fater;
    public Template? explosion;
    public Collider? faterCol;
    public Collider? selfCol;
    public float lifeTime = 3f;
    public float shakeDuration = 0.2f;
    public float explosionRange = 10f;
    public float explosionForce = 5f;
    public float explosionRadius = 1f;
    public bool isBomb;
    public bool shotta;

    protected override void Start()
    {
        rb = GetComponent<RigidBody>();
        faterCol = Fater?.GetComponent<Collider>();
        selfCol = GetComponent<Collider>();
        IgnoreShooter();
    }

    /// <summary>
    /// A destroyed shooter can still be referenced here, so a null test alone is not enough before
    /// its transform or collider is used.
    /// </summary>
    private bool ShooterAlive => Fater is not null && !Fater.IsDestroyed;

    private void IgnoreShooter()
    {
        if (faterCol is not null && !faterCol.IsRemoved && selfCol is not null) Physics.IgnoreCollision(faterCol, selfCol);
    }

    protected override void Update()
    {
        if (rb is not null) rb.AngularVelocity = 0f;
        IgnoreShooter();
        lifeTime -= Time.DeltaTime;
        if (rb is not null)
        {
            // A plain shot gets its velocity rewritten each frame, so gravity or a push cannot
            // bend its path for long. A bomb gets it in its first Update only; shotta records
            // that, and physics shapes the arc from then on.
            if (!isBomb) rb.Velocity = vel;
            else if (!shotta)
            {
                rb.Velocity = vel;
                shotta = true;
            }
        }
        if (lifeTime < 0) Destroy(GameObject);
        if (selfCol is null) return;
        // Searched anew each frame so that a flag appearing during the flight is exempted too.
        flags.Clear();
        GameObject.Scene.FindGameObjectsWithTag(Tags.Flag, flags);
        foreach (var flag in flags)
            if (flag.GetComponentInChildren<Collider>() is { } c) Physics.IgnoreCollision(selfCol, c);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (ShooterAlive) IgnoreShooter();
        var other = collision.GameObject;
        if (other.Tag == Tags.Flag)
        {
            if (selfCol is not null) Physics.IgnoreCollision(selfCol, collision.Collider);
            return;
        }
        if (other.Tag == Tags.Spring || other == Fater) return;

        if (explosion is not null) Instantiate(explosion, Transform.Position, Transform.Rotation);
        // A shooter that has left the room can no longer be credited, but the hit still hurts.
        if (other.Tag is Tags.Player or Tags.Bots)
            other.GetComponent<PlayerPhysics>()?.GetHurt(ShooterAlive ? Fater!.Transform : null, 1);
        ShakeCamera();

        var p = Transform.Position;
        blast.Clear();
        Physics.OverlapCircle(new Vector2(p.X, p.Y), explosionRadius, blast, -1);
        // The shooter's own collider leaves the list before the push, so a bomb's blast neither
        // hurts nor throws the one who fired it.
        if (blast.Count > 0 && ShooterAlive && Fater!.GetComponent<Collider>() is { } own) blast.Remove(own);
        ExplosionForce(blast);
        Destroy(GameObject);
    }

    private void ShakeCamera()
    {
        var cam = FindObjectOfType<CameraFollowPlayer>();
        if (cam is null) return;
        var a = Transform.Position;
        var b = cam.Transform.Position;
        var d = Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        // Fades linearly with distance: with a range of 10, a camera 2.5 away gets 0.75 and one 10
        // or more away gets 0. A range of zero or less gives 0 and avoids the division.
        var magnitude = 1f - Mathf.Clamp01(explosionRange > 0 ? d / explosionRange : 1f);
        cam.Shake(shakeDuration, magnitude);
    }

    /// <summary>Pushes every body in the list away from the blast; bombs also hurt them.</summary>
    public void ExplosionForce(List<Collider> players)
    {
        var centre = Transform.Position;
        foreach (var c in players)
        {
            if (c is null || c.IsRemoved) continue;
            var body = c.GameObject.GetComponent<RigidBody>();
            if (body is null) continue;
            if (c.GameObject.GetComponent<PlayerPhysics>() is { } pp)
            {
                if (isBomb) pp.GetHurt(ShooterAlive ? Fater!.Transform : null, 1);
                pp.dashTime = pp.dashTimeToSet;
            }
            var at = body.Transform.Position;
            var push = new Vector2(Axis(at.X - centre.X), Axis(at.Y - centre.Y));
            // Only the direction survives normalising, so the impulse has strength explosionForce
            // at whatever distance. The length test keeps a zero vector from becoming NaN.
            if (push.LengthSquared() > 0) push = Vector2.Normalize(push);
            body.AddForce(push * explosionForce, ForceMode.Impulse);
        }
    }

    /// <summary>
    /// Turns an offset into what is left to the blast radius, keeping its side: with radius 1, 0.25
    /// gives 0.75 and -0.25 gives -0.75. An offset of 0 counts as positive, so a body level with
    /// the blast is pushed mostly upwards.
    /// </summary>
    private float Axis(float d) => d >= 0 ? explosionRadius - d : -explosionRadius - d;
}
