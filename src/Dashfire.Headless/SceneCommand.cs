/*
 * Defines the command that loads one named scene, steps it through the shared measuring loop and
 * writes the resulting JSON report. It returns the usage error when the content cannot be opened,
 * 1 when the scene fails to load or the content faults, and 0 once the report is written.
 */
using System.CommandLine;
using Dashfire.Engine;

namespace Dashfire.Headless;

/// <summary>"run": steps any scene for a number of frames at a fixed frame time and reports it.</summary>
internal static class SceneCommand
{
    public static Command Create() => HeadlessCommand.Create("run", "Runs a scene for a number of frames.", Run,
        new Option<string>("--scene") { HelpName = "NAME", Description = "the scene to run", Required = true },
        new Option<int>("--frames") { HelpName = "N", Description = "frames to run", DefaultValueFactory = _ => 600 }.Range(1),
        new Option<float>("--dt") { HelpName = "SECONDS", Description = "the frame time", DefaultValueFactory = _ => 1f / 60f }.Positive());

    private static int Run(CommandLine o, TextWriter output, TextWriter error)
    {
        var scene = o.Value<string>("scene")!;
        if (HeadlessCommand.Content(o, error) is not { } content) return CommandLineApp.UsageError;
        using var game = HeadlessCommand.Game(o, content, o.Seed);
        try { game.Scenes.LoadNow(scene); }
        catch (ContentException e)
        {
            error.WriteLine($"Scene '{scene}' could not be loaded: {e.Message}");
            return 1;
        }

        // A quit request or a content fault ends the loop early, so the reported frame count can
        // be below the one asked for.
        var report = Runner.Measure(game, o.Value<int>("frames"), o.Value<float>("dt"));
        // Checked before writing, so a faulted run leaves no report.
        if (Runner.ContentFaulted(game, error)) return 1;
        report["scene"] = scene;
        Runner.Write(report, o.Get("report"), output);
        return 0;
    }
}
