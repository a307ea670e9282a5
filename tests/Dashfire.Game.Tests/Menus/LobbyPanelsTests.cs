/*
 * Drives the shipped lobby through its panels, locks and purchases with pointer and keyboard
 * input, and checks both what is shown and what is stored. Most tests call Open, which seeds the
 * settings and loads the lobby, and then take a UI driver from the shared LobbyNet; steps on that
 * net advance the game between an action and its check. The restart test makes nets of its own,
 * because it needs two games in turn over one settings file.
 */
using Dashfire.Engine;
using Dashfire.Game.Tests.Lobby;

namespace Dashfire.Game.Tests.Menus;

/// <summary>The shop, the credits, the one-time panel and the locks on the shipped "Lobby", used as a person would.</summary>
public sealed class LobbyPanelsTests : IDisposable
{
    private const string WhatsNew = "Canvas/WhatsNew", Shop = "Canvas/Shop", Credits = "Canvas/Credits";
    private const string ShopButton = LobbyPaths.Connect + "/Extras/Shop", CreditsButton = LobbyPaths.Connect + "/Extras/Credits";
    private const string CharacterLock = LobbyPaths.Browser + "/Character/Lock", MapLock = LobbyPaths.Browser + "/Map/Lock";
    private readonly LobbyNet net = new();

    public void Dispose() => net.Dispose();

    /// <summary>
    /// Seeds the store before loading the lobby, so its start code already finds the money, and
    /// then takes two steps to let that code run. With newRun the panelShown flag is cleared first,
    /// which makes this load count as the first visit of the run.
    /// </summary>
    private GameInstance Open(int money = 0, bool newRun = false)
    {
        var game = net.Make();
        game.Settings.SetInt(StoreKeys.FirstTime, 1);
        game.Settings.SetInt(StoreKeys.Money, money);
        if (newRun) using (game.Enter()) StatisticsController.panelShown = false;
        game.Scenes.LoadNow(SceneNames.Lobby);
        net.Steps(2);
        return game;
    }

    [Fact]
    public void The_one_time_panel_greets_the_first_visit_of_a_run_and_Escape_puts_it_away()
    {
        var game = Open(newRun: true);
        var ui = net.Driver(game);
        Assert.True(ui.IsShown(WhatsNew));
        Assert.Same(game.Scene.Find(WhatsNew)!.GetComponent<Panel>(), UIInput.Of(game).FrontPanel(game));
        Assert.Throws<UIDriverException>(() => ui.Click(LobbyPaths.Username)); // covered while it is up

        ui.Press(Key.Escape);
        Assert.False(ui.IsShown(WhatsNew));
        ui.Type(LobbyPaths.Username, "Ann");

        game.Scenes.LoadNow(SceneNames.Lobby);          // back to the lobby in the same run
        // The flag was cleared only once, in Open, so this second load shows whether the first
        // visit was remembered.
        net.Steps(2);
        Assert.False(ui.IsShown(WhatsNew));
    }

    [Fact]
    public void Enter_alone_closes_the_one_time_panel_and_leaves_the_name_field_to_the_keyboard()
    {
        var game = Open(newRun: true);
        var ui = net.Driver(game);
        Assert.True(ui.IsShown(WhatsNew));
        ui.Press(Key.Enter);
        Assert.False(ui.IsShown(WhatsNew));
        // Enter must do nothing but close the panel. The first Tab then has to land on the name
        // field, which shows that the keyboard has come back to the controls beneath.
        ui.Press(Key.Tab);
        Assert.Same(game.Component<InputField>(LobbyPaths.Username), UIInput.Of(game).Focused);
    }

    [Fact]
    public void The_lobby_shows_the_stored_money_and_opens_the_shop_and_the_credits()
    {
        var game = Open(money: 777);
        var ui = net.Driver(game);
        Assert.Equal("777", ui.Read("Canvas/Stats/Money"));
        Assert.Equal("Version:" + game.Application.Version, ui.Read("Canvas/Version"));
        var stats = game.Find<StatisticsController>();
        var icon = game.Component<Image>(ShopButton + "/Icon");

        ui.Click(ShopButton);
        Assert.True(ui.IsShown(Shop));
        Assert.Same(stats.ShopClose, icon.Sprite);
        Assert.Equal("777", ui.Read(Shop + "/Window/Money"));
        ui.Press(Key.Escape);
        Assert.False(ui.IsShown(Shop));
        // The icon follows the state of the shop and not the clicks on its button: here Escape
        // closed the panel, and the sprite still went back.
        Assert.Same(stats.ShopOpen, icon.Sprite);

        ui.Click(CreditsButton);
        Assert.True(ui.IsShown(Credits));
        ui.Click(Credits + "/Window/Link2");
        // Passing the expected link through Uri gives it the normalised form, such as a trailing
        // slash after a bare host, so differences in spelling do not fail the check.
        Assert.Equal(new Uri(game.Find<CreditsLinks>().entries[2].link).AbsoluteUri, game.Application.LastOpenedUrl);
        ui.Click(Credits + "/Window/Close");
        Assert.False(ui.IsShown(Credits));
    }

    [Fact]
    public void A_character_for_sale_shows_its_lock_and_price_until_bought_through_the_lock()
    {
        // The price is 1500, so buying leaves exactly 100.
        var game = Open(money: 1600);
        var ui = net.ToBrowser(game, "Ann");
        while (ui.Read(LobbyPaths.CharacterName) != "Knight") ui.Click(LobbyPaths.CharacterNext);
        net.Steps(1);
        Assert.True(ui.IsShown(CharacterLock));
        Assert.Equal("LOCKED · 1500", ui.Read(CharacterLock));
        Assert.Equal(1, game.Settings.GetInt(StoreKeys.CharacterIndex)); // still the last free one

        ui.Click(CharacterLock);
        Assert.True(ui.IsShown(Shop));
        ui.Click(Shop + "/Window/Row0/Action");
        Assert.Equal(100, game.Settings.GetInt(StoreKeys.Money));
        ui.Click(Shop + "/Window/Close");
        net.Steps(1);
        Assert.False(ui.IsShown(CharacterLock));
        // The lock belongs to the character being viewed, so the purchase also turns it into the
        // stored choice, from 1 to 2, without stepping away and back.
        Assert.Equal(2, game.Settings.GetInt(StoreKeys.CharacterIndex));
        Assert.Equal("100", ui.Read("Canvas/Stats/Money"));
    }

    [Fact]
    public void A_map_for_sale_is_locked_in_the_selector_and_refused_by_room_creation_until_bought()
    {
        // With 2500 the map at 2000 is affordable from the beginning, so room creation is refused
        // for the missing purchase and not for lack of money; 500 remain after buying.
        var game = Open(money: 2500);
        // A designer's offer: the second map for sale in place of the second character.
        game.Find<ShopPanel>().items[1] = new ShopItem { kind = ShopItemKind.Map, name = "towers", title = "Towers", price = 2000 };
        var ui = net.ToBrowser(game, "Ann");
        ui.Click(LobbyPaths.MapUp);
        net.Steps(1);
        Assert.Equal("towers", ui.Read(LobbyPaths.MapName));
        Assert.Equal("LOCKED · 2000", ui.Read(MapLock));
        Assert.Equal("", game.Settings.GetString(StoreKeys.Map)); // a locked map is not remembered

        ui.Type(LobbyPaths.RoomName, "Den");
        // The button is not usable at once after typing the room name, so the test waits for it;
        // clicking a disabled control makes the driver throw.
        net.Until(() => ui.Get<Button>(LobbyPaths.Create) is { Interactable: true }, "the create button can be pressed");
        ui.Click(LobbyPaths.Create);
        Assert.True(ui.IsShown(LobbyPaths.Message));
        Assert.Equal("The map towers is locked: buy it in the shop first.", ui.Read(LobbyPaths.MessageText));
        // The refusal comes before a room exists, so the client must not have entered one.
        Assert.False(Relay.RelayClient.For(game).InRoom);
        ui.Click(LobbyPaths.Message + "/Ok");

        ui.Click(MapLock);
        ui.Click(Shop + "/Window/Row1/Action");
        Assert.Equal(500, game.Settings.GetInt(StoreKeys.Money));
        ui.Click(Shop + "/Window/Close");
        // Stepping down and up selects the map anew. This time it is owned, so the selector writes
        // it to the store, which it did not do while the map was locked.
        ui.Click(LobbyPaths.MapDown);
        ui.Click(LobbyPaths.MapUp);
        Assert.Equal("towers", game.Settings.GetString(StoreKeys.Map));
        ui.Click(LobbyPaths.Create);
        net.Until(() => Relay.RelayClient.For(game).InRoom, "the room is made");
        // The room's own properties carry the map name, so this checks what the room was created
        // with and not just the local selection.
        Assert.Equal("towers", Relay.RelayClient.For(game).CurrentRoom!.CustomProperties[RoomProps.Map]);
    }

    [Fact]
    public void A_character_bought_in_the_lobby_is_the_one_played_in_a_match_after_a_restart()
    {
        // The file has to outlive the first net and its game, so the test picks a unique path
        // itself and deletes it in the finally block.
        var file = Path.Combine(Path.GetTempPath(), $"dashfire-bought-{Guid.NewGuid():N}.json");
        try
        {
            using (var first = new LobbyNet(withServer: false))
            {
                var game = first.Make(settingsPath: file);
                game.Settings.SetInt(StoreKeys.FirstTime, 1);
                // Exactly the price: 1500 - 1500 = 0, so having just enough is accepted.
                game.Settings.SetInt(StoreKeys.Money, 1500);
                game.Scenes.LoadNow(SceneNames.Lobby);
                var ui = first.Driver(game);
                first.Until(() => ui.IsShown(LobbyPaths.ConnectButton), "the play button shows");
                ui.Click(ShopButton);
                ui.Click(Shop + "/Window/Row0/Action");
                Assert.Equal(0, game.Settings.GetInt(StoreKeys.Money));
            }

            // Declared inside the try, this net is disposed before the finally block deletes the
            // settings file its game uses.
            using var again = new LobbyNet(withServer: false);
            var restarted = again.Make(settingsPath: file);
            restarted.Scenes.LoadNow(SceneNames.Lobby);
            // Nothing is seeded this time; the character shown in the browser comes from the file
            // the first game left behind.
            var ui2 = again.ToBrowser(restarted, "Ann");
            Assert.Equal("Knight", ui2.Read(LobbyPaths.CharacterName));
            Assert.False(ui2.IsShown(CharacterLock));
            ui2.Click(LobbyPaths.QuickJoin);
            again.Until(() => ui2.IsShown(LobbyPaths.Ready), "the waiting room opens");
            ui2.Click(LobbyPaths.Ready);
            again.Until(() => restarted.Scenes.ActiveSceneName == SceneNames.Game, "the match starts");
            again.Steps(5);
            // The match player holds only an index, so it is looked up in the loader's list and
            // compared by name.
            var mine = restarted.Scene.FindObjectOfType<GameController>()!.MainPlayer!.GetComponentInChildren<PlayerAnimator>()!;
            Assert.Equal("Knight", restarted.Find<CharacterLoader>().characters[mine.characterIndex].name);
        }
        finally { File.Delete(file); }
    }
}
