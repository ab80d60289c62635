using System.Numerics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// Templates of the bridge: the plain block, and the markers the bridge generator places along a
/// level (the checkpoint and the end-of-level gate with its zone).
/// </summary>
public static class BridgeContent
{
    public const float BlockWidth = 8f;
    public const float BlockHeight = 1f;
    public const float BlockLength = 24f;

    /// <summary>
    /// A long flat slab with glowing rails. The generator measures the "body" mesh and overwrites the
    /// body's scale, so the dimensions live in the mesh itself.
    /// </summary>
    public static Node PlainBlock(SceneMaterials m)
    {
        var block = new Node("Block Plain");
        var body = block.AddChild("body");
        body.LocalPosition = new Vector3(0, -BlockHeight * 0.5f, 0);
        body.AddComponent(new MeshRenderer
        {
            Mesh = Primitives.BevelledBox(new Vector3(BlockWidth, BlockHeight, BlockLength), 0.2f),
            SharedMaterial = m.bridge,
        });
        body.AddComponent(new BoxCollider { Size = new Vector3(BlockWidth, BlockHeight, BlockLength) });

        // Rails along both edges and seams across: the bridge reads as blocks in the fog and shows the speed.
        var rails = body.AddChild("rails");
        rails.AddComponent(new MeshRenderer
        {
            Mesh = MeshKit.Merge("Rails", [
                new MeshKit.Part(Primitives.Box(new Vector3(0.3f, 0.18f, BlockLength - 0.6f)), MeshKit.At(new Vector3(-BlockWidth * 0.5f + 0.35f, BlockHeight * 0.5f + 0.05f, 0))),
                new MeshKit.Part(Primitives.Box(new Vector3(0.3f, 0.18f, BlockLength - 0.6f)), MeshKit.At(new Vector3(BlockWidth * 0.5f - 0.35f, BlockHeight * 0.5f + 0.05f, 0))),
                .. SpeedLines(0, 0, BlockWidth, BlockLength)]),
            SharedMaterial = m.light,
        });

        // Shown only while it snows; the snow material's cutoff lets it build up.
        var snow = body.AddChild("snow");
        snow.LocalPosition = new Vector3(0, BlockHeight * 0.5f + 0.04f, 0);
        snow.AddComponent(new MeshRenderer { Mesh = Primitives.Box(new Vector3(BlockWidth - 0.5f, 0.08f, BlockLength - 0.5f)), SharedMaterial = m.snow });
        snow.SetActive(false);
        return block;
    }

    /// <summary>
    /// The slab the ship waits on in the menus and starts from: the first level's blocks grow in
    /// ahead of it, so the ship never starts over the energy sea.
    /// </summary>
    public static Node StartPlatform(Scene scene, Node parent, SceneMaterials m, float frontZ, float length)
    {
        var block = scene.CreateNode("Start Block", parent);
        block.Position = new Vector3(0, 0, frontZ - length * 0.5f);
        var body = scene.CreateNode("body", block);
        body.LocalPosition = new Vector3(0, -BlockHeight * 0.5f, 0);
        body.AddComponent(new MeshRenderer { Mesh = Primitives.BevelledBox(new Vector3(BlockWidth, BlockHeight, length), 0.2f), SharedMaterial = m.bridge });
        body.AddComponent(new BoxCollider { Size = new Vector3(BlockWidth, BlockHeight, length) });
        var rails = scene.CreateNode("rails", body);
        rails.AddComponent(new MeshRenderer
        {
            Mesh = MeshKit.Merge("Start Rails", [
                new MeshKit.Part(Primitives.Box(new Vector3(0.3f, 0.18f, length - 0.6f)), MeshKit.At(new Vector3(-BlockWidth * 0.5f + 0.35f, BlockHeight * 0.5f + 0.05f, 0))),
                new MeshKit.Part(Primitives.Box(new Vector3(0.3f, 0.18f, length - 0.6f)), MeshKit.At(new Vector3(BlockWidth * 0.5f - 0.35f, BlockHeight * 0.5f + 0.05f, 0))),
                .. SpeedLines(0, 0, BlockWidth, length)]),
            SharedMaterial = m.light,
        });
        return block;
    }

    public const float SeamSpacing = 4f;

    /// <summary>
    /// Thin seams across a slab every few metres and two faint lane lines along it, in the rails'
    /// glow: passing under the ship they show its speed, and they break up the flat deck.
    /// </summary>
    public static IEnumerable<MeshKit.Part> SpeedLines(float x, float z, float width, float length)
    {
        float top = BlockHeight * 0.5f + 0.01f;
        int seams = Math.Max(1, (int)(length / SeamSpacing));
        var seam = Primitives.Box(new Vector3(Math.Max(0.4f, width - 1.2f), 0.03f, 0.12f));
        for (int i = 0; i < seams; i++)
            yield return new MeshKit.Part(seam, MeshKit.At(new Vector3(x, top, z - length * 0.5f + (i + 0.5f) * length / seams)));
        if (width < 4f) yield break;
        var lane = Primitives.Box(new Vector3(0.06f, 0.02f, Math.Max(0.5f, length - 1f)));
        yield return new MeshKit.Part(lane, MeshKit.At(new Vector3(x - width / 6f, top, z)));
        yield return new MeshKit.Part(lane, MeshKit.At(new Vector3(x + width / 6f, top, z)));
    }

    /// <summary>The gate at the level's size: a glowing arch over a trigger zone named "end level".</summary>
    public static Node EndLevel(SceneMaterials m)
    {
        var root = new Node("End Level");
        Gate(root, m.sky, 1f);
        Zone(root, "end level");
        return root;
    }

    /// <summary>A lighter gate halfway along the level.</summary>
    public static Node CheckPoint(SceneMaterials m)
    {
        var root = new Node("Check Point");
        Gate(root, m.light, 0.6f);
        Zone(root, "checkpoint");
        return root;
    }

    private static void Gate(Node root, Material material, float thickness)
    {
        var gate = root.AddChild("gate");
        float r = BlockWidth * 0.5f + 2f;
        gate.AddComponent(new MeshRenderer
        {
            Mesh = MeshKit.Merge("Gate",
                new MeshKit.Part(Primitives.Torus(r, 0.25f * thickness, 8, 4), MeshKit.At(Vector3.Zero, new Vector3(90, 0, 0))),
                new MeshKit.Part(Primitives.Torus(r + 1.2f, 0.12f * thickness, 8, 4), MeshKit.At(new Vector3(0, 0, -1.5f), new Vector3(90, 22.5f, 0)))),
            SharedMaterial = material,
        });
    }

    private static void Zone(Node root, string name)
    {
        var zone = root.AddChild(name);
        zone.Layer = Layers.Zone;
        zone.LocalPosition = new Vector3(0, 2f, 0);
        zone.AddComponent(new BoxCollider { Size = new Vector3(60f, 14f, 2f), IsTrigger = true });
    }
}
