using System.Numerics;

namespace Dashfire.Engine;

/// <summary>
/// The root of a screen-space user interface. Its controls are laid out in units of a reference
/// view (1920x1080 by default) and scaled to the real view, so the layout keeps its look at any
/// window size. Canvases of a higher <see cref="SortingOrder"/> draw on top.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth = 1920f;
    public float ReferenceHeight = 1080f;
    /// <summary>0 scales with the view's width, 1 with its height, between blends the two.</summary>
    public float MatchWidthOrHeight = 0.5f;
    public int SortingOrder;
    /// <summary>The camera this canvas is shown with; while it is set but off, the canvas is hidden (a removed camera counts as none).</summary>
    public Camera? RenderCamera;

    protected internal override void Awake() => UIInput.Of(Game);

    /// <summary>View pixels per canvas unit.</summary>
    public float Scale => ScaleFor(Input.ScreenSize);

    public float ScaleFor(Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0) return 1f;
        var w = MathF.Log2(screen.X / ReferenceWidth);
        var h = MathF.Log2(screen.Y / ReferenceHeight);
        return MathF.Pow(2f, w + (h - w) * Mathf.Clamp01(MatchWidthOrHeight));
    }

    /// <summary>The whole canvas in canvas units, origin bottom-left, y up.</summary>
    public Rect CanvasRect
    {
        get
        {
            var s = Scale;
            return new Rect(0, 0, Input.ScreenSize.X / s, Input.ScreenSize.Y / s);
        }
    }

    /// <summary>Whether the host draws this canvas and it takes the pointer.</summary>
    public bool IsShown => IsActiveAndEnabled && (RenderCamera is null || RenderCamera.IsRemoved || RenderCamera.IsActiveAndEnabled);

    /// <summary>A rectangle in canvas units as view pixels, from the top-left, y down.</summary>
    public Rect ToScreen(Rect canvasRect)
    {
        var s = Scale;
        return new Rect(canvasRect.X * s, Input.ScreenSize.Y - canvasRect.YMax * s, canvasRect.Width * s, canvasRect.Height * s);
    }
}
