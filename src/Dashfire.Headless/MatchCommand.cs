/*
 * Runs one offline match from the command line and turns it into a JSON report and an exit code.
 * Create declares the options; Run checks them, builds the game, adds a MatchRecorder (and an
 * Autopilot when asked), loads the scene and steps it through Runner.Measure, then adds the
 * match's results to the measured report. ResultText reads the outcome off the end screen, for
 * PlayCommand as well.
 */
using System.CommandLine;
using System.Text.Json.Nodes;
using Dashfire.Engine;
using Dashfire.Game;

namespace Dashfire.Headless;

/// <summary>
/// Plays the real "Game" scene offline to its end screen (then two seconds more) and reports
/// the result, the players, the announcements and the run's speed and allocations.
/// </summary>
internal static class MatchCommand
{
    /// <summary>
    /// These options carry types and defaults, so Run reads them through Value and gets a value
    /// even for what was not typed: a bare "match" plays Death Match on the first map with MaxBots
    /// bots for 300 seconds.
    /// </summary>
    public static Command Create() => HeadlessCommand.Create("match", "Plays an offline match of the real \"Game\" scene to its end screen.", Run,
        new Option<string>("--mode") { HelpName = "MODE", Description = "\"Death Match\" or \"Capture the Flag\"", DefaultValueFactory = _ => GameModes.DeathMatch },
        new Option<string>("--map") { HelpName = "NAME", Description = "the map: " + string.Join(", ", MatchLauncher.MapNames), DefaultValueFactory = _ => MatchLauncher.MapNames[0] },
        new Option<int>("--bots") { HelpName = "N", Description = $"bots in the match, 0 to {MatchLauncher.MaxBots}", DefaultValueFactory = _ => MatchLauncher.MaxBots }.Range(0),
        new Option<float>("--seconds") { HelpName = "S", Description = "the match clock", DefaultValueFactory = _ => 300f }.Positive(),
        HeadlessCommand.Switch("autopilot", "play the human through the same input a person uses"));

    private static int Run(CommandLine o, TextWriter output, TextWriter error)
    {
        var mode = o.Value<string>("mode")!;
        var map = o.Value<string>("map")!;
        var bots = o.Value<int>("bots");
        var seconds = o.Value<float>("seconds");
        var seed = o.Seed;
        if (MatchLauncher.Validate(mode, map, bots) is { } problem) { error.WriteLine(problem); return CommandLineApp.UsageError; }
        if (HeadlessCommand.Content(o, error) is not { } content) return CommandLineApp.UsageError;

        using var game = HeadlessCommand.Game(o, content, seed);
        var recorder = new MatchRecorder();
        game.AddFrameService(recorder);
        if (o.Value<bool>("autopilot")) game.AddFrameService(new Autopilot(seed));
        try { MatchLauncher.StartOffline(game, mode, map, bots); }
        catch (ContentException e)
        {
            error.WriteLine($"The match could not be loaded: {e.Message}");
            return 1;
        }
        var controller = game.Scene.FindObjectOfType<GameController>();
        if (controller is null) { error.WriteLine("the Game scene has no GameController"); return 1; }
        // The controller is there only once the scene is loaded, so the clock cannot be set before
        // this point.
        controller.timer = seconds;

        const float dt = 1f / 60f;
        var endedAt = -1;
        var frame = 0;
        // A match that does not end is cut off 30 seconds past its clock: 300 seconds give about
        // 19800 frames.
        var limit = (int)((seconds + 30) / dt);
        var report = Runner.Measure(game, limit, dt, () =>
        {
            frame++;
            // Keeps the first frame on which the end was seen: with 18000 here, the run stops at
            // frame 18120.
            if (endedAt < 0 && controller.MatchEnded) endedAt = frame;
            return endedAt >= 0 && frame - endedAt >= 120;
        });
        if (Runner.ContentFaulted(game, error)) return 1;
        report["scene"] = SceneNames.Game;
        report["mode"] = mode;
        report["map"] = map;
        report["ended"] = controller.MatchEnded;
        report["result"] = ResultText(controller);
        report["finalScore"] = controller.EndScreenMenu?.GetComponent<EndScreenController>()?.currentScore ?? 0;
        report["players"] = recorder.Players();
        report["announcements"] = recorder.Announcements();
        if (mode == GameModes.CaptureTheFlag)
            report["flags"] = new JsonObject { ["RED"] = controller.RedFlag?.score ?? 0, ["BLUE"] = controller.BlueFlag?.score ?? 0 };
        HeadlessCommand.WriteLog(o, game, error);
        Runner.Write(report, o.Get("report"), output);
        // 3 tells that the run stopped before the match ended; the report has been written all the
        // same.
        return controller.MatchEnded ? 0 : 3;
    }

    /// <summary>
    /// The result is the Text of the menu's first child, so the order of the children matters;
    /// without a menu, a child or a Text it is an empty string.
    /// </summary>
    internal static string ResultText(GameController c)
        => c.EndScreenMenu is { } menu && menu.Transform.ChildCount > 0 ? menu.Transform.GetChild(0).GameObject.GetComponent<Text>()?.Value ?? "" : "";
}
