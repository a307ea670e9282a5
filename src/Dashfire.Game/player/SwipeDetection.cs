using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>Turns a swipe's direction name into a dash-shot of the local player's body.</summary>
public sealed class SwipeDetection : Component
{
    public PlayerPhysics? Player;

    /// <summary>Called by the swipe recogniser with one of the eight names; names are matched exactly.</summary>
    public void DashOnSwipe(string x)
    {
        float? angle = x switch
        {
            "Up" => 0f,
            "UpRight" => 45f,
            "Right" => 90f,
            "DownRight" => 135f,
            "Down" => 180f,
            "DownLeft" => 225f,
            "Left" => 270f,
            "UpLeft" => 315f,
            _ => null,
        };
        if (angle is { } a && Player is not null) Player.PressDash(a);
    }
}
