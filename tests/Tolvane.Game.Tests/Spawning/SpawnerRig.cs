using System.Numerics;
using Tolvane.Engine.Scenes;
using Tolvane.Game.Tests.Fixtures;

namespace Tolvane.Game.Tests.Spawning;

/// <summary>
/// The spine's scene with a spawner of our own below "Game Logic", driven by hand: the tests set
/// the level, the ship's distance and call the spawner's operations directly.
/// </summary>
public sealed class SpawnerRig
{
    public const string EnemySpawner = "Enemy Spawner";

    public SpineWorld World { get; }
    public Spawner Spawner { get; }
    public Scene Scene => World.Engine.Scene!;
    public Player Ship => World.GM.player!;

    private SpawnerRig(string name, int level)
    {
        World = SpineWorld.Create();
        World.Frames(2);
        World.LM.level = level;
        World.LM.levelSize = 100000;
        var node = name == EnemySpawner
            ? Scene.Find("Game Logic/Enemy Spawner")!
            : Scene.CreateNode(name, Scene.Find("Game Logic"));
        Spawner = node.GetComponent<Spawner>() ?? node.AddComponent<Spawner>();
        Spawner.fixedPosition = true;
    }

    public static SpawnerRig Create(string name = "Test Spawner", int level = 1) => new(name, level);

    /// <summary>A detached template with a unique name; copies carry it in theirs.</summary>
    public static Node Template(string name) => new(name);

    public SpawnObject Kind(string name, Action<SpawnObject>? set = null)
    {
        var k = new SpawnObject { name = name, objectTransform = Template(name) };
        set?.Invoke(k);
        Spawner.spawnObjects.Add(k);
        return k;
    }

    public Node Point(float x, float z = 0)
    {
        var p = Scene.CreateNode("point", Spawner.Node);
        p.Position = new Vector3(x, 0, z);
        Spawner.spawnPositions.Add(p);
        return p;
    }

    /// <summary>Live copies of a template, in creation order.</summary>
    public List<Node> Copies(string template)
    {
        var list = new List<Node>();
        foreach (var n in Scene.Roots)
            if (!n.IsDestroyed && n.Name.StartsWith(template + "(", StringComparison.Ordinal)) list.Add(n);
        return list;
    }

    /// <summary>Which template the last attempt copied: the one whose copy count went up.</summary>
    public string? SpawnOnce(params string[] names)
    {
        var before = names.Select(n => Copies(n).Count).ToArray();
        Spawner.SpawnObject();
        for (int i = 0; i < names.Length; i++)
            if (Copies(names[i]).Count > before[i]) return names[i];
        return null;
    }
}
