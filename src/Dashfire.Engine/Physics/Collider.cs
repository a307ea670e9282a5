using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using AetherBody = nkast.Aether.Physics2D.Dynamics.Body;

namespace Dashfire.Engine;

/// <summary>
/// A shape on an object: solid, or a trigger that only reports overlaps. It joins the world while
/// enabled on an active object. It moves with the <see cref="RigidBody"/> on its object or its
/// nearest parent; with none, it is a static shape that follows its own transform.
/// </summary>
public abstract class Collider : Component
{
    private static int serials;
    private bool isTrigger;
    private Vector2 offset;
    private float friction = 0.4f, bounciness;
    // Made on the first join; it only points back at this collider, so a pooled one keeps it.
    [KeptAcrossReuse] private Action<GameObject>? onLayerChanged;

    // World bookkeeping, owned by PhysicsWorld.
    internal readonly List<Fixture> Fixtures = new(3);
    // The fixtures last taken off a body, with where they sat: a shape that comes back unchanged to
    // the same place (a trigger switched off and on) gets them back instead of new ones.
    // A pooled object keeps them from one life to the next.
    [KeptAcrossReuse] internal readonly List<Fixture> SpareFixtures = new(3);
    [KeptAcrossReuse] internal AetherBody? SpareBody;
    [KeptAcrossReuse] internal ShapePlacement SparePlacement;
    [KeptAcrossReuse] internal int SpareVersion;
    internal ShapePlacement FixturePlacement;
    // Counts changes of the shape's own values (size, radius, offset), which spare fixtures must match.
    internal int ShapeVersion, FixtureVersion;
    internal readonly int Serial = Interlocked.Increment(ref serials);
    internal RigidBody? Body;
    internal AetherBody? OwnBody;
    internal bool InWorld, Dirty, HasFixtures;
    internal int PairId, WorldSlot = -1, FollowSlot = -1, ChainStamp, QueryStamp;
    // Which of the object's components hear contacts and triggers (bit 1 and bit 2 of the flags),
    // looked up again when the object's components change. A pooled tree has the same components
    // in every life, so it keeps them.
    [KeptAcrossReuse] internal int ListenFlags;
    [KeptAcrossReuse] internal int ListenCount = -1;
    [KeptAcrossReuse] internal Component? ListenLast;
    /// <summary>The components of this collider's object that handle contacts, and those that handle triggers, in the object's order.</summary>
    [KeptAcrossReuse] internal Component[] ContactListeners = [], TriggerListeners = [];
    /// <summary>The live pairs this collider records (it is the side that joined first): a few, looked through in place of a table.</summary>
    internal readonly List<ContactPair> Pairs = new();
    /// <summary>The colliders this one was told to pass through, so leaving the world can undo each pair.</summary>
    internal readonly List<Collider> IgnoredWith = new();
    internal int IgnoreCount => IgnoredWith.Count;
    internal Vector3 CachedScale;

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            // A touching pair changes kind: it exits as what it was and enters as what it is.
            if (InWorld) Game.Physics.Rejoin(this);
        }
    }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset { get => offset; set { offset = value; ShapeChanged(); } }

    public float Friction
    {
        get => friction;
        set { friction = value; foreach (var f in Fixtures) f.Friction = value; }
    }

    public float Bounciness
    {
        get => bounciness;
        set { bounciness = value; foreach (var f in Fixtures) f.Restitution = value; }
    }

    /// <summary>The body this shape moves with (on this object or a parent), if any.</summary>
    public RigidBody? AttachedBody => InWorld && !Dirty ? Body : PhysicsWorld.FindBody(this);

    /// <summary>World-space bounds of the shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Whether this collider touches (or, for triggers, overlaps) the other after the last step.</summary>
    public bool IsTouching(Collider other) => InWorld && other.InWorld && Game.Physics.IsTouching(this, other);

    /// <summary>Adds the Aether fixtures of this shape to <paramref name="body"/>, placed in the body's frame.</summary>
    internal abstract void CreateFixtures(AetherBody body, in ShapePlacement at, List<Fixture> into);

    protected void ShapeChanged()
    {
        ShapeVersion++;
        if (InWorld) Game.Physics.MarkDirty(this);
    }

    internal Action<GameObject> LayerHandler => onLayerChanged ??= _ => Game.Physics.ApplyFilter(this);

    protected internal override void OnEnable() => Game.Physics.Join(this);
    protected internal override void OnDisable() => Game.Physics.Leave(this);
    protected internal override void OnDestroy() => Game.Physics.Forget(this);

    /// <summary>The world centre and rotation (degrees) of the shape, and the absolute scale applied to it.</summary>
    protected (Vector2 Center, float Rotation, Vector2 Scale) WorldPlacement()
    {
        var s = Transform.LossyScale;
        var c = Transform.TransformPoint(new Vector3(offset, 0));
        return (new Vector2(c.X, c.Y), Transform.Rotation, new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)));
    }

    /// <summary>The shape's centre and rotation (degrees) in the frame of <paramref name="frame"/> (position and rotation only), and its absolute scale.</summary>
    internal (Vector2 Center, float Rotation, Vector2 Scale) PlacementIn(Transform frame)
    {
        var (c, rot, s) = WorldPlacement();
        var origin = frame.Position;
        var frameRot = frame.Rotation;
        var local = Mathf.Rotate(new Vector2(c.X - origin.X, c.Y - origin.Y), -frameRot);
        return (local, rot - frameRot, s);
    }

    /// <summary>Bounds of a box of half extents <paramref name="half"/> turned by <paramref name="degrees"/>.</summary>
    protected static Bounds RotatedBox(Vector2 center, Vector2 half, float degrees)
    {
        var (sin, cos) = MathF.SinCos(degrees * Mathf.Deg2Rad);
        var e = new Vector2(MathF.Abs(cos) * half.X + MathF.Abs(sin) * half.Y, MathF.Abs(sin) * half.X + MathF.Abs(cos) * half.Y);
        return new Bounds(center, 2 * e);
    }
}

/// <summary>Where a shape sits in its body's frame: centre, angle in radians, absolute scale.</summary>
internal readonly record struct ShapePlacement(Vector2 Center, float Angle, Vector2 Scale);
