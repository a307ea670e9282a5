using System.Diagnostics;
using System.CommandLine;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dashfire.Engine;

namespace Dashfire.Headless;

/// <summary>Runs scenes with no window, at a fixed frame time, and reports what happened.</summary>
public static class Runner
{
    /// <summary>The commands, one line each; a new command is one more entry here.</summary>
    private static IEnumerable<Command> Commands() =>
    [
        SceneCommand.Create(),
        MatchCommand.Create(),
        PlayCommand.Create(),
        TutorialCommand.Create(),
    ];

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Runs Dashfire's scenes without a window and prints a JSON report.");
        foreach (var command in Commands()) root.Subcommands.Add(command);
        if (args.Length == 0)
        {
            CommandLineApp.WriteUsage(root, root, error);
            return CommandLineApp.UsageError;
        }
        return CommandLineApp.Run(root, args, output, error);
    }

    /// <summary>Tells of a fault in the content met during the run (the run then stops with exit code 1).</summary>
    public static bool ContentFaulted(GameInstance game, TextWriter error)
    {
        if (game.Log.ContentFault is not { } fault) return false;
        error.WriteLine($"Content fault: {fault.Message}");
        return true;
    }

    /// <summary>Steps the game and measures it; allocation counts start after a 60-frame warm-up.</summary>
    public static JsonObject Measure(GameInstance game, int frames, float dt, Func<bool>? stop = null)
    {
        var warmup = Math.Min(60, frames / 2);
        long allocStart = 0;
        double warmupWall = 0, warmupSim = 0;
        var gcAtWarmup = (0, 0, 0);
        var gcBefore = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
        var pauseBefore = GC.GetTotalPauseDuration();
        var jitBefore = JitSoFar();
        var jitAtWarmup = jitBefore;
        var clock = Stopwatch.StartNew();
        var ran = 0;
        for (var i = 0; i < frames; i++)
        {
            if (i == warmup)
            {
                allocStart = GC.GetAllocatedBytesForCurrentThread();
                warmupWall = clock.Elapsed.TotalSeconds;
                gcAtWarmup = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                warmupSim = game.Time.RealTime;
                jitAtWarmup = JitSoFar();
                game.Profile.Reset();
                game.Profile.Enabled = true;
            }
            game.Tick(dt);
            ran++;
            if (stop?.Invoke() == true || game.Application.QuitRequested || game.Log.ContentFault is not null) break;
        }
        var wall = clock.Elapsed.TotalSeconds;
        var jitAtEnd = JitSoFar();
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
                // The same counts from the end of the warm-up on, apart from the scene's start.
                ["afterWarmup"] = new JsonObject
                {
                    ["gen0"] = GC.CollectionCount(0) - gcAtWarmup.Item1,
                    ["gen1"] = GC.CollectionCount(1) - gcAtWarmup.Item2,
                    ["gen2"] = GC.CollectionCount(2) - gcAtWarmup.Item3,
                },
            },
            // Methods the JIT compiled (code without ahead-of-time code, and hot code recompiled
            // fully optimised) and the time it took, in the warm-up and in the whole run.
            ["jit"] = new JsonObject
            {
                ["warmupMethods"] = jitAtWarmup.Methods - jitBefore.Methods,
                ["warmupMs"] = Math.Round((jitAtWarmup.Time - jitBefore.Time).TotalMilliseconds, 1),
                ["methods"] = jitAtEnd.Methods - jitBefore.Methods,
                ["ms"] = Math.Round((jitAtEnd.Time - jitBefore.Time).TotalMilliseconds, 1),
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

    /// <summary>Methods the JIT has compiled in the process so far, on every thread, and the time it took.</summary>
    private static (long Methods, TimeSpan Time) JitSoFar() => (System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime());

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
