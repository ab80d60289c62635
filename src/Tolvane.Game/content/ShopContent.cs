using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;

namespace Tolvane.Game;

/// <summary>
/// What the shop sells: powers and weapons for the run, the price of a level-up, the ships and the
/// colours a ship can be painted in.
/// </summary>
/// <remarks>
/// Prices. A level pays about 100 to 200 coins in the first world, 200 to 300 in the second and third
/// and more after (coins on the bridge, breakables, the boss's coins). A level-up costs
/// <see cref="PowerLevelCost"/> times the level it leads to: 600, 1200, 1800, 2400, 3000, 9000 in
/// all, so the first comes after a handful of levels and each later one six to nine levels on; the
/// autopilot, which also buys a few powers, reaches the top level after level 36, a player who
/// spends more on powers somewhat later, still in the first half of the hundred levels.
/// Powers and weapons last until the player is back in the menus, so they are priced at one to
/// three levels' coins: a player spends on them between level-ups without missing the next. Ships
/// only change the look: the first is free and the others are there to save up for.
/// </remarks>
public static class ShopContent
{
    public const int PowerLevelCost = 600;

    public static List<ShopItem> Powers() =>
    [
        Item("Shield", 300, "A shield takes one hit for you\nand recharges after 3 seconds."),
        Item("Magnet", 150, "Coins fly to your ship\nfrom both sides of the bridge."),
        Item("SuperCharge", 400, "Points fill your charge meter.\nWhen full, charge through everything unharmed."),
        Item("MegaBomb", 250, "Once a level, a bomb that clears\neverything ahead of you."),
        Item("Deflect", 200, "Shoot enemy shots out of the air."),
        Item("All", 900, "Shield, magnet, super charge and deflect\nin one."),
    ];

    public static List<ShopItem> Weapons() =>
    [
        Item("Machinegun", 0, "Twin guns with a fast stream of shots."),
        Item("Blaster", 200, "Slow, heavy plasma balls."),
        Item("Shotgun", 250, "A spread of pellets at close range."),
        Item("Ricochet", 300, "Shots that bounce on to the next target."),
        Item("Freezeray", 350, "Freezes what it hits in place."),
        Item("Railgun", 400, "A slug that goes through everything in a line."),
        Item("Laser", 500, "A beam that burns without a pause."),
        Item("Homing", 300, "Missiles that find their own target.\nFires beside your main gun."),
        Item("Missile", 450, "Rockets with a big punch.\nFires beside your main gun."),
        Item("Bomb", 350, "Bombs lobbed ahead onto the bridge.\nFires beside your main gun."),
    ];

    private static ShopItem Item(string name, int cost, string description) =>
        new() { name = name, cost = cost, description = description, icon = ShopIcons.For(name) };

    /// <summary>The paint colours on offer; the last one is see-through.</summary>
    public static readonly Color[] Colors =
    [
        new(0.95f, 0.96f, 1f, 1f),
        new(0.2f, 0.95f, 1f, 1f),
        new(1f, 0.3f, 0.75f, 1f),
        new(1f, 0.82f, 0.25f, 1f),
        new(0.35f, 1f, 0.45f, 1f),
        new(1f, 0.22f, 0.25f, 1f),
        new(0.6f, 0.4f, 1f, 1f),
        new(1f, 0.55f, 0.15f, 1f),
        new(0.7f, 0.9f, 1f, 0.5f),
    ];

    /// <summary>The ships of the carousel: the first is the one every player owns.</summary>
    public static List<Ship> Ships(Mesh defaultModel, Material material, Color defaultColor) =>
    [
        new() { name = PlayerData.DefaultShip, model = defaultModel, material = material, color = defaultColor, cost = 0 },
        new() { name = "Dart", model = Dart(), material = material, color = new Color(0.2f, 0.95f, 1f, 1f), cost = 800 },
        new() { name = "Manta", model = Manta(), material = material, color = new Color(1f, 0.3f, 0.75f, 1f), cost = 1500 },
        new() { name = "Hornet", model = Hornet(), material = material, color = new Color(1f, 0.82f, 0.25f, 1f), cost = 2500 },
        new() { name = "Wraith", model = Wraith(), material = material, color = new Color(0.6f, 0.4f, 1f, 1f), cost = 4000 },
        new() { name = "Titan", model = Titan(), material = material, color = new Color(1f, 0.45f, 0.2f, 1f), cost = 6000 },
        new() { name = "Halo", model = Halo(), material = material, color = new Color(0.35f, 1f, 0.55f, 1f), cost = 9000 },
    ];

    // Each hull is white and greys so the paint shows true, with a dark or bright accent. Nose along +Z.
    private static readonly Color Hull = new(0.92f, 0.92f, 0.95f, 1f);
    private static readonly Color Shade = new(0.55f, 0.56f, 0.62f, 1f);
    private static readonly Color Dark = new(0.16f, 0.16f, 0.22f, 1f);
    private static readonly Color Glass = new(0.55f, 0.95f, 1f, 1f);

    private static MeshKit.Part P(Mesh mesh, Vector3 at, Vector3 euler, Vector3? scale, Color tint) => new(mesh, MeshKit.At(at, euler, scale), tint);

    /// <summary>A long needle with small swept fins.</summary>
    private static Mesh Dart() => MeshKit.Merge("Dart",
        P(Primitives.Cylinder(0.5f, 2.6f, 6), new Vector3(0, 0, 0), new Vector3(90, 0, 0), null, Hull),
        P(Primitives.Cone(0.5f, 1.4f, 6), new Vector3(0, 0, 2.0f), new Vector3(90, 0, 0), null, Hull),
        P(Primitives.Octahedron(0.4f), new Vector3(0, 0.22f, 0.6f), default, new Vector3(0.7f, 0.6f, 1.8f), Glass),
        P(Primitives.Box(new Vector3(1.2f, 0.06f, 0.6f)), new Vector3(-0.6f, 0, -0.9f), new Vector3(0, -30, 0), null, Shade),
        P(Primitives.Box(new Vector3(1.2f, 0.06f, 0.6f)), new Vector3(0.6f, 0, -0.9f), new Vector3(0, 30, 0), null, Shade),
        P(Primitives.Box(new Vector3(0.06f, 0.7f, 0.6f)), new Vector3(0, 0.4f, -1.1f), new Vector3(-20, 0, 0), null, Shade),
        P(Primitives.Cylinder(0.34f, 0.3f, 6), new Vector3(0, 0, -1.4f), new Vector3(90, 0, 0), null, Dark));

    /// <summary>A flat, wide ray with a small bubble cockpit.</summary>
    private static Mesh Manta() => MeshKit.Merge("Manta",
        P(Primitives.Octahedron(1f), new Vector3(0, 0, 0.2f), default, new Vector3(3.6f, 0.35f, 2.8f), Hull),
        P(Primitives.Octahedron(1f), new Vector3(0, 0.05f, -0.6f), default, new Vector3(1.4f, 0.3f, 1.6f), Shade),
        P(Primitives.Sphere(0.6f, 10, 6), new Vector3(0, 0.2f, 0.5f), default, new Vector3(1f, 0.6f, 1.4f), Glass),
        P(Primitives.Box(new Vector3(0.12f, 0.1f, 1.4f)), new Vector3(-0.5f, 0, 1.6f), default, null, Dark),
        P(Primitives.Box(new Vector3(0.12f, 0.1f, 1.4f)), new Vector3(0.5f, 0, 1.6f), default, null, Dark));

    /// <summary>A short pod between two engine booms, joined by a straight wing.</summary>
    private static Mesh Hornet() => MeshKit.Merge("Hornet",
        P(Primitives.Capsule(0.8f, 2.2f, 8, 6), Vector3.Zero, new Vector3(90, 0, 0), null, Hull),
        P(Primitives.Sphere(0.6f, 10, 6), new Vector3(0, 0.3f, 0.5f), default, new Vector3(1, 0.7f, 1.3f), Glass),
        P(Primitives.Box(new Vector3(3.0f, 0.1f, 0.7f)), new Vector3(0, 0, -0.2f), default, null, Shade),
        P(Primitives.Cylinder(0.45f, 2.0f, 8), new Vector3(-1.5f, 0, -0.2f), new Vector3(90, 0, 0), null, Hull),
        P(Primitives.Cylinder(0.45f, 2.0f, 8), new Vector3(1.5f, 0, -0.2f), new Vector3(90, 0, 0), null, Hull),
        P(Primitives.Cone(0.45f, 0.5f, 8), new Vector3(-1.5f, 0, 1.05f), new Vector3(90, 0, 0), null, Dark),
        P(Primitives.Cone(0.45f, 0.5f, 8), new Vector3(1.5f, 0, 1.05f), new Vector3(90, 0, 0), null, Dark));

    /// <summary>Forward-swept blades and two tall tail fins.</summary>
    private static Mesh Wraith() => MeshKit.Merge("Wraith",
        P(Primitives.BevelledBox(new Vector3(0.7f, 0.4f, 2.6f), 0.1f), Vector3.Zero, default, null, Hull),
        P(Primitives.Cone(0.7f, 1.0f, 4), new Vector3(0, 0, 1.75f), new Vector3(90, 45, 0), new Vector3(1, 1, 0.6f), Hull),
        P(Primitives.Octahedron(0.5f), new Vector3(0, 0.25f, 0.5f), default, new Vector3(0.8f, 0.6f, 2f), Glass),
        P(Primitives.Box(new Vector3(1.8f, 0.06f, 0.5f)), new Vector3(-0.95f, 0, 0.3f), new Vector3(0, 28, 0), null, Shade),
        P(Primitives.Box(new Vector3(1.8f, 0.06f, 0.5f)), new Vector3(0.95f, 0, 0.3f), new Vector3(0, -28, 0), null, Shade),
        P(Primitives.Box(new Vector3(0.06f, 1.0f, 0.7f)), new Vector3(-0.35f, 0.55f, -1.0f), new Vector3(0, 0, -15), null, Dark),
        P(Primitives.Box(new Vector3(0.06f, 1.0f, 0.7f)), new Vector3(0.35f, 0.55f, -1.0f), new Vector3(0, 0, 15), null, Dark));

    /// <summary>A heavy block of a hull on four engines.</summary>
    private static Mesh Titan() => MeshKit.Merge("Titan",
        P(Primitives.BevelledBox(new Vector3(1.7f, 0.8f, 2.4f), 0.2f), Vector3.Zero, default, null, Hull),
        P(Primitives.BevelledBox(new Vector3(1.1f, 0.5f, 0.8f), 0.12f), new Vector3(0, 0.5f, 0.3f), default, null, Shade),
        P(Primitives.Box(new Vector3(0.8f, 0.2f, 0.3f)), new Vector3(0, 0.55f, 0.75f), default, null, Glass),
        P(Primitives.Cylinder(0.5f, 0.9f, 8), new Vector3(-0.6f, 0.2f, -1.4f), new Vector3(90, 0, 0), null, Dark),
        P(Primitives.Cylinder(0.5f, 0.9f, 8), new Vector3(0.6f, 0.2f, -1.4f), new Vector3(90, 0, 0), null, Dark),
        P(Primitives.Cylinder(0.5f, 0.9f, 8), new Vector3(-0.6f, -0.25f, -1.4f), new Vector3(90, 0, 0), null, Dark),
        P(Primitives.Cylinder(0.5f, 0.9f, 8), new Vector3(0.6f, -0.25f, -1.4f), new Vector3(90, 0, 0), null, Dark),
        P(Primitives.Box(new Vector3(0.5f, 0.25f, 0.9f)), new Vector3(-1.05f, -0.1f, 0.2f), default, null, Shade),
        P(Primitives.Box(new Vector3(0.5f, 0.25f, 0.9f)), new Vector3(1.05f, -0.1f, 0.2f), default, null, Shade));

    /// <summary>A small core inside a standing ring.</summary>
    private static Mesh Halo() => MeshKit.Merge("Halo",
        P(Primitives.Torus(1.25f, 0.18f, 24, 8), new Vector3(0, 0.1f, -0.2f), new Vector3(90, 0, 0), null, Hull),
        P(Primitives.Sphere(1.0f, 12, 8), new Vector3(0, 0.1f, 0.1f), default, new Vector3(1, 0.8f, 1.5f), Shade),
        P(Primitives.Sphere(0.5f, 10, 6), new Vector3(0, 0.35f, 0.55f), default, null, Glass),
        P(Primitives.Box(new Vector3(2.4f, 0.08f, 0.2f)), new Vector3(0, 0.1f, -0.2f), default, null, Dark),
        P(Primitives.Cone(0.4f, 0.8f, 6), new Vector3(0, 0.1f, 1.0f), new Vector3(90, 0, 0), null, Hull));
}
