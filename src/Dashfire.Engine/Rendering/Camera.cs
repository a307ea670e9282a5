using System.Numerics;

namespace Dashfire.Engine;

/// <summary>
/// An orthographic view of the world centred on its object. <see cref="OrthographicSize"/> is half
/// the view's height in world units; the width follows the view's aspect.
/// </summary>
public sealed class Camera : Component
{
    public float OrthographicSize = 5f;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>With several cameras the one of the highest depth draws the world.</summary>
    public int Depth;

    /// <summary>The camera that draws the world: the active one of the highest depth, or null.</summary>
    public static Camera? Main(GameInstance game) => Main(game, new List<Camera>());

    /// <summary>The same, gathering into <paramref name="scratch"/>, for callers that ask every frame without allocating.</summary>
    public static Camera? Main(GameInstance game, List<Camera> scratch)
    {
        scratch.Clear();
        game.Scene.FindObjectsOfType(scratch);
        Camera? best = null;
        foreach (var c in scratch)
            if (c.IsActiveAndEnabled && (best is null || c.Depth > best.Depth)) best = c;
        scratch.Clear();
        return best;
    }

    /// <summary>World units per pixel of a view of the given height.</summary>
    public float UnitsPerPixel(float screenHeight) => screenHeight > 0 ? OrthographicSize * 2f / screenHeight : 0f;

    /// <summary>A world point in pixels of the view, from its top-left, y down.</summary>
    public Vector2 WorldToScreen(Vector3 world, Vector2 screen)
    {
        var ppu = screen.Y / (OrthographicSize * 2f);
        var c = Transform.Position;
        return new Vector2(screen.X / 2f + (world.X - c.X) * ppu, screen.Y / 2f - (world.Y - c.Y) * ppu);
    }

    public Vector3 ScreenToWorld(Vector2 pixel, Vector2 screen)
    {
        var upp = UnitsPerPixel(screen.Y);
        var c = Transform.Position;
        return new Vector3(c.X + (pixel.X - screen.X / 2f) * upp, c.Y - (pixel.Y - screen.Y / 2f) * upp, 0f);
    }
}
