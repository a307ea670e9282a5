/*
 * Draws one shop item from the ownership and money flags that ShopPanel.RefreshRows passes to
 * Show, and sends a click back to the panel's Act by index.
 */
using System.Globalization;
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>One line of the shop: the item's picture, name and price, and its control.</summary>
public sealed class ShopRow : Component
{
    public ShopPanel? shop;
    /// <summary>
    /// Must equal this row's position in the panel's rows, or a click would not act on the item
    /// shown.
    /// </summary>
    public int index;
    public Text? nameText;
    public Text? priceText;
    public Image? picture;
    public Button? actionButton;
    public Text? actionLabel;

    /// <summary>Bound to the row's control.</summary>
    public void OnClick_Act() => shop?.Act(index);

    internal void Show(ShopItem item, bool owned, bool inUse, bool affordable)
    {
        if (nameText is not null) nameText.Value = item.Title;
        if (priceText is not null) priceText.Value = owned ? "OWNED" : "LOCKED · " + item.price.ToString(CultureInfo.InvariantCulture);
        if (picture is not null) picture.Sprite = item.picture;
        if (actionLabel is not null)
            actionLabel.Value = !owned ? "BUY" : item.kind == ShopItemKind.Map ? "OWNED" : inUse ? "IN USE" : "PLAY AS";
        // An owned map or the character in use leaves nothing to do, so the button is disabled; so
        // is an unowned item at 300 with 200 money.
        if (actionButton is not null)
            actionButton.Interactable = owned ? item.kind == ShopItemKind.Character && !inUse : affordable;
    }
}
