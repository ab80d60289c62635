/*
 * Checks how a level gets its parameters, how it completes and how the bridge is kept up ahead of
 * the ship. StartAt builds a world with optional templates, sets the level number and calls
 * LevelStart, which works out currentParams; tests then read that record or carry on with
 * LevelComplete, BossDefeated and NextLevel. A template may cover a range of levels or belong to a
 * single one, and the order in which templates are added decides which of them apply.
 */
using System.Numerics;
using Tolvane.Engine.Scenes;
using Tolvane.Game.Tests.Fixtures;

namespace Tolvane.Game.Tests.Level;

public class LevelManagerTests
{
    /// <summary>
    /// The level number must be set before LevelStart, which chooses the parameters from it.
    /// Templates are added while the scene is being built, ahead of the two frames run here.
    /// </summary>
    private static SpineWorld StartAt(int level, Action<SpineWorld, Scene>? templates = null)
    {
        var w = SpineWorld.Create(templates);
        w.Frames(2);
        w.LM.level = level;
        w.LM.LevelStart();
        return w;
    }

    /// <summary>
    /// The rows fit size = 1000 + 100 x level and speed = 8 + 0.1 x level: level 10 gives 2000 and
    /// 9.
    /// </summary>
    [Theory]
    [InlineData(1, 1100f, 8.1f)]
    [InlineData(10, 2000f, 9f)]
    [InlineData(100, 11000f, 18f)]
    public void Without_templates_the_formulas_give_size_and_speed(int level, float size, float speed)
    {
        var w = StartAt(level);
        Assert.Equal(size, w.LM.levelSize, 2);
        Assert.Equal(speed, w.GM.player!.moveSpeed, 3);
        Assert.Equal(Vector3.One, w.GM.LG!.blockScaleModifier);
        // Integer division keeps ten levels to a world: level 10 gives 9 / 10 + 1 = 1 and level
        // 100 gives 99 / 10 + 1 = 10.
        Assert.Equal((level - 1) / 10 + 1, w.LM.world);
        Assert.Equal(Weather.None, w.LM.currentParams.weather);
    }

    [Fact]
    public void A_persistent_template_covers_its_range_and_is_the_own_record_of_its_first_level()
    {
        Node? bg = null;
        void Templates(SpineWorld w, Scene s)
        {
            bg = s.CreateNode("bg world");
            var p = w.AddTemplate(s, "World 1", 3, 7);
            p.weather = Weather.Rain;
            p.blockScale = new Vector3(2, 1, 1);
            p.colorSets.Add(new ColorSet());
            p.shuffleColorSets = false;
            p.levelSize = 500;
            p.background = bg;
        }
        // Level 3 opens the range, so the template also acts as that level's own record and its
        // size of 500 counts.
        var at3 = StartAt(3, Templates);
        Assert.Equal("World 1", at3.LM.currentParams.name);
        Assert.True(at3.LM.overrideActive);
        Assert.Equal(500f, at3.LM.levelSize);                      // own record: every field

        var at7 = StartAt(7, Templates);
        Assert.Same(at7.LM.persistentParams, at7.LM.levelParameters[0]);
        Assert.Equal(Weather.Rain, at7.LM.currentParams.weather); // inherited
        Assert.Equal(new Vector3(2, 1, 1), at7.GM.LG!.blockScaleModifier);
        Assert.False(at7.LM.currentParams.shuffleColorSets);       // the persistent flag comes with the sets
        Assert.Single(at7.GM.colorSets);
        // Inside the range but past its first level, the size falls back to the formula: 1000 + 7
        // x 100 = 1700.
        Assert.Equal(1700f, at7.LM.levelSize);                     // size is not inherited

        // One level past the end of the range, nothing is inherited any more.
        var at8 = StartAt(8, Templates);
        Assert.Equal(Weather.None, at8.LM.currentParams.weather);
    }

    [Fact]
    public void The_first_own_record_wins_and_later_records_are_not_looked_at()
    {
        // At level 5 the search takes "early range", then stops at "own". "late range" also covers
        // 5 but comes after it, so it cannot replace the early one.
        void Templates(SpineWorld w, Scene s)
        {
            w.AddTemplate(s, "early range", 1, 10).weather = Weather.Snow;
            w.AddTemplate(s, "own", 5).weather = Weather.None;
            w.AddTemplate(s, "second own", 5).levelSize = 1;
            w.AddTemplate(s, "late range", 4, 6).weather = Weather.Ash;
        }
        var w = StartAt(5, Templates);
        Assert.Equal("own", w.LM.currentParams.name);
        Assert.Equal("early range", w.LM.persistentParams.name);
        // The own record leaves its weather at None, which means not set, so Snow comes through
        // from the range.
        Assert.Equal(Weather.Snow, w.LM.currentParams.weather);

        // Level 6 has no own record to stop the search, so both ranges are reached.
        var w6 = StartAt(6, Templates);
        Assert.Equal("late range", w6.LM.persistentParams.name);   // overlapping ranges: the last wins
        Assert.False(w6.LM.overrideActive);
    }

    [Fact]
    public void Clear_weather_counts_as_set()
    {
        var w = StartAt(2, (w, s) =>
        {
            w.AddTemplate(s, "range", 1, 9).weather = Weather.Storm;
            // None would let the Storm of the range through; Clear is a choice of its own and
            // keeps it out.
            w.AddTemplate(s, "own", 2).weather = Weather.Clear;
        });
        Assert.Equal(Weather.Clear, w.LM.currentParams.weather);
    }

    /// <summary>
    /// Level 9 ends a stage and level 10 a world, hence the two texts. Completing level 100 puts
    /// the unlocked count back to 0.
    /// </summary>
    [Theory]
    [InlineData(9, "STAGE COMPLETE", 9)]
    [InlineData(10, "WORLD 1\n COMPLETE", 10)]
    [InlineData(100, "WORLD 10\n COMPLETE", 0)]
    public void Completion_text_and_unlocked_levels(int level, string text, int unlocked)
    {
        var w = StartAt(level);
        w.LM.LevelComplete();
        Assert.Equal(text, w.UI.LastPopup);
        Assert.Equal(unlocked, w.LM.levelsUnlocked);
        // The default of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(unlocked, w.Engine.Prefs.GetInt("levelsUnlocked", -1));
    }

    [Fact]
    public void Endless_never_changes_the_unlocked_levels_and_goes_on_by_itself()
    {
        var w = SpineWorld.Create();
        w.Frames(2);
        w.GM.StartEndless();
        w.LM.LevelStart();
        Assert.Equal("GO!", w.UI.LastPopup);
        w.LM.LevelComplete();
        Assert.Equal(0, w.LM.levelsUnlocked);
        Assert.False(w.Engine.Prefs.HasKey("levelsUnlocked"));
        // Nobody calls NextLevel here; within 5.1 s the endless mode has moved on to level 2 and
        // is ready again.
        w.Run(5.1f);
        Assert.Equal(2, w.LM.level);
        Assert.Equal(GameState.Ready, w.GM.gameState);
    }

    [Fact]
    public void Boss_level_places_the_boss_first_and_completes_on_its_defeat()
    {
        var boss = new Node("Boss");
        var w = StartAt(10, (w, s) =>
        {
            var p = w.AddTemplate(s, "boss level", 10);
            p.boss = true;
            p.bossObject = boss;
        });
        // On a boss level the first completion only brings in a clone of the boss and leaves the
        // game Ready. BossDefeated then completes the level and clears the boss flag.
        w.LM.LevelComplete();
        Assert.Equal(GameState.Ready, w.GM.gameState);
        Assert.NotNull(w.Engine.Scene.Find("Boss(Clone)"));
        w.LM.BossDefeated();
        Assert.Equal(GameState.LevelComplete, w.GM.gameState);
        Assert.False(w.LM.currentParams.boss);
    }

    [Fact]
    public void Level_starts_and_a_boss_defeat_leave_the_templates_as_they_were()
    {
        var boss = new Node("Boss");
        var w = StartAt(3, (w, s) =>
        {
            var range = w.AddTemplate(s, "range", 1, 9);
            range.weather = Weather.Rain;
            range.colorSets.Add(new ColorSet());
            range.shuffleColorSets = false;
            range.background = s.CreateNode("bg range");
            range.blockScale = new Vector3(2, 1, 1);
            range.enemies.Add(new SpawnObject());
            w.AddTemplate(s, "own", 3);
            var bossLevel = w.AddTemplate(s, "boss level", 5);
            bossLevel.boss = true;
            bossLevel.bossObject = boss;
        });
        // Flattens a record to text so that later changes to its values show up. Comparing
        // references would miss a template altered in place.
        static string Read(LevelParameters p) =>
            $"{p.name} {p.weather} {p.background?.Name} {p.colorSets.Count} {p.shuffleColorSets} {p.blockScale} {p.enemies.Count} {p.boss}";
        string[] before = ["range Rain bg range 1 False <2, 1, 1> 1 False", "own None  0 True <0, 0, 0> 0 False", "boss level None  0 True <0, 0, 0> 0 True"];
        Assert.Equal(before, w.LM.levelParameters.Select(Read));
        // Weather, background, shuffle flag, block scale and the enemy come from the range, while
        // the record's own colour set count stays at 0.
        Assert.Equal("own Rain bg range 0 False <2, 1, 1> 1 False", Read(w.LM.currentParams)); // filled in on the level's copy

        w.LM.level = 5;
        w.LM.LevelStart();
        w.LM.LevelComplete();
        w.LM.BossDefeated();
        Assert.False(w.LM.currentParams.boss);
        Assert.Equal(before, w.LM.levelParameters.Select(Read));

        // The boss level played again in the same scene asks for its boss again.
        w.LM.LevelStart();
        // The defeat cleared the flag on the level's copy only, so a new start reads it from the
        // template again.
        Assert.True(w.LM.currentParams.boss);
        Assert.NotSame(w.LM.levelParameters[2], w.LM.currentParams);
    }

    [Fact]
    public void Next_level_after_the_last_ends_the_game()
    {
        var w = StartAt(100);
        w.LM.LevelComplete();
        w.LM.NextLevel();
        // Level 100 is the last, so the number stays where it is.
        Assert.Equal(100, w.LM.level);
    }

    [Fact]
    public void The_bridge_reaches_ahead_and_keeps_at_most_max_blocks_plus_one()
    {
        var w = StartAt(1);
        var gen = w.GM.LG!;
        var ship = w.GM.player!;
        // 40 steps of 20 units make 800, which stays short of the 1100 units of level 1.
        for (int i = 0; i < 40; i++)
        {
            ship.Node.Position += new Vector3(0, 0, 20);
            // Moving the node by hand bypasses the ship's own movement, so the distance has to be
            // brought into line before the frame runs.
            ship.distanceTraveled = ship.Node.Position.Z - ship.startPos.Z;
            w.Frames(1);
        }
        Assert.InRange(gen.activeBlocks.Count, gen.maxBlocks, gen.maxBlocks + 1);
        float end = gen.startPosition.Z + gen.totalBlocksLength;
        // The allowance covers one jump of 20 units, made just before the frame, plus a little for
        // rounding.
        Assert.True(end >= ship.Node.Position.Z + gen.spawnDistance - 20.01f, $"bridge ends at {end}, ship at {ship.Node.Position.Z}");
        // Blocks dropped from the list must also leave the scene, or the roots would outnumber the
        // active ones.
        Assert.Equal(gen.activeBlocks.Count, w.Engine.Scene.Roots.Count(n => n.Name == "Block Plain(Clone)"));
    }
}
