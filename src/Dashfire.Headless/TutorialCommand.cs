using System.CommandLine;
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
    public static Command Create() => HeadlessCommand.Create("tutorial", "Plays the real \"Tutorial\" scene from start to exit with keys and mouse drags.", Run,
        new Option<float>("--seconds") { HelpName = "LIMIT", Description = "give up after this much play", DefaultValueFactory = _ => 120f }.Positive());

    private static int Run(CommandLine o, TextWriter output, TextWriter error)
    {
        if (HeadlessCommand.Content(o, error) is not { } content) return CommandLineApp.UsageError;
        using var game = HeadlessCommand.Game(o, content, o.Seed);
        var run = Play(game, o.Value<float>("seconds"), out var report);
        if (run is null)
        {
            error.WriteLine("The tutorial could not be loaded: " + report["problem"]);
            return 1;
        }
        HeadlessCommand.WriteLog(o, game, error);
        Runner.Write(report, o.Get("report"), output);
        return run.ExitReached ? 0 : 3;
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
            // The exit asks for the Lobby; a build without one stays in the tutorial, so count from the exit.
            if (leftAt < 0 && (recorder.ExitReached || game.Scenes.ActiveSceneName != SceneNames.Tutorial)) leftAt = frame;
            return leftAt >= 0 && frame - leftAt >= 30;
        });
        // A build without the Lobby scene still takes the exit, but lands nowhere.
        recorder.ReturnedToLobby = game.Scenes.ActiveSceneName == SceneNames.Lobby && game.Scenes.Exists(SceneNames.Lobby);
        report["scene"] = SceneNames.Tutorial;
        report["stations"] = recorder.Stations();
        report["respawns"] = recorder.Respawns;
        report["exitReached"] = recorder.ExitReached;
        report["targetsHit"] = recorder.TargetsHit;
        report["returnedToLobby"] = recorder.ReturnedToLobby;
        return recorder;
    }
}
