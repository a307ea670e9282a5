using System.Numerics;
using System.Runtime.CompilerServices;

namespace Dashfire.Engine;

/// <summary>
/// The placement of an object: local position, z-angle rotation in degrees and scale relative to
/// its parent, and the world values derived from them. A negative x scale flips a sprite.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;

    // World values, worked out on demand and kept until this or a parent moves.
    private bool worldValid;
    private Vector3 worldPosition, worldScale;
    private float worldRotation;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent
    {
        get => parentTransform;
        private set
        {
            parentTransform = value;
            // Whether this object and those under it are active in the hierarchy is asked again.
            GameObject.Game.HierarchyVersion++;
        }
    }
    private Transform? parentTransform;
    public int ChildCount => children.Count;

    /// <summary>Raised by every change of this transform's own values; the physics layer reads it.</summary>
    public int ChangeStamp { get; private set; }

    public Transform GetChild(int index) => children[index];

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Changed(); }
    }

    public float LocalRotation
    {
        get => localRotation;
        set { localRotation = value; Changed(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Changed(); }
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return worldPosition; }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>World z-angle in degrees.</summary>
    public float Rotation
    {
        get { EnsureWorld(); return worldRotation; }
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    public Vector3 LossyScale
    {
        get { EnsureWorld(); return worldScale; }
    }

    private void Changed()
    {
        ChangeStamp++;
        if (worldValid) Invalidate();
    }

    private void Invalidate()
    {
        if (!worldValid) return; // descendants of an invalid transform are invalid already
        worldValid = false;
        // Most children of a moving object are invalid already (nothing has read them since it
        // last moved): they are passed over without a call.
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (child.worldValid) child.Invalidate();
        }
    }

    // The kept world values are asked for far more often than they are worked out.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void EnsureWorld()
    {
        if (!worldValid) ComputeWorld();
    }

    private void ComputeWorld()
    {
        if (Parent is null)
        {
            worldPosition = localPosition;
            worldRotation = localRotation;
            worldScale = localScale;
        }
        else
        {
            Parent.EnsureWorld();
            var ps = Parent.worldScale;
            var p = Mathf.Rotate(new Vector2(localPosition.X * ps.X, localPosition.Y * ps.Y), Parent.worldRotation);
            var o = Parent.worldPosition;
            worldPosition = new Vector3(o.X + p.X, o.Y + p.Y, o.Z + localPosition.Z);
            worldRotation = Parent.worldRotation + localRotation;
            worldScale = ps * localScale;
        }
        worldValid = true;
    }

    public Vector2 Right => Mathf.Rotate(Vector2.UnitX, Rotation);
    public Vector2 Up => Mathf.Rotate(Vector2.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local)
    {
        var scale = LossyScale;
        var p = Mathf.Rotate(new Vector2(local.X * scale.X, local.Y * scale.Y), Rotation);
        var origin = Position;
        return new Vector3(origin.X + p.X, origin.Y + p.Y, origin.Z + local.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var origin = Position;
        var scale = LossyScale;
        var d = Mathf.Rotate(new Vector2(world.X - origin.X, world.Y - origin.Y), -Rotation);
        return new Vector3(
            scale.X == 0 ? 0 : d.X / scale.X,
            scale.Y == 0 ? 0 : d.Y / scale.Y,
            world.Z - origin.Z);
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Re-parents this transform, by default keeping its world placement.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");

        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        var wasActive = GameObject.ActiveInHierarchy;

        Parent?.children.Remove(this);
        if (Parent is null) GameObject.Scene?.RemoveRoot(GameObject);
        Parent = parent;
        worldValid = true; // so the invalidation below reaches the children too
        Invalidate();
        if (parent is null) GameObject.Scene?.AddRoot(GameObject);
        else parent.children.Add(this);

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                ps.X == 0 ? worldScale.X : worldScale.X / ps.X,
                ps.Y == 0 ? worldScale.Y : worldScale.Y / ps.Y,
                ps.Z == 0 ? worldScale.Z : worldScale.Z / ps.Z);
        }
        ChangeStamp++;
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    /// <summary>Finds a direct child by name, or a descendant by a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in current.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    internal List<Transform> ChildList => children;

    /// <summary>Drops the cached world values (a pooled tree restored from its first state).</summary>
    internal void ForgetWorld() => worldValid = false;

    /// <summary>Hangs a restored pooled root under its new parent, as construction would.</summary>
    internal void AttachRevived(Transform? parent)
    {
        Parent = parent;
        if (parent is null) GameObject.Scene.AddRoot(GameObject);
        else parent.children.Add(this);
        ChangeStamp++;
    }
}
