/*
 * Checks the end screen's money and version labels, its shop and credits panels, and what Escape
 * does there. Each test builds its own EndScreenFixture, and all but the money arithmetic test
 * first play a match to its end. They then click controls by scene path and read back labels,
 * sprites or the stored money. Two tests add a further StatisticsController, so that money is
 * credited away from the end screen's own label.
 */
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Menus;

/// <summary>The statistics panel of the end screen: labels, the shop toggle and the one-time panel.</summary>
public class StatisticsTests
{
    [Fact]
    public void The_money_label_follows_a_credit_made_elsewhere_within_ten_seconds_and_at_once_where_it_was_made()
    {
        using var f = new EndScreenFixture(money: 100);
        f.PlayToEnd(0);
        f.Seconds(0.5f);
        Assert.Equal("100", f.Label("Canvas/EndScreen/Stats/Money"));

        // This second controller writes to a label of its own, so the credit is not made through
        // the one on the end screen.
        var (elsewhere, label) = f.AddWithLabel<StatisticsController>("ElsewhereStats");
        elsewhere.moneyText = label;
        f.Ticks(1);
        elsewhere.AddMoney(50);
        f.Ticks(1);
        Assert.Equal("150", elsewhere.moneyText.Value);
        Assert.Equal(150, f.Money);

        // Ten seconds of play is the longest the end screen's label may lag behind the stored
        // money: 100 + 50 must read 150 by then.
        f.Seconds(10f);
        Assert.Equal("150", f.Label("Canvas/EndScreen/Stats/Money"));
    }

    [Fact]
    public void The_shop_button_opens_and_closes_the_shop_and_its_picture_follows()
    {
        using var f = new EndScreenFixture();
        f.PlayToEnd(0);
        var stats = f.Game.Scene.FindObjectOfType<StatisticsController>()!;
        var icon = f.Shown("Canvas/EndScreen/ShopButton/Icon")!.GetComponent<Image>()!;
        // The picture stands for what a click will do, not for the present state: ShopOpen while
        // the shop is closed, ShopClose while it is open.
        Assert.Same(stats.ShopOpen, icon.Sprite);
        Assert.Equal("Version:" + f.Game.Application.Version, f.Label("Canvas/EndScreen/Stats/Version"));

        f.Click("Canvas/EndScreen/ShopButton");
        Assert.NotNull(f.Shown("Canvas/Shop"));
        Assert.Same(stats.ShopClose, icon.Sprite);

        f.Click("Canvas/Shop/Window/Close");
        Assert.Null(f.Shown("Canvas/Shop"));
        Assert.Same(stats.ShopOpen, icon.Sprite);
    }

    [Fact]
    public void The_credits_list_each_library_with_its_licence_and_open_only_their_own_links()
    {
        using var f = new EndScreenFixture();
        f.PlayToEnd(0);
        f.Click("Canvas/EndScreen/CreditsButton");
        Assert.NotNull(f.Shown("Canvas/Credits"));
        var credits = f.Game.Scene.FindObjectOfType<CreditsLinks>()!;
        Assert.Contains(credits.entries, e => e.name == "MonoGame");
        Assert.Contains(credits.entries, e => e.name.StartsWith("DejaVu", StringComparison.Ordinal));
        Assert.All(credits.entries, e => Assert.StartsWith("https://", e.link));
        Assert.All(credits.entries, e => Assert.NotEmpty(e.licence));

        f.Click("Canvas/Credits/Window/Link0");
        // Uri normalises an address, for instance by adding a slash after a bare host, so the
        // expected link goes through it too. The log line below keeps the link as listed.
        Assert.Equal(new Uri(credits.entries[0].link).AbsoluteUri, f.Game.Application.LastOpenedUrl);
        Assert.True(f.Game.Log.Contains("Opening " + credits.entries[0].link));

        // Neither a file address nor a web address missing from the entries may be opened, so the
        // last opened link stays the one clicked above.
        credits.OpenLink("file:///etc/passwd");
        credits.OpenLink("https://example.com/not-ours");
        Assert.Equal(new Uri(credits.entries[0].link).AbsoluteUri, f.Game.Application.LastOpenedUrl);

        f.Click("Canvas/Credits/Window/Close");
        Assert.Null(f.Shown("Canvas/Credits"));
    }

    [Fact]
    public void Escape_closes_the_shop_over_the_end_screen_without_opening_the_pause_menu()
    {
        using var f = new EndScreenFixture();
        f.PlayToEnd(0);
        f.Click("Canvas/EndScreen/ShopButton");
        Assert.NotNull(f.Shown("Canvas/Shop"));

        f.UI.Press(Key.Escape);
        f.Ticks(1);
        Assert.Null(f.Shown("Canvas/Shop"));
        Assert.False(f.Game.Scene.FindObjectOfType<PauseMenu>()!.IsOpen);

        f.UI.Press(Key.Escape);                          // with nothing else in front, Escape is the pause menu's
        Assert.True(f.Game.Scene.FindObjectOfType<PauseMenu>()!.IsOpen);
    }

    /// <summary>
    /// The last row would overflow an int: 2147483637 + 500 is past 2147483647, so the sum must
    /// stop at int.MaxValue instead of turning negative.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 150)]
    [InlineData(100, 0, 100)]
    [InlineData(int.MaxValue - 10, 500, int.MaxValue)]
    public void Adding_money_adds_to_what_is_stored_and_never_wraps_round(int stored, int credit, int expected)
    {
        using var f = new EndScreenFixture(before: s => s.SetInt(StoreKeys.Money, stored));
        var (stats, _) = f.AddWithLabel<StatisticsController>("Stats");
        f.Ticks(1);
        stats.AddMoney(credit);
        Assert.Equal(expected, f.Money);
        Assert.Equal(expected, stats.money);
    }
}
