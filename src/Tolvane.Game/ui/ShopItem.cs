using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>One item of the shop (a weapon or a power); an item already bought costs 0.</summary>
public sealed class ShopItem
{
    /// <summary>The upgrade name the ship is given, also shown in the confirmation.</summary>
    public string name = "ShopItem";
    public Sprite? icon;
    public int cost = 100;
    /// <summary>A locked weapon is not offered.</summary>
    public bool locked;
    public string description = "";
}
