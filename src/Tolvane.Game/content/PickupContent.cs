using System.Numerics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// Pickup templates: coins and the three power-ups, each a glowing low-poly look over a trigger on
/// the pickup layer. The names are what the ship reads when it touches one.
/// </summary>
public static class PickupContent
{
    public const string Fire = "Powerup-Fire", Speed = "Powerup-Speed", Freeze = "Powerup-Freeze";

    /// <summary>A coin: a flat eight-sided disc standing across the run.</summary>
    public static Node Coin(SceneMaterials m)
    {
        var coin = Pickup("coin", 1.2f);
        coin.Find("body")!.AddComponent(new MeshRenderer
        {
            Mesh = MeshKit.Merge("Coin",
                new MeshKit.Part(Primitives.Cylinder(1f, 0.16f, 8), MeshKit.At(Vector3.Zero, new Vector3(90, 0, 0))),
                new MeshKit.Part(Primitives.Torus(0.55f, 0.07f, 8, 4), MeshKit.At(Vector3.Zero, new Vector3(90, 0, 0)))),
            SharedMaterial = m.sky,
        });
        return coin;
    }

    public static Node FirePowerup(SceneMaterials m) => PowerUp(Fire, m.light,
        new MeshKit.Part(Primitives.Octahedron(1.1f), MeshKit.At(Vector3.Zero, default, new Vector3(0.8f, 1.3f, 0.8f))),
        new MeshKit.Part(Primitives.Cone(0.6f, 0.9f, 4), MeshKit.At(new Vector3(0, 0.95f, 0))));

    public static Node SpeedPowerup(SceneMaterials m) => PowerUp(Speed, m.sky,
        new MeshKit.Part(Primitives.Cone(1.2f, 0.8f, 3), MeshKit.At(new Vector3(0, 0, 0.3f), new Vector3(90, 0, 0))),
        new MeshKit.Part(Primitives.Cone(1.2f, 0.8f, 3), MeshKit.At(new Vector3(0, 0, -0.4f), new Vector3(90, 0, 0))));

    public static Node FreezePowerup(SceneMaterials m) => PowerUp(Freeze, m.pipes,
        new MeshKit.Part(Primitives.Octahedron(1.2f), MeshKit.At(Vector3.Zero)),
        new MeshKit.Part(Primitives.Octahedron(0.6f), MeshKit.At(new Vector3(0.6f, 0.3f, 0), new Vector3(0, 0, 30))),
        new MeshKit.Part(Primitives.Octahedron(0.6f), MeshKit.At(new Vector3(-0.6f, 0.3f, 0), new Vector3(0, 0, -30))));

    /// <summary>
    /// The pickup spawner: a power-up (or a few bonus coins; the coin spawner lays the rest) every
    /// hundred metres or so, ahead in the fog and only over bridge.
    /// </summary>
    public static void Attach(Spawner spawner, SceneMaterials m)
    {
        spawner.spawnObjects.AddRange(SpawnObjects(m));
        spawner.spawnDistanceStart = 110;
        spawner.spawnDistanceRandom = 60;
        spawner.playerDistance = new Vector3(0, 0, 80);
        spawner.spawnOnCollidersOnly = true;
        spawner.spawnColliderLayers = 1 << Layers.Default;
        spawner.affectedByDifficulty = false;
    }

    /// <summary>The pickup spawner's list: coins most often, power-ups rarer, freeze from the second world.</summary>
    public static List<SpawnObject> SpawnObjects(SceneMaterials m) =>
    [
        new() { name = "coin", objectTransform = Coin(m), chance = 2, spawnAmount = 1, fixedOffset = new Vector3(0, 1.4f, 0) },
        new() { name = Fire, objectTransform = FirePowerup(m), chance = 1, fixedOffset = new Vector3(0, 1.6f, 0), levelRange = new Vector2(2, 999) },
        new() { name = Speed, objectTransform = SpeedPowerup(m), chance = 1, fixedOffset = new Vector3(0, 1.6f, 0) },
        new() { name = Freeze, objectTransform = FreezePowerup(m), chance = 1, fixedOffset = new Vector3(0, 1.6f, 0), levelRange = new Vector2(11, 999) },
    ];

    private static Node PowerUp(string name, Material material, params MeshKit.Part[] parts)
    {
        var p = Pickup(name, 1.6f);
        var body = p.Find("body")!;
        body.AddComponent(new MeshRenderer { Mesh = MeshKit.Merge(name, parts), SharedMaterial = material });
        // A ring round it so a power-up reads apart from a coin at a glance.
        var ring = p.AddChild("ring");
        ring.AddComponent(new MeshRenderer { Mesh = Primitives.Torus(1.1f, 0.06f, 8, 3), SharedMaterial = material });
        ring.LocalEulerAngles = new Vector3(90, 0, 0);
        return p;
    }

    private static Node Pickup(string name, float size)
    {
        var root = new Node(name) { Layer = Layers.Pickup };
        root.AddComponent(new SphereCollider { Radius = size * 0.7f, IsTrigger = true });
        var body = root.AddChild("body");
        body.AddComponent(new RotateAround { rotateAxis = Vector3.UnitY, rotateDuration = 2f, onVisible = true });
        root.AddComponent(new TimedObjectDestroy { timeout = 12f });
        return root;
    }
}
