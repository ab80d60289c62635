/*
 * Checks where a Spawner puts its copies and what it changes on them. Each test builds a
 * SpawnerRig, registers kinds and points, then either calls Init and SpawnObject, which chooses
 * the kind and points itself, or calls CreateObject with a given kind and position. Results are
 * read back through Copies, whose order of creation lets a test separate one attempt's copies from
 * earlier ones. Random choices are repeated often enough to see their different outcomes.
 */
using System.Numerics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game.Tests.Spawning;

public class SpawnerPlacementTests
{
    [Fact]
    public void Copies_at_one_point_step_half_a_unit_forward_and_may_drift_towards_minus_x()
    {
        var rig = SpawnerRig.Create();
        rig.Kind("A", k => k.spawnAmount = 3);
        rig.Point(2, 50);
        // Called once the kinds and points are registered, before the first SpawnObject.
        rig.Spawner.Init();
        // The drift is a random choice, so several attempts are made and either outcome is
        // accepted for each copy. TakeLast picks out the three copies of the current attempt.
        for (int attempt = 0; attempt < 10; attempt++)
        {
            rig.Spawner.SpawnObject();
            var copies = rig.Copies("A").TakeLast(3).ToList();
            Assert.Equal(3, copies.Count);
            for (int i = 0; i < 3; i++)
            {
                var p = copies[i].Position;
                Assert.Equal(50 + i * 0.5f, p.Z, 4);
                float drift = p.X - 2;
                // Copy 0 has no drift in either case. With drift, copy 2 lies at x 1.8 instead of
                // 2.
                Assert.True(MathF.Abs(drift) < 1e-4f || MathF.Abs(drift + i * 0.1f) < 1e-4f, $"copy {i} drifted {drift}");
            }
        }
    }

    [Fact]
    public void A_fixed_offset_replaces_the_step_and_random_amounts_stop_below_the_upper_bound()
    {
        var rig = SpawnerRig.Create();
        rig.Kind("A", k => { k.spawnAmount = 3; k.fixedOffset = new Vector3(1, 0, 2); });
        rig.Point(0, 10);
        rig.Spawner.Init();
        rig.Spawner.SpawnObject();
        // Step i × offset, plus the offset once more as the copy's shift.
        Assert.Equal(new[] { 10f + 2, 10f + 4, 10f + 6 }, rig.Copies("A").Select(c => c.Position.Z).ToArray());

        var random = SpawnerRig.Create();
        random.Kind("B", k => { k.spawnAmount = 3; k.spawnAmountRandom = 6; });
        // No point is registered for this rig, and the spawner still places copies.
        random.Spawner.Init();
        var seen = new HashSet<int>();
        for (int i = 0; i < 60; i++)
        {
            int before = random.Copies("B").Count;
            random.Spawner.SpawnObject();
            seen.Add(random.Copies("B").Count - before);
        }
        // The amount runs from 3 up to but not including 6. Sixty attempts give each of the three
        // amounts room to appear.
        Assert.Equal(new[] { 3, 4, 5 }, seen.OrderBy(n => n).ToArray());
    }

    [Fact]
    public void Pairs_use_that_many_distinct_points_and_one_point_is_used_alone()
    {
        var rig = SpawnerRig.Create();
        rig.Kind("A", k => k.spawnInPairs = 2);
        // The points stand at x 0, 10, 20 and 30, so a copy's x tells which point it used.
        for (int i = 0; i < 4; i++) rig.Point(i * 10);
        rig.Spawner.Init();
        var used = new HashSet<float>();
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int before = rig.Copies("A").Count;
            rig.Spawner.SpawnObject();
            var xs = rig.Copies("A").Skip(before).Select(c => c.Position.X).ToList();
            Assert.Equal(2, xs.Distinct().Count());
            used.UnionWith(xs);
        }
        // Over twenty attempts all four points must turn up, which rules out a fixed pair.
        Assert.Equal(4, used.Count);

        var single = SpawnerRig.Create();
        // Two points are asked for but one exists: the result is a single copy, not two on the
        // same spot.
        single.Kind("B", k => k.spawnInPairs = 2);
        single.Point(7);
        single.Spawner.Init();
        single.Spawner.SpawnObject();
        Assert.Equal(7f, Assert.Single(single.Copies("B")).Position.X);
    }

    [Fact]
    public void Grouped_copies_know_the_members_placed_before_them_at_their_point()
    {
        var rig = SpawnerRig.Create();
        rig.Kind("A", k => { k.spawnAmount = 3; k.followGroup = true; });
        rig.Spawner.Init();
        rig.Spawner.SpawnObject();
        var copies = rig.Copies("A");
        for (int i = 0; i < 3; i++)
        {
            var group = copies[i].GetComponent<EnemyGroup>()!;
            Assert.True(group.groupReady);
            // Each list includes the copy itself, so copy 0 knows one member and copy 2 knows all
            // three.
            Assert.Equal(copies.Take(i + 1), group.members.Select(r => r.Node));
        }
    }

    [Theory]
    [InlineData(-2f, 1f)]   // left of the ship: as is
    [InlineData(2f, -1f)]   // right of the ship: mirrored, offset too
    [InlineData(0f, 1f)]    // straight ahead counts as left
    public void Face_bridge_mirrors_the_copy_and_its_offset_towards_the_ships_side(float pointX, float side)
    {
        var rig = SpawnerRig.Create();
        // With the ship at x 0 the sign of the point's x alone tells the side.
        rig.Ship.Node.Position = Vector3.Zero;
        rig.Kind("A", k => { k.faceBridge = true; k.fixedOffset = new Vector3(1, 0, 0); k.fixedScale = new Vector3(2, 3, 4); });
        rig.Point(pointX, 20);
        rig.Spawner.Init();
        rig.Spawner.SpawnObject();
        var copy = Assert.Single(rig.Copies("A"));
        Assert.Equal(new Vector3(side * 2, 3, 4), copy.LocalScale);
        // For the point at x 2 the offset of 1 turns into -1 and the copy lands at x 1; for -2 it
        // stays 1 and gives -1.
        Assert.Equal(pointX + side, copy.Position.X, 4);
    }

    [Fact]
    public void Without_random_rotation_steps_each_axis_gets_one_degree_and_steps_give_multiples()
    {
        var rig = SpawnerRig.Create();
        // X and Z have no step and should end at one degree; Y should land on a multiple of 90.
        rig.Kind("A", k => k.randomRotationAngles = new Vector3(0, 90, 0));
        rig.Spawner.Init();
        for (int i = 0; i < 10; i++) rig.Spawner.SpawnObject();
        foreach (var c in rig.Copies("A"))
        {
            var e = c.LocalEulerAngles;
            Assert.Equal(1f, e.X, 2);
            Assert.Equal(1f, e.Z, 2);
            // Brings the angle into 0 to 360 first, as it may be read back negative: -90 becomes
            // 270, whose remainder is 0.
            float y = (e.Y % 360 + 360) % 360;
            float rest = y % 90;
            // A multiple read back slightly too small leaves a remainder just under 90, so both
            // ends are accepted.
            Assert.True(rest < 0.05f || rest > 89.95f, $"y {y}");
        }
    }

    [Fact]
    public void Colliders_only_drops_the_copy_onto_the_ground_and_skips_gaps_and_no_enemies()
    {
        var rig = SpawnerRig.Create();
        var template = SpawnerRig.Template("A");
        // The height of 2 enters the expected position below.
        template.AddComponent(new BoxCollider { Size = new Vector3(1, 2, 1) });
        rig.Spawner.spawnObjects.Add(new SpawnObject { name = "A", objectTransform = template });
        rig.Spawner.spawnOnCollidersOnly = true;
        // The field is a bit mask, so the layer number is shifted into its bit.
        rig.Spawner.spawnColliderLayers = 1 << Layers.Default;
        var ground = rig.Scene.CreateNode("ground");
        ground.Position = new Vector3(0, -5, 200);
        ground.AddComponent(new BoxCollider { Size = new Vector3(4, 1, 4) });
        var blocked = rig.Scene.CreateNode(Spawner.NoEnemiesName);
        blocked.Position = new Vector3(20, -5, 200);
        blocked.AddComponent(new BoxCollider { Size = new Vector3(4, 1, 4) });
        rig.World.Frames(1);
        rig.Spawner.Init();

        var kind = rig.Spawner.spawnObjects[0];
        // The ground's top is at -5 + 0.5 = -4.5, so the copy is expected at y -2.5, whatever
        // height was asked for.
        var placed = rig.Spawner.CreateObject(kind, new Vector3(0, 10, 200));
        Assert.NotNull(placed);
        Assert.Equal(-4.5f + 2, placed!.Position.Y, 3);                 // top of the ground + the template's height
        // At x 20 there is a collider, but its node bears the no-enemies name; at x 40 there is
        // none at all. Both give null, so callers must expect no copy.
        Assert.Null(rig.Spawner.CreateObject(kind, new Vector3(20, 10, 200)));
        Assert.Null(rig.Spawner.CreateObject(kind, new Vector3(40, 10, 200)));
    }

    [Fact]
    public void Restricted_kinds_are_moved_out_of_the_no_spawn_area_and_centred_kinds_sit_at_zero()
    {
        var rig = SpawnerRig.Create();
        var area = rig.Scene.CreateNode("area");
        area.Position = new Vector3(0, 0, 30);
        // The area covers x from -3 to 3 around z 30, so the point at x 1 is inside and the one at
        // x 5 is outside.
        rig.Spawner.noSpawnArea = area.AddComponent(new BoxCollider { Size = new Vector3(6, 4, 10), IsTrigger = true });
        var kind = rig.Kind("A", k => k.noSpawnRestricted = true);
        rig.Spawner.Init();
        var xs = new HashSet<float>();
        for (int i = 0; i < 20; i++) xs.Add(rig.Spawner.CreateObject(kind, new Vector3(1, 0, 30))!.Position.X);
        // A copy is moved to one of the two side edges. Twenty tries let both appear.
        Assert.Equal(new[] { -3f, 3f }, xs.OrderBy(x => x).ToArray());
        Assert.Equal(5f, rig.Spawner.CreateObject(kind, new Vector3(5, 0, 30))!.Position.X);   // outside: kept

        // Centring takes precedence: x 0 lies inside the restricted area, and the copy is still
        // left there.
        kind.centerPosition = true;
        Assert.Equal(0f, rig.Spawner.CreateObject(kind, new Vector3(5, 0, 30))!.Position.X);
    }

    [Fact]
    public void Overrides_reach_the_breakable_and_gravity_is_forced_on_the_body()
    {
        var rig = SpawnerRig.Create();
        var template = SpawnerRig.Template("A");
        // Starts with gravity off and kinematic on, so the forced gravity has to change both.
        template.AddComponent(new Rigidbody { UseGravity = false, IsKinematic = true });
        // Placed on a child, so the overrides must search below the copy's root to reach it.
        template.AddChild("hull").AddComponent<Breakable>();
        var kind = new SpawnObject
        {
            objectTransform = template, forceGravity = true,
            overrideColor = new Engine.Mathematics.Color(1, 0, 0, 1), overrideHealth = 42,
        };
        // CreateObject is given the kind directly, so this works without registering it or calling
        // Init.
        var copy = rig.Spawner.CreateObject(kind, new Vector3(0, 0, 10))!;
        var body = copy.GetComponent<Rigidbody>()!;
        Assert.True(body.UseGravity);
        Assert.False(body.IsKinematic);
        var b = copy.GetComponentInChildren<Breakable>()!;
        Assert.Equal(new Engine.Mathematics.Color(1, 0, 0, 1), b.startColor);
        Assert.Equal(42f, b.health);
    }

    [Fact]
    public void Spawns_fly_in_from_the_offset_to_where_they_were_placed()
    {
        var rig = SpawnerRig.Create();
        // Set before the copy is created, because the copy already stands at the offset when
        // CreateObject returns.
        rig.Spawner.animPosition = new Vector3(0, 10, 0);
        rig.Spawner.animDuration = 1;
        var kind = rig.Kind("A");
        var copy = rig.Spawner.CreateObject(kind, new Vector3(1, 0, 10))!;
        Assert.Equal(new Vector3(1, 10, 10), copy.Position);
        // Runs past the one-second duration. The exact comparison that follows requires the flight
        // to end on the placed position itself, not merely near it.
        rig.World.Run(1.2f);
        Assert.Equal(new Vector3(1, 0, 10), copy.Position);
    }
}
