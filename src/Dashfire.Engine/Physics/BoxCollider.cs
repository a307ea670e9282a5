/*
 * Supplies a box's world bounds and its physics fixture from one size, halved in both because the
 * helpers take half extents.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Dashfire.Engine;

/// <summary>A rectangle of <see cref="Size"/> around the offset, turned with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector2 size = Vector2.One;

    /// <summary>
    /// Each assignment reports a shape change, even when the value is the same.
    /// </summary>
    public Vector2 Size { get => size; set { size = value; ShapeChanged(); } }

    public override Bounds Bounds
    {
        get
        {
            var (c, rot, s) = WorldPlacement();
            return RotatedBox(c, size * s * 0.5f, rot);
        }
    }

    internal override void CreateFixtures(Body body, in ShapePlacement at, List<Fixture> into)
    {
        // The floor keeps a zero size or scale from producing a degenerate polygon.
        var half = Vector2.Max(size * at.Scale * 0.5f, new Vector2(PhysicsWorld.MinExtent));
        var verts = PolygonTools.CreateRectangle(half.X, half.Y, at.Center.ToAether(), at.Angle);
        into.Add(body.CreateFixture(new PolygonShape(verts, 1f)));
    }
}
