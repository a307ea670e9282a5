/*
 * Drives whole sessions through the screens alone: naming the player, making or joining a room,
 * readying up, playing, quitting and returning. Road holds the two-player script and runs once
 * over memory and once over real sockets, so a change to it affects both tests. The offline test
 * follows its own shorter script with no server. Every wait goes through LobbyNet.Until, which
 * steps all the games and the server together, so neither player can run ahead of the other.
 */
using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game.Tests.Lobby;

/// <summary>
/// Two copies of the game, played only through their screens, from the first screen into one
/// match and back to the lobby, over the in-memory relay.
/// </summary>
public sealed class LobbyToMatchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees rooms left by
    /// another.
    /// </summary>
    private readonly LobbyNet net = new();

    public void Dispose() => net.Dispose();

    [Fact]
    public void One_creates_the_other_joins_by_code_both_ready_play_one_match_and_quit_back_to_the_lobby() => Road(net);

    [Fact]
    public void The_same_road_over_real_sockets_with_the_relay_server()
    {
        using var udp = new LobbyNet(udp: true);
        Road(udp);
    }

    private static void Road(LobbyNet net)
    {
        var a = net.Open(1);
        var b = net.Open(2);
        var uiA = net.ToBrowser(a, "Ann");
        var uiB = net.ToBrowser(b, "Ben");
        net.Until(() => uiA.IsShown(LobbyPaths.Create), "Ann can create");
        // One press moves from the first map to "towers", the value checked in the match and again
        // after the return. The character's name is read instead of written out, so the test does
        // not depend on which one comes next.
        uiA.Click(LobbyPaths.MapUp);
        uiA.Click(LobbyPaths.CharacterNext);
        var character = uiA.Read(LobbyPaths.CharacterName);
        uiA.Type(LobbyPaths.RoomName, "duel");
        uiA.Click(LobbyPaths.Create);
        net.Until(() => uiA.IsShown(LobbyPaths.Waiting), "Ann waits");

        uiB.Click(LobbyPaths.JoinByCode);
        uiB.Type(LobbyPaths.JoinCode, "duel");
        uiB.Click(LobbyPaths.Join);
        // Ben's own panel would not prove that Ann's client has heard of his arrival, so her
        // player list is checked too before anyone presses Ready.
        net.Until(() => uiB.IsShown(LobbyPaths.Waiting) && a.Find<InRoomWaitingPanel>().players.Count == 2, "both wait");
        uiA.Click(LobbyPaths.Ready);
        uiB.Click(LobbyPaths.Ready);
        net.Until(() => a.Scenes.ActiveSceneName == SceneNames.Game && b.Scenes.ActiveSceneName == SceneNames.Game, "both are in the match");
        // The scene being active does not mean the players have spawned in it, so this waits for
        // them separately on each side.
        net.Until(() => Humans(a) == 2 && Humans(b) == 2, "each sees both players");
        Assert.Equal("towers", RelayClient.For(b).CurrentRoom!.CustomProperties[RoomProps.Map]);
        // The pattern also fails on null, so a manager without an actor passes here; Humans leaves
        // such managers out of its count for the same reason.
        Assert.DoesNotContain(a.Scene.FindObjectsOfType<PlayerManager>(), p => p.actor?.GetComponent<PlayerPhysics>() is { isAI: true });
        // 120 frames at 1/60 s are two seconds of play.
        net.Steps(120);

        // The players leave one after the other, so Ben's game is still in the match while Ann
        // quits, and his quit has to work after she has gone.
        foreach (var (game, ui) in new[] { (a, uiA), (b, uiB) })
        {
            ui.Press(Key.Escape);
            Assert.True(ui.IsShown("PauseMenu/Panel"));
            ui.Click("PauseMenu/Panel/Quit");
            net.Until(() => game.Scenes.ActiveSceneName == SceneNames.Lobby && ui.IsShown(LobbyPaths.ConnectButton), "back in the lobby");
            Assert.False(RelayClient.For(game).InRoom);
        }

        Assert.Equal("Ann", uiA.Get<InputField>(LobbyPaths.Username)!.Text);
        uiA.Click(LobbyPaths.ConnectButton);
        net.Until(() => uiA.IsShown(LobbyPaths.Browser), "the browser opens again");
        net.Step();
        Assert.Equal("towers", uiA.Read(LobbyPaths.MapName));
        Assert.Equal(character, uiA.Read(LobbyPaths.CharacterName));
    }

    private static int Humans(GameInstance game)
        => game.Scene.FindObjectsOfType<PlayerManager>().Count(p => p.actor?.GetComponent<PlayerPhysics>() is { isAI: false });

    [Fact]
    public void Offline_the_whole_road_is_notice_quick_join_five_bots_a_match_and_back()
    {
        net.Dispose();
        using var alone = new LobbyNet(withServer: false);
        var game = alone.Open();
        var ui = alone.Driver(game);
        alone.Until(() => ui.IsShown(LobbyPaths.OfflineNotice), "the notice shows");
        ui.Type(LobbyPaths.Username, "Solo");
        ui.Click(LobbyPaths.ConnectButton);
        ui.Click(LobbyPaths.QuickJoin);
        alone.Until(() => ui.IsShown(LobbyPaths.Ready), "the waiting room opens");
        ui.Click(LobbyPaths.Ready);
        alone.Until(() => game.Scenes.ActiveSceneName == SceneNames.Game, "the match starts");
        alone.Steps(5);
        // The player and five bots.
        Assert.Equal(6, game.Scene.FindObjectsOfType<PlayerManager>().Count);
        ui.Press(Key.Escape);
        ui.Click("PauseMenu/Panel/Quit");
        alone.Until(() => game.Scenes.ActiveSceneName == SceneNames.Lobby && ui.IsShown(LobbyPaths.ConnectButton), "back in the lobby");
    }
}
