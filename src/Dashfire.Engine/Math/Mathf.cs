/*
 * Stateless float helpers for clamping, blending, stepping and rotating, used by code such as
 * Transform and Color.
 */
namespace Dashfire.Engine;

/// <summary>Float helpers with the game's conventions: lerp clamps t to [0, 1].</summary>
public static class Mathf
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>a + (b − a) × (3t² − 2t³), with t as given.</summary>
    public static float SmoothStep(float a, float b, float t) => a + (b - a) * (3f * t * t - 2f * t * t * t);

    /// <summary>
    /// Never overshoots: from 0 towards 10 by 3 gives 3, and from 9 it gives exactly 10.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static System.Numerics.Vector2 Rotate(System.Numerics.Vector2 v, float degrees)
    {
        // Skips the trigonometry and returns unrotated vectors unchanged.
        if (degrees == 0f) return v;
        var r = degrees * Deg2Rad;
        var (s, c) = MathF.SinCos(r);
        // Positive angles turn +x towards +y, so (1, 0) by 90 degrees gives about (0, 1).
        return new System.Numerics.Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}
