namespace Dashfire.Engine;

/// <summary>How one game instance is set up.</summary>
public sealed class GameOptions
{
    /// <summary>The content folder (scenes, templates, maps, assets). Null runs with no content.</summary>
    public string? ContentRoot { get; init; }
    /// <summary>The settings file; null uses the environment variable or the user's config folder.</summary>
    public string? SettingsPath { get; init; }
    /// <summary>Keep settings in memory only (no file), for tests that do not care.</summary>
    public bool InMemorySettings { get; init; }
    public int? Seed { get; init; }
    /// <summary>Project settings to use instead of content/project.json.</summary>
    public ProjectSettings? Project { get; init; }
    /// <summary>Also write log lines to the console.</summary>
    public bool LogToConsole { get; init; }
}
