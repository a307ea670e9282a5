namespace Dashfire.Game;

/// <summary>Power-up figures carried as designer data; nothing reads or writes them.</summary>
public sealed class Powerup
{
    public int maxBullet;
    public float reloadTime;
    public float moveSpeed;
    public float power;
}
