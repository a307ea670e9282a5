namespace Dashfire.Engine;

/// <summary>Something a canvas draws in its element's rectangle, tinted by its colour.</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the element catches the pointer (and so keeps a press from being a swipe).</summary>
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Multiplied into <see cref="Color"/> when drawn; buttons set it by their state.</summary>
    public Color Tint { get; set; } = Color.White;

    public Color DrawColor => new(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A);
    public RectTransform? RectTransform => GetComponent<RectTransform>();
}
