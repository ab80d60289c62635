using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// The coins and the patterns they are laid in, and the spawner that places the patterns along the
/// bridge: plain and drifting lines, fixed shapes, and coins that rain down onto the bridge.
/// </summary>
public static class CoinPatterns
{
    public const string CoinTag = "Coin";
    public const float CoinHeight = 1f;
    public const float LookAhead = 75f;
    /// <summary>Seconds a coin lives: long enough to be reached from the look-ahead at the slowest run.</summary>
    public const float CoinLifetime = 24f;

    private static readonly Color Gold = Color.Html("#FFCB14");

    /// <summary>Gives the "Coin Spawner" node its patterns, spawn points and spacing.</summary>
    public static void Attach(Spawner spawner)
    {
        var node = spawner.Node;
        var scene = node.Scene!;
        var material = new Material(Gold, MaterialKind.Emissive, name: "Coin") { EmissionIntensity = 0.95f };
        var glow = new Material(Gold.WithAlpha(0.35f), MaterialKind.Unlit, BlendMode.Additive, "Coin Glow");
        var coin = Coin(material, glow, false);
        var falling = Coin(material, glow, true);

        // Points across the bridge; children of the spawner, so they widen with the bridge.
        foreach (float x in new[] { -1.5f, 0f, 1.5f })
        {
            var p = scene.CreateNode("coin point", node);
            p.LocalPosition = new Vector3(x, CoinHeight, 0);
            spawner.spawnPositions.Add(p);
        }

        spawner.spawnDistanceStart = 28;
        spawner.spawnDistanceRandom = 24;
        spawner.spawnChance = 0.85f;
        spawner.playerDistance = new Vector3(0, 0, LookAhead);
        spawner.tagObjects = CoinTag;
        spawner.affectedByDifficulty = false;

        // A level lays coins faster than they time out: about this many are out at once.
        scene.Prewarm(coin, 100);
        scene.Prewarm(falling, 16);

        var kinds = spawner.spawnObjects;
        kinds.Add(Kind("line", Line("Pattern Line", coin, 10, 1.6f, 0), 4));
        kinds.Add(Kind("long line", Line("Pattern Long Line", coin, 18, 1.4f, 0), 2, new Vector2(3, 999)));
        // Rained from above: the kind's shift lifts the pattern, its coins fall onto the bridge.
        var rain = Kind("falling line", Line("Pattern Falling", falling, 8, 2.5f, 0.6f, true), 2, new Vector2(2, 999));
        rain.fixedOffset = new Vector3(0, 7, 0);
        kinds.Add(rain);
        kinds.Add(Kind("arrow", Shape("Pattern Arrow", coin, Arrow()), 1, centered: true));
        kinds.Add(Kind("diamond", Shape("Pattern Diamond", coin, Diamond()), 1, new Vector2(4, 999), true));
        kinds.Add(Kind("zigzag", Shape("Pattern Zigzag", coin, Zigzag()), 1, new Vector2(6, 999), true));
    }

    private static SpawnObject Kind(string name, Node template, int chance, Vector2? levels = null, bool centered = false) => new()
    {
        name = name,
        objectTransform = template,
        chance = chance,
        levelRange = levels ?? new Vector2(0, 999),
        centerPosition = centered,
    };

    /// <summary>A low-poly gold coin standing on edge; "light floor" is its glow on the ground. It spins once in view.</summary>
    private static Node Coin(Material material, Material glow, bool falling)
    {
        var coin = new Node(falling ? "falling coin" : "coin") { Layer = Layers.Pickup, Tag = CoinTag };
        // Stays upright while it falls; the model turns on its own.
        if (falling) coin.AddComponent(new Rigidbody { UseGravity = false, Mass = 0.1f, Constraints = RigidbodyConstraints.FreezeRotation });
        coin.AddComponent(new SphereCollider { Radius = 0.6f, IsTrigger = true });
        // Coins the ship passed by go on their own; a level's worth of them would weigh on the physics.
        coin.AddComponent(new TimedObjectDestroy { timeout = CoinLifetime * 0.5f });
        var model = coin.AddChild("model");
        model.AddComponent(new MeshRenderer
        {
            // A deeper gold face inside a bright raised rim, with a gem struck in the middle: turning,
            // it reads as a coin from every side.
            Mesh = MeshKit.Merge("Coin",
                new MeshKit.Part(Primitives.Cylinder(0.74f, 0.1f, 16), MeshKit.At(Vector3.Zero, new Vector3(90, 0, 0)), new Color(0.78f, 0.55f, 0.22f)),
                new MeshKit.Part(Primitives.Torus(0.37f, 0.06f, 16, 6), MeshKit.At(Vector3.Zero, new Vector3(90, 0, 0)), Color.White),
                new MeshKit.Part(Primitives.Octahedron(0.32f), MeshKit.At(Vector3.Zero, Vector3.Zero, new Vector3(1, 1, 0.6f)), Color.White)),
            SharedMaterial = material,
        });
        // The spin starts when the coin comes into view, so coins in the fog cost nothing.
        model.AddComponent(new RotateAround { rotateAxis = Vector3.UnitY, rotateDuration = 1.6f, onVisible = true });
        var floor = coin.AddChild("light floor");
        floor.LocalPosition = new Vector3(0, -CoinHeight + 0.05f, 0);
        floor.AddComponent(new MeshRenderer { Mesh = Primitives.Plane(1.2f, 1.2f), SharedMaterial = glow });
        if (falling)
        {
            // Lands on the bridge; the layer keeps it out of the ship's and the shots' way.
            var feet = coin.AddChild("feet");
            feet.Layer = Layers.CoinBody;
            feet.LocalPosition = new Vector3(0, -CoinHeight * 0.5f, 0);
            feet.AddComponent(new SphereCollider { Radius = 0.45f });
        }
        return coin;
    }

    /// <summary>The pattern's area: a collider kept off, measured only, so nothing touches it.</summary>
    private static Node Pattern(string name, float width, float length)
    {
        var pattern = new Node(name) { Tag = CoinTag };
        pattern.AddComponent(new BoxCollider { Size = new Vector3(width, 1, length), IsTrigger = true, Enabled = false });
        // Its coins are detached as soon as they are laid; the pattern itself is done then.
        pattern.AddComponent(new TimedObjectDestroy { timeout = 1 });
        return pattern;
    }

    private static Node Line(string name, Node coin, int amount, float step, float dropY, bool gravity = false)
    {
        var pattern = Pattern(name, 4f, amount * step);
        var c = pattern.AddComponent<CoinSpawner>();
        c.coin = coin;
        c.amount = amount;
        c.chance = 1;
        c.distanceZ = step;
        c.dropY = dropY;
        c.gravity = gravity;
        return pattern;
    }

    private static Node Shape(string name, Node coin, Vector3[] points)
    {
        var pattern = Pattern(name, 6f, 12f);
        var c = pattern.AddComponent<CoinSpawner>();
        c.coin = coin;
        c.chance = 1;
        var holder = pattern.AddChild(CoinSpawner.SpawnPositionsName);
        for (int i = 0; i < points.Length; i++) holder.AddChild("p" + i).LocalPosition = points[i];
        return pattern;
    }

    private static Vector3[] Arrow() =>
    [
        new(0, 0, 0), new(-0.9f, 0, -1.2f), new(0.9f, 0, -1.2f), new(-1.8f, 0, -2.4f), new(1.8f, 0, -2.4f),
        new(0, 0, -1.5f), new(0, 0, -3f), new(0, 0, -4.5f),
    ];

    private static Vector3[] Diamond() =>
    [
        new(0, 0, 0), new(-1f, 0, 1.5f), new(1f, 0, 1.5f), new(-2f, 0, 3f), new(2f, 0, 3f), new(0, 0.8f, 3f),
        new(-1f, 0, 4.5f), new(1f, 0, 4.5f), new(0, 0, 6f),
    ];

    private static Vector3[] Zigzag()
    {
        var p = new Vector3[12];
        for (int i = 0; i < p.Length; i++) p[i] = new Vector3((i / 3 % 2 == 0 ? -1 : 1) * (1.8f - (i % 3) * 1.2f), 0, i * 1.3f);
        return p;
    }
}
