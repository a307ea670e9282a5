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
    public const string Usage = "match --mode \"Death Match\" [--map NAME] [--bots N] [--seconds S] [--seed S] [--autopilot] [--report FILE]";

    public static int Run(CommandLine o, TextWriter output, TextWriter error)
    {
        var mode = o.Get("mode") ?? GameModes.DeathMatch;
        var map = o.Get("map") ?? MatchLauncher.MapNames[0];
        if (!o.TryInt("bots", MatchLauncher.MaxBots, out var bots)) return Fail(error, "--bots takes a whole number");
        if (!o.TryFloat("seconds", 300f, out var seconds) || seconds <= 0) return Fail(error, "--seconds takes a positive number");
        if (!o.TryInt("seed", 1, out var seed)) return Fail(error, "--seed takes a whole number");
        if (MatchLauncher.Validate(mode, map, bots) is { } problem) return Fail(error, problem);
        var content = o.Get("content") ?? ContentLibrary.Locate();
        if (content is null) return Fail(error, "cannot find the content folder (set --content or DASHFIRE_CONTENT)");

        using var game = new GameInstance(new GameOptions { ContentRoot = content, Seed = seed, InMemorySettings = o.Get("settings") is null, SettingsPath = o.Get("settings") });
        var recorder = new MatchRecorder();
        game.AddFrameService(recorder);
        if (o.Has("autopilot")) game.AddFrameService(new Autopilot(seed));
        try { MatchLauncher.StartOffline(game, mode, map, bots); }
        catch (ContentException e)
        {
            error.WriteLine($"The match could not be loaded: {e.Message}");
            return 1;
        }
        var controller = game.Scene.FindObjectOfType<GameController>();
        if (controller is null) return Fail(error, "the Game scene has no GameController");
        controller.timer = seconds;

        const float dt = 1f / 60f;
        var endedAt = -1;
        var frame = 0;
        var limit = (int)((seconds + 30) / dt);
        var report = Runner.Measure(game, limit, dt, () =>
        {
            frame++;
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
        if (o.Has("verbose"))
            foreach (var e in game.Log.Entries) error.WriteLine($"[{e.Frame}] {e.Level}: {e.Message}");
        Runner.Write(report, o.Get("report"), output);
        return controller.MatchEnded ? 0 : 3;
    }

    private static string ResultText(GameController c)
        => c.EndScreenMenu is { } menu && menu.Transform.ChildCount > 0 ? menu.Transform.GetChild(0).GameObject.GetComponent<Text>()?.Value ?? "" : "";

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        error.WriteLine("usage: " + Usage);
        return 2;
    }
}
