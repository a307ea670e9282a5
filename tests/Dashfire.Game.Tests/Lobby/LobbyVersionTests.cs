using Dashfire.Engine;

namespace Dashfire.Game.Tests.Lobby;

/// <summary>The shipped "Lobby" scene shows the build's version, which is also the relay's game version.</summary>
public sealed class LobbyVersionTests
{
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
