/*
 * Builds the real game scene in a headless run and checks the enemy content it produces, so a kind
 * that lacks a node, layer or component fails here and not in play. Load starts an engine, runs
 * one frame and hands back the spawner, whose spawnObjects the first two tests walk through. The
 * third test discards that spawner and reads the static LevelManager.LM, which is there only once
 * the scene has been loaded, so its Load call must come first.
 */
using System.Numerics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game.Tests.Enemies;

public class EnemyContentTests
{
    /// <summary>
    /// Uses a fresh data folder and a fixed seed, so that saved data or chance from another run
    /// cannot change the outcome. The single frame gives the scene's components the chance to start
    /// before the spawner is looked up by its path.
    /// </summary>
    private static Spawner Load()
    {
        Log.ConsoleLevel = LogLevel.None;
        var dir = TestFolders.New();
        var engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 5, DataDirectory = dir });
        engine.LoadScene("Game", GameScene.Build);
        engine.Run(1);
        return engine.Scene.Find("Game Logic/Enemy Spawner")!.GetComponent<Spawner>()!;
    }

    [Fact]
    public void Every_kind_is_a_tagged_target_with_a_body_armor_and_debris_and_every_shooter_has_guns_and_shots_that_go_away()
    {
        var spawner = Load();
        Assert.True(spawner.spawnObjects.Count >= 8);
        foreach (var kind in spawner.spawnObjects)
        {
            var t = kind.objectTransform!;
            string who = t.Name;
            Assert.Equal((EnemyContent.Tag, 10), (t.Tag, t.Layer));
            var b = t.GetComponent<Breakable>();
            Assert.NotNull(b);
            var body = t.Find("body")!;
            Assert.Equal(10, body.Layer);
            Assert.False(body.GetComponent<Collider>()!.IsTrigger, who);
            Assert.NotNull(body.GetComponent<MeshRenderer>());
            Assert.NotNull(body.Find("armor")?.GetComponent<MeshRenderer>());
            Assert.NotNull(t.GetComponent<Rigidbody>());
            Assert.NotNull(b!.breakFX?.Find("pieces/flash")?.GetComponent<ParticleSystem>());

            // Kinds without an Enemy component are held only to the checks above. The sensor is
            // required of each Enemy, guns and shots only of those that shoot.
            if (t.GetComponent<Enemy>() is not { } e) continue;
            var sensor = t.Find("sensor")!.GetComponent<SphereCollider>()!;
            Assert.True(sensor.IsTrigger && sensor.Node.Layer == EnemyContent.SensorLayer, who);
            if (!e.shooter) continue;
            Assert.NotEmpty(body.Find("guns")!.Children);
            var shot = e.bullet!;
            Assert.Contains("Bullet-Enemy", shot.Name);
            Assert.Equal(11, shot.Layer);
            Assert.NotNull(shot.GetComponent<Bullet>());
            Assert.NotNull(shot.GetComponent<TimedObjectDestroy>());
            Assert.NotNull(shot.GetComponent<DestroyOffscreen>());
            Assert.NotNull(e.chargeFX);
            Assert.NotNull(e.fireSound);
        }
    }

    [Fact]
    public void The_kinds_use_the_movement_fields_they_are_there_for()
    {
        var kinds = Load().spawnObjects.Select(k => k.objectTransform!).ToList();
        var enemies = kinds.Select(k => k.GetComponent<Enemy>()).OfType<Enemy>().ToList();
        Assert.Contains(enemies, e => e.shooter && e.lockTarget);
        Assert.Contains(enemies, e => e.move != Vector3.Zero && !e.flying);
        Assert.Contains(enemies, e => e.flying && e.flyFlactuation != Vector2.Zero);
        // The two follow speeds select among three ways of following, one per assertion: a
        // non-zero followSpeedMulti keeps pace with the target, a zero one with a followSpeed
        // closes in on it, and both at zero pins the enemy in place.
        Assert.Contains(enemies, e => e.followTarget && e.followSpeedMulti != 0);
        Assert.Contains(enemies, e => e.followTarget && e.followSpeedMulti == 0 && e.followSpeed != 0);
        Assert.Contains(enemies, e => e.followTarget && e.followSpeedMulti == 0 && e.followSpeed == 0);
        Assert.Contains(enemies, e => e.rotateWithMove);
        Assert.Contains(enemies, e => e.scaleWidthBridge);
        Assert.Contains(enemies, e => e.bullet?.GetComponent<HomingMissile>() is { targetLayer: 9 });
        Assert.Contains(kinds, k => k.GetComponent<EnemyTree>() != null);
        Assert.Contains(kinds, k => k.GetComponent<Breakable>()!.spawnTransformOnDeath?.Name == "coin");
        Assert.Contains(Load().spawnObjects, k => k.followGroup && k.spawnAmount > 1);
    }

    [Fact]
    public void Early_worlds_stand_and_sway_and_later_ones_bring_missiles_walls_and_formations()
    {
        Load();
        var lm = LevelManager.LM!;
        List<string> KindsOf(int level)
        {
            // ResolveParameters works from the level just set, so the assignment has to come
            // first. A level whose own enemy list is empty falls back to the persistent list, and
            // the names are copied out so that a later call cannot change an earlier result.
            lm.level = level;
            lm.ResolveParameters();
            var list = lm.currentParams.enemies.Count > 0 ? lm.currentParams.enemies : lm.persistentParams.enemies;
            return list.Select(k => k.name).ToList();
        }
        var first = KindsOf(1);
        Assert.Contains("turret", first);
        Assert.DoesNotContain("launcher", first);
        Assert.DoesNotContain("wall", first);
        var late = KindsOf(81);
        Assert.Contains("launcher", late);
        Assert.Contains("wall", late);
        Assert.Contains("swarm", late);
        // Names are counted once each, so a list that merely repeats the same kinds would not pass
        // as more variety.
        Assert.True(KindsOf(91).Distinct().Count() > first.Distinct().Count());
    }
}
