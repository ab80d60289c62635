/*
 * Checks what costs the player's ship its armor, what gives it back, and how contacts,
 * checkpoints, ground and looks respond. Every test starts its own ShipWorld, sets fields of the
 * ship directly, then calls a method or lets the ship fly into something, and compares the ship
 * and the game manager with values read before. Steps moves on by a number of steps, while
 * RunUntil takes a point in time, hence the additions to Time.Now. A hit leaves the ship immune
 * for three seconds, so the waits between hits decide whether the next one counts.
 */
using System.Numerics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;

// Not "...Tests.Player": a namespace of that name would hide the Player type from every test namespace.
namespace Tolvane.Game.Tests.PlayerShip;

/// <summary>
/// Armor is held in currentHealth, and 0 is still a living ship: the hit that finds none left takes
/// it to -1 and kills.
/// </summary>
public class HealthTests
{
    /// <summary>A started ship (power level 2, so 2 armor) after a few steps, with the shield upgrade when asked.</summary>
    private static ShipWorld Ship(bool shield = false)
    {
        var w = ShipWorld.Started();
        if (shield)
        {
            // The upgrade is given to the ship already in flight and the shield raised by hand, so
            // a test begins with it up.
            w.Ship.hasShield = true;
            w.Ship.ToggleShield(true);
        }
        w.Steps(2);
        return w;
    }

    /// <summary>
    /// No row has shield and immunity together; the test of death through immunity covers that
    /// pair. The last column is false throughout, since the one shield that is up breaks on the
    /// hit.
    /// </summary>
    public static TheoryData<string, int, bool, bool, int, bool, bool> Hits => new()
    {
        // case, armor, shield up, immune, armor after, dead, shield up after
        { "plain hit", 2, false, false, 1, false, false },
        { "last point goes to exactly zero", 1, false, false, 0, false, false },
        { "no armor left", 0, false, false, -1, true, false },
        { "the shield takes it", 2, true, false, 2, false, false },
        { "immune", 2, false, true, 2, false, false },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_hit_costs_armor_unless_the_shield_or_immunity_takes_it(string name, int armor, bool shield, bool immune,
        int after, bool dead, bool shieldAfter)
    {
        var w = Ship(shield);
        var s = w.Ship;
        s.currentHealth = armor;
        if (immune) s.Immunity(3);
        // Both counters are read first, so the checks measure only this hit. The plain hit adds 1
        // to playersHits; the deadly one adds 0, although armor drops from 0 to -1; the shield row
        // adds 1 to shieldHits alone.
        int hits = w.GM.playersHits, shieldHits = w.GM.shieldHits;
        s.Damage();
        Assert.True((after, dead, shieldAfter) == (s.currentHealth, s.isDead, s.shieldActive), name);
        Assert.Equal(dead ? GameState.GameOver : GameState.Ready, w.GM.gameState);
        // Only a hit that cost armor and left the ship alive counts against the level's rank.
        Assert.Equal(hits + (after < armor && !dead ? 1 : 0), w.GM.playersHits);
        Assert.Equal(shieldHits + (shield && !immune ? 1 : 0), w.GM.shieldHits);
        // Holds for each row: after a call to Damage the ship is immune, whether armor, shield or
        // an earlier immunity took the hit.
        Assert.True(s.noDamage);
    }

    [Fact]
    public void Two_hits_within_three_seconds_cost_one_point_and_a_third_after_them_costs_another()
    {
        var w = Ship();
        var s = w.Ship;
        s.Damage();
        w.RunUntil(w.Engine.Time.Now + 2.5f);
        s.Damage();
        Assert.Equal(1, s.currentHealth);
        // 3.1 s after the first hit (2.5 + 0.6) the immunity must be over. This also shows that
        // the ignored second hit did not start the three seconds again, which would have kept it
        // up until 5.5 s.
        w.RunUntil(w.Engine.Time.Now + 0.6f);
        Assert.False(s.noDamage);
        s.Damage();
        Assert.Equal(0, s.currentHealth);
    }

    [Fact]
    public void Death_kills_through_immunity_but_a_raised_shield_still_takes_it()
    {
        var w = Ship(shield: true);
        var s = w.Ship;
        s.Immunity(3);
        // The true lets the damage through immunity. The shield still takes all 9999 and breaks,
        // leaving armor at 2, so it needs a second call to kill.
        s.Damage(9999, true, "unspecified");
        Assert.False(s.isDead);
        Assert.False(s.shieldActive);
        Assert.Equal(2, s.currentHealth);
        s.Damage(9999, true, "unspecified");
        Assert.True(s.isDead);
        Assert.False(s.Node.ActiveSelf);
    }

    [Fact]
    public void A_broken_shield_comes_back_after_its_recharge_time()
    {
        var w = Ship(shield: true);
        var s = w.Ship;
        s.Damage();
        Assert.False(s.shieldActive);
        // The checks at 2.9 s and 3.1 s enclose the recharge time from both sides. The flag and
        // the visible shield node must come back together.
        w.RunUntil(w.Engine.Time.Now + 2.9f);
        Assert.False(s.shieldActive);
        w.RunUntil(w.Engine.Time.Now + 0.2f);
        Assert.True(s.shieldActive);
        Assert.True(s.shield!.ActiveSelf);
    }

    [Theory]
    [InlineData(5, 5, false)]
    [InlineData(4, 5, true)]
    [InlineData(0, 1, true)]
    public void Armor_is_given_only_up_to_four(int armor, int after, bool popup)
    {
        var w = Ship();
        w.Ship.currentHealth = armor;
        // A marker text goes in first: if GiveHealth shows nothing, LastPopup is still "-". At 5
        // nothing is given, while 4 still takes a point and becomes 5.
        w.GM.UI!.PopupText("-", Vector3.Zero, 1, "#FFFFFF", 1, 1, true);
        w.Ship.GiveHealth(1);
        Assert.Equal(after, w.Ship.currentHealth);
        Assert.Equal(popup ? "+1 armor" : "-", w.GM.UI.LastPopup);
    }

    [Fact]
    public void The_orbs_show_the_armor_and_pulse()
    {
        var w = Ship();
        var s = w.Ship;
        s.currentHealth = 1;
        // The orbs are refreshed by this call after armor was set by hand; one point lights the
        // first of three.
        s.Updatearmor();
        Assert.Equal([true, false, false], s.armorOrbs.Select(o => o.ActiveSelf));
        w.Steps(25);
        Assert.True(s.Node.Find("armor")!.LocalScale.X > 2f);
        w.Steps(100);
        // The comparison is exact, so the pulse has to end by setting the scale to one, not merely
        // close to it.
        Assert.Equal(Vector3.One, s.Node.Find("armor")!.LocalScale);
    }

    [Theory]
    [InlineData(0, false, 0)]   // no armor: the ship falls and dies a second later
    [InlineData(1, true, 0)]    // the point is lost and the ship flies on
    public void Energy_damage_costs_a_point_or_with_none_makes_the_ship_fall(int armor, bool alive, int after)
    {
        var w = Ship();
        var s = w.Ship;
        s.currentHealth = armor;
        s.EnergyDamage();
        // Read before time moves on: with no armor the value stays at 0, unlike Damage, which
        // would take it to -1. The ship only loses its control here and dies during the wait
        // below.
        Assert.Equal(after, s.currentHealth);
        Assert.Equal(alive, s.allowMove);
        w.RunUntil(w.Engine.Time.Now + 1.1f);
        Assert.Equal(!alive, s.isDead);
        // One touch of the surface is one damage event, named for the fall.
        var damage = Services.ServiceSteps.AnalyticsLines(w.Engine).Where(l => l.GetProperty("event").GetString() == "playerDamage").ToList();
        // Single fails on none and on two events, so the death that follows the fall must not log
        // a second one.
        Assert.Equal("fall", Assert.Single(damage).GetProperty("params").GetProperty("cause").GetString());
    }

    [Fact]
    public void Resurrection_puts_the_ship_behind_where_it_died_at_the_start_height_and_immune_for_five_seconds()
    {
        var w = Ship();
        var s = w.Ship;
        // Steers the ship off the middle, so that the X it comes back at can be told from the
        // start position.
        w.Input.Hold(Engine.Input.Key.D);
        w.Steps(60);
        w.Input.Release(Engine.Input.Key.D);
        s.currentHealth = 0;
        s.Damage();
        Assert.True(s.isDead);
        var died = s.deathPosition;
        Assert.True(died.X > 1f);

        w.GM.Retry("shop");
        Assert.True(s.Node.ActiveSelf);
        // It drops in from height 3 onto the level's start height.
        Assert.Equal(new Vector3(died.X, 3, died.Z - 5), s.Node.Position);
        Assert.Equal(2, s.currentHealth);
        Assert.True(s.noDamage);
        w.Steps(55);
        Assert.False(s.isDead);
        Assert.Equal(s.initPosition.Y, s.Node.Position.Y, 1);
        // The 55 steps of the drop already count towards the five seconds, so this wait stops
        // short of their end and the next 0.6 s crosses it.
        w.RunUntil(w.Engine.Time.Now + 3.5f);
        Assert.True(s.noDamage);
        w.RunUntil(w.Engine.Time.Now + 0.6f);
        Assert.False(s.noDamage);
    }
}

public class ContactTests
{
    /// <summary>A solid box on <paramref name="layer"/> in the ship's path, frozen or not.</summary>
    private static Node Obstacle(ShipWorld w, int layer, bool frozen = false, string tag = "Untagged", bool breakable = true)
    {
        var n = w.Scene.CreateNode("Obstacle " + layer);
        n.Layer = layer;
        n.Tag = tag;
        n.Position = new Vector3(0, 0.9f, 8);
        // The box reaches from -2 to 2 across and from -0.1 to 1.9 in height, so a ship flying
        // straight on at hover height cannot miss it. Its near face is at Z 7.5.
        n.AddComponent(new BoxCollider { Size = new Vector3(4, 2, 1) });
        if (breakable)
        {
            var b = n.AddComponent<Breakable>();
            if (frozen) b.Freeze();
        }
        return n;
    }

    [Theory]
    [InlineData(Layers.Target, false, "Untagged", true, 1, 16)]   // an enemy body: a hit, then the combo ends
    [InlineData(Layers.Target, true, "Untagged", true, 2, 16)]    // a frozen one: only the combo ends
    [InlineData(Layers.Target, true, "Projectiles", true, 1, 16)] // a deflected shot hurts even if frozen
    [InlineData(Layers.Target, false, "Untagged", false, 1, 16)]  // no breakable counts as not frozen
    [InlineData(Layers.Projectile, false, "Untagged", false, 1, 0)]   // a shot: a hit, the combo stays open
    public void What_the_ship_runs_into_decides_hit_and_combo(int layer, bool frozen, string tag, bool breakable, int armor, int bonus)
    {
        var w = ShipWorld.Started(extra: (sw, s) => { });
        var gm = w.GM;
        // With a combo of 4, a contact that ends it pays 16 points and sets the counter to 0. A
        // contact that leaves it open pays nothing and keeps the 4.
        gm.comboCounter = 4;
        Obstacle(w, layer, frozen, tag, breakable);
        int score = gm.score;
        w.Steps(80);
        Assert.Equal(armor, w.Ship.currentHealth);
        Assert.Equal(score + bonus, gm.score);
        Assert.Equal(bonus > 0 ? 0 : 4, gm.comboCounter);
    }

    [Fact]
    public void A_coin_counts_at_once_flies_off_and_is_gone_when_it_arrives()
    {
        var w = ShipWorld.Started();
        var coin = w.Scene.CreateNode("coin(Clone)");
        coin.Layer = Layers.Pickup;
        coin.Position = new Vector3(0, 0.9f, 6);
        // The collider is kept in a variable because the coin is destroyed by the time it is
        // checked. Being switched off, it cannot count the same coin twice during the flight.
        var col = coin.AddComponent(new SphereCollider { Radius = 0.6f, IsTrigger = true });
        int coins = w.GM.coins, level = w.GM.levelCoins;
        w.Steps(60);
        Assert.Equal(coins + 1, w.GM.coins);
        Assert.Equal(level + 1, w.GM.levelCoins);
        Assert.False(col.Enabled);
        Assert.True(coin.IsDestroyed);
    }

    [Theory]
    [InlineData("Powerup-Speed(Clone)", true)]
    [InlineData("Powerup-Freeze(Clone)", true)]
    [InlineData("Powerup-Fire(Clone)", true)]
    [InlineData("Something else", false)]
    public void Power_up_pickups_are_taken_by_name(string name, bool taken)
    {
        var w = ShipWorld.Started();
        var item = w.Scene.CreateNode(name);
        // All four items lie on the same layer at the same place, so only the name can make the
        // difference. An unknown one must stay where it is.
        item.Layer = Layers.Pickup;
        item.Position = new Vector3(0, 0.9f, 6);
        item.AddComponent(new SphereCollider { Radius = 0.6f, IsTrigger = true });
        float speed = w.Ship.moveSpeed;
        w.Steps(60);
        Assert.Equal(taken, item.IsDestroyed);
        if (name.StartsWith("Powerup-Speed", StringComparison.Ordinal)) Assert.Equal(speed + w.Ship.speedPerPower, w.Ship.moveSpeed, 3);
    }
}

public class CheckpointTests
{
    [Theory]
    // zone z, power level, armor before, armor after, taken
    [InlineData(6f, 2, 0, 0, false)]     // within the first 10 units
    [InlineData(16f, 2, 0, 0, false)]    // reached before 3 s of the level
    [InlineData(40f, 2, 0, 1, true)]     // no armor: one point back
    [InlineData(40f, 5, 2, 2, true)]     // 2 is not below 5 / 2
    [InlineData(40f, 5, 1, 2, true)]
    public void A_checkpoint_counts_only_once_the_level_is_under_way_and_tops_armor_up_when_low(float z, int power, int armor, int after, bool taken)
    {
        var w = ShipWorld.Started();
        // Half the power level is the limit, in whole numbers: 5 / 2 gives 2, so armor 2 gets
        // nothing and armor 1 gets a point. With 2.5 the fourth row would gain one too.
        w.Ship.powerLevel = power;
        w.Ship.currentHealth = armor;
        var zone = w.Zone("checkpoint", z);
        var col = zone.GetComponent<Collider>()!;
        while (w.Ship.Node.Position.Z < z + 3) w.Steps(1);
        Assert.Equal(after, w.Ship.currentHealth);
        // A checkpoint that counts switches its collider off, even when armor was high enough and
        // nothing was given.
        Assert.Equal(!taken, col.Enabled);
    }
}

public class GroundTests
{
    [Fact]
    public void A_ship_that_slipped_below_the_bridge_finds_it_again_when_it_comes_back_under_it()
    {
        var w = ShipWorld.Started("Energy");
        // A deck 1.1 units above the surface the ship hovers over, thin enough to pass below.
        var deck = w.Scene.CreateNode("Block Plain");
        // The deck's underside is at 1.9 and its top at 2.1, and it begins at Z 20. A ship
        // hovering at 0.9 therefore slides in below it.
        deck.Position = new Vector3(0, 2f, 30);
        deck.AddComponent(new BoxCollider { Size = new Vector3(20, 0.2f, 20) });
        w.Steps(5);
        Assert.Equal(0.9f, w.Ship.Node.Position.Y, 1);
        while (w.Ship.Node.Position.Z < 25) w.Steps(1);
        // Five units past the deck's edge the ship must be on top: 2.1 for the upper face plus the
        // hover height of 0.9 makes 3.0.
        Assert.Equal(2.1f + 0.9f, w.Ship.Node.Position.Y, 1);
        Assert.Same(deck, w.Ship.groundObject);
    }
}

public class HitLookTests
{
    [Fact]
    public void Immunity_flashes_the_body_three_times_and_ends_on_its_own_colour_even_when_a_flash_is_cut_short()
    {
        var w = ShipWorld.Started();
        var s = w.Ship;
        s.hitColor = Engine.Mathematics.Color.White;
        w.Steps(2);
        var mat = s.bodyRenderer!.Material;
        // The colour is read before any flash, as the one the body has to return to.
        var own = mat.Color;
        s.Damage();
        w.Steps(12);
        Assert.NotEqual(own, mat.Color);
        // A second flash starts before the first is over.
        s.Immunity(3);
        w.RunUntil(w.Engine.Time.Now + 3.2f);
        Assert.Equal(own, mat.Color);
    }

    [Fact]
    public void Death_leaves_the_ships_pieces_in_its_colour_and_deactivates_it()
    {
        var w = ShipWorld.Started();
        var s = w.Ship;
        var fx = new Node("Death FX");
        fx.AddChild("pieces").AddComponent<Engine.Rendering.ParticleSystem>();
        s.deathFX = fx;
        w.Steps(2);
        // Taken before the deadly hit, to compare with the colour of the pieces afterwards.
        var body = s.bodyRenderer!.SharedMaterial!.Color;
        s.currentHealth = 0;
        s.Damage();
        // The template was never put in the scene, so Single finds just the copy. It has to be a
        // root: as a child of the ship it would vanish when the ship is deactivated.
        var copy = w.Scene.Roots.Single(n => n.Name.StartsWith("Death FX", StringComparison.Ordinal));
        Assert.Equal(body, copy.Find("pieces")!.GetComponent<Engine.Rendering.ParticleSystem>()!.Material.Color);
        Assert.False(s.Node.ActiveSelf);
        Assert.Equal(GameState.GameOver, w.GM.gameState);
    }
}
