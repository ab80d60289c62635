using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// The enemies and breakable props the enemy spawner places, with their shots. Every kind is a
/// root tagged "Enemy" on the target layer with a rigid body, its <see cref="Breakable"/> and an
/// audio source; a "body" child with the look and the solid target collider, an "armor" accent that
/// flashes with it, "guns" whose children are the muzzles, and a "sensor" sphere that notices the ship.
/// Models face -z, towards the oncoming ship.
/// </summary>
public static class EnemyContent
{
    public const string Tag = "Enemy";

    public const int Turret = 0, Slider = 1, Roller = 2, Drone = 3, Chaser = 4, Escort = 5, Sentinel = 6, Swarm = 7,
        Launcher = 8, Wall = 9, Spire = 10, Pod = 11, Mortar = 12;

    /// <summary>
    /// Gives the enemy spawner its kinds and its base spacing (each world's template sets its own),
    /// spawning ahead in the fog and only over bridge. Returns the kinds for the world templates.
    /// </summary>
    public static SpawnObject[] Attach(Spawner spawner, SceneMaterials m)
    {
        var kinds = Kinds(m);
        spawner.spawnObjects.AddRange(kinds);
        // The spawner looks down for bridge from its spawn point: from above the deck, since a ray
        // that starts on the deck's top face does not see it (and would find the energy below).
        if (spawner.Scene != null && spawner.spawnPositions.Count == 0)
        {
            var point = spawner.Scene.CreateNode("spawn point", spawner.Node);
            point.LocalPosition = new Vector3(0, 4, 0);
            spawner.spawnPositions.Add(point);
        }
        spawner.spawnDistanceStart = 60;
        spawner.spawnDistanceRandom = 20;
        spawner.playerDistance = new Vector3(0, 0, 80);
        spawner.spawnOnCollidersOnly = true;
        spawner.spawnColliderLayers = 1 << Layers.Default;
        spawner.tagObjects = Tag;
        return kinds;
    }

    /// <summary>Every kind, indexed by the constants above.</summary>
    public static SpawnObject[] Kinds(SceneMaterials m)
    {
        var fx = new EnemyEffects(m);
        var orb = Orb(fx);
        var missile = Missile(fx);
        var shell = Shell(fx);
        var coin = PickupContent.Coin(m);
        var k = new SpawnObject[13];

        // Turret: stands still, turns to the ship and fires aimed bursts once it is near.
        {
            var t = Root("Enemy Turret", m, fx, health: 3, points: 20, big: false);
            Body(t, m, new Vector3(1.6f, 1.4f, 1.6f),
                new MeshKit.Part(Primitives.Cylinder(1.8f, 0.5f, 6), MeshKit.At(new Vector3(0, -0.45f, 0))),
                new MeshKit.Part(Primitives.Sphere(1.2f, 8, 5), MeshKit.At(new Vector3(0, 0.05f, 0))),
                new MeshKit.Part(Primitives.Cylinder(0.3f, 1.1f, 6), MeshKit.At(new Vector3(0, 0.15f, -0.7f), new Vector3(90, 0, 0))));
            Armor(t, m, new MeshKit.Part(Primitives.Torus(0.75f, 0.09f, 12, 4), MeshKit.At(new Vector3(0, -0.15f, 0))));
            Guns(t, new Vector3(0, 0.15f, -1.3f));
            var e = t.GetComponent<Enemy>()!;
            Shooter(e, orb, fx, distance: 18, rate: 0.35f, duration: 0.8f, interval: 1.6f, speed: 12);
            e.lockTarget = true;
            e.lookAtTarget = true;
            e.lookAxis = new Vector3(1, 0, 1);
            e.rotateSpeed = 5;
            k[Turret] = Kind("turret", t, 1.2f);
        }

        // Slider: sweeps from side to side across its lane, firing twin shots straight back.
        {
            var t = Root("Enemy Slider", m, fx, health: 2, points: 15, big: false);
            Body(t, m, new Vector3(2.2f, 0.9f, 1.4f),
                new MeshKit.Part(Primitives.BevelledBox(new Vector3(2.2f, 0.6f, 1.3f), 0.2f), MeshKit.At(Vector3.Zero)),
                new MeshKit.Part(Primitives.Cone(0.7f, 0.9f, 4), MeshKit.At(new Vector3(-1.1f, 0, 0), new Vector3(0, 0, 90))),
                new MeshKit.Part(Primitives.Cone(0.7f, 0.9f, 4), MeshKit.At(new Vector3(1.1f, 0, 0), new Vector3(0, 0, -90))));
            Armor(t, m, new MeshKit.Part(Primitives.Box(new Vector3(1.6f, 0.14f, 0.2f)), MeshKit.At(new Vector3(0, 0.1f, -0.68f))));
            Guns(t, new Vector3(-0.7f, 0, -0.8f), new Vector3(0.7f, 0, -0.8f));
            var e = t.GetComponent<Enemy>()!;
            Shooter(e, orb, fx, distance: 20, rate: 0.5f, duration: 1f, interval: 1.2f, speed: 9);
            SideMoves(e, 16f);
            k[Slider] = Kind("slider", t, 0.8f);
        }

        // Roller: a heavy block that rolls over half a turn with every push.
        {
            var t = Root("Enemy Roller", m, fx, health: 3, points: 15, big: false);
            Body(t, m, new Vector3(1.6f, 1.6f, 1.6f),
                new MeshKit.Part(Primitives.BevelledBox(new Vector3(1.6f, 1.6f, 1.6f), 0.35f), MeshKit.At(Vector3.Zero)));
            Armor(t, m,
                new MeshKit.Part(Primitives.Octahedron(0.6f), MeshKit.At(new Vector3(0, 0.85f, 0))),
                new MeshKit.Part(Primitives.Octahedron(0.6f), MeshKit.At(new Vector3(0, -0.85f, 0))),
                new MeshKit.Part(Primitives.Box(new Vector3(0.5f, 0.5f, 0.1f)), MeshKit.At(new Vector3(0, 0, -0.82f))));
            var e = t.GetComponent<Enemy>()!;
            SideMoves(e, 20f);
            e.rotateWithMove = true;
            e.moveDuration = 0.9f;
            e.moveInterval = 0.5f;
            k[Roller] = Kind("roller", t, 1f);
        }

        // Drone: hovers and bobs over the bridge, drifting sideways, and fires aimed shots.
        {
            var t = Root("Enemy Drone", m, fx, health: 2, points: 20, big: false);
            Body(t, m, new Vector3(1.4f, 0.6f, 1.4f),
                new MeshKit.Part(Primitives.Octahedron(1.4f), MeshKit.At(Vector3.Zero, default, new Vector3(1.2f, 0.5f, 1.2f))),
                new MeshKit.Part(Primitives.Box(new Vector3(2.2f, 0.08f, 0.3f)), MeshKit.At(Vector3.Zero, new Vector3(0, 45, 0))),
                new MeshKit.Part(Primitives.Box(new Vector3(2.2f, 0.08f, 0.3f)), MeshKit.At(Vector3.Zero, new Vector3(0, -45, 0))));
            Armor(t, m, new MeshKit.Part(Primitives.Sphere(0.45f, 8, 4), MeshKit.At(new Vector3(0, -0.1f, -0.45f))));
            Guns(t, new Vector3(0, -0.15f, -0.8f));
            var e = t.GetComponent<Enemy>()!;
            Shooter(e, orb, fx, distance: 20, rate: 0.6f, duration: 1.2f, interval: 1.4f, speed: 10);
            e.lockTarget = true;
            Flying(e, 1.4f, new Vector2(3f, 0.4f));
            SideMoves(e, 10f);
            k[Drone] = Kind("drone", t, 1.4f);
        }

        // Chaser: swoops into the ship's lane ahead of it and keeps firing back.
        {
            var t = Root("Enemy Chaser", m, fx, health: 3, points: 25, big: false);
            Body(t, m, new Vector3(1.2f, 0.7f, 1.8f),
                new MeshKit.Part(Primitives.Cone(1.1f, 2f, 4), MeshKit.At(new Vector3(0, 0, -0.1f), new Vector3(-90, 45, 0), new Vector3(1, 1, 0.5f))),
                new MeshKit.Part(Primitives.Box(new Vector3(2.0f, 0.08f, 0.7f)), MeshKit.At(new Vector3(0, 0, 0.5f))));
            Armor(t, m, new MeshKit.Part(Primitives.Octahedron(0.4f), MeshKit.At(new Vector3(0, 0.2f, -0.2f))));
            Guns(t, new Vector3(0, 0, -1.2f));
            var e = t.GetComponent<Enemy>()!;
            Shooter(e, orb, fx, distance: 26, rate: 0.4f, duration: 0.8f, interval: 1.5f, speed: 10);
            e.lockTarget = true;
            e.lookAtTarget = true;
            e.rotateSpeed = 4;
            Flying(e, 1.6f, new Vector2(4f, 0.3f));
            e.followTarget = true;
            e.followDistance = 30;
            e.followSpeed = 0.9f;
            e.minFollowDistance = 11;
            k[Chaser] = Kind("chaser", t, 1.6f);
        }

        // Escort: once the ship is close it keeps pace a little ahead, leaning into its lane.
        {
            var t = Root("Enemy Escort", m, fx, health: 4, points: 30, big: false);
            Body(t, m, new Vector3(1.8f, 0.8f, 1.6f),
                new MeshKit.Part(Primitives.BevelledBox(new Vector3(1.2f, 0.6f, 1.6f), 0.2f), MeshKit.At(Vector3.Zero)),
                new MeshKit.Part(Primitives.Cylinder(0.5f, 0.9f, 6), MeshKit.At(new Vector3(-0.9f, 0, 0), new Vector3(90, 0, 0))),
                new MeshKit.Part(Primitives.Cylinder(0.5f, 0.9f, 6), MeshKit.At(new Vector3(0.9f, 0, 0), new Vector3(90, 0, 0))));
            Armor(t, m,
                new MeshKit.Part(Primitives.Torus(0.25f, 0.06f, 8, 4), MeshKit.At(new Vector3(-0.9f, 0, -0.46f), new Vector3(90, 0, 0))),
                new MeshKit.Part(Primitives.Torus(0.25f, 0.06f, 8, 4), MeshKit.At(new Vector3(0.9f, 0, -0.46f), new Vector3(90, 0, 0))));
            Guns(t, new Vector3(-0.9f, 0, -0.9f), new Vector3(0.9f, 0, -0.9f));
            var e = t.GetComponent<Enemy>()!;
            Shooter(e, orb, fx, distance: 24, rate: 0.5f, duration: 1f, interval: 1.6f, speed: 9);
            e.lockTarget = true;
            Flying(e, 1.5f, new Vector2(2f, 0.3f));
            e.followTarget = true;
            e.followDistance = 26;
            e.followSpeedMulti = 1.02f;
            e.minFollowDistance = 9;
            e.followAxis = new Vector3(0.5f, 0, 1);
            k[Escort] = Kind("escort", t, 1.5f);
        }

        // Sentinel: locks on a fixed distance ahead in the mirrored lane and holds there, firing.
        {
            var t = Root("Enemy Sentinel", m, fx, health: 5, points: 40, big: true);
            Body(t, m, new Vector3(1.6f, 1.6f, 1.6f),
                new MeshKit.Part(Primitives.Octahedron(1.8f), MeshKit.At(Vector3.Zero)),
                new MeshKit.Part(Primitives.Torus(1.1f, 0.08f, 16, 4), MeshKit.At(Vector3.Zero, new Vector3(90, 0, 0))));
            Armor(t, m, new MeshKit.Part(Primitives.Octahedron(0.7f), MeshKit.At(new Vector3(0, 0, -0.55f))));
            Guns(t, new Vector3(0, 0, -1.1f));
            var e = t.GetComponent<Enemy>()!;
            Shooter(e, orb, fx, distance: 22, rate: 0.3f, duration: 0.9f, interval: 1.8f, speed: 9);
            e.lockTarget = true;
            e.followTarget = true;
            e.followDistance = 18;
            e.followAxis = new Vector3(-0.8f, 1, 1);
            t.GetComponent<Rigidbody>()!.UseGravity = false;
            k[Sentinel] = Kind("sentinel", t, 1.2f);
        }

        // Swarm: a formation; each member trails the one spawned before it, the first one leads.
        {
            var t = Root("Enemy Swarm", m, fx, health: 1, points: 10, big: false);
            Body(t, m, new Vector3(1f, 0.6f, 1f),
                new MeshKit.Part(Primitives.Octahedron(1f), MeshKit.At(Vector3.Zero, default, new Vector3(1, 0.6f, 1.3f))));
            Armor(t, m, new MeshKit.Part(Primitives.Box(new Vector3(1.5f, 0.06f, 0.25f)), MeshKit.At(new Vector3(0, 0, 0.2f))));
            Guns(t, new Vector3(0, 0, -0.6f));
            var e = t.GetComponent<Enemy>()!;
            Shooter(e, orb, fx, distance: 18, rate: 0.9f, duration: 0.9f, interval: 2.4f, speed: 8);
            Flying(e, 1.3f, new Vector2(5f, 0.25f));
            SideMoves(e, 9f);
            e.followDistance = 14;
            e.followSpeed = 5;
            e.minFollowDistance = 1.8f;
            var kind = Kind("swarm", t, 1.3f);
            kind.spawnAmount = 3;
            kind.spawnAmountRandom = 6;
            kind.followGroup = true;
            kind.fixedOffset = new Vector3(0.6f, 0, 2.2f);
            k[Swarm] = kind;
        }

        // Launcher: charges, then fires missiles that climb and home on the ship.
        {
            var t = Root("Enemy Launcher", m, fx, health: 5, points: 30, big: true);
            Body(t, m, new Vector3(2f, 1.4f, 1.8f),
                new MeshKit.Part(Primitives.BevelledBox(new Vector3(2f, 0.8f, 1.8f), 0.25f), MeshKit.At(new Vector3(0, -0.3f, 0))),
                new MeshKit.Part(Primitives.Box(new Vector3(0.5f, 0.9f, 0.9f)), MeshKit.At(new Vector3(-0.55f, 0.45f, 0), new Vector3(-25, 0, 0))),
                new MeshKit.Part(Primitives.Box(new Vector3(0.5f, 0.9f, 0.9f)), MeshKit.At(new Vector3(0.55f, 0.45f, 0), new Vector3(-25, 0, 0))));
            Armor(t, m,
                new MeshKit.Part(Primitives.Box(new Vector3(0.3f, 0.3f, 0.1f)), MeshKit.At(new Vector3(-0.55f, 0.55f, -0.45f))),
                new MeshKit.Part(Primitives.Box(new Vector3(0.3f, 0.3f, 0.1f)), MeshKit.At(new Vector3(0.55f, 0.55f, -0.45f))));
            var guns = Guns(t, new Vector3(-0.55f, 0.9f, -0.2f), new Vector3(0.55f, 0.9f, -0.2f));
            foreach (var g in guns.Children) g.LocalEulerAngles = new Vector3(-55, 180, 0);
            var e = t.GetComponent<Enemy>()!;
            Shooter(e, missile, fx, distance: 30, rate: 0.5f, duration: 0.6f, interval: 2.6f, speed: 7);
            e.chargeDuration = 0.8f;
            e.fireSound = EnemySounds.Launch;
            k[Launcher] = Kind("launcher", t, 1f);
        }

        // Wall: as wide as the bridge (less a little), it edges towards the ship: shoot it down.
        {
            const float w = BridgeContent.BlockWidth;
            var t = Root("Enemy Wall", m, fx, health: 6, points: 50, big: true);
            t.GetComponent<Breakable>()!.shakeCamera = true;
            var parts = new List<MeshKit.Part>
            {
                new(Primitives.BevelledBox(new Vector3(w, 1.8f, 0.7f), 0.2f), MeshKit.At(Vector3.Zero)),
            };
            for (int i = 0; i < 5; i++)
                parts.Add(new MeshKit.Part(Primitives.Box(new Vector3(0.18f, 2.1f, 0.9f)), MeshKit.At(new Vector3(-w * 0.4f + i * w * 0.2f, 0, 0))));
            Body(t, m, new Vector3(w, 1.8f, 0.7f), parts.ToArray());
            var stripes = new List<MeshKit.Part>();
            for (int i = 0; i < 4; i++)
                stripes.Add(new MeshKit.Part(Primitives.Box(new Vector3(w * 0.14f, 0.2f, 0.1f)), MeshKit.At(new Vector3(-w * 0.3f + i * w * 0.2f, 0.3f, -0.38f))));
            Armor(t, m, stripes.ToArray());
            var e = t.GetComponent<Enemy>()!;
            e.scaleWidthBridge = true;
            e.moveSpeed = -1.5f;
            var kind = Kind("wall", t, 1f);
            kind.randomOffset = Vector3.Zero;
            kind.centerPosition = true;
            k[Wall] = kind;
        }

        // Spire: a crystal hidden in the deck that springs up when the ship comes near.
        {
            var t = new Node("Enemy Spire") { Tag = Tag, Layer = Layers.Target };
            t.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            t.AddComponent(new AudioSource { Volume = 0.8f });
            var b = t.AddComponent<Breakable>();
            b.health = 4;
            b.points = 15;
            b.breakFX = fx.breakSmall;
            b.hitSound = EnemySounds.Hit;
            b.breakSound = EnemySounds.Shatter;
            b.breakSoundPitch = new Vector2(0.9f, 1.1f);
            t.AddComponent(new TimedObjectDestroy { timeout = 15f });
            var body = t.AddChild("body");
            body.Layer = Layers.Target;
            // The spawner lifts the root by the collider's height; the body's origin is the spire's foot on the deck.
            body.LocalPosition = new Vector3(0, -3.4f, 0);
            body.AddComponent(new MeshRenderer
            {
                Mesh = MeshKit.Merge("Spire",
                    new MeshKit.Part(Primitives.Cone(1.3f, 3.4f, 5), MeshKit.At(new Vector3(0, 1.7f, 0))),
                    new MeshKit.Part(Primitives.Cone(0.7f, 2.0f, 4), MeshKit.At(new Vector3(0.55f, 1f, 0.2f), new Vector3(0, 0, -18))),
                    new MeshKit.Part(Primitives.Cone(0.6f, 1.6f, 4), MeshKit.At(new Vector3(-0.5f, 0.8f, -0.2f), new Vector3(0, 0, 20)))),
                SharedMaterial = m.props,
            });
            body.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 3.4f, 1.2f), Center = new Vector3(0, 1.7f, 0) });
            body.AddChild("armor").AddComponent(new MeshRenderer
            {
                Mesh = MeshKit.Merge("Spire Glow", new MeshKit.Part(Primitives.Octahedron(0.5f), MeshKit.At(new Vector3(0, 3.2f, 0)))),
                SharedMaterial = m.light,
            });
            var tree = t.AddComponent<EnemyTree>();
            tree.scale = new Vector3(0.4f, 0.02f, 0.4f);
            tree.riseDuration = 0.45f;
            tree.riseSound = EnemySounds.Rise;
            Sensor(t, 16f);
            var kind = Kind("spire", t, 0f);
            kind.randomOffset = new Vector3(3f, 0, 0);
            k[Spire] = kind;
        }

        // Pod: a supply pod with no fight in it: break it for its coins; its shell flies apart.
        {
            var t = new Node("Supply Pod") { Tag = Tag, Layer = Layers.Target };
            t.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
            t.AddComponent(new AudioSource { Volume = 0.7f });
            var b = t.AddComponent<Breakable>();
            b.health = 2;
            b.healthPerWorld = 0.5f;
            b.points = 5;
            b.breakFX = fx.breakProp;
            b.hitSound = EnemySounds.Hit;
            b.breakSound = EnemySounds.Shatter;
            b.spawnTransformOnDeath = coin;
            b.spawnChance = 1;
            b.spawnAmount = 3;
            b.spawnRandomOffset = new Vector3(1.2f, 0, 1.2f);
            t.AddComponent(new TimedObjectDestroy { timeout = 15f });
            var body = t.AddChild("body");
            body.Layer = Layers.Target;
            // Lifted by the collider's height on spawning: the body sits back down on the deck.
            body.LocalPosition = new Vector3(0, -0.9f, 0);
            body.AddComponent(new MeshRenderer
            {
                Mesh = MeshKit.Merge("Pod",
                    new MeshKit.Part(Primitives.Cylinder(1.3f, 1.3f, 8), MeshKit.At(Vector3.Zero)),
                    new MeshKit.Part(Primitives.Cone(1.3f, 0.5f, 8), MeshKit.At(new Vector3(0, 0.65f, 0)))),
                SharedMaterial = m.props,
            });
            body.AddComponent(new BoxCollider { Size = new Vector3(1.3f, 1.6f, 1.3f), Center = new Vector3(0, 0.1f, 0) });
            body.AddChild("armor").AddComponent(new MeshRenderer
            {
                Mesh = MeshKit.Merge("Pod Bands",
                    new MeshKit.Part(Primitives.Torus(0.68f, 0.07f, 12, 4), MeshKit.At(new Vector3(0, 0.3f, 0))),
                    new MeshKit.Part(Primitives.Torus(0.68f, 0.07f, 12, 4), MeshKit.At(new Vector3(0, -0.3f, 0)))),
                SharedMaterial = m.sky,
            });
            for (int i = 0; i < 3; i++)
            {
                var shard = t.AddChild("shard " + i);
                shard.LocalPosition = new Vector3(MathF.Cos(i * 2.1f) * 0.5f, -0.7f, MathF.Sin(i * 2.1f) * 0.5f);
                shard.LocalEulerAngles = new Vector3(0, i * 120, 0);
                shard.AddComponent(new MeshRenderer { Mesh = Primitives.Box(new Vector3(0.7f, 0.9f, 0.12f)), SharedMaterial = m.props });
                shard.AddComponent(new Rigidbody { Mass = 3f, Drag = 0.3f });
                shard.AddComponent(new TimedObjectDestroy { timeout = 1.2f });
                shard.SetActive(false);
                b.breakParts.Add(shard);
            }
            k[Pod] = Kind("pod", t, 0f);
        }

        // Mortar: lobs heavy shells in an arc; a shell that a shot strikes goes dead and drops.
        {
            var t = Root("Enemy Mortar", m, fx, health: 4, points: 25, big: false);
            Body(t, m, new Vector3(1.6f, 1.2f, 1.6f),
                new MeshKit.Part(Primitives.Cylinder(1.7f, 0.7f, 8), MeshKit.At(new Vector3(0, -0.25f, 0))),
                new MeshKit.Part(Primitives.Cylinder(0.7f, 1.2f, 8), MeshKit.At(new Vector3(0, 0.35f, -0.2f), new Vector3(-40, 0, 0))));
            Armor(t, m, new MeshKit.Part(Primitives.Torus(0.4f, 0.08f, 10, 4), MeshKit.At(new Vector3(0, 0.75f, -0.55f), new Vector3(50, 0, 0))));
            var guns = Guns(t, new Vector3(0, 0.8f, -0.6f));
            guns.Children[0].LocalEulerAngles = new Vector3(-50, 180, 0);
            var e = t.GetComponent<Enemy>()!;
            Shooter(e, shell, fx, distance: 34, rate: 0.6f, duration: 0.6f, interval: 2f, speed: 12);
            e.bulletGravity = true;
            e.fireSound = EnemySounds.Lob;
            k[Mortar] = Kind("mortar", t, 1f);
        }
        return k;
    }

    private static SpawnObject Kind(string name, Node template, float height) => new()
    {
        name = name,
        objectTransform = template,
        fixedOffset = new Vector3(0, height, 0),
        randomOffset = new Vector3(2.5f, 0, 0),
        // A little larger than the ship, so they read from far down the bridge.
        randomScaleRange = new Vector2(1.3f, 1.45f),
    };

    /// <summary>The root of an enemy: rigid body kept upright, health, the enemy itself, sound and a safety lifetime.</summary>
    private static Node Root(string name, SceneMaterials m, EnemyEffects fx, float health, int points, bool big)
    {
        var root = new Node(name) { Tag = Tag, Layer = Layers.Target };
        // Drag keeps side pushes short, so movers sway in their lane instead of sliding off the bridge.
        root.AddComponent(new Rigidbody { Mass = 1, Drag = 3f, Constraints = RigidbodyConstraints.FreezeRotation });
        root.AddComponent(new AudioSource { Volume = 0.7f });
        var b = root.AddComponent<Breakable>();
        b.health = health;
        b.points = points;
        b.breakFX = big ? fx.breakBig : fx.breakSmall;
        b.hitSound = EnemySounds.Hit;
        b.breakSound = EnemySounds.Shatter;
        b.breakSoundPitch = big ? new Vector2(0.8f, 0.95f) : new Vector2(0.95f, 1.15f);
        b.shakeCamera = big;
        var e = root.AddComponent<Enemy>();
        e.groundLayers = 1 << Layers.Default;
        // Enemies that are never seen (spawned beside the view) still go; the removal takes two timeouts.
        root.AddComponent(new TimedObjectDestroy { timeout = 15f });
        return root;
    }

    private static void Body(Node root, SceneMaterials m, Vector3 colliderSize, params MeshKit.Part[] parts)
    {
        var body = root.AddChild("body");
        body.Layer = Layers.Target;
        body.AddComponent(new MeshRenderer { Mesh = MeshKit.Merge(root.Name, parts), SharedMaterial = m.props });
        body.AddComponent(new BoxCollider { Size = colliderSize });
        // Made here once, copied with every enemy, rather than added to each copy as it starts.
        body.AddComponent<BreakableRelay>();
        // A glowing eye on the face towards the ship, in the sky's colour: the enemy is seen at once.
        var eye = body.AddChild("eye");
        eye.LocalPosition = new Vector3(0, colliderSize.Y * 0.15f, -colliderSize.Z * 0.5f - 0.02f);
        eye.AddComponent(new MeshRenderer { Mesh = Primitives.Octahedron(MathF.Min(0.45f, colliderSize.Y * 0.5f)), SharedMaterial = m.sky });
        Sensor(root, root.GetComponent<Enemy>()?.fireDistance ?? 10);
    }

    /// <summary>The accent that glows in the world's light colour and flashes with the body.</summary>
    private static void Armor(Node root, SceneMaterials m, params MeshKit.Part[] parts) =>
        root.Find("body")!.AddChild("armor").AddComponent(new MeshRenderer { Mesh = MeshKit.Merge(root.Name + " Armor", parts), SharedMaterial = m.light });

    /// <summary>Muzzles under "body/guns", facing the ship.</summary>
    private static Node Guns(Node root, params Vector3[] muzzles)
    {
        var guns = root.Find("body")!.AddChild("guns");
        for (int i = 0; i < muzzles.Length; i++)
        {
            var g = guns.AddChild("muzzle " + i);
            g.LocalPosition = muzzles[i];
            g.LocalEulerAngles = new Vector3(0, 180, 0);
        }
        return guns;
    }

    private static void Sensor(Node root, float radius)
    {
        var sensor = root.Find("sensor") ?? root.AddChild("sensor");
        sensor.Layer = Layers.EnemySensor;
        if (sensor.GetComponent<SphereCollider>() is { } s) s.Radius = radius;
        else sensor.AddComponent(new SphereCollider { Radius = radius, IsTrigger = true });
    }

    private static void Shooter(Enemy e, Node bullet, EnemyEffects fx, float distance, float rate, float duration, float interval, float speed)
    {
        e.shooter = true;
        e.bullet = bullet;
        e.chargeFX = fx.charge;
        e.chargeDuration = 0.6f;
        e.fireDistance = distance;
        e.fireRate = rate;
        e.fireDuration = duration;
        e.fireInterval = interval;
        e.bulletSpeed = speed;
        e.fireSound = EnemySounds.Zap;
    }

    private static void SideMoves(Enemy e, float push)
    {
        // Pushes towards the middle first: +1 on the right side of the bridge pushes along -x.
        e.move = new Vector3(-push, 0, 0);
        e.randomDir = true;
        e.relativeToBridge = true;
        e.moveInterval = 0.8f;
        e.moveDuration = 0.7f;
        e.moveDurationRandom = 0.3f;
    }

    private static void Flying(Enemy e, float height, Vector2 bob)
    {
        e.flying = true;
        e.flyHeight = height;
        e.flyFlactuation = bob;
    }

    /// <summary>A glowing orb that flies straight and goes at its first contact.</summary>
    private static Node Orb(EnemyEffects fx)
    {
        var shot = Shot("Bullet-Enemy Orb", fx, 0.28f, 2.5f);
        shot.AddComponent(new MeshRenderer { Mesh = Primitives.Octahedron(0.7f), SharedMaterial = fx.shot });
        shot.AddChild("core").AddComponent(new MeshRenderer { Mesh = Primitives.Octahedron(0.24f), SharedMaterial = fx.shotCore });
        return shot;
    }

    /// <summary>A missile that climbs away from its launcher, then homes on the ship, aiming a little ahead.</summary>
    private static Node Missile(EnemyEffects fx)
    {
        var shot = Shot("Missile-Bullet-Enemy", fx, 0.3f, 3.5f);
        shot.GetComponent<Bullet>()!.hitFX = fx.blast;
        shot.AddComponent(new MeshRenderer
        {
            Mesh = MeshKit.Merge("Enemy Missile",
                new MeshKit.Part(Primitives.Cylinder(0.28f, 0.8f, 6), MeshKit.At(Vector3.Zero, new Vector3(90, 0, 0))),
                new MeshKit.Part(Primitives.Cone(0.28f, 0.35f, 6), MeshKit.At(new Vector3(0, 0, 0.55f), new Vector3(90, 0, 0))),
                new MeshKit.Part(Primitives.Box(new Vector3(0.6f, 0.05f, 0.2f)), MeshKit.At(new Vector3(0, 0, -0.3f)))),
            SharedMaterial = fx.shot,
        });
        shot.AddComponent(new TrailRenderer
        {
            Time = 0.35f, StartWidth = 0.22f, EndWidth = 0, MinVertexDistance = 0.25f,
            ColorGradient = new Gradient(EnemyEffects.ShotColor, EnemyEffects.ShotColor, 0.8f, 0f),
            SharedMaterial = fx.spark,
        });
        var homing = shot.AddComponent<HomingMissile>();
        homing.targetLayer = Layers.Ship;
        homing.delay = 0.5f;
        homing.moveSpeed = 8;
        homing.acceleration = 5;
        homing.rotateSpeed = 2.4f;
        return shot;
    }

    /// <summary>A heavy shell lobbed under gravity; struck by a shot it goes dead instead of vanishing.</summary>
    private static Node Shell(EnemyEffects fx)
    {
        var shot = Shot("Shell-Bullet-Enemy", fx, 0.4f, 3f);
        var bullet = shot.GetComponent<Bullet>()!;
        bullet.destroyedByProjectiles = true;
        bullet.hitFX = fx.blast;
        shot.AddComponent(new MeshRenderer
        {
            Mesh = MeshKit.Merge("Enemy Shell",
                new MeshKit.Part(Primitives.Sphere(0.8f, 8, 5), MeshKit.At(Vector3.Zero)),
                new MeshKit.Part(Primitives.Torus(0.42f, 0.06f, 10, 4), MeshKit.At(Vector3.Zero))),
            SharedMaterial = fx.shot,
        });
        return shot;
    }

    /// <summary>
    /// The common part of an enemy shot: on the projectile layer, tagged "Projectiles", removed at its
    /// first contact, and in any case once it has left the view or after its lifetime.
    /// </summary>
    private static Node Shot(string name, EnemyEffects fx, float radius, float lifetime)
    {
        var shot = new Node(name) { Layer = Layers.Projectile, Tag = "Projectiles", PoolCopies = true };
        shot.AddComponent(new Rigidbody { Mass = 1, UseGravity = false, Constraints = RigidbodyConstraints.FreezeRotation });
        shot.AddComponent(new SphereCollider { Radius = radius });
        shot.AddComponent(new Bullet { destroyOnCollision = true, gravityOnCollision = true, hitFX = fx.hit });
        shot.AddComponent(new TimedObjectDestroy { timeout = lifetime * 0.5f });
        shot.AddComponent<DestroyOffscreen>();
        return shot;
    }
}
