/*
 * Covers buying at two levels. The first tests open the shop on the end screen of a played match
 * and compare its rows, labels and buttons with the stored money and choice; the later ones call
 * Purchases directly on a game that has settings but no scene. Several tests open a second game
 * over the same settings file to see what has really been written, as a restart would find it.
 */
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Menus;

/// <summary>The shop on the real end screen, and the purchase records under it.</summary>
public class ShopTests
{
    /// <summary>
    /// Rows follow the order of the shop's items, so Row0 belongs to items[0], the Knight.
    /// </summary>
    private const string KnightRow = "Canvas/Shop/Window/Row0";

    private static void OpenShop(EndScreenFixture f)
    {
        // A score of 0 credits nothing at the match end, so the money a test seeded is still exact
        // when the shop opens.
        f.PlayToEnd(0);
        f.Click("Canvas/EndScreen/ShopButton");
    }

    [Fact]
    public void The_shop_sells_characters_beyond_the_free_ones_from_the_real_content()
    {
        using var f = new EndScreenFixture();
        OpenShop(f);
        var shop = f.Game.Scene.FindObjectOfType<ShopPanel>()!;
        var loader = f.Game.Scene.FindObjectOfType<CharacterLoader>()!;
        var characters = shop.items.Where(i => i.kind == ShopItemKind.Character).ToList();
        Assert.NotEmpty(characters);
        // The bound of 1 rules out the first character, and a negative index as well, so an item
        // whose name matches no character cannot slip through as a valid one.
        Assert.All(characters, c => Assert.True(shop.CharacterIndexOf(c) >= 1, c.name + " is not a character beyond the first"));
        Assert.All(shop.items, i => Assert.True(i.price > 0));
        Assert.Equal(shop.items.Count, shop.rows.Count);
        Assert.Contains(loader.characters, c => !shop.items.Any(i => i.name == c.name)); // someone is free
        Assert.Equal("LOCKED · " + shop.items[0].price, f.Label(KnightRow + "/Price"));
    }

    [Fact]
    public void A_purchase_with_too_little_money_spends_nothing_and_says_why()
    {
        using var f = new EndScreenFixture(money: 100);
        OpenShop(f);
        var shop = f.Game.Scene.FindObjectOfType<ShopPanel>()!;
        var knight = shop.items[0];
        Assert.False(f.Shown(KnightRow + "/Action")!.GetComponent<Button>()!.Interactable);

        Assert.Throws<UIDriverException>(() => f.Click(KnightRow + "/Action")); // a disabled control cannot be pressed
        shop.Act(0);                                    // and a call that gets past it is refused
        f.Ticks(1);

        Assert.Equal(100, f.Money);
        Assert.False(Purchases.IsOwned(f.Game.Settings, knight));
        Assert.Equal($"Not enough money: {knight.Title} costs {knight.price}, you have 100.", f.Label("Canvas/Shop/Window/Message"));
        // A second game reads the file while the first still runs, so the check covers what is on
        // disk and not only the settings in memory.
        using var reread = Store(f.Game.Settings.FilePath!);
        Assert.False(Purchases.IsBought(reread.Settings, ShopItemKind.Character, knight.name));
    }

    [Fact]
    public void A_bought_character_is_kept_across_a_restart_and_played_in_the_next_match()
    {
        using var settings = new TempSettings();
        // Kept outside the block because the index is read from the first game's shop and compared
        // with the player of the second.
        int knightIndex;
        using (var f = new EndScreenFixture(settings.Path, before: s => s.SetInt(StoreKeys.Money, 2000)))
        {
            OpenShop(f);
            var shop = f.Game.Scene.FindObjectOfType<ShopPanel>()!;
            var knight = shop.items[0];
            knightIndex = shop.CharacterIndexOf(knight);
            f.Click(KnightRow + "/Action");
            f.Ticks(1);

            Assert.Equal(2000 - knight.price, f.Money);
            Assert.Equal((2000 - knight.price).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Label("Canvas/Shop/Window/Money"));
            Assert.Equal((2000 - knight.price).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Label("Canvas/EndScreen/Stats/Money"));
            Assert.Equal("OWNED", f.Label(KnightRow + "/Price"));
            // The price label only tells that the character is owned; the action label says IN USE
            // because buying also made it the stored choice.
            Assert.Equal("IN USE", f.Label(KnightRow + "/Action/Label"));
            Assert.Equal(knightIndex, f.Game.Settings.GetInt(StoreKeys.CharacterIndex));
            // Asked again, it neither buys again nor spends.
            f.Game.Scene.FindObjectOfType<ShopPanel>()!.Act(0);
            Assert.Equal(2000 - knight.price, f.Money);
        }

        using var again = new EndScreenFixture(settings.Path);
        Assert.True(Purchases.IsBought(again.Game.Settings, ShopItemKind.Character, "Knight"));
        // The player does not exist as soon as the match is launched, so a few frames must pass
        // before its animator can be read.
        again.Ticks(3);
        var animator = again.Controller.MainPlayer!.GetComponentInChildren<PlayerAnimator>()!;
        Assert.Equal(knightIndex, animator.characterIndex);
    }

    [Fact]
    public void Stepping_onto_a_character_for_sale_shows_it_but_the_stored_choice_stays_on_an_owned_one()
    {
        using var f = new EndScreenFixture(money: 5000);
        f.Ticks(2);
        var (picker, name) = f.AddWithLabel<CharacterCustomizer>("Picker");
        picker.hairText = name;
        // One frame lets the new picker run its start code before it is stepped.
        f.Ticks(1);

        var seen = new List<(string, int)>();
        for (var i = 0; i < 4; i++)
        {
            using (f.Game.Enter()) picker.IncrementPlayer();
            seen.Add((picker.hairText!.Value, f.Game.Settings.GetInt(StoreKeys.CharacterIndex)));
        }
        // The picker starts on Fox, so the steps give Robot (free, stored as 1), Knight and Frog
        // (locked, 1 stays) and Fox again, stored as 0.
        Assert.Equal([("Robot", 1), ("Knight", 1), ("Frog", 1), ("Fox", 0)], seen);

        var shop = f.Game.Scene.FindObjectOfType<ShopPanel>(includeInactive: true)!;
        Assert.Equal(PurchaseResult.Bought, Purchases.Buy(f.Game.Settings, shop.items.First(i => i.name == "Knight")));
        using (f.Game.Enter()) { picker.IncrementPlayer(); picker.IncrementPlayer(); }
        Assert.Equal(("Knight", 2), (picker.hairText!.Value, f.Game.Settings.GetInt(StoreKeys.CharacterIndex)));
    }

    /// <summary>
    /// The edges of a purchase: 500 for a price of 500 is enough and leaves 0, and 499 is one
    /// short. An owned item is not charged again, so 900 stays. A price of -5 is refused, where
    /// subtracting it would have raised the money to 905.
    /// </summary>
    [Theory]
    [InlineData(500, 500, false, PurchaseResult.Bought, 0)]
    [InlineData(499, 500, false, PurchaseResult.NotEnoughMoney, 499)]
    [InlineData(900, 500, true, PurchaseResult.AlreadyOwned, 900)]
    [InlineData(900, -5, false, PurchaseResult.NotForSale, 900)]
    public void A_purchase_takes_the_price_once_and_only_from_money_the_player_has(int money, int price, bool ownedBefore, PurchaseResult expected, int moneyAfter)
    {
        using var settings = new TempSettings();
        var item = new ShopItem { kind = ShopItemKind.Map, name = "towers", price = price };
        using var game = Store(settings.Path);
        game.Settings.SetInt(StoreKeys.Money, money);
        if (ownedBefore) game.Settings.SetInt(Purchases.KeyOf(item.kind, item.name), 1);
        // Puts the starting state in the file first, so that after a refused purchase the second
        // game finds the 499 or 900 there and not an empty store.
        game.Settings.Flush();

        Assert.Equal(expected, Purchases.Buy(game.Settings, item));

        // Read back while the first game still runs, no frame in between: the file already holds
        // both the money and the purchase, as a restart after a kill right now would find them.
        using var restarted = Store(settings.Path);
        Assert.Equal(moneyAfter, restarted.Settings.GetInt(StoreKeys.Money));
        Assert.Equal(expected is PurchaseResult.Bought || ownedBefore, Purchases.IsBought(restarted.Settings, item.kind, item.name));
    }

    [Fact]
    public void A_purchase_that_cannot_be_saved_spends_nothing_and_owns_nothing()
    {
        // An ordinary file stands where the settings folder would have to be, so nothing can be
        // written beneath it. This makes saving fail without relying on file permissions.
        var blocker = Path.Combine(Path.GetTempPath(), $"dashfire-blocker-{Guid.NewGuid():N}");
        File.WriteAllText(blocker, "a file where the settings folder should be");
        try
        {
            using var game = Store(Path.Combine(blocker, "settings.json"));
            game.Settings.SetInt(StoreKeys.Money, 5000);
            var item = new ShopItem { kind = ShopItemKind.Character, name = "Robot", price = 3000 };

            Assert.Equal(PurchaseResult.NotSaved, Purchases.Buy(game.Settings, item));
            // The settings in memory must agree with the failed save: the price of 3000 is not
            // missing from the 5000, and the item does not count as owned for the rest of the run.
            Assert.Equal(5000, game.Settings.GetInt(StoreKeys.Money));
            Assert.False(Purchases.IsOwned(game.Settings, item));
            Assert.True(game.Log.WarningCount > 0);
        }
        finally { File.Delete(blocker); }
    }

    /// <summary>
    /// Makes a game with a settings file but no content folder or scene, which is enough here
    /// because Purchases works on the settings alone.
    /// </summary>
    private static GameInstance Store(string path) => new(new GameOptions { SettingsPath = path, Seed = 1 });
}
