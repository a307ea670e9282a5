using System.Globalization;
using Dashfire.Engine;

namespace Dashfire.Game;

public sealed partial class GameController
{
    private readonly List<PlayerManager> red = new(), blue = new();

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
    private readonly Dictionary<Text, (string? Name, int Number)> shown = new();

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

    private void TeamBoard()
    {
        redTeamText?.Transform.Parent?.GameObject.SetActive(true);
        blueTeamText?.Transform.Parent?.GameObject.SetActive(true);
        if (blueTeamText is not null) blueTeamText.Value = N(BlueFlag!.score);
        if (redTeamText is not null) redTeamText.Value = N(RedFlag!.score);
        SortPlayers();
        red.Clear();
        blue.Clear();
        foreach (var p in players)
        {
            if (p.MyTeam == Teams.RED) red.Add(p);
            else if (p.MyTeam == Teams.BLUE) blue.Add(p);
        }
        foreach (var t in TeamLeaderboardTexts) if (t is not null) t.Value = "";
        foreach (var t in TeamScoreboardTexts) if (t is not null) t.Value = "";
        shown.Clear();
        for (var i = 0; i < red.Count; i++)
        {
            if (i < TeamLeaderboardTexts.Length && TeamLeaderboardTexts[i] is { } name) name.Value = N(i) + " : " + red[i].username;
            if (i < TeamScoreboardTexts.Length && TeamScoreboardTexts[i] is { } score) score.Value = N(red[i].score);
        }
        for (var j = 0; j < blue.Count; j++)
        {
            var at = 3 + j;
            if (at < TeamLeaderboardTexts.Length && TeamLeaderboardTexts[at] is { } name) name.Value += N(j) + " : " + blue[j].username;
            if (at < TeamScoreboardTexts.Length && TeamScoreboardTexts[at] is { } score) score.Value += N(blue[j].score);
        }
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
