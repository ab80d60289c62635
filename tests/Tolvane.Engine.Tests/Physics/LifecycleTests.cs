/*
 * Checks how bodies behave across the life of a node or scene: copies of a template, a scene
 * reload, kinematic pushing with frozen axes, and the force modes. The tests change a Rigidbody
 * between calls of Run and then read the node or the world's BodyCount, which takes in bodies made
 * for a Rigidbody but not colliders standing alone.
 */
using System.Numerics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;
using static Tolvane.Engine.Tests.Physics.PhysicsScene;

namespace Tolvane.Engine.Tests.Physics;

public class LifecycleTests
{
    [Fact]
    public void Copies_of_a_template_get_their_own_bodies()
    {
        var engine = TestEngine.Create();
        Box(engine.Scene, "floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var template = new Node("shot");
        template.AddComponent<Rigidbody>();
        template.AddComponent<SphereCollider>().Radius = 0.25f;
        // The template is inactive, so both copies are switched on below before one of them is
        // given a velocity.
        template.SetActive(false);

        var a = engine.Scene.Instantiate(template, new Vector3(-2, 3, 0), Quaternion.Identity);
        var b = engine.Scene.Instantiate(template, new Vector3(2, 6, 0), Quaternion.Identity);
        a.SetActive(true);
        b.SetActive(true);
        a.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 3);
        engine.Run(120);

        // Two copies, two bodies: neither the template nor the floor, which has no Rigidbody, adds
        // to the count.
        Assert.Equal(2, engine.Scene.GetSystem<PhysicsWorld>().BodyCount);
        Assert.InRange(a.Position.Y, 0.2f, 0.3f);
        Assert.InRange(b.Position.Y, 0.2f, 0.3f);
        // Only a was given a velocity. If the copies shared a body, b would have moved along Z
        // too.
        Assert.True(a.Position.Z > 1 && MathF.Abs(b.Position.Z) < 0.01f);
        Assert.Equal(Vector3.Zero, template.Position);
    }

    [Fact]
    public void A_reload_makes_a_fresh_world_and_the_old_one_is_released()
    {
        var engine = TestEngine.Create();
        engine.LoadScene("Level", s => Ball(s, "ball", Vector3.Zero));
        var first = engine.Scene.GetSystem<PhysicsWorld>();
        engine.Run(2);
        engine.ReloadScene();
        engine.Run(2);

        var second = engine.Scene.GetSystem<PhysicsWorld>();
        Assert.NotSame(first, second);
        Assert.Equal(1, second.BodyCount);
        Assert.Equal(0, first.BodyCount);
        // A released world can still be queried and answers with a miss, here for a ray aimed at
        // where the ball was.
        Assert.False(first.Raycast(Vector3.One * 5, -Vector3.One));
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Fact]
    public void Kinematic_bodies_push_dynamic_ones_and_frozen_axes_hold()
    {
        var engine = TestEngine.Create();
        var pusher = Box(engine.Scene, "pusher", new Vector3(0, 0, -2), new Vector3(1));
        var prb = pusher.AddComponent<Rigidbody>();
        prb.IsKinematic = true;
        var crate = Ball(engine.Scene, "crate", Vector3.Zero, 0.5f, gravity: false);
        var crb = crate.GetComponent<Rigidbody>()!;
        crb.Constraints = RigidbodyConstraints.FreezePositionX | RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
        // The push comes along Z with a slight drift along X, so the crate is also rubbed sideways
        // and the frozen X axis has something to resist.
        prb.Velocity = new Vector3(0.3f, 0, 4);

        engine.Run(60);

        Assert.True(crate.Position.Z > 1, $"crate at {crate.Position}");
        Assert.Equal(0f, crate.Position.X, 4);
        Assert.Equal(0f, crate.Position.Y, 4);
    }

    [Fact]
    public void Forces_follow_their_modes()
    {
        var engine = TestEngine.Create();
        var n = Ball(engine.Scene, "ball", Vector3.Zero, 0.5f, gravity: false);
        var rb = n.GetComponent<Rigidbody>()!;
        rb.Mass = 2;
        rb.AngularDrag = 0;
        engine.Run(1);

        // Impulse divides by mass: 4 / 2 = 2. No frame runs from here on, so each call must show
        // in the velocity at once.
        rb.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        Assert.Equal(2f, rb.Velocity.X, 3);
        // VelocityChange ignores the mass of 2, so 3 stays 3.
        rb.AddForce(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        Assert.Equal(3f, rb.Velocity.Y, 3);
        rb.AddForce(new Vector3(0, 0, 100), ForceMode.Force); // 100 N on 2 kg for 0.02 s
        Assert.Equal(1f, rb.Velocity.Z, 3);
        rb.AddTorque(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        Assert.Equal(5f, rb.AngularVelocity.Y, 3);
    }
}
