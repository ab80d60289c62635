using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

// Pickups, shop upgrades, the power level, the super charge and the ship's skin.
public sealed partial class Player
{
    /// <summary>The fire pickup leaves rates at or below this alone: they already fire on every step.</summary>
    public const float FastestFireRate = 0.05f;
    public const float PowerUpSeconds = 5f;

    // One entry per fire pickup still waiting for its reset, oldest first: the weapon record it
    // sped up, or null when it found the rate too fast to change. Resets come due in pickup order.
    private readonly Queue<Weapon?> _firePowerUps = new();

    /// <summary>Upgrade names that put a weapon into slot 0, and into slot 1.</summary>
    public static readonly string[] MainWeaponUpgrades = ["Machinegun", "Blaster", "Shotgun", "Railgun", "Ricochet", "Laser", "Freezeray"];
    public static readonly string[] SecondaryWeaponUpgrades = ["Homing", "Missile", "Bomb"];

    // ------------------------------------------------------------------ pickups

    public void PowerUp()
    {
        // A death cancels the pending resets; their entries must not answer for later pickups.
        if (!IsInvoking(nameof(ResetPowerUp))) _firePowerUps.Clear();
        Weapon? changed = null;
        if (activeWeapons.Count > 0 && activeWeapons[0] is { } w && w.fireRate > FastestFireRate)
        {
            w.fireRate *= fireRatePerPower;
            changed = w;
        }
        _firePowerUps.Enqueue(changed);
        if (powerUpFX != null) Instantiate(powerUpFX, Node);
        UIManager.UI?.PopupText("POWER UP", Vector3.Zero, 1f, "#00FF62", 1, 1, true);
        UIManager.UI?.ShowRadialBar(PowerUpSeconds, Node, "#00E6B4");
        GM?.CC?.ChangeCamera(0, false);
        GM?.SlowMo(0);
        Invoke(nameof(ResetPowerUp), PowerUpSeconds);
    }

    /// <summary>Least copies made ahead of the main weapon's shots and of their hit effects.</summary>
    public const int PowerUpShots = 96, PowerUpHits = 24;

    // A removal lands on a frame, after each of its two timeouts, and the copy is parked at the
    // frame's end: a copy outlives its own lifetime by a few frames.
    private const float LifetimeSlack = 0.1f;

    /// <summary>
    /// Makes the copies a fire pickup's stream of shots needs before the level runs, so that its
    /// five seconds do not grow the pools one copy a frame: the weapon's volley on every physics
    /// step (where the pickup's rate ends up), for as long as a shot and its hit effect live.
    /// </summary>
    private void PrewarmPowerUp()
    {
        if (Scene is not { } scene || activeWeapons.Count == 0 || activeWeapons[0] is not { bullet: { } shot } w) return;
        float step = Math.Max(Time.FixedDeltaTime, 1e-3f);
        float interval = w.fireRate > FastestFireRate ? w.fireRate * fireRatePerPower : w.fireRate;
        interval = Math.Max(step, interval - fireRateUpgrade);
        int perVolley = 0;
        for (int g = 0; g < w.guns.Count; g++) if (w.guns[g] != null) perVolley += Math.Max(1, w.bullets);
        float perSecond = perVolley / interval;
        scene.Prewarm(shot, Math.Max(PowerUpShots, Alive(perSecond, shot)));
        if (shot.GetComponent<Bullet>()?.hitFX is { } hit) scene.Prewarm(hit, Math.Max(PowerUpHits, Alive(perSecond, hit)));
    }

    // Copies of a template made at this rate that are alive at once; a template that sees to its own
    // removal lives two of its timeouts.
    private static int Alive(float perSecond, Node template) =>
        template.GetComponent<TimedObjectDestroy>() is { timeout: > 0 and var t } ? (int)MathF.Ceiling(perSecond * (2 * t + LifetimeSlack)) : 0;

    public void ResetPowerUp()
    {
        if (_firePowerUps.TryDequeue(out var w) && w != null) w.fireRate /= fireRatePerPower;
        if (GM?.CC is { cameraIndex: 0 } cc) cc.ChangeCamera(-2, false);
    }

    public void Freeze()
    {
        if (freezeFX != null) Instantiate(freezeFX, Node);
        UIManager.UI?.PopupText("FREEZE", Vector3.Zero, 1f, "#82FFFD", 1, 1, true);
        GM?.FreezeAllEnemies();
        GM?.SlowMo(0);
    }

    // ------------------------------------------------------------------ upgrades

    /// <summary>Applies a shop upgrade by name; an unknown name changes nothing but is still announced.</summary>
    public void EnableUpgrade(string name)
    {
        if (Array.IndexOf(MainWeaponUpgrades, name) >= 0) LoadWeapon(name, 0);
        else if (Array.IndexOf(SecondaryWeaponUpgrades, name) >= 0) LoadWeapon(name, 1);
        else
        {
            switch (name)
            {
                case "Shield": hasShield = true; break;
                case "Magnet": hasMagnet = true; break;
                case "WeaponPower": hasWeaponPower = true; break;
                case "SuperCharge": hasCharge = true; break;
                case "MegaBomb": hasBomb = true; break;
                case "Deflect": hasDeflect = true; break;
                case "All":
                    hasDeflect = hasWeaponPower = hasMagnet = hasCharge = hasShield = true;
                    break;
            }
        }
        UIManager.UI?.PopupText(name, new Vector3(0, -1, 0), 1f, "#FFFFFF", 1, 1, true);
        AnalyticsManager.ShopItem(name, GM?.coins ?? 0, "shop", "upgrade");
    }

    private void LoadWeapon(string name, int slot)
    {
        for (int i = 0; i < weapons.Count; i++)
        {
            if (weapons[i].name != name) continue;
            ChangeWeapon(i, slot);
            return;
        }
    }

    /// <summary>One power level more, up to the top; the armor is refilled to the level's in every case.</summary>
    public void LevelUp()
    {
        if (powerLevel < maxPowerLevel) powerLevel++;
        SetHealth();
        Updatearmor();
        UIManager.UI?.UpdateArmor();
        AnalyticsManager.LevelUp(powerLevel);
    }

    // ------------------------------------------------------------------ super charge

    public void GiveCharge(float amount)
    {
        if (hasBoost) return;
        charge += amount;
        UIManager.UI?.UpdateCharge();
    }

    private Func<float>? _getCharge;
    private Action<float>? _setCharge;
    private Action? _chargeUpdated;

    public void SuperCharge()
    {
        if (charge < chargeMax || isCharging) return;
        isCharging = true;
        hasBoost = true;
        noDamage = true;
        canFire = false;
        Node.Find("body/supercharge")?.SetActive(true);
        Invoke(nameof(StopSuperCharge), chargeDuration);
        Engine.Tweens.To(_getCharge ??= () => charge, _setCharge ??= v => charge = v, 0f, chargeDuration, this)
            .SetEase(Ease.Linear)
            .OnUpdate(_chargeUpdated ??= () => UIManager.UI?.UpdateUI());
        GM?.SlowMo(0.3f);
        if (chargeFX != null) Instantiate(chargeFX, Node.Position, Quaternion.Identity, Node);
    }

    public void StopSuperCharge()
    {
        isCharging = false;
        noDamage = false;
        hasBoost = false;
        canFire = true;
        Node.Find("body/supercharge")?.SetActive(false);
        JumpEnd();
        Immunity(3);
    }

    // ------------------------------------------------------------------ skin

    /// <summary>Dresses the ship; <paramref name="tmp"/> leaves its lasting colour as it was.</summary>
    public void SetSkin(Mesh? model, Material? mat, Color c, bool tmp)
    {
        if (bodyRenderer == null) return;
        if (model != null && bodyRenderer is MeshRenderer mr) mr.Mesh = model;
        if (mat != null) bodyRenderer.SharedMaterial = mat;
        // A see-through colour needs the blended material to show as one.
        if (c.A < 1 && fadeMaterial != null) bodyRenderer.SharedMaterial = fadeMaterial;
        if (!tmp) initColor = c;
        var own = bodyRenderer.Material;
        Engine.Tweens.To(() => own.Color, v => own.Color = v, c, 0.3f, own);

        if (Node.Find("body/trail")?.GetComponent<TrailRenderer>() is { } trail)
        {
            var keys = trail.ColorGradient?.ColorKeys;
            var end = keys is { Length: > 1 } ? keys[1].Color : c;
            trail.ColorGradient = new Gradient(c, end, 1f, 0f);
        }
    }
}
