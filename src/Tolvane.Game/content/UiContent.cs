using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>
/// The interface canvas "UI" with its controller: the heads-up display, the flash overlay, the
/// floating widgets' templates, then every screen in drawing order (later ones draw on top).
/// Laid out on the 1080 x 1920 portrait canvas; what must stay reachable in a landscape window
/// keeps within 540 units of the middle, or hangs from an edge.
/// </summary>
public static class UiContent
{
    public static Node Build(Scene scene, ColorSet colors, Mesh shipModel, SceneMaterials m)
    {
        var root = scene.CreateNode("UI");
        var canvas = root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>();
        var mixer = scene.Engine.Sound.Mixer;
        root.AddComponent(new AudioSource { Clip = MenuMusicContent.Clip, Loop = true, Volume = 0.7f, OutputGroup = mixer.Music });
        var ui = root.AddComponent<UIManager>();
        ui.canvas = canvas;
        ui.coinStoreOffered = scene.Engine.Services.Store.Products.Count > 0;
        var sounds = scene.CreateNode("sounds", root);
        ui.uiSounds = sounds.AddComponent(new AudioSource { OutputGroup = mixer.Sound, IgnoreListenerPause = true });
        ui.clickSound = SoundPresets.Click;
        ui.alertSound = SoundPresets.Alert;
        ui.upgradeSound = SoundPresets.PowerUp;
        ui.ships.AddRange(ShopContent.Ships(shipModel, m.ship, m.ship.Color));
        ui.levelsPerSet = 10;
        ui.totalSets = 10;
        ui.levelDotColor = new Color(0.16f, 0.14f, 0.32f, 1f);
        ui.unlockedLevelColor = UiStyle.Accent;
        ui.completeLevelColor = new Color(0.42f, 0.3f, 0.95f, 1f);
        ui.activeLevelColor = UiStyle.Accent2;
        ui.endlessColor = new Color(0.5f, 0.04f, 0.12f, 0.9f);
        ui.overlayWarningColor = new Color(1f, 0.1f, 0.15f, 0.45f);
        ui.overlayCheckpointColor = new Color(1f, 0.2f, 1f, 0.35f);
        ui.difficultyColors = [UiStyle.TextDim, UiStyle.TextDim.WithAlpha(0.55f)];
        ui.difficultyLevels.AddRange(Difficulties());

        var fps = scene.CreateNode("fps_text", root);
        var fr = fps.AddComponent<RectTransform>();
        fr.SetAnchors(new Vector2(0, 0), new Vector2(0, 0));
        fr.Pivot = new Vector2(0, 0);
        fr.AnchoredPosition = new Vector2(24, 230);
        fr.SizeDelta = new Vector2(640, 200);
        fps.AddComponent(new Text { Value = "", FontSize = 22, Alignment = TextAnchor.LowerLeft, Color = Color.White.WithAlpha(0.9f), RaycastTarget = false });
        // The measurements are for developers: hidden (and out of the log) until the overlay key shows them.
        fps.AddComponent(new DynamicResolution { EnableText = false });

        UiHudContent.Build(scene, root, ui);

        UiResultsContent.Build(scene, root, ui);

        var overlay = scene.CreateNode("overlay", root);
        overlay.AddComponent<RectTransform>().Stretch();
        ui.overlay = overlay.AddComponent(new Image { Sprite = Sprites.White, Color = Color.Clear, RaycastTarget = false });
        overlay.SetActive(false);

        ui.ui_popup_text = PopupTextTemplate();
        ui.ui_healthbar = HealthBarTemplate();
        ui.ui_radialbar = RadialBarTemplate();

        UiMenusContent.Build(scene, root, ui);
        // End-of-run screens go here, above the menus and below the pause screen and the popups.
        UiOverlaysContent.Build(scene, root, ui);
        UiServicesContent.Build(scene, root, ui);
        return root;
    }

    /// <summary>The three difficulties: the first tints the level select, the second colours its label.</summary>
    public static List<DifficultyLevel> Difficulties() =>
    [
        new() { name = "NORMAL", modifier = 1f, colors = [new Color(0.04f, 0.16f, 0.26f, 1f), UiStyle.Accent] },
        new() { name = "HARD", modifier = 1.5f, colors = [new Color(0.22f, 0.05f, 0.26f, 1f), UiStyle.Accent2] },
        new() { name = "INSANE", modifier = 2f, colors = [new Color(0.3f, 0.03f, 0.06f, 1f), UiStyle.Danger] },
    ];

    private static Node PopupTextTemplate()
    {
        var t = new Node("ui_popup_text") { PoolCopies = true };
        var r = t.AddComponent<RectTransform>();
        r.SizeDelta = new Vector2(1000, 300);
        t.AddComponent(new Text
        {
            Value = "", FontSize = UiStyle.Heading, Bold = true, RichText = true, Alignment = TextAnchor.MiddleCenter,
            Wrap = true, Color = Color.White, RaycastTarget = false,
        });
        // Off until a popup is given a point of the world to follow.
        t.AddComponent(new WorldAnchor { Enabled = false });
        return t;
    }

    private static Node HealthBarTemplate()
    {
        var t = new Node("ui_healthbar") { PoolCopies = true };
        UiStyle.Rect(t, Vector2.Zero, Vector2.Zero, new Vector2(150, 26));
        t.AddComponent(new CanvasGroup { Alpha = 0, BlocksRaycasts = false, Interactable = false });
        t.AddComponent(new Image { Sprite = Sprites.Pill, Type = ImageType.Sliced, Color = new Color(0.02f, 0.01f, 0.06f, 0.85f), RaycastTarget = false });
        var bar = t.AddChild("bar");
        bar.AddComponent<RectTransform>().Stretch(5);
        bar.AddComponent(new Image { Sprite = Sprites.White, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, Color = UiStyle.Positive, RaycastTarget = false });
        // Reused copies keep their follower instead of gaining a new one each life.
        t.AddComponent<WorldAnchor>();
        t.AddComponent(new TimedObjectDestroy { timeout = 0.8f });
        return t;
    }

    private static Node RadialBarTemplate()
    {
        var t = new Node("ui_radialbar") { PoolCopies = true };
        UiStyle.Rect(t, Vector2.Zero, Vector2.Zero, new Vector2(190, 190));
        t.AddComponent(new Image { Sprite = Sprites.Ring, Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillOrigin = 2, Color = Color.White, RaycastTarget = false });
        t.AddComponent<WorldAnchor>();
        return t;
    }
}
