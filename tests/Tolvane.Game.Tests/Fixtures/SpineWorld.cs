/*
 * Assembles by hand a scene with the game manager, interface, camera rig, level logic and a player
 * ship, and steps it for tests. Create goes through the private constructor, which loads a scene
 * whose builder calls Build and then the caller's extra action. That action is the place for
 * AddTemplate, as it needs the scene and the Templates node that Build has made. Afterwards a test
 * moves time on with Run or Frames.
 */
using System.Numerics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game.Tests.Fixtures;

/// <summary>
/// A small scene with the spine's controllers and the node paths they look up: enough to drive
/// level starts, completions and deaths without the full content.
/// </summary>
public sealed class SpineWorld
{
    public Engine.Hosting.Engine Engine { get; }
    /// <summary>
    /// Read from the static instance at each access, as are LM and UI, so it follows whichever
    /// manager the game holds at that moment.
    /// </summary>
    public GameManager GM => GameManager.GM!;
    public LevelManager LM => LevelManager.LM!;
    public CameraController CC => GM.CC!;
    public UIManager UI => UIManager.UI!;
    /// <summary>
    /// Set by Build, so it can be used in the extra action but not before.
    /// </summary>
    public Node Templates { get; private set; } = null!;

    private SpineWorld(Action<SpineWorld, Scene>? extra)
    {
        Log.ConsoleLevel = LogLevel.None;
        var dir = TestFolders.New();
        Engine = new Engine.Hosting.Engine(new EngineOptions { Seed = 3, DataDirectory = dir });
        Engine.LoadScene("Test", s =>
        {
            Build(s);
            extra?.Invoke(this, s);
        });
    }

    public static SpineWorld Create(Action<SpineWorld, Scene>? extra = null) => new(extra);

    private void Build(Scene s)
    {
        s.CreateNode("Game Manager").AddComponent<GameManager>();
        var ui = s.CreateNode("UI");
        ui.AddComponent<UIManager>();
        s.CreateNode("fps_text", ui).AddComponent<DynamicResolution>();
        var popup = s.CreateNode("popup_text", ui);
        popup.AddComponent<Text>();
        popup.SetActive(false);

        var rig = s.CreateNode("Camera");
        var cc = rig.AddComponent<CameraController>();
        // The five positions differ only in name and height: p0 sits at y 3 and p4 at y 7, all 10
        // behind.
        for (int i = 0; i < 5; i++) cc.cameraPositions.Add(new CameraPosition("p" + i, Vector3.Zero, new Vector3(0, 3 + i, -10)));
        cc.moveOffset = new Vector3(0, 4, -8);
        var camNode = s.CreateNode("Main Camera", rig);
        camNode.Tag = Camera.MainCameraTag;
        camNode.AddComponent<Camera>();

        var logic = s.CreateNode("Game Logic");
        var lmNode = s.CreateNode("Level Manager", logic);
        var lm = lmNode.AddComponent<LevelManager>();
        Templates = s.CreateNode("Level Templates", lmNode);
        var gen = s.CreateNode("Bridge Generator", logic).AddComponent<LevelGenerator>();
        // Made with new Node rather than through the scene, so the block serves the generator as a
        // template and is not itself a part of the level.
        var block = new Node("Block Plain");
        var body = block.AddChild("body");
        body.AddComponent(new MeshRenderer { Mesh = Primitives.Cube() });
        body.LocalScale = new Vector3(6, 1, 20);
        body.AddComponent(new BoxCollider());
        gen.blocks.Add(new Block { name = "plain", blockTransform = block });
        gen.spawnDistance = 60;
        // The height of -0.5 is half the body's y scale of 1, which brings the top of a unit cube
        // to y 0.
        gen.startPosition = new Vector3(0, -0.5f, -10);
        var spawner = s.CreateNode("Enemy Spawner", logic).AddComponent<Spawner>();
        // The level manager's list takes the nodes of the generator and the spawner, not their
        // components.
        lm.spawners.Add(gen.Node);
        lm.spawners.Add(spawner.Node);

        var ship = s.CreateNode("Player");
        ship.Layer = 9;
        ship.AddComponent(new Rigidbody { UseGravity = false });
        ship.AddComponent(new BoxCollider { Size = new Vector3(1, 0.5f, 2) });
        ship.AddComponent<Player>();
        // Set last, because the camera rig is built before the ship it follows.
        cc.target = ship;
    }

    /// <summary>Adds a level template below "Level Templates" (must be called from the builder).</summary>
    public LevelParameters AddTemplate(Scene s, string name, int level, int range = -1)
    {
        var t = s.CreateNode(name, Templates).AddComponent<LevelTemplate>();
        t.levelParameters.level = level;
        t.levelParameters.range = range;
        return t.levelParameters;
    }

    /// <summary>
    /// Counts seconds, unlike the engine's own Run, which counts frames and is reached here through
    /// Frames.
    /// </summary>
    public void Run(float seconds) => Engine.RunFor(seconds);
    public void Frames(int n) => Engine.Run(n);
}
