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
        PickUp(match, bobsBody, EnemyFlag, "the pick-up reaches both machines");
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
        // Bob runs home without it, so he does not catch it again as it falls.
        match.Until(() =>
        {
            bobsBody.Transform.Position = OwnFlag(bob).FlagHolder!.Transform.Position + new Vector3(0, 0.3f, 0);
            return EnemyFlag(bob).carrier is null && bobsBody.holdingFlag is null;
        }, "the drop reaches Bob");
        match.Until(() => EnemyFlag(alice).FlagTaken == EnemyFlag(bob).FlagTaken && EnemyFlag(alice).carrier is null, "both machines agree on the dropped flag");

        // Picked up again and brought to Bob's own base: a capture for Bob's team and 100 points
        // for Bob, the same on both screens, each announced once. (As the flag fell, Bob's copy
        // on the master may have caught it and carried it home already: that counts as well.)
        var captures = OwnFlag(alice).score;
        PickUp(match, bobsBody, EnemyFlag, "the second pick-up reaches both machines");
        match.Until(() =>
        {
            bobsBody.Transform.Position = OwnFlag(bob).FlagHolder!.Transform.Position + new Vector3(0, 0.3f, 0);
            return OwnFlag(alice).score > captures && !EnemyFlag(alice).FlagTaken;
        }, "the capture is made");
        match.Until(() => OwnFlag(bob).score == OwnFlag(alice).score && PlayerOf(alice, bob).score == PlayerOf(bob, bob).score && !EnemyFlag(bob).FlagTaken,
            "both machines agree on the capture");
        match.Step(30);
        captures = OwnFlag(alice).score;
        Assert.Equal(captures, OwnFlag(bob).score);
        Assert.Equal(100 * captures, PlayerOf(bob, bob).score);
        Assert.Equal(100 * captures, PlayerOf(alice, bob).score);
        Assert.Equal(captures, bob.Log.Entries.Count(e => e.Message == "ANNOUNCING FLAG CAPTURED!!"));
        Assert.Equal(0, alice.Log.Entries.Count(e => e.Message == "ANNOUNCING FLAG CAPTURED!!"));
        var scores = bobTeam + " TEAM SCORES";
        Assert.Equal(captures, alice.Log.Entries.Count(e => e.Message == "ANNOUNCING " + scores));
        Assert.Equal(captures, bob.Log.Entries.Count(e => e.Message == "ANNOUNCING " + scores));
    }

    [Fact]
    public void A_flag_dropped_by_the_enemy_and_brought_home_by_its_own_team_is_returned_alike_on_both_screens()
    {
        using var match = new OnlineMatch(GameModes.CaptureTheFlag, nicks: ["Alice", "Bob"]);
        var (alice, bob) = (match.Games[0], match.Games[1]);
        match.Until(() => match.Games.All(g => Controller(g) is { BlueFlag: not null, RedFlag: not null }), "both machines have both flags");
        var bobTeam = PlayerOf(bob, bob).MyTeam;
        var aliceTeam = PlayerOf(alice, alice).MyTeam;
        FlagController BobsFlag(GameInstance g) => bobTeam == Teams.RED ? Controller(g)!.RedFlag! : Controller(g)!.BlueFlag!;
        FlagController AlicesFlag(GameInstance g) => bobTeam == Teams.RED ? Controller(g)!.BlueFlag! : Controller(g)!.RedFlag!;
        var alicesBody = Body(PlayerOf(alice, alice));
        var bobsBody = Body(PlayerOf(bob, bob));
        // A spot on Alice's own side, away from her base: one of her team's spawn points.
        var aliceHome = AlicesFlag(alice).FlagHolder!.Transform.Position;
        var away = Controller(alice)!.SpawnPoints.Where(p => p.Name == aliceTeam.ToString())
            .Select(p => p.Transform.Position).OrderByDescending(p => Vector3.Distance(p, aliceHome)).First();

        // Alice takes Bob's flag from its base, carries it off and is hit there.
        match.Until(() =>
        {
            alicesBody.Transform.Position = BobsFlag(alice).Flag!.Transform.Position + new Vector3(0, 0.3f, 0);
            return BobsFlag(alice).carrier is not null;
        }, "Alice takes the flag");
        match.Until(() =>
        {
            alicesBody.Transform.Position = away;
            return BobsFlag(bob).carrier is not null && Vector3.Distance(BobsFlag(alice).Flag!.Transform.Position, BobsFlag(alice).FlagHolder!.Transform.Position) > 3f;
        }, "Alice carries the flag off");
        using (alice.Enter()) alicesBody.GetHurt(Body(PlayerOf(alice, bob)).Transform, 1);
        match.Until(() =>
        {
            alicesBody.Transform.Position = aliceHome + new Vector3(0, 0.3f, 0);
            return BobsFlag(bob).carrier is null && BobsFlag(alice).IsGrounded();
        }, "the flag lies on the ground away from home");
        Assert.True(BobsFlag(alice).FlagTaken);

        // Bob picks up his own dropped flag and brings it home.
        PickUp(match, bobsBody, BobsFlag, "Bob's pick-up reaches both machines");
        match.Until(() =>
        {
            bobsBody.Transform.Position = BobsFlag(bob).FlagHolder!.Transform.Position + new Vector3(0, 0.3f, 0);
            return !BobsFlag(bob).FlagTaken && !BobsFlag(alice).FlagTaken;
        }, "the flag is home on both machines");
        match.Step(30);

        var returned = "ANNOUNCING " + bobTeam + " FLAG RETURNED";
        Assert.Equal(1, alice.Log.Entries.Count(e => e.Message == returned));
        Assert.Equal(1, bob.Log.Entries.Count(e => e.Message == returned));
        Assert.Equal(1, bob.Log.Entries.Count(e => e.Message == "ANNOUNCING FLAG RETURNED!!"));
        Assert.Equal(0, BobsFlag(alice).score + BobsFlag(bob).score);
        Assert.Equal(0, PlayerOf(alice, bob).score);
    }

    /// <summary>The owner walks its player onto the flag, frame after frame, until both machines see the flag carried.</summary>
    private static void PickUp(OnlineMatch match, PlayerPhysics body, Func<GameInstance, FlagController> flag, string what)
        => match.Until(() =>
        {
            body.Transform.Position = flag(body.Game).Flag!.Transform.Position + new Vector3(0, 0.3f, 0);
            return match.Games.All(g => flag(g).carrier is not null);
        }, what);
}
