using System.Numerics;
using Dashfire.Engine;
using static Dashfire.Game.Tests.Online.OnlineMatch;

namespace Dashfire.Game.Tests.Online;

/// <summary>Capture the Flag between machines: teams dealt by the master, flags decided by their owner and seen alike everywhere.</summary>
public sealed class CaptureTheFlagOnlineTests
{
    [Theory]
    [InlineData(2, 1, 1)]
    [InlineData(3, 2, 1)]
    public void The_master_deals_every_human_a_team_and_every_machine_agrees_before_the_first_spawn(int humans, int blue, int red)
    {
        using var match = new OnlineMatch(GameModes.CaptureTheFlag, players: humans);
        match.Step(20);
        var teams = match.Games.Select(g => PlayerOf(g, g).MyTeam).ToList();
        Assert.Equal(blue, teams.Count(t => t == Teams.BLUE));
        Assert.Equal(red, teams.Count(t => t == Teams.RED));
        foreach (var owner in match.Games)
        {
            var mine = PlayerOf(owner, owner);
            // Placed once, on a spawn point of its own team.
            var spawns = Controller(owner)!.SpawnPoints.Where(s => s.Name == mine.MyTeam.ToString()).ToList();
            Assert.NotEmpty(spawns);
            Assert.All(mine.SpawnPoints, s => Assert.Equal(mine.MyTeam.ToString(), s.Name));
            Assert.Contains(spawns, s => MathF.Abs(s.Transform.Position.X - Body(mine).Transform.Position.X) < 0.5f);
            foreach (var other in match.Games)
                Assert.Equal(mine.MyTeam, PlayerOf(other, owner).MyTeam);
        }
    }

    [Fact]
    public void A_flag_taken_by_a_player_of_another_machine_is_carried_on_both_screens_then_dropped_and_captured_alike()
    {
        using var match = new OnlineMatch(GameModes.CaptureTheFlag, nicks: ["Alice", "Bob"]);
        var (alice, bob) = (match.Games[0], match.Games[1]);
        match.Until(() => match.Games.All(g => Controller(g) is { BlueFlag: not null, RedFlag: not null }), "both machines have both flags");
        var bobTeam = PlayerOf(bob, bob).MyTeam;
        FlagController EnemyFlag(GameInstance g) => bobTeam == Teams.RED ? Controller(g)!.BlueFlag! : Controller(g)!.RedFlag!;
        FlagController OwnFlag(GameInstance g) => bobTeam == Teams.RED ? Controller(g)!.RedFlag! : Controller(g)!.BlueFlag!;

        // Bob walks into the other team's flag on his own machine; the flag's owner (Alice, the
        // master) sees his copy touch it and decides.
        var bobsBody = Body(PlayerOf(bob, bob));
        match.Until(() =>
        {
            bobsBody.Transform.Position = EnemyFlag(bob).Flag!.Transform.Position + new Vector3(0, 0.3f, 0);
            return EnemyFlag(alice).carrier is not null && EnemyFlag(bob).carrier is not null;
        }, "the pick-up reaches both machines");
        Assert.Same(Body(PlayerOf(alice, bob)).GameObject, EnemyFlag(alice).carrier);
        Assert.Same(bobsBody.GameObject, EnemyFlag(bob).carrier);
        Assert.Same(EnemyFlag(bob), bobsBody.holdingFlag);
        Assert.True(EnemyFlag(bob).FlagTaken);
        var taken = (bobTeam == Teams.RED ? "BLUE" : "RED") + " FLAG TAKEN";
        Assert.Contains(alice.Log.Entries, e => e.Message == "ANNOUNCING " + taken);
        Assert.Contains(bob.Log.Entries, e => e.Message == "ANNOUNCING " + taken);

        // Carried, it follows Bob on Alice's screen too.
        match.Step(30);
        var onAlice = EnemyFlag(alice).Flag!.Transform.Position;
        var bobOnAlice = Body(PlayerOf(alice, bob)).Transform.Position;
        Assert.True(Vector3.Distance(onAlice, bobOnAlice + new Vector3(-0.4f, -0.5f, 0)) < 0.01f, $"{onAlice} vs {bobOnAlice}");

        // A hit on Bob, seen by the flag's owner, drops it on both machines.
        using (alice.Enter()) Body(PlayerOf(alice, bob)).GetHurt(Body(PlayerOf(alice, alice)).Transform, 1);
        match.Until(() => EnemyFlag(bob).carrier is null && bobsBody.holdingFlag is null, "the drop reaches Bob");
        Assert.True(EnemyFlag(bob).FlagTaken);

        // Picked up again and brought to Bob's own base: one capture for Bob's team, 100 points
        // for Bob on both screens, announced to Bob.
        match.Until(() =>
        {
            bobsBody.Transform.Position = EnemyFlag(bob).Flag!.Transform.Position + new Vector3(0, 0.3f, 0);
            return EnemyFlag(alice).carrier is not null && EnemyFlag(bob).carrier is not null;
        }, "the second pick-up reaches both machines");
        match.Until(() =>
        {
            bobsBody.Transform.Position = OwnFlag(bob).FlagHolder!.Transform.Position + new Vector3(0, 0.3f, 0);
            return OwnFlag(bob).score == 1 && PlayerOf(alice, bob).score == 100 && !EnemyFlag(bob).FlagTaken;
        }, "the capture reaches both machines");
        match.Step(30);
        Assert.Equal(1, OwnFlag(alice).score);
        Assert.Equal(1, OwnFlag(bob).score);
        Assert.Equal(100, PlayerOf(bob, bob).score);
        Assert.Equal(100, PlayerOf(alice, bob).score);
        Assert.Equal(1, bob.Log.Entries.Count(e => e.Message == "ANNOUNCING FLAG CAPTURED!!"));
        Assert.Equal(0, alice.Log.Entries.Count(e => e.Message == "ANNOUNCING FLAG CAPTURED!!"));
        var scores = bobTeam + " TEAM SCORES";
        Assert.Equal(1, alice.Log.Entries.Count(e => e.Message == "ANNOUNCING " + scores));
        Assert.Equal(1, bob.Log.Entries.Count(e => e.Message == "ANNOUNCING " + scores));
    }
}
