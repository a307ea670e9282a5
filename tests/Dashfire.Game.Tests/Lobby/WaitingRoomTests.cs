/*
 * Plays the waiting room from entering it to the load of the match, with one or two games stepped
 * together by LobbyNet. InRoom and QuickJoin click through the lobby as a player would and return
 * once the waiting screen is shown; the tests then press buttons and read the InRoomWaitingPanel
 * behind it. What one player does reaches another only after some steps, so results on the other
 * side are awaited with net.Until and not asserted at once. The last test leaves the lobby out and
 * builds a panel by hand, to control the number of rows exactly.
 */
using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game.Tests.Lobby;

/// <summary>The waiting room of the shipped "Lobby": rows, bots, ready, countdown and the road into "Game".</summary>
public sealed class WaitingRoomTests : IDisposable
{
    private readonly LobbyNet net = new();

    public void Dispose() => net.Dispose();

    /// <summary>
    /// Brings a player into the waiting room, by creating the room or by joining it with its code.
    /// The creator has to be called first, since the join needs a room that exists, and each player
    /// gets a seed of his own.
    /// </summary>
    private (GameInstance Game, UIDriver Ui) InRoom(string name, int seed, string room, bool create)
    {
        var game = net.Open(seed);
        var ui = net.ToBrowser(game, name);
        net.Until(() => ui.IsShown(LobbyPaths.Create), $"{name} is in the lobby");
        if (create)
        {
            ui.Type(LobbyPaths.RoomName, room);
            ui.Click(LobbyPaths.Create);
        }
        else
        {
            ui.Click(LobbyPaths.JoinByCode);
            ui.Type(LobbyPaths.JoinCode, room);
            ui.Click(LobbyPaths.Join);
        }
        net.Until(() => ui.IsShown(LobbyPaths.Waiting), $"{name} is in the waiting room");
        return (game, ui);
    }

    private static InRoomWaitingPanel Panel(GameInstance game) => game.Find<InRoomWaitingPanel>();

    [Fact]
    public void Offline_ready_adds_exactly_five_named_bots_at_short_intervals_and_the_match_starts_when_all_are_ready()
    {
        var (game, ui) = QuickJoin();
        var panel = Panel(game);
        Assert.Single(panel.players);
        // -1 stands in the room until bots are added; the real count replaces it below.
        Assert.Equal(-1, RelayClient.For(game).CurrentRoom!.CustomProperties[RoomProps.BotCount]);
        var names = panel.botNames!;

        ui.Click(LobbyPaths.Ready);
        var addedAt = new List<double>();
        var count = 1;
        // The condition also does the recording. It notes one time for each step in which the list
        // grew, so five times for five bots also prove that no two came in the same step.
        net.Until(() =>
        {
            if (panel.players.Count > count) { addedAt.Add(game.Time.ElapsedTime); count = panel.players.Count; }
            return game.Scenes.ActiveSceneName == SceneNames.Game;
        }, "the match starts");

        Assert.Equal(5, addedAt.Count);
        // Times are only seen at whole frames, so a gap between 0.1 and 0.5 seconds may read a
        // little shorter or longer; the frame lengths at both ends allow for that.
        for (var i = 1; i < addedAt.Count; i++) Assert.InRange(addedAt[i] - addedAt[i - 1], 0.1 - LobbyNet.Dt, 0.5 + 2 * LobbyNet.Dt);
        var props = RelayClient.For(game).CurrentRoom!.CustomProperties;
        Assert.Equal(5, props[RoomProps.BotCount]);
        // The whole list of names is published, but only its first five entries become bots, as
        // the last assertion shows.
        Assert.Equal(names, props[RoomProps.BotNames]);
        // The bots take no places in the room: the cap is the one human, though the list has six
        // rows.
        Assert.Equal(1, RelayClient.For(game).CurrentRoom!.MaxPlayers);
        net.Steps(3);
        // Sorted on both sides, because the order in which the scene returns its players is no
        // part of the rule.
        var bots = game.Scene.FindObjectsOfType<PlayerManager>().Where(p => p.actor?.GetComponent<PlayerPhysics>() is { isAI: true }).Select(p => p.username).OrderBy(n => n);
        Assert.Equal(names.Take(5).OrderBy(n => n), bots);
    }

    private (GameInstance Game, UIDriver Ui) QuickJoin()
    {
        var game = net.Open();
        var ui = net.ToBrowser(game, "Solo");
        ui.Click(LobbyPaths.QuickJoin);
        net.Until(() => ui.IsShown(LobbyPaths.Waiting), "the waiting room opens");
        return (game, ui);
    }

    /// <summary>
    /// The driver refuses to click a button that is not interactable, so the exceptions prove the
    /// lock from the player's side as well.
    /// </summary>
    [Fact]
    public void Ready_locks_the_leave_and_ready_buttons_for_good_and_is_shown_on_the_others_row()
    {
        var (a, uiA) = InRoom("Ann", 1, "club", create: true);
        var (b, uiB) = InRoom("Ben", 2, "club", create: false);
        net.Until(() => Panel(a).players.Count == 2, "Ann sees Ben");
        uiB.Click(LobbyPaths.Ready);
        Assert.False(uiB.Get<Button>(LobbyPaths.Leave)!.Interactable);
        Assert.Throws<UIDriverException>(() => uiB.Click(LobbyPaths.Leave));
        // Ready is for good, so its button no longer offers a press.
        Assert.False(uiB.Get<Button>(LobbyPaths.Ready)!.Interactable);
        Assert.Throws<UIDriverException>(() => uiB.Click(LobbyPaths.Ready));
        net.Until(() => Panel(a).players[1].ready, "Ann sees Ben ready");
        Assert.True(Panel(a).players[1].isReady!.IsOn);
        Assert.False(Panel(a).players[0].ready);
        // Ben's own list has Ann first too: rows follow the order of joining, not whose screen it
        // is.
        Assert.Equal(["Ann", "Ben"], Panel(b).players.Select(p => p.playerName));
        // The code was typed as "club" and is shown in capitals.
        Assert.Equal("Room Code : CLUB\nMap Name : arena\nGame Mode : Death Match", uiA.Read(LobbyPaths.RoomInfo));
        // Online nobody adds bots; the master's published count stays.
        Assert.Equal(-1, RelayClient.For(b).CurrentRoom!.CustomProperties[RoomProps.BotCount]);
    }

    [Fact]
    public void With_every_row_ready_the_countdown_runs_three_real_seconds_whatever_the_time_scale_then_caps_the_room()
    {
        var (a, uiA) = InRoom("Ann", 1, "club", create: true);
        var (b, uiB) = InRoom("Ben", 2, "club", create: false);
        net.Until(() => Panel(a).players.Count == 2 && Panel(b).players.Count == 2, "both see both");
        // At a quarter of the speed, three seconds of scaled time would take twelve real ones, far
        // outside the range asserted below. Only Ann's game is slowed, and hers is the one
        // measured.
        a.Time.TimeScale = 0.25f;
        var panelA = Panel(a);
        uiA.Click(LobbyPaths.Ready);
        uiB.Click(LobbyPaths.Ready);
        net.Until(() => Panel(a).players.TrueForAll(p => p.ready), "all ready");
        var start = a.Time.RealTime;
        net.Step();
        Assert.True(uiA.IsShown(LobbyPaths.Waiting + "/LoadingPane"));
        net.Until(() => panelA.goingToRoom, "the load is asked for");
        Assert.InRange(a.Time.RealTime - start, 3 - 2 * LobbyNet.Dt, 3 + 2 * LobbyNet.Dt);
        // The cap falls to the two players present once the load is asked for.
        Assert.Equal(2, RelayClient.For(a).CurrentRoom!.MaxPlayers);
        net.Until(() => a.Scenes.ActiveSceneName == SceneNames.Game && b.Scenes.ActiveSceneName == SceneNames.Game, "both are in the match");
    }

    /// <summary>
    /// Ann's row must survive, so the name left in the list is checked and not just the count.
    /// </summary>
    [Fact]
    public void A_participant_who_leaves_takes_the_first_row_with_his_name()
    {
        var (a, _) = InRoom("Ann", 1, "club", create: true);
        var (_, uiB) = InRoom("Ben", 2, "club", create: false);
        net.Until(() => Panel(a).players.Count == 2, "Ann sees Ben");
        uiB.Click(LobbyPaths.Leave);
        net.Until(() => Panel(a).players.Count == 1, "Ben's row goes");
        Assert.Equal("Ann", Panel(a).players[0].playerName);
    }

    [Fact]
    public void Leaving_the_waiting_room_reloads_the_lobby_still_connected()
    {
        var (a, uiA) = InRoom("Ann", 1, "club", create: true);
        uiA.Click(LobbyPaths.Leave);
        // Leaving the room, loading the scene and showing the first screen take several steps, so
        // all three are awaited together. The connect button is awaited separately, as it need not
        // be there as soon as its screen is.
        net.Until(() => !RelayClient.For(a).InRoom && a.Scenes.ActiveSceneName == SceneNames.Lobby && uiA.IsShown(LobbyPaths.Connect), "back on the first screen");
        net.Until(() => uiA.IsShown(LobbyPaths.ConnectButton), "ready to play again");
        Assert.Equal("Ann", uiA.Get<InputField>(LobbyPaths.Username)!.Text);
        Assert.True(RelayClient.For(a).IsConnectedAndReady);
    }

    [Fact]
    public void Six_ready_rows_start_at_once_and_five_wait_for_the_countdown()
    {
        var game = net.Make();
        using (game.Enter())
        {
            // Offline mode is set before the room is made, so no server is needed for it.
            RelayClient.For(game).OfflineMode = true;
            RelayClient.For(game).CreateRoom("FULL", new RoomOptions { MaxPlayers = 6 });
            var content = game.CreateObject("Content").AddComponent<RectTransform>();
            var obj = game.CreateObject("Waiting");
            // The object stays inactive until content and row template are set, because the panel
            // needs both as soon as it goes live.
            obj.SetActive(false);
            var panel = obj.AddComponent<InRoomWaitingPanel>();
            panel._content = content;
            panel.playerListing = game.Content.LoadTemplate("Lobby/PlayerListing");
            obj.SetActive(true);
            // Four added rows and the local player's own make five. Rows without a player behind
            // them are bots, which become ready by themselves during the ticks.
            for (var i = 0; i < 4; i++) panel.AddPlayerListing();
            game.Ticks(150, LobbyNet.Dt);
            Assert.Equal(5, panel.players.Count);
            Assert.All(panel.players, p => Assert.True(p.ready || p._player is not null));
            // The lone human is not ready: nothing counts down yet.
            Assert.False(panel.goingToRoom);
            // The timer still holds its full start value, so the countdown has not merely failed
            // to finish, it has not begun.
            Assert.Equal(InRoomWaitingPanel.Countdown, panel.timer);
            // Five rows of 100 plus a margin of 100 make a height of 600. Row i sits at -75 - 100
            // * i, which puts the fifth at -475.
            Assert.Equal(500, content.SizeDelta.Y - 100);
            Assert.Equal([-75f, -175f, -275f, -375f, -475f], panel.players.Select(p => p.GetComponent<RectTransform>()!.AnchoredPosition.Y));

            // The sixth row fills the list, and the human's ready property is the last one
            // missing.
            panel.AddPlayerListing();
            RelayClient.For(game).LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { [PlayerProps.Ready] = true });
            game.Ticks(150, LobbyNet.Dt);
            Assert.True(panel.goingToRoom);
        }
    }
}
