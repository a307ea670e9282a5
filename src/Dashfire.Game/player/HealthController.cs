using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>The heart display of the local player: full and empty hearts, as many as the body has.</summary>
public sealed class HealthController : Component
{
    public int health;
    public int numHearts;
    public SpriteRenderer[] hearts = [];
    public Sprite? fullHeart;
    public Sprite? emptyHeart;

    protected override void Update() => SlotDisplay.Show(hearts, health, numHearts, fullHeart, emptyHeart);
}

/// <summary>A row of images of which the first few are full and the rest empty, the surplus hidden.</summary>
internal static class SlotDisplay
{
    public static void Show(SpriteRenderer[] images, int full, int shown, Sprite? fullSprite, Sprite? emptySprite)
    {
        for (var i = 0; i < images.Length; i++)
        {
            var image = images[i];
            if (image is null) continue;
            image.Sprite = i < full ? fullSprite : emptySprite;
            image.Enabled = i < shown;
        }
    }
}
