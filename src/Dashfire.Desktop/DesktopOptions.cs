using System.CommandLine;
using Dashfire.Engine;

namespace Dashfire.Desktop;

/// <summary>
/// The command line: --scene NAME, --mode MODE, --map MAP, --bots N, --seconds S, --frames N,
/// --screenshot FILE, --seed S, --stats, --content DIR, --size WxH, --verbose. The game opens on
/// "Lobby"; the "Game" scene (by name, or when --mode, --map or --bots is given) starts as an
/// offline match.
/// </summary>
public sealed class DesktopOptions
{
    public string Scene { get; private set; } = "Lobby";
    public string Mode { get; private set; } = "Death Match";
    public string Map { get; private set; } = "arena";
    public int Bots { get; private set; } = 5;
    /// <summary>The match clock in seconds; null keeps the scene's 300.</summary>
    public float? Seconds { get; private set; }
    /// <summary>Quit after this many frames; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public int? Seed { get; private set; }
    public bool Stats { get; private set; }
    public string? Content { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;
    /// <summary>Every engine log line also on the console, not only warnings and errors.</summary>
    public bool Verbose { get; private set; }

    /// <summary>
    /// Parses the line. Returns the options to run with, or null with the exit code when the
    /// program should stop here (--help, --version, or a bad line, already reported).
    /// </summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, TextWriter output, TextWriter error, out int exitCode)
    {
        var defaults = new DesktopOptions();
        var scene = new Option<string>("--scene") { Description = "the scene to open", HelpName = "NAME", DefaultValueFactory = _ => defaults.Scene };
        var mode = new Option<string>("--mode") { Description = "the match's mode: \"Death Match\" or \"Capture the Flag\"", HelpName = "MODE", DefaultValueFactory = _ => defaults.Mode };
        var map = new Option<string>("--map") { Description = "the match's map: " + string.Join(", ", Dashfire.Game.MatchLauncher.MapNames), HelpName = "MAP", DefaultValueFactory = _ => defaults.Map };
        var bots = new Option<int>("--bots") { Description = $"bots in the match, 0 to {Dashfire.Game.MatchLauncher.MaxBots}", HelpName = "N", DefaultValueFactory = _ => defaults.Bots }.Range(0);
        var seconds = new Option<float?>("--seconds") { Description = "the match clock in seconds (else the scene's 300)", HelpName = "S" }
            .Check(v => v is { } s && (!float.IsFinite(s) || s <= 0) ? "takes a positive number" : null);
        var frames = new Option<int>("--frames") { Description = "quit after N frames", HelpName = "N" }.Range(1);
        var screenshot = new Option<string>("--screenshot") { Description = "save the last frame as a PNG (with --frames)", HelpName = "FILE.png" }.WritableFile();
        var seed = new Option<int?>("--seed") { Description = "the random seed", HelpName = "S" };
        var stats = new Option<bool>("--stats") { Description = "show frame time, draw calls and sprites; print them at the end" };
        var content = new Option<string>("--content") { Description = "the content folder (else the one beside the game)", HelpName = "DIR" }.ExistingFolder();
        var size = new Option<string>("--size") { Description = "the window's size, at least 160x90", HelpName = "WIDTHxHEIGHT", DefaultValueFactory = _ => "1280x720" }
            .Check(v => ReadSize(v) is null ? "takes WIDTHxHEIGHT, at least 160x90" : null);
        var verbose = new Option<bool>("--verbose") { Description = "every engine log line on the console, not only warnings and errors" };

        var root = new RootCommand("Dashfire: a side-view platform shooter for up to six players.")
        {
            scene, mode, map, bots, seconds, frames, screenshot, seed, stats, content, size, verbose,
        };
        DesktopOptions? parsed = null;
        root.SetAction(r =>
        {
            var (w, h) = ReadSize(r.GetValue(size))!.Value;
            parsed = new DesktopOptions
            {
                Scene = !Given(r, scene) && (Given(r, mode) || Given(r, map) || Given(r, bots)) ? "Game" : r.GetValue(scene)!, Mode = r.GetValue(mode)!, Map = r.GetValue(map)!, Bots = r.GetValue(bots),
                Seconds = r.GetValue(seconds), Frames = r.GetValue(frames), Screenshot = r.GetValue(screenshot), Seed = r.GetValue(seed),
                Stats = r.GetValue(stats), Content = r.GetValue(content), Width = w, Height = h, Verbose = r.GetValue(verbose),
            };
            return 0;
        });
        exitCode = CommandLineApp.Run(root, args, output, error);
        return exitCode == 0 ? parsed : null;
    }

    private static bool Given(System.CommandLine.ParseResult r, Option option) => r.GetResult(option) is System.CommandLine.Parsing.OptionResult { Implicit: false };

    private static (int Width, int Height)? ReadSize(string? text)
    {
        var parts = (text ?? "").Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], out var w) && int.TryParse(parts[1], out var h) && w >= 160 && h >= 90 ? (w, h) : null;
    }
}
