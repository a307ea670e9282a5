/*
 * Checks which scene ends up active or pending when the Lobby starts, when its tutorial button is
 * pressed and when LevelLoader is called directly. Registered scenes with trivial builders stand
 * in for real ones where just the switch matters, and ContentWithout supplies content lacking the
 * tutorial. Loads and relay changes finish over later steps, so the tests step the net before
 * reading the active scene, or read PendingScene at once.
 */
using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game.Tests.Lobby;

/// <summary>Scene loading: the first-run tutorial, local loads that leave the room, and names with spaces.</summary>
public sealed class LevelLoaderTests : IDisposable
{
    private readonly LobbyNet net = new();

    public void Dispose() => net.Dispose();

    [Fact]
    public void The_very_first_start_loads_the_tutorial_once_and_every_later_start_stays()
    {
        // The registered builder counts its runs, which shows that the later lobby start doesn't
        // load the tutorial again.
        var tutorials = 0;
        var game = net.Open(firstStart: true, before: g => g.Scenes.Register(SceneNames.Tutorial, _ => tutorials++));
        net.Step();
        Assert.Equal(SceneNames.Tutorial, game.Scenes.ActiveSceneName);
        // The stored 1 marks the first start as used up; the second lobby load below relies on it
        // to stay.
        Assert.Equal(1, game.Settings.GetInt(StoreKeys.FirstTime));

        game.Scenes.LoadNow(SceneNames.Lobby);
        net.Steps(3);
        Assert.Equal(SceneNames.Lobby, game.Scenes.ActiveSceneName);
        Assert.Equal(1, tutorials);
    }

    [Fact]
    public void A_missing_tutorial_leaves_the_first_start_on_the_lobby_with_a_warning_and_the_button_too()
    {
        using var content = ContentWithout.Scene(SceneNames.Tutorial);
        var game = net.Open(firstStart: true, contentRoot: content.Root);
        var ui = net.Driver(game);
        net.Steps(2);
        Assert.Equal(SceneNames.Lobby, game.Scenes.ActiveSceneName);
        // The mark is set even though no tutorial could be loaded, so a missing scene isn't tried
        // again on each start.
        Assert.Equal(1, game.Settings.GetInt(StoreKeys.FirstTime));
        Assert.Contains(game.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Tutorial", StringComparison.Ordinal));

        // The button takes the same missing scene by another route, and must likewise leave the
        // player on the connection screen.
        net.Until(() => ui.IsShown(LobbyPaths.Tutorial), "the screen is up");
        ui.Click(LobbyPaths.Tutorial);
        net.Steps(2);
        Assert.Equal(SceneNames.Lobby, game.Scenes.ActiveSceneName);
        Assert.True(ui.IsShown(LobbyPaths.Connect));
    }

    [Fact]
    public void The_tutorial_button_opens_the_tutorial_when_the_build_has_it()
    {
        var game = net.Open(before: g => g.Scenes.Register(SceneNames.Tutorial, _ => { }));
        var ui = net.Driver(game);
        net.Until(() => ui.IsShown(LobbyPaths.Tutorial), "the screen is up");
        ui.Click(LobbyPaths.Tutorial);
        net.Step();
        Assert.Equal(SceneNames.Tutorial, game.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_local_load_leaves_the_room_and_the_lobby_first_and_drops_the_spaces_of_the_name()
    {
        var game = net.Open();
        var ui = net.ToBrowser(game, "Ann");
        net.Until(() => RelayClient.For(game).InLobby, "in the lobby");
        ui.Type(LobbyPaths.RoomName, "solo");
        ui.Click(LobbyPaths.Create);
        net.Until(() => RelayClient.For(game).InRoom, "in the room");
        // The inner space must go: "Lob by" has to become "Lobby" to name a scene that exists.
        using (game.Enter()) LevelLoader.sLoadScene("Lob by");
        // The load is pending right after the call, while leaving the room still needs network
        // steps.
        Assert.Equal(SceneNames.Lobby, game.Scenes.PendingScene);
        // Being out of the room isn't enough: the client must also have settled on the master
        // server, so that the lobby check below doesn't read a state in between.
        net.Until(() => !RelayClient.For(game).InRoom && RelayClient.For(game).State == ClientState.ConnectedToMaster, "out of the room");
        Assert.False(RelayClient.For(game).InLobby);
        Assert.Equal(SceneNames.Lobby, game.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_room_load_with_spaces_loads_the_scene_without_them()
    {
        var game = net.Make();
        // With the first start marked as done, the tutorial can't interfere with the scene under
        // test.
        game.Settings.SetInt(StoreKeys.FirstTime, 1);
        game.Scenes.Register("Arena", _ => { });
        game.Scenes.LoadNow("Arena");
        // Leading, inner and trailing spaces are covered at once: " Ga me " must come out as
        // "Game".
        using (game.Enter()) LevelLoader.sRelayLoadScene(" Ga me ");
        // Reading the pending name without a tick tests the name handling and spares loading the
        // real Game scene.
        Assert.Equal(SceneNames.Game, game.Scenes.PendingScene);
    }
}
