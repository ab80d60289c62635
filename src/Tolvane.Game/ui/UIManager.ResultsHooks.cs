using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

// Stand-ins for interface pieces the end-of-run screens use but the heads-up display and the shop
// own. Each is as thin as will do; where the real ones exist, this whole file goes.
public sealed partial class UIManager
{
    public Canvas? canvas;
    public AudioSource? thisAudio;
    public Node? coins_panel;
    public Node? header, footer;
    public AudioClip? alertSound;
    public bool blockInteractions;

    /// <summary>Slides the heads-up bars in (true) or out.</summary>
    public void ToggleUI(bool state)
    {
        SlideY(header, state ? -40f : 100f, state ? 0.5f : 1f, state ? Ease.OutBack : Ease.InBack);
        SlideY(footer, state ? 0f : -200f, state ? 0.5f : 1f, state ? Ease.OutBack : Ease.InBack);
        if (footer?.Find("powers")?.GetComponent<RectTransform>() is { } p)
            Engine.Tweens.To(() => p.AnchoredPosition.X, x => p.AnchoredPosition = p.AnchoredPosition with { X = x }, state ? 0f : -200f, 0.5f, p.Node)
                .SetEase(state ? Ease.OutBack : Ease.InBack);
    }

    private void SlideY(Node? node, float y, float duration, Ease ease)
    {
        if (node?.GetComponent<RectTransform>() is not { } r) return;
        Engine.Tweens.To(() => r.AnchoredPosition.Y, v => r.AnchoredPosition = r.AnchoredPosition with { Y = v }, y, duration, node).SetEase(ease);
    }

    /// <summary>Not enough coins: the coin panel flashes and the alert sounds.</summary>
    public void CoinsAlert()
    {
        if (coins_panel is { } panel)
        {
            panel.KillTweens();
            panel.LocalScale = Vector3.One;
            panel.TweenScale(1.2f, 0.3f).From();
        }
        (thisAudio ??= Node.GetComponent<AudioSource>())?.PlayOneShot(alertSound ?? SoundPresets.Alert);
    }

    /// <summary>Opens or closes the shop over the current screen.</summary>
    public void ToggleShopScreen(bool state) { }
}
