using Dashfire.Engine;

namespace Dashfire.Desktop;

/// <summary>
/// Where the engine log goes from the window: a file beside the settings, rewritten each run.
/// The console shows only warnings and errors, and every line with --verbose, so a player's
/// terminal is not filled with announcements and speed figures.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string FileName = "dashfire.log";

    private readonly StreamWriter? writer;

    /// <summary>The file being written, or null when it could not be opened (the log then only stays in memory).</summary>
    public string? Path { get; }

    private LogFile(GameLog log, string folder, bool verbose)
    {
        try
        {
            Directory.CreateDirectory(folder);
            (Path, writer) = Open(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"The log file could not be opened in {folder}: {e.Message}");
            Path = null;
            writer = null;
        }
        // What was logged before the window took over (a settings file that could not be read, say).
        foreach (var e in log.Entries) Write(e, verbose);
        log.Sink = e => Write(e, verbose);
    }

    /// <summary>The usual file; while another copy of the game holds it, one named after this process.</summary>
    private static (string, StreamWriter) Open(string folder)
    {
        var path = System.IO.Path.Combine(folder, FileName);
        try { return (path, Writer(path)); }
        catch (IOException)
        {
            path = System.IO.Path.Combine(folder, $"dashfire-{Environment.ProcessId}-{Interlocked.Increment(ref others)}.log");
            return (path, Writer(path));
        }
    }

    private static int others;

    // Held exclusively (readers such as tail still read it), so a second copy sees it is taken.
    private static StreamWriter Writer(string path)
        => new(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None)) { AutoFlush = true };

    /// <summary>Sends the game's log to a file in <paramref name="folder"/>; every line to the console too when <paramref name="verbose"/>.</summary>
    public static LogFile Attach(GameInstance game, string folder, bool verbose) => new(game.Log, folder, verbose);

    public static string Format(LogEntry e) => e.Level == LogLevel.Plain ? e.Message : $"[{e.Level}] {e.Message}";

    private void Write(LogEntry e, bool verbose)
    {
        var line = Format(e);
        writer?.WriteLine(line);
        if (verbose) Console.WriteLine(line);
        else if (e.Level != LogLevel.Plain) Console.Error.WriteLine(line);
    }

    public void Dispose() => writer?.Dispose();
}
