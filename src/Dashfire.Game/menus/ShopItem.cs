using Dashfire.Engine;

namespace Dashfire.Game;

public enum ShopItemKind { Character, Map }

/// <summary>Something the shop sells: a character (by its name in the character list) or a map, and its price.</summary>
public sealed class ShopItem
{
    public ShopItemKind kind;
    public string name = "";
    public int price;
    public Sprite? picture;
}
