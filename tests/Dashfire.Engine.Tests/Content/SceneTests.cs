/*
 * Checks scene loading on a two-scene project written to temporary content. A scene change is
 * requested, a tick carries it out, and the test then compares which objects died, which stayed
 * and which scene is active. A request for an unknown name must end as a logged warning.
 */
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Content;

public class SceneTests
{
    /// <summary>
    /// Positions in the scenes array become build indexes, so Menu is 0 and Arena is 1.
    /// </summary>
    private static TempContent Content() => new TempContent()
        .With("project.json", """{ "scenes": ["Menu", "Arena"] }""")
        .With("scenes/Menu.json", """{ "objects": [ { "name": "Title", "components": [ { "type": "Everything", "fields": { "title": "menu" } } ] } ] }""")
        .With("scenes/Arena.json", """{ "objects": [ { "name": "Floor" }, { "name": "Spawn", "components": [ { "type": "Everything", "fields": { "other": { "ref": "Floor" } } } ] } ] }""");

    [Fact]
    public void A_load_happens_at_the_end_of_the_frame_and_keeps_marked_objects()
    {
        using var content = Content();
        using var game = new GameInstance(new GameOptions { ContentRoot = content.Root, InMemorySettings = true, Seed = 1 });
        game.Scenes.LoadNow("Menu");
        Assert.Equal(("Menu", 0), (game.Scenes.ActiveSceneName, game.Scenes.ActiveSceneBuildIndex));
        GameObject keeper;
        using (game.Enter()) keeper = game.CreateObject("Music");
        game.KeepAcrossLoads(keeper);
        var title = game.Scene.Find("Title")!;

        game.Scenes.LoadScene("Arena");
        // The request alone destroys nothing; Title lives until the Tick below reaches the end of
        // its frame.
        Assert.False(title.IsDestroyed);
        game.Tick(0.02f);

        Assert.True(title.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Equal(("Arena", 1), (game.Scenes.ActiveSceneName, game.Scenes.ActiveSceneBuildIndex));
        var spawn = game.Scene.Find("Spawn")!.GetComponent<Everything>()!;
        Assert.Same(game.Scene.Find("Floor"), spawn.other);
        // Floor and Spawn from Arena plus the kept Music object make three roots.
        Assert.Equal(3, game.Scene.Roots.Count);
    }

    [Fact]
    public void A_missing_scene_is_a_warning_not_a_crash()
    {
        using var content = Content();
        using var game = new GameInstance(new GameOptions { ContentRoot = content.Root, InMemorySettings = true });
        game.Scenes.LoadScene("Nowhere");
        game.Tick(0.02f);
        Assert.Equal(1, game.Log.WarningCount);
        Assert.Contains("no scene named 'Nowhere'", game.Log.Entries[0].Message);
    }
}
