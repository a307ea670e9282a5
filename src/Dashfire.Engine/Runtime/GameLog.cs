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

    public void Exception(Exception e, object? context = null)
    {
        ExceptionCount++;
        Add(LogLevel.Exception, context is null ? e.ToString() : $"{context}: {e}");
    }

    public bool Contains(string message, LogLevel? level = null)
    {
        foreach (var e in entries)
            if (e.Message == message && (level is null || e.Level == level)) return true;
        return false;
    }

    public void Clear() { entries.Clear(); PlainCount = WarningCount = ExceptionCount = 0; }

    private void Add(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, game?.Time.FrameCount ?? 0);
        if (entries.Count < Capacity) entries.Add(entry);
        Sink?.Invoke(entry);
    }
}
