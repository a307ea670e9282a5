namespace Dashfire.Game;

/// <summary>Keys of the room properties by which the menus hand a match its settings.</summary>
public static class RoomProps
{
    /// <summary>string: a <see cref="GameModes"/> name.</summary>
    public const string Mode = "Mode";
    /// <summary>string: a <see cref="Maps"/> name.</summary>
    public const string Map = "Map";
    /// <summary>bool, always true: only quick-join rooms carry it.</summary>
    public const string Bots = "Bots";
    /// <summary>int: -1 when the waiting room opens, then the number of bots added.</summary>
    public const string BotCount = "BotCount";
    /// <summary>string[10]: the generated bot names.</summary>
    public const string BotNames = "BotNames";

    /// <summary>The properties the lobby lists with each room.</summary>
    public static readonly string[] LobbyVisible = [Mode, Map, Bots];
}

/// <summary>Keys of a participant's player properties.</summary>
public static class PlayerProps
{
    /// <summary>bool: the participant pressed ready in the waiting room.</summary>
    public const string Ready = "Ready";
}
