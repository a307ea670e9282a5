/*
 * Turns the text of a Tiled JSON map into a TiledMap, checking the data on the way in. Load
 * fetches the text and hands it to Parse, which checks the map-wide settings, builds the map, then
 * fills in its properties, its tileset and finally its layers. The layer step appends to the map
 * it is given, so list order follows the JSON. Small typed getters do the checking of single
 * values, and a JSON path is passed down beside each element so that they can say where a value
 * was wrong.
 */
using System.Text.Json;

namespace Dashfire.Engine;

/// <summary>Reads .tmj files; every fault names the file and the JSON path.</summary>
public static class TiledMapReader
{
    public static TiledMap Load(ContentLibrary content, string path)
    {
        if (!content.Exists(path)) throw new ContentException(path, "$", "no such map file");
        return Parse(path, content.ReadText(path));
    }

    /// <summary>
    /// Opens no file: the name labels errors, is stored on the map, and supplies the folder from
    /// which the tileset's image path is resolved.
    /// </summary>
    public static TiledMap Parse(string file, string json)
    {
        // The document is disposed when this method returns, so nothing kept on the map may still
        // point into it; see the Clone in ReadProperties.
        using var doc = ContentReader.Parse(file, json);
        var root = doc.RootElement;
        // Returns the exception instead of throwing it, so it can also stand in a throw
        // expression, as in the initializer below.
        ContentException Fail(string at, string why) => new(file, at, why);
        if (root.ValueKind != JsonValueKind.Object) throw Fail("$", "a map is a JSON object");
        // A missing orientation counts as orthogonal; a present one must match exactly.
        if (Str(root, "orientation", "orthogonal", file, "$") != "orthogonal") throw Fail("$.orientation", "only orthogonal maps are supported");
        if (root.TryGetProperty("infinite", out var inf) && inf.ValueKind == JsonValueKind.True) throw Fail("$.infinite", "infinite maps are not supported");

        var tw = Int(root, "tilewidth", file, "$");
        var props = ReadProperties(root, file, "$");
        // Falls back to the tile width when the property is absent or not a number: with a
        // tilewidth of 16 and no property, the result is 16. A tile width of zero or less
        // therefore also ends in the pixelsPerUnit error below.
        var ppu = props.TryGetValue("pixelsPerUnit", out var p) && p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var d) ? (float)d : tw;
        var map = new TiledMap
        {
            File = file,
            Width = Int(root, "width", file, "$"),
            Height = Int(root, "height", file, "$"),
            TileWidth = tw,
            TileHeight = Int(root, "tileheight", file, "$"),
            PixelsPerUnit = ppu <= 0 ? throw Fail("$.properties", "pixelsPerUnit must be positive") : ppu,
        };
        foreach (var (k, v) in props) map.Properties[k] = v;
        map.Tileset = ReadTileset(root, file);
        if (!root.TryGetProperty("layers", out var layers) || layers.ValueKind != JsonValueKind.Array) throw Fail("$.layers", "a map needs a 'layers' list");
        var i = 0;
        foreach (var layer in layers.EnumerateArray()) ReadLayer(map, layer, file, $"$.layers[{i++}]");
        return map;
    }

    private static void ReadLayer(TiledMap map, JsonElement layer, string file, string at)
    {
        // The null fallback makes the type required, while a layer without a name gets an empty
        // one.
        var type = Str(layer, "type", null, file, at);
        var name = Str(layer, "name", "", file, at);
        switch (type)
        {
            case "tilelayer":
                var w = Int(layer, "width", file, at);
                var h = Int(layer, "height", file, at);
                if (!layer.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Array)
                    throw new ContentException(file, $"{at}.data", "tile data must be a plain list (no compression)");
                var tiles = new int[w * h];
                var n = 0;
                foreach (var t in data.EnumerateArray())
                {
                    // The count is tested before the store, so a 2 by 2 layer with a fifth entry
                    // fails at data[4]. Ids are read as 64-bit because flip bits push them past
                    // int: 2147483653 (0x80000005) would not fit, yet masks down to tile 5.
                    if (n >= tiles.Length || t.ValueKind != JsonValueKind.Number || !t.TryGetInt64(out var gid)) throw new ContentException(file, $"{at}.data[{n}]", "bad tile id or too many tiles");
                    tiles[n++] = (int)(gid & 0x1FFFFFFF); // drop Tiled's flip bits
                }
                // Only too few tiles can get here, since the loop already stops on too many.
                if (n != tiles.Length) throw new ContentException(file, $"{at}.data", $"expected {tiles.Length} tiles, found {n}");
                var tl = new TiledTileLayer { Name = name, Width = w, Height = h, Data = tiles, JsonPath = at };
                foreach (var (k, v) in ReadProperties(layer, file, at)) tl.Properties[k] = v;
                map.TileLayers.Add(tl);
                map.LayerOrder.Add(name);
                break;
            case "objectgroup":
                // Recorded before the objects are looked at, so a layer without any still keeps
                // its place in the order.
                map.LayerOrder.Add(name);
                if (!layer.TryGetProperty("objects", out var objects)) break;
                var j = 0;
                foreach (var o in objects.EnumerateArray())
                {
                    var oat = $"{at}.objects[{j++}]";
                    // The id and position are required. Width and height become 0 only when
                    // absent; a present value of the wrong kind still fails. An empty type gives
                    // way to "class", then to an empty string.
                    var obj = new TiledObject
                    {
                        Id = Int(o, "id", file, oat),
                        Name = Str(o, "name", "", file, oat),
                        Type = o.TryGetProperty("type", out var ty) && ty.GetString() is { Length: > 0 } tys ? tys : Str(o, "class", "", file, oat),
                        Layer = name,
                        X = Num(o, "x", file, oat),
                        Y = Num(o, "y", file, oat),
                        Width = o.TryGetProperty("width", out _) ? Num(o, "width", file, oat) : 0,
                        Height = o.TryGetProperty("height", out _) ? Num(o, "height", file, oat) : 0,
                        IsPoint = o.TryGetProperty("point", out var pt) && pt.ValueKind == JsonValueKind.True,
                        JsonPath = oat,
                    };
                    foreach (var (k, v) in ReadProperties(o, file, oat)) obj.Properties[k] = v;
                    map.Objects.Add(obj);
                }
                break;
            // Accepted but skipped: the name does not enter LayerOrder, and layers nested in a
            // group are not visited.
            case "imagelayer":
            case "group":
                break;
            default:
                throw new ContentException(file, $"{at}.type", $"unknown layer type '{type}'");
        }
    }

    /// <summary>The first tileset, which must be embedded; its image path is made relative to content/.</summary>
    private static TiledTileset? ReadTileset(JsonElement root, string file)
    {
        if (!root.TryGetProperty("tilesets", out var sets) || sets.ValueKind != JsonValueKind.Array || sets.GetArrayLength() == 0) return null;
        var t = sets[0];
        const string at = "$.tilesets[0]";
        // Tested before the image is read, so an external tileset gets this message and not one
        // about a missing image.
        if (t.TryGetProperty("source", out _)) throw new ContentException(file, at, "external tilesets (.tsx) are not supported; embed the tileset in the map");
        var image = Str(t, "image", null, file, at);
        var folder = Path.GetDirectoryName(file.Replace('\\', '/')) ?? "";
        var combined = Path.GetFullPath(Path.Combine("/", folder, image)).Replace('\\', '/').TrimStart('/');
        if (image.StartsWith('/') || combined.StartsWith("..", StringComparison.Ordinal))
            throw new ContentException(file, $"{at}.image", $"'{image}' is outside the content folder");
        var tw = Int(t, "tilewidth", file, at);
        var columns = Int(t, "columns", file, at);
        // Int checks only that a value is whole, so the range is checked here.
        if (columns <= 0 || tw <= 0) throw new ContentException(file, at, "a tileset needs columns and a tile width");
        return new TiledTileset
        {
            FirstGid = Int(t, "firstgid", file, at),
            Image = combined,
            Columns = columns,
            TileCount = Int(t, "tilecount", file, at),
            TileWidth = tw,
            TileHeight = Int(t, "tileheight", file, at),
        };
    }

    /// <summary>
    /// Shared by maps, layers and objects. A missing list gives an empty dictionary, and names are
    /// case-sensitive.
    /// </summary>
    private static Dictionary<string, TiledProperty> ReadProperties(JsonElement e, string file, string at)
    {
        var result = new Dictionary<string, TiledProperty>(StringComparer.Ordinal);
        if (!e.TryGetProperty("properties", out var props)) return result;
        if (props.ValueKind != JsonValueKind.Array) throw new ContentException(file, $"{at}.properties", "properties must be a list");
        var i = 0;
        foreach (var p in props.EnumerateArray())
        {
            var pat = $"{at}.properties[{i++}]";
            var name = Str(p, "name", null, file, pat);
            if (!p.TryGetProperty("value", out var value)) throw new ContentException(file, pat, $"property '{name}' has no value");
            // A repeated name keeps its last value. Clone detaches the value from the document, so
            // it stays readable after Parse disposes that.
            result[name] = new TiledProperty(Str(p, "type", "string", file, pat), value.Clone(), pat);
        }
        return result;
    }

    /// <summary>
    /// The fallback covers only an absent key: a name of 5 or null fails even where a default is
    /// given.
    /// </summary>
    private static string Str(JsonElement e, string key, string? fallback, string file, string at)
    {
        if (!e.TryGetProperty(key, out var v))
            return fallback ?? throw new ContentException(file, at, $"missing '{key}'");
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new ContentException(file, $"{at}.{key}", "expected a string");
    }

    /// <summary>
    /// Absent, fractional and out-of-range values all fail alike, so 1.5 is refused and not
    /// rounded.
    /// </summary>
    private static int Int(JsonElement e, string key, string file, string at)
        => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : throw new ContentException(file, $"{at}.{key}", "expected a whole number");

    private static float Num(JsonElement e, string key, string file, string at)
        => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var n) ? (float)n : throw new ContentException(file, $"{at}.{key}", "expected a number");
}
