namespace Dashfire.Engine;

/// <summary>
/// A control the pointer can use. It tints its target graphic by state: normal, hovered,
/// pressed, or not interactable.
/// </summary>
public abstract class Selectable : Component
{
    public bool Interactable { get; set; } = true;
    /// <summary>The graphic tinted by state; the one on this object when not set.</summary>
    public Graphic? TargetGraphic { get; set; }
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.9f, 0.9f, 0.9f);
    public Color PressedColor { get; set; } = new(0.7f, 0.7f, 0.7f);
    public Color DisabledColor { get; set; } = new(0.55f, 0.55f, 0.55f, 0.5f);

    public bool IsHovered => UIInput.Of(Game).Hovered == this;
    public bool IsPressed => UIInput.Of(Game).Pressed == this;
    /// <summary>Whether the keyboard or gamepad focus is on this control.</summary>
    public bool IsSelected => UIInput.Of(Game) is { KeyboardActive: true } ui && ui.Selected == this;

    /// <summary>The tint of the current state; the keyboard focus lights a control as hovering does.</summary>
    public Color StateColor => !Interactable ? DisabledColor : IsPressed && IsHovered ? PressedColor : IsHovered || IsSelected ? HighlightedColor : NormalColor;

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void LateUpdate()
    {
        if (TargetGraphic is { } g) g.Tint = StateColor;
    }

    /// <summary>A press and release on this control, while it is interactable.</summary>
    protected internal abstract void OnClick();

    /// <summary>Called when a press on this control begins.</summary>
    protected internal virtual void OnPress() { }
}
