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
        if (players.Count > 0)
        {
            leaderName = players[0].username;
            if (players[0].score >= 1) leaderScore = players[0].score;
        }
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
        foreach (var t in leaderboardTexts) if (t is not null) t.Value = "";
        foreach (var t in scoreboardTexts) if (t is not null) t.Value = "";
        for (var i = 0; i < players.Count; i++)
        {
            if (i < leaderboardTexts.Length && leaderboardTexts[i] is { } name) name.Value = N(i + 1) + " : " + players[i].username;
            if (i < scoreboardTexts.Length && scoreboardTexts[i] is { } score) score.Value = N(players[i].score);
        }
    }
}
