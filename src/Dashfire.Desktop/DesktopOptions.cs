using System.Globalization;

namespace Dashfire.Desktop;

/// <summary>
/// The command line: --scene NAME, --mode MODE, --map MAP, --bots N, --frames N, --screenshot FILE,
/// --seed S, --stats, --content DIR, --size WxH, --verbose. The "Game" scene starts as an offline match.
/// </summary>
public sealed class DesktopOptions
{
    public const string Usage = "usage: Dashfire.Desktop [--scene NAME] [--mode \"Death Match\"|\"Capture the Flag\"] [--map arena|towers|canyon|bunker] [--bots 0-5] [--seconds S] [--frames N] [--screenshot FILE.png] [--seed S] [--stats] [--content DIR] [--size WIDTHxHEIGHT] [--verbose]";

    public string Scene { get; private set; } = "Game";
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
    /// <summary>Echo the engine log to the console as well as to the log file.</summary>
    public bool Verbose { get; private set; }
    public string? Content { get; private set; }
    public int Width { get; private set; } = 1280;
    public int Height { get; private set; } = 720;

    public static bool TryParse(string[] args, out DesktopOptions options, out string problem)
    {
        options = new DesktopOptions();
        problem = "";
        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (arg)
            {
                case "--scene":
                    if (Next() is not { Length: > 0 } scene) { problem = "--scene takes a scene name"; return false; }
                    options.Scene = scene;
                    break;
                case "--mode":
                    if (Next() is not { Length: > 0 } mode) { problem = "--mode takes a mode name"; return false; }
                    options.Mode = mode;
                    break;
                case "--map":
                    if (Next() is not { Length: > 0 } map) { problem = "--map takes a map name"; return false; }
                    options.Map = map;
                    break;
                case "--bots":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var bots) || bots < 0) { problem = "--bots takes a whole number from 0"; return false; }
                    options.Bots = bots;
                    break;
                case "--seconds":
                    if (!float.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || secs <= 0) { problem = "--seconds takes a positive number"; return false; }
                    options.Seconds = secs;
                    break;
                case "--frames":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var frames) || frames < 1) { problem = "--frames takes a positive whole number"; return false; }
                    options.Frames = frames;
                    break;
                case "--screenshot":
                    if (Next() is not { Length: > 0 } file) { problem = "--screenshot takes a file name"; return false; }
                    options.Screenshot = file;
                    break;
                case "--seed":
                    if (!int.TryParse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) { problem = "--seed takes a whole number"; return false; }
                    options.Seed = seed;
                    break;
                case "--content":
                    if (Next() is not { Length: > 0 } dir) { problem = "--content takes a folder"; return false; }
                    options.Content = dir;
                    break;
                case "--size":
                    var parts = (Next() ?? "").Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 160 || h < 90) { problem = "--size takes WIDTHxHEIGHT, at least 160x90"; return false; }
                    options.Width = w; options.Height = h;
                    break;
                case "--stats": options.Stats = true; break;
                case "--verbose": options.Verbose = true; break;
                default: problem = $"unknown option '{arg}'"; return false;
            }
        }
        return true;
    }
}
