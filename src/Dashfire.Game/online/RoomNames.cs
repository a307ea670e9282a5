using System.Globalization;

namespace Dashfire.Game;

/// <summary>Room names as players type them: upper case, spaces gone ("my room" is MYROOM).</summary>
public static class RoomNames
{
    public static string Normalize(string typed)
        => typed.ToUpper(CultureInfo.CurrentCulture).Replace(" ", "", StringComparison.Ordinal);

    /// <summary>A random room of the quick-join form, ROOM0 to ROOM9998.</summary>
    public static string Random(Engine.GameRandom random, string prefix)
        => Normalize(prefix + random.Range(0, 9999).ToString(CultureInfo.InvariantCulture));
}
