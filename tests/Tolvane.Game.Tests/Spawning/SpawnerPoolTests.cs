/*
 * Checks how Init turns a spawner's kinds and spacing fields into its pool and current spacing,
 * and how SpawnObject then walks that pool. Each test makes a SpawnerRig, sets the level, kinds
 * and fields, calls Init by hand and reads the spawner's public state. The order matters: Init
 * derives its results from what is set at that moment, so a later change shows only after another
 * Init. The last test skips Init and writes the current spacing directly, to try
 * ChangeSpawnDistance alone.
 */
using System.Numerics;

namespace Tolvane.Game.Tests.Spawning;

public class SpawnerPoolTests
{
    [Fact]
    public void The_walk_starts_at_the_second_entry_of_the_shuffled_pool_and_cycles()
    {
        var rig = SpawnerRig.Create();
        rig.Kind("A");
        rig.Kind("B");
        rig.Kind("C");
        rig.Spawner.Init();
        // The order is random, so the expected names are read from the pool after Init instead of
        // being written down.
        var pool = rig.Spawner.spawnObjectsPool.Select(k => k.name).ToList();
        Assert.Equal(3, pool.Count);
        // The index starts at 0 and is moved before it is used, so five spawns over three entries
        // take 1, 2, 0, 1, 2.
        var taken = Enumerable.Range(0, 5).Select(_ => rig.SpawnOnce("A", "B", "C")).ToList();
        Assert.Equal(new[] { pool[1], pool[2], pool[0], pool[1], pool[2] }, taken);

        // Init restarts the walk.
        rig.Spawner.Init();
        Assert.Equal(0, rig.Spawner.spawnIndex);
    }

    [Fact]
    public void A_pool_of_one_kind_uses_it_every_time_and_weights_repeat_entries()
    {
        var rig = SpawnerRig.Create();
        rig.Kind("A");
        rig.Spawner.Init();
        for (int i = 0; i < 4; i++) Assert.Equal("A", rig.SpawnOnce("A"));

        var weighted = SpawnerRig.Create();
        // Here chance is a number of pool entries: 3 puts A in three times and 0 leaves B out,
        // which makes 3 in all.
        weighted.Kind("A", k => k.chance = 3);
        weighted.Kind("B", k => k.chance = 0);
        weighted.Spawner.Init();
        Assert.Equal(3, weighted.Spawner.spawnObjectsPool.Count);
        Assert.All(weighted.Spawner.spawnObjectsPool, k => Assert.Equal("A", k.name));
    }

    [Theory]
    [InlineData(2, 3, 5, false)]
    [InlineData(3, 3, 5, true)]
    [InlineData(5, 3, 5, true)]
    [InlineData(6, 3, 5, false)]
    [InlineData(1, 0, 999, true)]
    [InlineData(100, 0, 999, true)]
    public void Level_range_is_inclusive_at_both_ends(int level, float first, float last, bool inPool)
    {
        var rig = SpawnerRig.Create(level: level);
        rig.Kind("A", k => k.levelRange = new Vector2(first, last));
        rig.Spawner.Init();
        Assert.Equal(inPool, rig.Spawner.spawnObjectsPool.Count == 1);
    }

    [Fact]
    public void An_empty_pool_removes_the_spawner_when_a_spawn_is_due()
    {
        var rig = SpawnerRig.Create();
        // The rig's level is 1, outside 5 to 6, so Init leaves the pool empty.
        rig.Kind("A", k => k.levelRange = new Vector2(5, 6));
        rig.Spawner.Init();
        rig.Spawner.SpawnObject();
        rig.World.Frames(1);
        Assert.True(rig.Spawner.Node.IsDestroyed);
    }

    [Fact]
    public void Only_the_enemy_spawner_takes_the_levels_enemies_and_spacing_and_the_difficulty()
    {
        // The game's static names speak of the world used last: each rig is prepared in one go.
        static SpawnerRig Prepared(string name)
        {
            var rig = SpawnerRig.Create(name);
            rig.Kind("own");
            rig.Spawner.spawnDistanceStart = 10;
            rig.Spawner.spawnDistanceRandom = 8;
            rig.World.LM.currentParams.enemies.Add(new SpawnObject { name = "level", objectTransform = SpawnerRig.Template("level") });
            rig.World.GM.difficultyModifier = 2;
            rig.Spawner.Init();
            return rig;
        }
        var other = Prepared("Pickup Spawner");
        // The level's enemy is in the parameters here too, but only a spawner on the enemy node
        // swaps its own kinds for it.
        Assert.Equal("own", Assert.Single(other.Spawner.currentSpawnObjects).name);
        Assert.Equal(new Vector2(10, 8), other.Spawner.currentSpawnDistance);

        var enemy = Prepared(SpawnerRig.EnemySpawner);
        Assert.Equal("level", Assert.Single(enemy.Spawner.currentSpawnObjects).name);
        Assert.Equal(new Vector2(10, 4), enemy.Spawner.currentSpawnDistance);   // only the random part halves

        // Once the level has its own spacing, it replaces the spawner's 10 and 8; difficulty 2
        // then halves the random 6 to 3.
        enemy.World.LM.currentParams.spawnDistance = 20;
        enemy.World.LM.currentParams.spawnDistanceRandom = 6;
        enemy.Spawner.Init();
        Assert.Equal(new Vector2(20, 3), enemy.Spawner.currentSpawnDistance);

        enemy.Spawner.affectedByDifficulty = false;
        enemy.Spawner.Init();
        Assert.Equal(new Vector2(20, 6), enemy.Spawner.currentSpawnDistance);
    }

    [Fact]
    public void Base_spacing_grows_with_the_level_and_is_reset_at_every_init()
    {
        var rig = SpawnerRig.Create(level: 4);
        rig.Kind("A");
        rig.Spawner.spawnDistanceStart = 10;
        rig.Spawner.fallOffPerLevel = 0.5f;
        rig.Spawner.Init();
        // 10 + 4 levels x 0.5 = 12.
        Assert.Equal(12f, rig.Spawner.currentSpawnDistance.X, 4);
        // Lowers the current base to 11, so the second Init must start again from the configured
        // 10 to reach 12.
        rig.Spawner.ChangeSpawnDistance(-1, 0);
        rig.Spawner.Init();
        Assert.Equal(12f, rig.Spawner.currentSpawnDistance.X, 4);
    }

    [Theory]
    [InlineData(10f, 0f, -0.05f, 0f, 9.95f, 0f)]
    [InlineData(1.04f, 0f, -0.05f, 0f, 1.04f, 0f)]
    [InlineData(5f, 3f, 0f, -1f, 5f, 2f)]
    [InlineData(5f, 1.5f, 0f, -1f, 5f, 1.5f)]
    public void Spacing_tightens_but_never_to_one_or_below(float x, float y, float amount, float amountRandom, float ex, float ey)
    {
        var rig = SpawnerRig.Create();
        rig.Spawner.currentSpawnDistance = new Vector2(x, y);
        // A change that would land at 1 or below is refused, not clamped: 1.04 - 0.05 = 0.99
        // leaves 1.04. Base and random part are judged apart, as a random part of 0 does not stop
        // 10 from going to 9.95.
        rig.Spawner.ChangeSpawnDistance(amount, amountRandom);
        Assert.Equal(ex, rig.Spawner.currentSpawnDistance.X, 4);
        Assert.Equal(ey, rig.Spawner.currentSpawnDistance.Y, 4);
    }
}
