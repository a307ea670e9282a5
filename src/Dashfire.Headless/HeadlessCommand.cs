using System.CommandLine;
using Dashfire.Engine;

namespace Dashfire.Headless;

/// <summary>
/// Builds one headless command: its own options, the options every command shares (--content,
/// --settings, --seed, --report, --verbose), and the method that runs it.
/// </summary>
public static class HeadlessCommand
{
    public delegate int Handler(CommandLine line, TextWriter output, TextWriter error);

    public static Command Create(string name, string description, Handler run, params Option[] options)
    {
        var command = new Command(name, description);
        foreach (var o in options) command.Options.Add(o);
        foreach (var o in Shared())
            if (!command.Options.Any(x => x.Name == o.Name)) command.Options.Add(o);
        command.SetAction(r => Guarded(run, new CommandLine(r), r.InvocationConfiguration.Output, r.InvocationConfiguration.Error));
        return command;
    }

    /// <summary>Broken content found anywhere in a run (project settings, a scene, a template) ends it naming the file and place, exit code 1.</summary>
    private static int Guarded(Handler run, CommandLine line, TextWriter output, TextWriter error)
    {
        try { return run(line, output, error); }
        catch (ContentException e)
        {
            error.WriteLine($"Content fault: {e.Message}");
            return 1;
        }
    }

    /// <summary>An option that takes a value, for commands that read it by name.</summary>
    public static Option<string> Value(string name, string helpName, string description) => new("--" + name) { HelpName = helpName, Description = description };

    /// <summary>An option without a value, for commands that test it by name.</summary>
    public static Option<bool> Switch(string name, string description) => new("--" + name) { Description = description };

    /// <summary>The seed every command runs with unless told otherwise.</summary>
    public static Option<int> Seed() => new("--seed") { HelpName = "S", Description = "the random seed", DefaultValueFactory = _ => 1 };

    private static IEnumerable<Option> Shared() =>
    [
        Seed(),
        new Option<string>("--report") { HelpName = "FILE", Description = "also write the JSON report to FILE" }.WritableFile(),
        new Option<string>("--content") { HelpName = "DIR", Description = "the content folder (else DASHFIRE_CONTENT or the nearest content/)" }.ExistingFolder(),
        new Option<string>("--settings") { HelpName = "FILE", Description = "keep settings in FILE (else in memory, forgotten after the run)" }.WritableFile(),
        Switch("verbose", "print every engine log line of the run to the error stream"),
    ];

    /// <summary>The content folder of the run, or null (reported) when there is none.</summary>
    public static string? Content(CommandLine line, TextWriter error)
    {
        var content = line.Get("content") ?? ContentLibrary.Locate();
        if (content is not null && Directory.Exists(content)) return content;
        error.WriteLine("cannot find the content folder (set --content or DASHFIRE_CONTENT)");
        return null;
    }

    /// <summary>A game for the run: settings in memory unless --settings names a file.</summary>
    public static GameInstance Game(CommandLine line, string content, int seed)
        => new(new GameOptions { ContentRoot = content, Seed = seed, InMemorySettings = line.Get("settings") is null, SettingsPath = line.Get("settings") });

    /// <summary>With --verbose, every engine log line of the run, to the error stream.</summary>
    public static void WriteLog(CommandLine line, GameInstance game, TextWriter error)
    {
        if (!line.Has("verbose")) return;
        foreach (var e in game.Log.Entries) error.WriteLine($"[{e.Frame}] {e.Level}: {e.Message}");
    }
}
