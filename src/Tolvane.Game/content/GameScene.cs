using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// The one scene of the game: the game manager (first, so it is awake before the controllers that
/// read it), the interface, the camera rig, the game logic, the ship and the stage.
/// </summary>
public static class GameScene
{
    public const float FogStart = 18f;
    public const float FogEnd = 150f;
    public const float StartPlatformFront = 20f;

    public static void Build(Scene scene)
    {
        Layers.SetCollisionMatrix(scene.GetSystem<PhysicsWorld>());
        var colors = NeonColorSets.Get(0);
        var m = new SceneMaterials(colors);
        var shipModel = ShipContent.Model(colors);

        var settings = RenderSystem.Of(scene).Settings;
        settings.Fog = true;
        settings.FogStartDistance = FogStart;
        settings.FogEndDistance = FogEnd;
        settings.FogColor = colors.backgroundColor;
        // A neutral ambient keeps every colour set's bridge and props true to their colours.
        settings.AmbientLight = new Color(0.36f, 0.36f, 0.42f);

        // Game manager, with its music player.
        var gmNode = scene.CreateNode("Game Manager");
        var gm = gmNode.AddComponent<GameManager>();
        var tracks = MusicContent.WorldTracks();
        var musicNode = scene.CreateNode("Music", gmNode);
        musicNode.AddComponent(new AudioSource { Clip = tracks[0], Loop = true, Volume = 0, OutputGroup = scene.Engine.Sound.Mixer.Music });

        GlobalVariables.Ensure(scene);
        UiContent.Build(scene, colors, shipModel, m);
        var cc = CameraContent.Build(scene, ShipContent.StartPosition, colors);

        // Game logic: the level manager with its templates, the bridge and the spawners.
        var logic = scene.CreateNode("Game Logic");
        var lmNode = scene.CreateNode("Level Manager", logic);
        var lm = lmNode.AddComponent<LevelManager>();
        var templates = scene.CreateNode("Level Templates", lmNode);
        var genNode = scene.CreateNode("Bridge Generator", logic);
        var gen = genNode.AddComponent<LevelGenerator>();
        genNode.AddComponent<AudioSource>();
        var enemies = scene.CreateNode("Enemy Spawner", logic).AddComponent<Spawner>();
        var coins = scene.CreateNode("Coin Spawner", logic).AddComponent<Spawner>();
        var pickups = scene.CreateNode("Pickup Spawner", logic).AddComponent<Spawner>();
        CoinPatterns.Attach(coins);

        var ship = ShipContent.Build(scene, m, shipModel, new ShipEffects(m));
        SoundMixContent.Apply(scene.Engine.Sound.Mixer, ship.GetComponent<Player>()!.weapons.Select(w => w.fireSound));
        var stage = StageContent.Build(scene, m, ship);
        cc.target = ship;

        gen.blocks.AddRange(BlockContent.All(m));
        var enemyKinds = EnemyContent.Attach(enemies, m);
        PickupContent.Attach(pickups, m);
        gen.endLevelObject = BridgeContent.EndLevel(m);
        gen.checkPointObject = BridgeContent.CheckPoint(m);
        gen.spawnParent = stage.bridge;
        // The bridge starts where the start platform ends, far enough ahead that the first blocks have
        // grown in before the fastest levels reach them; it is
        // kept well into the fog.
        BridgeContent.StartPlatform(scene, stage.bridge, m, StartPlatformFront, 48f);
        gen.startPosition = new Vector3(0, 0, StartPlatformFront);
        gen.spawnDistance = 110f;
        gen.blockSound = SoundPresets.Click;

        gm.bridgeEnergy = stage.energy;
        gm.tunnel = stage.tunnel;
        gm.pipes = stage.pipes;
        gm.collisions = stage.collisions;
        gm.ghost = Ghost(shipModel, m);
        gm.bridgeMaterial = m.bridge;
        gm.lightMaterial = m.light;
        gm.energyMaterial = m.energy;
        gm.skyMaterial = m.sky;
        gm.propsMaterial = m.props;
        gm.fogMaterial = m.fog;
        gm.colorSets = NeonColorSets.All();
        gm.worldMusicTracks = tracks;
        gm.musicGameOver = MusicContent.GameOver;
        // After the fly-by and the stage title, three counted seconds before the ship sets off.
        gm.levelCountIn = 3;
        gm.musicBoss = MusicContent.Boss;

        lm.spawners.Add(genNode);
        lm.spawners.Add(enemies.Node);
        lm.spawners.Add(coins.Node);
        lm.spawners.Add(pickups.Node);
        lm.weatherFX = stage.weatherFX;
        lm.snowMaterial = m.snow;
        lm.defaultBackground = stage.defaultBackground;
        LevelTemplatesContent.Build(scene, templates, stage.backgrounds, gen.blocks, enemyKinds);
        BossContent.Attach(templates, m);
    }

    /// <summary>The endless mode's marker where the ship last died: a see-through copy of the ship.</summary>
    private static Node Ghost(Mesh model, SceneMaterials m)
    {
        var ghost = new Node("Ghost");
        var body = ghost.AddChild("body");
        body.AddComponent(new MeshRenderer { Mesh = model, SharedMaterial = m.ghost });
        return ghost;
    }
}
