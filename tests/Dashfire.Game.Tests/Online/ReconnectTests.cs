/*
 * Cuts one player's link in a running two-player match and checks both outcomes: a return while
 * the seat is kept, and a return too late. Each test marks the player as unplugged before the cut,
 * so that it stays away until the mark is removed, and then steps the match until both sides have
 * noticed. An early return must resume the same actor and objects; a late one leaves the player
 * offline and the other alone in the room.
 */
using System.Numerics;
using Dashfire.Engine;
using static Dashfire.Game.Tests.Online.OnlineMatch;

namespace Dashfire.Game.Tests.Online;

/// <summary>A participant whose connection drops comes back into the running match as the same player, within the seat's time.</summary>
public sealed class ReconnectTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_within_the_window_as_the_same_player_with_the_score_kept(bool udp)
    {
        using var match = new OnlineMatch(GameModes.DeathMatch, udp: udp, nicks: ["Alice", "Bob"]);
        var (alice, bob) = (match.Games[0], match.Games[1]);
        match.Step(30);
        Kill(alice, bob);
        // Alice must have seen the score before the cut; otherwise the later check couldn't tell a
        // kept score from one that arrived late.
        match.Until(() => PlayerOf(alice, bob).score == 100, "Bob's kill shows on Alice's screen");
        // The actor number and both object references are taken before the drop, so the checks
        // after it can tell a resumed player from one that joined anew.
        var actor = Client(bob).LocalPlayer.ActorNumber;
        var bobsOwn = PlayerOf(bob, bob);
        var copyOnAlice = PlayerOf(alice, bob);
        // Alice was the one killed, so she has to be back in play for the second kill.
        using (alice.Enter()) PlayerOf(alice, alice).Respawn();

        match.Unplugged.Add(bob);
        match.Links[bob].Cut();
        // Each side finds out by itself: Bob's client starts resuming, and the server counts his
        // seat as away.
        match.Until(() => Client(bob).IsResuming && match.Server.AwaySeatCount == 1, "the drop is noticed on both sides", maxFrames: 3000);
        Assert.True(bob.Scene.Find("Canvas/OfflineNotice")!.ActiveSelf);
        match.Step(60);
        Assert.True(Client(bob).IsResuming);
        Assert.Equal(2, Client(alice).CurrentRoom!.PlayerCount); // the seat is kept: nobody left

        match.Unplugged.Remove(bob);
        match.Until(() => !Client(bob).IsResuming, "Bob is back", maxFrames: 3000);
        Assert.True(Client(bob).InRoom);
        Assert.False(Client(bob).OfflineMode);
        Assert.Equal(actor, Client(bob).LocalPlayer.ActorNumber);
        // Same compares references: neither screen may destroy the player and build a new one on
        // return.
        Assert.Same(bobsOwn, PlayerOf(bob, bob));
        Assert.Same(copyOnAlice, PlayerOf(alice, bob));
        Assert.Equal(100, PlayerOf(bob, bob).score);
        Assert.False(bob.Scene.FindObjectOfType<RelayManager>()!.offlineNotice!.ActiveSelf);
        Assert.DoesNotContain(alice.Log.Entries, e => e.Message == "Left room");

        // Play goes on: Bob's stream reaches Alice again, and his next kill scores his streak.
        using (bob.Enter()) Body(bobsOwn).Transform.Position = new Vector3(1.5f, 30f, 0);
        // Bob is placed at height 30; waiting for 20 leaves room for his body to move before the
        // copy catches up.
        match.Until(() => Body(copyOnAlice).Transform.Position.Y > 20f, "Bob's moves reach Alice again");
        match.Step(10);
        Kill(alice, bob);
        // 100 from before the drop plus 110 for this kill: the extra 10 shows that the streak
        // survived as well.
        match.Until(() => PlayerOf(alice, bob).score == 210 && PlayerOf(bob, bob).score == 210, "the next kill shows on both screens");
    }

    [Fact]
    public void Past_the_window_the_player_plays_on_offline_and_the_others_see_it_leave()
    {
        // Seats are kept for only 800 ms here, so the time runs out well within the frame limit
        // below.
        using var match = new OnlineMatch(GameModes.DeathMatch, seatKeptMs: 800, nicks: ["Alice", "Bob"]);
        var (alice, bob) = (match.Games[0], match.Games[1]);
        match.Step(30);
        match.Unplugged.Add(bob);
        match.Links[bob].Cut();
        match.Until(() => Client(bob).OfflineMode && Managers(alice).Count == 1, "the seat's time runs out", maxFrames: 5000);
        match.Step(30);

        Assert.Equal(1, Client(alice).CurrentRoom!.PlayerCount);
        Assert.Equal(0, match.Server.AwaySeatCount);
        var text = bob.Scene.Find("Canvas/OfflineNotice/NoticeText")!.GetComponent<Text>()!.Value;
        // The expected text is built from the cause the client recorded, so the notice has to
        // match the actual disconnect.
        Assert.Equal(RelayManager.OfflineNoticeText(Client(bob).LastDisconnectCause), text);
        Assert.Equal(0, bob.Log.ExceptionCount);
        Assert.Equal(0, alice.Log.ExceptionCount);
        Assert.False(Controller(alice)!.MatchEnded);

        // The cable comes back too late: Bob stays offline, the room is Alice's alone.
        match.Unplugged.Remove(bob);
        // These steps give a late reconnect time to show itself before both sides are checked
        // again.
        match.Step(120);
        Assert.True(Client(bob).OfflineMode);
        Assert.Equal(1, Client(alice).CurrentRoom!.PlayerCount);
    }
}
