namespace Dashfire.Engine;

public enum LogLevel { Plain, Warning, Exception }

public readonly record struct LogEntry(LogLevel Level, string Message, long Frame);

/// <summary>
/// The log of one game instance: plain and warning lines, and exceptions thrown by components
/// (logged with their stack, the frame goes on). Tests read <see cref="Entries"/>.
/// </summary>
public sealed class GameLog
{
    private readonly List<LogEntry> entries = new();
    private readonly GameInstance? game;

    internal GameLog(GameInstance? game) => this.game = game;

    /// <summary>How many entries are kept for reading; counts go on past it.</summary>
    public int Capacity { get; set; } = 10_000;
    public IReadOnlyList<LogEntry> Entries => entries;
    public int PlainCount { get; private set; }
    public int WarningCount { get; private set; }
    public int ExceptionCount { get; private set; }

    /// <summary>Where lines go besides the list (the console for the game, nowhere in tests).</summary>
    public Action<LogEntry>? Sink { get; set; }

    public void Plain(string message) { PlainCount++; Add(LogLevel.Plain, message); }
    public void Warning(string message) { WarningCount++; Add(LogLevel.Warning, message); }

    /// <summary>
    /// The first fault in the shipped data met while running (a template with an unknown
    /// component, a scene that will not load). The frame goes on, but hosts stop with it and a
    /// non-zero exit: a game with broken content must not play on silently.
    /// </summary>
    public ContentException? ContentFault { get; private set; }

    /// <summary>Records a content fault (the first one is kept) and logs it as a warning.</summary>
    public void Fault(ContentException e)
    {
        ContentFault ??= e;
        Warning(e.Message);
    }

    public void Exception(Exception e, object? context = null)
    {
        for (var inner = e; inner is not null; inner = inner.InnerException)
            if (inner is ContentException c) { ContentFault ??= c; break; }
        ExceptionCount++;
        Add(LogLevel.Exception, context is null ? e.ToString() : $"{context}: {e}");
    }

    public bool Contains(string message, LogLevel? level = null)
    {
        foreach (var e in entries)
            if (e.Message == message && (level is null || e.Level == level)) return true;
        return false;
    }

    public void Clear() { entries.Clear(); PlainCount = WarningCount = ExceptionCount = 0; ContentFault = null; }

    private void Add(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, game?.Time.FrameCount ?? 0);
        if (entries.Count < Capacity) entries.Add(entry);
        Sink?.Invoke(entry);
    }
}
