using System.Globalization;
using System.Runtime.CompilerServices;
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

    /// <summary>What a Death Match board label shows: a name ("#" for a score, null for an empty row) and a number.</summary>
    private readonly record struct BoardRow(string? Name, int Number)
    {
        // The names are the players' own strings: the same one, or a change.
        public bool Equals(BoardRow other) => ReferenceEquals(Name, other.Name) && Number == other.Number;
        public override int GetHashCode() => HashCode.Combine(RuntimeHelpers.GetHashCode(Name), Number);
    }

    // One place per label of the board (the name rows, then the score rows), as the team board
    // keeps its own.
    private ShownLabel<BoardRow>[] boardShown = [];

    private void Show(int place, Text label, int rank, string? name)
    {
        ref var shown = ref boardShown[place];
        var row = new BoardRow(name, rank);
        if (!shown.Holds(label, row)) shown.Write(label, row, N(rank) + " : " + name);
    }

    private void ShowScore(int place, Text label, int score)
    {
        ref var shown = ref boardShown[place];
        var row = new BoardRow("#", score);
        if (!shown.Holds(label, row)) shown.Write(label, row, N(score));
    }

    private void Clear(int place, Text label)
    {
        ref var shown = ref boardShown[place];
        var row = new BoardRow(null, int.MinValue);
        if (!shown.Holds(label, row)) shown.Write(label, row, "");
    }

    private void DeathMatchBoard()
    {
        redTeamText?.Transform.Parent?.GameObject.SetActive(false);
        blueTeamText?.Transform.Parent?.GameObject.SetActive(false);
        SortPlayers();
        var names = leaderboardTexts.Length;
        if (boardShown.Length != names + scoreboardTexts.Length)
            boardShown = new ShownLabel<BoardRow>[names + scoreboardTexts.Length];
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
