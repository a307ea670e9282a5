namespace Dashfire.Engine;

/// <summary>A sprite stretched over the element (or a flat colour when there is none).</summary>
public class Image : Graphic
{
    public Sprite? Sprite { get; set; }
    /// <summary>Fit the sprite inside the rectangle keeping its proportions.</summary>
    public bool PreserveAspect { get; set; }
}
