using System.Numerics;

namespace Dashfire.Engine;

/// <summary>
/// The eight swipe names by 45° sectors around the direction, angles clockwise from straight up.
/// A direction exactly on a border between two sectors goes to the one clockwise of it.
/// </summary>
public static class SwipeDirections
{
    public static readonly IReadOnlyList<string> Names = ["Up", "UpRight", "Right", "DownRight", "Down", "DownLeft", "Left", "UpLeft"];

    /// <summary>Degrees clockwise from up, in [0, 360), of a direction with y up.</summary>
    public static float AngleOf(Vector2 direction)
    {
        var a = MathF.Atan2(direction.X, direction.Y) * Mathf.Rad2Deg;
        return a < 0 ? a + 360f : a;
    }

    /// <summary>The name of a direction with y up; null for a zero vector.</summary>
    public static string? Classify(Vector2 direction)
    {
        if (direction == Vector2.Zero) return null;
        return ClassifyAngle(Math.Atan2(direction.X, direction.Y) * (180.0 / Math.PI));
    }

    /// <summary>The name of an angle in degrees clockwise from up (any turn; negative ones too).</summary>
    public static string ClassifyAngle(double degrees)
    {
        var a = degrees % 360.0;
        if (a < 0) a += 360.0;
        var sector = (int)Math.Floor((a + 22.5) / 45.0) % 8;
        return Names[sector];
    }
}
