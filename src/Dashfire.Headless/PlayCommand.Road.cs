/*
 * Takes the scripted player from the lobby into a room, through a match and back to the lobby. Go
 * runs the stages in order: EnterRoom, RoomReport, PlayMatch and QuitToLobby, each relying on the
 * screen the one before it left open. Waiting on the UI driver steps the game through Step, while
 * the match is stepped by Runner.Measure. A stage that cannot go on throws PlayFailed, which Run
 * turns into a short report and exit code 1. The screens seen and the last offline notice are
 * gathered along the way and added by Write.
 */
using System.Text.Json.Nodes;
using Dashfire.Engine;
using Dashfire.Game;
using Dashfire.Relay;

namespace Dashfire.Headless;

internal sealed partial class PlayCommand
{
    /// <summary>
    /// Paths by which the UI driver finds the screens. The paths of their controls are built by
    /// appending to these, so they must match the scene's hierarchy.
    /// </summary>
    private const string Connect = "Canvas/Connect", Browser = "Canvas/Browser", Waiting = "Canvas/WaitingRoom";
    private const string WhatsNew = "Canvas/WhatsNew", Advert = "AdvertPanel";
    /// <summary>The match's notice of a lost connection, with its ways on.</summary>
    private const string MatchNotice = "Canvas/OfflineNotice";

    private int Go(TextWriter output, TextWriter error, CommandLine line)
    {
        game.Scenes.LoadNow(SceneNames.Lobby);
        // Loading does not go through Step, which notes the screens after each tick, so the first
        // screen is noted by hand.
        screens.Note(game);
        // The first visit of a run greets the player with what is new; read, then closed.
        if (ui.WaitUntil(() => ui.IsShown(WhatsNew), 2)) ui.Click(WhatsNew + "/Window/Close");
        // The play button shows once connected, or once the failed connection went offline.
        Until(() => ui.IsShown(Connect + "/ConnectButton"), 20, "the connection screen is ready");
        // Read before the connect button is pressed, while the connection screen is still up.
        if (ui.IsShown(Connect + "/OfflineNotice")) offlineNotice = TextMarkup.Strip(ui.Read(Connect + "/OfflineNotice/ErrorText")).Trim();
        ui.Type(Connect + "/Username", options.Name);
        ui.Click(Connect + "/ConnectButton");
        Until(() => ui.IsShown(Browser), 5, "the room browser opens");

        // Measured on the wall clock, from asking for a room to the start of the match, so waiting
        // for other players counts too.
        var askedAt = wall.Elapsed.TotalSeconds;
        EnterRoom();
        var room = RoomReport();
        Until(() => game.Scene.FindObjectOfType<InRoomWaitingPanel>() is { } p && p.players.Count >= options.Players, 120, $"{options.Players} players are in the room");
        // Filled in only now, because RoomReport ran before the wanted number of players had
        // gathered.
        room["participants"] = new JsonArray(RelayClient.For(game).PlayerList.Select(p => (JsonNode)JsonValue.Create(p.NickName)).ToArray());
        ui.Click(Waiting + "/Ready");
        // The active scene alone is not enough: PlayMatch takes the controller for granted, so the
        // wait also asks for one with a main player.
        Until(() => game.Scenes.ActiveSceneName == SceneNames.Game && game.Scene.FindObjectOfType<GameController>()?.MainPlayer is not null, 30, "the match starts");
        var standingAfter = wall.Elapsed.TotalSeconds - askedAt;

        var report = PlayMatch();
        report["room"] = room;
        report["secondsToMatch"] = Math.Round(standingAfter, 2);
        report["returnedToLobby"] = QuitToLobby();
        HeadlessCommand.WriteLog(line, game, error);
        Write(report, output);
        // A match cut short by a lost server counts as played when the game said so and went on.
        var played = report["ended"]?.GetValue<bool>() == true || report["wentOffline"]?.GetValue<bool>() == true;
        return played && report["returnedToLobby"]?.GetValue<bool>() == true ? 0 : 3;
    }

    /// <summary>
    /// PlayOptions.Parse has let through exactly one of the three ways, so the last branch can rely
    /// on Join, and Create comes with a map and a mode. Only quick join goes ahead without a
    /// server.
    /// </summary>
    private void EnterRoom()
    {
        if (options.Quick)
        {
            ui.Click(Browser + "/QuickJoin");
        }
        else if (options.Create is { } name)
        {
            if (RelayClient.For(game).OfflineMode) throw new PlayFailed("no server: a room can be created only online (try --quick)");
            Choose(Browser + "/Map", options.Map!);
            Choose(Browser + "/Mode", options.Mode!);
            ui.Type(Browser + "/RoomName", name);
            Until(() => ui.Get<Button>(Browser + "/CreateButton") is { Interactable: true }, 10, "the create button can be pressed");
            ui.Click(Browser + "/CreateButton");
        }
        else
        {
            if (RelayClient.For(game).OfflineMode) throw new PlayFailed("no server: a room can be joined only online (try --quick)");
            JoinByCode(options.Join!);
        }
        // A refusal shows the message instead of the waiting room; waiting for either ends the
        // wait at once and lets the failure quote the game's own words.
        Until(() => ui.IsShown(Waiting) || ui.IsShown(Browser + "/Message"), 15, "the waiting room opens");
        if (!ui.IsShown(Waiting)) throw new PlayFailed("the room could not be entered: " + ui.Read(Browser + "/Message/Text"));
    }

    /// <summary>Joins by code; a room that is not there yet is tried again for a while, as a friend would.</summary>
    private void JoinByCode(string code)
    {
        // Makes up to 31 attempts, numbered 0 to 30. The last one leaves its message open, and
        // EnterRoom reads it for the failure.
        for (var attempt = 0; ; attempt++)
        {
            ui.Click(Browser + "/JoinByCode");
            ui.Type(Browser + "/JoinPanel/Code", code);
            ui.Click(Browser + "/JoinPanel/Join");
            Until(() => ui.IsShown(Waiting) || ui.IsShown(Browser + "/Message"), 15, "the room answers");
            if (ui.IsShown(Waiting) || attempt >= 30) return;
            ui.Click(Browser + "/Message/Ok");
            // The condition never holds, so this is a plain pause of 60 frames, one second of the
            // game's clock, with the game still ticking.
            ui.WaitUntil(() => false, 60);
        }
    }

    /// <summary>Steps a selector with its arrow until it shows the wanted entry.</summary>
    private void Choose(string selector, string wanted)
    {
        // The limit of 16 presses keeps an entry that is not offered from being sought forever.
        for (var i = 0; i < 16 && ui.Read(selector + "/Name") != wanted; i++) ui.Click(selector + "/Up");
        if (ui.Read(selector + "/Name") != wanted) throw new PlayFailed($"'{wanted}' is not offered by {selector}");
    }

    /// <summary>
    /// Taken on entering, so "online" tells how the room was reached even if the server is lost
    /// later. Without a room or a property the values are null.
    /// </summary>
    private JsonObject RoomReport()
    {
        var room = RelayClient.For(game).CurrentRoom;
        var props = room?.CustomProperties;
        return new JsonObject
        {
            ["name"] = room?.Name,
            ["map"] = props?.GetValueOrDefault(RoomProps.Map)?.ToString(),
            ["mode"] = props?.GetValueOrDefault(RoomProps.Mode)?.ToString(),
            ["online"] = !RelayClient.For(game).OfflineMode,
        };
    }

    private JsonObject PlayMatch()
    {
        var controller = game.Scene.FindObjectOfType<GameController>()!;
        // Without --seconds the match keeps its own clock, and the limit below is reckoned from
        // that.
        if (options.Seconds is { } seconds) controller.timer = seconds;
        var recorder = new MatchRecorder();
        var autopilot = new Autopilot(options.Seed);
        game.AddFrameService(recorder);
        game.AddFrameService(autopilot);
        var endedAt = -1;
        var frame = 0;
        // The limit leaves 60 seconds beyond the clock: --seconds 120 gives about 10800 frames.
        var limit = (int)(((options.Seconds ?? controller.timer) + 60) / Dt);
        var report = Runner.Measure(game, limit, Dt, () =>
        {
            // These frames do not pass through Step, so its pacing and screen notes are repeated
            // here.
            Pace();
            screens.Note(game);
            frame++;
            if (endedAt < 0 && (controller.MatchEnded || WentOffline())) endedAt = frame;
            // The end or the lost server is followed by 120 more frames, two seconds; a removed
            // controller stops the run at once.
            return endedAt >= 0 && frame - endedAt >= 120 || controller.IsRemoved;
        });
        // Read while the notice is still up, since QuitToLobby leaves the scene; it replaces a
        // notice kept from the connection screen.
        if (WentOffline()) offlineNotice = TextMarkup.Strip(ui.Read(MatchNotice + "/NoticeText")).Trim();
        report["wentOffline"] = WentOffline();
        // Removed before QuitToLobby, so the autopilot no longer plays while the menus are being
        // pressed.
        game.RemoveFrameService(autopilot);
        report["scene"] = SceneNames.Game;
        report["mode"] = controller.CurrentMode?.name;
        report["ended"] = controller.MatchEnded;
        report["result"] = MatchCommand.ResultText(controller);
        report["finalScore"] = controller.EndScreenMenu?.GetComponent<EndScreenController>()?.currentScore ?? 0;
        report["players"] = recorder.Players();
        report["announcements"] = recorder.Announcements();
        game.RemoveFrameService(recorder);
        return report;
    }

    /// <summary>The end screen's quit, as a person would press it, and back on the first screen of the lobby.</summary>
    private bool QuitToLobby()
    {
        if (game.Scenes.ActiveSceneName == SceneNames.Game && WentOffline()) ui.Click(MatchNotice + "/Lobby");
        else if (game.Scenes.ActiveSceneName == SceneNames.Game)
        {
            // WaitUntil counts frames and returns false when they run out, where Until throws. If
            // the button has not shown after 300 frames, five seconds, nothing is pressed and the
            // wait for the lobby decides.
            ui.WaitUntil(() => ui.IsShown("Canvas/EndScreen/Quit"), 300);
            if (ui.IsShown("Canvas/EndScreen/Quit")) ui.Click("Canvas/EndScreen/Quit");
        }
        var back = ui.WaitUntil(() => game.Scenes.ActiveSceneName == SceneNames.Lobby && ui.IsShown(Connect), 600);
        // Leaving the end screen may bring the plain advert over the lobby: skip it once it can be.
        if (ui.IsShown(Advert) && ui.WaitUntil(() => ui.IsShown(Advert + "/Skip") || !ui.IsShown(Advert), 1200) && ui.IsShown(Advert + "/Skip"))
            ui.Click(Advert + "/Skip");
        // An advert still covering the lobby counts as not having returned, which makes Go give 3.
        return back && !ui.IsShown(Advert);
    }

    /// <summary>The server was lost: the game is offline and its match shows the notice.</summary>
    private bool WentOffline() => RelayClient.For(game).OfflineMode && game.Scenes.ActiveSceneName == SceneNames.Game && ui.IsShown(MatchNotice);

    /// <summary>
    /// Holds online frames to a schedule that moves on by Dt per call, so a late frame is made up
    /// by shorter sleeps after it. At 10.000 seconds with the next frame due at 10.017, it sleeps
    /// about 17 ms.
    /// </summary>
    private void Pace()
    {
        if (!RealTime) return;
        nextFrameAt += Dt;
        var ahead = nextFrameAt - wall.Elapsed.TotalSeconds;
        // After falling more than a quarter of a second behind, the schedule restarts from now;
        // otherwise a long stall would be followed by a burst of frames without any sleep.
        if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        else if (ahead < -0.25) nextFrameAt = wall.Elapsed.TotalSeconds;
    }
}
