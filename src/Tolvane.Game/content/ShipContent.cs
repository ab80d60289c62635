/*
 * Builds the player's node tree in code. A caller makes a hull mesh with Model and passes it to
 * Build with the scene, its materials and a ShipEffects; Build hangs the visual parts, volumes and
 * weapons on one root, then adds the Player component and has Configure fill in its settings.
 * Parts under the body node follow any turn given to it, while shield, burn, armor and magnet hang
 * on the root and do not. Shield, super-charge and magnet are built inactive and the burn systems
 * stopped, so the ship starts plain.
 */
using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// The player's ship: a low-poly fighter with its trail, armor orbs, shield, burn effect, magnet
/// and super-charge glow, on a rigid body that the ship's own code drives.
/// </summary>
public static class ShipContent
{
    public static readonly Vector3 StartPosition = new(0, 0.9f, 0);
    /// <summary>
    /// Number of orb nodes Build lays out. Each one adds 0.9 radians to the arc, so five would run
    /// from -1.8 to 1.8 and the outer pair would curl round in front of the next pair.
    /// </summary>
    public const int ArmorOrbs = 3;

    /// <summary>The hull as one mesh, so a skin swaps it whole. Nose along +Z.</summary>
    public static Mesh Model(ColorSet colors)
    {
        var hull = Color.Lerp(colors.propsColor, colors.bridgeColor, 0.3f);
        var cockpit = colors.skyColor;
        var dark = Color.Lerp(colors.backgroundColor, colors.bridgeColor, 0.25f);
        var wing = Color.Lerp(colors.propsColor, colors.bridgeColor, 0.6f);
        var fin = colors.energyColor;
        // Left and right parts are mirrored by hand: x, yaw and roll change sign while pitch stays
        // (one wing at x -0.95 with -18 and -4, its twin at 0.95 with 18 and 4). Change both sides
        // together.
        return MeshKit.Merge("Ship",
            new MeshKit.Part(Primitives.BevelledBox(new Vector3(0.9f, 0.42f, 2.0f), 0.12f), MeshKit.At(Vector3.Zero), hull),
            new MeshKit.Part(Primitives.Cone(0.85f, 1.3f, 6), MeshKit.At(new Vector3(0, 0, 1.62f), new Vector3(90, 0, 0), new Vector3(1, 1, 0.62f)), hull),
            new MeshKit.Part(Primitives.Octahedron(0.6f), MeshKit.At(new Vector3(0, 0.26f, 0.35f), default, new Vector3(0.85f, 0.6f, 1.7f)), cockpit),
            new MeshKit.Part(Primitives.Box(new Vector3(1.5f, 0.08f, 0.9f)), MeshKit.At(new Vector3(-0.95f, -0.06f, -0.35f), new Vector3(0, -18, -4)), wing),
            new MeshKit.Part(Primitives.Box(new Vector3(1.5f, 0.08f, 0.9f)), MeshKit.At(new Vector3(0.95f, -0.06f, -0.35f), new Vector3(0, 18, 4)), wing),
            new MeshKit.Part(Primitives.Box(new Vector3(0.07f, 0.5f, 0.6f)), MeshKit.At(new Vector3(-1.62f, 0.12f, -0.55f), new Vector3(0, 0, -12)), fin),
            new MeshKit.Part(Primitives.Box(new Vector3(0.07f, 0.5f, 0.6f)), MeshKit.At(new Vector3(1.62f, 0.12f, -0.55f), new Vector3(0, 0, 12)), fin),
            new MeshKit.Part(Primitives.Cylinder(0.36f, 0.7f, 6), MeshKit.At(new Vector3(-0.42f, -0.04f, -1.0f), new Vector3(90, 0, 0)), dark),
            new MeshKit.Part(Primitives.Cylinder(0.36f, 0.7f, 6), MeshKit.At(new Vector3(0.42f, -0.04f, -1.0f), new Vector3(90, 0, 0)), dark));
    }

    /// <summary>
    /// Trail, sparks and burn take their colours from m.first, but the hull keeps those baked into
    /// the given model, so a mesh made from another set will not match them. The child nodes are in
    /// place before Player is added, so it meets a complete tree.
    /// </summary>
    public static Node Build(Scene scene, SceneMaterials m, Mesh model, ShipEffects fx)
    {
        var colors = m.first;
        var ship = scene.CreateNode("Player");
        ship.Layer = Layers.Ship;
        ship.Position = StartPosition;
        // Not kinematic, so contacts can push the ship; with gravity off and rotation frozen,
        // neither gravity nor a collision pulls it down or tips it.
        ship.AddComponent(new Rigidbody
        {
            UseGravity = false,
            IsKinematic = false,
            // The mass sets how softly the ship settles onto the ground below it.
            Mass = 50f,
            Constraints = RigidbodyConstraints.FreezeRotation,
            CollisionDetection = CollisionDetectionMode.Continuous,
        });
        // Narrower than the model: the box reaches 0.8 to each side while the fins stand at 1.62,
        // so the wing tips can overlap an obstacle without a contact.
        ship.AddComponent(new BoxCollider { Size = new Vector3(1.6f, 0.6f, 2.4f) });
        ship.AddComponent<AudioSource>();

        var body = scene.CreateNode("body", ship);
        body.Layer = Layers.Ship;
        var hull = scene.CreateNode("model", body);
        hull.Layer = Layers.Ship;
        hull.AddComponent(new MeshRenderer { Mesh = model, SharedMaterial = m.ship });

        var engines = scene.CreateNode("engines", body);
        // The glow discs repeat the x and y of the engine cylinders in Model and sit just behind
        // them. They are a separate mesh, so a swapped hull with its engines elsewhere needs these
        // moved too.
        engines.AddComponent(new MeshRenderer
        {
            Mesh = MeshKit.Merge("Engines",
                new MeshKit.Part(Primitives.Cylinder(0.26f, 0.08f, 6), MeshKit.At(new Vector3(-0.42f, -0.04f, -1.37f), new Vector3(90, 0, 0))),
                new MeshKit.Part(Primitives.Cylinder(0.26f, 0.08f, 6), MeshKit.At(new Vector3(0.42f, -0.04f, -1.37f), new Vector3(90, 0, 0)))),
            SharedMaterial = m.shipGlow,
        });

        var trailNode = scene.CreateNode("trail", body);
        trailNode.LocalPosition = new Vector3(0, -0.04f, -1.4f);
        trailNode.AddComponent(new TrailRenderer
        {
            Time = 0.35f,
            StartWidth = 0.55f,
            EndWidth = 0f,
            MinVertexDistance = 0.3f,
            ColorGradient = new Gradient(colors.skyColor, colors.energyColor, 0.8f, 0f),
            SharedMaterial = m.trail,
        });

        var sparks = scene.CreateNode("engine sparks", body);
        sparks.LocalPosition = new Vector3(0, -0.04f, -1.45f);
        // Turned half round, so the cone fires backwards, away from the nose. About 30 * 0.3 = 9
        // sparks are alive at once, well under the cap of 40.
        sparks.LocalEulerAngles = new Vector3(0, 180, 0);
        sparks.AddComponent(new ParticleSystem
        {
            EmissionRate = 30, StartLifetime = 0.3f, StartSpeed = 4f, StartSize = 0.12f, ConeAngle = 8f,
            ShapeRadius = 0.3f, StartColor = colors.skyColor, SharedMaterial = m.additive, MaxParticles = 40,
        });

        var charge = scene.CreateNode("supercharge", body);
        // The sphere borrows the shared fog material, which is recoloured with the levels, whereas
        // the sparks below take the energy colour of the first set.
        charge.AddComponent(new MeshRenderer { Mesh = Primitives.Sphere(2.4f, 10, 6), SharedMaterial = m.fog });
        charge.AddComponent(new ParticleSystem
        {
            EmissionRate = 60, StartLifetime = 0.4f, StartSpeed = 6f, StartSize = 0.15f, Shape = ParticleShape.Sphere,
            ShapeRadius = 0.8f, StartColor = colors.energyColor, SharedMaterial = m.additive, MaxParticles = 60,
        });
        charge.SetActive(false);

        var shield = scene.CreateNode("shield", ship);
        shield.AddComponent(new MeshRenderer { Mesh = Primitives.Sphere(3.4f, 14, 9), SharedMaterial = m.shield });
        shield.SetActive(false);

        var burn = scene.CreateNode("burnFX", ship);
        AddBurn(scene, burn, "flames", colors.energyColor, 50, 3f, 0.35f, 0.5f, m.additive);
        AddBurn(scene, burn, "embers", Color.Lerp(colors.energyColor, Color.White, 0.5f), 25, 6f, 0.6f, 0.12f, m.additive);

        var armor = scene.CreateNode("armor", ship);
        var orb = Primitives.Octahedron(0.42f);
        for (int i = 0; i < ArmorOrbs; i++)
        {
            // Angles are centred on zero: for three orbs -0.9, 0 and 0.9 radians, which gives x of
            // about -0.86, 0 and 0.86, with the middle orb furthest back at z = -0.9.
            float a = (i - (ArmorOrbs - 1) * 0.5f) * 0.9f;
            var o = scene.CreateNode("orb " + (i + 1), armor);
            o.LocalPosition = new Vector3(MathF.Sin(a) * 1.1f, 0.75f, -0.6f - MathF.Cos(a) * 0.3f);
            o.AddComponent(new MeshRenderer { Mesh = orb, SharedMaterial = m.light });
        }

        // The magnet is its own (kinematic) body, so what enters its wide volume is not taken for the ship's own.
        var magnet = scene.CreateNode("magnet", ship);
        magnet.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        magnet.AddComponent(new SphereCollider { Radius = 7f, IsTrigger = true });
        magnet.AddComponent(new Magnet { attractLayer = Layers.Pickup, attractPower = 14f, minDistance = 2f });
        magnet.SetActive(false);

        var weapons = WeaponContent.Build(scene, ship, m);
        var player = ship.AddComponent<Player>();
        Configure(player, fx, m);
        player.weapons.Clear();
        player.weapons.AddRange(weapons);
        // Slot 0 takes the first weapon; slot 1 stays empty until a secondary weapon is bought.
        player.activeWeapons.Clear();
        // Needs at least one weapon from WeaponContent.Build; indexing an empty result would throw
        // here.
        player.activeWeapons.Add(weapons[0]);
        player.activeWeapons.Add(new Weapon { name = "" });
        return ship;
    }

    private static void AddBurn(Scene scene, Node parent, string name, Color color, float rate, float speed, float lifetime, float size, Material material)
    {
        var n = scene.CreateNode(name, parent);
        // Pitched by -90 degrees, so the cone opens upwards, and the negative gravity factor keeps
        // the particles rising. The cap is the steady count plus 10 spare: flames get (int)(50 *
        // 0.35) + 10 = 27, embers 25.
        n.LocalEulerAngles = new Vector3(-90, 0, 0);
        n.AddComponent(new ParticleSystem
        {
            PlayOnAwake = false, EmissionRate = rate, StartLifetime = lifetime, StartSpeed = speed, StartSize = size,
            ConeAngle = 30f, ShapeRadius = 0.7f, StartColor = color, GravityModifier = -0.2f, SharedMaterial = material,
            MaxParticles = (int)(rate * lifetime) + 10,
        });
    }

    /// <summary>The ship's scene settings: the values its class leaves to the scene, its effects, materials and sounds.</summary>
    private static void Configure(Player p, ShipEffects fx, SceneMaterials m)
    {
        // A bit mask, not a layer number, hence the shift.
        p.groundLayers = 1 << Layers.Default;
        p.dragSensitivity = 3f;          // keyboard: 9 units per second sideways; a 1% drag per step: 6
        p.bodyRotationSpeed = 0.12f;      // half the screen dragged leans the body about 36 degrees
        p.jumpSpeed = 20f;
        p.jumpDuration = 1.6f;          // a jump carries the ship over a ramp's gap onto its landing block
        // The ship's material is white (its colours are in the mesh): a white flash would not show.
        p.hitColor = new Color(1f, 0.22f, 0.3f);
        p.jumpEndFX = fx.jumpEnd;
        p.speedUpFX = fx.speedUp;
        p.hitFX = fx.hit;
        p.fallFX = fx.fall;
        p.deathFX = fx.death;
        p.resurrectFX = fx.resurrect;
        p.shieldFX = fx.shield;
        p.chargeFX = fx.charge;
        p.freezeFX = fx.freeze;
        p.powerUpFX = fx.powerUp;
        p.coinFX = fx.coin;
        p.megabomb = fx.megabomb;
        p.defaultMaterial = m.ship;
        p.fadeMaterial = m.ghost;
        p.outlineMaterial = m.shipOutlined;
        p.shieldBreakSound = ShipEffects.ShieldBreakSound;
        p.shieldRechargeSound = ShipEffects.ShieldUpSound;
    }
}
