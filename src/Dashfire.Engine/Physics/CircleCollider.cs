/*
 * Turns one radius into world bounds and a single Aether circle, both scaled on demand, while a
 * new radius bumps the shape version through ShapeChanged.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using Vector2 = System.Numerics.Vector2;

namespace Dashfire.Engine;

/// <summary>A circle of <see cref="Radius"/> around the offset; it scales by the larger scale axis.</summary>
public sealed class CircleCollider : Collider
{
    private float radius = 0.5f;

    public float Radius { get => radius; set { radius = value; ShapeChanged(); } }

    public override Bounds Bounds
    {
        get
        {
            var (c, _, s) = WorldPlacement();
            // Radius 0.5 at scale (2, 3) gives 1.5, so a 3 by 3 box; rotation cannot alter it.
            var r = radius * MathF.Max(s.X, s.Y);
            return new Bounds(c, new Vector2(2 * r, 2 * r));
        }
    }

    internal override void CreateFixtures(Body body, in ShapePlacement at, List<Fixture> into)
    {
        // The floor keeps a zero radius or scale from producing an empty circle.
        var r = MathF.Max(radius * MathF.Max(at.Scale.X, at.Scale.Y), PhysicsWorld.MinExtent);
        into.Add(body.CreateFixture(new CircleShape(r, 1f) { Position = at.Center.ToAether() }));
    }
}
