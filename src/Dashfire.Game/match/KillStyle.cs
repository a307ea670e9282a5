namespace Dashfire.Game;

/// <summary>How a kill (or a flag event) is scored and announced; travels as a 32-bit int.</summary>
public enum KillStyle
{
    Kill = 0,
    AerialKill = 1,
    DownwardsKill = 2,
    ForcedSuicide = 3,
    /// <summary>Reserved: nothing produces it.</summary>
    FlagPick = 4,
    FlagReturn = 5,
    FlagCapture = 6,
}
