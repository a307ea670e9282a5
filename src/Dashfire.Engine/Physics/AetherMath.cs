using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Dashfire.Engine;

/// <summary>Conversions between our vectors and Aether's; nothing outside Physics/ sees Aether types.</summary>
internal static class AetherMath
{
    public static AVec ToAether(this Vector2 v) => new(v.X, v.Y);
    public static Vector2 ToNumerics(this AVec v) => new(v.X, v.Y);
    public static Vector2 XY(this System.Numerics.Vector3 v) => new(v.X, v.Y);
}
