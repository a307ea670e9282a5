using System.Globalization;
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// The shop: what money buys (characters beyond the free ones, maps that are locked), each row
/// with its price, a buy control, and once bought a control to play the character.
/// </summary>
public sealed class ShopPanel : Component
{
    public List<ShopItem> items = new();
    public List<ShopRow> rows = new();
    public Text? moneyText;
    public Text? messageText;
    /// <summary>Told to reload the money at once after a purchase; the one in the parents or the scene when unset.</summary>
    public StatisticsController? stats;

    private int shownMoney = int.MinValue;

    protected override void OnEnable()
    {
        if (messageText is not null) messageText.Value = "";
        Refresh();
    }

    protected override void Start()
    {
        stats ??= GetComponentInParent<StatisticsController>() ?? FindObjectOfType<StatisticsController>(includeInactive: true);
        Refresh();
    }

    protected override void Update()
    {
        var money = Settings.GetInt(StoreKeys.Money);
        if (money == shownMoney) return;
        shownMoney = money;
        if (moneyText is not null) moneyText.Value = money.ToString(CultureInfo.InvariantCulture);
        RefreshRows();
    }

    /// <summary>A row's control: buys the item, or for an owned character makes it the one played.</summary>
    public void Act(int index)
    {
        if (index < 0 || index >= items.Count) return;
        var item = items[index];
        if (Purchases.IsOwned(Settings, item))
        {
            if (item.kind == ShopItemKind.Character && SelectCharacter(item)) Say($"{item.Title} is your character now.");
            Refresh();
            return;
        }
        var result = Purchases.Buy(Settings, item);
        switch (result)
        {
            case PurchaseResult.Bought:
                Log.Plain($"Bought {item.kind} {item.name} for {item.price}");
                var chosen = item.kind == ShopItemKind.Character && SelectCharacter(item);
                Say(chosen ? $"{item.Title} bought: it is your character now." : $"{item.Title} bought: it is yours to play.");
                break;
            case PurchaseResult.NotEnoughMoney:
                Say($"Not enough money: {item.Title} costs {item.price}, you have {Settings.GetInt(StoreKeys.Money)}.");
                break;
            case PurchaseResult.NotSaved:
                Say("The purchase could not be saved; nothing was spent.");
                break;
            default:
                Say($"{item.Title} cannot be bought.");
                break;
        }
        stats?.UpdateVariables();
        Refresh();
    }

    public void Close() => GameObject.SetActive(false);

    /// <summary>The character list's index of a character item, or -1.</summary>
    public int CharacterIndexOf(ShopItem item)
    {
        var loader = FindObjectOfType<CharacterLoader>(includeInactive: true);
        return loader is null ? -1 : Array.FindIndex(loader.characters, c => c.name == item.name);
    }

    private bool SelectCharacter(ShopItem item)
    {
        var index = CharacterIndexOf(item);
        if (index < 0) return false;
        Settings.SetInt(StoreKeys.CharacterIndex, index);
        return true;
    }

    private void Say(string message)
    {
        if (messageText is not null) messageText.Value = message;
    }

    private void Refresh()
    {
        shownMoney = int.MinValue;
        Update();
    }

    private void RefreshRows()
    {
        var selected = Settings.GetInt(StoreKeys.CharacterIndex);
        var money = Settings.GetInt(StoreKeys.Money);
        for (var i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (row is null) continue;
            var item = i < items.Count ? items[i] : null;
            row.GameObject.SetActive(item is not null);
            if (item is null) continue;
            var owned = Purchases.IsOwned(Settings, item);
            var inUse = owned && item.kind == ShopItemKind.Character && CharacterIndexOf(item) == selected;
            row.Show(item, owned, inUse, money >= item.price);
        }
    }
}
