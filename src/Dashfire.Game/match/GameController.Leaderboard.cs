using System.Globalization;
using Dashfire.Engine;

namespace Dashfire.Game;

public sealed partial class GameController
{
    /// <summary>Keeps <see cref="players"/> sorted by score (stably), fills the board of the mode, and names the leader.</summary>
    public void UpdateLeaderboard()
    {
        if (EndScreenMenu is not { ActiveSelf: true } && IsCaptureTheFlag && BlueFlag is not null && RedFlag is not null)
            TeamBoard();
        if (IsDeathMatch) DeathMatchBoard();
        TakeLeader();
    }

    /// <summary>
    /// The leader is the first of the sorted list, with that player's own score: a score kept
    /// from an old leader who has left would announce a 0-point player as the new leader.
    /// </summary>
    private void TakeLeader()
    {
        if (players.Count == 0) return;
        leaderName = players[0].username;
        leaderScore = players[0].score;
    }

    private void SortPlayers()
    {
        players.RemoveAll(static p => p is null || p.IsRemoved);
        // Insertion sort: stable, so ties keep last frame's order, and it allocates nothing.
        for (var i = 1; i < players.Count; i++)
        {
            var p = players[i];
            var j = i - 1;
            while (j >= 0 && players[j].score < p.score)
            {
                players[j + 1] = players[j];
                j--;
            }
            players[j + 1] = p;
        }
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    // What each row shows, so a frame in which nothing changed builds no strings.
    private readonly Dictionary<Text, (string? Name, int Number)> shown = new(ReferenceEqualityComparer.Instance);

    private void Show(Text label, int rank, string? name)
    {
        if (shown.TryGetValue(label, out var was) && ReferenceEquals(was.Name, name) && was.Number == rank) return;
        shown[label] = (name, rank);
        label.Value = N(rank) + " : " + name;
    }

    private void ShowScore(Text label, int score)
    {
        if (shown.TryGetValue(label, out var was) && was.Name == "#" && was.Number == score) return;
        shown[label] = ("#", score);
        label.Value = N(score);
    }

    private void Clear(Text label)
    {
        if (shown.TryGetValue(label, out var was) && was.Name is null && was.Number == int.MinValue) return;
        shown[label] = (null, int.MinValue);
        label.Value = "";
    }

    private void DeathMatchBoard()
    {
        redTeamText?.Transform.Parent?.GameObject.SetActive(false);
        blueTeamText?.Transform.Parent?.GameObject.SetActive(false);
        SortPlayers();
        for (var i = 0; i < leaderboardTexts.Length; i++)
        {
            if (leaderboardTexts[i] is not { } name) continue;
            if (i < players.Count) Show(name, i + 1, players[i].username);
            else Clear(name);
        }
        for (var i = 0; i < scoreboardTexts.Length; i++)
        {
            if (scoreboardTexts[i] is not { } score) continue;
            if (i < players.Count) ShowScore(score, players[i].score);
            else Clear(score);
        }
    }
}
