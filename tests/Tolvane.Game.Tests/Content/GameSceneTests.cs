/*
 * Loads the game's real scene through GameHost and checks what the content has to supply: nodes
 * found by path, templates kept out of the scene, collision masks, camera placements, effects and
 * music. Load runs some frames first, because the tests read the static handles GameManager.GM and
 * LevelManager.LM, which have to be set up by then. Later tests play on from there: they start a
 * level or use LoadRun with a ScriptedInput, run the engine in batches of frames and look at the
 * outcome. Time is counted in frames at 60 to the second, so 600 frames are ten seconds of play.
 */
using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Input;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game.Tests.Content;

public class GameSceneTests
{
    /// <summary>
    /// Gives an engine that has already run, by default for one frame, so that the scene's startup
    /// work is done before a test asserts. The fixed seed makes the random choices repeat from one
    /// test run to the next.
    /// </summary>
    private static Engine.Hosting.Engine Load(int frames = 1)
    {
        var engine = new GameHost(seed: 5).LoadGame();
        engine.Run(frames);
        return engine;
    }

    /// <summary>
    /// Slash-separated paths that lead from a root node to a descendant. Each becomes a test case
    /// of its own, so a failure names the missing path. A node renamed in the scene must be renamed
    /// here and where the game looks it up.
    /// </summary>
    public static TheoryData<string> LookedUpPaths => new()
    {
        "UI", "Camera", "Game Logic/Level Manager", "Game Logic/Bridge Generator", "Game Logic/Enemy Spawner",
        "Game Logic/Coin Spawner", "Game Logic/Pickup Spawner", "Player", "Stage/Props/Energy", "UI/fps_text",
        "UI/header/score_text", "UI/overlay", "Game Manager/Music", "Game Logic/Level Manager/Level Templates",
    };

    [Theory]
    [MemberData(nameof(LookedUpPaths))]
    public void Every_path_the_game_looks_up_exists(string path)
    {
        var engine = Load();
        Assert.NotNull(engine.Scene!.Find(path));
    }

    /// <summary>
    /// Reads the manager's fields after one frame, so a null here means that a lookup during
    /// startup found nothing.
    /// </summary>
    [Fact]
    public void The_game_manager_comes_first_and_finds_every_controller_and_shared_piece()
    {
        var engine = Load();
        Assert.Equal("Game Manager", engine.Scene!.Roots[0].Name);
        var gm = GameManager.GM!;
        Assert.NotNull(gm.UI);
        Assert.NotNull(gm.CC);
        Assert.NotNull(gm.LM);
        Assert.NotNull(gm.LG);
        Assert.NotNull(gm.ES);
        Assert.NotNull(gm.DR);
        Assert.NotNull(gm.player);
        Assert.NotNull(gm.music);
        Assert.NotNull(gm.UI!.ui_popup_text);
        // A null Scene marks a template: the object is held by a field but is not placed in the
        // scene. The overlay is the other case, being in the scene but switched off until it is
        // wanted.
        Assert.Null(gm.UI.ui_popup_text!.Scene);
        Assert.NotNull(gm.UI.overlay);
        Assert.False(gm.UI.overlay!.Node.ActiveSelf);

        Assert.All(new[] { gm.bridgeMaterial, gm.lightMaterial, gm.energyMaterial, gm.skyMaterial, gm.propsMaterial, gm.fogMaterial }, Assert.NotNull);
        Assert.All(new[] { gm.bridgeEnergy, gm.tunnel, gm.pipes, gm.collisions, gm.ghost }, Assert.NotNull);
        Assert.NotNull(gm.pipes!.GetComponent<MeshRenderer>());
        Assert.NotNull(gm.tunnel!.GetComponent<FollowTransform>());
        Assert.NotNull(gm.ghost!.Find("body")?.GetComponent<MeshRenderer>());
        Assert.True(gm.colorSets.Count >= 10);
        // One track per world, each distinct.
        int worlds = gm.LM!.totalLevels / gm.UI.levelsPerSet;
        // The integer division counts full sets of levels: with 10 levels to a set, 45 levels
        // would make 4 worlds. More tracks than worlds are allowed, but the next check fails as
        // soon as one clip is listed twice.
        Assert.True(gm.worldMusicTracks.Length >= worlds);
        Assert.Equal(gm.worldMusicTracks.Length, gm.worldMusicTracks.Distinct().Count());
        Assert.NotNull(gm.musicGameOver);
    }

    /// <summary>
    /// Covers the lists that the level manager reads by position or by level, where a missing or
    /// misplaced entry would show up only once that weather or level is played.
    /// </summary>
    [Fact]
    public void The_level_manager_has_its_generators_weather_backgrounds_and_templates()
    {
        var engine = Load();
        var lm = LevelManager.LM!;
        var names = lm.spawners.Select(n => n.Name).ToList();
        // Compares the names in list order, so swapping two generators fails as well as losing
        // one.
        Assert.Equal(new[] { "Bridge Generator", "Enemy Spawner", "Coin Spawner", "Pickup Spawner" }, names);
        Assert.Equal(7, lm.weatherFX.Count);
        Assert.All(lm.weatherFX, n => Assert.False(n.ActiveSelf));
        // The list is indexed by the Weather value itself, so its order has to follow the enum.
        // Entries outside Rain to Storm are not asked for a particle system.
        for (int w = (int)Weather.Rain; w <= (int)Weather.Storm; w++) Assert.NotNull(lm.weatherFX[w].GetComponent<ParticleSystem>());
        Assert.NotNull(lm.snowMaterial);

        // The backgrounds are siblings, so the default one's parent leads to the whole set. Each
        // needs a direct child with "bg_" in its name that carries a mesh renderer.
        var backgrounds = lm.defaultBackground!.Parent!.Children;
        Assert.True(backgrounds.Count >= 2);
        Assert.All(backgrounds, bg => Assert.Contains(bg.Children, p => p.Name.Contains("bg_") && p.GetComponent<MeshRenderer>() != null));
        Assert.True(lm.defaultBackground.ActiveSelf);

        // Every level of the first world is covered by a persistent template with weather, colours and a background.
        for (int level = 1; level <= 10; level++)
        {
            // The level must be set before ResolveParameters, which leaves the template that fits
            // this level in persistentParams.
            lm.level = level;
            lm.ResolveParameters();
            var p = lm.persistentParams;
            // A range below 10 is taken as the sign that no template covering the whole world was
            // found, which is why the message speaks of a missing template.
            Assert.True(p.range >= 10, $"level {level} has no persistent template");
            Assert.NotEqual(Weather.None, p.weather);
            Assert.NotEmpty(p.colorSets);
            Assert.NotNull(p.background);
        }
    }

    /// <summary>
    /// Looks at the templates the bridge is built from, before a level has placed copies of them.
    /// </summary>
    [Fact]
    public void The_bridge_templates_have_a_measurable_body_and_the_end_zone()
    {
        var engine = Load();
        var gen = GameManager.GM!.LG!;
        var block = gen.blocks[0].blockTransform!;
        Assert.Null(block.Scene);
        // The test that plays a level recognises bridge pieces by this word in their names, so a
        // block template without it would fail there too.
        Assert.Contains("Block", block.Name);
        var body = block.Find("body")!;
        // The ship's groundLayers mask holds the Default layer alone, so a bridge body on another
        // layer would not count as ground.
        Assert.Equal(Layers.Default, body.Layer);
        Assert.NotNull(body.GetComponent<BoxCollider>());
        var mesh = body.GetComponent<MeshRenderer>()!.Mesh!;
        // The mesh has to be as long on Z as the constant says, to two decimals, or blocks laid at
        // that spacing would overlap or leave gaps.
        Assert.Equal(BridgeContent.BlockLength, mesh.Bounds.Size.Z, 2);

        var zone = gen.endLevelObject!.Find("end level")!;
        Assert.Null(gen.endLevelObject.Scene);
        Assert.Equal(Layers.Zone, zone.Layer);
        // As a trigger the end zone reports the ship without stopping it. It has a layer of its
        // own, which the ship's collision mask must include.
        Assert.True(zone.GetComponent<BoxCollider>()!.IsTrigger);
        Assert.NotNull(gen.spawnParent?.Scene);
    }

    /// <summary>
    /// Reads a layer's mask as an integer in which bit l is set when the layer meets layer l.
    /// </summary>
    [Fact]
    public void Shots_falling_coins_and_enemy_sensors_meet_only_what_they_must()
    {
        var physics = Load().Scene!.GetSystem<PhysicsWorld>();
        // The shift binds tighter than the OR, so each layer adds its own bit: layers 0 and 3 give
        // 1 | 8 = 9.
        static int Mask(params int[] layers) => layers.Aggregate(0, (m, l) => m | 1 << l);
        // Full equality: a coin body meets the Default layer and nothing else, and an enemy sensor
        // meets the ship and nothing else.
        Assert.Equal(1 << Layers.Default, physics.GetLayerCollisionMask(Layers.CoinBody));
        Assert.Equal(1 << Layers.Ship, physics.GetLayerCollisionMask(Layers.EnemySensor));
        int shot = physics.GetLayerCollisionMask(Layers.Projectile);
        // The AND keeps just the six listed layers. Default, Ship and Target must be set, while
        // Projectile, Zone and Pickup must be clear; bits of other layers are left open.
        Assert.Equal(Mask(Layers.Default, Layers.Ship, Layers.Target), shot & Mask(Layers.Default, Layers.Ship, Layers.Target, Layers.Projectile, Layers.Zone, Layers.Pickup));
        int ship = physics.GetLayerCollisionMask(Layers.Ship);
        // Here the expected set and the filter are the same, so the check demands that all six
        // bits are present and says nothing about further layers.
        Assert.Equal(Mask(Layers.Default, Layers.Target, Layers.Projectile, Layers.Zone, Layers.Pickup, Layers.EnemySensor), ship & Mask(Layers.Default, Layers.Target, Layers.Projectile, Layers.Zone, Layers.Pickup, Layers.EnemySensor));
    }

    [Fact]
    public void The_camera_rig_has_its_placements_and_the_main_camera()
    {
        var engine = Load();
        var cc = GameManager.GM!.CC!;
        Assert.True(cc.cameraPositions.Count >= 6);
        // The default placement is the last in the list, and the camera starts on it. Adding
        // placements after it would change which one counts as the default.
        Assert.Equal(cc.cameraPositions.Count - 1, cc.cameraIndex);
        // Placements 0 to 4 are the scene's own, all distinct from the default behind the ship.
        var def = cc.cameraPositions[^1];
        for (int i = 0; i < 5; i++) Assert.NotEqual(def.moveOffset, cc.cameraPositions[i].moveOffset);
        Assert.Same(GameManager.GM.player!.Node, cc.target);
        var cam = RenderSystem.Of(engine.Scene!).MainCamera!;
        // The camera hangs under the rig node, so a shake shows as a change of its LocalPosition,
        // apart from the rig's own travel. The hit test below measures it that way.
        Assert.Equal("Camera", cam.Node.Parent!.Name);
        Assert.Equal(NeonColorSets.Get(0).backgroundColor, cam.BackgroundColor);
        Assert.True(RenderSystem.Of(engine.Scene!).Settings.Fog);
    }

    [Fact]
    public void The_ship_has_its_parts_a_free_rigid_body_and_its_collider_first()
    {
        var engine = Load();
        var ship = GameManager.GM!.player!.Node;
        // The paths are relative to the ship's node, so they hold wherever the ship stands in the
        // scene.
        foreach (var path in new[] { "body", "body/model", "body/trail", "body/supercharge", "shield", "burnFX", "armor", "magnet" })
            Assert.NotNull(ship.Find(path));
        var model = ship.Find("body/model")!.GetComponent<MeshRenderer>()!;
        // A plain box has 12 triangles, so a count above 100 rules out a placeholder cube.
        Assert.True(model.Mesh!.TriangleCount > 100, "the ship should be more than a box");
        Assert.NotNull(ship.Find("body/trail")!.GetComponent<TrailRenderer>());
        Assert.NotEmpty(ship.Find("burnFX")!.GetComponentsInChildren<ParticleSystem>(true));
        Assert.True(ship.Find("armor")!.Children.Count >= 1);
        Assert.Equal(BlendMode.Transparent, ship.Find("shield")!.GetComponent<MeshRenderer>()!.SharedMaterial!.BlendMode);

        var rb = ship.GetComponent<Rigidbody>()!;
        // Without gravity the ship can hover, and as it is not kinematic the physics still moves
        // it by its velocity and by collisions.
        Assert.False(rb.UseGravity);
        Assert.False(rb.IsKinematic);
        // The search returns the first collider it meets. That has to be the one on the ship's own
        // node, so that code asking for the ship's collider does not get one from a child part.
        var first = ship.GetComponentInChildren<Collider>(true)!;
        Assert.Same(ship, first.Node);
        Assert.Equal(Layers.Ship, first.Node.Layer);
        Assert.NotNull(ship.GetComponent<AudioSource>());
    }

    [Fact]
    public void A_ray_down_from_the_ship_beside_the_bridge_hits_the_energy_surface()
    {
        var engine = Load(2);
        var world = engine.Scene!.GetSystem<PhysicsWorld>();
        var ship = GameManager.GM!.player!.Node.Position;
        // Eight units to the side is clear of the bridge, so the ray passes it and goes on down,
        // at most 20 units. The mask 1 has bit 0 alone, which limits the ray to layer 0.
        Assert.True(world.Raycast(ship + new Vector3(8, 0, 0), -Vector3.UnitY, out var hit, 20f, 1));
        Assert.Equal("Energy", hit.Node.Name);
    }

    /// <summary>
    /// A long smoke test. The engine counts exceptions while it runs, so the count has to be read
    /// after each stretch.
    /// </summary>
    [Fact]
    public void Two_seconds_of_menus_and_ten_seconds_of_a_level_run_without_a_fault()
    {
        var engine = Load(120);
        Assert.Equal(0, engine.ExceptionCount);
        var ship = GameManager.GM!.player!;
        // Waiting in the menus, the ship rests over the start platform, not the energy sea.
        var world = engine.Scene!.GetSystem<PhysicsWorld>();
        Assert.True(world.Raycast(ship.Node.Position, -Vector3.UnitY, out var below, 5f, 1));
        // The ray hits a child that carries the collider, while the block's name is on its parent.
        Assert.Equal("Start Block", below.Node.Parent?.Name);

        LevelManager.LM!.LevelStart();
        // The count-in is played first, so that the 600 frames that follow are flight and the
        // distance can be judged.
        engine.RunPastCountIn();
        engine.Run(600);
        Assert.Equal(0, engine.ExceptionCount);
        Assert.False(ship.isDead);
        // More than 60 units in ten seconds means an average above 6 units a second, which a ship
        // stuck at the start would miss.
        Assert.True(ship.distanceTraveled > 60f, $"the ship covered only {ship.distanceTraveled}");
        Assert.Contains("Block", ship.groundObject?.Parent?.Name);
        Assert.InRange(ship.Node.Position.Y, 0.5f, 1.5f);
        var bridge = engine.Scene!.Find("Stage/Bridge")!;
        Assert.True(bridge.Children.Count >= 5);
        Assert.All(bridge.Children, b => Assert.Contains("Block", b.Name));
        // The end zone was a template outside the scene after loading; once the level runs it must
        // be found in it.
        Assert.NotNull(engine.Scene.Find("endLevelObject/end level"));
        // Ready is also the state while a level is being flown, not just before it starts.
        Assert.Equal(GameState.Ready, GameManager.GM!.gameState);
    }

    [Fact]
    public void The_ship_effects_are_wired_and_clear_themselves_away()
    {
        var engine = Load();
        var player = GameManager.GM!.player!;
        // The effects are templates outside the scene, and playing one means instantiating a copy.
        Assert.All(new[] { player.jumpEndFX, player.speedUpFX, player.hitFX, player.fallFX, player.deathFX, player.resurrectFX,
            player.shieldFX, player.chargeFX, player.freezeFX, player.powerUpFX, player.coinFX }, fx => Assert.Null(fx!.Scene));
        Assert.NotEqual(1f, player.dragSensitivity);
        Assert.Equal(1 << Layers.Default, player.groundLayers);

        // The copy hangs on the ship and nothing in the test removes it. It must show particles
        // after half a second and have destroyed itself after 2.5 s, or copies would pile up
        // during play.
        var fx = engine.Scene!.Instantiate(player.jumpEndFX!, player.Node);
        engine.Run(30);
        Assert.True(fx.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        engine.RunFor(2f);
        Assert.True(fx.IsDestroyed);
    }

    [Fact]
    public void A_hit_on_the_ship_in_a_level_flashes_its_body_and_shakes_the_camera()
    {
        var input = new ScriptedInput();
        var engine = new GameHost(seed: 7, input).LoadRun(new RunOptions { level = 1, bot = true, armor = 5 }, input, "Game");
        var gm = GameManager.GM!;
        // Waits in steps of ten frames, for at most 30 seconds, until the level is ready. The two
        // seconds after it let the start settle before the colour and the camera are measured.
        for (int i = 0; i < 60 * 30 && gm.gameState != GameState.Ready; i += 10) engine.Run(10);
        engine.RunFor(2f);
        var ship = gm.player!;
        var body = ship.bodyRenderer!.Material;
        // The undamaged colour is kept from before the hit, as the reference for both the flash
        // and the return.
        var own = body.Color;
        var cam = RenderSystem.Of(engine.Scene!).MainCamera!.Node;

        ship.Damage(1, true, "test");
        float flash = 0, shake = 0;
        var rest = cam.LocalPosition;
        for (int i = 0; i < 20; i++)
        {
            engine.Run(1);
            var c = body.Color;
            // Takes the largest change of a single channel and keeps the peak over 20 frames,
            // since flash and shake come and go. Going from (0.1, 0.5, 0.2) to white would count
            // as 0.9.
            flash = MathF.Max(flash, MathF.Max(MathF.Abs(c.R - own.R), MathF.Max(MathF.Abs(c.G - own.G), MathF.Abs(c.B - own.B))));
            shake = MathF.Max(shake, Vector3.Distance(cam.LocalPosition, rest));
        }
        Assert.True(flash > 0.3f, $"the body's colour moved only {flash}");
        Assert.True(shake > 0.05f, $"the camera moved only {shake}");
        engine.RunFor(3.5f);
        // The colour must be exactly the old one, so the end of the flash has to restore it and
        // not merely come close.
        Assert.Equal(own, body.Color);
    }

    [Fact]
    public void The_ship_s_death_is_a_lit_shaken_explosion_with_pieces_still_flying_when_the_continue_screen_comes()
    {
        var input = new ScriptedInput();
        var engine = new GameHost(seed: 7, input).LoadRun(new RunOptions { level = 1, scripted = false }, input, "Game");
        engine.RunPastCountIn();
        engine.RunFor(1f);
        var gm = GameManager.GM!;
        var ui = UIManager.UI!;
        var cam = RenderSystem.Of(engine.Scene!).MainCamera!.Node;
        gm.player!.Die();
        engine.Run(2);
        Assert.True(ui.overlay!.Node.ActiveSelf && ui.overlay.Alpha > 0, "the blast did not light the screen");
        // The shake is a tween on the camera node, so it can be detected before the camera has
        // moved far.
        Assert.True(engine.Tweens.IsTweening(cam), "the camera did not shake");
        // Demands exactly one death effect at the root of the scene. The name is compared by its
        // beginning because an instantiated copy carries a suffix.
        var fx = engine.Scene!.Roots.Single(n => n.Name.StartsWith("Death FX", StringComparison.Ordinal));
        Assert.True(fx.Find("fireball")!.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        // Steps single frames, two seconds at most, to stop right when the continue screen
        // appears; the pieces have to be alive at that moment.
        for (int i = 0; i < 120 && !ui.game_over_screen!.Node.ActiveSelf; i++) engine.Run(1);
        Assert.True(ui.game_over_screen!.Node.ActiveSelf);
        Assert.True(fx.Find("pieces")!.GetComponent<ParticleSystem>()!.ParticleCount > 0, "the pieces were gone before the continue screen");
        // It goes in the end, whatever the game over does to the clock.
        for (int i = 0; i < 60 * 20 && !fx.IsDestroyed; i++) engine.Run(1);
        // The wait before this counts up to 1200 frames and not game time, so a slowed or stopped
        // clock cannot make the loop endless.
        Assert.True(fx.IsDestroyed);
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Fact]
    public void The_autopilot_completes_the_first_level_on_this_scene()
    {
        var input = new ScriptedInput();
        var engine = new GameHost(seed: 7, input).LoadRun(new RunOptions { level = 1, levels = 1, bot = true }, input, "Game");
        // While no director has been found, the comparison with true also fails, so the loop keeps
        // running. It gives up after 400 seconds of play.
        RunDirector? director = null;
        for (int i = 0; i < 60 * 400 && director?.Finished != true; i += 60)
        {
            engine.Run(60);
            // Looks the director up after each batch until it is there, then keeps it.
            director ??= engine.Scene!.FindComponent<RunDirector>();
        }
        var result = director!.result!;
        // Checked before the counts, so that a failed run reports its reason first.
        Assert.Null(result.failure);
        Assert.Equal(1, result.levels);
        Assert.Equal(0, result.deaths);
        Assert.Equal(0, engine.ExceptionCount);
    }

    [Fact]
    public void Music_streams_sound_and_gives_the_same_samples_however_it_is_read()
    {
        var clip = MusicContent.WorldTracks()[3];
        Assert.True(clip.IsStreamed);
        Assert.True(clip.Length > 10f);
        var whole = new float[clip.SampleRate * 3];
        // The first argument is the sample to start from, so this reads three SampleRate lengths
        // of samples, beginning one SampleRate in.
        clip.Read(clip.SampleRate, whole);
        Assert.True(Synth.Peak(whole) > 0.05f);
        Assert.True(Synth.Peak(whole) <= 1f);
        // Read again in odd-sized pieces, out of order: the same samples come back.
        var piece = new float[777];
        // Goes backwards in steps of 5000 with pieces of 777 samples, so consecutive reads never
        // adjoin. A stream that carried state over from the read before would give different
        // samples.
        for (int start = whole.Length - piece.Length; start >= 0; start -= 5000)
        {
            clip.Read(clip.SampleRate + start, piece);
            Assert.Equal(whole.AsSpan(start, piece.Length).ToArray(), piece);
        }
    }
}
