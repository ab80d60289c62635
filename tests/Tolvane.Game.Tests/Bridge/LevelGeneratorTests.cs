/*
 * Checks how LevelGenerator lays the bridge: which block kinds it picks, where the copies and
 * level markers go, when old copies are removed and how the waves start. BridgeWorld supplies a
 * scene whose kinds are named, so a placed copy can be traced back to its kind. Tests either call
 * CreateObject directly, with a block index or with -1 for a draw from the pool, or call Init
 * first, which fills the pool for the level and lays five copies of block 0. The level and its
 * size have to be set before Init, as BridgeWorld.Init does.
 */
using System.Numerics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;
using static Tolvane.Game.Tests.Bridge.BridgeWorld;

namespace Tolvane.Game.Tests.Bridge;

public class LevelGeneratorTests
{
    /// <summary>
    /// Blocks 22 and 23 each push out the oldest copy, so copies 0 and 1 go and copy 2 becomes the
    /// head of activeBlocks.
    /// </summary>
    [Fact]
    public void The_oldest_copy_goes_once_more_than_max_blocks_exist_so_that_21_stay()
    {
        var b = BridgeWorld.Create(Kind("plain"));
        var placed = new List<Node>();
        for (int i = 0; i < 21; i++)
        {
            b.Gen.CreateObject(0, false);
            placed.Add(b.Gen.lastBlock!);
        }
        Assert.Equal(21, b.Gen.activeBlocks.Count);

        b.Gen.CreateObject(0, false);
        b.Gen.CreateObject(0, false);
        // Lets a frame pass so that the removals are carried out before the nodes are checked.
        b.World.Frames(1);
        Assert.Equal(21, b.Gen.activeBlocks.Count);
        Assert.True(placed[0].IsDestroyed);
        Assert.True(placed[1].IsDestroyed);
        Assert.False(placed[2].IsDestroyed);
        Assert.Same(placed[2], b.Gen.activeBlocks[0]);
        // Counts the live children of the parent too, since a copy dropped from the list but left
        // in the scene would not show in activeBlocks.
        Assert.Equal(21, b.Gen.spawnParent!.Children.Count(c => !c.IsDestroyed));
    }

    [Fact]
    public void Blocks_follow_each_other_along_z_with_their_gaps()
    {
        var first = Kind("first");
        // X is the space before the block and Y the space after it, which is why Y shows up in the
        // position of the next block.
        first.gap = new Vector2(2, 3);
        var b = BridgeWorld.Create(first, Kind("plain"));
        b.Gen.gap = 0.5f;
        b.Gen.CreateObject(0, false);
        b.Gen.CreateObject(1, false);
        float z0 = b.Gen.startPosition.Z;
        // first: 0.5 + 2 + 0.5 after the start; plain: 0.5 + 0 + 0.5 + (1 + 2 * 3) * 0.5 further on.
        Assert.Equal(z0 + 3f, b.Gen.activeBlocks[0].Position.Z, 4);
        Assert.Equal(z0 + 3f + 4.5f, b.Gen.activeBlocks[1].Position.Z, 4);
        // The length runs to the far edge of the last block: 8 in all, half a unit beyond its
        // centre at 7.5.
        Assert.Equal(1 + 2 + 3 + 0.5f + 1 + 0.5f, b.Gen.totalBlocksLength, 4);
    }

    [Fact]
    public void An_init_before_the_first_frame_keeps_its_blocks_where_they_are()
    {
        // Init runs here before anything has started, so the first frame's start-up must not reset
        // the point where the next block goes.
        var b = BridgeWorld.Cold(Kind("plain"));
        b.Init(level: 1);
        b.World.Frames(1);
        b.Gen.CreateObject(0, false);
        var zs = b.Gen.activeBlocks.Select(n => n.Position.Z).ToList();
        Assert.Equal(b.Gen.startPosition.Z + 0.5f, zs[0], 4);
        Assert.Equal(zs.Order(), zs);
        // The order check alone would let two blocks share one position; this one rules that out.
        Assert.Equal(zs.Count, zs.Distinct().Count());
    }

    /// <summary>
    /// Markers stand at whole multiples of ratio times level size. With 0.5 the spacing is 550,
    /// giving a checkpoint at 550 and the end at 1100. With 0.3 it is 330, giving checkpoints at
    /// 330 and 660 and the end at 990, the last multiple that fits, not at 1100.
    /// </summary>
    [Theory]
    [InlineData(0.5f, new[] { 550f }, 1100f)]
    [InlineData(0.3f, new[] { 330f, 660f }, 990f)]
    public void Level_markers_divide_the_level_from_the_ship_start(float ratio, float[] checkpoints, float end)
    {
        var b = BridgeWorld.Create(Kind("plain"));
        b.World.GM.changeColorDistance = ratio;
        // A start away from zero shows that markers are measured from where the ship stands at
        // Init, so 40 is added to each expected position.
        b.Ship.Node.Position = new Vector3(0, 0, 40);
        b.Init(level: 1, levelSize: 1100);
        Assert.Equal(40, b.Gen.levelStartPosition.Z);
        b.World.Run(0.5f);
        var early = b.World.Engine.Scene!.Find("endLevelObject")!;
        Assert.True(early.Position.Z < 40 + end - 1, "markers fly in from the ship");

        // Leaves more time for more checkpoints: 6.7 seconds for one and 7.4 for two.
        b.World.Run(6 + checkpoints.Length * 0.7f);
        var scene = b.World.Engine.Scene!;
        // Sorted by position, so the check does not depend on the order in which the markers were
        // added to the scene.
        var cps = scene.Roots.Where(n => n.Name == "checkPointObject").Select(n => n.Position.Z).Order().ToArray();
        var ends = scene.Roots.Where(n => n.Name == "endLevelObject").ToArray();
        Assert.Equal(checkpoints.Select(z => z + 40), cps.Select(z => MathF.Round(z, 2)));
        Assert.Single(ends);
        Assert.Equal(end + 40, ends[0].Position.Z, 2);
        Assert.Equal(Vector3.One, ends[0].LocalScale);
    }

    [Fact]
    public void The_markers_of_a_level_go_when_the_next_level_starts()
    {
        var b = BridgeWorld.Create(Kind("plain"));
        b.Init(level: 1, levelSize: 100);
        b.World.Run(1f);
        b.Ship.Node.Position = new Vector3(0, 0, 120);
        b.Init(level: 2, levelSize: 100);
        b.World.Run(7f);
        var markers = b.World.Engine.Scene!.Roots.Where(n => n.Name is "checkPointObject" or "endLevelObject" && n.Exists())
            .Select(n => n.Position.Z).Order().ToArray();
        // Level 2 starts at 120 with a size of 100, so its markers belong at 120 + 50 and 120 +
        // 100. Any marker left from level 1 would add a third entry.
        Assert.Equal(new[] { 170f, 220f }, markers.Select(z => MathF.Round(z, 1)));
    }

    [Fact]
    public void The_pool_weighs_blocks_by_chance_and_leaves_out_inactive_and_later_blocks()
    {
        var b = BridgeWorld.Create(Kind("plain", isActive: false), Kind("heavy", chance: 3), Kind("light"),
            Kind("late", afterLevel: 5), Kind("off", isActive: false));
        b.Init(level: 4);
        // A kind is entered in the pool as many times as its chance, so an even draw from the pool
        // gives the weighting.
        Assert.Equal(new[] { "heavy", "heavy", "heavy", "light" }, b.Gen.blocksPool.Select(k => k.name).Order());

        var tally = b.Tally(2000);
        Assert.Equal(new[] { "heavy", "light" }, tally.Keys.Order());
        double ratio = tally["heavy"] / (double)tally["light"];
        // The expected ratio is 3, about 1500 to 500; the range leaves room for random spread.
        Assert.InRange(ratio, 2.5, 3.6);

        // afterLevel counts from that level on: a kind with 5 is missing at level 4 and present at
        // level 5.
        b.Init(level: 5);
        Assert.Contains(b.Gen.blocksPool, k => k.name == "late");
        Assert.DoesNotContain(b.Gen.blocksPool, k => k.name is "off" or "plain");
    }

    [Fact]
    public void Inactive_blocks_are_still_placed_as_block_0_and_as_follow_ups()
    {
        // Only "lead" is active, so a draw from the pool is certain to give it. The 2 in
        // followedBy is an index into the block list, which names "landing".
        var b = BridgeWorld.Create(Kind("plain", isActive: false), Kind("lead", followedBy: 2), Kind("landing", isActive: false));
        b.Init(level: 1);
        Assert.Equal(new[] { "plain", "plain", "plain", "plain", "plain" }, b.Placed());
        b.Gen.CreateObject(-1, false);
        Assert.Equal(new[] { "lead", "landing" }, b.Placed().TakeLast(2));
    }

    [Fact]
    public void A_follow_up_comes_at_once_after_its_block_and_never_brings_its_own()
    {
        // The landing names "lead" as its own follow-up. If that were honoured, the two would go
        // on calling each other; exactly two new blocks per call shows the chain stops after one.
        var b = BridgeWorld.Create(Kind("plain"), Kind("lead", followedBy: 2), Kind("landing", isActive: false, followedBy: 1));
        b.Gen.blocks[0].isActive = false;
        b.Init(level: 1);
        for (int i = 0; i < 10; i++)
        {
            int before = b.Gen.spawnedBlocks;
            b.Gen.CreateObject(-1, false);
            Assert.Equal(before + 2, b.Gen.spawnedBlocks);
            Assert.Equal(new[] { "lead", "landing" }, b.Placed().TakeLast(2));
        }
    }

    [Fact]
    public void Flip_x_mirrors_half_the_placements_and_a_flipped_follow_up_repeats_its_lead()
    {
        // The landing has flipX of its own, so agreement with the lead on X shows that it copies
        // the lead's flip instead of drawing again.
        var b = BridgeWorld.Create(Kind("plain"), Kind("lead", flipX: true, followedBy: 2), Kind("landing", isActive: false, flipX: true, flipZ: true));
        b.Gen.blocks[0].isActive = false;
        b.Init(level: 1);
        int mirrored = 0;
        for (int i = 0; i < 400; i++)
        {
            b.Gen.CreateObject(-1, false);
            var lead = b.Gen.activeBlocks[^2].Find("body")!.LocalScale;
            var landing = b.Gen.activeBlocks[^1].Find("body")!.LocalScale;
            Assert.Equal(1, MathF.Abs(lead.X));
            Assert.Equal(lead.X, landing.X);
            Assert.Equal(1, lead.Z);
            // Unlike the random X flip, the Z flip of the landing must be there at each of the 400
            // placements.
            Assert.Equal(-1, landing.Z);
            if (lead.X < 0) mirrored++;
        }
        // Half of 400 is 200; the margin of 40 is four standard deviations, so chance alone hardly
        // ever fails this.
        Assert.InRange(mirrored, 160, 240);
    }

    [Fact]
    public void The_bridge_keeps_ahead_of_the_ship_with_random_blocks_then_only_block_0_once_the_level_is_complete()
    {
        var b = BridgeWorld.Create(Kind("plain"), Kind("fancy"));
        b.Gen.blocks[0].isActive = false;
        b.Gen.spawnDistance = 10;
        b.Init(level: 1, levelSize: 10000);
        b.World.Frames(1);
        int preSpawned = b.Gen.spawnedBlocks;

        // Claims a huge travelled distance afresh before each frame, so the generator finds the
        // bridge too short each time, whatever the frame itself does to that value.
        void RunAhead(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                b.Ship.distanceTraveled = 1e6f;
                b.World.Frames(1);
            }
        }

        RunAhead(4);
        Assert.Equal(preSpawned + 4, b.Gen.spawnedBlocks);   // one placement per frame
        // Skips the five starting copies of block 0, which Init lays whatever the pool holds.
        Assert.All(b.Placed().Skip(5), k => Assert.Equal("fancy", k));

        b.World.GM.gameState = GameState.LevelComplete;
        RunAhead(6);
        // Six frames make six placements, so the last six copies are those laid after completion.
        // They are block 0 although it is inactive.
        Assert.Equal(new[] { "plain" }, b.Placed().TakeLast(6).Distinct());
    }

    [Fact]
    public void A_level_of_its_own_blocks_uses_them_for_that_level_only()
    {
        var own = Kind("own");
        var b = BridgeWorld.Create((w, s) => w.AddTemplate(s, "Level 2", 2).blocks.Add(own), Kind("plain"), Kind("shared"));
        b.World.LM.level = 2;
        // Must come after the level is set and before Init, because Init works from the resolved
        // parameters of the level.
        b.World.LM.ResolveParameters();
        b.Gen.Init();
        Assert.Equal(new[] { "own" }, b.Gen.blocksPool.Select(k => k.name));
        // The starting five still come from block 0 of the generator's shared list, not from the
        // level's own blocks.
        Assert.Equal(new[] { "plain", "plain", "plain", "plain", "plain" }, b.Placed());

        b.World.LM.level = 3;
        b.World.LM.ResolveParameters();
        b.Gen.Init();
        Assert.Equal(new[] { "plain", "shared" }, b.Gen.blocksPool.Select(k => k.name).Order());
    }

    [Fact]
    public void Snow_layers_stay_only_in_snowy_weather()
    {
        var b = BridgeWorld.Create(Kind("plain"));
        b.Gen.CreateObject(0, false);
        Assert.False(b.Gen.lastBlock!.Find("body/snow")!.ActiveSelf);
        b.World.LM.currentParams.weather = Weather.Snow;
        b.Gen.CreateObject(0, false);
        Assert.True(b.Gen.lastBlock!.Find("body/snow")!.ActiveSelf);
        // The game's templates keep their snow hidden; a snowy level shows it, on reused copies too.
        var template = b.Gen.blocks[0].blockTransform!;
        template.Find("body/snow")!.SetActive(false);
        // With pooling on, a destroyed copy is handed out again, so its snow must be set at each
        // placement and not just when the copy is first made.
        template.PoolCopies = true;
        b.Gen.CreateObject(0, false);
        var first = b.Gen.lastBlock!;
        Assert.True(first.Find("body/snow")!.ActiveSelf);
        b.World.Engine.Scene.Destroy(first);
        b.World.Engine.Run(1);
        b.Gen.CreateObject(0, false);
        // Proves that the copy really was reused; otherwise the snow check below would say nothing
        // about reuse.
        Assert.Same(first, b.Gen.lastBlock);
        Assert.True(first.Find("body/snow")!.ActiveSelf);
    }

    [Theory]
    [InlineData(-1, 0)]   // standing on nothing the bridge knows: from the oldest copy
    [InlineData(3, 3)]
    public void The_height_wave_starts_at_the_block_under_the_ship(int ground, int start)
    {
        var b = BridgeWorld.Create(Kind("plain"));
        for (int i = 0; i < 6; i++) b.Gen.CreateObject(0, false);
        b.Ship.groundObject = ground < 0 ? new Node("stray") : b.Gen.activeBlocks[ground];
        b.Gen.WavePosition();
        // Blocks behind the start stay still, and each one from the start onwards has its tween as
        // soon as the call returns.
        for (int k = 0; k < 6; k++) Assert.Equal(k >= start, b.Gen.activeBlocks[k].IsTweening());
    }

    [Theory]
    [InlineData(false, 0)]   // the block itself is not the parent the colour wave looks for
    [InlineData(true, 3)]
    public void The_colour_wave_starts_at_the_block_whose_body_the_ship_is_on(bool onBody, int start)
    {
        var b = BridgeWorld.Create(Kind("plain"));
        b.World.GM.energyMaterial = new Engine.Rendering.Material(Engine.Mathematics.Color.White);
        for (int i = 0; i < 6; i++) b.Gen.CreateObject(0, false);
        var third = b.Gen.activeBlocks[3];
        b.Ship.groundObject = onBody ? third.Find("body") : third;
        b.Gen.WaveColor();
        var tweens = b.World.Engine.Tweens;
        for (int k = 0; k < 6; k++)
        {
            var r = b.Gen.activeBlocks[k].Find("body")!.GetComponent<Engine.Rendering.MeshRenderer>()!;
            // The colour tween runs on the renderer's own material, not on the node, so a block in
            // the wave must have a material of its own.
            Assert.Equal(k >= start, r.HasOwnMaterial && tweens.IsTweening(r.Material));
        }
    }
}
