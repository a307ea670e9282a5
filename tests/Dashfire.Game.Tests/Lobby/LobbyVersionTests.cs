using Dashfire.Engine;

namespace Dashfire.Game.Tests.Lobby;

/// <summary>
/// The shipped "Lobby" scene as a desktop player meets it: the build's version (also the relay's
/// game version) in a corner, and a way to quit the game from the menus.
/// </summary>
public sealed class LobbyVersionTests
{
    [Fact]
    public void Quit_game_in_the_options_closes_the_application()
    {
        using var net = new LobbyNet();
        var game = net.Open();
        var ui = net.Driver(game);
        net.Until(() => ui.IsShown(LobbyPaths.Connect + "/Extras/Options"), "the connection screen is up");
        ui.Click(LobbyPaths.Connect + "/Extras/Options");
        net.Until(() => ui.IsShown(LobbyPaths.Options), "the options are open");
        Assert.False(game.Application.QuitRequested);

        ui.Click(LobbyPaths.Options + "/QuitGame");
        Assert.True(game.Application.QuitRequested);
        Assert.Contains(game.Log.Entries, e => e.Message == "Quit requested");
    }

    [Fact]
    public void The_lobby_shows_the_build_version_in_its_corner()
    {
        using var game = new GameInstance(new GameOptions { ContentRoot = ContentLibrary.Locate(), InMemorySettings = true, Seed = 1 });
        game.Settings.SetInt(StoreKeys.FirstTime, 1); // not the first start, which opens the tutorial
        game.Scenes.LoadNow(SceneNames.Lobby);
        for (var i = 0; i < 3; i++) game.Tick(1 / 60f);

        var label = game.Scene.FindObjectOfType<StatisticsController>()?.VersionText;
        Assert.NotNull(label);
        Assert.Equal("Version:" + ApplicationInfo.BuildVersion, label.Value);
        Assert.True(label.GameObject.ActiveInHierarchy);
        Assert.Matches(@"^\d+\.\d+\.\d+", ApplicationInfo.BuildVersion);
    }
}
