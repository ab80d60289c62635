using System.Numerics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

// Not "...Tests.Player": a namespace of that name would hide the Player type from every test namespace.
namespace Tolvane.Game.Tests.PlayerShip;

/// <summary>
/// The ship on a long ground block with the controllers it talks to, scripted input and one physics
/// step per frame (frames of 0.02 s), so a test can speak of steps.
/// </summary>
public sealed class ShipWorld
{
    public const float Step = 0.02f;
    public const float Width = 540;

    public Engine.Hosting.Engine Engine { get; }
    public ScriptedInput Input { get; } = new() { ScreenSize = new Vector2(Width, 960) };
    public Player Ship { get; private set; } = null!;
    public Node Ground { get; private set; } = null!;
    public Node Body { get; private set; } = null!;
    public Node Blocker { get; private set; } = null!;
    public ParticleSystem Burn { get; private set; } = null!;
    public GameManager GM => GameManager.GM!;
    public LevelManager LM => LevelManager.LM!;
    public CameraController CC => GM.CC!;
    public Rigidbody Rb => Ship.thisRigidbody!;
    public Scene Scene => Engine.Scene;

    private ShipWorld(string groundName, Action<ShipWorld, Scene>? extra)
    {
        Log.ConsoleLevel = LogLevel.None;
        var dir = TestFolders.New();
        Engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 5, DataDirectory = dir, Input = Input });
        Engine.LoadScene("Test", s =>
        {
            Build(s, groundName);
            extra?.Invoke(this, s);
        });
    }

    /// <param name="groundName">Name of the ground block: "Energy" puts the whole run over the energy surface.</param>
    public static ShipWorld Create(string groundName = "Bridge", Action<ShipWorld, Scene>? extra = null) => new(groundName, extra);

    /// <summary>Created and started through the level manager, as a level start does it (speed 8, level size 40).</summary>
    public static ShipWorld Started(string groundName = "Bridge", Action<ShipWorld, Scene>? extra = null)
    {
        var w = Create(groundName, extra);
        w.Steps(1);
        w.LM.LevelStart();
        return w;
    }

    private void Build(Scene s, string groundName)
    {
        s.CreateNode("Game Manager").AddComponent<GameManager>();

        var ui = s.CreateNode("UI");
        ui.AddComponent<Canvas>();
        ui.AddComponent<RectTransform>();
        ui.AddComponent<UIManager>();
        // A full-screen panel, off unless a test needs the interface under the pointer.
        Blocker = s.CreateNode("blocker", ui);
        var rt = Blocker.AddComponent<RectTransform>();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        Blocker.AddComponent<Image>();
        Blocker.SetActive(false);

        var rig = s.CreateNode("Camera");
        var cc = rig.AddComponent<CameraController>();
        for (int i = 0; i < 5; i++) cc.cameraPositions.Add(new CameraPosition("p" + i, Vector3.Zero, new Vector3(0, 3 + i, -10)));
        cc.moveOffset = new Vector3(0, 4, -8);
        rig.Tag = Camera.MainCameraTag;
        rig.AddComponent<Camera>();

        var logic = s.CreateNode("Game Logic");
        var lm = s.CreateNode("Level Manager", logic).AddComponent<LevelManager>();
        lm.playerSpeedStart = 8;
        lm.playerSpeedPerLevel = 0;
        lm.levelSizeStart = 40;
        lm.levelSizePerLevel = 0;

        // Top face at y = 0, from z = -50 far ahead.
        Ground = s.CreateNode(groundName);
        Ground.Position = new Vector3(0, -0.5f, 1000);
        Ground.AddComponent(new BoxCollider { Size = new Vector3(40, 1, 2100) });

        var ship = s.CreateNode("Player");
        ship.Layer = 9;
        ship.Position = new Vector3(0, 0.9f, 0);
        ship.AddComponent(new Rigidbody { UseGravity = false, Constraints = RigidbodyConstraints.FreezeRotation });
        ship.AddComponent(new BoxCollider { Size = new Vector3(1, 0.5f, 2) });
        Body = s.CreateNode("body", ship);
        var model = s.CreateNode("model", Body);
        model.AddComponent(new MeshRenderer { Mesh = Primitives.Cube(), SharedMaterial = new Material(new Color(0.2f, 0.4f, 0.9f)) });
        s.CreateNode("shield", ship);
        s.CreateNode("magnet", ship);
        var burn = s.CreateNode("burnFX", ship);
        Burn = s.CreateNode("flames", burn).AddComponent(new ParticleSystem { PlayOnAwake = false });
        var armor = s.CreateNode("armor", ship);
        for (int i = 0; i < 3; i++) s.CreateNode("orb" + i, armor);
        var player = ship.AddComponent<Player>();
        player.weapons.Add(new Weapon { name = "Machinegun" });
        player.weapons.Add(new Weapon { name = "Blaster" });
        player.weapons.Add(new Weapon { name = "Shotgun" });
        player.powerLevel = 2;
        player.dragSensitivity = 3;
        player.bodyRotationSpeed = 1.5f;
        player.jumpSpeed = 20;
        Ship = player;
        cc.target = ship;
    }

    public void Steps(int n) => Engine.Run(n, Step);

    /// <summary>Runs until game time reaches <paramref name="t"/> (the time scale may change on the way).</summary>
    public void RunUntil(float t)
    {
        for (int i = 0; i < 100_000 && Engine.Time.Now < t - 1e-4f; i++) Engine.Tick(Step);
    }

    /// <summary>A trigger zone on the zone layer, a box across the bridge centred at <paramref name="z"/>.</summary>
    public Node Zone(string name, float z, float length = 2, int layer = 12)
    {
        var n = Scene.CreateNode(name);
        n.Layer = layer;
        n.Position = new Vector3(0, 1, z);
        n.AddComponent(new BoxCollider { Size = new Vector3(30, 6, length), IsTrigger = true });
        return n;
    }
}
