/*
 * Drives the on-screen announcer through a match fixture, stepping time by hand and reading its
 * two opacities and its text. Announce is static and finds the announcer through the entered game,
 * so the calls are made inside Enter.
 */
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Feedback;

public class AnnouncerTests
{
    [Fact]
    public void The_caption_stays_a_second_then_the_style_fades_before_the_score()
    {
        using var m = new MatchFixture();
        using (m.Game.Enter()) Announcer.Announce("FIGHT!!", "KILL OR BE KILLED!", 0, null);
        var a = m.Announcer;
        // Nine steps of 0.1 make 0.9 s, just short of the second for which both lines stay opaque.
        for (var i = 0; i < 9; i++) m.Tick(0.1f);
        Assert.Equal((1f, 1f), (a.dispAlpha, a.stylAlpha));
        Assert.Equal(1f, a.Style!.Color.A);

        var sawStyleFading = false;
        for (var i = 0; i < 40; i++)
        {
            m.Tick(0.05f);
            // Samples count only while dispAlpha lies between -0.5 and 1; the flag makes the test
            // fail if no step landed there.
            if (a.dispAlpha > -0.5f && a.dispAlpha < 1f)
            {
                sawStyleFading = true;
                Assert.Equal(1f, a.stylAlpha); // the score line waits for the style line
            }
        }
        Assert.True(sawStyleFading);
        Assert.True(a.stylAlpha < 1f);
        Assert.Equal(0f, a.Style.Color.A);
        Assert.Equal("KILL OR BE KILLED!", a.ScoreAdderShadow!.Value);
        Assert.Contains("ANNOUNCING FIGHT!!", m.Game.Log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void A_new_announcement_replaces_the_old_and_restores_full_opacity()
    {
        using var m = new MatchFixture();
        using (m.Game.Enter())
        {
            Announcer.Announce("ONE", "first", 0, null);
            // Three seconds take the first caption past its hold, so the full opacity checked
            // below must have been restored.
            for (var i = 0; i < 30; i++) m.Tick(0.1f);
            Announcer.Announce("TWO", "second", 0, null);
            // No frame passes between these two calls, so the later one must win. Its streak of 2
            // adds the "Streak +2" line, which a streak of 0 leaves out.
            Announcer.Announce("THREE", "third", 2, null);
        }
        m.Tick(0.02f);
        Assert.Equal("THREE", m.Announcer.Style!.Value);
        Assert.Equal("third\nStreak +2", m.Announcer.ScoreAdder!.Value);
        Assert.Equal((1f, 1f), (m.Announcer.dispAlpha, m.Announcer.stylAlpha));
    }

    [Fact]
    public void A_second_announcer_removes_itself_and_none_means_nothing_happens()
    {
        using var m = new MatchFixture();
        GameObject extra;
        using (m.Game.Enter()) extra = m.Game.CreateObject("Another");
        using (m.Game.Enter()) extra.AddComponent<Announcer>();
        m.Tick();
        Assert.True(extra.IsDestroyed);

        // With no announcer in the game the call must return quietly, without even its log line.
        using var empty = GameTestHost.Create();
        using (empty.Enter()) Announcer.Announce("NOBODY", "", 0, null);
        Assert.Equal(0, empty.Log.PlainCount);
    }
}
