using System.Text.Json;

namespace Dashfire.Engine;

/// <summary>
/// How a renderer draws: a shader name ("Sprite" plain, "Outline" with "_OutlineColor") and its
/// colour and number properties ("_Color" tints). Loaded from materials/*.json; a renderer
/// works on its own copy once code touches <see cref="Renderer.Material"/>.
/// </summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal) { ["_Color"] = Engine.Color.White };
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    public string Shader { get; set; } = "Sprite";
    public string Name { get; set; } = "";

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public bool HasProperty(string name) => colors.ContainsKey(name) || floats.ContainsKey(name);
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Engine.Color.Clear;
    public void SetColor(string name, Color value) => colors[name] = value;
    public float GetFloat(string name) => floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => floats[name] = value;
    public IReadOnlyDictionary<string, Color> Colors => colors;
    public IReadOnlyDictionary<string, float> Floats => floats;

    public Material Clone() => new Material().ResetTo(this);

    /// <summary>
    /// Makes this material what <see cref="Clone"/> of the source (or a new material, for none)
    /// would be, down to the order of its properties, reusing its own dictionaries.
    /// </summary>
    internal Material ResetTo(Material? source)
    {
        if (ReferenceEquals(source, this)) return this;
        Path = source?.Path ?? "";
        Shader = source?.Shader ?? "Sprite";
        Name = source?.Name ?? "";
        colors.Clear();
        floats.Clear();
        colors["_Color"] = Engine.Color.White;
        if (source is null) return this;
        foreach (var (k, v) in source.colors) colors[k] = v;
        foreach (var (k, v) in source.floats) floats[k] = v;
        return this;
    }

    /// <summary>A material file: {"shader": "Outline", "colors": {"_OutlineColor": "#ff0000"}, "floats": {...}}.</summary>
    internal override void Configure(JsonElement data, ContentReader reader) { }

    internal void ReadFile(JsonElement root, ContentReader r)
    {
        r.Expect(root, JsonValueKind.Object, "$");
        foreach (var p in root.EnumerateObject())
        {
            var at = $"$.{p.Name}";
            switch (p.Name)
            {
                case "shader": Shader = r.ReadString(p.Value, at); break;
                case "name": Name = r.ReadString(p.Value, at); break;
                case "colors":
                    r.Expect(p.Value, JsonValueKind.Object, at);
                    foreach (var c in p.Value.EnumerateObject()) colors[c.Name] = r.ReadColor(c.Value, $"{at}.{c.Name}");
                    break;
                case "floats":
                    r.Expect(p.Value, JsonValueKind.Object, at);
                    foreach (var f in p.Value.EnumerateObject()) floats[f.Name] = r.ReadFloat(f.Value, $"{at}.{f.Name}");
                    break;
                default: throw r.Fail(at, $"unknown material field '{p.Name}'");
            }
        }
    }
}
