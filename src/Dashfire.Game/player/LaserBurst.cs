using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>A laser weapon's short-lived killing trigger; its animation ends it through <see cref="DestroySelf"/>.</summary>
public sealed class LaserBurst : Component
{
    public GameObject? Fater;

    public void DestroySelf() => Destroy(GameObject);
}
