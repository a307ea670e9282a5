using System.Numerics;
using System.Text.Json;

namespace Dashfire.Engine;

/// <summary>
/// A file under content/ that a component refers to. The engine keeps the path and metadata;
/// the desktop host loads the pixels or samples behind it.
/// </summary>
public abstract class Asset
{
    /// <summary>The path relative to the content folder, with '/' separators.</summary>
    public string Path { get; internal set; } = "";

    /// <summary>Reads extra metadata given in data beside the path (a sprite's frame, say).</summary>
    internal virtual void Configure(JsonElement data, ContentReader reader) { }

    public override string ToString() => Path;
}

/// <summary>A picture, or one frame of a sheet: its rectangle in pixels, pivot, pixels per world unit.</summary>
public sealed class Sprite : Asset
{
    /// <summary>Null means the whole texture.</summary>
    public (int X, int Y, int Width, int Height)? Rect { get; set; }
    /// <summary>Pivot as a fraction of the frame, from the bottom-left.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public float PixelsPerUnit { get; set; } = 16f;
    public string Name { get; set; } = "";

    internal override void Configure(JsonElement data, ContentReader reader)
    {
        if (data.TryGetProperty("rect", out var r))
        {
            var v = reader.ReadIntArray(r, "rect", 4);
            Rect = (v[0], v[1], v[2], v[3]);
        }
        if (data.TryGetProperty("pivot", out var p)) Pivot = reader.ReadVector2(p, "pivot");
        if (data.TryGetProperty("ppu", out var u)) PixelsPerUnit = reader.ReadFloat(u, "ppu");
        if (data.TryGetProperty("name", out var n)) Name = n.GetString() ?? "";
    }
}

/// <summary>A sound clip (WAV or OGG).</summary>
public sealed class AudioClip : Asset
{
    public string Name => System.IO.Path.GetFileNameWithoutExtension(Path);
}

/// <summary>A TrueType font.</summary>
public sealed class FontAsset : Asset;

/// <summary>A text or JSON file read as a whole.</summary>
public sealed class TextAsset : Asset
{
    public string Text { get; internal set; } = "";
}
