/*
 * Checks the ship's power-ups, level-ups, super charge, mega bomb, upgrades and skins, and the two
 * buttons that trigger the bomb and the charge. Most tests call the ship's method directly on a
 * ShipWorld, move the clock and read the flags. The bomb test uses an EnemyStage for its targets,
 * and the button test a UiWorld for clicks and keys. Reports are checked through the static list
 * AnalyticsManager.Recent, so tests compare its count before and after an action instead of
 * expecting an exact number.
 */
using System.Numerics;
using Tolvane.Engine.Input;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Game.Tests.Enemies;

namespace Tolvane.Game.Tests.PlayerShip;

public class PowerTests
{
    /// <summary>
    /// Counts exact matches of the whole event text.
    /// </summary>
    private static int Events(string text)
    {
        // The lock keeps the shared list from changing while it is counted, as a list altered
        // during enumeration throws.
        lock (AnalyticsManager.Recent) return AnalyticsManager.Recent.Count(e => e == text);
    }

    /// <summary>
    /// A rate of 0.1 drops to 0.002, and the second pickup leaves it there. A rate of 0.05 is not
    /// changed at all, so its resets must not raise it either.
    /// </summary>
    [Theory]
    // rate, pickups a second apart, rate after the pickups, rate after every reset
    [InlineData(0.1f, 2, 0.002f, 0.1f)]
    [InlineData(0.05f, 1, 0.05f, 0.05f)]
    [InlineData(0.05f, 2, 0.05f, 0.05f)]
    public void Fire_pickups_speed_up_the_weapon_record_once_and_each_reset_undoes_only_its_own_change(float rate, int pickups, float during, float after)
    {
        var w = ShipWorld.Started();
        // Holds the weapon record itself, so it can still be checked after another weapon takes
        // the slot.
        var weapon = w.Ship.activeWeapons[0];
        weapon.fireRate = rate;
        for (int i = 0; i < pickups; i++)
        {
            w.Ship.PowerUp();
            w.RunUntil(w.Engine.Time.Now + 1f);
        }
        Assert.Equal(during, weapon.fireRate, 5);
        Assert.Equal("POWER UP", w.GM.UI!.LastPopup);
        // The slot changing meanwhile does not move the undo onto the new weapon.
        w.Ship.ChangeWeapon(1, 0);
        // This ends 6 s after the last pickup, when the resets of both have run.
        w.RunUntil(w.Engine.Time.Now + 5f);
        Assert.Equal(after, weapon.fireRate, 5);
        // The weapon now in the slot keeps the default rate, which shows the undo went to the
        // record that was changed.
        Assert.Equal(w.Ship.weapons[1].fireRate, new Weapon().fireRate);
    }

    /// <summary>
    /// The refill is half the power level in whole numbers plus one: level 2 gives 2 armor and
    /// level 5 gives 3. At level 5 the level stays put, but the refill and the report still happen.
    /// </summary>
    [Fact]
    public void A_level_up_adds_a_level_up_to_the_top_and_always_refills_the_armor_and_reports()
    {
        var w = ShipWorld.Started();
        var s = w.Ship;
        s.powerLevel = 1;
        s.currentHealth = 0;
        s.LevelUp();
        Assert.Equal((2, 2), (s.powerLevel, s.currentHealth));

        s.powerLevel = 5;
        s.currentHealth = 1;
        int before = Events("LevelUp powerLevel=5");
        s.LevelUp();
        Assert.Equal((5, 3), (s.powerLevel, s.currentHealth));
        Assert.True(Events("LevelUp powerLevel=5") > before);
    }

    [Fact]
    public void Charge_is_not_given_while_boosting_and_a_super_charge_needs_a_full_meter_then_drains_it_and_ends_immune()
    {
        var w = ShipWorld.Started();
        var s = w.Ship;
        var glow = w.Scene.CreateNode("supercharge", w.Body);
        // Hidden at first, so the later check proves that the super charge switches it on.
        glow.SetActive(false);
        s.charge = 10;
        s.hasBoost = true;
        s.GiveCharge(50);
        Assert.Equal(10, s.charge);
        s.hasBoost = false;
        // The second way to be boosting: hasBoost is off, but the held key alone blocks the gain.
        w.Input.Hold(Key.LeftShift);
        w.Steps(1);
        s.GiveCharge(50);
        Assert.Equal(10, s.charge);
        w.Input.Release(Key.LeftShift);
        w.Steps(2);
        // 10 + 89.9 = 99.9 is just short of full, so the SuperCharge call below must do nothing.
        s.GiveCharge(89.9f);
        Assert.Equal(99.9f, s.charge, 3);

        s.SuperCharge();
        Assert.False(s.isCharging);

        // Above a full meter on purpose. The drain takes 3 s from whatever is there, so at 1.5 s
        // about 65 of the 130 remain.
        s.charge = 130;
        s.SuperCharge();
        Assert.True(s.isCharging && s.hasBoost && s.noDamage && !s.canFire && glow.ActiveSelf);
        float t0 = w.Engine.Time.Now;
        w.RunUntil(t0 + 1.5f);
        Assert.InRange(s.charge, 60, 70);
        // Refused while the super charge runs. Otherwise the meter would jump to about 105.
        s.GiveCharge(40);
        Assert.InRange(s.charge, 60, 70);
        w.RunUntil(t0 + 3.05f);
        Assert.Equal(0, s.charge, 3);
        Assert.False(s.isCharging || s.hasBoost || !s.canFire || glow.ActiveSelf);
        // The immunity that follows.
        Assert.True(s.noDamage);
        // 3 s of charge and 3 s of immunity after it end at about 6 s, so by 6.2 s the ship can be
        // hurt again.
        w.RunUntil(t0 + 6.2f);
        Assert.False(s.noDamage);
    }

    [Fact]
    public void The_mega_bomb_lands_once_a_level_and_breaks_every_target_within_its_reach()
    {
        var stage = EnemyStage.Create();
        var ship = stage.Ship;
        var template = new Node("Megabomb");
        // A short fuse keeps the test quick. The targets 50 and 60 units ahead lie outside a
        // radius of 20 around the ship, so they break only if the bomb lands well in front of it.
        template.AddComponent(new MegaBombBlast { fuse = 0.2f, radius = 20 });
        ship.megabomb = template;
        var near = stage.Target(ship.Node.Position + new Vector3(5, 0, 50), health: 50);
        var near2 = stage.Target(ship.Node.Position + new Vector3(-8, 0, 60), health: 50);
        var far = stage.Target(ship.Node.Position + new Vector3(0, 0, 90), health: 50);

        ship.MegaBomb();
        // The second call must do nothing, which is why just one bomb is expected among the
        // scene's roots.
        ship.MegaBomb();
        stage.Frames(1);
        Assert.Single(stage.Scene.Roots, n => n.Name.StartsWith("Megabomb", StringComparison.Ordinal));
        Assert.True(ship.bombUsed);
        stage.Seconds(0.5f);
        Assert.True(near.isDead && near2.isDead);
        Assert.False(far.isDead);

        // Init(false) starts a new level and makes the bomb available again.
        ship.Init(false);
        Assert.False(ship.bombUsed);
        ship.MegaBomb();
        Assert.True(ship.bombUsed);
    }

    /// <summary>
    /// "All" sets five flags but not hasBomb, and loads no weapon. An unknown name, or a weapon
    /// this ship lacks, changes nothing but is still announced and reported.
    /// </summary>
    [Theory]
    [InlineData("Blaster", "Blaster", "", "")]
    [InlineData("Laser", "Machinegun", "", "")]          // no such weapon on this ship
    [InlineData("Shield", "Machinegun", "", "hasShield")]
    [InlineData("All", "Machinegun", "", "hasDeflect hasWeaponPower hasMagnet hasCharge hasShield")]
    [InlineData("MegaBomb", "Machinegun", "", "hasBomb")]
    [InlineData("Nonsense", "Machinegun", "", "")]
    public void Upgrades_by_name_load_weapons_or_set_their_flag_and_every_name_is_announced(string name, string slot0, string slot1, string flags)
    {
        var w = ShipWorld.Started();
        var s = w.Ship;
        int before = Events($"ShopItem item={name} coins=0 context=shop type=upgrade");
        s.EnableUpgrade(name);
        Assert.Equal((slot0, slot1), (s.activeWeapons[0].name, s.activeWeapons[1].name));
        // Names are added in a fixed order that matches the rows, because the joined text is
        // compared as a whole.
        var set = new List<string>();
        if (s.hasDeflect) set.Add("hasDeflect");
        if (s.hasWeaponPower) set.Add("hasWeaponPower");
        if (s.hasMagnet) set.Add("hasMagnet");
        if (s.hasCharge) set.Add("hasCharge");
        if (s.hasShield) set.Add("hasShield");
        if (s.hasBomb) set.Add("hasBomb");
        Assert.Equal(flags, string.Join(' ', set));
        Assert.Equal(name, w.GM.UI!.LastPopup);
        Assert.True(Events($"ShopItem item={name} coins=0 context=shop type=upgrade") > before);
    }

    [Fact]
    public void A_see_through_skin_takes_the_fade_material_and_the_trail_starts_in_the_new_colour()
    {
        var w = ShipWorld.Started();
        var s = w.Ship;
        var trail = w.Scene.CreateNode("trail", w.Body).AddComponent(new TrailRenderer { ColorGradient = new Gradient(Color.White, Color.Blue, 1, 1) });
        var fade = new Material(Color.White, name: "fade");
        s.fadeMaterial = fade;
        var solid = new Material(Color.White, name: "solid");
        var mesh = Primitives.Sphere(1, 8, 6);
        // The alpha of 0.5 is what makes this skin see-through and leads to the fade material
        // instead of the solid one passed in.
        var red = new Color(1, 0, 0, 0.5f);

        s.SetSkin(mesh, solid, red, false);
        w.Steps(20);
        var r = (MeshRenderer)s.bodyRenderer!;
        Assert.Same(mesh, r.Mesh);
        // Compares the first word only, so an ending added to the material's name does not matter.
        Assert.Equal("fade", r.SharedMaterial!.Name.Split(' ')[0]);
        Assert.Equal(red, r.SharedMaterial.Color);
        Assert.Equal(red, s.initColor);
        // Alpha is evened out on both sides, so only the colour of the trail's start is compared.
        // The end keeps its blue and fades to zero.
        Assert.Equal(red.WithAlpha(1), trail.ColorGradient.Evaluate(0).WithAlpha(1));
        Assert.Equal(Color.Blue, trail.ColorGradient.ColorKeys[1].Color);
        Assert.Equal(0, trail.ColorGradient.AlphaKeys[1].Alpha);

        // The colour sets' outline check keeps the paint see-through.
        s.Highlight(false);
        Assert.Equal("fade", r.SharedMaterial!.Name.Split(' ')[0]);
        Assert.Equal(red, r.SharedMaterial.Color);

        // With true as the last argument the paint changes but initColor stays red. With false, as
        // above, the new colour also became initColor.
        s.SetSkin(null, solid, Color.Green, true);
        w.Steps(20);
        Assert.Equal(red, s.initColor);
        Assert.Equal(Color.Green, r.SharedMaterial!.Color);
    }
}

public class PowerButtonTests
{
    [Fact]
    public void The_display_offers_the_bomb_and_the_charge_to_a_ship_that_has_them_and_both_work_by_click_and_by_key()
    {
        var w = Tolvane.Game.Tests.Interface.UiWorld.Create();
        var ship = w.GM.player!;
        // Both flags are set before the level is entered, so the display finds them when it shows
        // its buttons.
        ship.hasBomb = ship.hasCharge = true;
        w.EnterLevel();
        w.RunFor(1f);
        var bomb = w.UI.bomb_btn!.Node;
        var charge = w.UI.charge_btn!.Node;
        Assert.True(bomb.ActiveInHierarchy && charge.ActiveInHierarchy);
        Assert.True(bomb.Find("glow")!.GetComponent<Engine.Ui.Image>()!.Enabled);

        w.Click(bomb);
        Assert.True(ship.bombUsed);
        // Using the bomb empties its bar and puts out the glow that marked it as ready.
        Assert.Equal(0, bomb.Find("bar")!.GetComponent<Engine.Ui.Image>()!.FillAmount);
        Assert.False(bomb.Find("glow")!.GetComponent<Engine.Ui.Image>()!.Enabled);

        // The meter starts full: the first charge is there at once.
        w.Click(charge);
        Assert.True(ship.isCharging);
        // Long enough for the 3 s charge and the 3 s of immunity that follow it.
        w.RunFor(6.5f);
        Assert.False(ship.isCharging);
        // The first charge drained the meter, so it is filled by hand before the key is tried.
        ship.charge = ship.chargeMax;
        w.Input.Hold(Key.E);
        w.Run(2);
        w.Input.Release(Key.E);
        Assert.True(ship.isCharging);
    }
}
