/*
 * Assembles a scene graph in code: Build sets fog and ambient light, makes the ship, then the
 * camera that follows it, the sun and point lights, the sea, the bridge, the props and the
 * fountain, and last calls the caller's extra step. It runs once and leaves all motion to the
 * behaviours it attaches: Weaver flies the ship, Follower moves the camera after it, and Recycler
 * shifts scenery forward. Several sizes and spacings here are tied to those behaviours' default
 * values, so they have to change together.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Desktop.Demo;

/// <summary>
/// A scene that shows what the renderer does until the game's own scene exists: a bridge of lit,
/// fogged, flat-shaded blocks over an emissive energy sea, neon props, a ship with an outline, a
/// trail and engine sparks, a spark fountain, a see-through shield, and a camera with lights.
/// </summary>
public static class DemoScene
{
    // The neon palette.
    private static readonly Color Night = Color.Html("#0B0620");
    private static readonly Color Cyan = Color.Html("#19F0FF");
    private static readonly Color Magenta = Color.Html("#FF2BD6");
    private static readonly Color Violet = Color.Html("#7A3CFF");
    private static readonly Color Amber = Color.Html("#FFB627");
    private static readonly Color Ice = Color.Html("#DDE8FF");

    public static void Build(Scene scene) => Build(scene, null);

    /// <summary>Builds the demonstration; <paramref name="extra"/> adds more to it (the interface panel).</summary>
    public static void Build(Scene scene, Action<Scene>? extra)
    {
        var settings = RenderSystem.Of(scene).Settings;
        settings.Fog = true;
        // Fog starts 12 units out and ends at 75, in the same colour as the camera's background,
        // so distant scenery melts into the backdrop. A bridge block recycled from just behind the
        // camera lands about 112 units on, beyond the fog's end, which hides its arrival.
        settings.FogStartDistance = 12f;
        settings.FogEndDistance = 75f;
        settings.FogColor = Night;
        settings.AmbientLight = new Color(0.22f, 0.2f, 0.35f);

        // The ship comes first because Follower needs it as its Target; with a null target the
        // camera would stay where it is placed.
        var ship = BuildShip(scene);

        var camNode = scene.CreateNode("Camera");
        // Recycler and TextureScroller reach the camera through Camera.Main. When that is null, no
        // scenery jumps ahead and the sea stops following.
        camNode.Tag = Camera.MainCameraTag;
        // This pose lasts only until Follower's first LateUpdate, which rebuilds it from the
        // ship's position and its own Offset. With the ship at z 3 the camera goes to z -6. To
        // change the view for good, change Follower's Offset and LookAhead.
        camNode.Position = new Vector3(0, 5.5f, -9f);
        camNode.LookAt(new Vector3(0, 0.5f, 10f));
        var cam = camNode.AddComponent<Camera>();
        cam.FieldOfView = 62f;
        cam.BackgroundColor = Night;
        cam.FarClipPlane = 200f;
        camNode.AddComponent<Follower>().Target = ship;

        var sun = scene.CreateNode("Sun");
        sun.EulerAngles = new Vector3(50, -30, 0);
        var sunLight = sun.AddComponent<Light>();
        sunLight.Color = new Color(1f, 0.92f, 0.95f);
        sunLight.Intensity = 0.85f;

        // Coloured lights ride ahead of the camera, one on each side.
        AddPointLight(camNode, "Magenta Light", new Vector3(-5, -3f, 16), Magenta, 2.2f, 16f);
        AddPointLight(camNode, "Cyan Light", new Vector3(5, -3f, 28), Cyan, 2.2f, 16f);

        BuildSea(scene);
        BuildBridge(scene);
        BuildProps(scene);
        BuildFountain(scene);

        // Runs last, so the added content finds the camera and all the scenery in place and can
        // override the settings made above.
        extra?.Invoke(scene);
    }

    /// <summary>
    /// The position is local to the parent, so a light under the camera moves and turns with it,
    /// and one pair lights the whole run.
    /// </summary>
    private static void AddPointLight(Node parent, string name, Vector3 at, Color color, float intensity, float range)
    {
        var n = parent.AddChild(name);
        n.LocalPosition = at;
        var l = n.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = color;
        l.Intensity = intensity;
        l.Range = range;
    }

    /// <summary>
    /// Sets the shared material, so nodes given the same instance are changed together. The
    /// renderer is returned so that a caller can chain on to its node.
    /// </summary>
    private static MeshRenderer AddMesh(Node node, Mesh mesh, Material material)
    {
        var r = node.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return r;
    }

    private static void BuildSea(Scene scene)
    {
        var sea = scene.CreateNode("Energy Sea");
        sea.Position = new Vector3(0, -2.2f, 60);
        var mat = new Material(Violet, MaterialKind.Emissive, name: "Energy")
        {
            MainTexture = Texture.Stripes(64, 2, new Color(0.25f, 0.1f, 0.55f), new Color(1f, 0.35f, 0.95f)),
            MainTextureScale = new Vector2(1, 14),
            EmissionIntensity = 1.1f,
        };
        // The depth of 220 must equal TextureScroller's Depth. The scroller adds z / Depth times
        // the texture scale to the offset: when the sea has moved 220 units the offset has grown
        // by 14, the number of repeats across the plane, which keeps the stripes still in the
        // world.
        AddMesh(sea, Primitives.Plane(220, 220, 1), mat);
        var scroll = sea.AddComponent<TextureScroller>();
        scroll.Speed = new Vector2(0, -0.35f);
        scroll.FollowCamera = true;
    }

    private static void BuildBridge(Scene scene)
    {
        var bridge = scene.CreateNode("Bridge");
        var block = Primitives.BevelledBox(new Vector3(6f, 0.8f, 3.6f), 0.18f);
        var edge = Primitives.Box(new Vector3(0.25f, 0.12f, 3.7f));
        var blockMat = new Material(Ice, name: "Bridge");
        var edgeMat = new Material(Cyan, MaterialKind.Emissive, name: "Bridge Light") { EmissionIntensity = 1.4f };
        // 28 blocks at 4 units make 112, Recycler's default LoopLength. Block 0 therefore jumps
        // from z 0 to 112, one step after block 27 at 108, and the row stays even. Changing the
        // count or the step means setting LoopLength too.
        for (int i = 0; i < 28; i++)
        {
            var b = scene.CreateNode($"Block {i}", bridge);
            b.Position = new Vector3(0, -0.4f, i * 4f);
            AddMesh(b, block, blockMat);
            b.AddComponent<Recycler>();
            // Runs for -1 and 1, the left and right edges. They are children of the block, so they
            // move with it and need no Recycler.
            for (int s = -1; s <= 1; s += 2)
            {
                var e = scene.CreateNode("Edge", b);
                e.LocalPosition = new Vector3(s * 3.05f, 0.38f, 0);
                AddMesh(e, edge, edgeMat);
            }
        }
    }

    private static void BuildProps(Scene scene)
    {
        var props = scene.CreateNode("Props");
        var pillar = Primitives.Cylinder(1.2f, 9f, 6);
        var cap = Primitives.Cone(1.8f, 1.6f, 6);
        var ring = Primitives.Torus(3.6f, 0.2f, 24, 6);
        var gem = Primitives.Octahedron(1.1f);
        var orb = Primitives.Sphere(1.6f, 10, 6);
        var pillarMat = new Material(Violet, name: "Pillar");
        var capMat = new Material(Magenta, MaterialKind.Emissive, name: "Pillar Cap") { EmissionIntensity = 1.3f };
        var ringMat = new Material(Cyan, MaterialKind.Emissive, name: "Ring") { EmissionIntensity = 1.5f };
        var gemMat = new Material(Amber, name: "Gem");
        var orbMat = new Material(Magenta, MaterialKind.Unlit, BlendMode.Additive, "Orb") { Color = new Color(1f, 0.3f, 0.85f, 0.6f) };

        for (int i = 0; i < 10; i++)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                var p = scene.CreateNode("Pillar", props);
                // Ten pillars a side, 11 units apart, fill the 110 loop. The remainders vary
                // distance and height, and the right side is shifted by 5 so that pairs don't line
                // up. For i = 4 on the right: x 8, y 1.5, z 55.
                p.Position = new Vector3(s * (6.5f + (i % 3) * 1.5f), 1.5f - (i % 2) * 2f, 6 + i * 11f + (s > 0 ? 5 : 0));
                AddMesh(p, pillar, pillarMat).Node.AddComponent<Recycler>().LoopLength = 110f;
                var c = scene.CreateNode("Cap", p);
                // 5.3 is half the pillar's height of 9 plus half the cap's 1.6, so a change to
                // either height moves this too.
                c.LocalPosition = new Vector3(0, 5.3f, 0);
                AddMesh(c, cap, capMat);
            }
        }
        for (int i = 0; i < 5; i++)
        {
            var r = scene.CreateNode("Ring", props);
            r.Position = new Vector3(0, -0.3f, 14 + i * 18f);
            AddMesh(r, ring, ringMat);
            r.LocalEulerAngles = new Vector3(90, 0, 0);
            // Five rings 18 units apart give the loop of 90.
            r.AddComponent<Recycler>().LoopLength = 90f;
        }
        for (int i = 0; i < 8; i++)
        {
            var g = scene.CreateNode("Gem", props);
            g.Position = new Vector3((i % 2 == 0 ? -1.6f : 1.6f), 1.1f, 8 + i * 7f);
            AddMesh(g, gem, gemMat);
            g.AddComponent<Recycler>().LoopLength = 56f;
            var sp = g.AddComponent<Spinner>();
            sp.DegreesPerSecond = new Vector3(0, 120, 0);
            sp.BobHeight = 0.3f;
        }
        for (int i = 0; i < 3; i++)
        {
            var o = scene.CreateNode("Orb", props);
            o.Position = new Vector3(i % 2 == 0 ? -3.4f : 3.4f, 3.2f, 20 + i * 30f);
            AddMesh(o, orb, orbMat);
            // Three orbs 30 units apart give the loop of 90.
            o.AddComponent<Recycler>().LoopLength = 90f;
        }
    }

    /// <summary>
    /// Weaver rewrites the root's local position and angles in every Update, so the parts hang
    /// under "body", where their own offsets are left alone. The root is returned for Follower to
    /// track.
    /// </summary>
    private static Node BuildShip(Scene scene)
    {
        var ship = scene.CreateNode("Ship");
        // Weaver stores this position in Start and weaves around it, so it sets the flight's
        // centre line and height.
        ship.Position = new Vector3(0, 0.75f, 3f);
        ship.AddComponent<Weaver>();
        var body = scene.CreateNode("body", ship);
        var hull = new Material(Cyan, MaterialKind.Outlined, name: "Ship") { OutlineColor = Color.Html("#05010F"), OutlineWidth = 0.06f };
        var model = scene.CreateNode("model", body);
        AddMesh(model, Primitives.BevelledBox(new Vector3(1.1f, 0.45f, 1.6f), 0.12f), hull);
        var nose = scene.CreateNode("nose", body);
        nose.LocalPosition = new Vector3(0, 0, 1.15f);
        nose.LocalEulerAngles = new Vector3(90, 0, 0);
        AddMesh(nose, Primitives.Cone(0.8f, 0.8f, 6), hull);
        var wings = scene.CreateNode("wings", body);
        wings.LocalPosition = new Vector3(0, -0.05f, -0.3f);
        AddMesh(wings, Primitives.BevelledBox(new Vector3(2.6f, 0.12f, 0.7f), 0.05f), new Material(Magenta, name: "Wings"));
        var shield = scene.CreateNode("shield", body);
        AddMesh(shield, Primitives.Sphere(2.6f, 12, 8), new Material(new Color(0.4f, 0.95f, 1f, 0.16f), MaterialKind.Unlit, BlendMode.Transparent, "Shield"));

        var trailNode = scene.CreateNode("trail", body);
        trailNode.LocalPosition = new Vector3(0, 0, -0.8f);
        var trail = trailNode.AddComponent<TrailRenderer>();
        // At Weaver's forward speed of 9, half a second leaves a trail about 4.5 units long.
        trail.Time = 0.5f;
        trail.StartWidth = 0.4f;
        trail.EndWidth = 0.02f;
        trail.ColorGradient = new Gradient(Cyan, Magenta, 0.85f, 0f);
        trail.SharedMaterial = new Material(Color.White, MaterialKind.Unlit, BlendMode.Transparent, "Trail");

        var sparks = scene.CreateNode("engine sparks", body);
        sparks.LocalPosition = new Vector3(0, 0, -0.9f);
        // Half a turn about Y points the node's +Z backwards, away from the nose.
        sparks.LocalEulerAngles = new Vector3(0, 180, 0);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.EmissionRate = 45;
        ps.StartLifetime = 0.4f;
        ps.StartSpeed = 5f;
        ps.StartSize = 0.14f;
        ps.ConeAngle = 10f;
        ps.StartColor = new Color(1f, 0.45f, 0.1f);
        ps.SharedMaterial = new Material(Color.White, MaterialKind.Unlit, BlendMode.Additive, "Sparks");
        return ship;
    }

    private static void BuildFountain(Scene scene)
    {
        var f = scene.CreateNode("Fountain");
        f.Position = new Vector3(4.6f, -0.4f, 30);
        // This turn about X points the node's +Z straight up.
        f.LocalEulerAngles = new Vector3(-90, 0, 0);
        var ps = f.AddComponent<ParticleSystem>();
        ps.EmissionRate = 40;
        ps.Bursts.Add(new ParticleBurst(0f, 40));
        ps.Duration = 2f;
        ps.StartLifetime = 1.6f;
        ps.StartSpeed = 7f;
        ps.StartSize = 0.35f;
        ps.ConeAngle = 20f;
        ps.GravityModifier = 0.8f;
        ps.StartColor = Magenta;
        ps.RenderMode = ParticleRenderMode.Mesh;
        ps.EndSizeFactor = 0.4f;
        ps.SharedMaterial = new Material(Color.White, MaterialKind.Emissive, name: "Fountain") { EmissionIntensity = 1.2f };
        // The fountain jumps from z 30 to 90, then on by 60 each time, about 6.7 seconds of flight
        // at speed 9.
        f.AddComponent<Recycler>().LoopLength = 60f;
    }
}
