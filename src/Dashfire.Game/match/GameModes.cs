namespace Dashfire.Game;

/// <summary>A game mode the menus offer; its name goes into the room property "Mode".</summary>
public sealed class GameModes
{
    public const string DeathMatch = "Death Match";
    public const string CaptureTheFlag = "Capture the Flag";

    public string name = "";
    /// <summary>Whether choosing it in the selector is remembered in the settings store.</summary>
    public bool available;
}
