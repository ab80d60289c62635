using System.Collections;
using System.Numerics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

// Armor points, the shield, immunity after a hit, death and the resurrection a retry buys.
public sealed partial class Player
{
    private Tween _flash, _orbPulse, _shieldGrow;
    private static readonly Color DeathFlash = new(1f, 0.9f, 0.8f, 0.55f);
    private static readonly Color HitFlash = new(1f, 0.15f, 0.25f, 0.22f);
    private Color _flashBase;

    /// <summary>One point of damage from an unnamed cause.</summary>
    public void Damage() => Damage(1, false, "unspecified");

    /// <summary>
    /// A hit: a raised shield takes it, otherwise it costs <paramref name="amount"/> armor and kills the
    /// ship once the armor goes below zero. Either way the ship is immune for 3 seconds after.
    /// </summary>
    public void Damage(int amount, bool ignoreImmunity, string cause)
    {
        var gm = GM;
        if (!ready || gm?.gameState == GameState.LevelComplete || (!ignoreImmunity && noDamage)) return;
        if (hasShield && shieldActive)
        {
            ToggleShield(false);
            if (gm != null) gm.shieldHits++;
        }
        else
        {
            currentHealth -= amount;
            if (currentHealth < 0) Die();
            else
            {
                if (hitFX != null) Instantiate(hitFX, Node.Position, Quaternion.Identity, Node);
                // The hull's tint comes on over a moment; the screen says "hit" at once (unless it is
                // already flashing a boss's warning, which goes on).
                if (UIManager.UI is { overlay.Node.ActiveSelf: false } ui) ui.FlashOverlay(HitFlash, 0.06f, 2);
                gm?.CC?.ShakeCamera(0.3f, 0.5f, 2);
                gm?.SlowMo(0);
                if (gm != null) gm.playersHits++;
                UIManager.UI?.UpdateArmor();
                Updatearmor();
            }
            gm?.CC?.GlitchCamera(3);
        }
        Immunity(3f);
        AnalyticsManager.PlayerDamage(cause);
    }

    /// <summary>Damage from the energy surface or a fall zone: one armor point, or with none left the ship falls.</summary>
    public void EnergyDamage()
    {
        var gm = GM;
        if (isDead || noDamage || gm?.gameState == GameState.LevelComplete) return;
        if (fallFX != null)
        {
            var fx = Instantiate(fallFX, Node.Position + new Vector3(0, -1.5f, 1), Quaternion.Identity);
            if (gm?.energyMaterial is { } energy)
            {
                var systems = _fallSystems;
                fx.GetComponentsInChildren(systems, includeInactive: true);
                for (int i = 0; i < systems.Count; i++) systems[i].StartColor = energy.Color;
                systems.Clear();
            }
        }
        if (thisRigidbody != null)
            Engine.Tweens.To(_bounceGetY ?? ColdStarts.Keep(ref _bounceGetY, () => thisRigidbody?.Position.Y ?? 0f),
                    _bounceSetY ?? ColdStarts.Keep(ref _bounceSetY, y => { if (thisRigidbody is { } b) b.Position = b.Position with { Y = y }; }), 1.5f, 0.2f, this)
                .SetLoops(2, LoopType.Yoyo).SetEase(Ease.OutCubic);
        // One hit, one damage event: the hit itself reports its cause, so the fall is not reported twice.
        if (currentHealth <= 0)
        {
            Fall();
            AnalyticsManager.PlayerDamage("fall");
        }
        else Damage(1, false, "fall");
    }

    // Made once: a touch of the energy surface comes in the middle of a level.
    private readonly List<ParticleSystem> _fallSystems = new();
    private Func<float>? _bounceGetY;
    private Action<float>? _bounceSetY;

    /// <summary>Adds armor while the ship has at most 4.</summary>
    public void GiveHealth(int amount)
    {
        if (currentHealth > 4) return;
        currentHealth += amount;
        Updatearmor();
        UIManager.UI?.PopupText(PopupTexts.PlusArmor(amount), Vector3.Zero, 1f, "#FFFFFF", 1, 1, true);
    }

    public void SetHealth() => currentHealth = PowerLevelArmor;

    /// <summary>Shows one orb per armor point and pulses the orb group.</summary>
    public void Updatearmor()
    {
        for (int i = 0; i < armorOrbs.Count; i++) armorOrbs[i]?.SetActive(i < currentHealth);
        if (_orbPulse.IsActive || Node.Find("armor") is not { } group) return;
        _orbPulse = group.TweenScale(new Vector3(5), 1f)
            .SetLoops(2, LoopType.Yoyo).SetEase(Ease.InOutSine)
            .OnCompleteTarget(OrbsRest);
    }

    // Without a capture: every hit of a run starts this pulse.
    private static readonly Action<Tolvane.Engine.Scenes.Node> OrbsRest = static group => { if (!group.IsDestroyed) group.LocalScale = Vector3.One; };

    /// <summary>Raises the shield (growing in) or breaks it; a broken shield of the upgrade comes back after a while.</summary>
    public void ToggleShield(bool status)
    {
        shield?.SetActive(status);
        shieldActive = status;
        if (status)
        {
            thisAudio?.PlayOneShot(shieldRechargeSound);
            if (shield is { } s)
            {
                _shieldGrow.Kill(false);
                s.LocalScale = Vector3.One;
                _shieldGrow = s.TweenScale(Vector3.Zero, 0.3f)
                    .From().SetEase(Ease.OutBack);
            }
        }
        else
        {
            if (shieldFX != null) Instantiate(shieldFX, Node);
            thisAudio?.PlayOneShot(shieldBreakSound);
            if (hasShield) Invoke(nameof(ShieldRecharge), shieldRechargeTime);
        }
    }

    public void ShieldRecharge() => ToggleShield(true);

    /// <summary>Immune for <paramref name="duration"/> seconds; the body flashes three times meanwhile.</summary>
    public void Immunity(float duration)
    {
        noDamage = true;
        if (bodyRenderer != null)
        {
            var mat = bodyRenderer.Material;
            // A flash cut short would leave its colour behind: the next one starts from the ship's own.
            if (_flash.IsActive) { _flash.Kill(false); mat.Color = _flashBase; }
            else _flashBase = mat.Color;
            _flash = Engine.Tweens.TweenColor(mat, hitColor, duration / 6f).SetTarget(this)
                .SetLoops(6, LoopType.Yoyo);
        }
        CancelInvoke(nameof(RestoreDamage));
        Invoke(nameof(RestoreDamage), duration);
    }

    public void RestoreDamage() => noDamage = false;

    /// <summary>The ship is destroyed and the game is over; only a resurrection brings it back.</summary>
    public void Die()
    {
        if (isDead) return;
        isDead = true;
        deathPosition = Node.Position;
        CancelInvoke();
        StopAllCoroutines();
        // A jump must not land (and pull the camera back) on a ship that is gone.
        js.Kill(false);
        isJumping = multiJump = false;
        // The blast lights the whole screen for a moment and shakes it harder than a hit (the game
        // over's own shake then finds the camera shaking and leaves it be).
        UIManager.UI?.FlashOverlay(DeathFlash, 0.08f, 2);
        GM?.CC?.ShakeCamera(0.8f, 0.7f, 2);
        GM?.GameOver();
        if (deathFX != null)
        {
            var fx = Instantiate(deathFX, Node.Position, Quaternion.Identity);
            if (fx.Find("pieces")?.GetComponent<ParticleSystem>() is { } pieces && bodyRenderer != null)
                pieces.Material.Color = bodyRenderer.HasOwnMaterial ? bodyRenderer.Material.Color : bodyRenderer.SharedMaterial?.Color ?? initColor;
        }
        Node.SetActive(false);
    }

    private const float ResurrectSearchStep = 0.25f;

    /// <summary>
    /// The x nearest to that of <paramref name="at"/> where bridge deck lies under the whole ship (or
    /// under its middle, if no deck is that wide); its own x when it is over deck already or no deck
    /// is in reach.
    /// </summary>
    private float NearestBridgeX(Vector3 at)
    {
        var physics = Scene!.GetSystem<PhysicsWorld>();
        bool Deck(float x) => BridgeDeck.IsBelow(physics, new Vector3(x, at.Y + 5f, at.Z), groundLayers);
        const float half = 0.75f;
        if (Deck(at.X)) return at.X;
        float? any = null;
        for (float d = ResurrectSearchStep; d < StageContent.WallX * 2; d += ResurrectSearchStep)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                float x = at.X + side * d;
                if (!Deck(x)) continue;
                if (Deck(x - half) && Deck(x + half)) return x;
                any ??= x;
            }
        }
        return any ?? at.X;
    }

    /// <summary>Brings the ship back 5 units behind where it died (over the bridge), at the level's start height, immune for 5 seconds.</summary>
    public void Resurrect()
    {
        Node.SetActive(true);
        StartCoroutine(ResurrectSequence());
    }

    private IEnumerator ResurrectSequence()
    {
        var at = new Vector3(deathPosition.X, initPosition.Y, deathPosition.Z - 5f);
        // A ship that fell off the side comes back over the bridge: where it fell there is only the
        // energy surface, and the retry would end in the same fall.
        at.X = NearestBridgeX(at);
        if (thisRigidbody is { } rb)
        {
            rb.Position = at;
            rb.Rotation = Quaternion.Identity;
            rb.Velocity = Vector3.Zero;
        }
        else Node.Position = at;
        moveDistance.X = 0;
        speedMulti = 0;
        currentHealth = PowerLevelArmor;
        Immunity(5f);
        if (GM?.CC is { } cc)
        {
            cc.ChangeCamera(-2, false);
            cc.follow = true;
        }
        if (resurrectFX != null) Instantiate(resurrectFX, Node.Position - new Vector3(0, 1, 0), Quaternion.Identity);
        if (thisRigidbody is { } body)
            Engine.Tweens.To(() => body.Position.Y, y => body.Position = body.Position with { Y = y }, 3f, 1f, this)
                .From().SetEase(Ease.InOutSine);
        yield return new WaitForSeconds(1f);
        Init(true);
    }
}
