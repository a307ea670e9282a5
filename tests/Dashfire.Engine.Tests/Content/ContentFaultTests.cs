/*
 * Checks how errors in content files surface, using small content folders written for each test.
 * In the first two tests the error happens inside Tick, which must not throw: it records the error
 * in Log.ContentFault, where a host can find it. The map test calls the builder directly, so there
 * the ContentException reaches the caller.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Content;

/// <summary>Broken content met while running is recorded with its file and place, so hosts stop instead of playing on.</summary>
public class ContentFaultTests
{
    /// <summary>Creates a template on start, as a match loop creates power-ups and players.</summary>
    public sealed class FaultySpawner : Component
    {
        public string template = "";
        /// <summary>
        /// Start runs in the first tick, not while the scene loads, so the bad template is met only
        /// once the game is running.
        /// </summary>
        protected internal override void Start() => Game.Instantiate(Game.Content.LoadTemplate(template), Vector3.Zero);
    }

    private static TempContent Content() => new TempContent()
        .With("project.json", """{ "scenes": ["Menu", "Broken"] }""")
        .With("scenes/Menu.json", """{ "objects": [ { "name": "Spawner", "components": [ { "type": "FaultySpawner", "fields": { "template": "Things/Bad" } } ] } ] }""")
        .With("scenes/Broken.json", """{ "objects": [ { "name": "X", "components": [ { "type": "NoSuchComponent" } ] } ] }""")
        .With("templates/Things/Bad.json", """{ "name": "Bad", "components": [ { "type": "Unheard" } ] }""");

    [Fact]
    public void A_template_with_an_unknown_component_created_while_running_is_a_content_fault_naming_file_and_place()
    {
        using var content = Content();
        using var game = new GameInstance(new GameOptions { ContentRoot = content.Root, InMemorySettings = true });
        game.Scenes.LoadNow("Menu");
        // The scene itself must load without a fault, which shows that the fault found later comes
        // from the tick.
        Assert.Null(game.Log.ContentFault);
        game.Tick(1 / 60f);
        var fault = game.Log.ContentFault;
        Assert.NotNull(fault);
        Assert.Equal("templates/Things/Bad.json", fault.File);
        Assert.Equal("$.components[0].type", fault.JsonPath);
    }

    [Fact]
    public void A_scene_that_will_not_load_at_the_end_of_a_frame_is_a_content_fault()
    {
        using var content = Content();
        using var game = new GameInstance(new GameOptions { ContentRoot = content.Root, InMemorySettings = true });
        // LoadScene only asks for the change; the scene is loaded during the tick below.
        game.Scenes.LoadScene("Broken");
        game.Tick(1 / 60f);
        Assert.Equal("scenes/Broken.json", game.Log.ContentFault?.File);
        Assert.Contains("NoSuchComponent", game.Log.ContentFault!.Message);
    }

    [Fact]
    public void A_map_whose_tileset_image_is_missing_fails_naming_the_map_and_the_tileset()
    {
        using var content = new TempContent();
        using var game = new GameInstance(new GameOptions { ContentRoot = content.Root, InMemorySettings = true });
        var map = TiledMapReader.Parse("maps/ground.tmj", """
            { "orientation": "orthogonal", "width": 2, "height": 1, "tilewidth": 16, "tileheight": 16,
              "tilesets": [ { "firstgid": 1, "image": "../sprites/gone.png", "columns": 2, "tilecount": 2, "tilewidth": 16, "tileheight": 16 } ],
              "layers": [ { "type": "tilelayer", "name": "Solid", "width": 2, "height": 1, "data": [1, 2] } ] }
            """);
        // Parsing succeeds because it does not look for the image; building does. The image path
        // is relative to the map's folder, so "../sprites/gone.png" from maps/ is reported as
        // sprites/gone.png.
        var e = Assert.Throws<ContentException>(() => TiledMapBuilder.Build(game, map));
        Assert.Equal("maps/ground.tmj", e.File);
        Assert.Equal("$.tilesets[0].image", e.JsonPath);
        Assert.Contains("sprites/gone.png", e.Message);
    }
}
