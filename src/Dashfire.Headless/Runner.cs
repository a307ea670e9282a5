using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dashfire.Engine;

namespace Dashfire.Headless;

/// <summary>Runs scenes with no window, at a fixed frame time, and reports what happened.</summary>
public static class Runner
{
    private const string Usage = "usage: run --scene NAME [--frames N] [--seed S] [--dt SECONDS] [--report FILE] [--content DIR]\n       " + MatchCommand.Usage;

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help") { output.WriteLine(Usage); return args.Length == 0 ? 2 : 0; }
        if (!CommandLine.TryParse(args.AsSpan(1), out var options, out var problem)) { error.WriteLine(problem); error.WriteLine(Usage); return 2; }
        return args[0] switch
        {
            "run" => RunScene(options, output, error),
            "match" => MatchCommand.Run(options, output, error),
            _ => Fail(error, $"unknown command '{args[0]}'"),
        };
    }

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        error.WriteLine(Usage);
        return 2;
    }

    private static int RunScene(CommandLine o, TextWriter output, TextWriter error)
    {
        if (o.Get("scene") is not { } scene) return Fail(error, "--scene is required");
        if (!o.TryInt("frames", 600, out var frames) || frames < 1) return Fail(error, "--frames takes a positive whole number");
        if (!o.TryInt("seed", 1, out var seed)) return Fail(error, "--seed takes a whole number");
        if (!o.TryFloat("dt", 1f / 60f, out var dt) || dt <= 0) return Fail(error, "--dt takes a positive number of seconds");
        var content = o.Get("content") ?? ContentLibrary.Locate();
        if (content is null || !Directory.Exists(content)) return Fail(error, "cannot find the content folder (set --content or DASHFIRE_CONTENT)");

        using var game = new GameInstance(new GameOptions { ContentRoot = content, Seed = seed, InMemorySettings = o.Get("settings") is null, SettingsPath = o.Get("settings") });
        try { game.Scenes.LoadNow(scene); }
        catch (ContentException e)
        {
            error.WriteLine($"Scene '{scene}' could not be loaded: {e.Message}");
            return 1;
        }

        var report = Measure(game, frames, dt);
        report["scene"] = scene;
        Write(report, o.Get("report"), output);
        return 0;
    }

    /// <summary>Steps the game and measures it; allocation counts start after a 60-frame warm-up.</summary>
    public static JsonObject Measure(GameInstance game, int frames, float dt, Func<bool>? stop = null)
    {
        var warmup = Math.Min(60, frames / 2);
        long allocStart = 0;
        double warmupWall = 0, warmupSim = 0;
        var gcBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        var pauseBefore = GC.GetTotalPauseDuration();
        var clock = Stopwatch.StartNew();
        var ran = 0;
        for (var i = 0; i < frames; i++)
        {
            if (i == warmup)
            {
                allocStart = GC.GetAllocatedBytesForCurrentThread();
                warmupWall = clock.Elapsed.TotalSeconds;
                warmupSim = game.Time.RealTime;
                game.Profile.Reset();
                game.Profile.Enabled = true;
            }
            game.Tick(dt);
            ran++;
            if (stop?.Invoke() == true || game.Application.QuitRequested) break;
        }
        var wall = clock.Elapsed.TotalSeconds;
        var measured = Math.Max(1, ran - warmup);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocStart;
        return new JsonObject
        {
            ["frames"] = ran,
            ["simSeconds"] = Math.Round(game.Time.RealTime, 4),
            ["wallSeconds"] = Math.Round(wall, 4),
            ["speedup"] = wall > 0 ? Math.Round(game.Time.RealTime / wall, 1) : null,
            // The first frames start the scene and compile the code they run; after them, the steady pace.
            ["warmupWallSeconds"] = Math.Round(warmupWall, 4),
            ["steadySpeedup"] = wall > warmupWall ? Math.Round((game.Time.RealTime - warmupSim) / (wall - warmupWall), 1) : null,
            ["allocatedBytesPerFrame"] = Math.Round((double)allocated / measured, 1),
            ["gc"] = new JsonObject
            {
                ["gen0"] = GC.CollectionCount(0) - gcBefore.Item1,
                ["gen1"] = GC.CollectionCount(1) - gcBefore.Item2,
                ["gen2"] = GC.CollectionCount(2) - gcBefore.Item3,
                ["pauseSeconds"] = Math.Round((GC.GetTotalPauseDuration() - pauseBefore).TotalSeconds, 4),
            },
            ["objects"] = CountObjects(game.Scene),
            ["microsPerFramePhase"] = new JsonObject(Enum.GetValues<FrameProfile.Phase>()
                .Select(p => KeyValuePair.Create(p.ToString(), (JsonNode?)Math.Round(game.Profile.MicrosPerFrame(p), 2)))),
            ["bytesPerFramePhase"] = new JsonObject(Enum.GetValues<FrameProfile.Phase>()
                .Select(p => KeyValuePair.Create(p.ToString(), (JsonNode?)Math.Round(game.Profile.BytesPerFrame(p), 1)))),
            ["log"] = new JsonObject
            {
                ["plain"] = game.Log.PlainCount,
                ["warning"] = game.Log.WarningCount,
                ["exceptions"] = game.Log.ExceptionCount,
                ["lines"] = new JsonArray(game.Log.Entries.Where(e => e.Level != LogLevel.Plain).Take(20)
                    .Select(e => (JsonNode)JsonValue.Create($"[{e.Level}] {e.Message}")).ToArray()),
            },
        };
    }

    private static int CountObjects(Scene scene)
    {
        static int Count(Transform t)
        {
            var n = 1;
            for (var i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
            return n;
        }
        return scene.Roots.Sum(r => Count(r.Transform));
    }

    public static void Write(JsonObject report, string? file, TextWriter output)
    {
        var text = report.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        if (file is not null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir is not null) Directory.CreateDirectory(dir);
            File.WriteAllText(file, text + "\n");
        }
        output.WriteLine(text);
    }
}

/// <summary>"--name value" pairs and bare "--flag" switches.</summary>
public sealed class CommandLine
{
    private readonly Dictionary<string, string?> values = new(StringComparer.Ordinal);

    public static bool TryParse(ReadOnlySpan<string> args, out CommandLine line, out string? problem)
    {
        line = new CommandLine();
        problem = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || args[i].Length < 3) { problem = $"unexpected argument '{args[i]}'"; return false; }
            var name = args[i][2..];
            string? value = null;
            if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
            line.values[name] = value;
        }
        return true;
    }

    public string? Get(string name) => values.TryGetValue(name, out var v) ? v : null;
    public bool Has(string name) => values.ContainsKey(name);

    public bool TryInt(string name, int fallback, out int value)
    {
        value = fallback;
        return Get(name) is not { } s || int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public bool TryFloat(string name, float fallback, out float value)
    {
        value = fallback;
        return Get(name) is not { } s || float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }
}
