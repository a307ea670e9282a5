/*
 * Checks how a Tiled map turns into game objects. Each test fills the small JSON map from Map,
 * parses it with TiledMapReader and hands the result to TiledMapBuilder, then inspects the objects
 * built. The map is 4 by 3 tiles of 16 pixels, with a tile layer first and an object layer second,
 * and the expected positions and error paths rest on that layout.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Content;

public class TiledMapTests
{
    public sealed class Waypoint : Component
    {
        public List<Waypoint> links = new();
        public float weight;
        public Mood mood;
        /// <summary>
        /// Awake overwrites this with the number of links present at that moment, so 2 proves that
        /// the links were wired first, while -1 would mean Awake never ran.
        /// </summary>
        public int awakeLinks = -1;
        protected internal override void Awake() => awakeLinks = links.Count;
    }

    /// <summary>
    /// The tile list must hold 12 numbers, 4 per row with the top row first, to match the width and
    /// height written in the map.
    /// </summary>
    private static string Map(string objects, string tiles = "1,1,1,0, 0,0,0,0, 1,1,1,1") => $$"""
    {
      "orientation": "orthogonal", "width": 4, "height": 3, "tilewidth": 16, "tileheight": 16,
      "layers": [
        { "type": "tilelayer", "name": "Solid", "width": 4, "height": 3, "data": [{{tiles}}] },
        { "type": "objectgroup", "name": "Nav", "objects": [ {{objects}} ] }
      ]
    }
    """;

    /// <summary>
    /// Positions are in pixels with y pointing down. A links value holds object names separated by
    /// commas, and A and C refer to each other, so links must resolve both forward and backward in
    /// the list.
    /// </summary>
    private const string Nodes = """
        { "id": 1, "name": "A", "type": "Waypoint", "x": 8, "y": 8, "point": true,
          "properties": [ { "name": "links", "type": "string", "value": "B, C" }, { "name": "weight", "type": "float", "value": 2.5 },
                          { "name": "mood", "type": "string", "value": "Angry" }, { "name": "tag", "type": "string", "value": "Nav" } ] },
        { "id": 2, "name": "B", "type": "Waypoint", "x": 24, "y": 8, "point": true },
        { "id": 3, "name": "C", "type": "Waypoint", "x": 40, "y": 40, "point": true,
          "properties": [ { "name": "links", "type": "string", "value": "A" } ] },
        { "id": 4, "name": "Zone", "x": 0, "y": 16, "width": 32, "height": 16,
          "properties": [ { "name": "collider", "type": "bool", "value": true }, { "name": "trigger", "type": "bool", "value": true } ] }
    """;

    [Fact]
    public void Objects_become_components_with_fields_and_links_wired_before_creation()
    {
        using var game = TestGame.Create();
        var root = TiledMapBuilder.Build(game, TiledMapReader.Parse("maps/t.tmj", Map(Nodes)));
        var a = root.Transform.Find("Nav/A")!.GameObject.GetComponent<Waypoint>()!;
        var b = root.Transform.Find("Nav/B")!.GameObject.GetComponent<Waypoint>()!;
        var c = root.Transform.Find("Nav/C")!.GameObject.GetComponent<Waypoint>()!;

        Assert.Equal([b, c], a.links);
        Assert.Equal([a], c.links);
        Assert.Empty(b.links);
        Assert.Equal(2, a.awakeLinks);
        Assert.Equal((2.5f, Mood.Angry, "Nav"), (a.weight, a.mood, a.Tag));
        // World y points up and one tile is one unit: A at pixel (8, 8) becomes x = 8/16 = 0.5 and
        // y = 3 - 8/16 = 2.5, where 3 is the map's height in tiles.
        Assert.Equal(new Vector3(0.5f, 2.5f, 0), a.Transform.Position);
        Assert.Equal(new Vector3(2.5f, 0.5f, 0), c.Transform.Position);
        var zone = root.Transform.Find("Nav/Zone")!.GameObject.GetComponent<BoxCollider>()!;
        Assert.True(zone.IsTrigger);
        // Zone is 32 by 16 pixels, which is 2 by 1 tiles.
        Assert.Equal(new Vector2(2, 1), zone.Size);
        Assert.Equal("B, C", a.GetComponent<MapObject>()!.Properties["links"]);
    }

    [Fact]
    public void Solid_tiles_merge_into_few_static_boxes()
    {
        using var game = TestGame.Create();
        var root = TiledMapBuilder.Build(game, TiledMapReader.Parse("maps/t.tmj", Map("", "1,1,0,1, 1,1,0,1, 0,0,0,1")));
        var boxes = root.Transform.Find("Solid")!.GameObject.GetComponents<BoxCollider>();
        var shapes = boxes.Select(b => (b.Offset, b.Size)).OrderBy(s => s.Offset.X).ToList();
        // The left 2 by 2 block spans y 1 to 3, so its centre is (1, 2). The right column is three
        // tiles tall at x 3 to 4, so its centre is (3.5, 1.5). Sorting by offset keeps the check
        // independent of the order in which boxes are made.
        Assert.Equal([(new Vector2(1, 2), new Vector2(2, 2)), (new Vector2(3.5f, 1.5f), new Vector2(1, 3))], shapes);
    }

    [Fact]
    public void Built_into_a_parent_the_layers_are_its_children_in_file_order()
    {
        using var game = TestGame.Create();
        using var _ = game.Enter();
        var group = game.CreateObject("arenadeathmatch");
        TiledMapBuilder.Build(game, TiledMapReader.Parse("maps/t.tmj", Map(Nodes)), group.Transform, intoParent: true);
        Assert.Equal(["Solid", "Nav"], Enumerable.Range(0, group.Transform.ChildCount).Select(i => group.Transform.GetChild(i).GameObject.Name));
        // Child 1 is Nav, which holds A, B, C and Zone.
        Assert.Equal(4, group.Transform.GetChild(1).ChildCount);
    }

    /// <summary>
    /// Each row gives the object JSON, the JSON path to be blamed and a part of the message. The
    /// paths start at layers[1] because Map puts the object layer after the tile layer.
    /// </summary>
    public static TheoryData<string, string, string> Faults => new()
    {
        { """{ "id": 1, "name": "A", "type": "Nope", "x": 0, "y": 0 }""", "$.layers[1].objects[0].type", "unknown component type 'Nope'" },
        { """{ "id": 1, "name": "A", "type": "Waypoint", "x": 0, "y": 0, "properties": [ { "name": "links", "type": "string", "value": "Ghost" } ] }""", "$.layers[1].objects[0].properties[0]", "no object named 'Ghost'" },
        { """{ "id": 1, "name": "A", "type": "Waypoint", "x": 0, "y": 0, "properties": [ { "name": "speed", "type": "float", "value": 1 } ] }""", "$.layers[1].objects[0].properties[0]", "no public field 'speed'" },
        { """{ "id": 1, "name": "A", "x": 0, "y": 0, "properties": [ { "name": "weight", "type": "float", "value": 1 } ] }""", "$.layers[1].objects[0].properties[0]", "needs the object to have a component type" },
        { """{ "id": 1, "name": "A", "x": "left", "y": 0 }""", "$.layers[1].objects[0].x", "expected a number" },
    };

    [Theory, MemberData(nameof(Faults))]
    public void Bad_maps_fail_naming_the_file_and_path(string objects, string path, string problem)
    {
        using var game = TestGame.Create();
        // Parsing and building both run inside the lambda, so the fault may surface in either one.
        var e = Assert.Throws<ContentException>(() => TiledMapBuilder.Build(game, TiledMapReader.Parse("maps/bad.tmj", Map(objects))));
        Assert.Equal("maps/bad.tmj", e.File);
        Assert.Equal(path, e.JsonPath);
        Assert.Contains(problem, e.Message);
    }
}
