using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dashfire.Engine;

/// <summary>
/// The persistent store of ints and strings that outlives the application. One JSON file,
/// written atomically at the end of a frame in which something changed (temp file in the same
/// folder, flushed to disk, renamed over). A corrupt file is kept aside as ".corrupt", reported
/// once and read as empty; a failed write keeps what was saved on disk and in memory.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>Overrides the settings file, so tests and several instances keep their own.</summary>
    public const string PathVariable = "DASHFIRE_SETTINGS";

    private readonly Dictionary<string, int> ints = new();
    private readonly Dictionary<string, string> strings = new();
    private readonly GameLog log;
    private bool dirty;

    public SettingsStore(string path, GameLog log)
    {
        FilePath = path;
        this.log = log;
        Load();
    }

    private SettingsStore(GameLog log) { this.log = log; }

    public static SettingsStore InMemory(GameLog log) => new(log);

    /// <summary>The file, or null for a store kept in memory.</summary>
    public string? FilePath { get; }

    public static string DefaultPath() => DefaultPath(ApplicationInfo.CurrentPlatform, Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    /// <summary>
    /// The settings file in the platform's own place for it: %APPDATA%\Dashfire on Windows,
    /// ~/Library/Application Support/Dashfire on macOS, the XDG config folder elsewhere.
    /// </summary>
    public static string DefaultPath(string platform, Func<string, string?> environment, string home, string appData)
    {
        var overridden = environment(PathVariable);
        if (!string.IsNullOrWhiteSpace(overridden)) return Path.GetFullPath(overridden);
        if (platform == "Windows" && !string.IsNullOrWhiteSpace(appData)) return Path.Combine(appData, "Dashfire", "settings.json");
        if (platform == "OSX") return Path.Combine(home, "Library", "Application Support", "Dashfire", "settings.json");
        var config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrWhiteSpace(config) || !Path.IsPathRooted(config)) config = Path.Combine(home, ".config");
        return Path.Combine(config, "dashfire", "settings.json");
    }

    public int GetInt(string key, int defaultValue = 0) => ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => strings.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => ints.ContainsKey(key) || strings.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        strings.Remove(key);
        if (ints.TryGetValue(key, out var old) && old == value) return;
        ints[key] = value;
        dirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        ints.Remove(key);
        if (strings.TryGetValue(key, out var old) && old == value) return;
        strings[key] = value;
        dirty = true;
    }

    public void DeleteKey(string key) => dirty |= ints.Remove(key) | strings.Remove(key);

    public void DeleteAll()
    {
        dirty |= ints.Count + strings.Count > 0;
        ints.Clear();
        strings.Clear();
    }

    /// <summary>Writes pending changes now (the frame loop calls it; so does shutdown).</summary>
    public bool Flush()
    {
        if (!dirty || FilePath is null) { dirty = false; return true; }
        try
        {
            Write(FilePath);
            dirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The old file is untouched and memory keeps the values; the next change tries again.
            log.Warning($"Settings could not be saved to '{FilePath}': {e.Message}");
            dirty = false;
            return false;
        }
    }

    private void Write(string path)
    {
        var dir = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(dir);
        var json = new JsonObject
        {
            ["ints"] = new JsonObject(ints.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
            ["strings"] = new JsonObject(strings.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => KeyValuePair.Create(p.Key, (JsonNode?)p.Value))),
        };
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                    json.WriteTo(writer);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath)) return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(FilePath)) as JsonObject
                ?? throw new JsonException("the top level is not an object");
            ReadSection(root, "ints", (k, v) => ints[k] = v.GetValue<int>());
            ReadSection(root, "strings", (k, v) => strings[k] = v.GetValue<string>());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            ints.Clear();
            strings.Clear();
            var aside = FilePath + ".corrupt";
            try { File.Copy(FilePath, aside, overwrite: true); }
            catch (Exception copyError) when (copyError is IOException or UnauthorizedAccessException) { aside = "(could not keep a copy)"; }
            log.Warning($"Settings file '{FilePath}' is unreadable ({e.Message}); starting empty, old file kept as '{aside}'.");
        }
    }

    private static void ReadSection(JsonObject root, string name, Action<string, JsonValue> read)
    {
        if (root[name] is null) return;
        if (root[name] is not JsonObject section) throw new JsonException($"'{name}' is not an object");
        foreach (var (k, v) in section)
            read(k, v as JsonValue ?? throw new JsonException($"'{name}.{k}' is not a value"));
    }
}
