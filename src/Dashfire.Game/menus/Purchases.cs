using Dashfire.Engine;

namespace Dashfire.Game;

public enum PurchaseResult { Bought, AlreadyOwned, NotEnoughMoney, NotSaved, NotForSale }

/// <summary>
/// What the player owns, kept in the settings store beside the money ("BoughtCharacter:Knight" = 1).
/// A purchase takes the price and records the item in one atomic write of the store, so a game
/// killed at any moment has either both or neither on disk.
/// </summary>
public static class Purchases
{
    public static string KeyOf(ShopItemKind kind, string name) => $"Bought{kind}:{name}";

    /// <summary>Free items (price 0) are owned from the start.</summary>
    public static bool IsOwned(SettingsStore settings, ShopItem item)
        => item.price <= 0 || IsBought(settings, item.kind, item.name);

    public static bool IsBought(SettingsStore settings, ShopItemKind kind, string name)
        => settings.GetInt(KeyOf(kind, name)) == 1;

    /// <summary>The shop's offer of an item, from the shop of the current scene (hidden or not), or null.</summary>
    public static ShopItem? ForSale(GameInstance game, ShopItemKind kind, string name)
        => ForSale(game.Scene.FindObjectOfType<ShopPanel>(includeInactive: true), kind, name);

    public static ShopItem? ForSale(ShopPanel? shop, ShopItemKind kind, string name)
    {
        if (shop is null) return null;
        foreach (var item in shop.items)
            if (item.kind == kind && item.name == name) return item;
        return null;
    }

    /// <summary>Whether the scene's shop sells this item and the player has not bought it yet.</summary>
    public static bool IsLocked(GameInstance game, ShopItemKind kind, string name)
        => ForSale(game, kind, name) is { } item && !IsOwned(game.Settings, item);

    public static PurchaseResult Buy(SettingsStore settings, ShopItem item)
    {
        if (item.name.Length == 0 || item.price < 0) return PurchaseResult.NotForSale;
        if (IsOwned(settings, item)) return PurchaseResult.AlreadyOwned;
        var money = settings.GetInt(StoreKeys.Money);
        if (money < item.price) return PurchaseResult.NotEnoughMoney;
        var key = KeyOf(item.kind, item.name);
        settings.SetInt(StoreKeys.Money, money - item.price);
        settings.SetInt(key, 1);
        if (settings.Flush()) return PurchaseResult.Bought;
        // Disk still holds the old file: put memory back so nothing is spent or owned.
        settings.SetInt(StoreKeys.Money, money);
        settings.DeleteKey(key);
        return PurchaseResult.NotSaved;
    }
}
