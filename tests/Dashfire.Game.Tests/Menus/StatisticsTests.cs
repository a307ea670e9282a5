using Dashfire.Engine;

namespace Dashfire.Game.Tests.Menus;

/// <summary>The statistics panel of the end screen: labels, the shop toggle and the one-time panel.</summary>
public class StatisticsTests
{
    [Fact]
    public void The_money_label_follows_a_credit_made_elsewhere_within_ten_seconds_and_at_once_where_it_was_made()
    {
        using var settings = new TempSettings();
        using var f = new EndScreenFixture(settings.Path, before: s => s.SetInt(StoreKeys.Money, 100));
        f.PlayToEnd(0);
        f.Seconds(0.5f);
        Assert.Equal("100", f.Label("Canvas/EndScreen/Stats/Money"));

        var (elsewhere, label) = f.AddWithLabel<StatisticsController>("ElsewhereStats");
        elsewhere.moneyText = label;
        f.Ticks(1);
        elsewhere.AddMoney(50);
        f.Ticks(1);
        Assert.Equal("150", elsewhere.moneyText.Value);
        Assert.Equal(150, f.Money);

        f.Seconds(10f);
        Assert.Equal("150", f.Label("Canvas/EndScreen/Stats/Money"));
    }

    [Fact]
    public void The_shop_button_opens_and_closes_the_shop_and_its_picture_follows()
    {
        using var settings = new TempSettings();
        using var f = new EndScreenFixture(settings.Path);
        f.PlayToEnd(0);
        var stats = f.Game.Scene.FindObjectOfType<StatisticsController>()!;
        var icon = f.Shown("Canvas/EndScreen/ShopButton/Icon")!.GetComponent<Image>()!;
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
        using var settings = new TempSettings();
        using var f = new EndScreenFixture(settings.Path);
        f.PlayToEnd(0);
        f.Click("Canvas/EndScreen/CreditsButton");
        Assert.NotNull(f.Shown("Canvas/Credits"));
        var credits = f.Game.Scene.FindObjectOfType<CreditsLinks>()!;
        Assert.Contains(credits.entries, e => e.name == "MonoGame");
        Assert.Contains(credits.entries, e => e.name.StartsWith("DejaVu", StringComparison.Ordinal));
        Assert.All(credits.entries, e => Assert.StartsWith("https://", e.link));
        Assert.All(credits.entries, e => Assert.NotEmpty(e.licence));

        f.Click("Canvas/Credits/Window/Link0");
        Assert.Equal(new Uri(credits.entries[0].link).AbsoluteUri, f.Game.Application.LastOpenedUrl);
        Assert.True(f.Game.Log.Contains("Opening " + credits.entries[0].link));

        credits.OpenLink("file:///etc/passwd");
        credits.OpenLink("https://example.com/not-ours");
        Assert.Equal(new Uri(credits.entries[0].link).AbsoluteUri, f.Game.Application.LastOpenedUrl);

        f.Click("Canvas/Credits/Window/Close");
        Assert.Null(f.Shown("Canvas/Credits"));
    }
}
