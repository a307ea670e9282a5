namespace Dashfire.Game;

/// <summary>The name rules by which the match finds spawn points, flag bases and map asset groups.</summary>
public static class ObjectNames
{
    /// <summary>A spawn point serves exactly the players whose team name equals its name.</summary>
    public static bool ServesTeam(string spawnPointName, Teams team) => spawnPointName == TeamName(team);

    /// <summary>A team's name as its enum spells it, without building a string for the known teams.</summary>
    public static string TeamName(Teams team) => team switch
    {
        Teams.NONE => nameof(Teams.NONE),
        Teams.REGULAR => nameof(Teams.REGULAR),
        Teams.RED => nameof(Teams.RED),
        Teams.BLUE => nameof(Teams.BLUE),
        _ => team.ToString(),
    };

    /// <summary>The team of a flag base marker: "Blue" or "Red" in its name, case-sensitive; NONE otherwise.</summary>
    public static Teams MarkerTeam(string markerName)
        => markerName.Contains("Blue", StringComparison.Ordinal) ? Teams.BLUE
            : markerName.Contains("Red", StringComparison.Ordinal) ? Teams.RED
            : Teams.NONE;

    /// <summary>The map's name then the mode's name, each without spaces, in lower case.</summary>
    public static string AssetGroupKey(string mapName, string modeName)
        => (mapName.Replace(" ", "", StringComparison.Ordinal) + modeName.Replace(" ", "", StringComparison.Ordinal)).ToLowerInvariant();
}
