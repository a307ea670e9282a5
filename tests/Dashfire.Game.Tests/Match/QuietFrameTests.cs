/*
 * Tests the two sides of skipping needless label writes. Board builds a small match whose board
 * has already been drawn once; a test then makes one named change, runs UpdateLeaderboard and
 * compares all the labels, joined into one string. Some changes touch the players and others only
 * the labels, since a label can be wrong although no score has moved. The remaining tests let the
 * board or the whole match settle and then require a hundred further passes to allocate not a
 * single byte.
 */
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Match;

/// <summary>
/// Per-frame code writes a label only when what it shows changed: every change must still
/// reach the screen, and a frame in which nothing changed builds no strings at all.
/// </summary>
public class QuietFrameTests
{
    /// <summary>
    /// The caller owns the returned fixture and has to dispose it. The board is drawn once here, so
    /// later changes meet a writer that has already shown these values.
    /// </summary>
    private static (MatchFixture M, PlayerManager R1, PlayerManager B1, PlayerManager B2) Board()
    {
        var m = new MatchFixture(GameModes.CaptureTheFlag);
        using (m.Game.Enter())
        {
            m.Controller.RedFlag = m.Game.CreateObject("RedBase").AddComponent<FlagController>();
            m.Controller.BlueFlag = m.Game.CreateObject("BlueBase").AddComponent<FlagController>();
        }
        var r1 = m.AddPlayer("r1", 50, Teams.RED);
        var b1 = m.AddPlayer("b1", 70, Teams.BLUE);
        var b2 = m.AddPlayer("b2", 10, Teams.BLUE);
        m.Tick();
        m.Controller.UpdateLeaderboard();
        return (m, r1, b1, b2);
    }

    /// <summary>
    /// Joins names, scores and team scores with bars, so an empty row shows as nothing between two
    /// bars: "50|||70|10|" is red's 50 with two blank rows, then blue's 70 and 10 with one.
    /// </summary>
    private static string Shown(GameController gc)
        => string.Join("|", gc.TeamLeaderboardTexts.Select(t => t.Value)) + " / "
            + string.Join("|", gc.TeamScoreboardTexts.Select(t => t.Value)) + " / "
            + gc.redTeamText!.Value + "-" + gc.blueTeamText!.Value;

    public static TheoryData<string, string> Changes => new()
    {
        { "nothing", "0 : r1|||0 : b1|1 : b2| / 50|||70|10| / 0-0" },
        { "a score", "0 : r1|||0 : b1|1 : b2| / 55|||70|10| / 0-0" },
        { "an overtake", "0 : r1|||0 : b2|1 : b1| / 50|||80|70| / 0-0" },
        { "a capture", "0 : r1|||0 : b1|1 : b2| / 50|||70|10| / 1-0" },
        { "a rename", "0 : ace|||0 : b1|1 : b2| / 50|||70|10| / 0-0" },
        { "a team change", "0 : r1|1 : b2||0 : b1|| / 50|10||70|| / 0-0" },
        { "a leaver", "0 : r1|||0 : b1|| / 50|||70|| / 0-0" },
        { "a label written by someone else", "0 : r1|||0 : b1|1 : b2| / 50|||70|10| / 0-0" },
        { "a label replaced by a new one", "0 : r1|||0 : b1|1 : b2| / 50|||70|10| / 0-0" },
        { "two rows swapping their labels", "0 : r1|||0 : b1|1 : b2| / 50|||70|10| / 0-0" },
    };

    /// <summary>The changes to the players that both boards must show; false for any other change.</summary>
    private static bool PlayerChange(MatchFixture m, PlayerManager r1, PlayerManager b2, string change)
    {
        // The return value tells the caller whether the change was handled, so that its own switch
        // runs only for the others.
        switch (change)
        {
            case "a score": r1.score = 55; return true;
            case "an overtake": b2.score = 80; return true;
            case "a rename": r1.username = "ace"; return true;
            case "a leaver":
                using (m.Game.Enter()) Component.Destroy(b2.GameObject);
                // The destroyed player leaves the controller's list only with a tick; the other
                // changes are seen without one.
                m.Tick();
                return true;
            default: return false;
        }
    }

    [Theory, MemberData(nameof(Changes))]
    public void Every_change_reaches_the_board(string change, string expected)
    {
        var (m, r1, b1, b2) = Board();
        using (m)
        {
            if (!PlayerChange(m, r1, b2, change))
            switch (change)
            {
                case "a capture": m.Controller.RedFlag!.score = 1; break;
                // b2 brings its 10 points along and becomes red's second row, and its old blue row
                // must go blank.
                case "a team change": b2.MyTeam = Teams.RED; break;
                case "a label written by someone else":
                    // The score is still 50, so comparing scores alone would leave the question
                    // mark standing.
                    m.Controller.TeamScoreboardTexts[0].Value = "?";
                    m.Controller.redTeamText!.Value = "?";
                    break;
                case "a label replaced by a new one":
                    // The new label replaces the one that showed 70. The value has not changed,
                    // but this label has never been given it.
                    using (m.Game.Enter()) m.Controller.TeamScoreboardTexts[3] = MatchFixture.Label(m.Controller.GameObject, "Fresh");
                    break;
                case "two rows swapping their labels":
                    // After the swap row 0 holds the label reading "0 : b1" and row 3 the one
                    // reading "0 : r1". Remembering texts by row number would leave both wrong.
                    var texts = m.Controller.TeamLeaderboardTexts;
                    (texts[0], texts[3]) = (texts[3], texts[0]);
                    break;
            }
            m.Controller.UpdateLeaderboard();
            Assert.Equal(expected, Shown(m.Controller));
        }
    }

    private static string ShownDeathMatch(GameController gc)
        => string.Join("|", gc.leaderboardTexts.Select(t => t.Value)) + " / " + string.Join("|", gc.scoreboardTexts.Select(t => t.Value));

    public static TheoryData<string, string> DeathMatchChanges => new()
    {
        { "nothing", "1 : b1|2 : r1|3 : b2||| / 70|50|10|||" },
        { "a score", "1 : b1|2 : r1|3 : b2||| / 70|55|10|||" },
        { "an overtake", "1 : b2|2 : b1|3 : r1||| / 80|70|50|||" },
        { "a rename", "1 : b1|2 : ace|3 : b2||| / 70|50|10|||" },
        { "a leaver", "1 : b1|2 : r1|||| / 70|50||||" },
        { "a label written by someone else", "1 : b1|2 : r1|3 : b2||| / 70|50|10|||" },
        { "a label replaced by a new one", "1 : b1|2 : r1|3 : b2||| / 70|50|10|||" },
        { "a round on the team board in between", "1 : b1|2 : r1|3 : b2||| / 70|50|10|||" },
        { "one label for a name and a score", "70|2 : r1|3 : b2||| / 70|50|10|||" },
    };

    /// <summary>After a pass that changed nothing the next may be skipped: only while truly nothing changed.</summary>
    [Theory, MemberData(nameof(DeathMatchChanges))]
    public void Every_change_reaches_the_death_match_board_after_a_quiet_frame(string change, string expected)
    {
        var (m, r1, _, b2) = Board();
        using (m)
        {
            var gc = m.Controller;
            // Board starts in capture the flag, so the mode is switched here and the death match
            // labels are filled by the passes below.
            var deathMatch = new GameModes { name = GameModes.DeathMatch, available = true };
            gc.CurrentMode = deathMatch;
            // Done before the first pass, so that the shared label is there from the start. The
            // score is written after the name, which is why both lists are expected to read 70 in
            // row 0.
            if (change == "one label for a name and a score") gc.scoreboardTexts[0] = gc.leaderboardTexts[0];
            gc.UpdateLeaderboard();
            // The first pass writes the labels and the second finds nothing to do; only then is
            // the board in the state where a pass might be skipped.
            gc.UpdateLeaderboard();
            if (!PlayerChange(m, r1, b2, change))
            switch (change)
            {
                case "a label written by someone else":
                    gc.leaderboardTexts[1].Value = "?";
                    // Row 4 has no player. A blank row must be restored like a filled one.
                    gc.scoreboardTexts[4].Value = "?";
                    break;
                case "a label replaced by a new one":
                    using (m.Game.Enter()) gc.scoreboardTexts[1] = MatchFixture.Label(gc.GameObject, "Fresh");
                    break;
                case "a round on the team board in between":
                    gc.CurrentMode = new GameModes { name = GameModes.CaptureTheFlag, available = true };
                    // The team pass comes between two death match passes with the same players and
                    // scores. The labels are blanked meanwhile, so the death match board must be
                    // written again in full when its mode returns.
                    gc.UpdateLeaderboard();
                    foreach (var t in gc.leaderboardTexts.Concat(gc.scoreboardTexts)) t.Value = "";
                    gc.CurrentMode = deathMatch;
                    break;
                case "one label for a name and a score":
                    // Both rows write it every pass, the score last; someone else's text goes.
                    gc.leaderboardTexts[0].Value = "?";
                    break;
            }
            gc.UpdateLeaderboard();
            Assert.Equal(expected, ShownDeathMatch(gc));
        }
    }

    [Theory]
    [InlineData(GameModes.CaptureTheFlag)]
    [InlineData(GameModes.DeathMatch)]
    public void A_frame_in_which_nothing_changed_allocates_nothing(string mode)
    {
        var (m, _, _, _) = Board();
        using (m)
        {
            m.Controller.CurrentMode = new GameModes { name = mode, available = true };
            // Two passes settle the board after the change of mode, so that first writes are not
            // counted below.
            m.Controller.UpdateLeaderboard();
            m.Controller.UpdateLeaderboard();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++) m.Controller.UpdateLeaderboard();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }

    [Fact]
    public void Team_players_and_the_announcer_allocate_nothing_in_a_quiet_frame()
    {
        var (m, r1, _, _) = Board();
        using (m)
        {
            using (m.Game.Enter())
            {
                // Both teams' points are put in; the ticks must reduce the list to the one of r1's
                // own team.
                r1.SpawnPoints.Add(m.Game.CreateObject("RED"));
                r1.SpawnPoints.Add(m.Game.CreateObject("BLUE"));
                r1.usernameText = MatchFixture.Label(r1.GameObject, "Tag");
                Announcer.Announce("KILL!!", "KILL +100", 10, null);
            }
            // The settled results are checked before measuring. A zero then means that the work
            // was done and is not repeated, not that it never ran.
            for (var i = 0; i < 3; i++) m.Tick();
            Assert.Equal(["RED"], r1.SpawnPoints.Select(p => p.Name));
            Assert.Equal(("r1", "KILL +100\nStreak +10"), (r1.usernameText!.Value, m.Announcer.ScoreAdderShadow!.Value));

            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++) m.Tick();
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
    }
}
