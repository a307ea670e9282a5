/*
 * Kills the relay server in the middle of a match and checks how the clients cope. They first try
 * to resume their seats, then fall back to offline mode with a notice that names the cause. From
 * that notice Bob goes to the lobby or on to a match against bots. The first test lets the attempt
 * to resume run out, while the second presses a button during it.
 */
using Dashfire.Engine;
using Dashfire.Relay;
using static Dashfire.Game.Tests.Online.OnlineMatch;

namespace Dashfire.Game.Tests.Online;

/// <summary>The server dies mid-match: every client goes offline, says why, and the player goes on.</summary>
public sealed class LostServerTests
{
    [Theory]
    [InlineData("Canvas/OfflineNotice/Lobby", false)]
    [InlineData("Canvas/OfflineNotice/PlayOffline", false)]
    [InlineData("Canvas/OfflineNotice/PlayOffline", true)]
    public void Every_client_switches_offline_shows_the_cause_and_goes_on_from_the_notice(string control, bool udp)
    {
        // The seat is kept for one second here. The default of 20 seconds is longer than the 10
        // seconds of real time after which Until gives up.
        using var match = new OnlineMatch(GameModes.CaptureTheFlag, udp: udp, seatKeptMs: 1000, nicks: ["Alice", "Bob"]);
        match.Step(30);
        // No goodbye is sent, so the clients have to notice the silence for themselves.
        match.KillServer();
        // First the clients try to come back, and say so.
        match.Until(() => match.Games.All(g => Client(g).IsResuming), "every client notices", maxFrames: 2400);
        foreach (var g in match.Games)
        {
            Assert.True(g.Scene.Find("Canvas/OfflineNotice")!.ActiveSelf);
            Assert.StartsWith("Connection lost", g.Scene.Find("Canvas/OfflineNotice/NoticeText")!.GetComponent<Text>()!.Value, StringComparison.Ordinal);
        }
        match.Until(() => match.Games.All(g => Client(g).OfflineMode), "every client is offline", maxFrames: 2400);
        match.Step(60);

        foreach (var g in match.Games)
        {
            var notice = g.Scene.Find("Canvas/OfflineNotice")!;
            Assert.True(notice.ActiveSelf);
            var cause = Client(g).LastDisconnectCause;
            // DisconnectByClientLogic would mean the loss was recorded as the client's own
            // leaving, and the notice would give the wrong reason.
            Assert.NotEqual(DisconnectCause.DisconnectByClientLogic, cause);
            Assert.Equal(RelayManager.OfflineNoticeText(cause), g.Scene.Find("Canvas/OfflineNotice/NoticeText")!.GetComponent<Text>()!.Value);
            Assert.Contains(g.Log.Entries, e => e.Message == "ANNOUNCING You were Disconnected");
            Assert.Equal(0, g.Log.ExceptionCount);
        }

        var bob = match.Games[1];
        // Press fails if the button is not shown, so this also proves that the notice can be used.
        match.Press(bob, control);
        match.Step(5);
        if (control.EndsWith("Lobby", StringComparison.Ordinal))
        {
            Assert.Equal("Lobby", bob.Scenes.ActiveSceneName);
            Assert.True(Client(bob).OfflineMode);
        }
        else
        {
            // A fresh match against bots on the same map and mode, this machine alone.
            Assert.Equal(SceneNames.Game, bob.Scenes.ActiveSceneName);
            match.Step(60);
            var gc = Controller(bob)!;
            Assert.Equal(GameModes.CaptureTheFlag, gc.CurrentMode.name);
            Assert.False(gc.EndScreenMenu!.ActiveSelf);
            Assert.False(bob.Scene.FindObjectOfType<RelayManager>()!.offlineNotice!.ActiveSelf);
            // Only Bob and the bots may be in the new match; a player left over from the online
            // one would make the count too high.
            Assert.Equal(1 + RelayManager.OfflineBots, gc.players.Count);
            Assert.NotNull(gc.BlueFlag);
            Assert.True(gc.timer < 300f);
        }
        Assert.Equal(0, bob.Log.ExceptionCount);
    }

    [Theory]
    [InlineData("Canvas/OfflineNotice/Lobby", "Lobby")]
    [InlineData("Canvas/OfflineNotice/PlayOffline", "Game")]
    public void The_player_may_stop_waiting_for_the_seat_and_go_on_offline_at_once(string control, string scene)
    {
        // The default seat time of 20 seconds is kept, so that Bob is still waiting for his seat
        // when he presses the button.
        using var match = new OnlineMatch(GameModes.DeathMatch, nicks: ["Alice", "Bob"]);
        match.Step(30);
        match.KillServer();
        var bob = match.Games[1];
        match.Until(() => Client(bob).IsResuming, "Bob notices", maxFrames: 2400);
        match.Press(bob, control);
        match.Step(5);

        // The choice must end the attempt to resume as well as switch offline, within the few
        // frames stepped since the press.
        Assert.False(Client(bob).IsResuming);
        Assert.True(Client(bob).OfflineMode);
        Assert.Equal(scene, bob.Scenes.ActiveSceneName);
        Assert.Equal(0, bob.Log.ExceptionCount);
    }
}
