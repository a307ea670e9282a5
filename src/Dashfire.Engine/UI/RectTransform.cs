using System.Numerics;

namespace Dashfire.Engine;

/// <summary>
/// Where a UI element sits inside its parent element (or its canvas): anchors as fractions of the
/// parent's rectangle (from its bottom-left), a pivot as a fraction of the element, the pivot's
/// offset from the anchors, and the size beyond the anchors' span, all in canvas units.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>The canvas above this element, or null when it is not under one.</summary>
    public Canvas? Canvas => GetComponentInParent<Canvas>();

    /// <summary>This element's rectangle in canvas units, origin bottom-left, y up.</summary>
    public Rect CanvasRect
    {
        get
        {
            var parent = ParentRect();
            return Place(parent);
        }
    }

    /// <summary>This element's rectangle in view pixels, from the top-left, y down.</summary>
    public Rect ScreenRect => Canvas is { } c ? c.ToScreen(CanvasRect) : default;

    /// <summary>The rectangle this element takes inside a parent rectangle.</summary>
    public Rect Place(Rect parent)
    {
        var min = parent.Min + parent.Size * AnchorMin;
        var max = parent.Min + parent.Size * AnchorMax;
        var size = max - min + SizeDelta;
        var pivot = min + (max - min) * Pivot + AnchoredPosition;
        var corner = pivot - size * Pivot;
        return new Rect(corner.X, corner.Y, size.X, size.Y);
    }

    /// <summary>Fills the parent with no margin.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    private Rect ParentRect()
    {
        if (GetComponent<Canvas>() is { } own) return own.CanvasRect;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<Canvas>() is { } canvas) return canvas.CanvasRect;
            if (t.GameObject.GetComponent<RectTransform>() is { } rt) return rt.CanvasRect;
        }
        return new Rect(0, 0, Input.ScreenSize.X, Input.ScreenSize.Y);
    }
}
