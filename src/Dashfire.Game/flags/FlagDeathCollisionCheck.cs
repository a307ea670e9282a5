using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>Sends a flag home, silently, when the flag itself falls into a kill zone.</summary>
public sealed class FlagDeathCollisionCheck : Component
{
    public FlagController? fc;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag == Tags.KillPlane) fc?.ReturnFlag(null);
    }
}
