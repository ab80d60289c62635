/*
 * Checks where a CoinSpawner lays its coins: in a line, on given positions, with or without
 * gravity, and by chance. Pattern builds a configured spawner node and adds it to the rig's scene;
 * the coins are laid while the following frame runs, and Coins then collects the copies by name.
 * Patterns sharing one scene are told apart by coordinates, so their spacing is part of each test.
 */
using System.Numerics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game.Tests.Spawning;

public class CoinPatternTests
{
    /// <summary>
    /// Carries what the tests look at on a copy: a body whose gravity can be switched, a trigger
    /// collider and the light floor child.
    /// </summary>
    private static Node CoinTemplate()
    {
        var coin = new Node("coin") { Layer = Layers.Pickup };
        coin.AddComponent(new Rigidbody { UseGravity = false });
        coin.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = true });
        coin.AddChild(CoinSpawner.LightFloorName);
        return coin;
    }

    /// <summary>
    /// The node is fully configured before it joins the scene, so the spawner starts with its final
    /// values. The set callback runs after the defaults and can therefore override the certain
    /// chance of 1.
    /// </summary>
    private static CoinSpawner Pattern(SpawnerRig rig, Vector3 at, Action<CoinSpawner> set, int points = 0)
    {
        var node = new Node("pattern");
        // Serves as a measure of the area and is disabled as a collider. A width of 4 gives bounds
        // of -2 to 2 for an unscaled pattern at x 0.
        node.AddComponent(new BoxCollider { Size = new Vector3(4, 1, 10), IsTrigger = true, Enabled = false });
        var c = node.AddComponent<CoinSpawner>();
        c.coin = CoinTemplate();
        c.chance = 1;
        if (points > 0)
        {
            var holder = node.AddChild(CoinSpawner.SpawnPositionsName);
            for (int i = 0; i < points; i++) holder.AddChild("p").LocalPosition = new Vector3(0, 0, i);
        }
        set(c);
        node.Position = at;
        rig.Scene.Add(node);
        return c;
    }

    private static List<Node> Coins(SpawnerRig rig) => rig.Copies("coin");

    [Fact]
    public void A_line_steps_forward_and_down_and_its_coins_are_detached_at_unit_scale()
    {
        var rig = SpawnerRig.Create();
        var p = Pattern(rig, new Vector3(0, 5, 20), c => { c.amount = 10; c.distanceZ = 1; c.dropY = -1; });
        // Changed after adding but before the first frame, so the spawner measures the scaled
        // area: half of 4 × 2 gives the bounds -4 and 4. The coins themselves must not inherit the
        // scale.
        p.Node.LocalScale = new Vector3(2, 1, 1);
        rig.World.Frames(1);
        var coins = Coins(rig);
        Assert.Equal(10, coins.Count);
        for (int i = 0; i < 10; i++)
        {
            // Coin 3, for example, lies at z 23 and y 2.
            Assert.Equal(20 + i, coins[i].Position.Z, 4);
            Assert.Equal(5 - i, coins[i].Position.Y, 4);
            Assert.Null(coins[i].Parent);
            Assert.Equal(Vector3.One, coins[i].LocalScale);
        }
        Assert.Equal(new Vector2(-4, 4), p.bounds);   // the area measured as placed, scale included
    }

    [Fact]
    public void A_drifting_line_stops_drifting_once_it_leaves_the_area()
    {
        var rig = SpawnerRig.Create();
        var patterns = new List<CoinSpawner>();
        // Patterns stand 100 apart, so a window of 50 from each one's z picks out its own ten
        // coins.
        for (int i = 0; i < 30; i++)
            patterns.Add(Pattern(rig, new Vector3(0, 1, i * 100), c => { c.amount = 10; c.dropY = 0; }));
        rig.World.Frames(1);
        var coins = Coins(rig);
        int drifting = 0;
        foreach (var p in patterns)
        {
            Assert.True(p.offsetX == 0 || MathF.Abs(p.offsetX + 0.4f) < 1e-5f, $"offset {p.offsetX}");   // w / amount × (-1 or 0)
            var line = coins.Where(c => c.Position.Z >= p.Node.Position.Z && c.Position.Z < p.Node.Position.Z + 50).ToList();
            Assert.Equal(10, line.Count);
            if (p.offsetX != 0) drifting++;
            for (int i = 1; i < line.Count; i++)
            {
                float prev = line[i - 1].Position.X;
                // Whether a coin drifts depends on the one before it. With -0.4 per coin a line
                // starting at x 0 meets the edge at -2 after about five steps, and later coins
                // keep the last x.
                bool inside = prev > p.bounds.X && prev < p.bounds.Y;
                Assert.Equal(inside ? prev + p.offsetX : prev, line[i].Position.X, 4);
            }
        }
        // The drift is drawn at random, so the range is wide; it still requires both drifting and
        // straight lines among the 30.
        Assert.InRange(drifting, 5, 25);
    }

    [Fact]
    public void Spawn_positions_get_one_coin_each_and_no_line()
    {
        var rig = SpawnerRig.Create();
        // The amount of 10 is there to be ignored: five positions give five coins.
        Pattern(rig, new Vector3(0, 1, 20), c => c.amount = 10, points: 5);
        rig.World.Frames(1);
        var coins = Coins(rig);
        Assert.Equal(5, coins.Count);
        Assert.Equal(new[] { 20f, 21, 22, 23, 24 }, coins.Select(c => MathF.Round(c.Position.Z, 3)).ToArray());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Gravity_coins_fall_with_their_light_floor_on_and_others_float_with_it_off(bool gravity)
    {
        var rig = SpawnerRig.Create();
        Pattern(rig, new Vector3(0, 20, 20), c => { c.amount = 1; c.gravity = gravity; });
        rig.World.Frames(1);
        var coin = Assert.Single(Coins(rig));
        Assert.Equal(gravity, coin.Find(CoinSpawner.LightFloorName)!.ActiveSelf);
        Assert.Equal(gravity, coin.GetComponent<Rigidbody>()!.UseGravity);
        rig.World.Run(0.5f);
        // Half a second must bring a falling coin down by more than one unit from y 20.
        if (gravity) Assert.True(coin.Position.Y < 19);
        else Assert.Equal(20f, coin.Position.Y, 3);
    }

    [Fact]
    public void The_chance_decides_whether_a_pattern_lays_anything()
    {
        var rig = SpawnerRig.Create();
        // At a chance of 0.5 about 100 of the 200 lay their coin, and 70 to 130 is over four
        // standard deviations either way. The patterns with chance 0 stand at x 50, so x 25
        // separates the groups.
        for (int i = 0; i < 200; i++) Pattern(rig, new Vector3(0, 1, i * 20), c => { c.amount = 1; c.chance = 0.5f; });
        for (int i = 0; i < 20; i++) Pattern(rig, new Vector3(50, 1, i * 20), c => { c.amount = 1; c.chance = 0; });
        rig.World.Frames(1);
        var coins = Coins(rig);
        Assert.InRange(coins.Count(c => c.Position.X < 25), 70, 130);
        Assert.DoesNotContain(coins, c => c.Position.X > 25);
    }
}
