namespace Tolvane.Game;

/// <summary>One item of the shop (a weapon or a power); an item already bought costs 0.</summary>
public sealed class ShopItem
{
    public string name = "";
    public int cost = 100;
}
