/*
 * Drives the map and mode selectors in two ways: through the arrow buttons of the whole lobby,
 * opened with LobbyNet, and directly on a MapSelector that ThreeMaps builds with a made-up list.
 * Both ways check two results, the text on the label and the name kept in the game's settings. The
 * two can differ, because stepping onto an unavailable map changes the label but not the setting.
 * The stored name matters at the next start, when the selector looks it up to pick its first
 * entry.
 */
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Lobby;

/// <summary>The map and mode selectors of the shipped browser, stepped with their arrow buttons.</summary>
public sealed class SelectorTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every row of a theory starts
    /// with its own net and Dispose ends it.
    /// </summary>
    private readonly LobbyNet net = new(withServer: false);

    public void Dispose() => net.Dispose();

    // Bunker is sold in the shop: it is shown and can be stepped past, but never remembered until bought.
    [Theory]
    [InlineData(new[] { "up" }, "towers", "Capture the Flag", "towers")]
    [InlineData(new[] { "up", "up" }, "canyon", "Death Match", "canyon")]
    [InlineData(new[] { "up", "up", "up", "up" }, "arena", "Death Match", "arena")]
    [InlineData(new[] { "down" }, "bunker", "Capture the Flag", "")]
    [InlineData(new[] { "up", "up", "up" }, "bunker", "Capture the Flag", "canyon")]
    [InlineData(new[] { "down", "down", "down" }, "towers", "Capture the Flag", "towers")]
    [InlineData(new[] { "up", "down" }, "arena", "Death Match", "arena")]
    public void Arrows_step_through_the_lists_and_wrap_at_both_ends(string[] presses, string map, string mode, string remembered)
    {
        var game = net.Open();
        var ui = net.ToBrowser(game, "Ann");
        Assert.Equal("arena", ui.Read(LobbyPaths.MapName));
        Assert.Equal("Death Match", ui.Read(LobbyPaths.ModeName));
        // Each press moves both selectors. The maps run arena, towers, canyon, bunker and there
        // are two modes, so three downs go bunker, canyon, towers while the mode flips three times
        // and ends on Capture the Flag.
        foreach (var p in presses)
        {
            ui.Click(p == "up" ? LobbyPaths.MapUp : LobbyPaths.MapDown);
            ui.Click(p == "up" ? LobbyPaths.ModeUp : LobbyPaths.ModeDown);
        }
        Assert.Equal(map, ui.Read(LobbyPaths.MapName));
        Assert.Equal(mode, ui.Read(LobbyPaths.ModeName));
        // After three ups the label says bunker while the setting still says canyon, the last map
        // passed that may be kept.
        Assert.Equal(remembered, game.Settings.GetString(StoreKeys.Map));
        Assert.Equal(mode, game.Settings.GetString(StoreKeys.Mode));
    }

    [Fact]
    public void A_map_and_a_mode_chosen_are_both_shown_again_on_the_next_start()
    {
        var file = Path.Combine(Path.GetTempPath(), $"dashfire-selectors-{Guid.NewGuid():N}.json");
        try
        {
            // Both games share this settings file. The first-time flag is set only here, as the
            // second game reads it back from the file.
            var first = net.Make(settingsPath: file);
            first.Settings.SetInt(StoreKeys.FirstTime, 1);
            first.Scenes.LoadNow(SceneNames.Lobby);
            var ui = net.ToBrowser(first, "Ann");
            ui.Click(LobbyPaths.MapUp);
            ui.Click(LobbyPaths.ModeDown);

            var second = net.Make(settingsPath: file);
            second.Scenes.LoadNow(SceneNames.Lobby);
            var again = net.ToBrowser(second, "Ann");
            Assert.Equal("towers", again.Read(LobbyPaths.MapName));
            Assert.Equal("Capture the Flag", again.Read(LobbyPaths.ModeName));
            Assert.Equal(1, second.Find<CreateRoom>().mapSelector!.mapIndex);
        }
        finally { File.Delete(file); }
    }

    /// <summary>
    /// Stores the name first and fills the selector while its object is inactive, so label, list
    /// and setting are all in place when it goes live. The tick then lets it choose its start
    /// entry.
    /// </summary>
    private static MapSelector ThreeMaps(GameInstance game, string stored, bool secondAvailable = true)
    {
        game.Settings.SetString(StoreKeys.Map, stored);
        var label = game.CreateObject("Label").AddComponent<Text>();
        var obj = game.CreateObject("Selector");
        obj.SetActive(false);
        var selector = obj.AddComponent<MapSelector>();
        selector.currentMapText = label;
        selector.AllMaps = [new Maps { name = "Sky Fort", available = true }, new Maps { name = "Deep Pit", available = secondAvailable }, new Maps { name = "Dunes", available = true }];
        obj.SetActive(true);
        game.Tick(LobbyNet.Dt);
        return selector;
    }

    /// <summary>
    /// The lookup is case-sensitive, so "dunes" misses "Dunes", and a name that matches nothing
    /// falls back to entry 0.
    /// </summary>
    [Theory]
    [InlineData("Dunes", 2)]
    [InlineData("dunes", 0)]
    [InlineData("Gone Map", 0)]
    [InlineData("", 0)]
    public void The_start_entry_is_the_first_whose_name_matches_the_stored_one_exactly(string stored, int index)
    {
        var game = net.Make();
        var selector = ThreeMaps(game, stored);
        Assert.Equal(index, selector.mapIndex);
        Assert.Equal(selector.AllMaps[index].name, selector.currentMapText!.Value);
    }

    [Fact]
    public void Three_up_steps_of_three_maps_come_back_and_an_unavailable_map_is_shown_but_not_remembered()
    {
        var game = net.Make();
        var selector = ThreeMaps(game, "Sky Fort", secondAvailable: false);
        // From entry 0 down wraps to 2, then two ups pass 0, which is stored, and reach 1, which
        // is not. Two more ups give 2 and 0 again.
        selector.SelectMapDown();
        Assert.Equal("Dunes", selector.currentMapText!.Value);
        selector.SelectMapUp();
        selector.SelectMapUp();
        Assert.Equal("Deep Pit", selector.currentMapText.Value);
        Assert.Equal("Sky Fort", game.Settings.GetString(StoreKeys.Map));
        selector.SelectMapUp();
        selector.SelectMapUp();
        Assert.Equal("Sky Fort", selector.currentMapText.Value);
    }
}
