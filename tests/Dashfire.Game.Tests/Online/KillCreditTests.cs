/*
 * Plays online Death Matches between Alice and Bob and checks that a kill is booked once, with the
 * same points on both machines. A fatal hit is landed either on both machines by hand or through
 * OnlineMatch.Kill on the victim's machine alone, and the match is then stepped until the score
 * has travelled. PlayerOf(on, owner) picks which machine's copy of a player is read, so one
 * player's score can be compared across machines. The last test looks at the server instead, at
 * what the room still buffers after many dashes and kills.
 */
using System.Numerics;
using Dashfire.Engine;
using static Dashfire.Game.Tests.Online.OnlineMatch;

namespace Dashfire.Game.Tests.Online;

/// <summary>One kill, one score, on every machine: two humans in a real online Death Match.</summary>
public sealed class KillCreditTests
{
    /// <summary>
    /// The whole message must match, so a caption such as "KILL +100" is not counted as the style
    /// "KILL!!".
    /// </summary>
    private static int Announced(GameInstance g, string style)
        => g.Log.Entries.Count(e => e.Message == "ANNOUNCING " + style);

    /// <summary>
    /// Both machines see Bob's body take the fatal hit (each simulates every projectile), as in a
    /// real match; only Bob's machine, which owns him, may score it.
    /// </summary>
    [Theory]
    [InlineData(false, false, 100, "KILL!!", "KILL +100")]
    [InlineData(false, true, 50, "EJECTED!!", "Environmental Kill +50")]
    [InlineData(true, false, 100, "KILL!!", "KILL +100")]
    public void A_kill_seen_on_both_machines_scores_once_everywhere_and_is_announced_once_on_the_killers_screen(
        bool udp, bool killZone, int points, string style, string caption)
    {
        using var match = new OnlineMatch(GameModes.DeathMatch, udp: udp, nicks: ["Alice", "Bob"]);
        var (alice, bob) = (match.Games[0], match.Games[1]);
        match.Step(30);
        var spot = Body(PlayerOf(alice, alice)).Transform.Position; // a spawn point, on the ground

        // The hit lands on both machines before either is stepped, so a machine that scored a
        // victim it does not own would count the kill twice, 200 instead of 100.
        foreach (var g in match.Games)
            using (g.Enter())
            {
                var killer = Body(PlayerOf(g, alice));
                var victim = Body(PlayerOf(g, bob));
                killer.Transform.Position = spot;
                victim.Transform.Position = spot + new Vector3(2, 0, 0);
                if (killZone)
                {
                    // The small hit comes first because the death that follows names no killer:
                    // the 50 points can reach Alice only through that earlier hit.
                    victim.GetHurt(killer.Transform, 1);
                    victim.DieWithoutKiller();
                }
                else victim.GetHurt(killer.Transform, victim.health);
            }
        match.Until(() => PlayerOf(alice, alice).score == points && PlayerOf(bob, alice).score == points, "both screens show the kill");
        // Another second of play gives a late second credit or announcement time to arrive before
        // the exact counts below.
        match.Step(60);

        Assert.Equal(points, PlayerOf(alice, alice).score);
        Assert.Equal(points, PlayerOf(bob, alice).score);
        Assert.Equal(0, PlayerOf(alice, bob).score);
        Assert.Equal(0, PlayerOf(bob, bob).score);
        Assert.Equal(1, PlayerOf(alice, alice).killStreak);
        Assert.Equal(1, Announced(alice, style));
        Assert.Equal(0, Announced(bob, style));
        // The first kill earns no streak bonus, and its caption shows none.
        Assert.Contains(alice.Log.Entries, e => e.Message == "ANNOUNCING " + style);
        var announcer = alice.Scene.FindObjectOfType<Announcer>()!;
        Assert.Equal(caption, announcer.ScoreAdder!.Value);
    }

    [Fact]
    public void Two_kills_by_the_same_player_score_its_streak_on_every_screen()
    {
        using var match = new OnlineMatch(GameModes.DeathMatch, nicks: ["Alice", "Bob"]);
        var (alice, bob) = (match.Games[0], match.Games[1]);
        // Until calls this only when it times out, to add the last eight log messages of each
        // machine and Bob's state to the error.
        match.Describe = () => string.Join(" | ", match.Games.Select(g => string.Join(",", g.Log.Entries.Select(e => e.Message).TakeLast(8)))) + $" {PlayerOf(alice, alice).score} {PlayerOf(bob, alice).score} {Body(PlayerOf(bob, bob)).alive} {Body(PlayerOf(bob, bob)).health} {Body(PlayerOf(bob, bob)).Transform.Position}";
        match.Step(30);
        for (var kill = 1; kill <= 2; kill++)
        {
            Kill(bob, alice);
            // The second kill in a row earns 100 plus a streak bonus of 10, so the total goes from
            // 100 to 210.
            var expected = kill == 1 ? 100 : 210;
            match.Until(() => PlayerOf(bob, alice).score == expected, $"kill {kill} shows on Bob's screen");
            // Bob must be alive again before the next kill, and he is respawned on his own
            // machine, which owns him.
            using (bob.Enter()) PlayerOf(bob, bob).Respawn();
            match.Step(10);
        }
        Assert.Equal(210, PlayerOf(alice, alice).score);
        Assert.Equal(2, PlayerOf(alice, alice).killStreak);
        Assert.Equal(2, Announced(alice, "KILL!!"));
        Assert.Equal("KILL +100\nStreak +10", alice.Scene.FindObjectOfType<Announcer>()!.ScoreAdder!.Value);
    }

    [Fact]
    public void Dashes_and_kills_leave_nothing_but_the_objects_in_the_rooms_buffer()
    {
        using var match = new OnlineMatch(GameModes.DeathMatch, nicks: ["Alice", "Bob"]);
        var (alice, bob) = (match.Games[0], match.Games[1]);
        match.Step(30);
        var dashes = 0;
        for (var i = 0; i < 40; i++)
        {
            // The angle runs from 45 to 315 in steps of 45 and then starts over. A repeat would
            // leave lastAngle already equal, and a lost call would pass as received.
            var angle = (i % 7 + 1) * 45f; // never the starting 0, never the same twice running
            using (alice.Enter()) Body(PlayerOf(alice, alice)).PressDash(angle);
            match.Step(12);
            // Each dash-shot's call sets the angle on Bob's copy.
            if (Body(PlayerOf(bob, alice)).lastAngle == angle) dashes++;
        }
        for (var kill = 0; kill < 3; kill++)
        {
            Kill(bob, alice);
            match.Step(20);
            using (bob.Enter()) PlayerOf(bob, bob).Respawn();
            match.Step(10);
        }
        // The streak stands at 3 on Alice's own machine while her copy on Bob's reads 0, so it has
        // to be read from its owner.
        match.Until(() => PlayerOf(bob, alice).killStreak == 0 && PlayerOf(alice, alice).killStreak == 3, "the kills are booked");

        // All 40 dashes must have reached Bob, or the empty call buffer checked below would prove
        // nothing.
        Assert.Equal(40, dashes);
        var (creations, calls) = match.Server.BufferOf("test", "match");
        Assert.Equal(0, calls);
        Assert.Equal(2 + Powerups(alice), creations); // the two players and the power-ups lying about
    }

    private static int Powerups(GameInstance g) => g.Scene.FindGameObjectsWithTag(Tags.Powerup).Count;
}
