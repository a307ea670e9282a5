/*
 * Covers how a player dies, who is paid for it, and what the death screen, the camera and the
 * respawn do next. BodyFixture supplies the game and players made of a body and a manager: damage
 * lands on the body, while score, streak, death screen and respawn belong to the manager. Hearts
 * that run out kill on a later frame, so tests tick before they look. Times are counted at 50
 * ticks to the second.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Player;

public class DeathTests
{
    /// <summary>
    /// The two cases lie on either side of the window: 1.4 seconds is 70 ticks and 1.6 is 80, with
    /// the limit at 75.
    /// </summary>
    [Theory]
    [InlineData(1.4f, true)]
    [InlineData(1.6f, false)]
    public void A_kill_zone_credits_the_last_attacker_of_the_last_1_5_seconds(float after, bool credited)
    {
        using var f = new BodyFixture();
        var victim = f.Player("Victim", new(0, 0));
        var attacker = f.Player("Attacker", new(10, 0));
        f.Tick();
        // One of five hearts: enough to record the attacker, not enough to kill. The fall then
        // pays 50, half of what a kill by hearts pays.
        victim.Body.GetHurt(attacker.Body.Transform, 1);
        f.Tick((int)(after * 50));
        using (f.Game.Enter()) victim.Body.DieWithoutKiller();
        f.Tick();
        Assert.Equal(credited ? 50 : 0, attacker.Manager.score);
        Assert.False(victim.Body.alive);
        using (f.Game.Enter()) victim.Body.DieWithoutKiller(); // a second fall scores nothing more
        f.Tick();
        Assert.Equal(credited ? 50 : 0, attacker.Manager.score);
    }

    [Fact]
    public void Hearts_at_zero_kill_on_the_next_frame_and_credit_the_attacker()
    {
        using var f = new BodyFixture();
        var victim = f.Player("Victim", new(0, 0));
        var attacker = f.Player("Attacker", new(5, 0));
        f.Tick();
        // Five hits of one heart bring the five hearts to exactly zero, the case that pays the
        // full 100.
        for (var i = 0; i < 5; i++) victim.Body.GetHurt(attacker.Body.Transform, 1);
        f.Tick(2);
        Assert.Equal(100, attacker.Manager.score);
        Assert.Equal(1, attacker.Manager.killStreak);
        Assert.False(victim.Body.alive);
    }

    [Fact]
    public void Overkill_below_zero_dies_unscored()
    {
        using var f = new BodyFixture();
        var victim = f.Player("Victim", new(0, 0));
        var attacker = f.Player("Attacker", new(5, 0));
        f.Tick();
        // Seven from five leaves -2. The victim dies as it does at zero, but the attacker gets
        // nothing.
        victim.Body.GetHurt(attacker.Body.Transform, 7);
        f.Tick(2);
        Assert.Equal(0, attacker.Manager.score);
        Assert.False(victim.Body.alive);
    }

    private static Dashfire.Relay.RelayClient RelayClientFor(BodyFixture f) => Dashfire.Relay.RelayClient.For(f.Game);

    /// <summary>
    /// Builds the panel with its label as a child and leaves it switched off, so a test can see the
    /// death turn it on. The label is returned because the manager is given only the panel.
    /// </summary>
    private static Text DeathScreen(BodyFixture f, PlayerManager m)
    {
        using var _ = f.Game.Enter();
        var panel = f.Game.CreateObject("RespawnPanel");
        var label = f.Game.CreateObject("Label", panel.Transform).AddComponent<Text>();
        panel.SetActive(false);
        m.RespawnUI = panel;
        return label;
    }

    [Fact]
    public void The_death_screen_names_the_killer_and_the_camera_follows_it()
    {
        using var f = new BodyFixture();
        var victim = f.Player("Victim", new(0, 0), withSync: true);
        var killer = f.Player("Killer", new(5, 0));
        var label = DeathScreen(f, victim.Manager);
        CameraFollowPlayer cam;
        // The camera hangs under the victim's manager; its target moves to the killer's body on
        // death and back to the victim's own on respawn.
        using (f.Game.Enter()) cam = f.Game.CreateObject("Camera", victim.Manager.Transform).AddComponent<CameraFollowPlayer>();
        RelayClientFor(f).NickName = "Victim";
        f.Tick();
        // Starts above zero, so that the reset to 0 after the death can be seen.
        victim.Manager.killStreak = 2;
        using (f.Game.Enter()) victim.Manager.Dieded(killer.Body);
        Assert.Equal("Killed by\n<size=128>Killer", label.Value);
        Assert.True(victim.Manager.RespawnUI!.ActiveSelf);
        Assert.Same(killer.Body.GameObject, cam.target);
        Assert.Equal(0, victim.Manager.killStreak);
        Assert.False(victim.Body.GameObject.ActiveSelf);

        using (f.Game.Enter()) victim.Manager.Respawn();
        Assert.Same(victim.Body.GameObject, cam.target);
        Assert.True(victim.Body.alive && victim.Body.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_suicide_says_so_and_a_bot_comes_back_after_three_seconds_at_a_spawn_point()
    {
        using var f = new BodyFixture();
        var human = f.Player("Human", new(0, 0), withSync: true);
        RelayClientFor(f).NickName = "Human";
        var label = DeathScreen(f, human.Manager);
        var bot = f.Player("Bot", new(20, 0), bot: true);
        GameObject spawn;
        using (f.Game.Enter()) spawn = f.Game.CreateObject("REGULAR");
        // Far from the bot's start at (20, 0), so the position check at the end proves that it
        // came back here.
        spawn.Transform.Position = new Vector3(-7, 3, 0);
        bot.Manager.SpawnPoints.Add(spawn);
        f.Tick();
        using (f.Game.Enter())
        {
            // Null stands for no killer and gives the suicide text; the bot dies through its body,
            // with no attacker on record.
            human.Manager.Dieded(null);
            bot.Body.DieWithoutKiller();
        }
        Assert.Equal("Death by suicide", label.Value);
        f.Tick(2);
        Assert.False(bot.Body.GameObject.ActiveSelf);
        // With the two ticks before, this makes 142, or 2.84 seconds: still dead. The next 15
        // bring it to 157, or 3.14 seconds, just past the three.
        f.Tick(140);
        Assert.False(bot.Body.GameObject.ActiveSelf);
        f.Tick(15);
        Assert.True(bot.Body.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(-7, 3, 0), bot.Body.Transform.Position);
        // The respawn restores all five hearts.
        Assert.Equal(5, bot.Body.health);
    }
}
