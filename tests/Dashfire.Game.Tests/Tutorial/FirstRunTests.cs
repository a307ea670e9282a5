using Dashfire.Engine;

namespace Dashfire.Game.Tests.Tutorial;

/// <summary>The first start of the game runs the tutorial; every later one stays where it starts.</summary>
public sealed class FirstRunTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("dashfire-firstrun-").FullName;
    private string SettingsFile => Path.Combine(folder, "settings.json");

    /// <summary>One start of the game: a new instance over the shared settings file, opening a scene that carries the LevelLoader.</summary>
    private GameInstance Start()
    {
        var game = new GameInstance(new GameOptions { ContentRoot = ContentLibrary.Locate(), SettingsPath = SettingsFile, Seed = 1 });
        game.Scenes.Register("Start", g =>
        {
            using var _ = g.Enter();
            g.CreateObject("LevelLoader").AddComponent<LevelLoader>();
        });
        game.Scenes.LoadNow("Start");
        game.Ticks(3, 1f / 60f);
        return game;
    }

    [Fact]
    public void The_first_start_opens_the_tutorial_and_the_second_stays()
    {
        using (var first = Start())
        {
            Assert.Equal(SceneNames.Tutorial, first.Scenes.ActiveSceneName);
            Assert.NotNull(first.Scene.FindObjectOfType<TutorialSpawner>()?.player);
        } // quit at once, inside the tutorial

        using var second = Start();
        Assert.Equal("Start", second.Scenes.ActiveSceneName);
        Assert.Equal(1, second.Settings.GetInt(StoreKeys.FirstTime));
    }

    [Fact]
    public void Opening_the_tutorial_directly_on_a_fresh_store_marks_it_seen_without_restarting_it()
    {
        using var game = new GameInstance(new GameOptions { ContentRoot = ContentLibrary.Locate(), SettingsPath = SettingsFile, Seed = 1 });
        game.Scenes.LoadNow(SceneNames.Tutorial);
        game.Ticks(2, 1f / 60f);
        var spawner = game.Scene.FindObjectOfType<TutorialSpawner>();
        game.Ticks(10, 1f / 60f);

        Assert.Same(spawner, game.Scene.FindObjectOfType<TutorialSpawner>());
        Assert.Equal(1, game.Settings.GetInt(StoreKeys.FirstTime));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
