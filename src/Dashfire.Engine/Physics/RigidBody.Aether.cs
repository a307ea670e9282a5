using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Dashfire.Engine;

public sealed partial class RigidBody
{
    internal static AetherBodyType ToAether(BodyType type) => type switch
    {
        BodyType.Static => AetherBodyType.Static,
        BodyType.Kinematic => AetherBodyType.Kinematic,
        _ => AetherBodyType.Dynamic,
    };

    /// <summary>Makes the Aether body with every value set so far.</summary>
    internal void CreateAether(World world)
    {
        var t = Transform;
        var p = t.Position.XY();
        var b = SpareAether is { } spare ? Reuse(world, spare, p, t.Rotation * Mathf.Deg2Rad) : world.CreateBody(p.ToAether(), t.Rotation * Mathf.Deg2Rad, ToAether(bodyType));
        SpareAether = null;
        b.Tag = this;
        b.LinearDamping = drag;
        b.AngularDamping = angularDrag;
        b.FixedRotation = freezeRotation;
        b.IgnoreGravity = gravityScale != 1f;
        b.IgnoreCCD = !continuous;
        b.IsBullet = continuous;
        if (bodyType != BodyType.Static)
        {
            b.LinearVelocity = velocity.ToAether();
            b.AngularVelocity = angularVelocity * Mathf.Deg2Rad;
        }
        Aether = b;
        ApplyMass();
    }

    /// <summary>A kept body back in the world as a new one would be made: placed, at rest, awake, with no sleep time counted.</summary>
    private Body Reuse(World world, Body b, System.Numerics.Vector2 p, float angle)
    {
        world.Add(b);
        b.BodyType = ToAether(bodyType);
        b.ResetDynamics();
        b.SetTransform(p.ToAether(), angle);
        b.SleepingAllowed = true;
        b.Enabled = true;
        b.Awake = false;
        b.Awake = true;
        return b;
    }

    /// <summary>
    /// Aether derives mass from shape area; we want the designer's mass whatever the shapes, so
    /// after each change of shapes the density-1 mass and inertia are scaled to it.
    /// </summary>
    internal void ApplyMass()
    {
        var b = Aether;
        if (b is null || bodyType != BodyType.Dynamic) return;
        b.ResetMassData();
        var m0 = b.Mass;
        var i0 = b.Inertia;
        b.Mass = mass;
        if (!freezeRotation && m0 > 0f && i0 > 0f) b.Inertia = i0 * mass / m0;
    }

    /// <summary>Keeps what Aether has so it survives the body leaving and joining again.</summary>
    internal void RememberMotion()
    {
        if (Aether is null || bodyType == BodyType.Static) return;
        velocity = Aether.LinearVelocity.ToNumerics();
        angularVelocity = Aether.AngularVelocity * Mathf.Rad2Deg;
    }
}
