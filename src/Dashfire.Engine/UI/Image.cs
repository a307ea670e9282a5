namespace Dashfire.Engine;

/// <summary>A sprite stretched over the element (or a flat colour when there is none).</summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    /// <summary>Fit the sprite inside the rectangle keeping its proportions.</summary>
    public bool PreserveAspect { get; set; }
    /// <summary>Sprite pixels at each edge kept unstretched (a frame's corners and sides); 0 stretches the whole sprite.</summary>
    public int Border { get; set; }
    /// <summary>Canvas units one border pixel takes.</summary>
    public float BorderScale { get; set; } = 3f;
}
