using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// The death match board's pass over its rows costs a lookup per label; a pass that changed
/// nothing is remembered with all it read, and while all of that is the same (and no row has
/// been shown since), the next pass would change nothing either and is skipped.
/// </summary>
public sealed partial class GameController
{
    private int quietAt = -1;
    private Text?[] quietNames = [], quietScores = [];
    private Text?[]? quietNamesOf, quietScoresOf;
    private readonly List<(PlayerManager Player, string? Name, int Score)> quietPlayers = new();

    private bool StillQuiet()
    {
        if (quietAt != shownChanges || !ReferenceEquals(quietNamesOf, leaderboardTexts) || !ReferenceEquals(quietScoresOf, scoreboardTexts)
            || !Same(quietNames, leaderboardTexts) || !Same(quietScores, scoreboardTexts) || quietPlayers.Count != players.Count)
            return false;
        for (var i = 0; i < players.Count; i++)
        {
            var (p, name, score) = quietPlayers[i];
            if (!ReferenceEquals(p, players[i]) || !ReferenceEquals(name, p.username) || score != p.score) return false;
        }
        return true;
    }

    private void RememberQuiet()
    {
        quietAt = shownChanges;
        (quietNamesOf, quietScoresOf) = (leaderboardTexts, scoreboardTexts);
        Keep(ref quietNames, leaderboardTexts);
        Keep(ref quietScores, scoreboardTexts);
        quietPlayers.Clear();
        foreach (var p in players) quietPlayers.Add((p, p.username, p.score));
    }

    private static bool Same(Text?[] kept, Text?[] now)
    {
        if (kept.Length != now.Length) return false;
        for (var i = 0; i < now.Length; i++)
            if (!ReferenceEquals(kept[i], now[i])) return false;
        return true;
    }

    private static void Keep(ref Text?[] kept, Text?[] now)
    {
        if (kept.Length != now.Length) kept = new Text?[now.Length];
        Array.Copy(now, kept, now.Length);
    }
}
