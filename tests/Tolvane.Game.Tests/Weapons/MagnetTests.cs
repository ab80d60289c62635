/*
 * Checks which bodies a Magnet moves and how far, and that a magnet carried by the ship does not
 * collect coins in the ship's name. Both tests build a trigger sphere of radius 6 on its own
 * kinematic body, place a coin inside it and advance a few physics steps.
 */
using System.Numerics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;
using Tolvane.Game.Tests.PlayerShip;

namespace Tolvane.Game.Tests.Weapons;

public class MagnetTests
{
    [Theory]
    [InlineData(1.5f, Layers.Pickup, false)]   // nearer than the least distance
    [InlineData(4f, Layers.Pickup, true)]
    [InlineData(4f, Layers.Target, false)]     // not what it attracts
    public void The_magnet_pulls_what_it_attracts_towards_itself_unless_already_close(float distance, int layer, bool pulled)
    {
        var w = ShipWorld.Create();
        var magnetNode = w.Scene.CreateNode("field");
        magnetNode.Position = new Vector3(0, 20, 0);
        magnetNode.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        magnetNode.AddComponent(new SphereCollider { Radius = 6, IsTrigger = true });
        var magnet = magnetNode.AddComponent(new Magnet { attractLayer = Layers.Pickup, attractPower = 10, minDistance = 2 });
        var coin = w.Scene.CreateNode("coin");
        coin.Layer = layer;
        coin.Position = new Vector3(distance, 20, 0);
        coin.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        w.Steps(3);
        // Power 10 over a step of 0.02 s moves the coin 0.2. Three steps give at most 0.6, and the
        // lower bound of one and a half steps leaves room for the contact to be noticed first.
        float moved = distance - coin.Position.X;
        if (pulled) Assert.InRange(moved, 0.2f * 1.5f, 0.2f * 3.01f);
        else Assert.Equal(0f, moved);
    }

    [Fact]
    public void The_ships_magnet_is_its_own_body_so_a_coin_entering_its_field_is_not_collected()
    {
        var w = ShipWorld.Started();
        var ship = w.Ship.Node;
        var field = ship.Find("magnet")!;
        // Without a body of its own, the field's collider would count as part of the ship's body,
        // and the coin's contact would reach the ship.
        field.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        field.AddComponent(new SphereCollider { Radius = 6, IsTrigger = true });
        // The power is tiny so that the coin stays about 4 away and cannot reach the ship itself
        // during the test.
        field.AddComponent(new Magnet { attractLayer = Layers.Pickup, attractPower = 0.001f, minDistance = 2 });
        var coin = w.Scene.CreateNode("coin");
        coin.Layer = Layers.Pickup;
        coin.Position = ship.Position + new Vector3(4, 0, 0);
        coin.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        int coins = w.GM.coins;
        w.Steps(2);
        Assert.Equal(coins, w.GM.coins);
    }
}
