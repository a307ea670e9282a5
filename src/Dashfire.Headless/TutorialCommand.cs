using System.Text.Json.Nodes;
using Dashfire.Engine;
using Dashfire.Game;

namespace Dashfire.Headless;

/// <summary>
/// Plays the real "Tutorial" scene from start to exit through the player's own input (the
/// scripted <see cref="TutorialRoute"/>), and reports the stations in the order reached, the
/// respawns, and whether the exit led to the Lobby.
/// </summary>
internal static class TutorialCommand
{
    public const string Usage = "tutorial [--seconds LIMIT] [--seed S] [--report FILE]";

    public static int Run(CommandLine o, TextWriter output, TextWriter error)
    {
        if (!o.TryFloat("seconds", 120f, out var limit) || limit <= 0) return Fail(error, "--seconds takes a positive number");
        if (!o.TryInt("seed", 1, out var seed)) return Fail(error, "--seed takes a whole number");
        var content = o.Get("content") ?? ContentLibrary.Locate();
        if (content is null) return Fail(error, "cannot find the content folder (set --content or DASHFIRE_CONTENT)");

        using var game = new GameInstance(new GameOptions { ContentRoot = content, Seed = seed, InMemorySettings = o.Get("settings") is null, SettingsPath = o.Get("settings") });
        var run = Play(game, limit, out var report);
        if (run is null)
        {
            error.WriteLine("The tutorial could not be loaded: " + report["problem"]);
            return 1;
        }
        if (o.Has("verbose"))
            foreach (var e in game.Log.Entries) error.WriteLine($"[{e.Frame}] {e.Level}: {e.Message}");
        Runner.Write(report, o.Get("report"), output);
        return run.Reached.Any(r => r.Name == TutorialRecorder.ExitStation) ? 0 : 3;
    }

    /// <summary>Loads the tutorial in <paramref name="game"/> and plays it to the exit or the time limit.</summary>
    public static TutorialRecorder? Play(GameInstance game, float limitSeconds, out JsonObject report)
    {
        var recorder = new TutorialRecorder();
        game.AddFrameService(new TutorialRoute());
        game.AddFrameService(recorder);
        try { game.Scenes.LoadNow(SceneNames.Tutorial); }
        catch (ContentException e)
        {
            report = new JsonObject { ["problem"] = e.Message };
            return null;
        }
        const float dt = 1f / 60f;
        var leftAt = -1;
        var frame = 0;
        report = Runner.Measure(game, (int)(limitSeconds / dt), dt, () =>
        {
            frame++;
            if (leftAt < 0 && game.Scenes.ActiveSceneName != SceneNames.Tutorial) leftAt = frame;
            return leftAt >= 0 && frame - leftAt >= 30;
        });
        // A build without the Lobby scene still takes the exit, but lands nowhere.
        recorder.ReturnedToLobby = game.Scenes.ActiveSceneName == SceneNames.Lobby && game.Scenes.Exists(SceneNames.Lobby);
        report["scene"] = SceneNames.Tutorial;
        report["stations"] = recorder.Stations();
        report["respawns"] = recorder.Respawns;
        report["exitReached"] = recorder.Reached.Any(r => r.Name == TutorialRecorder.ExitStation);
        report["targetsHit"] = recorder.TargetsHit;
        report["returnedToLobby"] = recorder.ReturnedToLobby;
        return recorder;
    }

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        error.WriteLine("usage: " + Usage);
        return 2;
    }
}
