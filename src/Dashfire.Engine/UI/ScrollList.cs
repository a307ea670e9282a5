using System.Numerics;

namespace Dashfire.Engine;

/// <summary>
/// A vertical list that scrolls: the children of <see cref="Content"/> are stacked from the top in
/// this element's rectangle (each keeps its height), and the wheel or a drag moves them. What lies
/// outside the rectangle is not drawn and takes no pointer.
/// </summary>
public sealed class ScrollList : Component
{
    private float scroll;

    public RectTransform? Content { get; set; }
    public float Spacing { get; set; } = 8f;
    public float Padding { get; set; } = 8f;
    /// <summary>Canvas units moved by one wheel notch.</summary>
    public float WheelStep { get; set; } = 80f;

    /// <summary>How far the content is scrolled down, in canvas units, from 0 to <see cref="MaxScroll"/>.</summary>
    public float ScrollPosition
    {
        get => scroll;
        set => scroll = Mathf.Clamp(value, 0, MaxScroll);
    }

    public float ContentHeight { get; private set; }
    public float MaxScroll => MathF.Max(0, ContentHeight - (GetComponent<RectTransform>()?.CanvasRect.Height ?? 0));

    public void ScrollBy(float units) => ScrollPosition = scroll + units;

    protected internal override void LateUpdate() => Arrange();

    /// <summary>Stacks the content's active children and places the content at the scroll position.</summary>
    public void Arrange()
    {
        if (Content is null) return;
        var y = Padding;
        var t = Content.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } rt) continue;
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.AnchoredPosition = new Vector2(0, -y);
            rt.SizeDelta = new Vector2(-2 * Padding, rt.SizeDelta.Y);
            y += rt.SizeDelta.Y + Spacing;
        }
        ContentHeight = y - Spacing + Padding;
        Content.AnchorMin = new Vector2(0, 1);
        Content.AnchorMax = new Vector2(1, 1);
        Content.Pivot = new Vector2(0.5f, 1);
        Content.SizeDelta = new Vector2(0, ContentHeight);
        scroll = Mathf.Clamp(scroll, 0, MaxScroll);
        Content.AnchoredPosition = new Vector2(0, scroll);
    }
}
