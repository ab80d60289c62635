using System.Numerics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

// What the ship runs into: zones (by exact name), pickups (by part of their name), targets and shots.
public sealed partial class Player
{
    protected override void OnTriggerEnter(Collider other)
    {
        var zone = other.Node;
        touchingObject = zone;
        switch (zone.Layer)
        {
            case Layers.Zone: EnterZone(other, zone); break;
            case Layers.Pickup: Pickup(other, zone); break;
            // Enemies and shots made of trigger volumes hurt like solid ones.
            case Layers.Target:
            case Layers.Projectile: Struck(zone); break;
        }
    }

    private void EnterZone(Collider other, Node zone)
    {
        switch (zone.Name)
        {
            case "fall":
                EnergyDamage();
                break;
            case "jump":
                other.Enabled = false;
                Jump();
                break;
            case "damage":
                Damage();
                break;
            case "boss":
                speedMulti = 0.3f;
                break;
            case "Death":
                Damage(9999, true, "unspecified");
                break;
            case "checkpoint":
                CheckPointZone(other);
                break;
            case "end level":
                if (LevelManager.LM is { } lm && distanceTraveled >= lm.levelSize * 0.5f)
                {
                    other.Enabled = false;
                    lm.LevelComplete();
                    moveSpeed = lm.playerSpeedStart;
                }
                break;
        }
    }

    /// <summary>A checkpoint counts once the level is under way; until then it stays armed.</summary>
    private void CheckPointZone(Collider zone)
    {
        var gm = GM;
        if (distanceTraveled < 10 || gm == null || gm.levelTime <= 3) return;
        zone.Enabled = false;
        if (currentHealth == 0 || currentHealth < powerLevel / 2)
        {
            GiveHealth(1);
            UIManager.UI?.PopupText("+1 ARMOR", Vector3.Zero, 1f, "#FFFFFF", 1, 1, true);
        }
        gm.CheckPoint();
        if (UIManager.UI is { } ui) ui.FlashOverlay(ui.overlayCheckpointColor, 0.5f, 2);
    }

    private void Pickup(Collider other, Node item)
    {
        var name = item.Name;
        if (name.Contains("coin", StringComparison.Ordinal)) CollectCoin(other, item);
        if (name.Contains("Powerup-Fire", StringComparison.Ordinal)) { Destroy(item); PowerUp(); }
        if (name.Contains("Powerup-Speed", StringComparison.Ordinal)) { Destroy(item); SpeedUp(); }
        if (name.Contains("Powerup-Freeze", StringComparison.Ordinal)) { Destroy(item); Freeze(); }
    }

    /// <summary>A coin counts at once and then flies to the coin counter, where it goes.</summary>
    private void CollectCoin(Collider other, Node coin)
    {
        // Taken once: the flight to the counter must not pass through the ship (or the magnet) again.
        other.Enabled = false;
        GM?.GiveCoins(1);
        if (coinFX != null)
        {
            var fx = Instantiate(coinFX, Node);
            if (fx.GetComponent<Tolvane.Engine.Audio.AudioSource>() is { } sound) sound.Pitch = Rng.Range(1f, 1.5f);
        }
        // Far enough ahead of the lens that the flight never comes at the camera, and shrinking on the
        // way, so that the coin lands on the counter as a spark instead of covering it.
        var to = UIManager.UI?.CounterWorldPosition("coins_text", CoinFlightDepth) ?? coin.Position;
        coin.TweenMove(to, 0.5f).SetEase(Ease.InOutSine).OnCompleteTarget(_coinArrived ?? ColdStarts.Keep(ref _coinArrived, CoinArrived));
        coin.TweenScale(coin.LocalScale * CoinFlightScale, 0.5f).SetEase(Ease.InSine);
    }

    public const float CoinFlightDepth = 10f, CoinFlightScale = 0.3f;

    // Made once: a capture of the coin would cost every coin of the run an allocation.
    private Action<Node>? _coinArrived;

    private void CoinArrived(Node coin)
    {
        if (!coin.IsDestroyed) Destroy(coin);
    }

    /// <summary>Physical contact with an enemy body, a shot or, while jumping, the bridge.</summary>
    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.Node;
        if (other.Layer == Layers.Target || other.Layer == Layers.Projectile) Struck(other);
        // Touching the bridge mid-air is a landing, except while still over the jump zone.
        else if (other.Layer == Layers.Default && isJumping && touchingObject?.Name != "jump") JumpEnd();
    }

    private void Struck(Node other)
    {
        if (other.Layer == Layers.Projectile)
        {
            Damage(1, false, other.Name);
            return;
        }
        // Ramming a frozen enemy shatters the combo, not the ship.
        bool frozen = other.Tag != "Projectiles" && other.GetComponentInParent<Breakable>() is { isFrozen: true };
        if (!frozen) Damage(1, false, other.Name);
        GM?.ComboEnd();
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (IsSlowZone(other)) SlowDown(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        touchingObject = null;
        if (IsSlowZone(other)) SlowDown(false);
    }

    private static bool IsSlowZone(Collider c) => c.Node.Layer == Layers.Zone && c.Node.Name == "slow";
}
