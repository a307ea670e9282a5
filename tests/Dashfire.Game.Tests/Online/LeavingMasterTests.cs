using System.Numerics;
using Dashfire.Engine;
using static Dashfire.Game.Tests.Online.OnlineMatch;

namespace Dashfire.Game.Tests.Online;

/// <summary>The master quits or drops out of a three-player match: the relay names a new master and the match goes on.</summary>
public sealed class LeavingMasterTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_match_goes_on_for_the_others_with_the_same_clock_flags_and_scores(bool drops)
    {
        // A dropped master's seat is kept a moment for its return; here it does not come back.
        using var match = new OnlineMatch(GameModes.CaptureTheFlag, players: 3, seatKeptMs: 500, nicks: ["Alice", "Bob", "Carol"]);
        var (alice, bob, carol) = (match.Games[0], match.Games[1], match.Games[2]);
        match.Until(() => match.Games.All(g => Controller(g) is { BlueFlag: not null, RedFlag: not null }), "every machine has both flags");

        // Carol scores a kill on Bob (decided on Bob's machine), and carries the other team's flag.
        Kill(bob, carol);
        match.Until(() => match.Games.All(g => PlayerOf(g, carol).score == 100), "the kill shows everywhere");
        var carolTeam = PlayerOf(carol, carol).MyTeam;
        FlagController Enemy(GameInstance g) => carolTeam == Teams.RED ? Controller(g)!.BlueFlag! : Controller(g)!.RedFlag!;
        var carolsBody = Body(PlayerOf(carol, carol));
        match.Until(() =>
        {
            carolsBody.Transform.Position = Enemy(carol).Flag!.Transform.Position + new Vector3(0, 0.3f, 0);
            return match.Games.All(g => Enemy(g).carrier is not null);
        }, "Carol carries the flag on every screen");
        match.Step(60);
        var clockBefore = Controller(carol)!.timer;
        var framesBefore = match.Frames;

        if (drops)
        {
            match.Unplugged.Add(alice);
            match.Links[alice].Cut();
        }
        else using (alice.Enter()) alice.Scene.FindObjectOfType<RelayManager>()!.QuitRoom();
        match.Games.Remove(alice);
        match.Until(() => Client(bob).IsMasterClient && Client(carol).MasterClient?.ActorNumber == Client(bob).LocalPlayer.ActorNumber, "Bob is the new master everywhere");
        match.Until(() => Managers(bob).Count == 2 && Managers(carol).Count == 2, "Alice's player is gone", maxFrames: 3000);
        match.Step(120);

        foreach (var g in match.Games)
        {
            var gc = Controller(g)!;
            Assert.False(gc.MatchEnded);
            Assert.NotNull(gc.BlueFlag);
            Assert.NotNull(gc.RedFlag);
            Assert.False(gc.BlueFlag!.IsRemoved);
            Assert.Equal(100, PlayerOf(g, carol).score);
            Assert.Same(Body(PlayerOf(g, carol)).GameObject, Enemy(g).carrier);
            // The clock ran on with play, not from the start again.
            var played = (match.Frames - framesBefore) * Frame;
            Assert.InRange(gc.timer, clockBefore - played - 1f, clockBefore - played + 1f);
        }
        Assert.True(Controller(bob)!.BlueFlag!.IsOwnedHere);
        Assert.False(Controller(carol)!.BlueFlag!.IsOwnedHere);

        // The new master now decides the flags: Carol is hit on Bob's screen and drops it everywhere.
        using (bob.Enter()) Body(PlayerOf(bob, carol)).GetHurt(Body(PlayerOf(bob, bob)).Transform, 1);
        // She runs home, so she does not catch it again as it falls.
        var away = (carolTeam == Teams.RED ? Controller(carol)!.RedFlag! : Controller(carol)!.BlueFlag!).FlagHolder!.Transform.Position + new Vector3(0, 0.3f, 0);
        match.Until(() =>
        {
            carolsBody.Transform.Position = away;
            return Enemy(carol).carrier is null && carolsBody.holdingFlag is null;
        }, "the drop reaches Carol");
    }
}
