/*
 * Checks when a spawner acts: its distance schedule, its chance of placing nothing, the cut-off
 * before the level's end, and how it follows the ship, stops or removes itself. Some tests put the
 * ship's distanceTraveled on nextSpawnAt and run a frame, so the spawner's own update finds the
 * spawn due. Others call SpawnObject directly, which leaves the schedule out of the test. Spawners
 * that act on start are built in the scene by hand, with their fields set before the first frame.
 */
using System.Numerics;

namespace Tolvane.Game.Tests.Spawning;

public class SpawnerScheduleTests
{
    [Fact]
    public void A_due_spawn_advances_the_schedule_by_the_base_and_a_whole_random_extra()
    {
        var rig = SpawnerRig.Create();
        rig.Kind("A");
        rig.Spawner.spawnDistanceStart = 10;
        rig.Spawner.spawnDistanceRandom = 4;
        rig.Spawner.Init();
        Assert.Equal(10f, rig.Spawner.nextSpawnAt);
        for (int i = 0; i < 20; i++)
        {
            // With the ship exactly on the due distance, one frame makes one spawn, and the next
            // step can be measured from there.
            rig.Ship.distanceTraveled = rig.Spawner.nextSpawnAt;
            float at = rig.Ship.distanceTraveled;
            rig.World.Frames(1);
            float step = rig.Spawner.nextSpawnAt - at;
            Assert.InRange(step, 10f, 14f);
            // Rounding must change nothing, so the extra is one of 0, 1, 2, 3 or 4.
            Assert.Equal(MathF.Round(step), step);
        }
        Assert.Equal(20, rig.Copies("A").Count);
    }

    [Fact]
    public void Half_the_due_spawns_place_nothing_at_chance_one_half_and_the_schedule_moves_on()
    {
        var rig = SpawnerRig.Create();
        rig.Kind("A");
        rig.Spawner.spawnChance = 0.5f;
        rig.Spawner.Init();
        const int due = 400;
        for (int i = 0; i < due; i++)
        {
            float before = rig.Spawner.nextSpawnAt;
            rig.Ship.distanceTraveled = before;
            rig.World.Frames(1);
            // The schedule must advance even when the chance fails, or the same spawn would stay
            // due.
            Assert.True(rig.Spawner.nextSpawnAt > before);
        }
        // 400 tries at one half give 200 on average with a standard deviation of 10, so the bounds
        // lie five deviations out.
        Assert.InRange(rig.Copies("A").Count, 150, 250);
    }

    [Fact]
    public void Nothing_is_attempted_past_the_levels_end_less_the_look_ahead()
    {
        var rig = SpawnerRig.Create();
        rig.Kind("A");
        rig.World.LM.levelSize = 1100;
        rig.Spawner.playerDistance = new Vector3(0, 0, 40);
        rig.Spawner.Init();
        // 1100 - 40 = 1060 is the last distance that still spawns; 1060.5 adds no second copy.
        rig.Spawner.nextSpawnAt = 1060;
        rig.Spawner.SpawnObject();
        Assert.Single(rig.Copies("A"));
        rig.Spawner.nextSpawnAt = 1060.5f;
        rig.Spawner.SpawnObject();
        Assert.Single(rig.Copies("A"));
    }

    [Fact]
    public void The_spawner_rides_ahead_of_the_ship_unless_fixed()
    {
        var rig = SpawnerRig.Create();
        rig.Spawner.fixedPosition = false;
        rig.Spawner.playerDistance = new Vector3(0, 0, 40);
        rig.Spawner.Node.Position = new Vector3(3, 2, 0);
        rig.Ship.Node.Position = new Vector3(1, 0, 100);
        rig.World.Frames(1);
        var p = rig.Spawner.Node.Position;
        Assert.Equal(3f, p.X);
        Assert.Equal(2f, p.Y);
        // Only z follows the ship; x and y keep the spawner's own 3 and 2. The ship's z is read
        // after the frame, which may have moved it.
        Assert.Equal(rig.Ship.Node.Position.Z + 40, p.Z, 3);
    }

    [Fact]
    public void Stop_ends_spawning_and_removes_the_tagged_objects_two_seconds_later()
    {
        var rig = SpawnerRig.Create();
        var kind = rig.Kind("A");
        // The tag is put on the template, and the copy has to carry it for the clean-up to find
        // it.
        kind.objectTransform!.Tag = "Spawned";
        rig.Spawner.tagObjects = "Spawned";
        rig.Spawner.Init();
        rig.Spawner.SpawnObject();
        var untagged = rig.Scene.CreateNode("keep");
        rig.Spawner.Stop();
        Assert.False(rig.Spawner.ready);
        // Stop has cleared ready, so this call places nothing and the count stays at the one copy
        // made before.
        rig.Spawner.SpawnObject();
        Assert.Single(rig.Copies("A"));

        rig.World.Run(1.9f);
        Assert.Single(rig.Copies("A"));
        rig.World.Run(0.2f);
        Assert.Empty(rig.Copies("A"));
        Assert.False(untagged.IsDestroyed);
    }

    [Fact]
    public void A_one_shot_spawner_spawns_once_and_removes_itself_unless_kept_ready()
    {
        var rig = SpawnerRig.Create();
        var node = rig.Scene.CreateNode("One Shot");
        var once = node.AddComponent<Spawner>();
        once.spawnOnStart = true;
        once.fixedPosition = true;
        once.spawnDistanceStart = 0;
        once.spawnObjects.Add(new SpawnObject { objectTransform = SpawnerRig.Template("O") });
        rig.World.Frames(2);
        Assert.Single(rig.Copies("O"));
        Assert.True(node.IsDestroyed);

        var kept = rig.Scene.CreateNode("Kept").AddComponent<Spawner>();
        // readyOnStart is what keeps this spawner alive after its first spawn.
        kept.spawnOnStart = kept.readyOnStart = true;
        kept.fixedPosition = true;
        kept.spawnObjects.Add(new SpawnObject { objectTransform = SpawnerRig.Template("K") });
        rig.World.Frames(2);
        Assert.Single(rig.Copies("K"));
        Assert.False(kept.Node.IsDestroyed);
        Assert.True(kept.ready);
    }
}
