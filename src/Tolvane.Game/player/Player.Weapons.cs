using System.Numerics;

namespace Tolvane.Game;

public sealed partial class Player
{
    /// <summary>Fires the loaded weapon slots; called every physics step while the fire input is held.</summary>
    public void WeaponPass() { }

    /// <summary>Puts <c>weapons[index]</c> into slot <paramref name="slot"/>; index -1 takes the next main weapon.</summary>
    public void ChangeWeapon(int index, int slot)
    {
        if (weapons.Count == 0 || slot < 0 || slot >= activeWeapons.Count) return;
        if (index == -1)
        {
            weaponIndex++;
            if (weaponIndex >= weapons.Count) weaponIndex = 0;
            index = weaponIndex;
        }
        if (index < 0 || index >= weapons.Count) return;
        activeWeapons[slot] = weapons[index];
    }

    /// <summary>Drops the mega bomb 50 units ahead, once per level.</summary>
    public void MegaBomb()
    {
        if (bombUsed) return;
        if (megabomb != null) Instantiate(megabomb, Node.Position + new Vector3(0, 0, 50), Quaternion.Identity);
        bombUsed = true;
    }

    /// <summary>Outlines the ship (when it would blend into the bridge) or not.</summary>
    public void Highlight(bool state)
    {
        if (bodyRenderer == null) return;
        var m = state ? outlineMaterial : defaultMaterial;
        if (m != null) bodyRenderer.SharedMaterial = m;
        bodyRenderer.Material.Color = initColor;
    }
}
