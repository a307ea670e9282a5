/*
 * Turns the PNGs and TTFs of the content folder into textures and font systems, and hands out
 * Regions that point into those textures without owning them. The constructor packs what fits of
 * sprites/ into the atlas and enters it in a table by path. Picture answers from that table and
 * gives a path missing there a texture of its own; Of cuts a sprite's frame out of Picture's
 * answer. Fonts are read on first use. Textures and fonts live until Dispose, after which no
 * Region may be drawn.
 */
using Dashfire.Engine;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Dashfire.Desktop;

/// <summary>Where a picture is on the GPU: its texture, its rectangle, and that of its white silhouette.</summary>
public readonly record struct Region(Texture2D Texture, Rectangle Source, Rectangle Silhouette);

/// <summary>
/// Pictures and fonts of the content folder, loaded once. Every PNG under sprites/ goes into one
/// atlas (with a white silhouette of each, for outlines, and a white block for flat shapes), so
/// a scene's sprites draw in one batch.
/// </summary>
public sealed class Assets : IDisposable
{
    private const int AtlasWidth = 2048, MaxAtlasHeight = 4096, Pad = 1;
    private readonly GraphicsDevice device;
    private readonly GameInstance game;
    /// <summary>
    /// Keyed by content path relative to the root, with forward slashes and exact case. Holds atlas
    /// pictures and those with their own texture alike.
    /// </summary>
    private readonly Dictionary<string, Region> regions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, FontSystem> fonts = new(StringComparer.Ordinal);
    /// <summary>
    /// The textures to free in Dispose. Several Regions can share one of them, so a Region's user
    /// must not dispose it.
    /// </summary>
    private readonly List<Texture2D> owned = new();
    /// <summary>
    /// Paths already warned about. A failed load is not kept in regions, so the next request tries
    /// the file again, but without a second warning.
    /// </summary>
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);
    private FontSystem? defaultFont;

    public Assets(GraphicsDevice device, GameInstance game)
    {
        this.device = device;
        this.game = game;
        BuildAtlas();
    }

    public Region White { get; private set; }
    public Texture2D Atlas { get; private set; } = null!;

    /// <summary>The whole picture of a content path, or null (reported once) when it cannot be read.</summary>
    public Region? Picture(string path)
    {
        if (regions.TryGetValue(path, out var r)) return r;
        var pixels = Load(path);
        if (pixels is null) return null;
        // Outside the atlas: a texture of its own, twice as tall for the silhouette.
        var (w, h, data) = pixels.Value;
        var tex = new Texture2D(device, w, h * 2);
        var both = new XnaColor[w * h * 2];
        data.CopyTo(both, 0);
        // Pixels run row by row, so adding w * h lands on the same pixel one whole picture lower.
        for (var i = 0; i < data.Length; i++) both[w * h + i] = Silhouette(data[i]);
        tex.SetData(both);
        owned.Add(tex);
        r = new Region(tex, new Rectangle(0, 0, w, h), new Rectangle(0, h, w, h));
        regions[path] = r;
        return r;
    }

    /// <summary>The region of a sprite: its frame of the picture when it names one.</summary>
    public Region? Of(Sprite sprite)
    {
        if (Picture(sprite.Path) is not { } whole) return null;
        if (sprite.Rect is not { } f) return whole;
        // A frame counts from its picture's corner, so it is shifted to where the picture lies in
        // the texture.
        var src = new Rectangle(whole.Source.X + f.X, whole.Source.Y + f.Y, f.Width, f.Height);
        var sil = new Rectangle(whole.Silhouette.X + f.X, whole.Silhouette.Y + f.Y, f.Width, f.Height);
        // Clipping keeps a frame that runs over the edge from showing its neighbours in the atlas.
        // For a 64 wide picture at x 5, a 32 wide frame at 48 starts at 53 and is cut at 69,
        // leaving 16.
        return new Region(whole.Texture, Rectangle.Intersect(src, whole.Source), Rectangle.Intersect(sil, whole.Silhouette));
    }

    /// <summary>The font of an asset, or the content's default font.</summary>
    public FontSystem Font(FontAsset? asset)
    {
        if (asset is not null && fonts.TryGetValue(asset.Path, out var f)) return f;
        if (asset is not null && game.Content.Exists(asset.Path))
        {
            f = NewFont(File.ReadAllBytes(game.Content.FullPath(asset.Path)));
            fonts[asset.Path] = f;
            return f;
        }
        // Reached for a null asset and for one whose file does not exist; the default is loaded
        // once and then shared.
        return defaultFont ??= LoadDefaultFont();
    }

    private FontSystem LoadDefaultFont()
    {
        var dir = game.Content.Root is { } root ? Path.Combine(root, "fonts") : null;
        // Sorting by ordinal path makes the choice the same on every machine, whatever order the
        // file system lists.
        var file = dir is not null && Directory.Exists(dir)
            ? Directory.EnumerateFiles(dir, "*.ttf", SearchOption.AllDirectories).Order(StringComparer.Ordinal).FirstOrDefault()
            : null;
        if (file is null) throw new FileNotFoundException("No font under content/fonts/: the window cannot draw text.");
        return NewFont(File.ReadAllBytes(file));
    }

    private static FontSystem NewFont(byte[] ttf)
    {
        var fs = new FontSystem(new FontSystemSettings { TextureWidth = 1024, TextureHeight = 1024 });
        fs.AddFont(ttf);
        return fs;
    }

    /// <summary>
    /// Works in three passes: load the files, choose places, then copy pixels and register regions.
    /// A picture that gets no place is not registered, so Picture later loads it on its own.
    /// </summary>
    private void BuildAtlas()
    {
        var files = new List<(string Path, int W, int H, XnaColor[] Data)>();
        if (game.Content.Root is { } root && Directory.Exists(Path.Combine(root, "sprites")))
            foreach (var full in Directory.EnumerateFiles(Path.Combine(root, "sprites"), "*.png", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                // Windows separators become slashes so that the key equals the path a sprite
                // names.
                var rel = Path.GetRelativePath(root, full).Replace('\\', '/');
                if (Load(rel) is { } p) files.Add((rel, p.W, p.H, p.Data));
            }

        // Shelf packing, tallest first; every picture and its silhouette side by side.
        files.Sort((a, b) => b.H.CompareTo(a.H));
        var places = new List<(int Index, int X, int Y)>();
        // The first shelf starts right of the 4x4 white block in the corner, and is at least as
        // high as that block.
        int x = 4 + Pad, y = 0, shelf = 4;
        for (var i = 0; i < files.Count; i++)
        {
            // Picture, gap, silhouette, gap: a 30 wide picture takes 62. Placed at x 5, its
            // silhouette starts at 36 and the next picture at 67.
            var w = files[i].W * 2 + Pad * 2;
            if (w > AtlasWidth) continue;
            // A full shelf is closed and the next begins below its tallest picture.
            if (x + w > AtlasWidth) { x = 0; y += shelf + Pad; shelf = 0; }
            // Skips only this picture; a lower one later in the list may still fit.
            if (y + files[i].H > MaxAtlasHeight) continue;
            places.Add((i, x, y));
            x += w;
            shelf = Math.Max(shelf, files[i].H);
        }
        // The smallest power of two that holds the last shelf and its gap: 300 rows used give 512.
        var height = 1;
        while (height < y + shelf + Pad) height *= 2;
        var pixels = new XnaColor[AtlasWidth * height];
        for (var py = 0; py < 4; py++)
            for (var px = 0; px < 4; px++) pixels[py * AtlasWidth + px] = XnaColor.White;
        foreach (var (index, ax, ay) in places)
        {
            var (_, w, h, data) = files[index];
            for (var row = 0; row < h; row++)
                for (var col = 0; col < w; col++)
                {
                    var c = data[row * w + col];
                    pixels[(ay + row) * AtlasWidth + ax + col] = c;
                    pixels[(ay + row) * AtlasWidth + ax + w + Pad + col] = Silhouette(c);
                }
        }
        Atlas = new Texture2D(device, AtlasWidth, height);
        Atlas.SetData(pixels);
        owned.Add(Atlas);
        // The inner 2x2 of the 4x4 block, so that filtering at its edge still reads white. It is
        // its own silhouette.
        White = new Region(Atlas, new Rectangle(1, 1, 2, 2), new Rectangle(1, 1, 2, 2));
        foreach (var (index, ax, ay) in places)
        {
            var (path, w, h, _) = files[index];
            regions[path] = new Region(Atlas, new Rectangle(ax, ay, w, h), new Rectangle(ax + w + Pad, ay, w, h));
        }
    }

    /// <summary>Reads a PNG with premultiplied alpha, as the sprite batch blends.</summary>
    private (int W, int H, XnaColor[] Data)? Load(string path)
    {
        // The texture is only a decoder here: its pixels are copied out and it is disposed on
        // return. The listed exceptions give null; others pass through to the caller.
        try
        {
            using var stream = File.OpenRead(game.Content.FullPath(path));
            using var tex = Texture2D.FromStream(device, stream);
            var data = new XnaColor[tex.Width * tex.Height];
            tex.GetData(data);
            for (var i = 0; i < data.Length; i++)
            {
                var c = data[i];
                // Integer arithmetic rounds down: a red of 200 at alpha 128 becomes 100. Opaque
                // pixels would not change and are left alone.
                if (c.A < 255) data[i] = new XnaColor(c.R * c.A / 255, c.G * c.A / 255, c.B * c.A / 255, c.A);
            }
            return (tex.Width, tex.Height, data);
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException or UnauthorizedAccessException)
        {
            if (reported.Add(path)) game.Log.Warning($"Picture '{path}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// White premultiplied by the pixel's alpha, so soft edges stay soft and a tint at drawing
    /// gives the outline its colour.
    /// </summary>
    private static XnaColor Silhouette(XnaColor c) => new(c.A, c.A, c.A, c.A);

    public void Dispose()
    {
        foreach (var t in owned) t.Dispose();
        foreach (var f in fonts.Values) f.Dispose();
        defaultFont?.Dispose();
    }
}
