using System.Numerics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// The kinds of bridge block, in the order of the generator's list (followedBy refers to these
/// indices). Every walkable part is a layer-0 collider; the "body" mesh spans the whole block so the
/// generator measures its full length, holes included.
/// </summary>
public static class BlockContent
{
    public const int Plain = 0, Narrow = 1, Wide = 2, EnergyGap = 3, Holes = 4, Split = 5, Ramp = 6, Landing = 7,
        Crates = 8, Slow = 9, Damage = 10, Shift = 11, Funnel = 12, Stones = 13, Tightrope = 14;

    private const float W = BridgeContent.BlockWidth, H = BridgeContent.BlockHeight;

    /// <summary>One walkable slab of a block: centre across and along, width and length.</summary>
    private readonly record struct Deck(float X, float Z, float Width, float Length);

    public static List<Block> All(SceneMaterials m) =>
    [
        new() { name = "plain", blockTransform = BridgeContent.PlainBlock(m), chance = 6 },
        new() { name = "narrow", blockTransform = Slab("Block Narrow", m, new Deck(0, 0, 4.5f, 24)), chance = 3, afterLevel = 3 },
        new() { name = "wide", blockTransform = Slab("Block Wide", m, new Deck(0, 0, 12f, 32)), chance = 3 },
        // A wide stretch of energy before it: reached only by a ramp's jump, from later levels.
        new() { name = "energy gap", blockTransform = Slab("Block Energy Gap", m, new Deck(0, 0, W, 48)), chance = 0, gap = new Vector2(12, 0) },
        // One lane broken twice: the ship changes sides. Mirrored at random.
        new() { name = "holes", blockTransform = Slab("Block Holes", m, new Deck(-2, -9, 4, 6), new Deck(2, 0, 4, 24), new Deck(-2, 9, 4, 6), new Deck(-2, 0, 4, 4)), chance = 2, flipX = true, afterLevel = 8 },
        new() { name = "split", blockTransform = Slab("Block Split", m, new Deck(0, -11, W, 6), new Deck(-2.9f, 0, 2.6f, 18), new Deck(2.9f, 0, 2.6f, 18), new Deck(0, 11, W, 6)), chance = 2, afterLevel = 12 },
        new() { name = "ramp", blockTransform = RampBlock(m), chance = 1, followedBy = [Landing, Landing, EnergyGap], afterLevel = 6 },
        // Reached only after a ramp: far enough for the jump and long enough to land on at any speed.
        new() { name = "landing", blockTransform = Slab("Block Landing", m, new Deck(0, 0, W + 2, 44)), chance = 0, gap = new Vector2(8, 0) },
        new() { name = "crates", blockTransform = CrateBlock(m), chance = 2, afterLevel = 2 },
        new() { name = "slow", blockTransform = ZoneBlock("Block Slow", "slow", m, false), chance = 1, afterLevel = 10 },
        new() { name = "damage", blockTransform = ZoneBlock("Block Damage", "damage", m, true), chance = 2, flipX = true, afterLevel = 15 },
        // The deck steps from one side to the other; mirrored at random.
        new() { name = "shift", blockTransform = Slab("Block Shift", m, new Deck(-1.5f, -7, 5, 10), new Deck(1.5f, 7, 5, 10), new Deck(0, 0, 3, 4)), chance = 2, flipX = true, afterLevel = 20 },
        // Wide in, narrow out; turned round it opens up instead.
        new() { name = "funnel", blockTransform = Slab("Block Funnel", m, new Deck(0, -7, 10, 10), new Deck(0, 0, 7, 4), new Deck(0, 7, 4, 10)), chance = 2, flipZ = true, afterLevel = 25 },
        // Staggered pads: a thin line down the middle, or a weave from pad to pad.
        new() { name = "stones", blockTransform = Slab("Block Stones", m, new Deck(-1.5f, -9, 4.5f, 11), new Deck(1.5f, 0, 4.5f, 11), new Deck(-1.5f, 9, 4.5f, 11)), chance = 2, flipX = true, afterLevel = 31 },
        new() { name = "tightrope", blockTransform = Slab("Block Tightrope", m, new Deck(0, -10, W, 4), new Deck(0, 0, 3f, 16), new Deck(0, 10, W, 4)), chance = 2, afterLevel = 41 },
    ];

    /// <summary>
    /// A block of slabs: the merged mesh on "body", one layer-0 collider per slab, glowing edges and a
    /// snow layer that the weather shows.
    /// </summary>
    private static Node Slab(string name, SceneMaterials m, params Deck[] decks)
    {
        var block = new Node(name);
        var body = block.AddChild("body");
        body.LocalPosition = new Vector3(0, -H * 0.5f, 0);
        var slabs = new List<MeshKit.Part>();
        var rails = new List<MeshKit.Part>();
        var snow = new List<MeshKit.Part>();
        for (int i = 0; i < decks.Length; i++)
        {
            var d = decks[i];
            slabs.Add(new MeshKit.Part(Primitives.BevelledBox(new Vector3(d.Width, H, d.Length), 0.2f), MeshKit.At(new Vector3(d.X, 0, d.Z))));
            float edge = d.Width * 0.5f - 0.3f;
            var rail = Primitives.Box(new Vector3(0.25f, 0.16f, Math.Max(0.5f, d.Length - 0.6f)));
            rails.Add(new MeshKit.Part(rail, MeshKit.At(new Vector3(d.X - edge, H * 0.5f + 0.05f, d.Z))));
            rails.Add(new MeshKit.Part(rail, MeshKit.At(new Vector3(d.X + edge, H * 0.5f + 0.05f, d.Z))));
            rails.AddRange(BridgeContent.SpeedLines(d.X, d.Z, d.Width, d.Length));
            snow.Add(new MeshKit.Part(Primitives.Box(new Vector3(d.Width - 0.4f, 0.08f, d.Length - 0.4f)), MeshKit.At(new Vector3(d.X, H * 0.5f + 0.04f, d.Z))));
            var deck = body.AddChild("deck " + i);
            deck.LocalPosition = new Vector3(d.X, 0, d.Z);
            deck.AddComponent(new BoxCollider { Size = new Vector3(d.Width, H, d.Length) });
        }
        body.AddComponent(new MeshRenderer { Mesh = MeshKit.Merge(name, slabs.ToArray()), SharedMaterial = m.bridge });
        body.AddChild("rails").AddComponent(new MeshRenderer { Mesh = MeshKit.Merge(name + " Rails", rails.ToArray()), SharedMaterial = m.light });
        var s = body.AddChild("snow");
        s.AddComponent(new MeshRenderer { Mesh = MeshKit.Merge(name + " Snow", snow.ToArray()), SharedMaterial = m.snow });
        s.SetActive(false);
        return block;
    }

    /// <summary>A plain block with a ramp up to a "jump" zone at its end; the landing block follows it.</summary>
    private static Node RampBlock(SceneMaterials m)
    {
        var block = Slab("Block Ramp", m, new Deck(0, 0, W, 24));
        var body = block.Find("body")!;
        const float length = 12f, rise = 1.6f;
        float angle = MathF.Atan2(rise, length) * 180f / MathF.PI;
        var ramp = body.AddChild("ramp");
        // Tilted about its far top edge so the rise ends level with the zone.
        ramp.LocalPosition = new Vector3(0, H * 0.5f + rise * 0.5f - 0.15f, 4f);
        ramp.LocalEulerAngles = new Vector3(-angle, 0, 0);
        var size = new Vector3(W - 1.5f, 0.3f, MathF.Sqrt(length * length + rise * rise));
        ramp.AddComponent(new MeshRenderer { Mesh = Primitives.BevelledBox(size, 0.1f), SharedMaterial = m.bridge });
        ramp.AddComponent(new BoxCollider { Size = size });
        var stripes = ramp.AddChild("stripes");
        var parts = new List<MeshKit.Part>();
        for (int i = 0; i < 4; i++)
            parts.Add(new MeshKit.Part(Primitives.Box(new Vector3(W - 2.5f, 0.05f, 0.35f)), MeshKit.At(new Vector3(0, 0.17f, -4.5f + i * 3f))));
        stripes.AddComponent(new MeshRenderer { Mesh = MeshKit.Merge("Ramp Stripes", parts.ToArray()), SharedMaterial = m.sky });
        Zone(block, "jump", new Vector3(0, 2.5f, 10.5f), new Vector3(W + 2, 6f, 2f));
        return block;
    }

    /// <summary>A plain block with breakable crates on either lane, leaving a way through.</summary>
    private static Node CrateBlock(SceneMaterials m)
    {
        var block = Slab("Block Crates", m, new Deck(0, 0, W, 24));
        var props = block.AddChild("props");
        foreach (var (x, z) in new[] { (-2.2f, -6f), (2.2f, 1f), (-2.2f, 7f) })
            Crate(props, m, new Vector3(x, 0, z));
        return block;
    }

    /// <summary>A breakable prop: the root holds the health, the "body" its look and its target collider.</summary>
    public static Node Crate(Node parent, SceneMaterials m, Vector3 at)
    {
        var crate = parent.AddChild("crate");
        crate.LocalPosition = at + new Vector3(0, 0.8f, 0);
        crate.AddComponent<Breakable>().health = 2;
        var body = crate.AddChild("body");
        body.Layer = Layers.Target;
        body.LocalEulerAngles = new Vector3(0, 20, 0);
        body.AddComponent(new MeshRenderer
        {
            Mesh = MeshKit.Merge("Crate",
                new MeshKit.Part(Primitives.BevelledBox(new Vector3(1.6f, 1.6f, 1.6f), 0.25f), MeshKit.At(Vector3.Zero))),
            SharedMaterial = m.props,
        });
        body.AddChild("glow").AddComponent(new MeshRenderer { Mesh = Primitives.Octahedron(0.9f), SharedMaterial = m.light }).Node.LocalPosition = new Vector3(0, 1.2f, 0);
        // A trigger: the crate stops shots and shock waves, not the ship.
        body.AddComponent(new BoxCollider { Size = new Vector3(1.6f), IsTrigger = true });
        // The relay to the breakable comes with the block, rather than being added to each copy's crate.
        body.AddComponent<BreakableRelay>();
        return crate;
    }

    /// <summary>A plain block with a marked zone: a full-width "slow" field or a "damage" strip on one lane.</summary>
    private static Node ZoneBlock(string name, string zoneName, SceneMaterials m, bool oneLane)
    {
        var block = Slab(name, m, new Deck(0, 0, W, 24));
        float width = oneLane ? W * 0.5f - 0.5f : W - 1f;
        float x = oneLane ? -W * 0.25f : 0f;
        const float length = 12f;
        var marks = new List<MeshKit.Part>();
        if (oneLane)
        {
            // Spikes: low pyramids in the energy's colour.
            for (float z = -length * 0.5f + 1f; z <= length * 0.5f - 1f; z += 2f)
                for (float dx = -1f; dx <= 1f; dx += 2f)
                    marks.Add(new MeshKit.Part(Primitives.Cone(0.9f, 0.8f, 4), MeshKit.At(new Vector3(x + dx, 0.4f, z))));
        }
        else
        {
            for (float z = -length * 0.5f + 1f; z <= length * 0.5f; z += 2f)
                marks.Add(new MeshKit.Part(Primitives.Box(new Vector3(width, 0.04f, 0.5f)), MeshKit.At(new Vector3(x, 0.02f, z))));
        }
        var look = block.AddChild(zoneName + " marks");
        look.AddComponent(new MeshRenderer { Mesh = MeshKit.Merge(name + " Marks", marks.ToArray()), SharedMaterial = oneLane ? m.light : m.sky });
        Zone(block, zoneName, new Vector3(x, 1.5f, 0), new Vector3(width, 3f, length));
        return block;
    }

    private static Node Zone(Node block, string name, Vector3 at, Vector3 size)
    {
        var zone = block.AddChild(name);
        zone.Layer = Layers.Zone;
        zone.LocalPosition = at;
        zone.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        return zone;
    }
}
