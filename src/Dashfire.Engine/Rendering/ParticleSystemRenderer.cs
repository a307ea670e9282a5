namespace Dashfire.Engine;

/// <summary>Draws the particles of the particle system on the same object.</summary>
public sealed class ParticleSystemRenderer : Renderer
{
    /// <summary>The picture of one particle; none draws a filled square.</summary>
    public Sprite? Sprite { get; set; }
}
