/*
 * Checks the options screen from both ends: what is typed or clicked in the panel, and what then
 * stands in the settings store and the relay client. Open brings a game without a server to the
 * open panel, and most tests start from it. The reconnection test builds its own network with a
 * server, because it needs a connection that first fails and then succeeds. Expected starting
 * values come from LobbyNet.Make, which writes the host and port before the scene loads.
 */
using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game.Tests.Lobby;

/// <summary>The options screen of the shipped "Lobby": the server's address, the volumes and fullscreen, kept in the settings store.</summary>
public sealed class OptionsTests : IDisposable
{
    private const string Panel = LobbyPaths.Options;
    private readonly LobbyNet net = new(withServer: false);

    public void Dispose() => net.Dispose();

    private (GameInstance Game, UIDriver Ui) Open()
    {
        var game = net.Open();
        var ui = net.Driver(game);
        net.Until(() => ui.IsShown(LobbyPaths.ConnectButton), "the first screen is ready");
        ui.Click(LobbyPaths.Connect + "/Extras/Options");
        Assert.True(ui.IsShown(Panel));
        return (game, ui);
    }

    [Fact]
    public void The_fields_start_from_the_relay_clients_defaults_and_a_good_address_is_stored_under_its_keys()
    {
        var (game, ui) = Open();
        // These are the values LobbyNet.Make stored, so the panel is shown to read the store when
        // it opens.
        Assert.Equal("127.0.0.1", ui.Get<InputField>(Panel + "/Host")!.Text);
        Assert.Equal("5000", ui.Get<InputField>(Panel + "/Port")!.Text);
        ui.Type(Panel + "/Host", "relay.example.org");
        ui.Type(Panel + "/Port", "47001");
        ui.Click(Panel + "/Fullscreen");
        ui.Click(Panel + "/Save");
        // A successful save closes the panel; a refused one leaves it open, as the next test
        // checks.
        Assert.False(ui.IsShown(Panel));
        Assert.Equal("relay.example.org", game.Settings.GetString(RelayClient.HostKey));
        Assert.Equal(47001, game.Settings.GetInt(RelayClient.PortKey));
        Assert.True(UserPreferences.Fullscreen(game.Settings));
        Assert.Equal("relay.example.org", RelayClient.For(game).ServerHost);
    }

    /// <summary>
    /// Ports 0 and 65536 lie just outside the valid range of 1 to 65535, and "47a" is no number.
    /// The hosts fail for a space and for being empty. Only one field is wrong in each case, so the
    /// message must name that field.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "0", "Port must")]
    [InlineData("127.0.0.1", "65536", "Port must")]
    [InlineData("127.0.0.1", "47a", "Port must")]
    [InlineData("bad host", "47777", "Server must")]
    [InlineData("", "47777", "Server must")]
    public void A_bad_address_is_refused_with_a_message_and_nothing_is_stored(string host, string port, string message)
    {
        var (game, ui) = Open();
        ui.Get<InputField>(Panel + "/Host")!.Text = host;
        ui.Get<InputField>(Panel + "/Port")!.Text = port;
        ui.Click(Panel + "/Save");
        Assert.True(ui.IsShown(Panel));
        Assert.StartsWith(message, ui.Read(Panel + "/Error"));
        // Still the values from LobbyNet.Make: the valid half of the pair must not be stored
        // either.
        Assert.Equal(5000, game.Settings.GetInt(RelayClient.PortKey));
        Assert.Equal("127.0.0.1", game.Settings.GetString(RelayClient.HostKey));
    }

    [Fact]
    public void Saving_the_right_port_after_a_failed_connection_connects_and_takes_the_offline_notice_away()
    {
        using var served = new LobbyNet();
        // The callback runs after Make has stored the right port and before the scene loads, so
        // the first connection attempt already goes to 5001, where no server listens.
        var game = served.Open(before: g => g.Settings.SetInt(RelayClient.PortKey, 5001));
        var ui = served.Driver(game);
        served.Until(() => ui.IsShown(LobbyPaths.OfflineNotice), "the offline notice shows");

        ui.Click(LobbyPaths.Connect + "/Extras/Options");
        ui.Type(Panel + "/Port", "5000");
        ui.Click(Panel + "/Save");
        served.Until(() => RelayClient.For(game).IsConnectedAndReady, "the client connects");
        served.Steps(2);
        Assert.False(RelayClient.For(game).OfflineMode);
        Assert.False(ui.IsShown(LobbyPaths.OfflineNotice));
    }

    [Fact]
    public void The_volumes_step_by_ten_within_nought_and_a_hundred_and_Escape_closes_the_screen()
    {
        var (game, ui) = Open();
        ui.Click(Panel + "/Music/Up");
        Assert.Equal("100%", ui.Read(Panel + "/Music/Value"));
        // Twelve steps of ten are 120 points, more than the whole scale, so the value ends at 0
        // from any start and the extra presses test the lower limit.
        for (var i = 0; i < 12; i++) ui.Click(Panel + "/Effects/Down");
        ui.Click(Panel + "/Music/Down");
        Assert.Equal("0%", ui.Read(Panel + "/Effects/Value"));
        // Music was at 100 after the press on Up, so one step down gives 90, and the scale below
        // is 90 / 100 = 0.9.
        Assert.Equal(90, UserPreferences.MusicVolume(game.Settings));
        Assert.Equal(0, UserPreferences.EffectsVolume(game.Settings));
        Assert.Equal(0.9f, UserPreferences.GroupScale(game.Settings, music: true), 3);
        ui.Press(Key.Escape);
        Assert.False(ui.IsShown(Panel));
        Assert.True(ui.IsShown(LobbyPaths.Connect));
    }
}
