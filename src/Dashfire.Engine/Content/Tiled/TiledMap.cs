using System.Numerics;
using System.Text.Json;

namespace Dashfire.Engine;

/// <summary>A map made in the Tiled editor (.tmj, JSON, orthogonal), read into plain data.</summary>
public sealed class TiledMap
{
    public string File { get; init; } = "";
    public int Width { get; init; }
    public int Height { get; init; }
    public int TileWidth { get; init; }
    public int TileHeight { get; init; }
    /// <summary>Tiled pixels per world unit: the tile width unless the map says "pixelsPerUnit".</summary>
    public float PixelsPerUnit { get; init; }
    public List<TiledTileLayer> TileLayers { get; } = new();
    /// <summary>Every tile and object layer's name, in the file's order (the order of the built children).</summary>
    public List<string> LayerOrder { get; } = new();
    public List<TiledObject> Objects { get; } = new();
    public Dictionary<string, TiledProperty> Properties { get; } = new();
    /// <summary>The first embedded tileset, if the map has one: its tiles are drawn.</summary>
    public TiledTileset? Tileset { get; set; }

    /// <summary>Tiled pixels (y down from the top) to world units (y up from the bottom).</summary>
    public Vector2 ToWorld(float x, float y) => new(x / PixelsPerUnit, (Height * TileHeight - y) / PixelsPerUnit);
}

public sealed class TiledTileLayer
{
    public string Name { get; init; } = "";
    public int Width { get; init; }
    public int Height { get; init; }
    /// <summary>Tile ids row by row from the top; 0 is empty.</summary>
    public int[] Data { get; init; } = [];
    public Dictionary<string, TiledProperty> Properties { get; } = new();
    public string JsonPath { get; init; } = "";

    public bool IsSolid(int x, int y) => Data[y * Width + x] != 0;
}

public sealed class TiledObject
{
    public int Id { get; init; }
    public string Name { get; init; } = "";
    public string Type { get; init; } = "";
    public string Layer { get; init; } = "";
    /// <summary>Top-left corner in Tiled pixels (a point object's position).</summary>
    public float X { get; init; }
    public float Y { get; init; }
    public float Width { get; init; }
    public float Height { get; init; }
    public bool IsPoint { get; init; }
    public Dictionary<string, TiledProperty> Properties { get; } = new();
    public string JsonPath { get; init; } = "";
}

/// <summary>A custom property: its Tiled type ("string", "int", "float", "bool", "color", "object") and value.</summary>
public readonly record struct TiledProperty(string Type, JsonElement Value, string JsonPath)
{
    public string AsString() => Value.ValueKind == JsonValueKind.String ? Value.GetString()! : Value.GetRawText();
}

/// <summary>An embedded tileset: an image of equal tiles, numbered from <see cref="FirstGid"/> left to right, top to bottom.</summary>
public sealed class TiledTileset
{
    public int FirstGid { get; init; } = 1;
    /// <summary>The image, as a path under content/.</summary>
    public string Image { get; init; } = "";
    public int Columns { get; init; }
    public int TileCount { get; init; }
    public int TileWidth { get; init; }
    public int TileHeight { get; init; }

    public bool Holds(int gid) => gid >= FirstGid && gid < FirstGid + TileCount;

    public (int X, int Y, int W, int H) RectOf(int gid)
    {
        var i = gid - FirstGid;
        return (i % Columns * TileWidth, i / Columns * TileHeight, TileWidth, TileHeight);
    }
}
