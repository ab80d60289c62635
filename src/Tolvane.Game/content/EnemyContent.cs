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
public static partial class EnemyContent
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
        var s = new Stock(m, fx, Orb(fx), Missile(fx), Shell(fx), PickupContent.Coin(m));
        var k = new SpawnObject[13];
        k[Turret] = TurretKind(s);
        k[Slider] = SliderKind(s);
        k[Roller] = RollerKind(s);
        k[Drone] = DroneKind(s);
        k[Chaser] = ChaserKind(s);
        k[Escort] = EscortKind(s);
        k[Sentinel] = SentinelKind(s);
        k[Swarm] = SwarmKind(s);
        k[Launcher] = LauncherKind(s);
        k[Wall] = WallKind(s);
        k[Spire] = SpireKind(s);
        k[Pod] = PodKind(s);
        k[Mortar] = MortarKind(s);
        return k;
    }

    /// <summary>What every kind is built from: the materials, the effects, the enemy shots and the coin pods drop.</summary>
    private sealed record Stock(SceneMaterials m, EnemyEffects fx, Node orb, Node missile, Node shell, Node coin);

    /// <summary>
    /// Fire once the ship is within <c>distance</c>: volleys <c>rate</c> s apart for <c>duration</c> s,
    /// then <c>interval</c> s of rest (and the charge) before the next burst.
    /// </summary>
    private sealed record Fire(float distance, float rate, float duration, float interval, float bulletSpeed);

    /// <summary>Hovering at <c>height</c> over the deck, bobbing by <c>bob</c> (speed, amount).</summary>
    private sealed record Fly(float height, Vector2 bob);

    /// <summary>
    /// The numbers one kind is tuned by, in one table beside the kind. What a table leaves out keeps
    /// the default of the enemy, its breakable or its spawn.
    /// </summary>
    private sealed class Tuning
    {
        public float health;
        public int points;
        /// <summary>Breaks with the big debris, a deeper sound and a camera shake.</summary>
        public bool big;
        /// <summary>Height of its spawn point over the deck.</summary>
        public float spawnHeight;
        public Fire? fire;
        public float? chargeDuration;
        /// <summary>Side moves with this push, towards the middle of the bridge first.</summary>
        public float? sidePush;
        public float? moveInterval, moveDuration;
        /// <summary>Forward speed of its own; negative moves it towards the ship.</summary>
        public float? moveSpeed;
        public float? rotateSpeed;
        public Fly? fly;
        public float? followDistance, followSpeed, followSpeedMulti, minFollowDistance;
        /// <summary>Copies placed at once, plus a random number up to the second.</summary>
        public int? spawnAmount, spawnAmountRandom;
        public float? healthPerWorld;
        /// <summary>Coins dropped on breaking.</summary>
        public int drops;
        /// <summary>How near the ship comes before it springs up, and how fast it does.</summary>
        public float riseDistance, riseDuration;
    }

    private static SpawnObject Kind(string name, Node template, Tuning tune)
    {
        var kind = new SpawnObject
        {
            name = name,
            objectTransform = template,
            fixedOffset = new Vector3(0, tune.spawnHeight, 0),
            randomOffset = new Vector3(2.5f, 0, 0),
            // A little larger than the ship, so they read from far down the bridge.
            randomScaleRange = new Vector2(1.3f, 1.45f),
        };
        if (tune.spawnAmount is { } amount) kind.spawnAmount = amount;
        if (tune.spawnAmountRandom is { } extra) kind.spawnAmountRandom = extra;
        return kind;
    }

    /// <summary>The root of an enemy: rigid body kept upright, health, the enemy itself, sound and a safety lifetime.</summary>
    private static Node Root(string name, Stock s, Tuning tune)
    {
        var root = new Node(name) { Tag = Tag, Layer = Layers.Target };
        // Drag keeps side pushes short, so movers sway in their lane instead of sliding off the bridge.
        root.AddComponent(new Rigidbody { Mass = 1, Drag = 3f, Constraints = RigidbodyConstraints.FreezeRotation });
        root.AddComponent(new AudioSource { Volume = 0.7f });
        var b = AddBreakable(root, tune);
        bool big = tune.big;
        b.breakFX = big ? s.fx.breakBig : s.fx.breakSmall;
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

    /// <summary>The breakable, with what it takes and gives from the kind's table.</summary>
    private static Breakable AddBreakable(Node root, Tuning tune)
    {
        var b = root.AddComponent<Breakable>();
        b.health = tune.health;
        b.points = tune.points;
        if (tune.healthPerWorld is { } perWorld) b.healthPerWorld = perWorld;
        return b;
    }

    /// <summary>Sets the enemy's numbers from the kind's table; <paramref name="shot"/> is what the kinds that fire shoot.</summary>
    private static Enemy Tune(Node root, Stock s, Tuning tune, Node? shot)
    {
        var e = root.GetComponent<Enemy>()!;
        if (tune.fire is { } fire) Shooter(e, shot ?? throw new ArgumentNullException(nameof(shot)), s.fx, fire);
        if (tune.chargeDuration is { } charge) e.chargeDuration = charge;
        if (tune.sidePush is { } push) SideMoves(e, push);
        if (tune.moveInterval is { } interval) e.moveInterval = interval;
        if (tune.moveDuration is { } duration) e.moveDuration = duration;
        if (tune.moveSpeed is { } speed) e.moveSpeed = speed;
        if (tune.rotateSpeed is { } turn) e.rotateSpeed = turn;
        if (tune.fly is { } fly) Flying(e, fly);
        if (tune.followDistance is { } followDistance) e.followDistance = followDistance;
        if (tune.followSpeed is { } followSpeed) e.followSpeed = followSpeed;
        if (tune.followSpeedMulti is { } followSpeedMulti) e.followSpeedMulti = followSpeedMulti;
        if (tune.minFollowDistance is { } minFollowDistance) e.minFollowDistance = minFollowDistance;
        return e;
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

    private static void Shooter(Enemy e, Node bullet, EnemyEffects fx, Fire fire)
    {
        e.shooter = true;
        e.bullet = bullet;
        e.chargeFX = fx.charge;
        e.chargeDuration = 0.6f;
        e.fireDistance = fire.distance;
        e.fireRate = fire.rate;
        e.fireDuration = fire.duration;
        e.fireInterval = fire.interval;
        e.bulletSpeed = fire.bulletSpeed;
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

    private static void Flying(Enemy e, Fly fly)
    {
        e.flying = true;
        e.flyHeight = fly.height;
        e.flyFlactuation = fly.bob;
    }

    /// <summary>A glowing orb that flies straight and goes at its first contact.</summary>
    internal static Node Orb(EnemyEffects fx)
    {
        var shot = Shot("Bullet-Enemy Orb", fx, 0.28f, 2.5f);
        shot.AddComponent(new MeshRenderer { Mesh = Primitives.Octahedron(0.7f), SharedMaterial = fx.shot });
        shot.AddChild("core").AddComponent(new MeshRenderer { Mesh = Primitives.Octahedron(0.24f), SharedMaterial = fx.shotCore });
        return shot;
    }

    /// <summary>A missile that climbs away from its launcher, then homes on the ship, aiming a little ahead.</summary>
    internal static Node Missile(EnemyEffects fx)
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
    internal static Node Shell(EnemyEffects fx)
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
