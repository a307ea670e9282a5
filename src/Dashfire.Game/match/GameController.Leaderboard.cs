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

    // One place per label of the board (the name rows, then the score rows), as the team board
    // keeps its own: a frame in which nothing changed builds no strings and looks nothing up. A
    // label someone else wrote to since is written again.
    private (Text? Label, string? Name, int Number, string? Written)[] boardShown = [];

    private void Show(int place, Text label, int rank, string? name)
    {
        if (!Shows(place, label, name, rank)) Write(place, label, name, rank, N(rank) + " : " + name);
    }

    private void ShowScore(int place, Text label, int score)
    {
        if (!Shows(place, label, "#", score)) Write(place, label, "#", score, N(score));
    }

    private void Clear(int place, Text label)
    {
        if (!Shows(place, label, null, int.MinValue)) Write(place, label, null, int.MinValue, "");
    }

    private bool Shows(int place, Text label, string? name, int number)
    {
        ref var was = ref boardShown[place];
        return ReferenceEquals(was.Label, label) && ReferenceEquals(was.Name, name) && was.Number == number
            && ReferenceEquals(label.Value, was.Written);
    }

    private void Write(int place, Text label, string? name, int number, string text)
    {
        label.Value = text;
        boardShown[place] = (label, name, number, label.Value);
    }

    private void DeathMatchBoard()
    {
        redTeamText?.Transform.Parent?.GameObject.SetActive(false);
        blueTeamText?.Transform.Parent?.GameObject.SetActive(false);
        SortPlayers();
        var names = leaderboardTexts.Length;
        if (boardShown.Length != names + scoreboardTexts.Length)
            boardShown = new (Text?, string?, int, string?)[names + scoreboardTexts.Length];
        for (var i = 0; i < names; i++)
        {
            if (leaderboardTexts[i] is not { } name) continue;
            if (i < players.Count) Show(i, name, i + 1, players[i].username);
            else Clear(i, name);
        }
        for (var i = 0; i < scoreboardTexts.Length; i++)
        {
            if (scoreboardTexts[i] is not { } score) continue;
            if (i < players.Count) ShowScore(names + i, score, players[i].score);
            else Clear(names + i, score);
        }
    }
}
