/*
 * Steps a character picker through the whole list and compares the character it shows with the one
 * it stores, before and after a purchase. The picker is added to a running match scene, where the
 * shop's real items decide which characters are locked.
 */
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Menus;

/// <summary>Characters for sale in the menus: shown when stepped onto, kept as the choice only once bought.</summary>
public class LockTests
{
    [Fact]
    public void Stepping_onto_a_character_for_sale_shows_it_but_the_stored_choice_stays_on_an_owned_one()
    {
        using var settings = new TempSettings();
        using var f = new EndScreenFixture(settings.Path, before: s => s.SetInt(StoreKeys.Money, 5000));
        f.Ticks(2);
        var (picker, name) = f.AddWithLabel<CharacterCustomizer>("Picker");
        picker.hairText = name;
        f.Ticks(1);

        var seen = new List<(string, int)>();
        for (var i = 0; i < 4; i++)
        {
            using (f.Game.Enter()) picker.IncrementPlayer();
            seen.Add((picker.hairText!.Value, f.Game.Settings.GetInt(StoreKeys.CharacterIndex)));
        }
        // Robot is free and is stored as 1. Knight and Frog are locked, so they are shown while 1
        // stays, and the fourth step wraps round to Fox and stores 0.
        Assert.Equal([("Robot", 1), ("Knight", 1), ("Frog", 1), ("Fox", 0)], seen);

        var shop = f.Game.Scene.FindObjectOfType<ShopPanel>(includeInactive: true)!;
        Assert.Equal(PurchaseResult.Bought, Purchases.Buy(f.Game.Settings, shop.items.First(i => i.name == "Knight")));
        // From Fox, two steps pass Robot and reach Knight, now owned and therefore stored.
        using (f.Game.Enter()) { picker.IncrementPlayer(); picker.IncrementPlayer(); }
        Assert.Equal(("Knight", 2), (picker.hairText!.Value, f.Game.Settings.GetInt(StoreKeys.CharacterIndex)));
    }
}
