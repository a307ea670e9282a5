using System.Numerics;

namespace Dashfire.Engine;

/// <summary>
/// How a body moves. Dynamic bodies are moved by forces and contacts; kinematic ones only by
/// their velocity or <see cref="RigidBody.MovePosition"/>; static ones not at all. As in Aether,
/// a contact (or trigger overlap) needs a dynamic body on at least one side: a kinematic body
/// does not report touching a static shape or another kinematic body.
/// </summary>
public enum BodyType { Dynamic, Kinematic, Static }

public enum ForceMode { Force, Impulse }

/// <summary>An axis-aligned box in world units.</summary>
public readonly record struct Bounds(Vector2 Center, Vector2 Size)
{
    public Vector2 Extents => Size * 0.5f;
    public Vector2 Min => Center - Extents;
    public Vector2 Max => Center + Extents;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;
    public bool Intersects(Bounds other) => Min.X <= other.Max.X && Max.X >= other.Min.X && Min.Y <= other.Max.Y && Max.Y >= other.Min.Y;

    internal static Bounds FromMinMax(Vector2 min, Vector2 max) => new((min + max) * 0.5f, max - min);
}

/// <summary>
/// A contact as a component sees it: the other side, and where it touches. The physics layer
/// reuses one instance per pair and side while the contact lasts, so copy what you keep.
/// </summary>
public sealed class Collision
{
    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>This object's collider.</summary>
    public Collider OtherCollider { get; internal set; } = null!;
    /// <summary>The other object.</summary>
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public RigidBody? RigidBody => Collider.AttachedBody;
    /// <summary>Velocity of the other body relative to this one, as they were before the step.</summary>
    public Vector2 RelativeVelocity { get; internal set; }
    /// <summary>Contact normal pointing from the other collider toward this one.</summary>
    public Vector2 Normal { get; internal set; }
    /// <summary>A world point of the contact (the middle of the touching points).</summary>
    public Vector2 Point { get; internal set; }

    internal void Set(Vector2 normal, Vector2 point, Vector2 relativeVelocity)
    {
        Normal = normal;
        Point = point;
        RelativeVelocity = relativeVelocity;
    }
}

/// <summary>What a ray cast found; <see cref="Collider"/> is null when it found nothing.</summary>
public readonly record struct RaycastHit(Collider? Collider, Vector2 Point, Vector2 Normal, float Distance, float Fraction)
{
    public bool Hit => Collider is not null;
    public Transform? Transform => Collider?.Transform;
    public RigidBody? RigidBody => Collider?.AttachedBody;
    public static implicit operator bool(RaycastHit hit) => hit.Hit;
}
