using System.Numerics;
using Tolvane.Engine.Input;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game.Tests.WholeGame;

public class AutopilotDodgeTests
{
    // The leftmost x at the ship's z that is bridge, found as the autopilot finds it: straight down.
    private static float LeftEdge(PhysicsWorld physics, Vector3 at)
    {
        for (float x = -8f; x < 8f; x += 0.1f)
        {
            bool bridge = true;
            for (float dz = 0f; dz <= 20f && bridge; dz += 1f)
                bridge = physics.Raycast(new Vector3(x, at.Y + 5f, at.Z + dz), -Vector3.UnitY, out var hit, 40f, 1 << Layers.Default,
                    QueryTriggerInteraction.Ignore) && hit.Node.Name != "Energy";
            if (bridge) return x;
        }
        return float.NaN;
    }

    [Fact]
    public void A_ship_at_the_bridges_edge_under_a_shot_steps_out_towards_the_middle_and_is_not_hit()
    {
        var bot = new ScriptedInput();
        var options = new RunOptions { level = 1, levels = 1, bot = true, powerLevel = 5 };
        var engine = new GameHost(3, bot).LoadRun(options, bot);
        var gm = GameManager.GM!;
        for (int i = 0; i < 60 * 30 && gm.player is not { distanceTraveled: > 30f }; i++) engine.Tick(1f / 60f);
        var ship = gm.player!;
        var rb = ship.thisRigidbody!;
        var physics = engine.Scene.GetSystem<PhysicsWorld>();
        float edge = LeftEdge(physics, rb.Position);
        Assert.False(float.IsNaN(edge));
        // On the last lane the bot keeps off the edge, where it stays while nothing comes.
        rb.Position = rb.Position with { X = edge + 1.5f };
        for (int i = 0; i < 20; i++) engine.Tick(1f / 60f);
        int hits = gm.playersHits;
        var pos = rb.Position;

        // A shot just right of the ship's middle, coming straight at it and already near (as the
        // shots of a volley aimed at the ship are when it has dodged the one before): off the bridge
        // on the left, the only way out is to the right, past the shot's middle.
        var shot = engine.Scene.CreateNode("Bullet-Enemy Orb(Clone)");
        shot.Layer = Layers.Projectile;
        shot.Position = new Vector3(pos.X + 0.35f, pos.Y, pos.Z + 6f);
        var body = shot.AddComponent(new Rigidbody { Mass = 1, UseGravity = false });
        shot.AddComponent(new SphereCollider { Radius = 0.28f });
        shot.AddComponent(new Bullet { destroyOnCollision = true });
        body.Velocity = new Vector3(0, 0, -6f);

        for (int i = 0; i < 45; i++) engine.Tick(1f / 60f);
        Assert.Equal(hits, gm.playersHits);
        Assert.True(rb.Position.X > pos.X + 0.5f, $"the ship stayed at x {rb.Position.X} (it was at {pos.X}, the edge at {edge})");
        Assert.Equal(0, engine.ExceptionCount);
    }
}
