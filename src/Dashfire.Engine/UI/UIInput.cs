using System.Numerics;

namespace Dashfire.Engine;

/// <summary>
/// Routes the pointer, the wheel and typing to the UI of one instance, at the start of every frame:
/// hover, press and click of controls, focus of input fields, scrolling of lists, and the press and
/// release events of held controls. It also tells the swipe recogniser whether a press began on UI.
/// The keyboard and gamepad side (focus, Enter, back) is in UIInput.Navigation.cs.
/// </summary>
public sealed partial class UIInput : IFrameService
{
    private readonly List<(GameObject Obj, Rect Clip)> hits = new();
    private readonly List<Canvas> canvases = new();
    private static readonly Comparison<Canvas> ByOrder = static (a, b) => a.SortingOrder.CompareTo(b.SortingOrder);
    private PointerEvents? heldEvents;
    private ScrollList? dragged;
    private Vector2 lastPointer;

    private UIInput() { }

    /// <summary>The instance's UI input, made and installed on first use.</summary>
    public static UIInput Of(GameInstance game)
    {
        if (game.GetService<UIInput>() is { } existing) return existing;
        var ui = new UIInput();
        game.SetService(ui);
        game.AddFrameService(ui);
        return ui;
    }

    public Selectable? Hovered { get; private set; }
    public Selectable? Pressed { get; private set; }
    public InputField? Focused { get; private set; }
    /// <summary>True from a press that began over a UI element until the next press.</summary>
    public bool PressBeganOnControl { get; private set; }

    public void Poll(GameInstance game)
    {
        var input = game.Input;
        var pos = input.PointerPosition;
        Forget();
        // With no window nobody sees hovering: a pointer that neither moved nor pressed needs no hit test.
        var idle = game.Application.IsHeadless && pos == lastPointer && !input.PointerDown && !input.PointerUp && !input.PointerHeld && input.ScrollDelta == 0;
        if (idle)
        {
            Navigate(game);
            return;
        }
        var hit = HitTest(game, pos);
        Hovered = hit?.GetComponentInParent<Selectable>();

        if (input.PointerDown) Press(hit, pos);
        if (input.PointerHeld && dragged is { } list && pos != lastPointer)
        {
            if (list.GetComponentInParent<Canvas>() is { } c) list.ScrollBy((lastPointer.Y - pos.Y) / c.Scale);
        }
        lastPointer = pos;
        if (input.PointerUp) Release();
        if (input.ScrollDelta != 0 && hit?.GetComponentInParent<ScrollList>() is { } wheelList)
            wheelList.ScrollBy(-input.ScrollDelta * wheelList.WheelStep);
        Navigate(game);
    }

    private void Press(GameObject? hit, Vector2 pos)
    {
        PressBeganOnControl = hit is not null;
        Pressed = Hovered;
        dragged = hit?.GetComponentInParent<ScrollList>();
        var field = Pressed as InputField;
        if (Focused is not null && Focused != field) Focused.EndEdit();
        Focused = field is { Interactable: true } ? field : null;
        // The pointer takes over: the focus ring goes, and a pressed control is where the keys go on from.
        KeyboardActive = false;
        if (Pressed is { Interactable: true }) Selected = Pressed;
        if (Pressed is { Interactable: true } p) p.OnPress();
        heldEvents = hit?.GetComponentInParent<PointerEvents>();
        if (heldEvents is { IsActiveAndEnabled: true } e) e.onPointerDown.Invoke();
        lastPointer = pos;
    }

    private void Release()
    {
        if (Pressed is { Interactable: true, IsActiveAndEnabled: true } p && Hovered == p) p.OnClick();
        if (heldEvents is { IsRemoved: false } e) e.onPointerUp.Invoke();
        Pressed = null;
        heldEvents = null;
        dragged = null;
    }

    /// <summary>Drops controls that were removed or hidden since the last frame.</summary>
    private void Forget()
    {
        if (Pressed is { IsActiveAndEnabled: false }) Pressed = null;
        if (Focused is { IsActiveAndEnabled: false }) Focused = null;
        if (Selected is { IsActiveAndEnabled: false } or { Interactable: false }) Selected = null;
        if (dragged is { IsActiveAndEnabled: false }) dragged = null;
    }

    /// <summary>The top-most element under a point of the view: the last drawn of the top canvas.</summary>
    public GameObject? HitTest(GameInstance game, Vector2 point)
    {
        canvases.Clear();
        game.Scene.FindObjectsOfType(canvases);
        canvases.Sort(ByOrder);
        for (var i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (!canvas.IsShown) continue;
            hits.Clear();
            var full = new Rect(0, 0, game.Input.ScreenSize.X, game.Input.ScreenSize.Y);
            Collect(canvas.GameObject, point, full);
            if (hits.Count > 0) return hits[^1].Obj;
        }
        return null;
    }

    private void Collect(GameObject obj, Vector2 point, Rect clip)
    {
        if (!obj.ActiveInHierarchy) return;
        var rt = obj.GetComponent<RectTransform>();
        if (rt is not null)
        {
            var rect = rt.ScreenRect;
            if (obj.GetComponent<ScrollList>() is { IsActiveAndEnabled: true }) clip = clip.Intersect(rect);
            if (clip.Contains(point) && rect.Contains(point) && Catches(obj)) hits.Add((obj, clip));
        }
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject, point, clip);
    }

    private static bool Catches(GameObject obj)
    {
        foreach (var c in obj.Components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is Graphic { RaycastTarget: true } or Selectable or ScrollList or PointerEvents) return true;
        }
        return false;
    }
}
