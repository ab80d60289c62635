using System.Numerics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

public sealed partial class Player
{
    /// <summary>Shots fired since the scene was loaded, for the headless run's figures and tests.</summary>
    public int shotsFired;

    /// <summary>
    /// Fires the loaded weapon slots; called every physics step while the fire input is held, so the
    /// countdowns stand still while it is released. A countdown is set, not added to: time beyond
    /// zero is lost, and an interval at or below one step fires on every step.
    /// </summary>
    public void WeaponPass()
    {
        float dt = Time.DeltaTime;
        for (int i = 0; i < activeWeapons.Count && i < fire.Length; i++)
        {
            var w = activeWeapons[i];
            if (w == null || string.IsNullOrEmpty(w.name)) continue;
            fire[i] -= dt;
            if (fire[i] > 0 || !canFire) continue;
            fire[i] = w.fireRate - fireRateUpgrade;
            FireVolley(w);
        }
    }

    private void FireVolley(Weapon w)
    {
        if (w.bullet == null) return;
        var physics = Scene!.GetSystem<PhysicsWorld>();
        var template = w.bullet;
        float mass = template.GetComponent<Rigidbody>()?.Mass ?? 1f;
        float shipVz = thisRigidbody?.Velocity.Z ?? 0f;
        float push = w.bulletSpeed * mass + shipVz * w.playerVelocityMulti;
        float damage = w.damage + powerLevel * 0.2f;
        var guns = w.guns;
        for (int g = 0; g < guns.Count; g++)
        {
            var gun = guns[g];
            if (gun == null) continue;
            var at = gun.Position;
            var rot = gun.Rotation;
            for (int b = 0; b < w.bullets; b++) Shoot(physics, template, at, rot, push, w, damage);
        }
        if (thisAudio != null)
        {
            thisAudio.Pitch = Rng.Range(0.8f, 1.2f);
            thisAudio.PlayOneShot(w.fireSound);
        }
    }

    private void Shoot(PhysicsWorld physics, Node template, Vector3 at, Quaternion rot, float push, Weapon w, float damage)
    {
        var shot = Instantiate(template, at, rot);
        shotsFired++;
        var col = shot.GetComponent<Collider>();
        if (col != null && thisCollider != null) physics.IgnoreCollision(col, thisCollider);
        float a = Rng.Range(-w.bulletSpread, w.bulletSpread);
        float b = Rng.Range(-w.bulletSpread, w.bulletSpread);
        var d = shot.Forward + new Vector3(a, b, 0);
        if (shot.GetComponent<Rigidbody>() is { } rb)
        {
            rb.AddForce(d * push, ForceMode.Impulse);
            rb.UseGravity = w.bulletGravity;
        }
        if (shot.GetComponent<Bullet>() is { } bullet) bullet.damage = damage;
    }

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
        UIManager.UI?.UpdateBomb();
    }

    /// <summary>Outlines the ship (when it would blend into the bridge) or not.</summary>
    public void Highlight(bool state)
    {
        if (bodyRenderer == null) return;
        // A see-through paint keeps the blended material when no outline is needed.
        var m = state ? outlineMaterial : initColor.A < 1 && fadeMaterial != null ? fadeMaterial : defaultMaterial;
        if (m != null) bodyRenderer.SharedMaterial = m;
        bodyRenderer.Material.Color = initColor;
    }
}
