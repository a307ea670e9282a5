using System.Runtime.CompilerServices;
using Dashfire.Engine;

namespace Dashfire.Game;

public sealed partial class GameController
{
    private readonly List<PlayerManager> red = new(), blue = new();

    /// <summary>
    /// What a team board label shows: the red row and the blue row that share it (a blue row is
    /// written after a red one in the same label).
    /// </summary>
    private readonly record struct TeamRow(bool HasRed, string? RedName, int Red, bool HasBlue, string? BlueName, int Blue)
    {
        // The names are the players' own strings (or the one empty literal), as on the Death Match board.
        public bool Equals(TeamRow other)
            => HasRed == other.HasRed && Red == other.Red && HasBlue == other.HasBlue && Blue == other.Blue
               && ReferenceEquals(RedName, other.RedName) && ReferenceEquals(BlueName, other.BlueName);

        public override int GetHashCode()
            => HashCode.Combine(HasRed, RuntimeHelpers.GetHashCode(RedName), Red, HasBlue, RuntimeHelpers.GetHashCode(BlueName), Blue);
    }

    // One place per label of the board (the two team totals, then the name rows, then the score
    // rows), so a frame in which nothing changed looks nothing up.
    private ShownLabel<TeamRow>[] teamShown = [];

    private void TeamBoard()
    {
        redTeamText?.Transform.Parent?.GameObject.SetActive(true);
        blueTeamText?.Transform.Parent?.GameObject.SetActive(true);
        var names = TeamLeaderboardTexts.Length;
        if (teamShown.Length != 2 + names + TeamScoreboardTexts.Length)
            teamShown = new ShownLabel<TeamRow>[2 + names + TeamScoreboardTexts.Length];
        if (blueTeamText is not null) ShowTeamRow(0, blueTeamText, new TeamRow(true, null, BlueFlag!.score, false, null, 0));
        if (redTeamText is not null) ShowTeamRow(1, redTeamText, new TeamRow(true, null, RedFlag!.score, false, null, 0));
        SortPlayers();
        red.Clear();
        blue.Clear();
        foreach (var p in players)
        {
            if (p.MyTeam == Teams.RED) red.Add(p);
            else if (p.MyTeam == Teams.BLUE) blue.Add(p);
        }
        // Rows 0-2 are red's, 3-5 blue's; a label is only rebuilt when what it shows changed.
        for (var i = 0; i < TeamLeaderboardTexts.Length; i++)
            if (TeamLeaderboardTexts[i] is { } name) ShowTeamRow(2 + i, name, RowAt(i, names: true));
        for (var i = 0; i < TeamScoreboardTexts.Length; i++)
            if (TeamScoreboardTexts[i] is { } score) ShowTeamRow(2 + names + i, score, RowAt(i, names: false));
    }

    private TeamRow RowAt(int at, bool names)
    {
        var hasRed = at < red.Count;
        var b = at - 3;
        var hasBlue = b >= 0 && b < blue.Count;
        return new TeamRow(
            hasRed, hasRed && names ? red[at].username ?? "" : null, hasRed ? (names ? at : red[at].score) : 0,
            hasBlue, hasBlue && names ? blue[b].username ?? "" : null, hasBlue ? (names ? b : blue[b].score) : 0);
    }

    private void ShowTeamRow(int place, Text label, TeamRow row)
    {
        ref var shown = ref teamShown[place];
        if (!shown.Holds(label, row)) shown.Write(label, row, Part(row.HasRed, row.RedName, row.Red) + Part(row.HasBlue, row.BlueName, row.Blue));
    }

    private static string Part(bool present, string? name, int number)
        => !present ? "" : name is null ? N(number) : N(number) + " : " + name;
}
