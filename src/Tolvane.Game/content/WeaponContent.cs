/*
 * Builds the ship's arsenal. Build creates the gun points under the ship, then returns a list
 * whose entries tie together firing numbers, gun nodes, a sound and a shot template. Templates
 * come from Shot, or from Missile, which calls Shot with a rocket mesh and may add homing; Hit
 * supplies the spark burst that each template refers to. The spark and trail materials are shared
 * by all weapons, while colours are set per weapon. Sounds are synthesised when first read, and
 * since Build reads them all, the first Build pays for them and later ones reuse the clips.
 */
using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// Every weapon the shop sells, with the ship's gun points, the shot templates and their sounds. Each
/// one should read differently at a glance: colour, shape, rate, spread and how its shots fly.
/// </summary>
public static class WeaponContent
{
    /// <summary>
    /// These strings repeat the name values set in Build, in the same order, so renaming or moving
    /// a weapon means changing both places.
    /// </summary>
    public static readonly string[] MainWeapons = ["Machinegun", "Blaster", "Shotgun", "Railgun", "Ricochet", "Laser", "Freezeray"];
    /// <summary>
    /// The last three entries of Build's list. A weapon added there must also go into one of these
    /// two arrays to be counted as main or secondary.
    /// </summary>
    public static readonly string[] SecondaryWeapons = ["Homing", "Missile", "Bomb"];

    /// <summary>Makes the gun points under <paramref name="ship"/> and returns the roster, main weapons first.</summary>
    public static List<Weapon> Build(Scene scene, Node ship, SceneMaterials m)
    {
        // One parent for all the gun points, so they move and turn with the ship.
        var guns = scene.CreateNode("guns", ship);
        // The guns node is left untransformed here, so positions and angles are in effect the
        // ship's own, with z pointing ahead. Leaving out euler gives no turn.
        Node Gun(string name, Vector3 at, Vector3 euler = default)
        {
            var g = scene.CreateNode(name, guns);
            g.LocalPosition = at;
            g.LocalEulerAngles = euler;
            return g;
        }
        var nose = Gun("gun nose", new Vector3(0, 0.05f, 2.3f));
        var left = Gun("gun left", new Vector3(-1.0f, -0.05f, 0.7f));
        var right = Gun("gun right", new Vector3(1.0f, -0.05f, 0.7f));
        // Turned 9 degrees to either side. Together with the nose gun they give the Ricochet its
        // three directions: -9, 0 and 9 degrees.
        var fanLeft = Gun("gun fan left", new Vector3(-0.6f, 0.05f, 1.6f), new Vector3(0, -9, 0));
        var fanRight = Gun("gun fan right", new Vector3(0.6f, 0.05f, 1.6f), new Vector3(0, 9, 0));
        var podLeft = Gun("missile pod left", new Vector3(-0.55f, 0.3f, -0.2f), new Vector3(-3, 0, 0));
        var podRight = Gun("missile pod right", new Vector3(0.55f, 0.3f, -0.2f), new Vector3(-3, 0, 0));
        // Tilted about x alone, so the bomb gets no sideways turn. Its arc comes from this angle
        // together with the weapon's speed of 14 and its gravity, so tune the three together.
        var bay = Gun("bomb bay", new Vector3(0, 0.35f, 0.4f), new Vector3(-28, 0, 0));

        // Main weapons come first, then the secondary ones, as the summary promises. Fields an
        // entry leaves out, such as bullets or bulletSpread, keep the defaults of Weapon. Capsule,
        // cylinder and torus shots are passed a 90 degree turn about x to line them up with the
        // flight direction, while the Laser's box is already long in z and needs none.
        var w = new List<Weapon>
        {
            new()
            {
                // fireRate is the time between shots in seconds, so a smaller number fires faster:
                // 0.12 here is about eight shots a second, and the Laser's 0.04 is 25. Weigh
                // damage against it when balancing: a Laser hit does just 0.6, but 25 hits a
                // second come to 15.
                name = "Machinegun", damage = 1, fireRate = 0.12f, bulletSpeed = 50, bulletSpread = 0.02f, bulletGravity = false,
                guns = [left, right], fireSound = Sounds.Machinegun,
                bullet = Shot("Bullet-Machinegun", Glow(new Color(0.35f, 0.72f, 1f)), Primitives.Capsule(0.18f, 0.9f), new Vector3(90, 0, 0),
                    0.2f, 1.2f, Trail(0.08f, 0.14f), hit: Hit("Hit Machinegun", new Color(0.45f, 0.8f, 1f), 8, 0.15f)),
            },
            new()
            {
                name = "Blaster", damage = 3, fireRate = 0.3f, bulletSpeed = 34, bulletGravity = false,
                guns = [nose], fireSound = Sounds.Blaster,
                bullet = Shot("Bullet-Blaster", Glow(new Color(0.3f, 0.95f, 1f)), Primitives.Sphere(0.75f, 10, 6), default,
                    0.4f, 1.6f, Trail(0.2f, 0.6f), hit: Hit("Hit Blaster", new Color(0.3f, 0.95f, 1f), 20, 0.3f), gravityOnCollision: false),
            },
            new()
            {
                name = "Shotgun", damage = 1, fireRate = 0.5f, bullets = 6, bulletSpeed = 40, bulletSpread = 0.12f, bulletGravity = true,
                guns = [nose], fireSound = Sounds.Shotgun,
                bullet = Shot("Bullet-Shotgun", Glow(new Color(1f, 0.5f, 0.15f)), Primitives.Octahedron(0.28f), default,
                    0.16f, 1.0f, null, hit: Hit("Hit Shotgun", new Color(1f, 0.5f, 0.15f), 6, 0.15f)),
            },
            new()
            {
                name = "Railgun", damage = 5, fireRate = 0.7f, bulletSpeed = 110, bulletGravity = false,
                guns = [nose], fireSound = Sounds.Railgun,
                bullet = Shot("Bullet-Railgun", Glow(new Color(1f, 0.3f, 0.95f)), Primitives.Cylinder(0.3f, 3.2f, 6), new Vector3(90, 0, 0),
                    0.25f, 1.0f, Trail(0.3f, 0.15f), hit: Hit("Hit Railgun", new Color(1f, 0.3f, 0.95f), 14, 0.2f),
                    penetrate: true, gravityOnCollision: false),
            },
            new()
            {
                // Three shots in a fan that go on through what they hit and then drop away.
                name = "Ricochet", damage = 1.5f, fireRate = 0.35f, bulletSpeed = 38, bulletSpread = 0.03f, bulletGravity = false,
                guns = [fanLeft, nose, fanRight], fireSound = Sounds.Ricochet,
                bullet = Shot("Bullet-Ricochet", Glow(new Color(0.45f, 1f, 0.35f)), Primitives.Torus(0.22f, 0.08f, 12, 6), new Vector3(90, 0, 0),
                    0.25f, 1.4f, Trail(0.15f, 0.2f), hit: Hit("Hit Ricochet", new Color(0.45f, 1f, 0.35f), 10, 0.2f),
                    penetrate: true, gravityOnCollision: true),
            },
            new()
            {
                // A beam made of short, very fast segments: one every physics step.
                name = "Laser", damage = 0.6f, fireRate = 0.04f, bulletSpeed = 90, bulletGravity = false,
                guns = [nose], fireSound = Sounds.Laser,
                bullet = Shot("Bullet-Laser", Glow(new Color(1f, 0.18f, 0.22f)), Primitives.Box(new Vector3(0.1f, 0.1f, 1.9f)), default,
                    0.12f, 0.8f, null, hit: Hit("Hit Laser", new Color(1f, 0.18f, 0.22f), 4, 0.12f)),
            },
            new()
            {
                name = "Freezeray", damage = 1, fireRate = 0.1f, bulletSpeed = 28, bulletSpread = 0.06f, bulletGravity = false,
                guns = [left, right], fireSound = Sounds.Freezeray,
                bullet = Shot("Bullet-Freeze", Glow(new Color(0.7f, 0.9f, 1f)), Primitives.Octahedron(0.45f), default,
                    0.25f, 1.3f, Trail(0.25f, 0.3f), hit: Hit("Hit Freeze", new Color(0.75f, 0.92f, 1f), 10, 0.25f)),
            },
            new()
            {
                name = "Homing", damage = 3, fireRate = 0.9f, bulletSpeed = 12, bulletGravity = false,
                guns = [podLeft, podRight], fireSound = Sounds.Homing,
                bullet = Missile("Missile-Homing", Glow(new Color(1f, 0.55f, 0.85f)), homing: true, hit: Hit("Hit Homing", new Color(1f, 0.7f, 0.3f), 24, 0.3f)),
            },
            new()
            {
                name = "Missile", damage = 6, fireRate = 1.1f, bulletSpeed = 30, bulletGravity = false,
                guns = [podLeft, podRight], fireSound = Sounds.Missile,
                bullet = Missile("Missile-Rocket", Glow(new Color(1f, 0.45f, 0.25f)), homing: false, hit: Hit("Hit Missile", new Color(1f, 0.45f, 0.2f), 30, 0.35f)),
            },
            new()
            {
                name = "Bomb", damage = 10, fireRate = 1.4f, bulletSpeed = 14, bulletGravity = true,
                guns = [bay], fireSound = Sounds.Bomb,
                bullet = Shot("Bomb", Glow(new Color(0.95f, 0.25f, 1f)), Primitives.Sphere(0.9f, 10, 6), default,
                    0.45f, 3f, Trail(0.3f, 0.5f), hit: Hit("Hit Bomb", new Color(0.95f, 0.35f, 1f), 40, 0.45f)),
            },
        };
        return w;
    }

    // Shots stay clear of the coins' gold, so a player never mistakes one for the other.
    private static Material Glow(Color c) => new(c, MaterialKind.Emissive, name: "Shot") { EmissionIntensity = 1.1f };

    /// <summary>
    /// Returns a new renderer on each call, because Shot changes it and attaches it to one
    /// template. Its length is time times shot speed: the Machinegun's 0.08 s at 50 units a second
    /// leaves 4 units, or about ten points at the 0.4 spacing, and the Railgun's 0.3 s at 110
    /// leaves 33.
    /// </summary>
    private static TrailRenderer Trail(float time, float width) => new()
    {
        Time = time, StartWidth = width, EndWidth = 0f, MinVertexDistance = 0.4f,
    };

    /// <summary>
    /// Weapons differ in spark colour, count and size; the other burst settings are the same for
    /// all of them.
    /// </summary>
    private static Node Hit(string name, Color color, int count, float size) =>
        EffectsContent.Burst(name, HitMaterial, color, count, 9f, 0.35f, size, ParticleRenderMode.Billboard);

    /// <summary>
    /// One white material for every weapon's sparks, so the colour has to come from the burst.
    /// Changing it at run time would change the sparks of all weapons.
    /// </summary>
    private static readonly Material HitMaterial = new(Color.White, MaterialKind.Unlit, BlendMode.Additive, "Shot Sparks");

    /// <summary>
    /// A shot: a unit-mass body with a small sphere collider on the projectile layer, its look on a
    /// child, gone after <paramref name="lifetime"/> seconds or once it leaves the view.
    /// </summary>
    private static Node Shot(string name, Material material, Mesh mesh, Vector3 meshEuler, float radius, float lifetime,
        TrailRenderer? trail, Node hit, bool penetrate = false, bool gravityOnCollision = true)
    {
        // Shots leave the guns many times a second: their copies are reused.
        var root = new Node(name) { Layer = Layers.Projectile, PoolCopies = true };
        // The body starts without gravity; whether a weapon's shots fall is set by bulletGravity
        // on the Weapon, as for the Shotgun and the Bomb. Continuous detection is needed for the
        // fast shots: at 110 units a second, a Railgun shot covers 4.4 units in a 0.04 s step and
        // could otherwise jump past a target between two checks.
        root.AddComponent(new Rigidbody { Mass = 1f, UseGravity = false, CollisionDetection = CollisionDetectionMode.Continuous });
        // The collider is a sphere round the root's centre whatever the mesh looks like, so the
        // 3.2 long Railgun bolt hits with its middle, not with its tip.
        root.AddComponent(new SphereCollider { Radius = radius });
        // destroyOnCollision is the opposite of penetrate, so a shot either goes on through its
        // target or ends there. Railgun and Ricochet pass penetrate. Blaster and Railgun turn
        // gravityOnCollision off, and the rest keep it on.
        root.AddComponent(new Bullet
        {
            hitFX = hit,
            penetrate = penetrate,
            gravityOnCollision = gravityOnCollision,
            destroyOnCollision = !penetrate,
        });
        // The removal takes two timeouts.
        root.AddComponent(new TimedObjectDestroy { timeout = lifetime * 0.5f });
        // Whichever comes first ends the shot. The Bomb's lifetime of 3 gives a timeout of 1.5,
        // two of which make the 3 seconds, but leaving the view can remove it sooner.
        root.AddComponent<DestroyOffscreen>();
        // The mesh sits on a child so that its turn leaves the root alone. Turning the root
        // instead would also turn the body and, on the homing missile, the sensor placed ahead of
        // it.
        var model = root.AddChild("model");
        model.Layer = Layers.Projectile;
        model.LocalEulerAngles = meshEuler;
        model.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterial = material });
        // Shotgun and Laser pass null and fly without a trail. Otherwise the caller's renderer is
        // changed and attached here, so one instance must not be given to two shots.
        if (trail != null)
        {
            trail.SharedMaterial = TrailMaterial;
            // Both ends take the shot's own colour, so a trail follows any change made to the
            // weapon's Glow colour.
            trail.ColorGradient = new Gradient(material.Color, material.Color, 0.8f, 0f);
            root.AddComponent(trail);
        }
        return root;
    }

    /// <summary>
    /// White and shared by all trails, so the colour comes from the gradient set in Shot.
    /// </summary>
    private static readonly Material TrailMaterial = new(Color.White, MaterialKind.Unlit, BlendMode.Additive, "Shot Trail");

    /// <summary>A rocket; the homing one has a wide trigger volume that gathers the targets it may steer at.</summary>
    private static Node Missile(string name, Material material, bool homing, Node hit)
    {
        // The parts are merged into one mesh, so a rocket needs a single renderer. The body and
        // nose are turned to lie along z inside the merge, hence the default meshEuler. The 0.9
        // long body ends at z 0.45, and the 0.4 long nose centred at 0.65 starts right there;
        // change one length and the offset must follow. The homing rocket lives 4 seconds instead
        // of 2.5, which gives it time to steer.
        var root = Shot(name, material, MeshKit.Merge(name,
                new MeshKit.Part(Primitives.Cylinder(0.28f, 0.9f, 6), MeshKit.At(Vector3.Zero, new Vector3(90, 0, 0))),
                new MeshKit.Part(Primitives.Cone(0.28f, 0.4f, 6), MeshKit.At(new Vector3(0, 0, 0.65f), new Vector3(90, 0, 0))),
                new MeshKit.Part(Primitives.Box(new Vector3(0.5f, 0.05f, 0.25f)), MeshKit.At(new Vector3(0, 0, -0.4f)))),
            default, 0.3f, homing ? 4f : 2.5f, Trail(0.6f, 0.35f), hit);
        if (homing)
        {
            // These speeds are separate from the weapon's bulletSpeed of 12 in Build, so changing
            // one leaves the other as it is.
            root.AddComponent(new HomingMissile { targetLayer = Layers.Target, rotateSpeed = 5, moveSpeed = 18, acceleration = 25, delay = 0.35f });
            // A child of its own keeps this wide volume apart from the root's small hit collider
            // of radius 0.3.
            var sensor = root.AddChild("sensor");
            sensor.Layer = Layers.Projectile;
            // With radius 14 and its centre 10 ahead, the volume reaches from 4 units behind the
            // missile to 24 in front, so it mostly gathers what lies ahead.
            sensor.LocalPosition = new Vector3(0, 0, 10);
            // Being a trigger, it reports what enters without pushing anything or being stopped by
            // it.
            sensor.AddComponent(new SphereCollider { Radius = 14, IsTrigger = true });
        }
        return root;
    }

    /// <summary>Each weapon's own shot sound, synthesised once.</summary>
    private static class Sounds
    {
        /// <summary>
        /// Several patches make one clip, such as a tone with a burst of noise over it.
        /// </summary>
        private static AudioClip Make(string name, params SynthPatch[] p) => Synth.Clip(name, p);

        /// <summary>
        /// Lazy runs Make on the first read of Value and keeps the clip, so later reads cost
        /// nothing. The tone falls from 900 to 300, with a shorter, high-passed noise click to
        /// sharpen the start.
        /// </summary>
        private static readonly Lazy<AudioClip> _machinegun = new(() => Make("machinegun",
            new SynthPatch { Wave = Waveform.Square, Frequency = 900, EndFrequency = 300, Duration = 0.06f, Duty = 0.3f, Sustain = 0.3f, Release = 0.03f, Volume = 0.18f, LowPass = 4000 },
            new SynthPatch { Wave = Waveform.Noise, Duration = 0.04f, Sustain = 0.2f, Release = 0.02f, Volume = 0.12f, HighPass = 2500 }));
        private static readonly Lazy<AudioClip> _blaster = new(() => Make("blaster",
            new SynthPatch { Wave = Waveform.Sawtooth, Frequency = 1200, EndFrequency = 150, Duration = 0.22f, Sustain = 0.5f, Release = 0.08f, Volume = 0.25f, LowPass = 3000 }));
        /// <summary>
        /// Falling noise makes the blast, and a low sine from 140 to 60 gives it weight.
        /// </summary>
        private static readonly Lazy<AudioClip> _shotgun = new(() => Make("shotgun",
            new SynthPatch { Wave = Waveform.Noise, Frequency = 2500, EndFrequency = 400, Duration = 0.25f, Decay = 0.1f, Sustain = 0.3f, Release = 0.12f, Volume = 0.4f, LowPass = 3000 },
            new SynthPatch { Wave = Waveform.Sine, Frequency = 140, EndFrequency = 60, Duration = 0.18f, Sustain = 0.4f, Release = 0.08f, Volume = 0.35f }));
        /// <summary>
        /// The second patch starts at 0.1 s, just before the 0.12 s rising sweep is over, so the
        /// charge runs into the discharge without a gap. It also starts at 2400, the pitch where
        /// the sweep ends. Keep Start and both frequencies in step.
        /// </summary>
        private static readonly Lazy<AudioClip> _railgun = new(() => Make("railgun",
            new SynthPatch { Wave = Waveform.Sawtooth, Frequency = 200, EndFrequency = 2400, Duration = 0.12f, Sustain = 0.6f, Release = 0.05f, Volume = 0.2f, LowPass = 6000 },
            new SynthPatch { Wave = Waveform.Square, Frequency = 2400, EndFrequency = 90, Start = 0.1f, Duration = 0.3f, Duty = 0.2f, Sustain = 0.3f, Release = 0.15f, Volume = 0.2f, LowPass = 5000 }));
        private static readonly Lazy<AudioClip> _ricochet = new(() => Make("ricochet",
            new SynthPatch { Wave = Waveform.Triangle, Frequency = 2200, EndFrequency = 900, Duration = 0.16f, Sustain = 0.4f, Release = 0.06f, Volume = 0.3f, VibratoRate = 40, VibratoDepth = 0.1f }));
        /// <summary>
        /// Kept short and quiet because the Laser fires every 0.04 s: at 0.05 s, one clip is still
        /// sounding when the next begins, so they run together into a steady tone.
        /// </summary>
        private static readonly Lazy<AudioClip> _laser = new(() => Make("laser",
            new SynthPatch { Wave = Waveform.Sine, Frequency = 1700, EndFrequency = 1500, Duration = 0.05f, Attack = 0.002f, Sustain = 0.8f, Release = 0.02f, Volume = 0.12f }));
        /// <summary>
        /// Its main tone lasts 0.1 s, the same as the weapon's fireRate, so held fire sounds
        /// continuous.
        /// </summary>
        private static readonly Lazy<AudioClip> _freezeray = new(() => Make("freezeray",
            new SynthPatch { Wave = Waveform.Triangle, Frequency = 2600, EndFrequency = 3200, Duration = 0.1f, Sustain = 0.5f, Release = 0.05f, Volume = 0.18f, VibratoRate = 30, VibratoDepth = 0.2f },
            new SynthPatch { Wave = Waveform.Noise, Duration = 0.08f, Sustain = 0.2f, Release = 0.04f, Volume = 0.06f, HighPass = 5000 }));
        /// <summary>
        /// Rising noise for the launch, with a short 660 blip that has no EndFrequency set.
        /// </summary>
        private static readonly Lazy<AudioClip> _homing = new(() => Make("homing",
            new SynthPatch { Wave = Waveform.Noise, Frequency = 800, EndFrequency = 2000, Duration = 0.4f, Attack = 0.05f, Sustain = 0.5f, Release = 0.2f, Volume = 0.3f, LowPass = 2500, HighPass = 200 },
            new SynthPatch { Wave = Waveform.Square, Frequency = 660, Duration = 0.06f, Duty = 0.25f, Sustain = 0.5f, Release = 0.03f, Volume = 0.12f }));
        private static readonly Lazy<AudioClip> _missile = new(() => Make("missile",
            new SynthPatch { Wave = Waveform.Noise, Frequency = 1800, EndFrequency = 300, Duration = 0.5f, Attack = 0.02f, Sustain = 0.5f, Release = 0.25f, Volume = 0.35f, LowPass = 1800 }));
        private static readonly Lazy<AudioClip> _bomb = new(() => Make("bomb",
            new SynthPatch { Wave = Waveform.Sine, Frequency = 220, EndFrequency = 70, Duration = 0.3f, Sustain = 0.6f, Release = 0.1f, Volume = 0.4f },
            new SynthPatch { Wave = Waveform.Noise, Duration = 0.12f, Sustain = 0.2f, Release = 0.05f, Volume = 0.12f, LowPass = 1200 }));

        /// <summary>
        /// Build reads these while it fills the list, so the clips exist before the first shot is
        /// fired and synthesis causes no delay in play.
        /// </summary>
        public static AudioClip Machinegun => _machinegun.Value;
        public static AudioClip Blaster => _blaster.Value;
        public static AudioClip Shotgun => _shotgun.Value;
        public static AudioClip Railgun => _railgun.Value;
        public static AudioClip Ricochet => _ricochet.Value;
        public static AudioClip Laser => _laser.Value;
        public static AudioClip Freezeray => _freezeray.Value;
        public static AudioClip Homing => _homing.Value;
        public static AudioClip Missile => _missile.Value;
        public static AudioClip Bomb => _bomb.Value;
    }
}
