using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>Turns a swipe direction name into a dash-shot of the local player's body.</summary>
public sealed class SwipeDetection : Component
{
    public PlayerPhysics? Player;

    /// <summary>Degrees clockwise from straight up; names compare exactly.</summary>
    public static float? AngleOf(string name) => name switch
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

    public void DashOnSwipe(string x)
    {
        if (AngleOf(x) is { } angle) Player?.PressDash(angle);
    }
}
