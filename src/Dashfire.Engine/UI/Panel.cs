namespace Dashfire.Engine;

/// <summary>
/// A backdrop for a group of controls: a dark, see-through rectangle unless coloured otherwise.
/// A modal panel is a screen of its own: while it is the front one, keyboard and gamepad focus
/// stay among its controls, and Escape or B runs its <see cref="onBack"/>.
/// </summary>
public sealed class Panel : Image
{
    public Panel() => Color = new Color(0.08f, 0.1f, 0.16f, 0.82f);

    public bool Modal { get; set; }
    /// <summary>What going back one panel does from here (hide this panel, leave a room...).</summary>
    public EventList onBack = new();
}
