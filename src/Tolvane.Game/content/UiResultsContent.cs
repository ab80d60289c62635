/*
 * Builds what the player sees when a run ends, and stores it in the UIManager: four screens under
 * the root, three star bursts with matching sounds, and a coin burst. FittedScreen supplies the
 * shared base of level complete, game over and the end screen; the high-score banner is a plain
 * node. Level complete hands its counters over as fields, while the parts of the others are
 * reached by node name. The screens start inactive. UiOverlaysContent reads coins_explosion while
 * it builds the store, so Build has to run before it.
 */
using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>
/// The screens at the end of a run, under the interface root: level complete (stars, rank, counters,
/// double coins, next), game over (retry offer, summary, level progress), the high-score banner and
/// the end screen; with the star bursts, the coin burst and the star sounds.
/// </summary>
public static class UiResultsContent
{
    /// <summary>
    /// Anchor points as fractions of the parent, with y growing upwards: Top has y = 1, so offsets
    /// from it are negative, and offsets from Bottom are positive.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Middle = new(0.5f, 0.5f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private const float FooterHeight = 280;
    /// <summary>
    /// The portrait size that all offsets on the fitted screens are written for. UiFit receives the
    /// same value, so changing it means checking the layout as well.
    /// </summary>
    private static readonly Vector2 Design = new(1080, 1920);

    public static void Build(Scene scene, Node root, UIManager ui)
    {
        // Keeps an audio source already set, else takes the one on the root, and adds a new one
        // only when both are absent, so the root does not collect a second source.
        ui.thisAudio ??= root.GetComponent<AudioSource>() ?? root.AddComponent<AudioSource>();
        // Stays null when the root carries no Canvas; unlike the audio source, none is added.
        ui.canvas ??= root.GetComponent<Canvas>();
        // The order carries meaning: index 0 is the full star and index 1 the empty one.
        ui.starSprites = [Sprites.Star, Sprites.StarEmpty];
        // Index 0 belongs to the first star and index 2 to the third, in step with rankSounds.
        // Sparks, radius and duration grow together, from 6 sparks at 150 units to 12 at 250.
        ui.rankFX = [StarBurst("rank_fx_1", 6, 150, 0.6f), StarBurst("rank_fx_2", 8, 190, 0.7f), StarBurst("rank_fx_3", 12, 250, 0.85f)];
        // MIDI notes 76, 79 and 84 are E, G and the C above, so three stars in a row climb through
        // a C major chord. Changing one of them breaks the chord.
        ui.rankSounds = [StarChime("rank 1", 76), StarChime("rank 2", 79), StarChime("rank 3", 84)];
        ui.coins_explosion = CoinBurst();

        // The field holds the Image on the screen's own node, which FittedScreen makes fully
        // clear. Tinting it does not tint the backdrop, which is a child with an Image of its own.
        // The banner differs: its stored Image is the visible panel.
        ui.level_complete_screen = LevelComplete(scene, root, ui).GetComponent<Image>();
        ui.game_over_screen = GameOver(scene, root).GetComponent<Image>();
        ui.highscore_screen = HighScore(scene, root).GetComponent<Image>();
        ui.end_screen = End(scene, root).GetComponent<Image>();
    }

    // ---------------------------------------------------------------- level complete

    private static Node LevelComplete(Scene scene, Node root, UIManager ui)
    {
        var screen = FittedScreen(scene, "level_complete_screen", root, UiStyle.Backdrop);

        var title = scene.CreateNode("title", screen);
        UiStyle.Rect(title, Top, new Vector2(0, -250), new Vector2(960, 280));
        UiStyle.Label(scene, "label", title, "STAGE CLEAR", UiStyle.Title, UiStyle.Accent, Middle, new Vector2(0, 80), new Vector2(960, 90), bold: true);
        // The stage number shown here is a starting text, to be replaced before the screen
        // appears.
        UiStyle.Label(scene, "text", title, "1 - 1", UiStyle.Display, UiStyle.TextMain, Middle, new Vector2(0, -50), new Vector2(960, 170), bold: true);

        var stars = scene.CreateNode("stars", screen);
        UiStyle.Rect(stars, Top, new Vector2(0, -600), new Vector2(860, 320));
        // Stars are numbered from left to right. The middle one is larger and 60 units higher than
        // its neighbours, which makes the row an arch.
        Star(scene, stars, "star_1", new Vector2(-270, -30), 210);
        Star(scene, stars, "star_2", new Vector2(0, 30), 280);
        Star(scene, stars, "star_3", new Vector2(270, -30), 210);

        var badge = scene.CreateNode("rank", screen);
        UiStyle.Rect(badge, Top, new Vector2(0, -830), new Vector2(210, 210));
        badge.AddComponent(new Image { Sprite = Sprites.Circle, Color = UiStyle.Accent2, RaycastTarget = false });
        var ring = scene.CreateNode("ring", badge);
        // The ring is 250 wide around a 210 badge, so it shows as a halo 20 units beyond the edge.
        UiStyle.Rect(ring, Middle, Vector2.Zero, new Vector2(250, 250));
        ring.AddComponent(new Image { Sprite = Sprites.Ring, Color = UiStyle.Accent2.WithAlpha(0.5f), RaycastTarget = false });
        ui.rank_counter = UiStyle.Label(scene, "rank_counter", badge, "S", 140, UiStyle.TextMain, Middle, new Vector2(0, -4), new Vector2(210, 210), bold: true);

        var stats = UiStyle.Panel9(scene, "stats", screen, Middle, new Vector2(0, -300), new Vector2(900, 460));
        // The rows lie 106 to 108 units apart, evenly around the panel's middle. A fifth row would
        // need new offsets for all of them and a taller panel than 460.
        ui.score_counter = StatRow(scene, stats, "score", "SCORE", 160, UiStyle.TextMain);
        ui.enemies_counter = StatRow(scene, stats, "enemies", "ENEMIES", 54, UiStyle.TextMain);
        ui.hits_counter = StatRow(scene, stats, "hits", "HITS TAKEN", -54, UiStyle.Danger);
        ui.coins_counter = StatRow(scene, stats, "coins", "COINS", -160, UiStyle.Gold);
        var coin = scene.CreateNode("coin_icon", stats);
        // The icon shares the y of the coins row, -160, but is placed separately, so moving that
        // row means changing both.
        UiStyle.Rect(coin, Middle, new Vector2(-110, -160), new Vector2(64, 64));
        coin.AddComponent(new Image { Sprite = Sprites.Coin, Color = UiStyle.Gold, RaycastTarget = false });

        // The leading spaces push the centred caption to the right and leave room for the icon
        // placed at -200. They have to be kept if the caption is rewritten.
        var doubleBtn = UiStyle.Button(scene, "double_btn", screen, "    <b>x2</b> COINS", UiStyle.Gold, Bottom, new Vector2(0, 355), new Vector2(620, 120));
        Icon(scene, doubleBtn, Sprites.Play, new Vector2(-200, 0), 64, UiStyle.ButtonText);
        ui.doubleCoins_btn = doubleBtn;

        var footer = scene.CreateNode("footer", screen);
        var fr = UiStyle.Rect(footer, Bottom, Vector2.Zero, new Vector2(1080, FooterHeight));
        // With the pivot on the lower edge, the bar stands on the bottom line of the screen with
        // all its 280 units above it. A centred pivot would put 140 of them below.
        fr.Pivot = new Vector2(0.5f, 0);
        // Wider than the screen, so that on a shrunk screen the bar still spans the window.
        fr.SizeDelta = new Vector2(4000, FooterHeight);
        footer.AddComponent(new Image { Sprite = Sprites.White, Color = UiStyle.Panel, RaycastTarget = false });
        // Anchored to the middle of the footer, so the extra width of the bar does not move the
        // button.
        var play = UiStyle.Button(scene, "play_btn", footer, "    NEXT", UiStyle.Accent, Middle, new Vector2(0, 10), new Vector2(560, 150));
        Icon(scene, play, Sprites.Play, new Vector2(-150, 0), 70, UiStyle.ButtonText);

        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// A screen laid out on the portrait canvas and shrunk to fit wider windows; its backdrop covers
    /// the whole canvas and takes the presses that would otherwise reach what lies below.
    /// </summary>
    private static Node FittedScreen(Scene scene, string name, Node root, Color backdrop)
    {
        var screen = scene.CreateNode(name, root);
        UiStyle.Rect(screen, Middle, Vector2.Zero, Design);
        // One CanvasGroup on the top node lets the screen with all its contents be faded as a
        // whole.
        screen.AddComponent<CanvasGroup>();
        // Draws nothing and takes no press. It gives the screen's node an Image, which Build
        // fetches with GetComponent and stores as the handle to the screen.
        screen.AddComponent(new Image { Sprite = Sprites.White, Color = Color.Clear, RaycastTarget = false });
        // Created before the caller adds any content, so it is the first child and everything else
        // is drawn over it.
        var cover = scene.CreateNode("backdrop", screen);
        var rect = UiStyle.Rect(cover, Middle, Vector2.Zero, Design);
        // RaycastTarget is left at its default here, in contrast to the decorative images, because
        // this is the one that has to catch presses.
        cover.AddComponent(new Image { Sprite = Sprites.White, Color = backdrop });
        // The cover is a child and shrinks along with the screen, so UiFit is given its rectangle
        // as well, to keep the whole canvas covered at any scale.
        screen.AddComponent(new UiFit { designSize = Design, cover = rect });
        return screen;
    }

    private static void Star(Scene scene, Node parent, string name, Vector2 position, float size)
    {
        var n = scene.CreateNode(name, parent);
        UiStyle.Rect(n, Middle, position, new Vector2(size, size));
        // Starts as the empty star but already in gold, so filling it takes a change of sprite to
        // starSprites[0] and no change of colour.
        n.AddComponent(new Image { Sprite = Sprites.StarEmpty, Color = UiStyle.Gold, RaycastTarget = false });
    }

    /// <summary>
    /// Makes a caption and a value on one line and returns only the value, since the caption never
    /// changes here. The name is the stem for both nodes: "hits" gives hits_label and hits_counter.
    /// </summary>
    private static Text StatRow(Scene scene, Node panel, string name, string caption, float y, Color valueColor)
    {
        UiStyle.Label(scene, name + "_label", panel, caption, UiStyle.Body, UiStyle.TextDim, Middle, new Vector2(-170, y), new Vector2(460, 100), TextAnchor.MiddleLeft, bold: true);
        return UiStyle.Label(scene, name + "_counter", panel, "0", UiStyle.Title, valueColor, Middle, new Vector2(190, y), new Vector2(400, 100), TextAnchor.MiddleRight, bold: true);
    }

    private static void Icon(Scene scene, Node parent, Sprite sprite, Vector2 position, float size, Color color)
    {
        var n = scene.CreateNode("icon", parent);
        UiStyle.Rect(n, Middle, position, new Vector2(size, size));
        n.AddComponent(new Image { Sprite = sprite, Color = color, RaycastTarget = false });
    }

    // ---------------------------------------------------------------- game over

    private static Node GameOver(Scene scene, Node root)
    {
        var screen = FittedScreen(scene, "game_over_screen", root, UiStyle.Backdrop);

        var progress = scene.CreateNode("level_progress", screen);
        // Below the panels, clear of the high-score banner at the top.
        UiStyle.Rect(progress, Top, new Vector2(0, -1540), new Vector2(800, 44));
        progress.AddComponent(new Image { Sprite = Sprites.Pill, Type = ImageType.Sliced, SliceScale = 0.35f, Color = UiStyle.Panel, RaycastTarget = false });
        var fill = scene.CreateNode("fill", progress);
        fill.AddComponent<RectTransform>().Stretch(6);
        // Progress is shown through FillAmount, from 0 for empty to 1 for full; the rectangle
        // keeps its size. It starts empty.
        fill.AddComponent(new Image { Sprite = Sprites.White, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0, Color = UiStyle.Accent, RaycastTarget = false });
        UiStyle.Label(scene, "label", progress, "LEVEL PROGRESS", UiStyle.Caption, UiStyle.TextDim, Middle, new Vector2(0, 60), new Vector2(800, 60), bold: true);

        // The offer of one more try.
        var offer = UiStyle.Panel9(scene, "retry_container", screen, Middle, new Vector2(0, 40), new Vector2(900, 960));
        UiStyle.Label(scene, "title", offer, "CONTINUE?", UiStyle.Heading, UiStyle.Accent2, Middle, new Vector2(0, 360), new Vector2(860, 120), bold: true);
        var heart = scene.CreateNode("heart", offer);
        UiStyle.Rect(heart, Middle, new Vector2(0, 200), new Vector2(150, 150));
        heart.AddComponent(new Image { Sprite = Sprites.Heart, Color = UiStyle.Danger, RaycastTarget = false });
        UiStyle.Label(scene, "text", offer, "Carry on from here with your score.", UiStyle.Caption, UiStyle.TextDim, Middle, new Vector2(0, 70), new Vector2(860, 70));
        var coinsBtn = UiStyle.Button(scene, "retry_coins", offer, "100", UiStyle.Gold, Middle, new Vector2(0, -70), new Vector2(640, 150));
        // Moves the label aside for the coin icon. Unlike padding with spaces, this still holds
        // when the caption is replaced by another price. It relies on UiStyle.Button naming its
        // label "text"; with another name, Find would yield null and this line would throw.
        coinsBtn.Find("text")!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(40, 0);
        Icon(scene, coinsBtn, Sprites.Coin, new Vector2(-120, 0), 80, UiStyle.ButtonText);
        var adBtn = UiStyle.Button(scene, "retry_ad", offer, "    FREE VIDEO", UiStyle.Accent, Middle, new Vector2(0, -250), new Vector2(640, 150));
        Icon(scene, adBtn, Sprites.Play, new Vector2(-210, 0), 70, UiStyle.ButtonText);
        var cancel = UiStyle.Button(scene, "cancel_btn", offer, "NO THANKS", UiStyle.PanelEdge.WithAlpha(0.35f), Middle, new Vector2(0, -400), new Vector2(420, 100), UiStyle.Caption);
        // The button's fill is faint at 0.35 alpha, so the label gets the light text colour in
        // place of the one UiStyle.Button gave it.
        cancel.Find("text")!.GetComponent<Text>()!.Color = UiStyle.TextMain;

        // The final summary.
        var summary = UiStyle.Panel9(scene, "game_over", screen, Middle, new Vector2(0, 40), new Vector2(900, 820));
        UiStyle.Label(scene, "title", summary, "GAME OVER", UiStyle.Heading, UiStyle.Danger, Middle, new Vector2(0, 300), new Vector2(860, 120), bold: true);
        UiStyle.Label(scene, "coins_label", summary, "COINS EARNED", UiStyle.Body, UiStyle.TextDim, Middle, new Vector2(0, 150), new Vector2(860, 80), bold: true);
        var coin = scene.CreateNode("coin_icon", summary);
        UiStyle.Rect(coin, Middle, new Vector2(-150, 20), new Vector2(110, 110));
        coin.AddComponent(new Image { Sprite = Sprites.Coin, Color = UiStyle.Gold, RaycastTarget = false });
        UiStyle.Label(scene, "coins_text", summary, "0", UiStyle.Display, UiStyle.Gold, Middle, new Vector2(150, 20), new Vector2(460, 170), TextAnchor.MiddleLeft, bold: true);
        UiStyle.Label(scene, "hint", summary, "Your coins are doubled for the run.", UiStyle.Caption, UiStyle.TextDim, Middle, new Vector2(0, -110), new Vector2(860, 60));
        UiStyle.IconButton(scene, "home_btn", summary, Sprites.Home, UiStyle.PanelEdge, Middle, new Vector2(-250, -270), 150);
        UiStyle.Button(scene, "quit_btn", summary, "LEVELS", UiStyle.Accent, Middle, new Vector2(90, -270), new Vector2(460, 150));
        // Below the summary: the score card shared is the summary itself.
        UiStyle.Button(scene, "share_score", summary, "SHARE SCORE", UiStyle.PanelEdge, Middle, new Vector2(0, -452), new Vector2(380, 80), UiStyle.Caption - 4);
        // Leaves the offer as the panel seen first once the screen is activated. After a run has
        // shown the summary, both states have to be set back by hand.
        summary.SetActive(false);

        screen.SetActive(false);
        return screen;
    }

    // ---------------------------------------------------------------- banner and end

    private static Node HighScore(Scene scene, Node root)
    {
        var banner = scene.CreateNode("highscore_screen", root);
        UiStyle.Rect(banner, Top, new Vector2(0, -170), new Vector2(900, 200));
        banner.AddComponent(new Image { Sprite = Sprites.RoundedPanel, Type = ImageType.Sliced, Color = UiStyle.Accent2.WithAlpha(0.92f), RaycastTarget = false });
        UiStyle.Label(scene, "label", banner, "NEW HIGH SCORE!", UiStyle.Caption, UiStyle.TextMain, Middle, new Vector2(0, 50), new Vector2(860, 60), bold: true);
        UiStyle.Label(scene, "score_text", banner, "0", UiStyle.Heading, UiStyle.Gold, Middle, new Vector2(0, -30), new Vector2(860, 110), bold: true);
        banner.SetActive(false);
        return banner;
    }

    /// <summary>
    /// Nothing on this screen varies from run to run, so no text needs filling before it is shown.
    /// </summary>
    private static Node End(Scene scene, Node root)
    {
        var screen = FittedScreen(scene, "end_screen", root, UiStyle.Backdrop.WithAlpha(0.96f));
        var trophy = scene.CreateNode("star", screen);
        UiStyle.Rect(trophy, Middle, new Vector2(0, 420), new Vector2(360, 360));
        trophy.AddComponent(new Image { Sprite = Sprites.Star, Color = UiStyle.Gold, RaycastTarget = false });
        UiStyle.Label(scene, "title", screen, "ALL CLEAR!", UiStyle.Display, UiStyle.TextMain, Middle, new Vector2(0, 120), new Vector2(1000, 180), bold: true);
        UiStyle.Label(scene, "text", screen, "Every level is behind you.\nThe endless challenge is waiting.", UiStyle.Body, UiStyle.TextDim, Middle, new Vector2(0, -60), new Vector2(960, 160));
        UiStyle.Button(scene, "quit_btn", screen, "LEVELS", UiStyle.Accent, Middle, new Vector2(0, -320), new Vector2(560, 150));
        screen.SetActive(false);
        return screen;
    }

    // ---------------------------------------------------------------- effects and sounds

    /// <summary>Sparkles flying out of a star, more and wider for the better stars.</summary>
    private static Node StarBurst(string name, int count, float radius, float duration)
    {
        // Created without a parent, unlike the screens, so it has to be attached to a node before
        // it can appear over a star.
        var fx = new Node(name);
        UiStyle.Rect(fx, Middle, Vector2.Zero, new Vector2(10, 10));
        fx.AddComponent(new UiBurst { duration = duration });
        var ring = fx.AddChild("ring");
        // The ring is 1.5 radii across, so its edge lies at three quarters of the way to the
        // sparks: for a radius of 150, about 112 units out.
        UiStyle.Rect(ring, Middle, Vector2.Zero, new Vector2(radius * 1.5f, radius * 1.5f));
        ring.AddComponent(new Image { Sprite = Sprites.Ring, Color = UiStyle.Gold.WithAlpha(0.8f), RaycastTarget = false });
        for (int i = 0; i < count; i++)
        {
            // Spreads the sparks evenly over a full turn; 6 sparks lie 60 degrees apart, starting
            // on the right.
            float a = MathF.Tau * i / count;
            var spark = fx.AddChild("spark");
            UiStyle.Rect(spark, Middle, new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, new Vector2(56, 56));
            // Even sparks are large and gold, odd ones small and white. An even count keeps them
            // alternating all the way round; with 7, sparks 6 and 0 would be two large neighbours.
            spark.LocalScale = new Vector3(i % 2 == 0 ? 1f : 0.65f);
            spark.AddComponent(new Image { Sprite = Sprites.Star, Color = i % 2 == 0 ? UiStyle.Gold : Color.White, RaycastTarget = false });
        }
        return fx;
    }

    /// <summary>
    /// Built like a star burst without a ring, and also without a parent. One node serves both the
    /// UIManager and the coin store's IAPManager.
    /// </summary>
    private static Node CoinBurst()
    {
        var fx = new Node("coins_explosion");
        UiStyle.Rect(fx, Middle, Vector2.Zero, new Vector2(10, 10));
        // Sets spin to 0, where the star bursts keep the default of UiBurst.
        fx.AddComponent(new UiBurst { duration = 0.9f, spin = 0 });
        for (int i = 0; i < 16; i++)
        {
            float a = MathF.Tau * i / 16;
            // Alternating radii form two rings of eight coins each, so the burst looks filled and
            // not like a single circle.
            float r = i % 2 == 0 ? 330 : 230;
            var coin = fx.AddChild("coin");
            // Height is reduced to 0.8, which turns the circle into a flat oval: coin 0 lies at
            // (330, 0), but coin 4, a quarter turn on, at (0, 264).
            UiStyle.Rect(coin, Middle, new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.8f) * r, new Vector2(72, 72));
            coin.AddComponent(new Image { Sprite = Sprites.Coin, Color = UiStyle.Gold, RaycastTarget = false });
        }
        return fx;
    }

    /// <summary>A bright chime on <paramref name="midi"/> with a sparkle an octave up; each star a step higher.</summary>
    private static AudioClip StarChime(string name, int midi) => Synth.Clip(name,
        new SynthPatch { Wave = Waveform.Triangle, Frequency = Synth.Note(midi), Duration = 0.4f, Attack = 0.003f, Decay = 0.12f, Sustain = 0.35f, Release = 0.3f, Volume = 0.45f, VibratoRate = 8, VibratoDepth = 0.2f },
        new SynthPatch { Wave = Waveform.Sine, Frequency = Synth.Note(midi + 12), Start = 0.02f, Duration = 0.3f, Decay = 0.1f, Sustain = 0.25f, Release = 0.2f, Volume = 0.22f },
        new SynthPatch { Wave = Waveform.Square, Frequency = Synth.Note(midi + 19), Start = 0.06f, Duration = 0.12f, Duty = 0.25f, Sustain = 0.2f, Release = 0.08f, Volume = 0.06f, LowPass = 7000 });
}
