/*
 * Builds the spawn template of each enemy kind: a method takes the shared Stock of materials,
 * effects, shots and coin, assembles one node tree and wraps it in a SpawnObject. Kinds calls each
 * method once, and Attach hands the results to the spawner. Kinds with an Enemy component go
 * through Root, Body, Armor, Guns if they shoot, Tune, and last Kind. The order matters: Armor and
 * Guns look up the "body" child that Body adds, and Tune fetches the Enemy that Root adds. Spire
 * and pod carry no Enemy and build their trees by hand, sharing only AddBreakable and Kind.
 */
using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

// One method per kind, each after the table of the numbers it is tuned by.
public static partial class EnemyContent
{
    /// <summary>
    /// With no chargeDuration here, the 0.6 s that Shooter sets stays in force. A burst of 0.8 s
    /// with 0.35 s between volleys has room for two full gaps (0.7 s).
    /// </summary>
    private static readonly Tuning TurretTuning = new()
    {
        health = 3, points = 20, spawnHeight = 1.2f,
        fire = new(distance: 18, rate: 0.35f, duration: 0.8f, interval: 1.6f, bulletSpeed: 12),
        rotateSpeed = 5,
    };

    /// <summary>Turret: stands still, turns to the ship and fires aimed bursts once it is near.</summary>
    private static SpawnObject TurretKind(Stock s)
    {
        var tune = TurretTuning;
        var t = Root("Enemy Turret", s, tune);
        // The size passed in is the collider's and also places the eye: y is 1.4 * 0.15 = 0.21 and
        // z is -0.8 - 0.02 = -0.82, just proud of the box. The merged parts do not affect either,
        // so reshape the mesh and the size together.
        Body(t, s.m, new Vector3(1.6f, 1.4f, 1.6f),
            new MeshKit.Part(Primitives.Cylinder(1.8f, 0.5f, 6), MeshKit.At(new Vector3(0, -0.45f, 0))),
            new MeshKit.Part(Primitives.Sphere(1.2f, 8, 5), MeshKit.At(new Vector3(0, 0.05f, 0))),
            new MeshKit.Part(Primitives.Cylinder(0.3f, 1.1f, 6), MeshKit.At(new Vector3(0, 0.15f, -0.7f), new Vector3(90, 0, 0))));
        Armor(t, s.m, new MeshKit.Part(Primitives.Torus(0.75f, 0.09f, 12, 4), MeshKit.At(new Vector3(0, -0.15f, 0))));
        // The barrel is 1.1 long and centred at z -0.7, so it ends at -1.25; the muzzle sits 0.05
        // beyond that. Move both together, or shots appear inside the barrel or away from it.
        Guns(t, new Vector3(0, 0.15f, -1.3f));
        // The table has a fire entry, so a shot must be passed: Tune throws ArgumentNullException
        // if it is null. The flags below have no field in Tuning and are set on the Enemy that
        // Tune returns.
        var e = Tune(t, s, tune, s.orb);
        e.lockTarget = true;
        e.lookAtTarget = true;
        e.lookAxis = new Vector3(1, 0, 1);
        return Kind("turret", t, tune);
    }

    /// <summary>
    /// The sidePush makes Tune call SideMoves, which also sets the move interval (0.8 s), the
    /// duration (0.7 s) and its random part; the table need only name what should differ.
    /// </summary>
    private static readonly Tuning SliderTuning = new()
    {
        health = 2, points = 15, spawnHeight = 0.8f,
        fire = new(distance: 20, rate: 0.5f, duration: 1f, interval: 1.2f, bulletSpeed: 9),
        sidePush = 16f,
    };

    /// <summary>Slider: sweeps from side to side across its lane, firing twin shots straight back.</summary>
    private static SpawnObject SliderKind(Stock s)
    {
        var tune = SliderTuning;
        var t = Root("Enemy Slider", s, tune);
        Body(t, s.m, new Vector3(2.2f, 0.9f, 1.4f),
            new MeshKit.Part(Primitives.BevelledBox(new Vector3(2.2f, 0.6f, 1.3f), 0.2f), MeshKit.At(Vector3.Zero)),
            new MeshKit.Part(Primitives.Cone(0.7f, 0.9f, 4), MeshKit.At(new Vector3(-1.1f, 0, 0), new Vector3(0, 0, 90))),
            new MeshKit.Part(Primitives.Cone(0.7f, 0.9f, 4), MeshKit.At(new Vector3(1.1f, 0, 0), new Vector3(0, 0, -90))));
        Armor(t, s.m, new MeshKit.Part(Primitives.Box(new Vector3(1.6f, 0.14f, 0.2f)), MeshKit.At(new Vector3(0, 0.1f, -0.68f))));
        // Guns turns both muzzles 180 degrees about y, and lockTarget is not set below, so the
        // twin shots keep to the model's forward direction, -z.
        Guns(t, new Vector3(-0.7f, 0, -0.8f), new Vector3(0.7f, 0, -0.8f));
        Tune(t, s, tune, s.orb);
        return Kind("slider", t, tune);
    }

    /// <summary>
    /// The duration and interval replace the 0.7 s and 0.8 s from SideMoves. This works because
    /// Tune applies sidePush before those two fields; the other way round, the defaults would win.
    /// The random 0.3 s on the duration stays.
    /// </summary>
    private static readonly Tuning RollerTuning = new()
    {
        health = 3, points = 15, spawnHeight = 1f,
        sidePush = 20f, moveDuration = 0.9f, moveInterval = 0.5f,
    };

    /// <summary>Roller: a heavy block that rolls over half a turn with every push.</summary>
    private static SpawnObject RollerKind(Stock s)
    {
        var tune = RollerTuning;
        var t = Root("Enemy Roller", s, tune);
        Body(t, s.m, new Vector3(1.6f, 1.6f, 1.6f),
            new MeshKit.Part(Primitives.BevelledBox(new Vector3(1.6f, 1.6f, 1.6f), 0.35f), MeshKit.At(Vector3.Zero)));
        // The two octahedra mirror each other above and below, so the block looks the same after a
        // half turn that swaps top and bottom.
        Armor(t, s.m,
            new MeshKit.Part(Primitives.Octahedron(0.6f), MeshKit.At(new Vector3(0, 0.85f, 0))),
            new MeshKit.Part(Primitives.Octahedron(0.6f), MeshKit.At(new Vector3(0, -0.85f, 0))),
            new MeshKit.Part(Primitives.Box(new Vector3(0.5f, 0.5f, 0.1f)), MeshKit.At(new Vector3(0, 0, -0.82f))));
        // Null is allowed as the shot only because the table has no fire entry; adding one means
        // passing a shot here and giving the body muzzles.
        var e = Tune(t, s, tune, null);
        // Root freezes the rigid body's rotation, so pushes and collisions do not tip the block
        // through physics; the roll has to be asked for with this flag.
        e.rotateWithMove = true;
        return Kind("roller", t, tune);
    }

    /// <summary>
    /// The spawn height and the hovering height are the same number. Setting them apart, as the
    /// chaser does, makes the enemy change height after it appears, so change both when only the
    /// altitude should move.
    /// </summary>
    private static readonly Tuning DroneTuning = new()
    {
        health = 2, points = 20, spawnHeight = 1.4f,
        fire = new(distance: 20, rate: 0.6f, duration: 1.2f, interval: 1.4f, bulletSpeed: 10),
        fly = new(height: 1.4f, bob: new Vector2(3f, 0.4f)),
        sidePush = 10f,
    };

    /// <summary>Drone: hovers and bobs over the bridge, drifting sideways, and fires aimed shots.</summary>
    private static SpawnObject DroneKind(Stock s)
    {
        var tune = DroneTuning;
        var t = Root("Enemy Drone", s, tune);
        Body(t, s.m, new Vector3(1.4f, 0.6f, 1.4f),
            new MeshKit.Part(Primitives.Octahedron(1.4f), MeshKit.At(Vector3.Zero, default, new Vector3(1.2f, 0.5f, 1.2f))),
            new MeshKit.Part(Primitives.Box(new Vector3(2.2f, 0.08f, 0.3f)), MeshKit.At(Vector3.Zero, new Vector3(0, 45, 0))),
            new MeshKit.Part(Primitives.Box(new Vector3(2.2f, 0.08f, 0.3f)), MeshKit.At(Vector3.Zero, new Vector3(0, -45, 0))));
        Armor(t, s.m, new MeshKit.Part(Primitives.Sphere(0.45f, 8, 4), MeshKit.At(new Vector3(0, -0.1f, -0.45f))));
        Guns(t, new Vector3(0, -0.15f, -0.8f));
        var e = Tune(t, s, tune, s.orb);
        // Only the aim is locked on the ship. The turret and chaser set lookAtTarget as well, to
        // turn the model.
        e.lockTarget = true;
        return Kind("drone", t, tune);
    }

    private static readonly Tuning ChaserTuning = new()
    {
        health = 3, points = 25, spawnHeight = 1.6f,
        fire = new(distance: 26, rate: 0.4f, duration: 0.8f, interval: 1.5f, bulletSpeed: 10),
        rotateSpeed = 4,
        // It comes down into the ship's lane at the ship's height: a rammer flying over the shots
        // could only be dodged, never shot.
        fly = new(height: 0.4f, bob: new Vector2(4f, 0.2f)),
        followDistance = 30, followSpeed = 0.9f, minFollowDistance = 11,
    };

    /// <summary>Chaser: swoops into the ship's lane ahead of it and keeps firing back.</summary>
    private static SpawnObject ChaserKind(Stock s)
    {
        var tune = ChaserTuning;
        var t = Root("Enemy Chaser", s, tune);
        // The cone is 2 long, centred at z -0.1 and laid over by -90 degrees about x, so its tip
        // points at the ship and ends at z -1.1. The muzzle at -1.2 lies just ahead of it.
        Body(t, s.m, new Vector3(1.2f, 0.7f, 1.8f),
            new MeshKit.Part(Primitives.Cone(1.1f, 2f, 4), MeshKit.At(new Vector3(0, 0, -0.1f), new Vector3(-90, 45, 0), new Vector3(1, 1, 0.5f))),
            new MeshKit.Part(Primitives.Box(new Vector3(2.0f, 0.08f, 0.7f)), MeshKit.At(new Vector3(0, 0, 0.5f))));
        Armor(t, s.m, new MeshKit.Part(Primitives.Octahedron(0.4f), MeshKit.At(new Vector3(0, 0.2f, -0.2f))));
        Guns(t, new Vector3(0, 0, -1.2f));
        var e = Tune(t, s, tune, s.orb);
        e.lockTarget = true;
        e.lookAtTarget = true;
        e.followTarget = true;
        return Kind("chaser", t, tune);
    }

    /// <summary>
    /// Only the speed multiplier is given, so followSpeed itself keeps the Enemy's default.
    /// </summary>
    private static readonly Tuning EscortTuning = new()
    {
        health = 4, points = 30, spawnHeight = 1.5f,
        fire = new(distance: 24, rate: 0.5f, duration: 1f, interval: 1.6f, bulletSpeed: 9),
        fly = new(height: 1.5f, bob: new Vector2(2f, 0.3f)),
        followDistance = 26, followSpeedMulti = 1.02f, minFollowDistance = 9,
    };

    /// <summary>Escort: once the ship is close it keeps pace a little ahead, leaning into its lane.</summary>
    private static SpawnObject EscortKind(Stock s)
    {
        var tune = EscortTuning;
        var t = Root("Enemy Escort", s, tune);
        Body(t, s.m, new Vector3(1.8f, 0.8f, 1.6f),
            new MeshKit.Part(Primitives.BevelledBox(new Vector3(1.2f, 0.6f, 1.6f), 0.2f), MeshKit.At(Vector3.Zero)),
            new MeshKit.Part(Primitives.Cylinder(0.5f, 0.9f, 6), MeshKit.At(new Vector3(-0.9f, 0, 0), new Vector3(90, 0, 0))),
            new MeshKit.Part(Primitives.Cylinder(0.5f, 0.9f, 6), MeshKit.At(new Vector3(0.9f, 0, 0), new Vector3(90, 0, 0))));
        Armor(t, s.m,
            new MeshKit.Part(Primitives.Torus(0.25f, 0.06f, 8, 4), MeshKit.At(new Vector3(-0.9f, 0, -0.46f), new Vector3(90, 0, 0))),
            new MeshKit.Part(Primitives.Torus(0.25f, 0.06f, 8, 4), MeshKit.At(new Vector3(0.9f, 0, -0.46f), new Vector3(90, 0, 0))));
        // The muzzles share the x of the side cylinders and their armor rings, 0.9 either way.
        // Moving a pod of the mesh means moving its ring and muzzle too, since nothing links them.
        Guns(t, new Vector3(-0.9f, 0, -0.9f), new Vector3(0.9f, 0, -0.9f));
        var e = Tune(t, s, tune, s.orb);
        e.lockTarget = true;
        e.followTarget = true;
        // Half weight sideways, none in height and full weight along the bridge: it leans towards
        // the ship's lane without matching it, while its height stays with the fly table.
        e.followAxis = new Vector3(0.5f, 0, 1);
        return Kind("escort", t, tune);
    }

    /// <summary>
    /// Setting big makes Root choose the larger debris, a break pitch of 0.8 to 0.95 instead of
    /// 0.95 to 1.15, and the camera shake. There is no fly entry, so its height is handled by the
    /// follow axis below.
    /// </summary>
    private static readonly Tuning SentinelTuning = new()
    {
        health = 5, points = 40, big = true, spawnHeight = 1.2f,
        fire = new(distance: 22, rate: 0.3f, duration: 0.9f, interval: 1.8f, bulletSpeed: 9),
        followDistance = 18,
    };

    /// <summary>Sentinel: locks on a fixed distance ahead in the mirrored lane and holds there, firing.</summary>
    private static SpawnObject SentinelKind(Stock s)
    {
        var tune = SentinelTuning;
        var t = Root("Enemy Sentinel", s, tune);
        Body(t, s.m, new Vector3(1.6f, 1.6f, 1.6f),
            new MeshKit.Part(Primitives.Octahedron(1.8f), MeshKit.At(Vector3.Zero)),
            new MeshKit.Part(Primitives.Torus(1.1f, 0.08f, 16, 4), MeshKit.At(Vector3.Zero, new Vector3(90, 0, 0))));
        Armor(t, s.m, new MeshKit.Part(Primitives.Octahedron(0.7f), MeshKit.At(new Vector3(0, 0, -0.55f))));
        Guns(t, new Vector3(0, 0, -1.1f));
        var e = Tune(t, s, tune, s.orb);
        e.lockTarget = true;
        e.followTarget = true;
        // The negative x gives the mirrored lane: taken as a weight on the ship's position, x 2
        // becomes -1.6. Unlike the escort's axis, this one includes height.
        e.followAxis = new Vector3(-0.8f, 1, 1);
        // Root leaves gravity as it comes, and this kind has no fly table to hold it up, so
        // gravity is turned off here to keep it from being pulled away from the height it follows.
        // The lookup relies on Root having added the rigid body.
        t.GetComponent<Rigidbody>()!.UseGravity = false;
        return Kind("sentinel", t, tune);
    }

    /// <summary>
    /// Each spawn places three members plus a random number up to six. A spawnHeight here would
    /// have no effect, because the method replaces the fixedOffset that Kind derives from it.
    /// </summary>
    private static readonly Tuning SwarmTuning = new()
    {
        health = 1, points = 10,
        fire = new(distance: 18, rate: 0.9f, duration: 0.9f, interval: 2.4f, bulletSpeed: 8),
        fly = new(height: 1.3f, bob: new Vector2(5f, 0.25f)),
        sidePush = 9f,
        followDistance = 14, followSpeed = 5, minFollowDistance = 1.8f,
        spawnAmount = 3, spawnAmountRandom = 6,
    };

    /// <summary>Swarm: a formation; each member trails the one spawned before it, the first one leads.</summary>
    private static SpawnObject SwarmKind(Stock s)
    {
        var tune = SwarmTuning;
        var t = Root("Enemy Swarm", s, tune);
        Body(t, s.m, new Vector3(1f, 0.6f, 1f),
            new MeshKit.Part(Primitives.Octahedron(1f), MeshKit.At(Vector3.Zero, default, new Vector3(1, 0.6f, 1.3f))));
        Armor(t, s.m, new MeshKit.Part(Primitives.Box(new Vector3(1.5f, 0.06f, 0.25f)), MeshKit.At(new Vector3(0, 0, 0.2f))));
        Guns(t, new Vector3(0, 0, -0.6f));
        Tune(t, s, tune, s.orb);
        // Kind must run first, since it fills in the offset that is overwritten below. With a step
        // of (0.6, 0, 2.2) the third member stands 1.2 across and 4.4 along from the first.
        // Neighbours start about 2.28 apart, more than the minFollowDistance of 1.8.
        var kind = Kind("swarm", t, tune);
        kind.followGroup = true;
        // The step from one member to the next; they fly at their own height.
        kind.fixedOffset = new Vector3(0.6f, 0, 2.2f);
        return kind;
    }

    /// <summary>
    /// The longer charge replaces Shooter's 0.6 s, as Tune applies chargeDuration after calling
    /// Shooter.
    /// </summary>
    private static readonly Tuning LauncherTuning = new()
    {
        health = 5, points = 30, big = true, spawnHeight = 1f,
        fire = new(distance: 30, rate: 0.5f, duration: 0.6f, interval: 2.6f, bulletSpeed: 7),
        chargeDuration = 0.8f,
    };

    /// <summary>Launcher: charges, then fires missiles that climb and home on the ship.</summary>
    private static SpawnObject LauncherKind(Stock s)
    {
        var tune = LauncherTuning;
        var t = Root("Enemy Launcher", s, tune);
        Body(t, s.m, new Vector3(2f, 1.4f, 1.8f),
            new MeshKit.Part(Primitives.BevelledBox(new Vector3(2f, 0.8f, 1.8f), 0.25f), MeshKit.At(new Vector3(0, -0.3f, 0))),
            new MeshKit.Part(Primitives.Box(new Vector3(0.5f, 0.9f, 0.9f)), MeshKit.At(new Vector3(-0.55f, 0.45f, 0), new Vector3(-25, 0, 0))),
            new MeshKit.Part(Primitives.Box(new Vector3(0.5f, 0.9f, 0.9f)), MeshKit.At(new Vector3(0.55f, 0.45f, 0), new Vector3(-25, 0, 0))));
        Armor(t, s.m,
            new MeshKit.Part(Primitives.Box(new Vector3(0.3f, 0.3f, 0.1f)), MeshKit.At(new Vector3(-0.55f, 0.55f, -0.45f))),
            new MeshKit.Part(Primitives.Box(new Vector3(0.3f, 0.3f, 0.1f)), MeshKit.At(new Vector3(0.55f, 0.55f, -0.45f))));
        var guns = Guns(t, new Vector3(-0.55f, 0.9f, -0.2f), new Vector3(0.55f, 0.9f, -0.2f));
        // The assignment replaces all three angles, so the 180 about y that Guns set has to be
        // repeated to keep the muzzles facing the ship. The -55 about x raises them 55 degrees,
        // which gives the missile its climb before HomingMissile's 0.5 s delay has passed.
        foreach (var g in guns.Children) g.LocalEulerAngles = new Vector3(-55, 180, 0);
        var e = Tune(t, s, tune, s.missile);
        // Set after Tune, because Shooter inside it assigns the Zap sound and would overwrite an
        // earlier choice.
        e.fireSound = EnemySounds.Launch;
        return Kind("launcher", t, tune);
    }

    private static readonly Tuning WallTuning = new()
    {
        health = 6, points = 50, big = true, spawnHeight = 1f,
        moveSpeed = -1.5f,
    };

    /// <summary>Wall: as wide as the bridge (less a little), it edges towards the ship: shoot it down.</summary>
    private static SpawnObject WallKind(Stock s)
    {
        // The mesh, its ribs and stripes and the collider all take their width from this one
        // value, so what is seen and what is hit stay equally wide if the bridge block changes.
        const float w = BridgeContent.BlockWidth;
        var tune = WallTuning;
        var t = Root("Enemy Wall", s, tune);
        var parts = new List<MeshKit.Part>
        {
            new(Primitives.BevelledBox(new Vector3(w, 1.8f, 0.7f), 0.2f), MeshKit.At(Vector3.Zero)),
        };
        // Five ribs at -0.4, -0.2, 0, 0.2 and 0.4 of the width. They are taller and deeper than
        // the slab (2.1 by 0.9 against 1.8 by 0.7), so they stand out from it on both faces.
        for (int i = 0; i < 5; i++)
            parts.Add(new MeshKit.Part(Primitives.Box(new Vector3(0.18f, 2.1f, 0.9f)), MeshKit.At(new Vector3(-w * 0.4f + i * w * 0.2f, 0, 0))));
        Body(t, s.m, new Vector3(w, 1.8f, 0.7f), parts.ToArray());
        var stripes = new List<MeshKit.Part>();
        // Four stripes at -0.3, -0.1, 0.1 and 0.3 of the width, midway between the ribs. Centred
        // at z -0.38 and 0.1 thick, they reach -0.43, in front of the slab's face at -0.35, so
        // they are not buried in it.
        for (int i = 0; i < 4; i++)
            stripes.Add(new MeshKit.Part(Primitives.Box(new Vector3(w * 0.14f, 0.2f, 0.1f)), MeshKit.At(new Vector3(-w * 0.3f + i * w * 0.2f, 0.3f, -0.38f))));
        Armor(t, s.m, stripes.ToArray());
        var e = Tune(t, s, tune, null);
        e.scaleWidthBridge = true;
        var kind = Kind("wall", t, tune);
        // Kind scatters spawns by 2.5 sideways by default. A wall this wide would then hang over
        // one edge and leave a gap at the other, so the scatter is cleared and the spawn centred.
        kind.randomOffset = Vector3.Zero;
        kind.centerPosition = true;
        return kind;
    }

    /// <summary>
    /// With no Enemy on this kind, the rise numbers are passed on by the method itself: the
    /// distance becomes the sensor's radius and the duration goes to EnemyTree.
    /// </summary>
    private static readonly Tuning SpireTuning = new()
    {
        health = 4, points = 15,
        riseDistance = 16f, riseDuration = 0.45f,
    };

    /// <summary>Spire: a crystal hidden in the deck that springs up when the ship comes near.</summary>
    private static SpawnObject SpireKind(Stock s)
    {
        var tune = SpireTuning;
        var m = s.m;
        var t = new Node("Enemy Spire") { Tag = Tag, Layer = Layers.Target };
        // Kinematic and without gravity, so physics neither drops nor shoves it. Root is not used,
        // as it would add an Enemy and a freely moving body.
        t.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        t.AddComponent(new AudioSource { Volume = 0.8f });
        var b = AddBreakable(t, tune);
        b.breakFX = s.fx.breakSmall;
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
        // Spans y 0 to 3.4 in the body, the same as the main cone, and so -3.4 to 0 below the
        // root. The spire's height is therefore written in the cone, this collider and the body's
        // offset; change them together or it floats or sinks.
        body.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 3.4f, 1.2f), Center = new Vector3(0, 1.7f, 0) });
        // Made here once, copied with every spire, rather than added to each copy as it starts.
        body.AddComponent<BreakableRelay>();
        body.AddChild("armor").AddComponent(new MeshRenderer
        {
            Mesh = MeshKit.Merge("Spire Glow", new MeshKit.Part(Primitives.Octahedron(0.5f), MeshKit.At(new Vector3(0, 3.2f, 0)))),
            SharedMaterial = m.light,
        });
        var tree = t.AddComponent<EnemyTree>();
        // At a y scale of 0.02 the 3.4 high crystal is only about 0.07 tall, low enough to pass
        // unnoticed on the deck until it rises.
        tree.scale = new Vector3(0.4f, 0.02f, 0.4f);
        tree.riseDuration = tune.riseDuration;
        tree.riseSound = EnemySounds.Rise;
        // Body normally adds the sensor, but this kind does not call it. The sensor is a trigger
        // sphere, so it detects the ship without blocking it.
        Sensor(t, tune.riseDistance);
        var kind = Kind("spire", t, tune);
        kind.randomOffset = new Vector3(3f, 0, 0);
        return kind;
    }

    private static readonly Tuning PodTuning = new()
    {
        health = 2, healthPerWorld = 0.5f, points = 5,
        drops = 3,
    };

    /// <summary>Pod: a supply pod with no fight in it: break it for its coins; its shell flies apart.</summary>
    private static SpawnObject PodKind(Stock s)
    {
        var tune = PodTuning;
        var m = s.m;
        var t = new Node("Supply Pod") { Tag = Tag, Layer = Layers.Target };
        t.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        t.AddComponent(new AudioSource { Volume = 0.7f });
        var b = AddBreakable(t, tune);
        b.breakFX = s.fx.breakProp;
        b.hitSound = EnemySounds.Hit;
        b.breakSound = EnemySounds.Shatter;
        // Pods break all run long: their coins come from a pool, like the coins the spawner lays.
        s.coin.PoolCopies = true;
        // The chance of 1 makes the drop certain, and the amount comes from the table, three
        // coins. The offset spreads them across the deck but not in height.
        b.spawnTransformOnDeath = s.coin;
        b.spawnChance = 1;
        b.spawnAmount = tune.drops;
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
        // Spans y -0.7 to 0.9 in the body. With the body 0.9 down, that is -1.6 to 0 below the
        // root, exactly the collider's height of 1.6, so the lift on spawning puts its underside
        // on the deck.
        body.AddComponent(new BoxCollider { Size = new Vector3(1.3f, 1.6f, 1.3f), Center = new Vector3(0, 0.1f, 0) });
        body.AddComponent<BreakableRelay>();
        body.AddChild("armor").AddComponent(new MeshRenderer
        {
            Mesh = MeshKit.Merge("Pod Bands",
                new MeshKit.Part(Primitives.Torus(0.68f, 0.07f, 12, 4), MeshKit.At(new Vector3(0, 0.3f, 0))),
                new MeshKit.Part(Primitives.Torus(0.68f, 0.07f, 12, 4), MeshKit.At(new Vector3(0, -0.3f, 0)))),
            SharedMaterial = m.sky,
        });
        // The shell pieces are made with the template and kept inactive, so they neither show nor
        // fall until the breakable uses them from breakParts. They hang from the root rather than
        // the body, each with its own non-kinematic rigid body.
        for (int i = 0; i < 3; i++)
        {
            var shard = t.AddChild("shard " + i);
            // The 2.1 is in radians, close to a third of a turn, while the Euler angle on the next
            // line is in degrees. The pieces stand at about (0.5, 0), (-0.25, 0.43) and (-0.25,
            // -0.44) in x and z.
            shard.LocalPosition = new Vector3(MathF.Cos(i * 2.1f) * 0.5f, -0.7f, MathF.Sin(i * 2.1f) * 0.5f);
            shard.LocalEulerAngles = new Vector3(0, i * 120, 0);
            shard.AddComponent(new MeshRenderer { Mesh = Primitives.Box(new Vector3(0.7f, 0.9f, 0.12f)), SharedMaterial = m.props });
            shard.AddComponent(new Rigidbody { Mass = 3f, Drag = 0.3f });
            shard.AddComponent(new TimedObjectDestroy { timeout = 1.2f });
            shard.SetActive(false);
            b.breakParts.Add(shard);
        }
        return Kind("pod", t, tune);
    }

    private static readonly Tuning MortarTuning = new()
    {
        health = 4, points = 25, spawnHeight = 1f,
        fire = new(distance: 34, rate: 0.6f, duration: 0.6f, interval: 2f, bulletSpeed: 12),
    };

    /// <summary>Mortar: lobs heavy shells in an arc; a shell that a shot strikes goes dead and drops.</summary>
    private static SpawnObject MortarKind(Stock s)
    {
        var tune = MortarTuning;
        var t = Root("Enemy Mortar", s, tune);
        // The barrel leans 40 degrees from upright towards the ship, which is 50 degrees above
        // level and matches the muzzle's pitch below. Change one and the shells no longer leave
        // along the barrel.
        Body(t, s.m, new Vector3(1.6f, 1.2f, 1.6f),
            new MeshKit.Part(Primitives.Cylinder(1.7f, 0.7f, 8), MeshKit.At(new Vector3(0, -0.25f, 0))),
            new MeshKit.Part(Primitives.Cylinder(0.7f, 1.2f, 8), MeshKit.At(new Vector3(0, 0.35f, -0.2f), new Vector3(-40, 0, 0))));
        Armor(t, s.m, new MeshKit.Part(Primitives.Torus(0.4f, 0.08f, 10, 4), MeshKit.At(new Vector3(0, 0.75f, -0.55f), new Vector3(50, 0, 0))));
        var guns = Guns(t, new Vector3(0, 0.8f, -0.6f));
        // Guns was given one position, so index 0 is the sole muzzle. At speed 12 and 50 degrees
        // up, a shell starts with about 9.2 upwards and 7.7 forwards.
        guns.Children[0].LocalEulerAngles = new Vector3(-50, 180, 0);
        var e = Tune(t, s, tune, s.shell);
        // Shot builds its rigid bodies with gravity off, so the arc depends on this flag; without
        // it the shell would keep climbing along the muzzle's line.
        e.bulletGravity = true;
        e.fireSound = EnemySounds.Lob;
        return Kind("mortar", t, tune);
    }
}
