using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>The ground test of bodies and flags: three rays straight down, from the point and either side of it.</summary>
internal static class GroundProbe
{
    private static readonly Vector2 Down = new(0, -1);

    /// <summary>Whether any of the three rays meets the mask; asked of the physics layer in one walk.</summary>
    public static bool Hits(PhysicsWorld physics, Vector3 at, float sideOffset, float length, LayerMask mask)
    {
        Span<Vector2> from = [new(at.X, at.Y), new(at.X - sideOffset, at.Y), new(at.X + sideOffset, at.Y)];
        return physics.RaycastAny(from, Down, length, mask);
    }
}
