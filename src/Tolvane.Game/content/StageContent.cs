using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// The world around the bridge: the energy sea with its pipes and side walls (riding along with
/// the ship, since they are the same everywhere along the run), the end-of-level tunnel, the
/// backgrounds, the weather, the lights and the parent of the bridge blocks.
/// </summary>
public sealed class StageContent
{
    public const float EnergyHeight = -3f;
    public const float SeaWidth = 30f;
    public const float SeaLength = 440f;
    public const float WallX = 14f;

    public Node stage = null!, props = null!, energy = null!, pipes = null!, collisions = null!, tunnel = null!, bridge = null!;
    public Node defaultBackground = null!;
    public readonly List<Node> backgrounds = new();
    public List<Node> weatherFX = new();

    public static StageContent Build(Scene scene, SceneMaterials m, Node ship)
    {
        var s = new StageContent();
        s.stage = scene.CreateNode("Stage");
        s.props = scene.CreateNode("Props", s.stage);
        FollowAlongZ(s.props, ship, 0f, 60f);
        s.BuildEnergy(scene, m);
        s.BuildPipes(scene, m);
        s.BuildWalls(scene);
        s.BuildTunnel(scene, m, ship);
        s.BuildBackgrounds(scene, m, ship);
        var weather = scene.CreateNode("Weather", s.stage);
        FollowAlongZ(weather, ship, 0f, 60f);
        s.weatherFX = EffectsContent.Weather(scene, weather, m);
        BuildLights(scene, s.stage);
        s.bridge = scene.CreateNode("Bridge", s.stage);
        return s;
    }

    private static FollowTransform FollowAlongZ(Node node, Node target, float offset, float speed) =>
        node.AddComponent(new FollowTransform { target = target, moveAxis = new Vector3(0, 0, 1), moveOffset = new Vector3(0, 0, offset), moveSpeed = speed });

    private void BuildEnergy(Scene scene, SceneMaterials m)
    {
        // On the default layer, named "Energy": the ship's ground ray tells it from a bridge block by its name.
        energy = scene.CreateNode("Energy", props);
        energy.Layer = Layers.Default;
        energy.LocalPosition = new Vector3(0, EnergyHeight, SeaLength * 0.3f);
        energy.AddComponent(new MeshRenderer { Mesh = Primitives.Plane(SeaWidth, SeaLength, 1), SharedMaterial = m.energy });
        energy.AddComponent(new BoxCollider { Size = new Vector3(SeaWidth, 0.2f, SeaLength), Center = new Vector3(0, -0.1f, 0) });

        // A brighter layer of bands flowing towards the camera, on its own copy of the material so
        // the sea itself keeps the shared, recoloured one.
        var flow = scene.CreateNode("flow", energy);
        flow.LocalPosition = new Vector3(0, 0.03f, 0);
        var flowMat = new Material(new Color(0.22f, 0.22f, 0.22f), MaterialKind.Unlit, BlendMode.Additive, "Energy Flow")
        {
            MainTexture = Texture.Stripes(64, 2, Color.Black, Color.White),
            MainTextureScale = new Vector2(1, 18),
        };
        flow.AddComponent(new MeshRenderer { Mesh = Primitives.Plane(SeaWidth, SeaLength, 1), SharedMaterial = flowMat });
        flow.AddComponent(new AnimateTexture { offsetSpeed = new Vector2(0, 0.9f) });
    }

    private void BuildPipes(Scene scene, SceneMaterials m)
    {
        // One renderer for all the pipes: the colour sets recolour this renderer's material.
        pipes = scene.CreateNode("Pipes", props);
        pipes.LocalPosition = new Vector3(0, 0, SeaLength * 0.3f);
        var parts = new List<MeshKit.Part>();
        float edge = BridgeContent.BlockWidth * 0.5f;
        foreach (float side in new[] { -1f, 1f })
        {
            parts.Add(new MeshKit.Part(Primitives.Cylinder(0.45f, SeaLength, 6), MeshKit.At(new Vector3(side * (edge + 1.3f), -1.1f, 0), new Vector3(90, 0, 0))));
            parts.Add(new MeshKit.Part(Primitives.Cylinder(0.8f, SeaLength, 6), MeshKit.At(new Vector3(side * (edge + 3.2f), -2.2f, 0), new Vector3(90, 0, 0))));
            parts.Add(new MeshKit.Part(Primitives.Cylinder(0.25f, SeaLength, 4), MeshKit.At(new Vector3(side * (edge + 2.2f), -0.6f, 0), new Vector3(90, 0, 0))));
        }
        pipes.AddComponent(new MeshRenderer { Mesh = MeshKit.Merge("Pipes", parts.ToArray()), SharedMaterial = m.pipes });
    }

    private void BuildWalls(Scene scene)
    {
        collisions = scene.CreateNode("Collisions", props);
        collisions.LocalPosition = new Vector3(0, 0, SeaLength * 0.3f);
        foreach (float side in new[] { -1f, 1f })
        {
            var wall = scene.CreateNode(side < 0 ? "wall left" : "wall right", collisions);
            wall.LocalPosition = new Vector3(side * WallX, 3f, 0);
            wall.AddComponent(new BoxCollider { Size = new Vector3(1f, 14f, SeaLength) });
        }
    }

    private void BuildTunnel(Scene scene, SceneMaterials m, Node ship)
    {
        // Octagonal frames and long struts around the bridge. It follows the ship in the menus and
        // after a level; the game manager lets go of it at a level start.
        tunnel = scene.CreateNode("Tunnel", stage);
        tunnel.Position = new Vector3(0, 0, ship.Position.Z);
        var parts = new List<MeshKit.Part>();
        const float radius = 10f, length = 96f, step = 8f;
        var ring = Primitives.Torus(radius, 0.22f, 8, 4);
        for (float z = -length * 0.5f; z <= length * 0.5f; z += step)
            parts.Add(new MeshKit.Part(ring, MeshKit.At(new Vector3(0, 1f, z), new Vector3(90, 22.5f, 0))));
        for (int k = 0; k < 8; k++)
        {
            float a = MathF.Tau * (k + 0.5f) / 8f;
            var at = new Vector3(MathF.Cos(a) * radius, 1f + MathF.Sin(a) * radius, 0);
            parts.Add(new MeshKit.Part(Primitives.Box(new Vector3(0.18f, 0.18f, length)), MeshKit.At(at)));
        }
        tunnel.AddComponent(new MeshRenderer { Mesh = MeshKit.Merge("Tunnel", parts.ToArray()), SharedMaterial = m.sky });
        FollowAlongZ(tunnel, ship, 0f, 8f);
    }

    private void BuildBackgrounds(Scene scene, SceneMaterials m, Node ship)
    {
        var parent = scene.CreateNode("Backgrounds", stage);
        FollowAlongZ(parent, ship, 0f, 60f);
        defaultBackground = Background(scene, parent, "Background Spires", m, Spire, 7);
        var monoliths = Background(scene, parent, "Background Monoliths", m, Monolith, 11);
        var rings = Background(scene, parent, "Background Rings", m, Ring, 23);
        var pyramids = Background(scene, parent, "Background Pyramids", m, Pyramid, 31);
        backgrounds.Add(defaultBackground);
        backgrounds.Add(monoliths);
        backgrounds.Add(rings);
        backgrounds.Add(pyramids);
        for (int i = 1; i < backgrounds.Count; i++) backgrounds[i].SetActive(false);
    }

    private static Node Background(Scene scene, Node parent, string name, SceneMaterials m, Func<Rng, Mesh> shape, int seed)
    {
        var bg = scene.CreateNode(name, parent);
        var rng = new Rng(seed);
        // Near side rows and a far row; each part gets its own material copy from the game manager.
        foreach (var (part, minX, maxX, minZ, maxZ, count) in new[]
        {
            ("bg_left", -70f, -26f, -20f, 220f, 14),
            ("bg_right", 26f, 70f, -20f, 220f, 14),
            ("bg_far", -90f, 90f, 200f, 260f, 10),
        })
        {
            var parts = new List<MeshKit.Part>();
            for (int i = 0; i < count; i++)
            {
                float x = minX + rng.Value * (maxX - minX);
                float z = minZ + rng.Value * (maxZ - minZ);
                float scale = 0.7f + rng.Value * 0.9f;
                parts.Add(new MeshKit.Part(shape(rng), MeshKit.At(new Vector3(x, EnergyHeight - 4f, z), new Vector3(0, rng.Value * 60f, 0), new Vector3(scale))));
            }
            var n = scene.CreateNode(part, bg);
            n.AddComponent(new MeshRenderer { Mesh = MeshKit.Merge(part, parts.ToArray()), SharedMaterial = m.props });
        }
        return bg;
    }

    // A tall tapering spire with a ring, standing on the sea floor (its base is at y = 0).
    private static Mesh Spire(Rng rng)
    {
        float h = 26f + rng.Value * 30f;
        return MeshKit.Merge("Spire",
            new MeshKit.Part(Primitives.Cylinder(4f, h * 0.5f, 6), MeshKit.At(new Vector3(0, h * 0.25f, 0))),
            new MeshKit.Part(Primitives.Cone(4f, h * 0.5f, 6), MeshKit.At(new Vector3(0, h * 0.75f, 0))),
            new MeshKit.Part(Primitives.Torus(3.4f, 0.3f, 8, 4), MeshKit.At(new Vector3(0, h * 0.45f, 0))));
    }

    // A slab of a monolith, tilted a little.
    private static Mesh Monolith(Rng rng)
    {
        float h = 18f + rng.Value * 26f;
        float w = 4f + rng.Value * 5f;
        return MeshKit.Merge("Monolith",
            new MeshKit.Part(Primitives.BevelledBox(new Vector3(w, h, w * 0.6f), 0.6f), MeshKit.At(new Vector3(0, h * 0.5f, 0), new Vector3(0, 0, rng.Value * 10f - 5f))),
            new MeshKit.Part(Primitives.Octahedron(w * 0.7f), MeshKit.At(new Vector3(0, h + w * 0.5f, 0))));
    }

    // A tall standing ring on a post, like a gate far off the bridge.
    private static Mesh Ring(Rng rng)
    {
        float r = 8f + rng.Value * 10f;
        return MeshKit.Merge("Ring",
            new MeshKit.Part(Primitives.Cylinder(1.2f, r, 4), MeshKit.At(new Vector3(0, r * 0.5f, 0))),
            new MeshKit.Part(Primitives.Torus(r, 0.6f, 10, 4), MeshKit.At(new Vector3(0, r * 2f, 0), new Vector3(90, 0, 0))));
    }

    // A stepped pyramid with a glowing-looking cap.
    private static Mesh Pyramid(Rng rng)
    {
        float w = 10f + rng.Value * 10f;
        float h = 14f + rng.Value * 22f;
        return MeshKit.Merge("Pyramid",
            new MeshKit.Part(Primitives.Cone(w * 1.4f, h, 4), MeshKit.At(new Vector3(0, h * 0.5f, 0), new Vector3(0, 45, 0))),
            new MeshKit.Part(Primitives.BevelledBox(new Vector3(w, h * 0.2f, w), 0.5f), MeshKit.At(new Vector3(0, h * 0.1f, 0))),
            new MeshKit.Part(Primitives.Octahedron(w * 0.25f), MeshKit.At(new Vector3(0, h + w * 0.3f, 0))));
    }

    private static void BuildLights(Scene scene, Node stage)
    {
        var lights = scene.CreateNode("Lights", stage);
        var sun = scene.CreateNode("Sun", lights);
        sun.EulerAngles = new Vector3(55, -30, 0);
        sun.AddComponent(new Light { Type = LightType.Directional, Color = new Color(1f, 0.95f, 0.98f), Intensity = 0.75f });
        var back = scene.CreateNode("Rim", lights);
        back.EulerAngles = new Vector3(20, 150, 0);
        back.AddComponent(new Light { Type = LightType.Directional, Color = new Color(0.6f, 0.7f, 1f), Intensity = 0.35f });
    }
}
