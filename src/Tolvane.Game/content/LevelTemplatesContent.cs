using System.Numerics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// The level templates of the hundred levels: one persistent record per world of ten levels, then
/// the levels that stand out (faster, longer, blocks of their own, and each world's boss). The
/// persistent records come first: the level manager stops at a level's own record.
/// </summary>
public static class LevelTemplatesContent
{
    public const int LevelsPerWorld = 10, Worlds = 10;

    /// <summary>
    /// One world: its name, weather, background, two default sets mixed in, bridge scale, spawn
    /// spacing (and its random part) and its enemy kinds (indices into the enemy kinds; repeats weigh more):
    /// early worlds stand and sway, later ones fly, chase, fire missiles, wall the bridge off.
    /// </summary>
    private readonly record struct World(string Name, Weather Weather, int Background, int[] Defaults, Vector3 Scale,
        float Spacing, float SpacingRandom, int[] Enemies);

    private static readonly World[] All =
    [
        new("Neon City", Weather.Clear, 0, [0, 9], new(1f, 1f, 1f), 70, 25, [EnemyContent.Turret, EnemyContent.Slider, EnemyContent.Pod, EnemyContent.Pod, EnemyContent.Turret]),
        new("Rain Grid", Weather.Rain, 1, [3, 8], new(1f, 1f, 1.1f), 62, 22, [EnemyContent.Turret, EnemyContent.Slider, EnemyContent.Roller, EnemyContent.Pod, EnemyContent.Spire]),
        new("Frost Line", Weather.Snow, 2, [5, 3], new(0.95f, 1f, 1.1f), 56, 20, [EnemyContent.Turret, EnemyContent.Slider, EnemyContent.Roller, EnemyContent.Drone, EnemyContent.Pod, EnemyContent.Spire]),
        new("Ash Fields", Weather.Ash, 3, [4, 1], new(1f, 1f, 1f), 50, 18, [EnemyContent.Drone, EnemyContent.Turret, EnemyContent.Roller, EnemyContent.Mortar, EnemyContent.Spire, EnemyContent.Pod, EnemyContent.Swarm]),
        new("Deep Current", Weather.Water, 1, [8, 2], new(0.95f, 1f, 1.15f), 46, 16, [EnemyContent.Drone, EnemyContent.Drone, EnemyContent.Swarm, EnemyContent.Launcher, EnemyContent.Chaser, EnemyContent.Turret, EnemyContent.Pod, EnemyContent.Mortar]),
        new("Storm Spire", Weather.Storm, 0, [9, 6], new(1.05f, 1f, 1f), 42, 14, [EnemyContent.Drone, EnemyContent.Swarm, EnemyContent.Launcher, EnemyContent.Wall, EnemyContent.Chaser, EnemyContent.Spire, EnemyContent.Escort, EnemyContent.Pod]),
        new("Glacier", Weather.Snow, 3, [5, 0], new(0.9f, 1f, 1.1f), 38, 12, [EnemyContent.Swarm, EnemyContent.Launcher, EnemyContent.Wall, EnemyContent.Escort, EnemyContent.Mortar, EnemyContent.Roller, EnemyContent.Spire, EnemyContent.Pod]),
        new("Foundry", Weather.Ash, 2, [7, 4], new(0.95f, 1f, 1.2f), 34, 10, [EnemyContent.Launcher, EnemyContent.Wall, EnemyContent.Swarm, EnemyContent.Escort, EnemyContent.Sentinel, EnemyContent.Mortar, EnemyContent.Chaser, EnemyContent.Pod]),
        new("Acid Rain", Weather.Rain, 1, [2, 6], new(0.9f, 1f, 1.15f), 30, 9, [EnemyContent.Launcher, EnemyContent.Launcher, EnemyContent.Swarm, EnemyContent.Wall, EnemyContent.Sentinel, EnemyContent.Escort, EnemyContent.Chaser, EnemyContent.Drone, EnemyContent.Pod]),
        new("The Core", Weather.Storm, 3, [1, 9], new(0.88f, 1f, 1.2f), 26, 8, [EnemyContent.Launcher, EnemyContent.Swarm, EnemyContent.Swarm, EnemyContent.Wall, EnemyContent.Sentinel, EnemyContent.Escort, EnemyContent.Chaser, EnemyContent.Mortar, EnemyContent.Drone, EnemyContent.Pod]),
    ];

    public static void Build(Scene scene, Node parent, IReadOnlyList<Node> backgrounds, List<Block> blocks, SpawnObject[] enemyKinds)
    {
        for (int w = 0; w < All.Length; w++)
        {
            var world = All[w];
            int first = w * LevelsPerWorld + 1, last = first + LevelsPerWorld - 1;
            var t = scene.CreateNode($"World {w + 1} Levels {first}-{last}", parent).AddComponent<LevelTemplate>();
            var p = t.levelParameters;
            p.level = first;
            p.range = last;
            p.weather = world.Weather;
            p.background = backgrounds[world.Background % backgrounds.Count];
            p.colorSets.AddRange(WorldColorSets.For(w + 1));
            foreach (int i in world.Defaults) p.colorSets.Add(NeonColorSets.Get(i));
            p.blockScale = world.Scale;
            p.spawnDistance = world.Spacing;
            p.spawnDistanceRandom = world.SpacingRandom;
            foreach (int k in world.Enemies) p.enemies.Add(enemyKinds[k]);
            t.Description = $"World {w + 1}, {world.Name}: {world.Weather.ToString().ToLowerInvariant()} weather";
        }

        for (int w = 0; w < All.Length; w++)
        {
            int first = w * LevelsPerWorld + 1;
            // Midway: a quick level.
            Own(scene, parent, first + 4, "fast", p => p.playerMoveSpeed = 11f + w * 0.9f);
            // Late in the world: a long run on the world's signature blocks.
            Own(scene, parent, first + 7, "long", p =>
            {
                p.levelSize = (1000 + 100 * (first + 7)) * 1.4f;
                foreach (int b in Signature(w)) p.blocks.Add(blocks[b]);
            });
            // The last level ends with the world's boss (the boss itself comes with its own template).
            Own(scene, parent, first + 9, "boss", p =>
            {
                p.boss = true;
                p.spawnDistance = All[w].Spacing * 0.8f;
                p.spawnDistanceRandom = All[w].SpacingRandom;
            });
        }
        // Storms close in: the last storm world's boss is fought in a thick fog.
        parent.Find("Level 100 boss")!.GetComponent<LevelTemplate>()!.levelParameters.fogRange = new Vector2(10, 90);
        parent.Find("Level 60 boss")!.GetComponent<LevelTemplate>()!.levelParameters.fogRange = new Vector2(12, 110);
    }

    /// <summary>Each world's own mix of blocks for its long level: plain to rest on, then what the world is about.</summary>
    private static int[] Signature(int world) => world switch
    {
        0 => [BlockContent.Plain, BlockContent.Wide, BlockContent.Crates, BlockContent.Ramp],
        1 => [BlockContent.Plain, BlockContent.Narrow, BlockContent.Holes, BlockContent.Crates],
        2 => [BlockContent.Plain, BlockContent.Split, BlockContent.Slow, BlockContent.Ramp],
        3 => [BlockContent.Plain, BlockContent.Damage, BlockContent.Crates, BlockContent.Holes],
        4 => [BlockContent.Plain, BlockContent.Shift, BlockContent.Ramp, BlockContent.Split],
        5 => [BlockContent.Plain, BlockContent.Funnel, BlockContent.Damage, BlockContent.Ramp],
        6 => [BlockContent.Plain, BlockContent.Narrow, BlockContent.Slow, BlockContent.Funnel],
        7 => [BlockContent.Plain, BlockContent.Stones, BlockContent.Crates, BlockContent.Shift],
        8 => [BlockContent.Plain, BlockContent.Tightrope, BlockContent.Holes, BlockContent.Damage],
        _ => [BlockContent.Plain, BlockContent.Tightrope, BlockContent.Stones, BlockContent.Ramp, BlockContent.Split],
    };

    private static void Own(Scene scene, Node parent, int level, string kind, Action<LevelParameters> set)
    {
        var t = scene.CreateNode($"Level {level} {kind}", parent).AddComponent<LevelTemplate>();
        t.levelParameters.level = level;
        set(t.levelParameters);
        t.Description = $"Level {level}: {kind}";
    }
}
