/*
 * Checks when overlapping a trigger volume raises enter, stay and exit reports, and who receives
 * them. Each test builds a small scene with the Box and Ball helpers, attaches recorders before
 * the first frame, runs the engine for a fixed number of frames and then reads the logs. Count
 * matches on part of an entry, so "trigger enter" also finds "trigger enter ball". Frame counts
 * stand for simulated time at 60 frames a second, so changing a speed, size or start height means
 * working the counts out again.
 */
using System.Numerics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;
using static Tolvane.Engine.Tests.Physics.PhysicsScene;

namespace Tolvane.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void A_body_falling_through_a_trigger_enters_once_and_leaves_once_on_both_sides()
    {
        var engine = TestEngine.Create();
        var zone = Box(engine.Scene, "zone", Vector3.Zero, new Vector3(4, 1, 4), trigger: true);
        // The zone spans y -0.5 to 0.5, so a ball of radius 0.25 dropped from y 3 touches it from
        // a centre of 0.75 down to -0.75. 120 frames are 2 s, enough to be well past it.
        var ball = Ball(engine.Scene, "ball", new Vector3(0, 3, 0), 0.25f);
        var zoneLog = Record(zone);
        var ballLog = Record(ball);

        engine.Run(120);

        Assert.True(ball.Position.Y < -2, "the trigger must not stop the ball");
        Assert.Equal(1, zoneLog.Count("trigger enter ball"));
        Assert.Equal(1, zoneLog.Count("trigger exit ball"));
        Assert.True(zoneLog.Count("trigger stay ball") > 0);
        Assert.Equal(1, ballLog.Count("trigger enter zone"));
        Assert.Equal(1, ballLog.Count("trigger exit zone"));
        // The zone is a trigger only, so the pass must not show up as a solid contact as well.
        Assert.Equal(0, zoneLog.Count("collision"));
        // Enter comes before every stay, exit after all of them.
        Assert.StartsWith("trigger enter", zoneLog.Events[0]);
        Assert.StartsWith("trigger exit", zoneLog.Events[^1]);
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_trigger_gets_no_exit()
    {
        var engine = TestEngine.Create();
        Box(engine.Scene, "floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var zone = Box(engine.Scene, "zone", new Vector3(0, 0.5f, 0), new Vector3(3, 1, 3), trigger: true);
        // The ball drops 0.1 and rests with its centre at y 0.5, in the middle of the zone's 0 to
        // 1 span. It is therefore still overlapping when it goes to sleep.
        var ball = Ball(engine.Scene, "ball", new Vector3(0, 0.6f, 0), 0.5f);
        var log = Record(zone);

        engine.Run(600);

        // Without this check the test could pass on a ball that never slept, which would prove
        // nothing about sleeping bodies.
        Assert.True(ball.GetComponent<Rigidbody>()!.IsSleeping());
        Assert.Equal(1, log.Count("trigger enter"));
        Assert.Equal(0, log.Count("trigger exit"));
    }

    public enum Removal { DestroyNode, DisableCollider, DeactivateNode, DestroyCollider }

    /// <summary>
    /// With gravity off the ball stays at the zone's centre, so only the removal can end the
    /// overlap. The four cases reach the physics world by different routes: a destroyed node, a
    /// disabled collider, an inactive node and a destroyed component.
    /// </summary>
    [Theory]
    [InlineData(Removal.DestroyNode)]
    [InlineData(Removal.DisableCollider)]
    [InlineData(Removal.DeactivateNode)]
    [InlineData(Removal.DestroyCollider)]
    public void Removing_a_body_inside_a_trigger_raises_one_exit(Removal removal)
    {
        var engine = TestEngine.Create();
        var zone = Box(engine.Scene, "zone", Vector3.Zero, new Vector3(3, 3, 3), trigger: true);
        var ball = Ball(engine.Scene, "ball", Vector3.Zero, 0.5f, gravity: false);
        var log = Record(zone);
        engine.Run(5);
        Assert.Equal(1, log.Count("trigger enter"));

        switch (removal)
        {
            case Removal.DestroyNode: engine.Scene.Destroy(ball); break;
            case Removal.DisableCollider: ball.GetComponent<Collider>()!.Enabled = false; break;
            case Removal.DeactivateNode: ball.SetActive(false); break;
            case Removal.DestroyCollider: engine.Scene.Destroy(ball.GetComponent<Collider>()); break;
        }
        engine.Run(10);

        Assert.Equal(1, log.Count("trigger exit ball"));
        // Still one enter after ten more frames: the removed body must not be found again and
        // reported as new.
        Assert.Equal(1, log.Count("trigger enter"));
        // The query ignores triggers, so the zone cannot be a hit. A ball left behind at the
        // origin would be, so an empty result shows that its shape has gone from the world too.
        Assert.Empty(engine.Scene.GetSystem<PhysicsWorld>().OverlapSphere(Vector3.Zero, 0.2f, triggers: QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void Switching_the_trigger_off_inside_its_enter_callback_reports_the_exit_in_the_same_step()
    {
        var engine = TestEngine.Create();
        var zone = Box(engine.Scene, "zone", Vector3.Zero, new Vector3(3, 3, 3), trigger: true);
        Ball(engine.Scene, "ball", Vector3.Zero, 0.5f, gravity: false);
        var log = Record(zone);
        var collider = zone.GetComponent<Collider>()!;
        // The collider is changed while the step is still handing out its reports, so the world
        // has to cope with its overlaps ending during delivery.
        log.OnEnter = _ => collider.Enabled = false;

        engine.Run(2);

        // The whole list is compared, so a stay between the two entries or a second exit would
        // fail as well.
        Assert.Equal(new[] { "trigger enter ball", "trigger exit ball" }, log.Events);
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_kinematic_body_moving_through_a_static_trigger_enters_and_leaves(bool useMovePosition)
    {
        var engine = TestEngine.Create();
        // The zone covers z 4 to 6 and the mover has radius 0.3, so they overlap while its centre
        // is between z 3.7 and 6.3, roughly from 0.74 s to 1.26 s.
        var zone = Box(engine.Scene, "zone", new Vector3(0, 0, 5), new Vector3(2, 2, 2), trigger: true);
        var mover = Ball(engine.Scene, "mover", Vector3.Zero, 0.3f, kinematic: true);
        var drive = mover.AddComponent<Drive>();
        drive.UseMovePosition = useMovePosition;
        var log = Record(zone);

        engine.Run(120); // 2 s at 5 u/s: from z 0 to z 10

        Assert.True(mover.Position.Z > 9);
        Assert.Equal(1, log.Count("trigger enter mover"));
        Assert.Equal(1, log.Count("trigger exit mover"));
    }

    /// <summary>
    /// Moves its node 5 units a second along +Z, either through the rigid body or by writing the
    /// node's position. The theory runs both ways because both must lead to the same reports.
    /// </summary>
    private sealed class Drive : Behaviour
    {
        public bool UseMovePosition;
        protected internal override void FixedUpdate()
        {
            // The step is scaled by DeltaTime as read inside FixedUpdate, so the distance covered
            // depends on time and not on how many physics steps are run.
            var target = Node.Position + new Vector3(0, 0, 5 * Time.DeltaTime);
            if (UseMovePosition) GetComponent<Rigidbody>()!.MovePosition(target);
            else Node.Position = target;
        }
    }

    [Fact]
    public void Reports_reach_the_collider_node_and_the_parent_rigid_body_node()
    {
        var engine = TestEngine.Create();
        var zone = Box(engine.Scene, "zone", Vector3.Zero, new Vector3(4, 1, 4), trigger: true);
        var ship = engine.Scene.CreateNode("ship");
        ship.Position = new Vector3(0, 3, 0);
        // The rigid body sits on the parent and the collider on the child, so the node that moves
        // and the node that touches are different ones. Both carry a recorder and both must hear
        // of the overlap once.
        ship.AddComponent<Rigidbody>();
        var body = ship.AddChild("body");
        body.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var shipLog = Record(ship);
        var bodyLog = Record(body);
        Record(zone);

        engine.Run(120);

        Assert.Equal(1, shipLog.Count("trigger enter zone"));
        Assert.Equal(1, shipLog.Count("trigger exit zone"));
        Assert.Equal(1, bodyLog.Count("trigger enter zone"));
        Assert.Equal(1, bodyLog.Count("trigger exit zone"));
        Assert.True(body.Position.Y < -2, "the child collider must fall with its body");
    }

    [Fact]
    public void Two_static_colliders_never_report_and_triggers_respect_the_layer_matrix()
    {
        var engine = TestEngine.Create();
        var world = engine.Scene.GetSystem<PhysicsWorld>();
        world.IgnoreLayerCollision(12, 9);
        var zone = Box(engine.Scene, "zone", Vector3.Zero, new Vector3(3, 3, 3), trigger: true, layer: 12);
        Box(engine.Scene, "wall", Vector3.Zero, new Vector3(1, 1, 1));
        // The bodies start at the zone's centre, so overlap is certain and a missing report can
        // only come from the filtering. The ship is on the ignored layer pair 12 and 9. The coin,
        // on layer 13, is the control that shows the zone does report.
        Ball(engine.Scene, "ship", Vector3.Zero, 0.5f, layer: 9, gravity: false);
        Ball(engine.Scene, "coin", Vector3.Zero, 0.2f, layer: 13, gravity: false);
        var log = Record(zone);

        engine.Run(3);

        Assert.Equal(1, log.Count("trigger enter coin"));
        Assert.Equal(0, log.Count("trigger enter ship"));
        Assert.Equal(0, log.Count("trigger enter wall"));
    }
}
