using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>The bullet display of the local player: loaded and spent bullets of the weapon in hand.</summary>
public sealed class AmmoController : Component
{
    public int bullets;
    public int numBullet;
    public SpriteRenderer[] ammoImages = [];
    public Sprite? fullbullet;
    public Sprite? emptybullet;

    protected override void Update() => SlotDisplay.Show(ammoImages, bullets, numBullet, fullbullet, emptybullet);
}
