using System.Globalization;
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// Shows, beside a character picker or a map selector, that the current entry is for sale:
/// a lock with the price that opens the shop. Hidden while the entry is free or bought.
/// </summary>
public sealed class ShopLock : Component
{
    public ShopItemKind kind;
    public CharacterCustomizer? customizer;
    public MapSelector? mapSelector;
    /// <summary>The lock control, shown only while the entry is locked.</summary>
    public GameObject? lockButton;
    public Text? lockText;

    private ShopItem? shownFor;
    private CharacterLoader? loader;
    private ShopPanel? shop;

    /// <summary>The shop's item for the current entry while it is locked, else null.</summary>
    public ShopItem? Locked
    {
        get
        {
            var name = CurrentName();
            if (shop is null || shop.IsRemoved) shop = FindObjectOfType<ShopPanel>(includeInactive: true);
            if (name is null || Purchases.ForSale(shop, kind, name) is not { } item) return null;
            return Purchases.IsOwned(Settings, item) ? null : item;
        }
    }

    protected override void LateUpdate()
    {
        var locked = Locked;
        lockButton?.SetActive(locked is not null);
        if (locked is null || ReferenceEquals(locked, shownFor)) return;
        shownFor = locked;
        if (lockText is not null) lockText.Value = "LOCKED · " + locked.price.ToString(CultureInfo.InvariantCulture);
    }

    private string? CurrentName()
    {
        if (kind == ShopItemKind.Map) return mapSelector?.Current?.name;
        if (customizer is null) return null;
        loader ??= FindObjectOfType<CharacterLoader>(includeInactive: true);
        var characters = loader?.characters ?? [];
        return customizer.Character >= 0 && customizer.Character < characters.Length ? characters[customizer.Character].name : null;
    }
}
