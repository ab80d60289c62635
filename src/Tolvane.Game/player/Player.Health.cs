using System.Collections;
using System.Numerics;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

// The least of armor, shield and death that the run needs: hits from enemies, pickups, the
// remaining zones and the effects come with the rest of the ship's health rules.
public sealed partial class Player
{
    /// <summary>Damage from the energy surface: one armor point, or with none left the ship falls.</summary>
    public void EnergyDamage()
    {
        if (isDead || noDamage || GM?.gameState == GameState.LevelComplete) return;
        if (currentHealth <= 0)
        {
            Fall();
            return;
        }
        currentHealth -= 1;
        Updatearmor();
        Immunity(3f);
    }

    /// <summary>Shows one orb per armor point.</summary>
    public void Updatearmor()
    {
        for (int i = 0; i < armorOrbs.Count; i++) armorOrbs[i]?.SetActive(i < currentHealth);
    }

    public void ToggleShield(bool status)
    {
        shield?.SetActive(status);
        shieldActive = status;
    }

    public void Immunity(float duration)
    {
        noDamage = true;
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
        GM?.GameOver();
        if (deathFX != null) Instantiate(deathFX, Node.Position, Quaternion.Identity);
        Node.SetActive(false);
    }

    /// <summary>Brings the ship back 5 units behind where it died, at the level's start height, immune for 5 seconds.</summary>
    public void Resurrect()
    {
        Node.SetActive(true);
        StartCoroutine(ResurrectSequence());
    }

    private IEnumerator ResurrectSequence()
    {
        var at = new Vector3(deathPosition.X, initPosition.Y, deathPosition.Z - 5f);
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
