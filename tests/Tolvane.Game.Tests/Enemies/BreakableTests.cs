/*
 * Checks the life of a Breakable on an EnemyStage: its health at the start, hits, freezing,
 * breaking and the ways it leaves the scene. Target places one, and a frame has to pass before it
 * is hit, because its starting health is worked out then from the world and the difficulty.
 * Damage, shots, ramming or the energy surface lead to a break, which may pay score, drop copies
 * of a template, throw debris and raise OnBreakEvent. Leaving the view removes the object without
 * a break. Copies are found by their "(Clone)" names.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game.Tests.Enemies;

public class BreakableTests
{
    /// <summary>
    /// Builds a break effect of the shape the first test looks into: a sound source with "pieces"
    /// below it and "flash" below that. The systems do not play on awake, so something has to start
    /// them.
    /// </summary>
    private static Node Debris()
    {
        var fx = new Node("debris");
        fx.AddComponent<Tolvane.Engine.Audio.AudioSource>();
        var pieces = fx.AddChild("pieces");
        pieces.AddComponent(new ParticleSystem { PlayOnAwake = false });
        pieces.AddChild("flash").AddComponent(new ParticleSystem { PlayOnAwake = false });
        return fx;
    }

    [Fact]
    public void A_second_break_in_the_same_frame_scores_spawns_drops_and_tells_nothing_more()
    {
        var w = EnemyStage.Create();
        var b = w.Target(new Vector3(0, 0, 8));
        b.breakFX = Debris();
        b.spawnTransformOnDeath = new Node("gem");
        b.spawnChance = 1;
        int told = 0;
        Breakable? who = null;
        b.OnBreakEvent += x => { told++; who = x; };
        w.Frames(1);

        b.Break(true);
        b.Break(true);
        b.Break(false);
        // One break makes 10 points, one event, one debris and one gem. The object is still there
        // within the frame, so the later calls do reach it and must be turned away because it is
        // already dead.
        Assert.Equal((10, 1, 1, 1), (w.GM.score, told, w.Named("debris(Clone)").Count, w.Named("gem(Clone)").Count));
        Assert.Same(b, who);
        w.Frames(1);
        Assert.True(b.Node.IsDestroyed);
        // The debris wears the broken object's look, in a material of its own: the broken object's
        // copy may come back for a new life while its debris still flies.
        var pieces = w.Named("debris(Clone)")[0].Find("pieces")!;
        var worn = pieces.GetComponent<ParticleSystem>()!.SharedMaterial!;
        Assert.NotSame(b.Material, worn);
        Assert.Equal((b.Material!.Color, b.Material.Kind), (worn.Color, worn.Kind));
        // The flash takes over the colour as its start colour, where the pieces take over the
        // material's look.
        Assert.Equal(b.Material!.Color, pieces.Find("flash")!.GetComponent<ParticleSystem>()!.StartColor);
    }

    /// <summary>
    /// Points and the popup need both a scoring break and a value above zero; if either is missing,
    /// neither appears.
    /// </summary>
    [Theory]
    [InlineData(10, true, 10, "+10")]
    [InlineData(0, true, 0, null)]
    [InlineData(10, false, 0, null)]
    public void Only_a_scoring_break_with_points_awards_them_and_shows_them(int points, bool giveScore, int score, string? popup)
    {
        var w = EnemyStage.Create();
        var b = w.Target(new Vector3(0, 0, 8), points: points);
        w.Frames(1);
        b.Break(giveScore);
        Assert.Equal(score, w.GM.score);
        Assert.Equal(popup, w.World.UI.LastPopup);
    }

    [Fact]
    public void Every_hit_scores_one_and_the_hit_that_leaves_exactly_zero_breaks_it()
    {
        var w = EnemyStage.Create();
        var b = w.Target(new Vector3(0, 0, 8), health: 2, points: 10);
        w.Frames(1);
        b.Damage(1);
        Assert.False(b.isDead);
        Assert.Equal(1, w.GM.score);
        b.Damage(1);
        Assert.True(b.isDead);
        // Two hits pay 1 each, and the second, which leaves 0 of 2 health, also pays the 10 for
        // the break.
        Assert.Equal(1 + 1 + 10, w.GM.score);
    }

    /// <summary>
    /// Starting health is (base + healthPerWorld * (world - 1)) * difficulty, so world 3 at 1.5
    /// gives (10 + 2) * 1.5 = 18. The bar divides by the base of 10: after ten damage, 8 / 10 =
    /// 0.8. On a strengthened enemy it can exceed 1, as 18 / 10 does.
    /// </summary>
    [Theory]
    [InlineData(1f, 1, 10f, 0f)]
    [InlineData(1.5f, 3, 18f, 0.8f)]
    [InlineData(2f, 5, 28f, 1.8f)]
    public void Health_grows_with_the_world_and_the_difficulty_while_the_bar_counts_against_the_base(
        float difficulty, int world, float start, float barAfterTen)
    {
        var w = EnemyStage.Create();
        // Difficulty and world must be set before the frame in which the breakable starts, as its
        // health is worked out from them there.
        w.GM.difficultyModifier = difficulty;
        w.World.LM.world = world;
        var b = w.Target(new Vector3(0, 0, 8), health: 10);
        b.healthPerWorld = 1;
        w.Frames(1);
        Assert.Equal(start, b.currentHealth, 4);
        b.Damage(10);
        Assert.Equal(barAfterTen, b.HealthFraction, 4);
        Assert.Equal(barAfterTen <= 0, b.isDead);
    }

    /// <summary>
    /// Three coins at 1.5 make 4.5, which becomes 5. Gems keep their number, so it is the
    /// template's name that decides.
    /// </summary>
    [Theory]
    [InlineData("coin", 3, 1.5f, 5)]
    [InlineData("coin", 3, 1f, 3)]
    [InlineData("gem", 3, 1.5f, 3)]
    [InlineData("coin", 0, 2f, 0)]
    public void Coin_drops_grow_with_the_difficulty_and_rise_one_after_another(string template, int amount, float difficulty, int dropped)
    {
        var w = EnemyStage.Create();
        w.GM.difficultyModifier = difficulty;
        var b = w.Target(new Vector3(0, 0, 8));
        b.spawnTransformOnDeath = new Node(template);
        b.spawnChance = 1;
        b.spawnAmount = amount;
        w.Frames(1);
        b.Break(true);
        var drops = w.Named(template + "(Clone)");
        Assert.Equal(dropped, drops.Count);
        // The grown number is written back to spawnAmount itself, so the field no longer holds the
        // amount that was set.
        Assert.Equal(dropped, b.spawnAmount);
        if (dropped == 0) return;
        Assert.All(drops, d => Assert.Equal(Vector3.Zero, d.LocalScale));

        // Each one starts 0.1 s after the one before: rising 1.2 over 0.2 s, then falling back over 0.3 s.
        w.Frames(3);
        Assert.True(drops[0].Position.Y > 0.3f);
        Assert.Equal(0f, drops[1].Position.Y, 3);
        w.Seconds(0.1f);
        Assert.True(drops[1].Position.Y > 0.3f);
        // The fifth drop starts at 0.4 s, and about 0.15 s have passed, so it must still lie on
        // the ground.
        if (dropped == 5) Assert.Equal(0f, drops[4].Position.Y, 3);
        // The last of five ends its fall at 0.4 + 0.5 = 0.9 s, so this second covers them all.
        w.Seconds(1f);
        Assert.All(drops, d => Assert.Equal(0f, d.Position.Y, 3));
        Assert.All(drops, d => Assert.Equal(Vector3.One, d.LocalScale));
    }

    [Fact]
    public void Drops_that_miss_their_chance_stay_away()
    {
        var w = EnemyStage.Create();
        var b = w.Target(new Vector3(0, 0, 8));
        b.spawnTransformOnDeath = new Node("coin");
        b.spawnChance = 0;
        w.Frames(1);
        b.Break(true);
        Assert.Empty(w.Named("coin(Clone)"));
    }

    /// <summary>
    /// Follows one enemy through being chilled, frozen, hit again and broken, to show that the kill
    /// is counted at the freezing and not again at the break.
    /// </summary>
    [Fact]
    public void Freezing_shots_fill_the_meter_without_hurting_and_the_enemy_is_counted_killed_once()
    {
        var w = EnemyStage.Create();
        var b = w.Target(new Vector3(0, 0, 6), health: 10);
        b.Node.AddComponent<Enemy>();
        w.Frames(1);

        w.Shot(new Vector3(0, 0, 3), "Freeze Bullet", damage: 6);
        w.Seconds(0.5f);
        // The first shot moves the freeze meter but leaves health and score as they were, although
        // it carries 6 damage.
        Assert.Equal((false, 4f, 10f, 0), (b.isFrozen, b.freeze, b.currentHealth, w.GM.score));

        w.Shot(new Vector3(0, 0, 3), "Freeze Bullet", damage: 6);
        w.Seconds(0.3f);
        Assert.True(b.isFrozen);
        Assert.Equal(30f, b.currentHealth);
        Assert.Equal(1, w.GM.enemiesKilled);
        // Frozen: it falls and tumbles.
        var rb = b.Node.GetComponent<Rigidbody>()!;
        Assert.Equal((false, true, RigidbodyConstraints.None), (rb.IsKinematic, rb.UseGravity, rb.Constraints));

        // Further freezing hits on the frozen enemy, then breaking it: still one kill.
        w.Shot(b.Node.Position - new Vector3(0, 0, 2), "Freeze Bullet", damage: 6);
        w.Seconds(0.2f);
        // Freezing triples the current health each time it is applied, by a shot or by a direct
        // call: 10, 30, 90, 270.
        Assert.Equal(90f, b.currentHealth);
        b.Freeze();
        Assert.Equal(270f, b.currentHealth);
        Assert.Equal(0, w.GM.score);
        b.Break(false);
        Assert.Equal((1, 1), (w.GM.enemiesKilled, w.GM.levelEnemiesKilled));
    }

    /// <summary>
    /// The shot's name decides: the one marked as an enemy's does no damage, while a plain bullet
    /// takes its 3.
    /// </summary>
    [Theory]
    [InlineData("Bullet", 3f)]
    [InlineData("Bullet-Enemy Orb", 0f)]
    public void Enemy_shots_never_hurt_breakables(string shot, float damageTaken)
    {
        var w = EnemyStage.Create();
        var b = w.Target(new Vector3(0, 0, 6), health: 10);
        w.Frames(1);
        w.Shot(new Vector3(0, 0, 3), shot, damage: 3);
        w.Seconds(0.4f);
        Assert.Equal(10 - damageTaken, b.currentHealth);
    }

    [Fact]
    public void Ramming_breaks_without_score()
    {
        var w = EnemyStage.Create();
        var b = w.Target(new Vector3(0, 0, 6));
        w.Frames(1);
        var ram = w.Scene.CreateNode("ram");
        ram.Layer = Layers.Ship;
        ram.Position = new Vector3(0, 0, 3);
        // At 15 units a second the ram covers the gap of about 3 units in 0.2 s, half of the time
        // allowed below.
        ram.AddComponent(new Rigidbody { UseGravity = false }).Velocity = new Vector3(0, 0, 15);
        ram.AddComponent(new BoxCollider { Size = Vector3.One });
        w.Seconds(0.4f);
        Assert.True(b.isDead);
        Assert.Equal(0, w.GM.score);
    }

    [Fact]
    public void A_breakable_that_falls_on_the_energy_surface_breaks()
    {
        var w = EnemyStage.Create();
        var energy = w.Scene.CreateNode("Energy");
        energy.Position = new Vector3(0, -3, 8);
        energy.AddComponent(new BoxCollider { Size = new Vector3(20, 0.2f, 20) });
        // It must not be kinematic, or it would hang in the air and never reach the surface.
        var b = w.Target(new Vector3(0, 0, 8), kinematic: false);
        w.Seconds(1.5f);
        Assert.True(b.isDead);
    }

    [Fact]
    public void Kept_after_breaking_it_stays_in_view_but_shots_pass_it()
    {
        var w = EnemyStage.Create();
        var b = w.Target(new Vector3(0, 0, 6));
        b.dontDestroy = true;
        w.Frames(1);
        b.Break(false);
        w.Frames(2);
        Assert.False(b.Node.IsDestroyed);
        // The node stays but its collider is switched off, which is why the shot fired next gets
        // past z = 10 although the breakable stands at 6.
        Assert.False(b.Node.Find("body")!.GetComponent<Collider>()!.Enabled);
        var shot = w.Shot(new Vector3(0, 0, 3));
        w.Seconds(0.5f);
        Assert.True(shot.Node.Position.Z > 10);
    }

    [Fact]
    public void Loose_parts_come_free_and_fly_up_when_it_breaks()
    {
        var w = EnemyStage.Create();
        var b = w.Target(new Vector3(0, 0, 8));
        var part = w.Scene.CreateNode("shard", b.Node);
        part.AddComponent(new Rigidbody { Mass = 3 });
        part.AddComponent(new MeshRenderer { Mesh = Primitives.Cube(0.2f) });
        // The part waits switched off inside the breakable; breaking has to activate it, detach it
        // from its parent and give it an upward speed.
        part.SetActive(false);
        b.breakParts.Add(part);
        w.Frames(1);
        b.Break(false);
        w.Frames(3);
        Assert.True(part.ActiveSelf);
        Assert.Null(part.Parent);
        Assert.False(part.IsDestroyed);
        Assert.True(part.GetComponent<Rigidbody>()!.Velocity.Y > 5);
    }

    /// <summary>
    /// A pooled object must not give its parts away, as the loose-parts test has it. Copies of the
    /// parts are flung instead and the parts stay as inactive children, so the object is whole when
    /// it is reused.
    /// </summary>
    [Fact]
    public void A_pooled_breakable_with_loose_parts_comes_back_whole_for_its_next_life()
    {
        var w = EnemyStage.Create();
        var template = new Node("pod") { PoolCopies = true, Layer = Layers.Target };
        template.AddComponent(new Rigidbody { IsKinematic = true });
        template.AddComponent(new BoxCollider { Size = Vector3.One });
        var tb = template.AddComponent<Breakable>();
        for (int i = 0; i < 2; i++)
        {
            var shard = template.AddChild("shard " + i);
            shard.AddComponent(new Rigidbody { Mass = 3 });
            // The flung copies remove themselves after 0.2 s, so they are back in the pool before
            // the second break asks for them.
            shard.AddComponent(new TimedObjectDestroy { timeout = 0.2f });
            shard.SetActive(false);
            tb.breakParts.Add(shard);
        }
        var first = w.Scene.Instantiate(template, new Vector3(0, 0, 8), Quaternion.Identity);
        w.Frames(1);
        first.GetComponent<Breakable>()!.Break(false);
        var flung = w.Scene.Roots.Single(n => n.Name == "shard 0(Clone)");
        // Checked before another frame runs, while the copy is still where its part sits.
        Assert.Equal(first.Children[0].Position, flung.Position);
        Assert.False(first.Children[0].ActiveSelf);
        w.Frames(3);
        Assert.True(flung.GetComponent<Rigidbody>()!.Velocity.Y > 5);
        w.Seconds(1f);
        var second = w.Scene.Instantiate(template, new Vector3(0, 0, 8), Quaternion.Identity);
        Assert.Same(first, second);
        Assert.Equal(2, second.ChildCount);
        w.Frames(1);
        second.GetComponent<Breakable>()!.Break(false);
        w.Seconds(1f);
        // The flung copies of the first break served the second.
        Assert.Equal(1, w.Scene.PoolCreatedCount(template.Children[0]));
        Assert.Equal(1, w.Scene.PoolCreatedCount(template));
    }

    [Fact]
    public void A_hit_flashes_body_and_armor_and_the_colour_comes_back()
    {
        var w = EnemyStage.Create();
        var b = w.Target(new Vector3(0, 0, 8));
        b.hitColor = Color.White;
        w.Frames(1);
        var body = b.Material!;
        var armor = b.Node.Find("body/armor")!.GetComponent<Renderer>()!.Material;
        var bodyColor = body.Color;
        var armorColor = armor.Color;
        b.Damage(1);
        // The flash is set within the Damage call, with no frame in between, and covers both
        // renderers.
        Assert.Equal((Color.White, Color.White), (body.Color, armor.Color));
        w.Seconds(0.3f);
        // Compared in 8-bit channels, so that a tiny float remainder from fading back does not
        // matter.
        Assert.Equal((bodyColor.R8, bodyColor.G8, bodyColor.B8), (body.Color.R8, body.Color.G8, body.Color.B8));
        Assert.Equal((armorColor.R8, armorColor.G8, armorColor.B8), (armor.Color.R8, armor.Color.G8, armor.Color.B8));
    }

    [Fact]
    public void Scrolling_out_of_view_removes_it_without_score_drop_or_event()
    {
        var w = EnemyStage.Create();
        var b = w.Target(new Vector3(0, 0, 8));
        b.spawnTransformOnDeath = new Node("coin");
        b.spawnChance = 1;
        bool told = false;
        b.OnBreakEvent += _ => told = true;
        w.Frames(2);
        // It has to have been seen once before it can leave the view; this makes sure of that
        // before it is moved away.
        Assert.True(b.Node.Find("body")!.GetComponent<Renderer>()!.IsVisible);
        b.Node.Position = new Vector3(0, 0, -30);
        w.Frames(2);
        Assert.True(b.Node.IsDestroyed);
        // It is removed without having died, so isDead stays false and neither the event nor the
        // certain coin drop takes place.
        Assert.Equal((false, false, 0), (b.isDead, told, w.GM.score));
        Assert.Empty(w.Named("coin(Clone)"));
    }
}
