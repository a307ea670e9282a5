using System.Numerics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Dashfire.Engine;

/// <summary>
/// A simulated body; the colliders on its object and children move with it. Values set while
/// the body is out of the world are kept and applied when it joins.
/// </summary>
public sealed partial class RigidBody : Component
{
    private BodyType bodyType = BodyType.Dynamic;
    private Vector2 velocity;
    private float angularVelocity, gravityScale = 1f, mass = 1f, drag, angularDrag = 0.05f;
    private bool freezeRotation, continuous;

    // World bookkeeping, owned by PhysicsWorld.
    internal AetherBody? Aether;
    /// <summary>The Aether body of a pooled object's last life, taken out of the world and kept for its next one.</summary>
    [KeptAcrossReuse] internal AetherBody? SpareAether;
    internal readonly List<Collider> Colliders = new(2);
    internal int Slot = -1, ChainStamp;
    internal Vector3 CachedScale;
    internal Vector2 LastPosition, PreStepVelocity;
    internal float LastRotation;
    internal bool HasMove, HasMoveRotation;
    internal Vector2 MoveTarget, SavedVelocity;
    internal float MoveRotationTarget, SavedAngularVelocity;

    internal bool InWorld => Slot >= 0;

    public BodyType BodyType
    {
        get => bodyType;
        set
        {
            if (bodyType == value) return;
            bodyType = value;
            if (Aether is null) return;
            Aether.BodyType = ToAether(value);
            ApplyMass();
        }
    }

    public bool IsKinematic
    {
        get => bodyType == BodyType.Kinematic;
        set => BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
    }

    public Vector2 Velocity
    {
        get => Aether is null ? velocity : Aether.LinearVelocity.ToNumerics();
        set
        {
            velocity = value;
            if (Aether is null || bodyType == BodyType.Static) return;
            Aether.LinearVelocity = value.ToAether();
            if (value != Vector2.Zero) Aether.Awake = true;
        }
    }

    /// <summary>Degrees per second, counter-clockwise; always 0 while rotation is frozen.</summary>
    public float AngularVelocity
    {
        get => Aether is null ? angularVelocity : Aether.AngularVelocity * Mathf.Rad2Deg;
        set
        {
            // Aether still turns a fixed-rotation body by whatever angular velocity it is given.
            if (freezeRotation) value = 0f;
            angularVelocity = value;
            if (Aether is null || bodyType == BodyType.Static) return;
            Aether.AngularVelocity = value * Mathf.Deg2Rad;
            if (value != 0f) Aether.Awake = true;
        }
    }

    /// <summary>How much of the world's gravity pulls this body (0 floats, 2 falls twice as hard).</summary>
    public float GravityScale
    {
        get => gravityScale;
        set { gravityScale = value; if (Aether is not null) Aether.IgnoreGravity = value != 1f; }
    }

    /// <summary>Mass in kilograms, whatever the size of the shapes.</summary>
    public float Mass
    {
        get => mass;
        set { mass = MathF.Max(value, 1e-4f); ApplyMass(); }
    }

    /// <summary>Linear damping: the fraction of velocity lost per second, roughly.</summary>
    public float Drag
    {
        get => drag;
        set { drag = MathF.Max(0f, value); if (Aether is not null) Aether.LinearDamping = drag; }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set { angularDrag = MathF.Max(0f, value); if (Aether is not null) Aether.AngularDamping = angularDrag; }
    }

    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (value) angularVelocity = 0f;
            if (Aether is null) return;
            Aether.FixedRotation = value;
            if (value) Aether.AngularVelocity = 0f;
            ApplyMass();
        }
    }

    /// <summary>
    /// Sweeps the body between steps so a fast one cannot pass through thin walls. Off by default:
    /// it costs time and, in Aether, allocates on every step for each such contact.
    /// </summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set
        {
            continuous = value;
            if (Aether is null) return;
            Aether.IgnoreCCD = !value;
            Aether.IsBullet = value;
        }
    }

    /// <summary>The body's world position; setting it teleports the body and its transform.</summary>
    public Vector2 Position
    {
        get => Aether is not null && InWorld ? Aether.Position.ToNumerics() : Transform.Position.XY();
        set
        {
            var p = Transform.Position;
            Transform.Position = new Vector3(value.X, value.Y, p.Z);
            if (Aether is not null && InWorld) Game.Physics.PushPose(this);
        }
    }

    /// <summary>The body's world z-angle in degrees; setting it turns the body and its transform.</summary>
    public float Rotation
    {
        get => Aether is not null && InWorld ? Aether.Rotation * Mathf.Rad2Deg : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            if (Aether is not null && InWorld) Game.Physics.PushPose(this);
        }
    }

    public bool IsSleeping => Aether is not null && InWorld && !Aether.Awake;
    public void WakeUp() { if (Aether is not null) Aether.Awake = true; }

    public void AddForce(Vector2 force, ForceMode mode = ForceMode.Force)
    {
        if (Aether is null || !InWorld || bodyType != BodyType.Dynamic) return;
        if (mode == ForceMode.Impulse) Aether.ApplyLinearImpulse(force.ToAether());
        else Aether.ApplyForce(force.ToAether());
    }

    public void AddForceAtPosition(Vector2 force, Vector2 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (Aether is null || !InWorld || bodyType != BodyType.Dynamic) return;
        if (mode == ForceMode.Impulse) Aether.ApplyLinearImpulse(force.ToAether(), worldPoint.ToAether());
        else Aether.ApplyForce(force.ToAether(), worldPoint.ToAether());
    }

    public void AddTorque(float torque, ForceMode mode = ForceMode.Force)
    {
        if (Aether is null || !InWorld || bodyType != BodyType.Dynamic) return;
        if (mode == ForceMode.Impulse) Aether.ApplyAngularImpulse(torque);
        else Aether.ApplyTorque(torque);
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> over the next step, pushing what is in the
    /// way; meant for kinematic bodies. Its own velocity is left as it was.
    /// </summary>
    public void MovePosition(Vector2 position)
    {
        if (bodyType == BodyType.Static) { Position = position; return; }
        HasMove = true;
        MoveTarget = position;
    }

    /// <summary>Turns the body to <paramref name="degrees"/> over the next step.</summary>
    public void MoveRotation(float degrees)
    {
        if (bodyType == BodyType.Static) { Rotation = degrees; return; }
        HasMoveRotation = true;
        MoveRotationTarget = degrees * Mathf.Deg2Rad;
    }

    protected internal override void OnEnable() => Game.Physics.Join(this);
    protected internal override void OnDisable() => Game.Physics.Leave(this);
    protected internal override void OnDestroy() => Game.Physics.Forget(this);
}
