using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Dashfire.Engine;

public enum CapsuleDirection { Vertical, Horizontal }

/// <summary>
/// A rectangle with round ends: <see cref="Size"/> is the whole extent, the ends' radius is half
/// the short side. When the long side is not longer than the short one it is a circle.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector2 size = new(0.5f, 1f);
    private CapsuleDirection direction = CapsuleDirection.Vertical;

    public Vector2 Size { get => size; set { size = value; ShapeChanged(); } }
    public CapsuleDirection Direction { get => direction; set { direction = value; ShapeChanged(); } }

    public override Bounds Bounds
    {
        get
        {
            var (c, rot, s) = WorldPlacement();
            var (radius, halfLength) = Measure(size * s);
            var axis = Mathf.Rotate(direction == CapsuleDirection.Vertical ? Vector2.UnitY : Vector2.UnitX, rot) * halfLength;
            var e = Vector2.Abs(axis) + new Vector2(radius);
            return new Bounds(c, 2 * e);
        }
    }

    /// <summary>Radius of the round ends and half the length of the straight part between their centres.</summary>
    private (float Radius, float HalfLength) Measure(Vector2 scaled)
    {
        var (across, along) = direction == CapsuleDirection.Vertical ? (scaled.X, scaled.Y) : (scaled.Y, scaled.X);
        var radius = MathF.Max(across * 0.5f, PhysicsWorld.MinExtent);
        return (radius, MathF.Max(along * 0.5f - radius, 0f));
    }

    internal override void CreateFixtures(Body body, in ShapePlacement at, List<Fixture> into)
    {
        var (radius, halfLength) = Measure(size * at.Scale);
        var center = at.Center.ToAether();
        if (halfLength <= PhysicsWorld.MinExtent)
        {
            into.Add(body.CreateFixture(new CircleShape(radius, 1f) { Position = center }));
            return;
        }
        var angle = direction == CapsuleDirection.Vertical ? at.Angle : at.Angle + MathF.PI / 2f;
        var (sin, cos) = MathF.SinCos(angle);
        var axis = new nkast.Aether.Physics2D.Common.Vector2(-sin * halfLength, cos * halfLength);
        into.Add(body.CreateFixture(new PolygonShape(PolygonTools.CreateRectangle(radius, halfLength, center, angle), 1f)));
        into.Add(body.CreateFixture(new CircleShape(radius, 1f) { Position = center + axis }));
        into.Add(body.CreateFixture(new CircleShape(radius, 1f) { Position = center - axis }));
    }
}
