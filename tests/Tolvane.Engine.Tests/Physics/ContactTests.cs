/*
 * Runs small physics scenes for a fixed number of frames and checks which collision callbacks
 * arrive, in what order and with what contact data, and where the bodies end up. Each test makes
 * its own engine, places nodes with Box and Ball, attaches a log with Record and then steps the
 * engine; the log has to be attached before the frames whose events it should hold. Events are
 * compared as text such as "collision enter floor", where the name is that of the other node. Ball
 * brings a Rigidbody with it, while Box stays fixed until one is added.
 */
using System.Numerics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;
using static Tolvane.Engine.Tests.Physics.PhysicsScene;

namespace Tolvane.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void A_ball_landing_on_the_floor_reports_one_enter_with_points_normal_and_speed_then_an_exit_when_destroyed()
    {
        var engine = TestEngine.Create();
        // The centre lies at -0.5 and the height is 1, so the floor's top is at y = 0 and a
        // resting ball's centre is at its own radius.
        var floor = Box(engine.Scene, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = Ball(engine.Scene, "ball", new Vector3(0, 2, 0), 0.5f);
        var floorLog = Record(floor);
        var ballLog = Record(ball);

        engine.Run(120);

        Assert.Equal(1, ballLog.Count("collision enter floor"));
        Assert.Equal(1, floorLog.Count("collision enter ball"));
        Assert.InRange(ball.Position.Y, 0.45f, 0.55f);
        Assert.True(ballLog.LastContactCount > 0);
        // Seen from the ball the floor pushes up and comes up at it.
        Assert.True(ballLog.LastNormal.Y > 0.99f);
        // Both sides report the same contact from their own point of view, so the normal and the
        // relative velocity change sign between the two logs.
        Assert.True(floorLog.LastNormal.Y < -0.99f);
        Assert.InRange(ballLog.LastPoint.Y, -0.1f, 0.1f);
        // The ball falls 1.5 units before it touches. A speed read after the contact had stopped
        // it would be near 0 and miss the bound of 3.
        Assert.True(ballLog.LastRelativeVelocity.Y > 3, $"relative velocity {ballLog.LastRelativeVelocity}");
        Assert.True(floorLog.LastRelativeVelocity.Y < -3);

        // Destroy takes effect when the frame ends, so frames must run before the surviving side
        // hears of the exit.
        engine.Scene.Destroy(ball);
        engine.Run(2);
        Assert.Equal(1, floorLog.Count("collision exit ball"));
    }

    /// <summary>
    /// The means used to keep ball and floor apart; Nothing is the control case that shows the ball
    /// does land when neither is used.
    /// </summary>
    public enum Block { Nothing, LayerMatrix, IgnorePair }

    [Theory]
    [InlineData(Block.Nothing)]
    [InlineData(Block.LayerMatrix)]
    [InlineData(Block.IgnorePair)]
    public void Layer_matrix_and_ignore_pairs_decide_whether_a_ball_lands(Block block)
    {
        var engine = TestEngine.Create();
        var world = engine.Scene.GetSystem<PhysicsWorld>();
        var floor = Box(engine.Scene, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // Layer 11 sets the ball apart from the floor's layer 0, so the matrix entry below
        // concerns this pair of layers.
        var ball = Ball(engine.Scene, "shot", new Vector3(0, 2, 0), 0.25f, layer: 11);
        var log = Record(ball);
        if (block == Block.LayerMatrix) world.IgnoreLayerCollision(11, 0);
        if (block == Block.IgnorePair) world.IgnoreCollision(ball.GetComponent<Collider>()!, floor.GetComponent<Collider>()!);

        engine.Run(90);

        bool landed = block == Block.Nothing;
        // A ball that lands rests near its radius, y = 0.25; one that is let through has dropped
        // below the floor's top by frame 90.
        Assert.Equal(landed, ball.Position.Y > 0);
        Assert.Equal(landed ? 1 : 0, log.Count("collision enter"));
        // The entry was set as (11, 0) and is read as (0, 11), so the matrix must be symmetric.
        // The IgnorePair case must leave it untouched.
        Assert.Equal(block == Block.LayerMatrix, world.GetIgnoreLayerCollision(0, 11));
    }

    [Fact]
    public void A_pooled_shot_forgets_what_it_ignored_in_its_last_life()
    {
        var engine = TestEngine.Create();
        var scene = engine.Scene;
        var world = scene.GetSystem<PhysicsWorld>();
        var floor = Box(scene, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // Stands 20 units away, where the shot cannot reach it: ignoring it changes only the
        // bookkeeping of pairs, not the fall.
        var ship = Box(scene, "ship", new Vector3(20, 0, 0), Vector3.One);
        var template = new Node("shot") { PoolCopies = true };
        template.AddComponent<Rigidbody>();
        template.AddComponent<SphereCollider>().Radius = 0.5f;
        var floorCollider = floor.GetComponent<Collider>()!;
        var shipCollider = ship.GetComponent<Collider>()!;

        var first = scene.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        var shot = first.GetComponent<Collider>()!;
        world.IgnoreCollision(shot, floorCollider);
        world.IgnoreCollision(shot, shipCollider);
        engine.Run(60);
        Assert.True(first.Position.Y < -1, "falls through the floor it ignores");
        // The copy is parked only when the frame after Destroy ends; without that frame the next
        // Instantiate could not hand it out again.
        scene.Destroy(first);
        engine.Run(1);

        var second = scene.Instantiate(template, new Vector3(0, 2, 0), Quaternion.Identity);
        // The collider taken in the first life is reused too. With a different copy, the checks
        // below would say nothing about leftovers.
        Assert.Same(first, second);
        var log = Record(second);
        Assert.False(world.GetIgnoreCollision(shot, floorCollider));
        // The pair ignored in the last life is ignored again, which must register as new although
        // the same two colliders were paired before.
        world.IgnoreCollision(shot, shipCollider);
        Assert.True(world.GetIgnoreCollision(shot, shipCollider));
        engine.Run(60);
        Assert.Equal(1, log.Count("collision enter floor"));
        Assert.True(second.Position.Y > 0);
    }

    [Fact]
    public void A_gun_ignoring_more_live_shots_than_ever_is_a_cold_start_and_as_many_again_allocate_nothing()
    {
        var engine = TestEngine.Create();
        var scene = engine.Scene;
        var world = scene.GetSystem<PhysicsWorld>();
        var gun = Box(scene, "gun", new Vector3(0, 5, 0), Vector3.One).GetComponent<Collider>()!;
        var template = new Node("shot") { PoolCopies = true };
        template.AddComponent<SphereCollider>().Radius = 0.2f;
        // Twelve parked copies cover the largest volley, so no volley has to build a node while it
        // is measured.
        scene.Prewarm(template, 12);
        var shots = new Node[12];

        // A volley of n shots, each ignoring the gun if asked, then gone (their ignores with them).
        (long bytes, int cold) Volley(int n, bool ignore)
        {
            int cold = ColdStarts.Count;
            // Counts this thread's allocations only, so tests running on other threads do not
            // disturb the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < n; i++)
            {
                shots[i] = scene.Instantiate(template, new Vector3(i * 2, 0, 0), Quaternion.Identity);
                if (ignore) world.IgnoreCollision(shots[i].GetComponent<Collider>()!, gun);
            }
            // Taken before the shots are destroyed, so the result covers instantiating and
            // ignoring but not the way back to the pool.
            var made = (GC.GetAllocatedBytesForCurrentThread() - before, ColdStarts.Count - cold);
            for (int i = 0; i < n; i++) scene.Destroy(shots[i]);
            engine.Run(1);
            return made;
        }

        // Every copy has had its first life, and the gun has ignored a few shots at once.
        Volley(12, ignore: false);
        Volley(3, ignore: true);
        // Ten ignores at once outgrow the room made for three, and that growth must be counted as
        // a cold start. The next volley of ten then fits the room kept from this one, so it must
        // show 0 bytes and 0 cold starts.
        var more = Volley(10, ignore: true);
        Assert.True(more.cold > 0, $"the gun's list and the world's set of pairs grew by {more.bytes} B unnoticed");
        Assert.Equal((0L, 0), Volley(10, ignore: true));
    }

    [Fact]
    public void Ignoring_two_colliders_that_already_touch_ends_the_contact_and_lets_them_pass()
    {
        var engine = TestEngine.Create();
        var world = engine.Scene.GetSystem<PhysicsWorld>();
        var floor = Box(engine.Scene, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = Ball(engine.Scene, "ball", new Vector3(0, 0.6f, 0), 0.5f);
        var log = Record(ball);
        engine.Run(60);
        Assert.Equal(1, log.Count("collision enter floor"));

        world.IgnoreCollision(ball.GetComponent<Collider>()!, floor.GetComponent<Collider>()!);
        // No frame runs between the two calls: the exit is reported from within IgnoreCollision
        // itself.
        Assert.Equal(1, log.Count("collision exit floor"));
        engine.Run(60);

        Assert.True(ball.Position.Y < -1);
        // Still one enter after the ball has sunk through the floor, so the overlap on the way
        // down was not taken for a new contact.
        Assert.Equal(1, log.Count("collision enter floor"));
    }

    [Fact]
    public void An_exception_in_a_callback_is_reported_and_the_other_side_still_hears()
    {
        var engine = TestEngine.Create();
        var floor = Box(engine.Scene, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var ball = Ball(engine.Scene, "ball", new Vector3(0, 1, 0), 0.5f);
        ball.AddComponent<Throws>();
        var log = Record(floor);

        engine.Run(60);

        // The engine catches what a callback throws and counts it; the floor's log, on the other
        // side of the contact, must still receive its enter.
        Assert.Equal(1, engine.ExceptionCount);
        Assert.Equal(1, log.Count("collision enter ball"));
    }

    private sealed class Throws : Behaviour
    {
        protected internal override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// At 60 frames a second a speed of 100 covers about 1.67 units a frame, over three times the
    /// wall's thickness of 0.5, so a test of end positions alone could skip it. The start offsets
    /// shift where the shot stands relative to the obstacle when a step ends.
    /// </summary>
    [Theory]
    [InlineData(30f, 0.1f, 0f, false)]
    [InlineData(60f, 0.1f, 0f, false)]
    [InlineData(60f, 0.1f, 0.37f, false)]
    [InlineData(60f, 0.1f, 0.81f, true)]
    [InlineData(100f, 0.15f, 0.2f, false)]
    [InlineData(100f, 0.15f, 0.55f, true)]
    public void A_fast_small_shot_with_continuous_detection_stops_at_a_thin_wall_or_a_target(float speed, float radius, float start, bool sphereTarget)
    {
        var engine = TestEngine.Create();
        if (sphereTarget)
        {
            var target = engine.Scene.CreateNode("wall");
            // Set 0.2 off the shot's line. The radii add up to 0.35 or 0.4, so the paths still
            // meet, but off centre.
            target.Position = new Vector3(0, 0.2f, 10);
            target.AddComponent<SphereCollider>().Radius = 0.25f;
        }
        else Box(engine.Scene, "wall", new Vector3(0, 0, 10), new Vector3(4, 4, 0.5f));
        var shot = Ball(engine.Scene, "shot", new Vector3(0, 0, start), radius, gravity: false);
        var rb = shot.GetComponent<Rigidbody>()!;
        rb.CollisionDetection = CollisionDetectionMode.Continuous;
        var log = Record(shot);
        engine.Run(1);
        // VelocityChange disregards mass, so the shot leaves at exactly the given speed, which the
        // last check relies on.
        rb.AddForce(new Vector3(0, 0, speed), ForceMode.VelocityChange);

        engine.Run(60);

        // A wall stops the shot; a small round target off its line may deflect it, but must be struck.
        if (!sphereTarget) Assert.True(shot.Position.Z < 10, $"the shot passed through: z {shot.Position.Z}");
        Assert.Equal(1, log.Count("collision enter wall"));
        // Seen from the shot, the wall comes at it along -Z: at speed 60 the value must be below
        // -54. A velocity read after the impact would be far smaller.
        Assert.True(log.LastRelativeVelocity.Z < -speed * 0.9f, $"the report carries the impact speed: {log.LastRelativeVelocity}");
    }

    [Fact]
    public void Two_launches_of_the_same_scene_end_in_identical_positions()
    {
        // Builds everything anew from seed 7, so the two runs share no engine, scene or random
        // state.
        static List<Vector3> Simulate()
        {
            var engine = TestEngine.Create(seed: 7);
            Box(engine.Scene, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var nodes = new List<Node>();
            for (int i = 0; i < 25; i++)
            {
                // The x is drawn before the z, and each draw moves the generator on, so changing
                // the order of draws changes the pile. Heights run from 1 to 15.4.
                var p = new Vector3(engine.Rng.Range(-2f, 2f), 1 + i * 0.6f, engine.Rng.Range(-2f, 2f));
                var n = i % 2 == 0 ? Ball(engine.Scene, "b" + i, p, 0.3f) : Box(engine.Scene, "c" + i, p, new Vector3(0.5f));
                if (i % 2 == 1) n.AddComponent<Rigidbody>();
                nodes.Add(n);
            }
            engine.Run(240);
            return nodes.Select(n => n.Position).ToList();
        }

        var first = Simulate();
        var second = Simulate();
        // Compares the floats exactly, without a tolerance: the smallest drift between the runs
        // fails.
        Assert.Equal(first, second);
        Assert.Contains(first, p => MathF.Abs(p.X) > 0.01f); // the pile spread; it did not just fall straight
    }

    [Fact]
    public void Contacts_that_begin_in_one_step_are_reported_in_the_order_the_colliders_were_made_in_every_launch()
    {
        // The physics library keeps its pairs in a hash seeded per process: left to it, thirty balls
        // landing in one step come in another order in every launch, and so does the rest of a run.
        var engine = TestEngine.Create();
        var floor = Box(engine.Scene, "floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // A grid of six by five, 2 apart with radius 0.5, so the balls do not touch each other.
        // They share one height and therefore land in the same step.
        for (int i = 0; i < 30; i++) Ball(engine.Scene, "ball" + i, new Vector3(i % 6 * 2 - 5, 1, i / 6 * 2 - 5), 0.5f);
        var log = Record(floor);

        engine.Run(90);

        // Compares the whole list, so a repeated enter or any other logged event fails as well as
        // a wrong order.
        Assert.Equal(Enumerable.Range(0, 30).Select(i => "collision enter ball" + i), log.Events);
    }
}
