/*
 * Checks how a scoring action becomes points, a longer streak and an on-screen caption.
 * IncreaseScore only records pending values on the player manager; the next tick adds them to
 * score and killStreak, clears them and, for a human, fills the announcer's two texts. Tests
 * therefore always tick between acting and asserting.
 */
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Player;

public class ScoreTests
{
    /// <summary>
    /// Points are the style's base plus 10 for each kill already in the streak: an aerial kill at
    /// streak 2 gives 200 + 20 = 220. The style line follows the streak for the kills listed,
    /// except the forced suicide, while flag actions leave the streak alone. A flag return earns
    /// nothing, not even the streak bonus.
    /// </summary>
    public static TheoryData<int, KillStyle, int, int, string, string> Table => new()
    {
        // streak before, style -> points, streak added, style line, score line (with the streak line)
        { 0, KillStyle.Kill, 100, 1, "KILL!!", "KILL +100" },
        { 1, KillStyle.Kill, 110, 1, "KILL!!", "KILL +100\nStreak +10" },
        { 2, KillStyle.AerialKill, 220, 1, "DOUBLE KILL!!", "AERIAL KILL +200\nStreak +20" },
        { 3, KillStyle.DownwardsKill, 180, 1, "TRIPLE KILL!!", "OVERHEAD KILL +150\nStreak +30" },
        { 4, KillStyle.Kill, 140, 1, "COMBO KILL!!", "KILL +100\nStreak +40" },
        { 5, KillStyle.Kill, 150, 1, "RAMPAGE!!!!", "KILL +100\nStreak +50" },
        { 6, KillStyle.ForcedSuicide, 110, 1, "EJECTED!!", "Environmental Kill +50\nStreak +60" },
        { 3, KillStyle.FlagCapture, 100, 0, "FLAG CAPTURED!!", "Flag Capture +100\nStreak +30" },
        { 3, KillStyle.FlagReturn, 0, 0, "FLAG RETURNED!!", "" },
    };

    [Theory, MemberData(nameof(Table))]
    public void A_scoring_action_adds_points_after_the_frame_and_is_announced_to_its_owner(
        int streak, KillStyle style, int points, int streakAdded, string styleLine, string scoreLine)
    {
        using var m = new MatchFixture();
        // Starts from 500 so the test can tell adding points from overwriting the score.
        var p = m.AddPlayer("Ace", score: 500);
        m.Tick();
        p.killStreak = streak;
        p.IncreaseScore(p.actor!.GetComponent<PlayerPhysics>()!, style);
        m.Tick();

        Assert.Equal(500 + points, p.score);
        Assert.Equal(streak + streakAdded, p.killStreak);
        Assert.Equal(styleLine, m.Announcer.Style!.Value);
        Assert.Equal(scoreLine, m.Announcer.ScoreAdder!.Value);
        // Pending points must be emptied once paid, or the next frame would pay them again.
        Assert.Equal(0, p.addToScore);
    }

    [Fact]
    public void A_first_kill_made_late_in_the_frame_is_announced_with_the_points_it_earned_and_no_streak_line()
    {
        using var m = new MatchFixture();
        // The killer's manager runs its frame before the victim's body dies in the same frame, so
        // the caption comes a frame later, after the streak went up.
        var killer = m.AddPlayer("Ace");
        var victim = m.AddPlayer("Dummy");
        m.Tick();
        var body = victim.actor!.GetComponent<PlayerPhysics>()!;
        body.alive = true;
        // Kira and a KiraTime still running name who gets the credit when health reaches zero.
        body.Kira = killer.actor!.GetComponent<PlayerPhysics>();
        body.KiraTime = 1f;
        // Keeps the killer clear of the victim: less than 1 unit apart horizontally would count as
        // DownwardsKill, worth 150.
        killer.actor!.Transform.Position = new System.Numerics.Vector3(-3, 0, 0);
        body.health = 0;
        m.Tick();
        m.Tick();

        Assert.Equal(100, killer.score);
        Assert.Equal(1, killer.killStreak);
        Assert.Equal("KILL!!", m.Announcer.Style!.Value);
        Assert.Equal("KILL +100", m.Announcer.ScoreAdder!.Value);
    }

    [Fact]
    public void A_scorer_is_credited_once_per_frame_and_bots_never_announce()
    {
        using var m = new MatchFixture();
        var bot = m.AddPlayer("Botty", bot: true);
        m.Tick();
        var body = bot.actor!.GetComponent<PlayerPhysics>()!;
        bot.IncreaseScore(body, KillStyle.Kill);
        // Ignored, since the first call already claimed this frame: the total is 100, not 300.
        bot.IncreaseScore(body, KillStyle.AerialKill);
        m.Tick();
        Assert.Equal(100, bot.score);
        Assert.Equal("", m.Announcer.Style!.Value);
    }

    [Fact]
    public void Score_and_streak_never_go_below_zero()
    {
        using var m = new MatchFixture();
        var p = m.AddPlayer("Neg");
        m.Tick();
        p.addToScore = -50;
        p.addToKillStreak = -3;
        m.Tick();
        Assert.Equal((0, 0), (p.score, p.killStreak));
    }
}
