/*
 * Checks the queries of PhysicsWorld, namely rays and sphere overlaps, against layouts whose
 * distances can be worked out by hand, and against a second way of computing the same answer. The
 * simple cases share the three boxes built by Row; the others build their own scene. Two tests use
 * seeded random shapes and rays, and count their hits so that they cannot pass on misses alone.
 * Several query straight after a change, without running a frame, which requires the world to be
 * up to date at once.
 */
using System.Numerics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;
using static Tolvane.Engine.Tests.Physics.PhysicsScene;

namespace Tolvane.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// The boxes are 2 deep, so each face lies 1 from its centre: 4, 9 and 14 away from the origin,
    /// and the same distances in reverse order from z 20. No frame is run, so the queries must see
    /// colliders as soon as they are made.
    /// </summary>
    private static (Hosting.Engine, PhysicsWorld) Row()
    {
        // Along +Z: a trigger at 5, a target-layer box at 10, a ground-layer box at 15.
        var engine = TestEngine.Create();
        Box(engine.Scene, "zone", new Vector3(0, 0, 5), new Vector3(2), trigger: true, layer: 12);
        Box(engine.Scene, "target", new Vector3(0, 0, 10), new Vector3(2), layer: 10);
        Box(engine.Scene, "ground", new Vector3(0, 0, 15), new Vector3(2), layer: 0);
        return (engine, engine.Scene.GetSystem<PhysicsWorld>());
    }

    /// <summary>
    /// The mask 1 &lt;&lt; 0 leaves only the ground box, and a range of 13.9 stops just short of
    /// its face at 14, hence the miss. The UseGlobal row leaves layer 12 out of its mask, so its
    /// result does not hang on the global trigger setting.
    /// </summary>
    [Theory]
    [InlineData(PhysicsWorld.AllLayers, QueryTriggerInteraction.Collide, float.PositiveInfinity, "zone", 4f)]
    [InlineData(PhysicsWorld.AllLayers, QueryTriggerInteraction.Ignore, float.PositiveInfinity, "target", 9f)]
    [InlineData(1 << 0, QueryTriggerInteraction.Collide, float.PositiveInfinity, "ground", 14f)]
    [InlineData(1 << 0, QueryTriggerInteraction.Collide, 13.9f, null, 0f)]
    [InlineData(1 << 10 | 1 << 0, QueryTriggerInteraction.UseGlobal, 100f, "target", 9f)]
    public void Raycast_reports_the_nearest_collider_the_mask_and_trigger_setting_allow(int mask, QueryTriggerInteraction triggers, float max, string? expected, float distance)
    {
        var (_, world) = Row();
        // The direction has length 2 on purpose: distances must still come out in world units, 4
        // and not 2 for the zone.
        bool hit = world.Raycast(Vector3.Zero, new Vector3(0, 0, 2), out var h, max, mask, triggers);
        Assert.Equal(expected != null, hit);
        if (!hit) return;
        Assert.Equal(expected, h.Node.Name);
        Assert.Equal(distance, h.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), h.Point);
        Assert.True(h.Normal.Z < -0.99f);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_reports_what_lies_beyond_it()
    {
        var (_, world) = Row();
        // The ray starts at the centre of the target box, which must not count as a hit; the
        // ground's face at 14 is 4 further on.
        Assert.True(world.Raycast(new Vector3(0, 0, 10), Vector3.UnitZ, out var h, triggers: QueryTriggerInteraction.Ignore));
        Assert.Equal("ground", h.Node.Name);
        Assert.Equal(4f, h.Distance, 3);
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first_into_the_callers_buffer()
    {
        var (_, world) = Row();
        var buffer = new RaycastHit[8];
        int n = world.RaycastAll(new Vector3(0, 0, 20), -Vector3.UnitZ, buffer, 100, triggers: QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "ground", "target", "zone" }, buffer.Take(n).Select(h => h.Node.Name));
        Assert.Equal(new[] { 4f, 9f, 14f }, buffer.Take(n).Select(h => MathF.Round(h.Distance, 3)));
        // Three colliders lie on the ray but the span holds two, so the count stops at the
        // buffer's length.
        Assert.Equal(2, world.RaycastAll(new Vector3(0, 0, 20), -Vector3.UnitZ, buffer.AsSpan(0, 2), 100, triggers: QueryTriggerInteraction.Collide));
    }

    [Fact]
    public void OverlapSphere_needs_the_shapes_to_touch_not_only_their_boxes()
    {
        var engine = TestEngine.Create();
        var world = engine.Scene.GetSystem<PhysicsWorld>();
        // The box's nearest corner (0.5, 0.5, 0.5) is 0.866 from the centre: inside the 0.8 sphere's box, outside the sphere.
        Box(engine.Scene, "crate", new Vector3(1, 1, 1), new Vector3(1), layer: 10);
        // The ball's surface comes within 0.6 of the centre, inside both radii used below. Only
        // the step from 0.8 to 0.9 passes the crate's corner at 0.866 and turns one result into
        // two.
        Ball(engine.Scene, "enemy", new Vector3(-0.9f, 0, 0), 0.3f, kinematic: true, layer: 10);
        var buffer = new Collider[4];

        Assert.Equal(1, world.OverlapSphere(Vector3.Zero, 0.8f, buffer, 1 << 10));
        Assert.Equal("enemy", buffer[0].Node.Name);
        Assert.Equal(2, world.OverlapSphere(Vector3.Zero, 0.9f, buffer, 1 << 10));
        Assert.Equal(0, world.OverlapSphere(Vector3.Zero, 0.9f, buffer, 1 << 9));
    }

    [Fact]
    public void OverlapSphere_lists_bodies_in_the_order_they_were_made_wherever_they_stand()
    {
        // The tree's own order is spatial and differs between launches; a shock wave that breaks what
        // it finds one by one must meet them in the same order in every run.
        var engine = TestEngine.Create();
        var world = engine.Scene.GetSystem<PhysicsWorld>();
        var rng = new Random(7);
        var made = new List<string>();
        for (int i = 0; i < 24; i++)
        {
            string name = "enemy " + i;
            Ball(engine.Scene, name, new Vector3(rng.NextSingle() * 8 - 4, rng.NextSingle() * 8 - 4, rng.NextSingle() * 8 - 4), 0.3f, kinematic: true, layer: 10);
            made.Add(name);
        }
        engine.Run(2);
        var buffer = new Collider[32];

        // The centres lie within 4 on each axis, so at most about 6.9 away. Radius 20 takes in all
        // 24, and only their order is in question.
        int n = world.OverlapSphere(Vector3.Zero, 20, buffer, 1 << 10);
        Assert.Equal(made, buffer.Take(n).Select(c => c.Node.Name));
    }

    [Fact]
    public void Queries_find_a_trigger_that_rides_on_a_moving_body()
    {
        var engine = TestEngine.Create();
        var world = engine.Scene.GetSystem<PhysicsWorld>();
        var enemy = Ball(engine.Scene, "enemy", Vector3.Zero, 0.5f, kinematic: true, layer: 10);
        // A second collider on the same node: a trigger of radius 3 around the solid ball of 0.5,
        // both carried by one body.
        var sense = enemy.AddComponent<SphereCollider>();
        sense.Radius = 3;
        sense.IsTrigger = true;
        enemy.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
        engine.Run(60); // about 1 s: the enemy is near z 10

        float z = enemy.Position.Z;
        Assert.InRange(z, 9f, 11f);
        Assert.True(world.Raycast(new Vector3(0, 0, -20), Vector3.UnitZ, out var h, triggers: QueryTriggerInteraction.Collide));
        Assert.Same(sense, h.Collider);
        // The ray starts at z -20 and meets the trigger's near side at z - 3, so the distance is z
        // + 17, about 27.
        Assert.Equal(z - 3 + 20, h.Distance, 2);
        Assert.True(world.Raycast(new Vector3(0, 0, -20), Vector3.UnitZ, out h, triggers: QueryTriggerInteraction.Ignore));
        Assert.NotSame(sense, h.Collider);
        // At 2.5 above the centre the small sphere is clear of the solid ball but inside the
        // trigger, so only the trigger can account for a result.
        Assert.Contains(sense, world.OverlapSphere(new Vector3(0, 2.5f, z), 0.1f));
        Assert.DoesNotContain(sense, world.OverlapSphere(new Vector3(0, 2.5f, z), 0.1f, triggers: QueryTriggerInteraction.Ignore));
        // Both colliders ride on one body, yet each gets its own hit.
        Assert.Equal(2, world.RaycastAll(new Vector3(0, 0, -20), Vector3.UnitZ, triggers: QueryTriggerInteraction.Collide).Count);
    }

    [Fact]
    public void A_disabled_collider_leaves_queries_at_once_and_returns_when_enabled()
    {
        var (_, world) = Row();
        var target = world.Scene.Find("target")!.GetComponent<Collider>()!;
        // No frame runs between the switches and the rays, so Enabled has to take effect by the
        // very next query.
        target.Enabled = false;
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, triggers: QueryTriggerInteraction.Ignore));
        Assert.Equal("ground", h.Node.Name);
        target.Enabled = true;
        Assert.True(world.Raycast(Vector3.Zero, Vector3.UnitZ, out h, triggers: QueryTriggerInteraction.Ignore));
        Assert.Equal("target", h.Node.Name);
    }

    [Fact]
    public void A_scaled_node_scales_its_collider_also_when_the_scale_changes()
    {
        var engine = TestEngine.Create();
        var world = engine.Scene.GetSystem<PhysicsWorld>();
        var parent = engine.Scene.CreateNode("parent");
        parent.LocalScale = new Vector3(2, 1, 1);
        var block = Box(engine.Scene, "block", Vector3.Zero, new Vector3(1));
        block.SetParent(parent, false);
        block.LocalScale = new Vector3(2, 1, 1);
        var ball = block.AddChild("ball");
        ball.LocalPosition = new Vector3(0, 3, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        engine.Run(2);

        // Gives the x of the block's right face, half its width. A miss gives NaN, which equals no
        // expected value, so it fails the check and cannot pass for a position.
        float HitX() => world.Raycast(new Vector3(10, 0, 0), -Vector3.UnitX, out var h) ? h.Point.X : float.NaN;
        Assert.Equal(2f, HitX(), 3); // 1 × 2 × 2 wide
        Assert.Equal(new Vector3(4, 1, 1), block.GetComponent<Collider>()!.Bounds.Size);
        // The sphere takes the largest axis: radius 0.5 × 4, centred 3 up.
        Assert.True(world.Raycast(new Vector3(0, 3, 10), -Vector3.UnitZ, out var sh));
        // A radius of 2 puts the near side at z 2, which is 8 from the ray's start at z 10.
        Assert.Equal(8f, sh.Distance, 3);

        // Only the parent changes, so the new scale has to reach the block's collider through the
        // hierarchy: 1 × 1 × 2 is 2 wide, with its face at 1.
        parent.LocalScale = Vector3.One;
        engine.Run(2);
        Assert.Equal(1f, HitX(), 3);
        Assert.Equal(new Vector3(2, 1, 1), block.GetComponent<Collider>()!.Bounds.Size);
    }

    [Fact]
    public void Bounds_of_a_capsule_follow_its_axis_and_work_on_a_detached_template()
    {
        var template = new Node("enemy");
        template.Position = new Vector3(1, 2, 3);
        var cap = template.AddComponent<CapsuleCollider>();
        cap.Radius = 0.5f;
        cap.Height = 3;
        cap.Direction = CapsuleAxis.Z;
        // Height includes the round ends, so the length along Z is 3 and not 3 + 2 × 0.5. The node
        // is in no scene, so the bounds must come from its transform and the collider's own
        // values.
        var b = cap.Bounds;
        Assert.Equal(new Vector3(1, 2, 3), b.Center);
        Assert.Equal(1f, b.Size.X, 4);
        Assert.Equal(1f, b.Size.Y, 4);
        Assert.Equal(3f, b.Size.Z, 4);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    public void Rays_against_boxes_and_spheres_agree_with_the_general_convex_test(string kind)
    {
        // Turned, offset shapes and rays from every side: hits, misses, grazes, and starts inside.
        var rng = new Engine.Mathematics.Rng(5);
        var engine = TestEngine.Create();
        var node = engine.Scene.CreateNode("shape");
        node.AddComponent<Rigidbody>().IsKinematic = true;
        var child = node.AddChild("part");
        child.LocalPosition = new Vector3(0.3f, -0.2f, 0.5f);
        child.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 0.9f, -0.3f);
        Collider c = kind == "box" ? child.AddComponent<BoxCollider>() : child.AddComponent<SphereCollider>();
        if (c is BoxCollider box) box.Size = new Vector3(2, 0.5f, 3);
        else ((SphereCollider)c).Radius = 0.8f;
        var shape = c.Shape!;
        int hits = 0, inside = 0;
        for (int i = 0; i < 400; i++)
        {
            var origin = new Jitter2.LinearMath.JVector(rng.Range(-3f, 3f), rng.Range(-3f, 3f), rng.Range(-3f, 3f));
            // The aim is a point close to the shape, not a random direction, so that enough of the
            // 400 rays hit it.
            var aim = new Jitter2.LinearMath.JVector(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            var direction = Jitter2.LinearMath.JVector.Normalize(aim - origin);
            bool fast = shape.LocalRayCast(origin, direction, out var n1, out var l1);
            // Identity and zero leave the shape in its own frame, the one LocalRayCast works in,
            // so both tests are given the same ray.
            bool general = Jitter2.Collision.NarrowPhase.RayCast(shape, Jitter2.LinearMath.JQuaternion.Identity, Jitter2.LinearMath.JVector.Zero,
                origin, direction, out var l2, out var n2);
            // The general test now and then meets a grazing ray millions of units away: that is a miss.
            general &= l2 < 100;
            Assert.True(general == fast, $"{origin} {direction}: general {general} at {(general ? l2 : 0)}, closed form {fast}");
            if (!fast) continue;
            hits++;
            Assert.Equal(l2, l1, 1e-3f);
            // Distance 0 means that the ray began inside, where there is no surface normal to
            // compare.
            if (l1 == 0) { inside++; continue; }
            // The general test's normal may have any length, so it is normalised first. A dot
            // product above 0.999 allows the two to differ by about 2.5 degrees.
            Assert.True(Jitter2.LinearMath.JVector.Dot(n1, Jitter2.LinearMath.JVector.Normalize(n2)) > 0.999f, $"normal {n1} against {n2}");
        }
        // Rays that miss skip the comparisons, so without these floors the test could pass having
        // compared almost nothing.
        Assert.True(hits > 100 && inside > 5, $"{hits} hits, {inside} from inside");
    }

    [Fact]
    public void A_ray_on_a_few_layers_finds_what_the_tree_of_every_body_finds_after_moves_layer_changes_and_removals()
    {
        var rng = new Engine.Mathematics.Rng(11);
        var engine = TestEngine.Create();
        var world = engine.Scene.GetSystem<PhysicsWorld>();
        var nodes = new List<Node>();
        for (int i = 0; i < 60; i++)
        {
            var p = new Vector3(rng.Range(-8f, 8f), rng.Range(0f, 4f), rng.Range(-8f, 8f));
            // Every third node is a falling ball and the rest are fixed boxes; i % 4 spreads both
            // kinds over layers 0 to 3.
            var n = i % 3 == 0 ? Ball(engine.Scene, "ball" + i, p, rng.Range(0.2f, 1f), layer: i % 4)
                : Box(engine.Scene, "box" + i, p, new Vector3(rng.Range(0.3f, 3f), rng.Range(0.3f, 3f), rng.Range(0.3f, 3f)), layer: i % 4);
            n.Rotation = Quaternion.CreateFromYawPitchRoll(rng.Range(0f, 3f), rng.Range(0f, 3f), 0);
            nodes.Add(n);
        }
        Box(engine.Scene, "floor", new Vector3(0, -1, 0), new Vector3(30, 1, 30), layer: 1);
        engine.Run(30); // the balls fall and roll among the boxes
        // These edits come after the world has settled, to catch stale per-layer records. Node 1
        // leaves layer 1 and so drops out of both masks used below, node 6 joins layer 3 and
        // enters the wider one, and node 5, on layer 1, is destroyed.
        nodes[1].Layer = 2;
        nodes[6].Layer = 3;
        nodes[2].Position += new Vector3(0, 2, 0);
        nodes[4].GetComponent<Collider>()!.Enabled = false;
        engine.Scene.Destroy(nodes[5]);
        engine.Run(2);

        int hits = 0;
        for (int i = 0; i < 500; i++)
        {
            var origin = new Vector3(rng.Range(-10f, 10f), rng.Range(-1f, 6f), rng.Range(-10f, 10f));
            var direction = i % 2 == 0 ? -Vector3.UnitY : new Vector3(rng.Range(-1f, 1f), rng.Range(-1f, 1f), rng.Range(-1f, 1f));
            int mask = i % 3 == 0 ? 1 << 1 : (1 << 1) | (1 << 3);
            // The same ray is asked twice, with only this limit changed: 64 lets the few bodies on
            // the masked layers be tried one by one, and 0 sends the ray through the tree. The
            // scene's 61 colliders stay below 64.
            world.LinearRayLimit = 64;
            bool a = world.Raycast(origin, direction, out var ha, 12f, mask, QueryTriggerInteraction.Ignore);
            world.LinearRayLimit = 0;
            bool b = world.Raycast(origin, direction, out var hb, 12f, mask, QueryTriggerInteraction.Ignore);
            Assert.True(a == b, $"ray {i} from {origin} along {direction}: {(a ? ha.Node.Name : "nothing")} against the tree's {(b ? hb.Node.Name : "nothing")}");
            if (!a) continue;
            hits++;
            Assert.Equal(hb.Distance, ha.Distance, 1e-3f);
            // Where two shapes are met at the same distance either may be reported, so another
            // collider is accepted if the distances agree.
            if (ha.Collider != hb.Collider) Assert.True(MathF.Abs(ha.Distance - hb.Distance) < 1e-3f, $"ray {i}: {ha.Node.Name} for {hb.Node.Name}");
            Assert.Equal(hb.Normal.X, ha.Normal.X, 1e-2f);
            Assert.Equal(hb.Normal.Y, ha.Normal.Y, 1e-2f);
        }
        // A miss on both sides skips the checks above, so at least 151 of the 500 rays have to hit
        // for the comparison to carry weight.
        Assert.True(hits > 150, $"{hits} hits");
        // The ray ends 0.1 above the centre of the disabled box, whose half-size is at least 0.15
        // on each axis, so it would enter the box if that were still found. Another layer 0 node
        // may be hit first, which is why only a hit on node 4 fails.
        Assert.False(world.Raycast(nodes[4].Position + Vector3.UnitY * 10, -Vector3.UnitY, out var gone, 9.9f, 1 << 0, QueryTriggerInteraction.Ignore) && gone.Node == nodes[4]);
    }
}
