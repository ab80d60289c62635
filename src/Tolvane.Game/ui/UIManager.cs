using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>
/// The one interface controller: every screen, the heads-up display, the popups and the floating
/// texts and bars. Widgets are found by name below their screen; buttons are not wired one by one
/// but handled by the click dispatcher (UIManager.Input.cs). Menus are in UIManager.Menus.cs, the
/// end-of-run screens in UIManager.Results.cs.
/// </summary>
public sealed partial class UIManager : Behaviour
{
    private static readonly EngineSlot<UIManager> Instance = new();

    /// <summary>The interface controller of the engine running this code.</summary>
    public static UIManager? UI => Instance.Current;

    public Canvas? canvas;
    public Text? score_text;
    public Text? coins_text;
    public Text? coins_shop;
    public Text? level_text;
    /// <summary>The big digits counted down over the run before a resume.</summary>
    public Text? resume_countdown;
    public Node? ui_popup_text;
    public Node? ui_healthbar;
    public Node? ui_radialbar;
    public Node? header, footer;
    public Node? coins_panel;
    public Node? armor;
    public Image? home_screen, level_select_screen, level_start_screen, shop_screen, iap_screen, guide_screen, help_screen, popups_screen, pause_screen;
    public Image? charge_bar;
    public Image? charge_btn;
    public Image? bomb_btn;
    public Image? level_progress;
    public Image? endless_screen, share_screen;
    public Image? overlay;
    public Color endlessColor = new(1, 0, 0, 1);
    public Color overlayWarningColor = new(1, 0, 0, 1);
    public Color overlayCheckpointColor = new(1, 0, 1, 1);
    public Node? levelupFX;
    public int totalSets = 10;
    public int levelsPerSet = 10;
    public int currentActiveLevel;
    public int currentSet;
    public List<Node> levelBars = new();
    public Color levelDotColor, unlockedLevelColor, completeLevelColor, activeLevelColor;
    public List<DifficultyLevel> difficultyLevels = new();
    public Color[] difficultyColors = new Color[2];
    public int difficultyIndex;
    public Node? powers_container, weapons_container;
    public Node? ships_container;
    public Node? powerLevel_container;
    public Node? ui_shopItem, ui_ship;
    public List<ShopItem> powers = new();
    public List<ShopItem> weapons = new();
    public int powerLevelCost = 1000;
    public List<Ship> ships = new();
    public float shipOffsetX = 500;
    public Color buttonNormalColor, buttonDisabledColor, activeWeaponColor;
    public ShopItem? selectedShopItem;
    public int shipsIndex;
    public Color playerColor;
    public AudioSource? thisAudio;
    public AudioClip? clickSound, upgradeSound, alertSound;
    public GameManager? GM;
    public Node? clickedObject;
    public Node? clickedShopItem;
    public bool blockInteractions;

    /// <summary>
    /// One-shot interface sounds. The menu music on <see cref="thisAudio"/> follows the music volume;
    /// clicks and alerts follow the sound volume, so they play through this second source.
    /// </summary>
    public AudioSource? uiSounds;

    /// <summary>The last popup text shown, for tests and the headless log.</summary>
    public string? LastPopup { get; private set; }

    // Heads-up bars' anchored y shown and hidden (hidden is wholly off screen).
    private const float HeaderShownY = -40, HeaderHiddenY = 260, FooterShownY = 0, FooterHiddenY = -260;

    protected override void Awake()
    {
        Instance.Set(Engine, this);
        GM = GameManager.GM;
        canvas = Node.GetComponent<Canvas>();
        thisAudio = Node.GetComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        Instance.Release(Engine, this);
    }

    // ------------------------------------------------------------------ set-up

    public void Init()
    {
        GM ??= GameManager.GM;
        SetActive(home_screen, true);
        Node.Find("level_complete_screen")?.SetActive(false);
        Node.Find("game_over_screen")?.SetActive(false);
        SetActive(level_start_screen, false);
        SetActive(shop_screen, false);
        coins_panel?.SetActive(false);
        SetActive(iap_screen, false);
        SetActive(level_select_screen, false);
        SetActive(pause_screen, false);
        SetActive(popups_screen, false);
        SetActive(endless_screen, false);
        SetActive(help_screen, false);
        overlay?.Node.SetActive(false);
        // The heads-up bars wait off screen until a level starts.
        SetAnchoredY(header, HeaderHiddenY);
        SetAnchoredY(footer, FooterHiddenY);

        var lm = LevelManager.LM;
        int unlocked = lm?.levelsUnlocked ?? 0;
        if (unlocked >= 2 && Node.Find("info_touch") is { } hint) Destroy(hint);
        currentActiveLevel = unlocked + 1;
        UpdateUI();
        currentSet = (int)MathF.Floor(unlocked / (float)Math.Max(1, levelsPerSet));
        UpdateLevelSelect(0);
        if ((lm?.worldsUnlocked ?? 1) == 1)
        {
            LevelSelectWidget("header/nextSet_btn")?.SetActive(false);
            LevelSelectWidget("header/prevSet_btn")?.SetActive(false);
        }
        if (LevelSelectWidget("endless_btn") is { } endless)
        {
            if (endless.GetComponent<Selectable>() is { } b) b.Interactable = true;
            if (Engine.Prefs.GetInt("endlessBestScore", 0) > 100) endless.Find("alert")?.SetActive(false);
        }
        if (GlobalVariables.GV is { gameStarted: true }) GameStart();
        if (thisAudio != null)
        {
            var a = thisAudio;
            if (a.Clip != null && !a.IsPlaying) a.Play();
            Engine.Tweens.To(() => a.Volume, v => a.Volume = v, 0f, 3f, a).From();
        }
        if (home_screen?.Node.Find("version_text")?.GetComponent<Text>() is { } version) version.Value = GameInfo.Version;
        Invoke(nameof(ToggleSignInButton), 3f);
        // Filled now as well as on PLAY: a level started past the menus still offers it when complete.
        UpdateShop();
    }

    // ------------------------------------------------------------------ heads-up display

    public void ToggleUI(bool state)
    {
        var t = Engine.Tweens;
        if (header != null)
        {
            var h = header;
            t.To(() => h.LocalPosition.Y, y => SetAnchoredY(h, y), state ? HeaderShownY : HeaderHiddenY, state ? 0.5f : 1f, h)
                .SetEase(state ? Ease.OutBack : Ease.InBack);
        }
        if (footer != null)
        {
            var f = footer;
            t.To(() => f.LocalPosition.Y, y => SetAnchoredY(f, y), state ? FooterShownY : FooterHiddenY, state ? 0.5f : 1f, f)
                .SetEase(state ? Ease.OutBack : Ease.InBack);
            if (f.Find("powers") is { } p)
                t.To(() => p.LocalPosition.X, x => p.LocalPosition = p.LocalPosition with { X = x }, state ? 0f : -200f, 0.5f, p)
                    .SetEase(state ? Ease.OutBack : Ease.InBack);
        }
    }

    public void UpdateUI()
    {
        UpdateScore();
        UpdateCoins();
        UpdateCharge();
        UpdateBomb();
        UpdateArmor();
        UpdateMode();
    }

    /// <summary>The endless challenge names itself on the header's badge and shows its best score under it.</summary>
    public void UpdateMode()
    {
        var best = header?.Find("best_text");
        bool endless = GM?.endless ?? false;
        best?.SetActive(endless);
        if (!endless) return;
        if (header?.Find("difficulty")?.GetComponent<Image>() is { } badge)
        {
            badge.Color = endlessColor;
            if (badge.Node.Find("text")?.GetComponent<Text>() is { } name) name.Value = "ENDLESS";
        }
        if (best?.GetComponent<Text>() is { } label)
            label.Value = "BEST " + Engine.Prefs.GetInt("endlessBestScore", 0).ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateScore()
    {
        score_text?.SetNumber(GM?.score ?? 0);
    }

    public void UpdateCoins()
    {
        int coins = GM?.coins ?? 0;
        coins_shop?.SetNumber(coins);
        coins_text?.SetNumber(coins);
    }

    public void UpdateCharge()
    {
        var ship = GM?.player;
        if (charge_btn == null || ship == null) return;
        charge_btn.Node.SetActive(ship.hasCharge);
        if (charge_bar != null) charge_bar.FillAmount = ship.chargeMax > 0 ? ship.charge / ship.chargeMax : 0;
        if (charge_btn.Node.Find("glow")?.GetComponent<Image>() is { } glow) glow.Enabled = ship.charge >= ship.chargeMax;
    }

    public void UpdateBomb()
    {
        var ship = GM?.player;
        if (bomb_btn == null || ship == null) return;
        bomb_btn.Node.SetActive(ship.hasBomb);
        if (bomb_btn.Node.Find("bar")?.GetComponent<Image>() is { } bar) bar.FillAmount = ship.bombUsed ? 0 : 1;
        if (bomb_btn.Node.Find("glow")?.GetComponent<Image>() is { } glow) glow.Enabled = !ship.bombUsed;
    }

    /// <summary>One heart per armor point the ship has. Empty slots are not shown: they read as lives
    /// the ship does not have (at power level 0 a single hit ends the run).</summary>
    public void UpdateArmor()
    {
        if (armor == null) return;
        int health = GM?.player?.currentHealth ?? 0;
        var icons = armor.Children;
        for (int i = 0; i < icons.Count; i++)
        {
            bool shown = i < health;
            icons[i].SetActive(shown);
            if (shown && icons[i].GetComponent<Graphic>() is { } g) g.Alpha = 1f;
        }
    }

    // ------------------------------------------------------------------ floating texts

    public void PopupText(string text, Vector3 pos, float duration, string color, int dir, int anim, bool worldPosition)
    {
        LastPopup = text;
        if (ui_popup_text == null) return;
        var c = ParseColor(color);
        var popup = Scene!.Instantiate(ui_popup_text, Node);
        popup.LocalScale = new Vector3(1, 1, 0);
        var label = popup.GetComponent<Text>() ?? popup.GetComponentInChildren<Text>();
        if (label != null)
        {
            label.Value = text;
            label.Color = c;
        }
        // A world position with a depth is a point of the 3D scene: the text is drawn over it and
        // follows it while the camera moves. One whose z is 0 lies in the interface plane, in scene
        // units from the middle of the screen (the combo at (0, 4, 0) shows above the middle).
        bool inWorld = worldPosition && pos.Z != 0;
        if (inWorld) pos = SpreadPopup(pos);
        var anchor = popup.GetComponent<WorldAnchor>();
        if (inWorld)
        {
            anchor ??= popup.AddComponent<WorldAnchor>();
            anchor.Enabled = true;
            anchor.worldPoint = pos;
            anchor.Place();
        }
        else
        {
            if (anchor != null) anchor.Enabled = false;
            popup.LocalPosition = new Vector3(pos.X * UiUnitsPerWorldUnit, pos.Y * UiUnitsPerWorldUnit, 0);
        }

        var t = Engine.Tweens;
        var seq = t.Sequence().SetTarget(popup);
        float fadeDuration = duration / 2;
        switch (anim)
        {
            // Getters and setters kept by the popup's own node and follower: a popup costs its pooled
            // copy no new ones.
            case 1:
                seq.Append((inWorld
                    ? t.To(anchor!.GetWorldPointY, anchor.SetWorldPointY, pos.Y + dir * 1.5f, duration, popup)
                    : popup.TweenLocalMoveY(popup.LocalPosition.Y + dir * UiUnitsPerWorldUnit * 1.5f, duration)).SetEase(Ease.OutBack));
                if (label != null) seq.Insert(duration / 2, FadeText(label, fadeDuration));
                break;
            case 2:
                seq.Append(popup.TweenScale(Vector3.Zero, duration).From().SetEase(Ease.InOutBack));
                if (label != null) seq.Append(FadeText(label, fadeDuration));
                break;
            case 3:
                seq.Append((inWorld
                    ? t.To(anchor!.GetWorldPointX, anchor.SetWorldPointX, pos.X + dir * 1.5f, duration, popup)
                    : popup.TweenLocalMoveX(popup.LocalPosition.X + dir * UiUnitsPerWorldUnit * 1.5f, duration)).SetEase(Ease.OutSine));
                if (label != null) seq.Append(FadeText(label, fadeDuration));
                break;
        }
        seq.OnCompleteTarget(_popupDone ?? ColdStarts.Keep(ref _popupDone, DestroyNode));
    }

    private Action<Node>? _popupDone;

    // Where the last few world popups started, and when: a popup that would start on top of a fresh
    // one moves aside and up, so a "+120" never covers the "+100" of the kill before it.
    private const int RecentPopups = 8;
    private const float PopupClashSeconds = 0.6f, PopupClashDistance = 1.3f;
    private static readonly Vector3[] PopupSteps = { new(1.3f, 0.5f, 0), new(-1.3f, 1f, 0), new(0, 1.6f, 0), new(1.3f, 2.1f, 0), new(-1.3f, 2.6f, 0) };
    private readonly Vector3[] _popupAt = new Vector3[RecentPopups];
    private readonly float[] _popupTime = Enumerable.Repeat(float.NegativeInfinity, RecentPopups).ToArray();
    private int _popupNext;

    internal Vector3 SpreadPopup(Vector3 pos)
    {
        float now = Engine.Time.Now;
        var start = pos;
        for (int step = 0; step <= PopupSteps.Length && Clashes(pos, now); step++)
            pos = step < PopupSteps.Length ? start + PopupSteps[step] : start;
        _popupAt[_popupNext] = pos;
        _popupTime[_popupNext] = now;
        _popupNext = (_popupNext + 1) % RecentPopups;
        return pos;
    }

    private bool Clashes(Vector3 pos, float now)
    {
        for (int i = 0; i < RecentPopups; i++)
        {
            if (now - _popupTime[i] > PopupClashSeconds || now < _popupTime[i]) continue;
            var d = _popupAt[i] - pos;
            if (MathF.Abs(d.X) < PopupClashDistance && MathF.Abs(d.Y) < PopupClashDistance * 0.7f && MathF.Abs(d.Z) < 4f) return true;
        }
        return false;
    }

    private void DestroyNode(Node node) => Destroy(node);

    /// <summary>Interface units that stand for one scene unit in texts placed in interface space.</summary>
    public const float UiUnitsPerWorldUnit = 100f;

    private Tween FadeText(Text label, float duration) => Engine.Tweens.TweenAlpha(label, 0f, duration);

    // ------------------------------------------------------------------ popups

    public void ShowPopup(string popupName, float offsetY)
    {
        if (popups_screen == null) return;
        var screen = popups_screen;
        screen.Node.SetActive(true);
        Engine.Tweens.To(() => screen.Alpha, a => screen.Alpha = a, 0f, 0.5f, screen.Node).From();
        float from = -ScreenHeight * 0.5f;
        foreach (var child in screen.Node.Children)
        {
            child.SetActive(false);
            SlideIn(child, offsetY, from, 0.7f);
        }
        screen.Node.Find(popupName)?.SetActive(true);
    }

    public void PopupMsg(string title, string text, string action_btn, float offsetY)
    {
        ShowPopup("popup_msg", 0);
        var msg = popups_screen?.Node.Find("popup_msg");
        if (msg == null) return;
        SetText(msg, "title", title);
        SetText(msg, "text", text);
        msg.KillTweens();
        SlideIn(msg, offsetY, -ScreenHeight * 0.5f, 0.7f);
        SetText(msg, "action_btn/text", string.IsNullOrEmpty(action_btn) ? "OK" : action_btn);
    }

    public void HidePopups() => SetActive(popups_screen, false);

    public void DoPopupAction(string action)
    {
        if (action == "GET COINS") ToggleIAPScreen(true);
    }

    public void CoinsAlert()
    {
        if (coins_shop != null)
        {
            var label = coins_shop;
            var n = label.Node;
            var t = Engine.Tweens;
            t.To(() => label.Color, c => label.Color = c, UiStyle.Danger, 0.3f, n).From();
            t.To(() => n.LocalScale, s => n.LocalScale = s, new Vector3(1.2f, 1.2f, 0), 0.3f, n).From();
        }
        PlayUiSound(alertSound);
        int balance = GM?.coins ?? 0;
        foreach (var item in weapons) if (item.cost != 0 && item.cost <= balance) return;
        foreach (var item in powers) if (item.cost != 0 && item.cost <= balance) return;
        PopupMsg("NOT ENOUGH COINS", "NOT ENOUGH COINS.\nYou can purchase more coins at anytime from the store!", coinStoreOffered ? "GET COINS" : "", 80);
    }

    // ------------------------------------------------------------------ overlay and world widgets

    public void FlashOverlay(Color c, float duration, int loops)
    {
        if (overlay == null) return;
        var o = overlay;
        o.Node.SetActive(true);
        o.Node.KillTweens();
        o.Color = c.WithAlpha(0);
        // Every hit of the ship flashes: the callbacks are made once and read the overlay being flashed.
        _flashing = o;
        Engine.Tweens.To(_getFlashAlpha ??= () => _flashing!.Alpha, _setFlashAlpha ??= a => _flashing!.Alpha = a, c.A, duration, o.Node)
            .SetEase(Ease.Linear).SetLoops(loops, LoopType.Yoyo)
            .OnComplete(_flashDone ??= () => { if (_flashing is { } f && f.Exists()) f.Node.SetActive(false); });
    }

    private Image? _flashing;
    private Func<float>? _getFlashAlpha;
    private Action<float>? _setFlashAlpha;
    private Action? _flashDone;

    public void ShowRadialBar(float duration, Node target, string color)
    {
        if (ui_radialbar == null) return;
        var bar = Scene!.Instantiate(ui_radialbar, Node);
        bar.LocalScale = new Vector3(1, 1, 0);
        if ((bar.GetComponent<Image>() ?? bar.GetComponentInChildren<Image>()) is { } image)
        {
            image.Color = ParseColor(color);
            Engine.Tweens.TweenFill(image, 0f, duration);
        }
        var anchor = bar.GetComponent<WorldAnchor>() ?? bar.AddComponent<WorldAnchor>();
        anchor.target = target;
        anchor.Place();
        Destroy(bar, duration);
    }

    public void HealthBar(float fillAmount, Node target)
    {
        if (ui_healthbar == null || !target.Exists()) return;
        var bar = Scene!.Instantiate(ui_healthbar, Node);
        var anchor = bar.GetComponent<WorldAnchor>() ?? bar.AddComponent<WorldAnchor>();
        anchor.target = target;
        anchor.offset = new Vector3(0, 1, 0);
        anchor.Place();
        if (bar.GetComponent<CanvasGroup>() is { } group)
        {
            var t = Engine.Tweens;
            t.TweenAlpha(group, 1f, 0.3f);
            t.TweenAlpha(group, 0f, 0.5f).SetDelay(1f);
        }
        if (bar.Find("bar")?.GetComponent<Image>() is { } fill) fill.FillAmount = fillAmount;
    }

    /// <summary>
    /// The point of the 3D world that lies under the named widget of the display (e.g. "coins_text"),
    /// a few units in front of the camera: collected coins fly there.
    /// </summary>
    public Vector3 CounterWorldPosition(string counterName, float depth = 6f)
    {
        var cam = Camera.Main;
        if (cam == null) return Vector3.Zero;
        var widget = Node.FindDeep(counterName)?.GetComponent<RectTransform>();
        if (widget == null || widget.LayoutFrame == 0 || widget.Canvas is not { } c || c.ScreenSize.X <= 0)
            return cam.Node.Position + cam.Node.Forward * depth + cam.Node.Up * 4f;
        var screen = widget.ScreenCenter;
        return cam.ViewportToWorldPoint(new Vector3(screen.X / c.ScreenSize.X, screen.Y / c.ScreenSize.Y, depth));
    }

    // ------------------------------------------------------------------ helpers

    /// <summary>Height of the canvas in its own units (the reference height before the first layout).</summary>
    public float ScreenHeight => canvas is { Size.Y: > 0 } c ? c.Size.Y : canvas?.ReferenceResolution.Y ?? 1920f;

    public float ScreenWidth => canvas is { Size.X: > 0 } c ? c.Size.X : canvas?.ReferenceResolution.X ?? 1080f;

    private static Color ParseColor(string color) => Color.TryParseHtml(color, out var c) ? c : Color.White;

    private static void SetActive(Image? screen, bool active) => screen?.Node.SetActive(active);

    private static void SetAnchoredY(Node? node, float y)
    {
        if (node != null) node.LocalPosition = node.LocalPosition with { Y = y };
    }

    private static void SetText(Node parent, string path, string value)
    {
        if (parent.Find(path)?.GetComponent<Text>() is { } t) t.Value = value;
    }

    /// <summary>Puts a node at (0, <paramref name="y"/>) and slides it there from <paramref name="fromY"/>.</summary>
    private void SlideIn(Node node, float y, float fromY, float duration)
    {
        node.LocalPosition = new Vector3(0, y, node.LocalPosition.Z);
        Engine.Tweens.To(() => node.LocalPosition.Y, v => SetAnchoredY(node, v), fromY, duration, node).From().SetEase(Ease.OutBack);
    }

    private Node? LevelSelectWidget(string path) => level_select_screen?.Node.Find("level_select/" + path);

    public void PlayUiSound(AudioClip? clip)
    {
        if (clip == null) return;
        (uiSounds ?? thisAudio)?.PlayOneShot(clip);
    }
}
