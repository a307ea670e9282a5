using Dashfire.Engine;

namespace Dashfire.Game;

public enum ShopItemKind { Character, Map }

/// <summary>Something the shop sells: a character (by its name in the character list) or a map, and its price.</summary>
public sealed class ShopItem
{
    public ShopItemKind kind;
    public string name = "";
    /// <summary>What the shop shows; the name when empty.</summary>
    public string title = "";
    public int price;
    public Sprite? picture;

    public string Title => title.Length > 0 ? title : name;
}
