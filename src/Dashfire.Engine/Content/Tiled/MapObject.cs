namespace Dashfire.Engine;

/// <summary>What the Tiled editor said about an object: its type and its custom properties as text.</summary>
public sealed class MapObject : Component
{
    public string Type { get; set; } = "";
    public int TiledId { get; set; }
    public Dictionary<string, string> Properties { get; set; } = new();
}

/// <summary>A tile layer's grid, kept for drawing; its solid cells became colliders.</summary>
public sealed class TilemapLayer : Component
{
    public int Width { get; set; }
    public int Height { get; set; }
    public float TileSize { get; set; } = 1f;
    /// <summary>Tile ids row by row from the top; 0 is empty.</summary>
    public int[] Tiles { get; set; } = [];
    public Color Color { get; set; } = Color.White;
}

/// <summary>A .tmj map file under content/.</summary>
public sealed class TiledMapAsset : Asset;

/// <summary>Builds a Tiled map's objects under this object when it is created.</summary>
public sealed class TiledMapInstance : Component
{
    public TiledMapAsset? map;
    /// <summary>Put the map's layers straight under this object instead of under a child named after the map.</summary>
    public bool layersAsChildren;
    public GameObject? Built { get; private set; }

    protected internal override void Awake()
    {
        if (map is null) return;
        Built = TiledMapBuilder.Build(Game, TiledMapReader.Load(Game.Content, map.Path), Transform, layersAsChildren);
    }
}
