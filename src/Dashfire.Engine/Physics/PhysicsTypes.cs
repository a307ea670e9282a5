using System.Numerics;

namespace Dashfire.Engine;

public enum BodyType { Dynamic, Kinematic, Static }

/// <summary>An axis-aligned box in world units.</summary>
public readonly record struct Bounds(Vector2 Center, Vector2 Size)
{
    public Vector2 Extents => Size * 0.5f;
    public Vector2 Min => Center - Extents;
    public Vector2 Max => Center + Extents;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
}

/// <summary>A contact as a component sees it: the other side, and where it touches.</summary>
public sealed class Collision
{
    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>This object's collider.</summary>
    public Collider OtherCollider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public RigidBody? RigidBody => Collider.AttachedBody;
    /// <summary>Velocity of the other body relative to this one.</summary>
    public Vector2 RelativeVelocity { get; internal set; }
    /// <summary>Contact normal pointing from the other collider toward this one.</summary>
    public Vector2 Normal { get; internal set; }
    public Vector2 Point { get; internal set; }
}

/// <summary>What a ray cast found; <see cref="Collider"/> is null when it found nothing.</summary>
public readonly record struct RaycastHit(Collider? Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public bool Hit => Collider is not null;
    public Transform? Transform => Collider?.Transform;
    public static implicit operator bool(RaycastHit hit) => hit.Hit;
}
