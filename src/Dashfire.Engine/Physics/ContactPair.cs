using System.Numerics;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Dashfire.Engine;

internal enum ContactPhase : byte { Enter, Stay, Exit }

/// <summary>
/// Two colliders that touch, as seen across steps. Pooled: each holds the two reused
/// <see cref="Collision"/> views, one for each side.
/// </summary>
internal sealed class ContactPair
{
    public Collider A = null!, B = null!;
    public long Key;
    public long SeenStep, BornStep;
    public bool IsTrigger;
    public ContactPhase Phase;
    /// <summary>Contact normal from A toward B.</summary>
    public Vector2 Normal, Point;
    public readonly Collision ForA = new(), ForB = new();
    /// <summary>The fixtures and geometry the normal and point were last worked out from.</summary>
    public Fixture? MeasuredA, MeasuredB;
    public ContactGeometry Measured;

    public void Init(Collider a, Collider b, long key, long step)
    {
        A = a; B = b; Key = key;
        SeenStep = BornStep = step;
        IsTrigger = a.IsTrigger || b.IsTrigger;
        Phase = ContactPhase.Enter;
        Normal = Point = Vector2.Zero;
        MeasuredA = MeasuredB = null;
        ForA.Collider = b; ForA.OtherCollider = a;
        ForB.Collider = a; ForB.OtherCollider = b;
        ForA.RelativeVelocity = ForB.RelativeVelocity = Vector2.Zero;
    }

    public void Clear()
    {
        A = B = null!;
        MeasuredA = MeasuredB = null;
        ForA.Collider = ForA.OtherCollider = ForB.Collider = ForB.OtherCollider = null!;
    }
}

/// <summary>
/// Everything a contact's world normal and points are worked out from: its manifold's geometry,
/// both bodies' poses and both shapes' radii. The same bits give the same answer, so a pair whose
/// contact and bodies did not change (a pile at rest) is not worked out again.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct ContactGeometry
{
    private int type, count;
    private AVec localNormal, localPoint, point0, point1;
    private AetherTransform xfA, xfB;
    private float radiusA, radiusB;

    public static ContactGeometry Of(Contact c)
    {
        ref var m = ref c.Manifold;
        var g = new ContactGeometry
        {
            type = (int)m.Type,
            count = m.PointCount,
            localNormal = m.LocalNormal,
            localPoint = m.LocalPoint,
            point0 = m.Points[0].LocalPoint,
            point1 = m.Points[1].LocalPoint,
            radiusA = c.FixtureA.Shape.Radius,
            radiusB = c.FixtureB.Shape.Radius,
        };
        c.FixtureA.Body.GetTransform(out g.xfA);
        c.FixtureB.Body.GetTransform(out g.xfB);
        return g;
    }

    public readonly bool SameAs(in ContactGeometry other)
        => MemoryMarshal.AsBytes(new ReadOnlySpan<ContactGeometry>(in this)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<ContactGeometry>(in other)));
}
