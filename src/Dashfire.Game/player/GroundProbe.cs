using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>The ground test of bodies and flags: three rays straight down, from the point and either side of it.</summary>
internal static class GroundProbe
{
    private static readonly Vector2 Down = new(0, -1);

    public static bool Hits(PhysicsWorld physics, Vector3 at, float sideOffset, float length, LayerMask mask)
        => physics.Raycast(new Vector2(at.X, at.Y), Down, length, mask)
            || physics.Raycast(new Vector2(at.X - sideOffset, at.Y), Down, length, mask)
            || physics.Raycast(new Vector2(at.X + sideOffset, at.Y), Down, length, mask);
}
