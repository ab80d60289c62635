using System.Numerics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Game.Tests.Fixtures;

namespace Tolvane.Game.Tests.Bridge;

/// <summary>
/// The spine scene with a bridge generator whose block kinds are named after themselves, so that
/// each placed copy tells which kind it is.
/// </summary>
internal sealed class BridgeWorld
{
    public SpineWorld World { get; }
    public LevelGenerator Gen => World.GM.LG!;
    public Player Ship => World.GM.player!;

    private BridgeWorld(Action<SpineWorld, Scene>? extra, bool warm, params Block[] kinds)
    {
        World = SpineWorld.Create((w, s) =>
        {
            var gen = s.Find("Game Logic/Bridge Generator")!.GetComponent<LevelGenerator>()!;
            gen.blocks.Clear();
            gen.blocks.AddRange(kinds);
            gen.spawnParent = s.CreateNode("Bridge");
            gen.checkPointObject = new Node("checkpoint marker");
            gen.endLevelObject = new Node("end marker");
            extra?.Invoke(w, s);
        });
        if (warm) World.Frames(1);
    }

    public static BridgeWorld Create(params Block[] kinds) => new(null, true, kinds);

    /// <summary>Before its first frame: nothing has started yet.</summary>
    public static BridgeWorld Cold(params Block[] kinds) => new(null, false, kinds);

    public static BridgeWorld Create(Action<SpineWorld, Scene> extra, params Block[] kinds) => new(extra, true, kinds);

    /// <summary>A block kind of one unit per axis, whose copies are named <paramref name="name"/>.</summary>
    public static Block Kind(string name, int chance = 1, int afterLevel = 0, bool isActive = true, bool flipX = false,
        bool flipZ = false, params int[] followedBy)
    {
        var template = new Node(name);
        var body = template.AddChild("body");
        body.AddComponent(new MeshRenderer { Mesh = Primitives.Cube() });
        body.AddChild("snow");
        return new Block
        {
            name = name, blockTransform = template, chance = chance, afterLevel = afterLevel, isActive = isActive,
            flipX = flipX, flipZ = flipZ, followedBy = followedBy.ToList(),
        };
    }

    public void Init(int level, float levelSize = 1000)
    {
        World.LM.level = level;
        World.LM.levelSize = levelSize;
        Gen.Init();
    }

    /// <summary>Kind names of the placed copies, oldest first.</summary>
    public List<string> Placed() => Gen.activeBlocks.Select(KindOf).ToList();

    public static string KindOf(Node copy) => copy.Name.Replace("(Clone)", "");

    /// <summary>Places <paramref name="n"/> random blocks, tallying kinds including follow-ups.</summary>
    public Dictionary<string, int> Tally(int n)
    {
        var tally = new Dictionary<string, int>();
        for (int i = 0; i < n; i++)
        {
            int before = Gen.spawnedBlocks;
            Gen.CreateObject(-1, false);
            int made = Gen.spawnedBlocks - before;
            for (int k = Gen.activeBlocks.Count - made; k < Gen.activeBlocks.Count; k++)
            {
                var name = KindOf(Gen.activeBlocks[k]);
                tally[name] = tally.GetValueOrDefault(name) + 1;
            }
        }
        return tally;
    }
}
