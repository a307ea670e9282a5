/*
 * Drives the shipped Lobby's connection screen through a UI driver and checks what reaches the
 * relay client, the settings and the visible panels. LobbyNet supplies the games and, unless told
 * otherwise, a server; Connected opens a game and waits until the name can be entered. Network
 * changes take several steps, so tests wait with Until for a state, or run extra steps to show
 * that nothing further happens. The last theory builds PlayerNameInput by hand instead of loading
 * the Lobby.
 */
using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game.Tests.Lobby;

/// <summary>The connection screen and the name entry of the shipped "Lobby".</summary>
public sealed class ConnectionTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the offline test swaps in a net without a server.
    /// </summary>
    private LobbyNet net = new();

    public void Dispose() => net.Dispose();

    private (GameInstance Game, UIDriver Ui) Connected()
    {
        var game = net.Open();
        var ui = net.Driver(game);
        // Both conditions count: the client may be ready before the screen shows its button.
        net.Until(() => RelayClient.For(game).IsConnectedAndReady && ui.IsShown(LobbyPaths.ConnectButton), "connected");
        return (game, ui);
    }

    [Fact]
    public void A_blank_name_can_be_pressed_but_shows_the_error_and_an_empty_one_cannot_be_pressed_at_all()
    {
        var (game, ui) = Connected();
        // A known earlier value reveals whether the refused name was stored anyway.
        game.Settings.SetString(StoreKeys.Username, "Before");
        ui.Type(LobbyPaths.Username, "   ");
        ui.Click(LobbyPaths.ConnectButton);
        Assert.True(ui.IsShown(LobbyPaths.NameError));
        Assert.False(ui.IsShown(LobbyPaths.Browser));
        Assert.Equal("", RelayClient.For(game).NickName);
        Assert.Equal("Before", game.Settings.GetString(StoreKeys.Username));

        ui.Click(LobbyPaths.Username);
        // One Backspace for each of the three typed spaces empties the field, which must both hide
        // the error and disable the button.
        ui.Press(Key.Backspace);
        ui.Press(Key.Backspace);
        ui.Press(Key.Backspace);
        Assert.False(ui.IsShown(LobbyPaths.NameError));
        Assert.False(ui.Get<Button>(LobbyPaths.ConnectButton)!.Interactable);
        // The driver refuses to click a button that isn't interactable, so the exception itself is
        // the expected result.
        Assert.Throws<UIDriverException>(() => ui.Click(LobbyPaths.ConnectButton));
    }

    [Fact]
    public void A_name_with_spaces_around_it_is_used_and_stored_as_typed_and_opens_the_browser_in_the_lobby()
    {
        var (game, ui) = Connected();
        ui.Type(LobbyPaths.Username, "  Zed ");
        ui.Click(LobbyPaths.ConnectButton);
        net.Until(() => RelayClient.For(game).InLobby, "the lobby is joined");
        Assert.Equal("  Zed ", RelayClient.For(game).NickName);
        // The spaces must survive under both keys, so no step on the way may trim the name.
        Assert.Equal("  Zed ", game.Settings.GetString(StoreKeys.Username));
        Assert.Equal("  Zed ", game.Settings.GetString(StoreKeys.PlayerName));
        Assert.True(ui.IsShown(LobbyPaths.Browser));
        Assert.False(ui.IsShown(LobbyPaths.Connect));
        Assert.True(ui.IsShown(LobbyPaths.Create));
    }

    [Theory]
    [InlineData("Kim", "Kim", "Kim")]
    [InlineData("Kim", "", "Kim")]
    [InlineData("", "Lee", "Lee")]
    public void The_stored_name_fills_the_field_on_the_next_visit(string username, string playerName, string shown)
    {
        // The settings are written before the scene opens, because the field is filled from them
        // on the way in. An empty value counts as missing: with "" and "Lee" the field shows
        // "Lee".
        var game = net.Open(before: g =>
        {
            g.Settings.SetString(StoreKeys.Username, username);
            g.Settings.SetString(StoreKeys.PlayerName, playerName);
        });
        var ui = net.Driver(game);
        net.Until(() => ui.IsShown(LobbyPaths.ConnectButton), "connected");
        Assert.Equal(shown, game.Component<InputField>(LobbyPaths.Username).Text);
        Assert.True(game.Component<Button>(LobbyPaths.ConnectButton).Interactable);
    }

    [Fact]
    public void With_no_server_the_notice_names_the_cause_offline_mode_goes_on_and_play_opens_the_browser_without_a_lobby()
    {
        // The net with a server is shut down before it is replaced; Dispose then cleans up the new
        // one at the end of the test.
        net.Dispose();
        net = new LobbyNet(withServer: false);
        var game = net.Open();
        var ui = net.Driver(game);
        net.Until(() => ui.IsShown(LobbyPaths.OfflineNotice), "the offline notice shows");
        Assert.Equal("You are currently in offline mode.\n\n(<color=#ff0000>ExceptionOnConnect</color>)\n", ui.Read(LobbyPaths.OfflineText));
        Assert.True(RelayClient.For(game).OfflineMode);

        ui.Type(LobbyPaths.Username, "Solo");
        ui.Click(LobbyPaths.ConnectButton);
        Assert.True(ui.IsShown(LobbyPaths.Browser));
        // Offline there is no lobby to join, so the browser opens without its Create control.
        Assert.False(RelayClient.For(game).InLobby);
        Assert.False(ui.IsShown(LobbyPaths.Create));
    }

    [Fact]
    public void A_disconnect_asked_for_by_the_player_shows_nothing_and_stays_online_capable()
    {
        var (game, ui) = Connected();
        using (game.Enter()) game.Find<ConnectToNetwork>().Disconnect();
        net.Until(() => RelayClient.For(game).State == ClientState.Disconnected, "disconnected");
        // The extra steps give a late offline notice or connect button time to appear before their
        // absence is checked.
        net.Steps(5);
        Assert.False(RelayClient.For(game).OfflineMode);
        Assert.False(ui.IsShown(LobbyPaths.OfflineNotice));
        Assert.False(ui.IsShown(LobbyPaths.ConnectButton));
    }

    [Fact]
    public void GoOnline_while_connected_only_leaves_offline_mode()
    {
        var (game, _) = Connected();
        // The peer count is taken beforehand so that a second connection made by GoOnline would
        // show as a difference.
        var connects = net.Server!.PeerCount;
        using (game.Enter()) game.Find<ConnectToNetwork>().GoOnline();
        net.Steps(10);
        Assert.Equal(connects, net.Server.PeerCount);
        Assert.True(RelayClient.For(game).IsConnectedAndReady);
        // The version must have been logged exactly once; a second such entry fails the test.
        Assert.Single(game.Log.Entries, e => e.Message == game.Application.Version);
    }

    [Theory]
    [InlineData("", false)]
    [InlineData(" ", true)]
    [InlineData("Al", true)]
    public void The_name_entry_lets_the_player_go_on_with_any_text_even_blank(string stored, bool interactable)
    {
        var game = net.Make();
        game.Settings.SetString(StoreKeys.PlayerName, stored);
        var obj = game.CreateObject("Names");
        // The object stays inactive until both references are assigned, so code that runs on
        // activation finds the field and the button.
        obj.SetActive(false);
        var field = game.CreateObject("Field").AddComponent<InputField>();
        var go = game.CreateObject("Go").AddComponent<Button>();
        var names = obj.AddComponent<PlayerNameInput>();
        names.nameInputField = field;
        names.continueButton = go;
        obj.SetActive(true);
        game.Tick(LobbyNet.Dt);
        Assert.Equal(stored, field.Text);
        // A single space counts as text here, unlike on the connection screen, where a blank name
        // is refused on pressing.
        Assert.Equal(interactable, go.Interactable);
        field.Text = "Bo";
        names.SavePlayerName();
        Assert.Equal("Bo", game.Settings.GetString(StoreKeys.PlayerName));
    }
}
