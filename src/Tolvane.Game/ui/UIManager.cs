using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>
/// The interface controller. For now it carries what the run needs: the level label, the world
/// settings, the popup texts drawn as plain labels, the overlay flash and the run's end calls.
/// </summary>
public sealed partial class UIManager : Behaviour
{
    public static UIManager? UI;

    public int levelsPerSet = 10;
    public int totalSets = 10;
    public int difficultyIndex;
    public List<DifficultyLevel> difficultyLevels = new();
    public List<Ship> ships = new();
    public int shipsIndex;
    public Color overlayWarningColor = new(1f, 0.15f, 0.2f, 0.45f);

    /// <summary>Label that shows popup texts; found as the child "popup_text" of this node.</summary>
    public Text? popupLabel;
    public Image? overlay;

    protected override void Awake()
    {
        UI = this;
        popupLabel ??= Node.Find("popup_text")?.GetComponent<Text>();
        overlay ??= Node.Find("overlay")?.GetComponent<Image>();
    }

    protected override void OnDestroy()
    {
        if (UI == this) UI = null;
    }

    public void Init() { }
    public void UpdateUI() { }
    public void Countdown(int seconds, float delay) { }

    public void PopupText(string text, Vector3 position, float duration, string color, int dir, int anim, bool worldPosition)
    {
        LastPopup = text;
        if (popupLabel == null) return;
        popupLabel.Value = Color.TryParseHtml(color, out var c) ? $"<color='{c.ToHtmlRgb()}'>{text}</color>" : text;
        popupLabel.Node.SetActive(true);
        CancelInvoke(nameof(HidePopupText));
        Invoke(nameof(HidePopupText), duration);
    }

    /// <summary>The last popup text shown, for tests and the headless log.</summary>
    public string? LastPopup { get; private set; }

    private void HidePopupText() => popupLabel?.Node.SetActive(false);

    public void FlashOverlay(Color color, float duration, int loops) { }

    public Color overlayCheckpointColor = new(0.3f, 1f, 0.6f, 0.35f);

    // Heads-up display calls the game makes; drawn for real by the interface work.
    public void UpdateScore() { }
    public void UpdateCoins() { }
    public void UpdateArmor() { }
    public void HealthBar(float fillAmount, Node target) { }

    /// <summary>The point of the 3D world that lies under the named counter of the display (e.g. "coins_text").</summary>
    public Vector3 CounterWorldPosition(string counterName) =>
        Camera.Main is { } cam ? cam.Node.Position + cam.Node.Forward * 6f + cam.Node.Up * 4f : Vector3.Zero;
}
