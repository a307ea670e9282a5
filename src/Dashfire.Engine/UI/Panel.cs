namespace Dashfire.Engine;

/// <summary>A backdrop for a group of controls: a dark, see-through rectangle unless coloured otherwise.</summary>
public sealed class Panel : Image
{
    public Panel() => Color = new Color(0.08f, 0.1f, 0.16f, 0.82f);
}
