/*
 * Resolves names and paths from designer data to files under one root, and turns them into
 * settings, templates, scene definitions and assets. A load parses the JSON and hands it to a new
 * ContentReader, which calls back here for nested templates, assets and layer names. Templates and
 * assets are cached, while scenes and settings are parsed again on each call. LoadProjectSettings
 * replaces the layer table, and layer names become numbers while a file is read, so it has to run
 * before content that uses the project's own layer names. The caches are plain collections without
 * a lock.
 */
using System.Numerics;
using System.Text.Json;

namespace Dashfire.Engine;

/// <summary>
/// The designer data under content/: project settings, scenes (scenes/NAME.json), templates
/// (templates/FOLDER/NAME.json), maps and assets. Files are read once and kept.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by type name plus path, or by type name plus the raw JSON when metadata is given, so
    /// one file can have several handles with different settings.
    /// </summary>
    private readonly Dictionary<string, Asset> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> codeTemplates = new(StringComparer.Ordinal);
    /// <summary>
    /// Names of the template files being read at this moment, outermost first to be added; meeting
    /// one again means a cycle.
    /// </summary>
    private readonly HashSet<string> loading = new(StringComparer.Ordinal);

    /// <summary>
    /// A null root is allowed: templates from code still work, Exists answers false and
    /// LoadProjectSettings returns the defaults, while FullPath throws. A root that is given must
    /// exist.
    /// </summary>
    public ContentLibrary(string? root)
    {
        Root = root is null ? null : Path.GetFullPath(root);
        if (Root is not null && !Directory.Exists(Root)) throw new DirectoryNotFoundException($"Content folder '{Root}' does not exist.");
    }

    public string? Root { get; }
    internal LayerTable Layers { get; set; } = new(ProjectSettings.DefaultLayers());
    internal ObjectBuilder Builder { get; } = new();

    /// <summary>Finds the content folder: DASHFIRE_CONTENT, else the nearest "content" folder above the program or the working folder.</summary>
    public static string? Locate()
    {
        var env = Environment.GetEnvironmentVariable("DASHFIRE_CONTENT");
        if (!string.IsNullOrWhiteSpace(env)) return env;
        // Walks from each start up to the drive's root, the program's folder first. From /a/b/bin
        // it tries /a/b/bin/content, /a/b/content, /a/content and /content, and a folder counts
        // only if it holds project.json.
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "project.json"))) return candidate;
            }
        return null;
    }

    /// <summary>The full path of a content file; refuses paths that leave the content folder.</summary>
    public string FullPath(string relative)
    {
        if (Root is null) throw new FileNotFoundException($"No content folder is set, so '{relative}' cannot be read.");
        // Splitting on both separators compares whole segments, so "a/../b" is refused while
        // "a..b" passes.
        if (Path.IsPathRooted(relative) || relative.Split('/', '\\').Any(s => s == ".."))
            throw new ArgumentException($"'{relative}' is not a path inside the content folder.");
        return Path.Combine(Root, relative.Replace('\\', '/'));
    }

    public bool Exists(string relative)
    {
        // Turns FullPath's two refusals into false, so a caller can report a bad path as a missing
        // file, with its own file name and JSON path.
        try { return File.Exists(FullPath(relative)); }
        catch (Exception e) when (e is ArgumentException or FileNotFoundException) { return false; }
    }

    public string ReadText(string relative) => File.ReadAllText(FullPath(relative));

    public bool SceneExists(string name) => Exists($"scenes/{name}.json");

    public ProjectSettings LoadProjectSettings()
    {
        var settings = new ProjectSettings();
        if (Root is null || !Exists("project.json")) return settings;
        const string file = "project.json";
        using var doc = ContentReader.Parse(file, ReadText(file));
        var reader = new ContentReader(this, file);
        ProjectSettingsReader.Read(doc.RootElement, reader, settings);
        // Built after the whole file is read, so that it holds the names set under "layers".
        // Content read before this point keeps the numbers it got from the earlier table.
        Layers = new LayerTable(settings.Layers);
        return settings;
    }

    /// <summary>Registers a template made by code under a name (tests, generated content).</summary>
    public Template RegisterTemplate(string name, string json)
    {
        // The bracketed name stands in for a file name in error messages, since this JSON comes
        // from memory.
        var file = $"<{name}>";
        using var doc = ContentReader.Parse(file, json);
        var t = new Template(name, file, new ContentReader(this, file).ReadTemplate(doc.RootElement));
        // Stored only once the JSON has been read without fault. Registering a name again replaces
        // the entry, and because LoadTemplate looks here first, a code template hides a file
        // template of the same name.
        codeTemplates[name] = t;
        return t;
    }

    public Template LoadTemplate(string name) => LoadTemplate(name, null, null);

    /// <summary>The template if it has been loaded already (by a scene or another template naming it).</summary>
    public Template? LoadedTemplate(string name)
        => codeTemplates.TryGetValue(name, out var code) ? code : templates.TryGetValue(name, out var t) ? t : null;

    /// <summary>
    /// Looks among code templates, then cached files, then on disk. When another file asks for the
    /// template, fromFile and fromPath are given together, so the error points at the reference and
    /// not at the absent file.
    /// </summary>
    internal Template LoadTemplate(string name, string? fromFile, string? fromPath)
    {
        if (codeTemplates.TryGetValue(name, out var code)) return code;
        if (templates.TryGetValue(name, out var cached)) return cached;
        var file = $"templates/{name}.json";
        if (!Exists(file))
        {
            if (fromFile is not null) throw new ContentException(fromFile, fromPath!, $"unknown template '{name}' (no {file})");
            throw new ContentException(file, "$", $"unknown template '{name}'");
        }
        // If A places B and B places A, the set holds A and B when A is asked for again; Add
        // returns false and the error names the place in B. Without this check the reads would
        // recurse without end.
        if (!loading.Add(name)) throw new ContentException(fromFile ?? file, fromPath ?? "$", $"template '{name}' contains itself");
        try
        {
            using var doc = ContentReader.Parse(file, ReadText(file));
            var t = new Template(name, file, new ContentReader(this, file).ReadTemplate(doc.RootElement));
            // Cached only after a full read, so a failed template leaves no entry. The finally
            // block then frees its name, and a later call reads the file afresh instead of
            // reporting a cycle.
            templates[name] = t;
            return t;
        }
        finally { loading.Remove(name); }
    }

    /// <summary>
    /// Each call parses the scene file again and gives new plans, though the templates it names
    /// come from the cache.
    /// </summary>
    internal SceneDefinition LoadScene(string name)
    {
        var file = $"scenes/{name}.json";
        if (!Exists(file)) throw new ContentException(file, "$", $"no scene named '{name}'");
        using var doc = ContentReader.Parse(file, ReadText(file));
        return new SceneDefinition(name, new ContentReader(this, file).ReadScene(doc.RootElement));
    }

    /// <summary>
    /// Accepts a plain path or an object with an "asset" key, whose other keys are metadata for
    /// Configure. The path given for errors belongs to the referring file, so faults are reported
    /// through its reader.
    /// </summary>
    internal Asset LoadAsset(Type type, JsonElement e, ContentReader reader, string path)
    {
        string assetPath;
        JsonElement? meta = null;
        if (e.ValueKind == JsonValueKind.String) assetPath = e.GetString()!;
        else if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var a)) { assetPath = reader.ReadString(a, $"{path}.asset"); meta = e; }
        else throw reader.Fail(path, $"a {type.Name} is written as its path under content/, or {{\"asset\": path, ...}}");

        if (!Exists(assetPath)) throw reader.Fail(path, $"no asset file '{assetPath}'");
        // The raw text is compared as written: two objects that differ only in spacing or key
        // order give two handles. The type name keeps a sprite and a text of the same file apart.
        var key = meta is null ? $"{type.Name}:{assetPath}" : $"{type.Name}:{meta.Value.GetRawText()}";
        if (assets.TryGetValue(key, out var cached)) return cached;
        var asset = Read(type, assetPath);
        // Runs before Keep, so an asset whose metadata is faulty never enters the cache.
        if (meta is not null) asset.Configure(meta.Value, reader);
        Keep(key, asset);
        return asset;
    }

    /// <summary>A new handle on an asset file, with what the engine reads of it (a text's text, a material's properties).</summary>
    private Asset Read(Type type, string assetPath)
    {
        var asset = (Asset)Activator.CreateInstance(type)!;
        asset.Path = assetPath;
        if (asset is TextAsset text) text.Text = ReadText(assetPath);
        if (asset is Material material) ReadMaterial(material, assetPath);
        return asset;
    }

    /// <summary>
    /// Uses a reader made for the material's own file, so faults inside it name that file and not
    /// the one that refers to it.
    /// </summary>
    private void ReadMaterial(Material material, string file)
    {
        using var doc = ContentReader.Parse(file, ReadText(file));
        material.ReadFile(doc.RootElement, new ContentReader(this, file));
    }

    private readonly List<AudioClip> clips = new();

    /// <summary>Every sound clip that the scenes and templates read so far refer to, in the order they were first read.</summary>
    public IReadOnlyList<AudioClip> LoadedClips => clips;

    /// <summary>
    /// Called only after a cache miss, so a handle enters the clip list once. A clip written both
    /// as a path and as an object has two keys and so two entries.
    /// </summary>
    private void Keep(string key, Asset asset)
    {
        assets[key] = asset;
        if (asset is AudioClip clip) clips.Add(clip);
    }

    /// <summary>An asset by path from code (a sprite of a whole texture, a clip).</summary>
    public T LoadAsset<T>(string assetPath) where T : Asset, new()
    {
        // The same key form as a plain path in data, so code and data share one handle.
        var key = $"{typeof(T).Name}:{assetPath}";
        if (assets.TryGetValue(key, out var cached)) return (T)cached;
        if (!Exists(assetPath)) throw new ContentException(assetPath, "$", "no such asset file");
        var asset = (T)Read(typeof(T), assetPath);
        Keep(key, asset);
        return asset;
    }
}

internal sealed record SceneDefinition(string Name, List<ObjectPlan> Roots);

internal static class ProjectSettingsReader
{
    /// <summary>
    /// Sets only what the file mentions; other settings keep the values that a new ProjectSettings
    /// starts with. An unknown key is an error, so a misspelling cannot pass unnoticed.
    /// </summary>
    public static void Read(JsonElement root, ContentReader r, ProjectSettings s)
    {
        r.Expect(root, JsonValueKind.Object, "$");
        foreach (var p in root.EnumerateObject())
        {
            var at = $"$.{p.Name}";
            switch (p.Name)
            {
                // The version is the build's (Directory.Build.props), so the game, the server and
                // the relay's lobby key cannot drift apart; a stale key here would only mislead.
                case "version": throw r.Fail(at, "the game's version is set in Directory.Build.props, not in project.json");
                case "targetFrameRate": s.TargetFrameRate = r.ReadInt(p.Value, at); break;
                case "fixedTimestep": s.FixedTimestep = r.ReadFloat(p.Value, at); break;
                case "gravity": s.Gravity = r.ReadVector2(p.Value, at); break;
                case "queriesStartInColliders": s.QueriesStartInColliders = r.ReadBool(p.Value, at); break;
                case "scenes":
                    r.Expect(p.Value, JsonValueKind.Array, at);
                    s.Scenes = p.Value.EnumerateArray().Select((x, i) => r.ReadString(x, $"{at}[{i}]")).ToList();
                    break;
                case "pooledTemplates":
                    r.Expect(p.Value, JsonValueKind.Array, at);
                    s.PooledTemplates = p.Value.EnumerateArray().Select((x, i) => r.ReadString(x, $"{at}[{i}]")).ToList();
                    break;
                case "poolPrewarm":
                    s.PoolPrewarm = r.ReadInt(p.Value, at);
                    if (s.PoolPrewarm is < 0 or > 256) throw r.Fail(at, "poolPrewarm is 0 to 256");
                    break;
                case "layers":
                    r.Expect(p.Value, JsonValueKind.Object, at);
                    foreach (var l in p.Value.EnumerateObject())
                    {
                        // Layers are set one by one by number, so naming layer 8 leaves the other
                        // 31 entries as they were.
                        if (!int.TryParse(l.Name, out var n) || n is < 0 or > 31) throw r.Fail($"{at}.{l.Name}", "layer numbers are 0 to 31");
                        s.Layers[n] = r.ReadString(l.Value, $"{at}.{l.Name}");
                    }
                    break;
                case "collisions":
                    ReadCollisions(p.Value, r, s, at);
                    break;
                default: throw r.Fail(at, $"unknown project setting '{p.Name}'");
            }
        }
        if (s.Scenes.Distinct().Count() != s.Scenes.Count) throw r.Fail("$.scenes", "a scene is listed twice");
    }

    /// <summary>"collisions": {"ignore": [["Player", "OtherPlayer"], ...]}: pairs of layers that do not collide.</summary>
    private static void ReadCollisions(JsonElement e, ContentReader r, ProjectSettings s, string at)
    {
        r.Expect(e, JsonValueKind.Object, at);
        // Keys are handled in file order, so this table knows the layers read so far. A pair that
        // uses a name from "layers" needs that key earlier in the file.
        var layers = new LayerTable(s.Layers);
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name != "ignore") throw r.Fail($"{at}.{p.Name}", "collisions take an 'ignore' list of layer pairs");
            r.Expect(p.Value, JsonValueKind.Array, $"{at}.ignore");
            var i = 0;
            foreach (var pair in p.Value.EnumerateArray())
            {
                var pa = $"{at}.ignore[{i++}]";
                r.Expect(pair, JsonValueKind.Array, pa);
                var names = pair.EnumerateArray().Select(x => x.GetString() ?? "").ToArray();
                if (names.Length != 2) throw r.Fail(pa, "a pair names two layers");
                var a = layers.NameToLayer(names[0]);
                var b = layers.NameToLayer(names[1]);
                if (a < 0 || b < 0) throw r.Fail(pa, $"unknown layer '{(a < 0 ? names[0] : names[1])}'");
                // The matrix has one row of bits per layer, and both rows are cleared to keep it
                // symmetric. For layers 8 and 9, row 8 loses bit 9 (512) and row 9 loses bit 8
                // (256).
                s.CollisionMatrix[a] &= ~(1 << b);
                s.CollisionMatrix[b] &= ~(1 << a);
            }
        }
    }
}
