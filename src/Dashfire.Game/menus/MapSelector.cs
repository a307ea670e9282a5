using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// Steps through the maps with wrap-around, shows the current one and remembers the last
/// available choice, so the next visit starts there.
/// </summary>
public sealed class MapSelector : Component
{
    public Text? currentMapText;
    public List<Maps> AllMaps = new();
    public int mapIndex;

    protected override void Start()
    {
        FollowPurchases();
        mapIndex = Selection.Restore(Settings, StoreKeys.Map, AllMaps.ConvertAll(m => m.name));
        Show();
    }

    public void SelectMapUp() => Step(+1);
    public void SelectMapDown() => Step(-1);

    /// <summary>The current entry, or null when the designer left the list empty.</summary>
    public Maps? Current => mapIndex >= 0 && mapIndex < AllMaps.Count ? AllMaps[mapIndex] : null;

    private void Step(int by)
    {
        FollowPurchases();
        mapIndex = Selection.Step(Settings, StoreKeys.Map, mapIndex, by, AllMaps.Count, i => (AllMaps[i].name, AllMaps[i].available), currentMapText);
    }

    /// <summary>A map the shop sells is available (remembered and playable) once bought.</summary>
    private void FollowPurchases()
    {
        var shop = Game.Scene.FindObjectOfType<ShopPanel>(includeInactive: true);
        foreach (var map in AllMaps)
            if (Purchases.ForSale(shop, ShopItemKind.Map, map.name) is { } item) map.available = Purchases.IsOwned(Settings, item);
    }

    private void Show()
    {
        if (currentMapText is not null && Current is { } map) currentMapText.Value = map.name;
    }
}
