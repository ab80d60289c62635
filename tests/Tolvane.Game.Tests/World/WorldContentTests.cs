/*
 * Checks the game's built content against the rules that play depends on: level records, block
 * templates, landings after jumps, pickups, enemies and backgrounds. Each test calls Load, which
 * builds the game and runs one frame, then drops the returned engine and reaches the content
 * through the static managers. Apart from the levels that the first test steps through, the tests
 * read templates and tables and do not play.
 */
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game.Tests.World;

public class WorldContentTests
{
    private static Engine.Hosting.Engine Load()
    {
        var engine = new GameHost(seed: 5).LoadGame();
        engine.Run(1);
        return engine;
    }

    [Fact]
    public void Every_level_resolves_to_its_worlds_record_with_colours_a_background_and_enemies_and_the_last_asks_for_a_boss()
    {
        Load();
        var lm = LevelManager.LM!;
        Assert.Equal(10, UIManager.UI!.levelsPerSet);
        Assert.Equal(10, UIManager.UI.totalSets);
        var worldRecords = new HashSet<LevelParameters>();
        for (int level = 1; level <= lm.totalLevels; level++)
        {
            lm.level = level;
            // Works from lm.level, so the level is set first; afterwards persistentParams holds
            // the world's record and currentParams the level's own.
            lm.ResolveParameters();
            var per = lm.persistentParams;
            var cur = lm.currentParams;
            // Whole-number division finds the first level of the world: level 10 gives 9 / 10 * 10
            // + 1 = 1, level 11 gives 11, whose record must then reach to 20.
            int first = (level - 1) / 10 * 10 + 1;
            Assert.True(per.level == first && per.range == first + 9, $"level {level}: persistent record {per.level}-{per.range}");
            worldRecords.Add(per);
            // A level may leave its own list empty as long as its world's record fills it;
            // background, enemies and weather follow the same rule.
            Assert.True(cur.colorSets.Count > 0 || per.colorSets.Count > 0, $"level {level} has no colour sets");
            Assert.NotNull(cur.background ?? per.background);
            Assert.True(cur.enemies.Count > 0 || per.enemies.Count > 0, $"level {level} has no enemies");
            Assert.NotEqual(Weather.None, cur.weather != Weather.None ? cur.weather : per.weather);
            // Levels 10, 20 and so on must have both the boss flag and a boss object, the others
            // neither.
            Assert.Equal(level % 10 == 0, cur.boss);
            Assert.Equal(level % 10 == 0, cur.bossObject != null);
        }
        // The levels of a world must share one record, so the set ends with one entry for each of
        // the ten worlds.
        Assert.Equal(10, worldRecords.Count);
        // Each world spawns closer together than the one before.
        var spacing = worldRecords.OrderBy(p => p.level).Select(p => p.spawnDistance).ToList();
        // Zipping the list with itself shifted by one pairs each world with the next; equal
        // distances fail as well.
        Assert.All(spacing.Zip(spacing.Skip(1)), pair => Assert.True(pair.Second < pair.First));
    }

    [Fact]
    public void Own_level_blocks_exist_in_the_generator_and_are_open_at_that_level()
    {
        Load();
        var lm = LevelManager.LM!;
        var gen = GameManager.GM!.LG!;
        foreach (var p in lm.levelParameters.Where(p => p.blocks.Count > 0))
        {
            Assert.All(p.blocks, b => Assert.Contains(b, gen.blocks));
            // At least one of the level's own blocks must be usable there: active, with a chance
            // above zero, and with an afterLevel no higher than the level.
            Assert.Contains(p.blocks, b => b.isActive && b.chance > 0 && p.level >= b.afterLevel);
        }
    }

    public static TheoryData<int> BlockIndices()
    {
        var data = new TheoryData<int>();
        // Tightrope counts as the last index and is included, so a kind added after it is not
        // tested until this bound moves.
        for (int i = 0; i <= BlockContent.Tightrope; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(BlockIndices))]
    public void Every_block_kind_has_a_measurable_body_and_walkable_colliders_on_layer_zero(int index)
    {
        Load();
        var blocks = GameManager.GM!.LG!.blocks;
        Assert.True(blocks.Count >= 12);
        var template = blocks[index].blockTransform!;
        // A template belongs to no scene.
        Assert.Null(template.Scene);
        Assert.StartsWith("Block ", template.Name);
        var body = template.Find("body")!;
        var renderer = body.GetComponent<MeshRenderer>()!;
        // Compares the reference: the body must use the shared bridge material itself, and an
        // equal copy would fail.
        Assert.Same(GameManager.GM.bridgeMaterial, renderer.SharedMaterial);
        Assert.True(renderer.Mesh!.Bounds.Size.Z >= 10f);
        // Only a body scale of one survives the generator, which overwrites it.
        Assert.Equal(System.Numerics.Vector3.One, body.LocalScale);

        var colliders = template.GetComponentsInChildren<Collider>(true);
        var solid = colliders.Where(c => !c.IsTrigger).ToList();
        Assert.NotEmpty(solid);
        Assert.All(solid, c => Assert.Equal(Layers.Default, c.Node.Layer));
        // Triggers are zones or targets, never on the ground layer the ship follows.
        Assert.All(colliders.Where(c => c.IsTrigger), c => Assert.Contains(c.Node.Layer, new[] { Layers.Zone, Layers.Target }));
        Assert.All(template.GetComponentsInChildren<Breakable>(true), b => Assert.Equal(Layers.Target, b.Node.Find("body")!.Layer));
        // Snow is optional, but where a block has it, it must start switched off.
        var snow = body.Find("snow");
        if (snow != null) Assert.False(snow.ActiveSelf);
    }

    [Fact]
    public void The_block_mix_covers_every_kind_the_world_needs()
    {
        Load();
        var blocks = GameManager.GM!.LG!.blocks;
        Assert.Equal("Block Plain", blocks[0].blockTransform!.Name);
        Assert.Contains(blocks, b => b.flipX);
        Assert.Contains(blocks, b => b.flipZ);
        Assert.Contains(blocks, b => b.afterLevel > 30);
        Assert.Contains(blocks, b => b.gap.X > 0);
        Assert.Contains(blocks, b => b.blockTransform!.GetComponentsInChildren<Breakable>(true).Count > 0);
        // The pattern also rejects null, so a block without the named zone does not match.
        foreach (var zone in new[] { "slow", "damage", "jump" })
            Assert.Contains(blocks, b => b.blockTransform!.FindDeep(zone) is { Layer: Layers.Zone });
    }

    [Fact]
    public void Every_jump_is_followed_by_a_landing_block_far_and_long_enough_to_land_on()
    {
        Load();
        var gm = GameManager.GM!;
        var blocks = gm.LG!.blocks;
        var ship = gm.player!;
        // Airborne time of a jump, at the fastest speed of the game.
        float air = 10f / ship.jumpSpeed + ship.jumpDuration;
        // The starting speed plus a hundred levels' worth of increase, plus 2.
        float fastest = LevelManager.LM!.playerSpeedStart + LevelManager.LM.playerSpeedPerLevel * 100 + 2;
        var ramps = blocks.Where(b => b.blockTransform!.FindDeep("jump") != null).ToList();
        Assert.NotEmpty(ramps);
        foreach (var ramp in ramps)
        {
            // A ramp with an empty list would skip the loop below and pass unchecked.
            Assert.NotEmpty(ramp.followedBy);
            foreach (int next in ramp.followedBy)
            {
                // The entries of followedBy are positions in the same block list, so reordering
                // that list changes which block follows a ramp.
                var landing = blocks[next];
                Assert.Null(landing.blockTransform!.FindDeep("jump"));
                float length = landing.blockTransform.Find("body")!.GetComponent<MeshRenderer>()!.Mesh!.Bounds.Size.Z;
                // The far edge must lie at or beyond the longest flight. With 1.5 seconds in the
                // air at speed 20 the ship covers 30, so a gap of 8 and a body of 24 pass, as 32
                // is enough.
                Assert.True(landing.gap.X + length >= air * fastest, $"{landing.name} is too short to land on");
                // The near edge must be within reach at speed 8: the same 1.5 seconds cover 12, so
                // a gap of 8 passes and one of 12 does not.
                Assert.True(landing.gap.X < air * 8f, $"{landing.name} is out of reach of a slow jump");
            }
        }
    }

    [Fact]
    public void Pickups_have_their_exact_names_and_triggers_on_the_pickup_layer()
    {
        Load();
        var pickups = GameManager.GM!.LM!.spawners.First(n => n.Name == "Pickup Spawner").GetComponent<Spawner>()!;
        var names = pickups.spawnObjects.Select(o => o.objectTransform!.Name).ToList();
        Assert.Contains(names, n => n.Contains("coin"));
        // These names must match in full, while any name containing coin satisfies the check
        // before.
        foreach (var name in new[] { "Powerup-Fire", "Powerup-Speed", "Powerup-Freeze" }) Assert.Contains(name, names);
        foreach (var o in pickups.spawnObjects)
        {
            var t = o.objectTransform!;
            Assert.Null(t.Scene);
            Assert.Equal(Layers.Pickup, t.Layer);
            Assert.True(t.GetComponent<Collider>()!.IsTrigger);
            Assert.NotNull(t.Find("body")!.GetComponent<MeshRenderer>());
        }
    }

    [Fact]
    public void Stand_in_enemies_are_tagged_breakable_targets()
    {
        Load();
        var spawner = GameManager.GM!.LM!.spawners.First(n => n.Name == "Enemy Spawner").GetComponent<Spawner>()!;
        Assert.NotEmpty(spawner.spawnObjects);
        foreach (var o in spawner.spawnObjects)
        {
            var t = o.objectTransform!;
            Assert.Equal("Enemy", t.Tag);
            Assert.NotNull(t.GetComponent<Breakable>());
            // The tag and the Breakable sit on the root, but the layer, collider and renderer are
            // looked for on the body child.
            var body = t.Find("body")!;
            Assert.Equal(Layers.Target, body.Layer);
            Assert.NotNull(body.GetComponent<Collider>());
            Assert.NotNull(body.GetComponent<MeshRenderer>());
        }
    }

    [Fact]
    public void There_are_four_backgrounds_and_ten_default_colour_sets()
    {
        Load();
        var lm = LevelManager.LM!;
        // The backgrounds are found as the siblings of the default one, so they must all stay
        // under the same parent.
        var backgrounds = lm.defaultBackground!.Parent!.Children;
        Assert.True(backgrounds.Count >= 4);
        Assert.All(backgrounds, bg => Assert.Contains(bg.Children, p => p.Name.StartsWith("bg_")));
        Assert.Single(backgrounds, bg => bg.ActiveSelf);
        Assert.True(lm.defaultColorSets.Count >= 10);
        // The effects are indexed by the enum's value, so their order must follow Weather.
        Assert.Equal("weather_storm", lm.weatherFX[(int)Weather.Storm].Name);
    }
}
