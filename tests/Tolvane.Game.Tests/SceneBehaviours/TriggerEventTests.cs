/*
 * Drops balls through a trigger box and checks what is left after the fall. The outcome depends on
 * the ball's layer and on whether a breakable sits above it in the node tree.
 */
using System.Numerics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game.Tests.SceneBehaviours;

public class TriggerEventTests
{
    private static Node Ball(Scene s, string name, float x, int layer, Node? parent = null)
    {
        var n = s.CreateNode(name, parent);
        n.Layer = layer;
        n.Position = new Vector3(x, 3, 0);
        n.AddComponent<Rigidbody>();
        n.AddComponent<SphereCollider>().Radius = 0.25f;
        return n;
    }

    [Fact]
    public void A_removal_zone_breaks_what_can_break_removes_the_rest_and_ignores_other_layers()
    {
        var e = BehaviourStage.Create();
        var s = e.Scene!;
        var zone = s.CreateNode("kill zone");
        zone.AddComponent(new BoxCollider { Size = new Vector3(20, 1, 4), IsTrigger = true });
        // The field is a bit mask, so the layer number is shifted into its bit.
        zone.AddComponent(new TriggerEvent { triggeredByLayers = 1 << Layers.Target });

        var crate = s.CreateNode("crate");
        var breakable = crate.AddComponent<Breakable>();
        bool broke = false;
        breakable.OnBreakEvent += _ => broke = true;
        // The collider is on the child while the breakable is on its parent, so the break has to
        // be found up the tree.
        var hull = Ball(s, "hull", -4, Layers.Target, crate);
        var rock = Ball(s, "rock", 0, Layers.Target);
        var shot = Ball(s, "shot", 4, Layers.Projectile);

        e.Run(90);
        Assert.True(broke);
        Assert.True(crate.IsDestroyed && hull.IsDestroyed);
        Assert.True(rock.IsDestroyed);
        Assert.False(shot.IsDestroyed);
        // The box reaches down to -0.5, so a height below -1 means the ball fell right through.
        Assert.True(shot.Position.Y < -1, "the zone does not stop what it ignores");
    }
}
