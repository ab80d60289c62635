/*
 * Builds the demo's interface as a tree of nodes under one canvas. Build works from parent to
 * child, because a node needs its parent first: Box creates a positioned node, Picture gives it an
 * image, and Label creates a text node that Place or Stretch then positions. Two things go on
 * running after Build returns: the PLAY button's click handler and ProgressMotion, which moves the
 * gold bar. Offsets count upwards, so elements hung from a top edge have a negative y.
 */
using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Desktop.Ui;

/// <summary>
/// The demonstration scene's interface: a heads-up bar (coins, level progress, pause), and a card
/// with a rich-text title and body, a star rating and a button that counts its clicks.
/// </summary>
public static class DemoPanel
{
    private static readonly Color Card = Color.Html("#151B36").WithAlpha(0.9f);
    private static readonly Color CardEdge = new(1, 1, 1, 0.08f);
    /// <summary>
    /// The title and body strings in Build spell this colour out again as #FFCB14 in their markup,
    /// so a change here has to be made there too.
    /// </summary>
    private static readonly Color Gold = Color.Html("#FFCB14");
    private static readonly Color Ink = Color.Html("#1B1F3A");
    private static readonly Color Body = Color.Html("#C9D3F2");
    private static readonly Color Glass = new(1, 1, 1, 0.14f);

    // One type scale for the whole interface, in canvas units (1080 × 1920 reference).
    private const float TitleSize = 76, ButtonSize = 56, TextSize = 40, SmallSize = 34;

    public static void Build(Scene scene)
    {
        var root = scene.CreateNode("UI");
        root.AddComponent<Canvas>();
        root.AddComponent<RectTransform>();
        var audio = root.AddComponent<AudioSource>();
        // Lets the click sound play even while the listener is paused.
        audio.IgnoreListenerPause = true;

        // heads-up bar
        var coins = Box(scene, root, "coins", new(0, 1), new(0, 1), new(0, 1), new(40, -48), new(300, 104));
        Picture(coins, Sprites.Pill, Glass, ImageType.Sliced);
        var coinIcon = Box(scene, coins, "icon", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(18, 0), new(68, 68));
        Picture(coinIcon, Sprites.Coin, Gold);
        var coinText = Label(scene, coins, "coins_text", "<b>1,250</b>", TextSize, Color.White, TextAnchor.MiddleLeft);
        Stretch(coinText.Node, left: 104, right: 24);

        var pause = Box(scene, root, "pause_btn", new(1, 1), new(1, 1), new(1, 1), new(-40, -48), new(104, 104));
        Picture(pause, Sprites.Circle, Glass);
        pause.AddComponent<Button>();
        var pauseIcon = Box(scene, pause, "icon", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(52, 52));
        // The icon lies over the button, so it is kept out of pointer hits and the circle beneath
        // receives them.
        Picture(pauseIcon, Sprites.Pause, Color.White).RaycastTarget = false;

        var track = Box(scene, root, "level_progress_bg", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -76), new(360, 28));
        Picture(track, Sprites.Pill, Glass, ImageType.Sliced).SliceScale = 0.25f;
        // The width comes from the anchors alone: 0.35 of the 360 unit track is 126 units, until
        // ProgressMotion takes over AnchorMax. The left-hand anchor keeps the bar growing
        // rightwards.
        var fill = Box(scene, track, "level_progress", new(0, 0), new(0.35f, 1), new(0, 0.5f), Vector2.Zero, Vector2.Zero);
        Picture(fill, Sprites.Pill, Gold, ImageType.Sliced).SliceScale = 0.25f;
        var stage = Label(scene, root, "level_text", "STAGE <b>1 - 1</b>", SmallSize, Body, TextAnchor.MiddleCenter);
        Place(stage.Node, new(0.5f, 1), new(0.5f, 1), new(0, -136), new(500, 50));

        // the card, with a soft shadow under it
        var shadow = Box(scene, root, "shadow", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 96), new(956, 836));
        Picture(shadow, Sprites.RoundedPanel, new Color(0, 0, 0, 0.35f), ImageType.Sliced).RaycastTarget = false;
        var card = Box(scene, root, "level_start_screen", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 110), new(940, 820));
        Picture(card, Sprites.RoundedPanel, Card, ImageType.Sliced);
        card.AddComponent<CanvasGroup>();
        var edge = Box(scene, card, "edge", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Picture(edge, Sprites.RoundedFrame, CardEdge, ImageType.Sliced).RaycastTarget = false;

        var title = Label(scene, card, "title", "<b>STAGE 1</b> <color='#FFCB14'>CLEAR</color>", TitleSize, Color.White, TextAnchor.MiddleCenter);
        Place(title.Node, new(0.5f, 1), new(0.5f, 1), new(0, -112), new(860, 100));

        // the arc's centre sits well below the stars, so they curve gently
        var stars = Box(scene, card, "stars", new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, -560), new(10, 10));
        var ring = stars.AddComponent<RadialLayoutGroup>();
        // With angles counted anticlockwise from the right, a point at 90 degrees lies 260 below
        // the card's top, and points at 114 and 66 lie about 286 below it and 122 to either side.
        ring.Radius = 300;
        ring.StartAngle = 114;
        ring.MinAngle = 114;
        ring.MaxAngle = 66;
        for (int i = 0; i < 3; i++)
        {
            var star = Box(scene, stars, "star" + i, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, i == 1 ? new(150, 150) : new(116, 116));
            Picture(star, i < 2 ? Sprites.Star : Sprites.StarEmpty, i < 2 ? Gold : new Color(1, 1, 1, 0.3f));
        }

        var rule = Box(scene, card, "rule", new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, -372), new(760, 4));
        var ruleImage = Picture(rule, Sprites.White, CardEdge);
        ruleImage.RaycastTarget = false;
        // Picture turns aspect keeping on for simple images, which would stop the white sprite
        // from stretching into a 760 by 4 line.
        ruleImage.PreserveAspect = false;

        var body = Label(scene, card, "text",
            "Steer with <b>A</b> / <b>D</b> or drag the screen.\nHold <color='#FFCB14'><b>Ctrl</b></color> to fire. Collect every coin!",
            TextSize, Body, TextAnchor.UpperCenter);
        Place(body.Node, new(0.5f, 1), new(0.5f, 1), new(0, -410), new(820, 140));
        body.LineSpacing = 1.15f;

        var play = Box(scene, card, "play_btn", new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 72), new(600, 144));
        Picture(play, Sprites.Pill, Gold, ImageType.Sliced);
        var button = play.AddComponent<Button>();
        var playLabel = Label(scene, play, "text", "<b>PLAY</b>", ButtonSize, Ink, TextAnchor.MiddleCenter);
        Stretch(playLabel.Node);
        playLabel.RaycastTarget = false;
        button.OnClick.AddListener(() =>
        {
            playLabel.Value = $"<b>CLICKS  {button.ClickCount}</b>";
            audio.PlayOneShot(SoundPresets.Click);
        });

        root.AddComponent<ProgressMotion>().Fill = fill.GetComponent<RectTransform>();
    }

    /// <summary>
    /// SizeDelta is added to the span between the anchors. With equal anchors it is the box's size;
    /// with anchors apart, a zero size fills the span, as the card's edge does.
    /// </summary>
    private static Node Box(Scene scene, Node parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var n = scene.CreateNode(name, parent);
        var rt = n.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return n;
    }

    /// <summary>
    /// Both anchors are the same point, so size is the exact width and height. The node must
    /// already have a RectTransform, as those from Label do.
    /// </summary>
    private static void Place(Node n, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var rt = n.GetComponent<RectTransform>()!;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
    }

    private static void Stretch(Node n, float left = 0, float right = 0)
    {
        var rt = n.GetComponent<RectTransform>()!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        // The insets come off the parent's width, and half their difference shifts the centre. For
        // the coin text in its 300 wide box, 104 and 24 give a width of 172 and a shift of 40, so
        // it runs from 104 to 276.
        rt.SizeDelta = new Vector2(-(left + right), 0);
        rt.AnchoredPosition = new Vector2((left - right) / 2, 0);
    }

    private static Image Picture(Node n, Sprite sprite, Color color, ImageType type = ImageType.Simple)
    {
        var image = n.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.Type = type;
        image.PreserveAspect = type == ImageType.Simple;
        return image;
    }

    /// <summary>
    /// The RectTransform is left at its defaults, so the caller follows up with Place or Stretch.
    /// </summary>
    private static Text Label(Scene scene, Node parent, string name, string value, float size, Color color, TextAnchor align)
    {
        var n = scene.CreateNode(name, parent);
        n.AddComponent<RectTransform>();
        var t = n.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        return t;
    }

    /// <summary>Runs the progress bar up and round again, so the bar is seen moving.</summary>
    private sealed class ProgressMotion : Behaviour
    {
        public RectTransform? Fill;

        protected override void Update()
        {
            if (Fill == null) return;
            // Unscaled time keeps the bar moving when game time is slowed or stopped. t climbs
            // from 0 towards 1 every 12 seconds, then wraps: at 3 seconds it is 0.25, so the
            // anchor is 0.12 + 0.22 = 0.34, about 122 units of the track.
            float t = (Time.UnscaledTime / 12f) % 1f;
            Fill.AnchorMax = new Vector2(0.12f + 0.88f * t, 1);
        }
    }
}
