namespace Dashfire.Game;

/// <summary>Tags the code compares, exactly and case-sensitively.</summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Bots = "Bots";
    public const string Flag = "Flag";
    public const string FlagHolder = "FlagHolder";
    public const string KillPlane = "KillPlane";
    public const string Laser = "Laser";
    public const string Powerup = "Powerup";
    public const string Spring = "Spring";
}

/// <summary>Layer names the code assigns by name; which collide is the designer's matrix.</summary>
public static class LayerNames
{
    /// <summary>The body the local participant controls.</summary>
    public const string Player = "Player";
    /// <summary>Every other body (remote players and bots).</summary>
    public const string OtherPlayer = "OtherPlayer";
    public const string BlueTeam = "BlueTeam";
    public const string RedTeam = "RedTeam";
}

/// <summary>Scene names, and the folder of templates made through the network layer.</summary>
public static class SceneNames
{
    public const string Lobby = "Lobby";
    public const string Game = "Game";
    public const string Tutorial = "Tutorial";
    /// <summary>The offline room the tutorial plays in.</summary>
    public const string TutorialRoom = "tutorial";

    /// <summary>Scene loads through the game's loaders drop every space from the name.</summary>
    public static string Normalize(string name) => name.Replace(" ", "", StringComparison.Ordinal);
}

/// <summary>Templates created through the network layer: "RelayPrefabs/NAME".</summary>
public static class RelayPrefabs
{
    public const string Folder = "RelayPrefabs";
    public const string Player = Folder + "/Player";
    public const string BlueHolder = Folder + "/BlueHolder";
    public const string RedHolder = Folder + "/RedHolder";

    public static string PathOf(string templateName) => Folder + "/" + templateName;
}
