using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

/// <summary>
/// The bosses that close each world: a fortress of turrets across the bridge, a carrier whose hangars
/// launch homing drones, a walker that stamps along, a serpent of segments, and the droid.
/// Each world's boss is sturdier and fires more than the world before. The generic bosses hover over
/// the deck and keep ahead of the ship; their parts hang at the height the ship's shots fly.
/// </summary>
public static class BossContent
{
    public const int Worlds = 10;

    /// <summary>Gives every boss level template its world's boss.</summary>
    public static void Attach(Node templates, SceneMaterials m)
    {
        if (templates.Scene is { } scene) UiBossBarContent.Build(scene);
        var bosses = All(m);
        for (int w = 0; w < Worlds; w++)
            if (templates.Find($"Level {w * 10 + 10} boss")?.GetComponent<LevelTemplate>() is { } t)
                t.levelParameters.bossObject = bosses[w];
    }

    /// <summary>The ten bosses, world 1 first.</summary>
    public static Node[] All(SceneMaterials m)
    {
        var fx = new EnemyEffects(m);
        var orb = EnemyContent.Orb(fx);
        var missile = EnemyContent.Missile(fx);
        var shell = EnemyContent.Shell(fx);
        return
        [
            Fortress(m, fx, orb, 1),
            Carrier(m, fx, missile, 2),
            Walker(m, fx, orb, 3),
            Droid(m, fx, 4),
            Serpent(m, fx, orb, 5),
            Fortress(m, fx, shell, 6),
            Carrier(m, fx, missile, 7),
            Walker(m, fx, shell, 8),
            Serpent(m, fx, orb, 9),
            Droid(m, fx, 10),
        ];
    }

    /// <summary>One breakable part: its name, where it hangs, its box, its look and whether it carries a gun.</summary>
    private sealed record Part(string name, Vector3 at, Vector3 size, Mesh mesh, bool gun = true);

    /// <summary>How a generic boss fires: volleys <c>rate</c> s apart for <c>duration</c> s, then <c>interval</c> s of rest.</summary>
    private sealed record Volleys(float rate, float duration, float interval, float bulletSpeed);

    // Height over the deck of the middle of a part: where the ship's shots fly.
    private const float RootHeight = 0.9f;

    /// <summary>
    /// A generic boss: a hovering hull that cannot be hurt, the parts in front of it, and an enemy
    /// that keeps it <paramref name="gap"/> ahead of the ship and fires from the parts still standing.
    /// </summary>
    private static Node Generic(string name, string title, int world, SceneMaterials m, EnemyEffects fx, Node shot,
        Vector3 hull, Mesh hullMesh, float partHealth, float gap, Volleys fire, params Part[] parts)
    {
        var root = new Node(name) { Layer = Layers.Target };
        root.AddComponent(new Rigidbody { Mass = 60, Drag = 3f, UseGravity = false, Constraints = RigidbodyConstraints.FreezeRotation });
        root.AddComponent(new AudioSource { Volume = 0.8f });
        var body = root.AddChild("body");
        body.Layer = Layers.Target;
        body.AddComponent(new MeshRenderer { Mesh = hullMesh, SharedMaterial = m.props });
        body.AddComponent(new BoxCollider { Size = hull });
        var guns = body.AddChild("guns");
        var sensor = root.AddChild("sensor");
        sensor.Layer = Layers.EnemySensor;
        sensor.AddComponent(new SphereCollider { Radius = 60, IsTrigger = true });

        var boss = root.AddComponent<Boss>();
        boss.title = title;
        // Placed so that it lands about the gap ahead of where the ship has got to by then.
        boss.distanceFromPlayer = new Vector3(0, 0, gap);
        boss.introMove = new Vector3(0, 30, 20);
        boss.introEase = Ease.OutCubic;
        boss.introFX = fx.breakBig;
        boss.defeatFX = fx.breakBig;

        // The enemy holds the root a little over the deck, at about the ship's height: the parts hang
        // there, where the ship's shots fly, and the hull stands on the deck behind them.
        float partY = 0;
        body.LocalPosition = new Vector3(0, hull.Y * 0.5f - RootHeight + 0.2f, 0);
        foreach (var p in parts)
        {
            var node = root.AddChild(p.name);
            node.Layer = Layers.Target;
            node.LocalPosition = p.at + new Vector3(0, partY, 0);
            // Past the first world a ship arrives with the shop's missiles and level-ups: at the
            // first health the fights were over in 15 to 20 s.
            float health = world > 1 ? partHealth * 1.5f : partHealth;
            var b = BreakablePart(node, m, fx, health, 0.25f, 150 + 50 * world, p.size, p.mesh);
            var eye = node.Find("body")!.AddChild("armor");
            eye.LocalPosition = new Vector3(0, 0, -p.size.Z * 0.5f - 0.05f);
            eye.AddComponent(new MeshRenderer { Mesh = Primitives.Octahedron(MathF.Min(0.7f, p.size.Y * 0.55f)), SharedMaterial = m.light });
            boss.parts.Add(b);
            if (!p.gun) continue;
            var muzzle = guns.AddChild("muzzle " + p.name);
            muzzle.LocalPosition = node.LocalPosition + new Vector3(0, 0, -p.size.Z * 0.5f - 0.6f);
            muzzle.LocalEulerAngles = new Vector3(0, 180, 0);
        }

        var e = root.AddComponent<Enemy>();
        e.shooter = true;
        e.bullet = shot;
        e.chargeFX = fx.charge;
        e.chargeDuration = 0.8f;
        e.fireDistance = 60;
        e.fireRate = fire.rate;
        e.fireDuration = fire.duration;
        e.fireInterval = fire.interval;
        e.bulletSpeed = fire.bulletSpeed;
        e.fireSound = EnemySounds.Zap;
        e.lockTarget = true;
        e.flying = true;
        // The hover measures from the hull's half height: this holds the root at the parts' height over the deck.
        e.flyHeight = RootHeight - hull.Y * 0.5f;
        e.groundLayers = 1 << Layers.Default;
        // Keeps pace with the ship, never nearer than the gap: the ship cannot fly past it.
        e.followTarget = true;
        e.followDistance = 1000;
        e.followSpeedMulti = 1;
        e.followAxis = Vector3.Zero;
        e.minFollowDistance = gap;
        return root;
    }

    private static Volleys Scaled(int world, float rate, float duration, float interval, float speed) =>
        new(rate / (1 + 0.06f * world), duration * (1 + 0.05f * world), interval / (1 + 0.05f * world), speed + 0.4f * world);

    private static Mesh Box(string name, Vector3 size, params MeshKit.Part[] extra)
    {
        var parts = new MeshKit.Part[extra.Length + 1];
        parts[0] = new MeshKit.Part(Primitives.BevelledBox(size, 0.25f), MeshKit.At(Vector3.Zero));
        extra.CopyTo(parts, 1);
        return MeshKit.Merge(name, parts);
    }

    private static Mesh Turret(string name) => MeshKit.Merge(name,
        new MeshKit.Part(Primitives.Cylinder(1.8f, 1.4f, 8), MeshKit.At(Vector3.Zero)),
        new MeshKit.Part(Primitives.Cylinder(0.45f, 1.4f, 6), MeshKit.At(new Vector3(0, 0.1f, -0.9f), new Vector3(90, 0, 0))));

    /// <summary>A wall of turrets across the bridge: three guns, left, middle and right.</summary>
    private static Node Fortress(SceneMaterials m, EnemyEffects fx, Node shot, int world)
    {
        var hull = new Vector3(9f, 3.2f, 2.2f);
        var mesh = Box("Boss Fortress", hull,
            new MeshKit.Part(Primitives.Box(new Vector3(1.2f, 2.4f, 1.2f)), MeshKit.At(new Vector3(-4.5f, 2.2f, 0))),
            new MeshKit.Part(Primitives.Box(new Vector3(1.2f, 2.4f, 1.2f)), MeshKit.At(new Vector3(4.5f, 2.2f, 0))));
        // The first boss meets a ship fresh from the first levels: its turrets are softer and fire slower.
        bool first = world == 1;
        return Generic($"Boss Fortress {world}", "FORTRESS", world, m, fx, shot, hull, mesh, first ? 60 : 80, 22,
            Scaled(world, first ? 0.6f : 0.45f, 1.2f, 1.8f, 11),
            new Part("left turret", new Vector3(-3f, 0, -1.6f), new Vector3(1.8f, 1.4f, 1.8f), Turret("Boss Turret L")),
            new Part("middle turret", new Vector3(0, 0, -1.6f), new Vector3(1.8f, 1.4f, 1.8f), Turret("Boss Turret M")),
            new Part("right turret", new Vector3(3f, 0, -1.6f), new Vector3(1.8f, 1.4f, 1.8f), Turret("Boss Turret R")));
    }

    /// <summary>A wide carrier: two hangars that launch homing drones, and a bridge tower between them.</summary>
    private static Node Carrier(SceneMaterials m, EnemyEffects fx, Node missile, int world)
    {
        var hull = new Vector3(8f, 2.6f, 5f);
        var mesh = Box("Boss Carrier", hull,
            new MeshKit.Part(Primitives.Cone(3f, 2.2f, 6), MeshKit.At(new Vector3(0, 0, -3.4f), new Vector3(-90, 0, 0))),
            new MeshKit.Part(Primitives.Box(new Vector3(1.4f, 2.6f, 1.6f)), MeshKit.At(new Vector3(0, 2.4f, 1f))));
        var hangar = MeshKit.Merge("Boss Hangar",
            new MeshKit.Part(Primitives.BevelledBox(new Vector3(2.2f, 1.5f, 1.6f), 0.2f), MeshKit.At(Vector3.Zero)),
            new MeshKit.Part(Primitives.Box(new Vector3(1.6f, 0.9f, 0.1f)), MeshKit.At(new Vector3(0, 0, -0.82f))));
        var node = Generic($"Boss Carrier {world}", "CARRIER", world, m, fx, missile, hull, mesh, 110, 24,
            Scaled(world, 0.7f, 1.5f, 2.2f, 5),
            new Part("left hangar", new Vector3(-2.6f, 0, -2.9f), new Vector3(2.2f, 1.5f, 1.6f), hangar),
            new Part("right hangar", new Vector3(2.6f, 0, -2.9f), new Vector3(2.2f, 1.5f, 1.6f), hangar));
        // Drones are launched, not aimed: they home in by themselves.
        node.GetComponent<Enemy>()!.lockTarget = false;
        return node;
    }

    /// <summary>A walker on two legs that stamps along the bridge; its knees and its head are the parts.</summary>
    private static Node Walker(SceneMaterials m, EnemyEffects fx, Node shot, int world)
    {
        var hull = new Vector3(4.4f, 3.4f, 2.6f);
        var mesh = Box("Boss Walker", hull,
            new MeshKit.Part(Primitives.Box(new Vector3(0.6f, 3.6f, 0.6f)), MeshKit.At(new Vector3(-2.6f, -1.2f, 0.4f), new Vector3(12, 0, 0))),
            new MeshKit.Part(Primitives.Box(new Vector3(0.6f, 3.6f, 0.6f)), MeshKit.At(new Vector3(2.6f, -1.2f, 0.4f), new Vector3(12, 0, 0))));
        var knee = MeshKit.Merge("Boss Knee",
            new MeshKit.Part(Primitives.Sphere(1.5f, 8, 5), MeshKit.At(Vector3.Zero)),
            new MeshKit.Part(Primitives.Cylinder(0.35f, 1.2f, 6), MeshKit.At(new Vector3(0, 0, -0.7f), new Vector3(90, 0, 0))));
        var head = MeshKit.Merge("Boss Head",
            new MeshKit.Part(Primitives.BevelledBox(new Vector3(1.8f, 1.3f, 1.4f), 0.3f), MeshKit.At(Vector3.Zero)),
            new MeshKit.Part(Primitives.Cone(0.8f, 1.0f, 6), MeshKit.At(new Vector3(0, 0, -0.9f), new Vector3(-90, 0, 0))));
        var node = Generic($"Boss Walker {world}", "WALKER", world, m, fx, shot, hull, mesh, 80, 20,
            Scaled(world, 0.6f, 1.0f, 2.2f, 11),
            new Part("left knee", new Vector3(-2.2f, 0, -1.6f), new Vector3(1.6f, 1.6f, 1.6f), knee),
            new Part("head", new Vector3(0, 0, -1.9f), new Vector3(1.8f, 1.3f, 1.4f), head),
            new Part("right knee", new Vector3(2.2f, 0, -1.6f), new Vector3(1.6f, 1.6f, 1.6f), knee));
        return node;
    }

    /// <summary>A serpent of four segments strung across the bridge.</summary>
    private static Node Serpent(SceneMaterials m, EnemyEffects fx, Node shot, int world)
    {
        var hull = new Vector3(2f, 2f, 2f);
        var mesh = MeshKit.Merge("Boss Serpent Head",
            new MeshKit.Part(Primitives.Sphere(2.2f, 10, 6), MeshKit.At(new Vector3(0, 0.8f, 1.2f))),
            new MeshKit.Part(Primitives.Cone(1.2f, 1.6f, 6), MeshKit.At(new Vector3(-0.7f, 2f, 1.4f), new Vector3(0, 0, 30))),
            new MeshKit.Part(Primitives.Cone(1.2f, 1.6f, 6), MeshKit.At(new Vector3(0.7f, 2f, 1.4f), new Vector3(0, 0, -30))),
            // The vertebrae between the segments and up to the head (in the hull's own space, which
            // sits 0.3 over the parts): a body, not four balls in a row.
            new MeshKit.Part(Primitives.Sphere(0.9f, 8, 5), MeshKit.At(new Vector3(-2f, -0.3f, -1.5f))),
            new MeshKit.Part(Primitives.Sphere(0.9f, 8, 5), MeshKit.At(new Vector3(0, -0.3f, -1.8f))),
            new MeshKit.Part(Primitives.Sphere(0.9f, 8, 5), MeshKit.At(new Vector3(2f, -0.3f, -1.5f))),
            new MeshKit.Part(Primitives.Sphere(1.1f, 8, 5), MeshKit.At(new Vector3(0, 0.1f, -0.5f))));
        var segment = MeshKit.Merge("Boss Segment",
            new MeshKit.Part(Primitives.Sphere(1.6f, 10, 6), MeshKit.At(Vector3.Zero)),
            new MeshKit.Part(Primitives.Torus(0.85f, 0.12f, 12, 4), MeshKit.At(Vector3.Zero, new Vector3(90, 0, 0))));
        var node = Generic($"Boss Serpent {world}", "SERPENT", world, m, fx, shot, hull, mesh, 60, 22,
            Scaled(world, 0.35f, 1.0f, 1.4f, 12),
            // The outer segments stay within the narrowest bridge's reach: at its edge they were
            // beyond the shots of a ship that keeps to the deck.
            new Part("segment 1", new Vector3(-3.0f, 0, -1.2f), new Vector3(1.6f, 1.6f, 1.6f), segment),
            new Part("segment 2", new Vector3(-1.0f, 0, -1.8f), new Vector3(1.6f, 1.6f, 1.6f), segment),
            new Part("segment 3", new Vector3(1.0f, 0, -1.8f), new Vector3(1.6f, 1.6f, 1.6f), segment),
            new Part("segment 4", new Vector3(3.0f, 0, -1.2f), new Vector3(1.6f, 1.6f, 1.6f), segment));
        return node;
    }

    // ------------------------------------------------------------------ the droid

    /// <summary>
    /// The droid: legs (its first part) carry the upper body (its second) out of the shots' reach
    /// until they break; two gun mounts on the shoulders charge and fire onto the ship's spot.
    /// </summary>
    private static Node Droid(SceneMaterials m, EnemyEffects fx, int world)
    {
        var root = new Node($"Boss Droid {world}") { Layer = Layers.Target };
        root.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        var d = root.AddComponent<BossDroid>();
        d.title = "DROID";
        d.distanceFromPlayer = new Vector3(0, -0.9f, 20);
        d.groundLayers = 1 << Layers.Default;
        d.upperBodyHeight = 2.4f;
        d.fireOffset = new Vector3(0, 0, 0.5f);
        // Later worlds rest less between shots.
        d.fireInterval = world > 5 ? 3.5f : 5f;
        d.chargeTime = world > 5 ? 2.5f : 3f;

        // Part 0: the legs.
        var legs = root.AddChild("legs");
        legs.Layer = Layers.Target;
        var legsPart = DroidPart(legs, m, fx, 150, world, new Vector3(4.4f, 2.6f, 1.6f), MeshKit.Merge("Droid Legs",
            new MeshKit.Part(Primitives.Box(new Vector3(0.9f, 2.8f, 0.9f)), MeshKit.At(new Vector3(-1.6f, 0, 0))),
            new MeshKit.Part(Primitives.Box(new Vector3(0.9f, 2.8f, 0.9f)), MeshKit.At(new Vector3(1.6f, 0, 0))),
            new MeshKit.Part(Primitives.BevelledBox(new Vector3(4.4f, 0.8f, 1.4f), 0.2f), MeshKit.At(new Vector3(0, 1.0f, 0))),
            new MeshKit.Part(Primitives.Box(new Vector3(1.4f, 0.4f, 2.2f)), MeshKit.At(new Vector3(-1.6f, -1.3f, 0))),
            new MeshKit.Part(Primitives.Box(new Vector3(1.4f, 0.4f, 2.2f)), MeshKit.At(new Vector3(1.6f, -1.3f, 0)))));
        legs.LocalPosition = new Vector3(0, 1.4f, 0);

        // Part 1: the upper body, with the eye that stretches while it charges and the fire of its wounds.
        var upper = root.AddChild("upper_body");
        upper.Layer = Layers.Target;
        upper.LocalPosition = new Vector3(0, 4.4f, 0);
        var upperPart = DroidPart(upper, m, fx, 180, world, new Vector3(3.6f, 2.4f, 2.4f), MeshKit.Merge("Droid Upper Body",
            new MeshKit.Part(Primitives.BevelledBox(new Vector3(3.6f, 2.4f, 2.4f), 0.4f), MeshKit.At(Vector3.Zero)),
            new MeshKit.Part(Primitives.Box(new Vector3(2.4f, 0.5f, 0.4f)), MeshKit.At(new Vector3(0, 1.0f, 1.2f)))));
        upperPart.dontDestroy = true;
        var look = upper.Find("body")!;
        var eye = look.AddChild("front light");
        // Models face -z in the template; the droid is turned to face the ship as it enters.
        eye.LocalPosition = new Vector3(0, 0.3f, 1.25f);
        eye.AddComponent(new MeshRenderer { Mesh = Primitives.Box(new Vector3(1.6f, 0.06f, 0.1f)), SharedMaterial = fx.shot });
        var fire = look.AddChild("fire");
        fire.AddComponent(new ParticleSystem
        {
            Loop = true, PlayOnAwake = false, Duration = 1, EmissionRate = 30, StartLifetime = 0.7f, StartSpeed = 3,
            StartSize = 0.5f, StartColor = new Color(1f, 0.5f, 0.1f), Shape = ParticleShape.Sphere, ShapeRadius = 1f,
            GravityModifier = -0.5f, MaxParticles = 60, RenderMode = ParticleRenderMode.Billboard, SharedMaterial = m.additive,
        });
        d.parts.Add(legsPart);
        d.parts.Add(upperPart);

        for (int side = -1; side <= 1; side += 2)
        {
            var mount = upper.AddChild(side < 0 ? "gun mount L" : "gun mount R");
            mount.Layer = Layers.Target;
            mount.LocalPosition = new Vector3(side * 2.3f, 0.6f, 0);
            mount.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false, Mass = 2 });
            mount.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 0.8f, 2.2f) });
            mount.AddComponent(new MeshRenderer
            {
                Mesh = MeshKit.Merge("Droid Gun",
                    new MeshKit.Part(Primitives.BevelledBox(new Vector3(0.8f, 0.8f, 1.2f), 0.15f), MeshKit.At(Vector3.Zero)),
                    new MeshKit.Part(Primitives.Cylinder(0.35f, 1.4f, 6), MeshKit.At(new Vector3(0, 0, 1.0f), new Vector3(90, 0, 0)))),
                SharedMaterial = m.props,
            });
            var gun = mount.AddChild("gun");
            gun.LocalPosition = new Vector3(0, 0, 1.8f);
            var light = mount.AddChild("light");
            light.LocalPosition = new Vector3(0, 0, 1.9f);
            light.AddComponent(new Light { Type = LightType.Point, Color = EnemyEffects.ShotColor, Intensity = 0, Range = 6 });
            d.guns.Add(mount);
        }

        d.introFX = Effect(root, "intro fx", EffectsContent.Burst("Droid Landing", m.additive, m.first.energyColor, 40, 12, 0.8f, 0.35f, ParticleRenderMode.Billboard));
        d.bodyFallFX = Effect(root, "body fall fx", EffectsContent.Burst("Droid Body Fall", m.additive, new Color(1f, 0.6f, 0.2f), 30, 9, 0.7f, 0.35f, ParticleRenderMode.Billboard));
        d.deathFX = Effect(root, "death fx", EffectsContent.Burst("Droid Death", m.additive, EnemyEffects.ShotColor, 80, 16, 1.2f, 0.5f, ParticleRenderMode.Billboard));

        d.chargeFX = EffectsContent.Burst("Droid Charge", m.additive, EnemyEffects.ShotColor, 20, -3, 1f, 0.25f, ParticleRenderMode.Billboard);
        d.fireFX = EffectsContent.Burst("Droid Muzzle", m.additive, Color.White, 16, 10, 0.3f, 0.3f, ParticleRenderMode.Billboard);
        d.hitFX = Impact(m, fx);
        return root;
    }

    private static Breakable DroidPart(Node node, SceneMaterials m, EnemyEffects fx, float health, int world, Vector3 size, Mesh mesh) =>
        BreakablePart(node, m, fx, health, 0.2f, 300 + 50 * world, size, mesh);

    // A breakable part of a boss: its look and collider on a "body" child that relays hits to it.
    private static Breakable BreakablePart(Node node, SceneMaterials m, EnemyEffects fx, float health, float perWorldShare, int points, Vector3 size, Mesh mesh)
    {
        node.AddComponent(new AudioSource { Volume = 0.7f });
        var b = node.AddComponent<Breakable>();
        b.health = health;
        b.healthPerWorld = health * perWorldShare;
        b.points = points;
        b.breakFX = fx.breakBig;
        b.hitSound = EnemySounds.Hit;
        b.breakSound = EnemySounds.Shatter;
        b.shakeCamera = true;
        var look = node.AddChild("body");
        look.Layer = Layers.Target;
        look.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = m.props });
        // A trigger: the shots that enter it are found by overlap after every step. As a solid shape
        // of the boss's moving body it came to stop the shots without their hits being heard, and a
        // part could stand a whole fight untouched.
        look.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        look.AddComponent<BreakableRelay>();
        return b;
    }

    // An effect kept under the droid, shown when its moment comes.
    private static Node Effect(Node root, string name, Node burst)
    {
        // Lasting as long as the droid, not removed after its burst.
        burst.GetComponent<TimedObjectDestroy>()!.timeout = 999;
        burst.Name = name;
        burst.PoolCopies = false;
        burst.SetParent(root, false);
        burst.SetActive(false);
        return burst;
    }

    /// <summary>Where a charged shot lands: a blast on the deck whose zone hurts the ship for a moment.</summary>
    private static Node Impact(SceneMaterials m, EnemyEffects fx)
    {
        var root = EffectsContent.Burst("Droid Shot Impact", m.additive, EnemyEffects.ShotColor, 40, 9, 0.6f, 0.45f, ParticleRenderMode.Billboard);
        // Its zone goes before it does, which a reused copy would miss.
        root.PoolCopies = false;
        root.AddComponent(new AudioSource { Clip = SoundPresets.Explosion, PlayOnAwake = true, Volume = 0.8f });
        var zone = root.AddChild("damage");
        zone.Layer = Layers.Zone;
        zone.LocalPosition = new Vector3(0, 1f, 0);
        zone.AddComponent(new BoxCollider { Size = new Vector3(2.6f, 3f, 2.6f), IsTrigger = true });
        // The blast hurts as it lands, not while it fades.
        zone.AddComponent(new TimedObjectDestroy { timeout = 0.15f });
        return root;
    }
}
