/*
 * Fills a MatchFixture with players of known scores, calls UpdateLeaderboard and reads the labels.
 * A tick comes before the call whenever players were added or destroyed, so that the controller's
 * list is up to date; a changed score needs none. Death match uses one ranking over six rows,
 * capture the flag splits the six rows between the teams.
 */
namespace Dashfire.Game.Tests.Match;

public class LeaderboardTests
{
    [Fact]
    public void Death_match_rows_rank_by_score_and_keep_ties_in_registration_order()
    {
        using var m = new MatchFixture();
        m.AddPlayer("A", 100);
        m.AddPlayer("B", 250);
        m.AddPlayer("C", 100);
        m.Tick();
        m.Controller.UpdateLeaderboard();

        // A and C tie at 100 and A was added first, so A takes rank 2. Rows beyond the last player
        // are blank.
        Assert.Equal(["1 : B", "2 : A", "3 : C", "", "", ""], m.Controller.leaderboardTexts.Select(t => t.Value));
        Assert.Equal(["250", "100", "100", "", "", ""], m.Controller.scoreboardTexts.Select(t => t.Value));
        Assert.Equal(("B", 250), (m.Controller.leaderName, m.Controller.leaderScore));
        Assert.False(m.Controller.redTeamText!.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_player_who_equals_the_one_above_keeps_its_row_and_leavers_drop_out()
    {
        using var m = new MatchFixture();
        var a = m.AddPlayer("A", 200);
        var b = m.AddPlayer("B", 100);
        m.Tick();
        m.Controller.UpdateLeaderboard();
        // B draws level at 200, but only a higher score overtakes.
        b.score = 200;
        m.Controller.UpdateLeaderboard();
        Assert.Equal("1 : A", m.Controller.leaderboardTexts[0].Value);

        using (m.Game.Enter()) Dashfire.Engine.Component.Destroy(a.GameObject);
        m.Tick();
        m.Controller.UpdateLeaderboard();
        // B moves up to rank 1 and its old row is cleared, not left with the old name.
        Assert.Equal(["1 : B", ""], m.Controller.leaderboardTexts.Take(2).Select(t => t.Value));
    }

    [Fact]
    public void All_zero_scores_name_the_first_player_and_leave_the_leader_score_at_zero()
    {
        using var m = new MatchFixture();
        m.AddPlayer("First");
        m.AddPlayer("Second");
        m.Tick();
        m.Controller.UpdateLeaderboard();
        // With no points at all a leader is still named, simply the first in the list.
        Assert.Equal(("First", 0), (m.Controller.leaderName, m.Controller.leaderScore));
    }

    [Fact]
    public void The_team_board_puts_red_from_row_0_and_blue_from_row_3_with_the_flag_scores()
    {
        using var m = new MatchFixture(GameModes.CaptureTheFlag);
        using (m.Game.Enter())
        {
            m.Controller.RedFlag = m.Game.CreateObject("RedBase").AddComponent<FlagController>();
            m.Controller.BlueFlag = m.Game.CreateObject("BlueBase").AddComponent<FlagController>();
        }
        m.Controller.RedFlag!.score = 2;
        m.Controller.BlueFlag!.score = 1;
        m.AddPlayer("r1", 50, Teams.RED);
        m.AddPlayer("b1", 70, Teams.BLUE);
        m.AddPlayer("r2", 90, Teams.RED);
        m.AddPlayer("b2", 10, Teams.BLUE);
        m.Tick();
        m.Controller.UpdateLeaderboard();

        // Each team counts its ranks from 0 and is sorted on its own: r2 with 90 comes before r1
        // with 50. The third row of each half stays blank.
        Assert.Equal(["0 : r2", "1 : r1", "", "0 : b1", "1 : b2", ""], m.Controller.TeamLeaderboardTexts.Select(t => t.Value));
        Assert.Equal(["90", "50", "", "70", "10", ""], m.Controller.TeamScoreboardTexts.Select(t => t.Value));
        Assert.Equal(("2", "1"), (m.Controller.redTeamText!.Value, m.Controller.blueTeamText!.Value));
    }
}
