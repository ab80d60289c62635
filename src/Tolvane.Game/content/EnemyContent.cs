using System.Numerics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// Stand-in enemies, so spawning can be seen and played before the real ones arrive: low-poly
/// shapes tagged "Enemy", with health on the root and the look and target collider on "body".
/// </summary>
public static class EnemyContent
{
    public const string Tag = "Enemy";

    /// <summary>
    /// Gives the enemy spawner its stand-ins and its base spacing (each world's template sets its own),
    /// spawning ahead in the fog and only over bridge. Returns the kinds for the world templates.
    /// </summary>
    public static SpawnObject[] Attach(Spawner spawner, SceneMaterials m)
    {
        var kinds = Kinds(m);
        spawner.spawnObjects.AddRange(kinds);
        spawner.spawnDistanceStart = 60;
        spawner.spawnDistanceRandom = 20;
        spawner.playerDistance = new Vector3(0, 0, 80);
        spawner.spawnOnCollidersOnly = true;
        spawner.spawnColliderLayers = 1 << 0;
        spawner.tagObjects = Tag;
        return kinds;
    }

    public const int Drone = 0, Turret = 1, Spiker = 2, Heavy = 3, Swarm = 4;

    /// <summary>The kinds, weakest first (indexed by the constants); a world's list takes a growing share of the later ones.</summary>
    public static SpawnObject[] Kinds(SceneMaterials m)
    {
        var drone = Kind("drone", Enemy("Enemy Drone", m, 1, 1.2f,
            new MeshKit.Part(Primitives.Octahedron(1.4f), MeshKit.At(Vector3.Zero, default, new Vector3(1.4f, 0.6f, 1.4f)))), 1.8f);
        var turret = Kind("turret", Enemy("Enemy Turret", m, 3, 1.6f,
            new MeshKit.Part(Primitives.Cylinder(1.6f, 0.8f, 6), MeshKit.At(Vector3.Zero)),
            new MeshKit.Part(Primitives.Box(new Vector3(0.3f, 0.3f, 1.4f)), MeshKit.At(new Vector3(0, 0.4f, -0.8f)))), 0.6f);
        var spiker = Kind("spiker", Enemy("Enemy Spiker", m, 2, 1.3f,
            new MeshKit.Part(Primitives.Octahedron(1.2f), MeshKit.At(Vector3.Zero)),
            new MeshKit.Part(Primitives.Cone(0.5f, 1.4f, 4), MeshKit.At(new Vector3(0, 0.9f, 0))),
            new MeshKit.Part(Primitives.Cone(0.5f, 1.4f, 4), MeshKit.At(new Vector3(0, -0.9f, 0), new Vector3(180, 0, 0)))), 1.4f);
        var heavy = Kind("heavy", Enemy("Enemy Heavy", m, 6, 2.4f,
            new MeshKit.Part(Primitives.BevelledBox(new Vector3(2.4f, 1.6f, 2.4f), 0.4f), MeshKit.At(Vector3.Zero)),
            new MeshKit.Part(Primitives.Octahedron(1.2f), MeshKit.At(new Vector3(0, 1.2f, 0)))), 1f);
        var swarm = Kind("swarm", Enemy("Enemy Swarm", m, 1, 0.8f,
            new MeshKit.Part(Primitives.Octahedron(0.9f), MeshKit.At(Vector3.Zero))), 2.2f);
        swarm.spawnAmount = 3;
        swarm.spawnAmountRandom = 2;
        swarm.followGroup = true;
        swarm.randomOffset = new Vector3(2.5f, 0.5f, 2f);
        turret.faceBridge = true;
        spiker.randomRotationAngles = new Vector3(0, 180, 0);
        return [drone, turret, spiker, heavy, swarm];
    }

    private static SpawnObject Kind(string name, Node template, float height) => new()
    {
        name = name,
        objectTransform = template,
        fixedOffset = new Vector3(0, height, 0),
        randomOffset = new Vector3(2.5f, 0, 0),
    };

    private static Node Enemy(string name, SceneMaterials m, float health, float size, params MeshKit.Part[] parts)
    {
        var root = new Node(name) { Tag = Tag };
        root.AddComponent<Breakable>().health = health;
        // Passed and out of sight well before this; the removal takes two timeouts.
        root.AddComponent(new TimedObjectDestroy { timeout = 12f });
        var body = root.AddChild("body");
        body.Layer = BlockContent.TargetLayer;
        body.AddComponent(new MeshRenderer { Mesh = MeshKit.Merge(name, parts), SharedMaterial = m.props });
        body.AddComponent(new BoxCollider { Size = new Vector3(size), IsTrigger = true });
        // A glowing eye facing the ship.
        var eye = body.AddChild("eye");
        eye.LocalPosition = new Vector3(0, 0.1f, -size * 0.5f);
        eye.AddComponent(new MeshRenderer { Mesh = Primitives.Octahedron(0.35f), SharedMaterial = m.light });
        return root;
    }
}
