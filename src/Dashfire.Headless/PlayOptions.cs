/*
 * Turns the typed text of a play command into one checked record, or into a message saying what to
 * correct. PlayCommand.Run calls Parse before it builds the game and prints the message with Usage
 * when the result is null.
 */
using Dashfire.Game;

namespace Dashfire.Headless;

/// <summary>What a scripted player is asked to do, checked before anything runs.</summary>
internal sealed record PlayOptions(string Name, string? Host, int? Port, string? Create, string? Map, string? Mode, string? Join, bool Quick,
    int Players, float? Seconds, int Seed, string? Report, string? Settings)
{
    public const string Usage = "play --name NAME [--server HOST:PORT] (--create ROOM --map M --mode MODE | --join ROOM | --quick) [--players N] [--seconds S] [--seed S] [--report FILE]";

    /// <summary>
    /// Checks run in order and the first that fails sets problem and returns null, so one fault is
    /// reported at a time. On success problem is empty.
    /// </summary>
    public static PlayOptions? Parse(CommandLine o, out string problem)
    {
        problem = "";
        if (o.Get("name") is not { } name || string.IsNullOrWhiteSpace(name)) { problem = "--name takes the player's name"; return null; }
        // Counts the ways into a room: --create A --quick makes 2 and none makes 0, and both are
        // refused.
        var ways = (o.Has("create") ? 1 : 0) + (o.Has("join") ? 1 : 0) + (o.Has("quick") ? 1 : 0);
        if (ways != 1) { problem = "give exactly one of --create ROOM, --join ROOM or --quick"; return null; }
        if (o.Has("create") && (o.Get("create") is not { Length: > 0 } || o.Get("map") is null || o.Get("mode") is null)) { problem = "--create takes a room name and needs --map and --mode"; return null; }
        if (o.Has("join") && o.Get("join") is not { Length: > 0 }) { problem = "--join takes a room code"; return null; }
        // Checked whenever typed, even with --join or --quick, which do not use it.
        if (o.Get("mode") is { } mode && !MatchLauncher.ModeNames.Contains(mode)) { problem = $"unknown mode '{mode}' (one of: {string.Join(", ", MatchLauncher.ModeNames)})"; return null; }
        if (o.Get("map") is { } map && !MatchLauncher.MapNames.Contains(map)) { problem = $"unknown map '{map}' (one of: {string.Join(", ", MatchLauncher.MapNames)})"; return null; }
        if (!o.TryInt("players", 1, out var players) || players is < 1 or > 6) { problem = "--players takes 1 to 6"; return null; }
        var seed = o.Seed;
        // Stays null when not typed, which leaves the match's clock alone.
        float? seconds = null;
        if (o.Has("seconds"))
        {
            if (!o.TryFloat("seconds", 0, out var s) || s <= 0) { problem = "--seconds takes a positive number"; return null; }
            seconds = s;
        }
        string? host = null;
        int? port = null;
        if (o.Get("server") is { } server)
        {
            // Splits at the last colon: "localhost:47777" gives "localhost" and "47777". No colon
            // (-1) or an empty host (0) is refused before the text is sliced.
            var colon = server.LastIndexOf(':');
            if (colon <= 0 || !ServerAddress.TryParse(server[..colon], server[(colon + 1)..], out var p, out var why)) { problem = "--server takes HOST:PORT" + (colon > 0 ? $" ({ServerAddress.Problem(server[..colon], server[(colon + 1)..])})" : ""); return null; }
            host = server[..colon];
            port = p;
        }
        // Options not typed stay null, and Run relies on that: a null Host or Port leaves the
        // stored setting as it is.
        return new PlayOptions(name, host, port, o.Get("create"), o.Get("map"), o.Get("mode"), o.Get("join"), o.Has("quick"), players, seconds, seed, o.Get("report"), o.Get("settings"));
    }
}
