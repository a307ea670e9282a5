/*
 * Derives edges, hit tests and overlaps from a stored corner and size, in y-up canvas units or
 * y-down view pixels alike.
 */
using System.Numerics;

namespace Dashfire.Engine;

/// <summary>An axis-aligned rectangle: its corner with the smallest coordinates and its size.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>
    /// The far edges are excluded, so an empty rectangle contains no point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;

    public Rect Intersect(Rect o)
    {
        var x = MathF.Max(X, o.X);
        var y = MathF.Max(Y, o.Y);
        // Clamping at 0 makes disjoint spans empty: 0 to 10 against 20 to 30 gives x 20, width 0.
        return new Rect(x, y, MathF.Max(0, MathF.Min(XMax, o.XMax) - x), MathF.Max(0, MathF.Min(YMax, o.YMax) - y));
    }

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}
