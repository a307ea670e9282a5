/*
 * Plays matches to the real end screen with a chosen score and checks what it stores and displays.
 * Stored values are seeded before the match starts, since the end screen compares the score with
 * them or adds to them; the checks then read both the settings and the labels.
 */
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Menus;

/// <summary>The end screen of the real "Game" scene: score, high-score check, money credit, leaderboard.</summary>
public class EndScreenTests
{
    /// <summary>
    /// The comparison is strict and made against the stored value itself: 0 does not beat 0, but it
    /// does beat a stored -1.
    /// </summary>
    [Theory]
    [InlineData(300, 300, false)]   // equal is no new high score
    [InlineData(300, 301, true)]
    [InlineData(0, 0, false)]
    [InlineData(-1, 0, true)]
    public void The_high_score_is_announced_and_stored_only_when_beaten(int stored, int score, bool beaten)
    {
        using var f = new EndScreenFixture(before: s => s.SetInt(StoreKeys.HighScore, stored));
        f.PlayToEnd(score);

        Assert.Equal(beaten ? score : stored, f.Game.Settings.GetInt(StoreKeys.HighScore));
        Assert.Equal(beaten, f.Game.Log.Contains("ANNOUNCING HIGH SCORE!!"));
        if (beaten)
        {
            Assert.Equal("HIGH SCORE!!", f.Label("Canvas/Announcer/Style"));
            Assert.Equal("YOU SCORED " + score, f.Label("Canvas/Announcer/ScoreAdder"));
        }
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), f.Label("Canvas/EndScreen/FinalScore"));
    }

    [Fact]
    public void A_match_with_score_0_credits_nothing_but_still_shows_the_leaderboard_on_the_end_screen()
    {
        using var f = new EndScreenFixture(money: 42);
        f.PlayToEnd(0);

        Assert.Equal(42, f.Money);
        Assert.Equal("42", f.Label("Canvas/EndScreen/Stats/Money"));
        var board = f.Shown("Canvas/EndScreen/Board");
        Assert.NotNull(board);
        Assert.Contains("LEADERBOARD", board!.Transform.Find("Title")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal(0, f.Game.Log.ExceptionCount);
    }

    [Fact]
    public void The_end_screen_credits_the_score_once_and_keeps_it_across_a_restart()
    {
        using var settings = new TempSettings();
        using (var f = new EndScreenFixture(settings.Path, before: s => s.SetInt(StoreKeys.Money, 10)))
        {
            f.PlayToEnd(250);
            // Two more seconds run about 120 further frames, so a credit repeated on later frames
            // would push the money past 10 + 250 = 260.
            f.Seconds(2f);
            Assert.Equal(260, f.Money);
            Assert.Equal("260", f.Label("Canvas/EndScreen/Stats/Money"));
        }
        // The first game was disposed with its block, so the 260 found here can only come from the
        // settings file.
        using var again = new EndScreenFixture(settings.Path);
        Assert.Equal(260, again.Money);
    }
}
