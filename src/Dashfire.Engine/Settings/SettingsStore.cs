using System.Text.Json;
using System.Text.Json.Nodes;

namespace Dashfire.Engine;

/// <summary>
/// The persistent store of ints and strings that outlives the application. One JSON file,
/// written atomically at the end of a frame in which something changed (temp file in the same
/// folder, flushed to disk, renamed over). A damaged file keeps every valid entry, is copied aside
/// (".corrupt", ".corrupt.2", ...) and reported once; a failed write keeps what was saved on disk
/// and in memory; temporary files left by a killed process are removed on start.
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
        if (FilePath is null) return;
        RemoveStaleTemporaries(FilePath);
        if (!File.Exists(FilePath)) return;
        var problems = new List<string>();
        try
        {
            // JsonDocument takes duplicate keys and sections (the last one wins) where JsonNode throws.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var section in doc.RootElement.EnumerateObject())
            {
                if (section.Name is not ("ints" or "strings")) continue;
                // A second copy of a key or section wins, as it would for a reader going top to bottom; the first is reported.
                if (!seen.Add(section.Name)) problems.Add($"section '{section.Name}' appears twice");
                if (section.Value.ValueKind != JsonValueKind.Object) { problems.Add($"'{section.Name}' is not an object"); continue; }
                foreach (var entry in section.Value.EnumerateObject())
                {
                    if (!seen.Add(section.Name + "." + entry.Name)) problems.Add($"'{section.Name}.{entry.Name}' appears twice");
                    // One wrong entry costs only itself: every valid one is kept.
                    if (section.Name == "ints" && entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out var i)) { strings.Remove(entry.Name); ints[entry.Name] = i; }
                    else if (section.Name == "strings" && entry.Value.ValueKind == JsonValueKind.String) { ints.Remove(entry.Name); strings[entry.Name] = entry.Value.GetString()!; }
                    else problems.Add($"'{section.Name}.{entry.Name}' is not {(section.Name == "ints" ? "a whole number" : "a string")}");
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            ints.Clear();
            strings.Clear();
            problems.Add(e.Message);
        }
        if (problems.Count == 0) return;
        var aside = KeepCorruptCopy(FilePath);
        var kept = ints.Count + strings.Count;
        log.Warning($"Settings file '{FilePath}' is partly unreadable ({string.Join("; ", problems.Take(5))}); {kept} valid entries kept, old file kept as '{aside}'.");
    }

    /// <summary>Copies the damaged file beside itself under the first free name: ".corrupt", then ".corrupt.2", ".corrupt.3"...</summary>
    private static string KeepCorruptCopy(string path)
    {
        for (var n = 1; n < 1000; n++)
        {
            var aside = n == 1 ? path + ".corrupt" : $"{path}.corrupt.{n}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Copy(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside)) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { break; }
        }
        return "(could not keep a copy)";
    }

    /// <summary>
    /// A process killed between writing its temporary file and the rename leaves the file behind;
    /// the next start removes such files of processes no longer running.
    /// </summary>
    private static void RemoveStaleTemporaries(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (dir is null || !Directory.Exists(dir)) return;
        try
        {
            foreach (var temp in Directory.EnumerateFiles(dir, $".{Path.GetFileName(path)}.*.tmp"))
            {
                var parts = Path.GetFileName(temp).Split('.');
                var pid = parts.Length >= 4 && int.TryParse(parts[^3], out var p) ? p : -1;
                if (pid == Environment.ProcessId || IsRunning(pid) && File.GetLastWriteTimeUtc(temp) > DateTime.UtcNow.AddMinutes(-10)) continue;
                File.Delete(temp);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsRunning(int pid)
    {
        if (pid <= 0) return false;
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }
}
