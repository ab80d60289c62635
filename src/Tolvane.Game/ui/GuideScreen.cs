using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>
/// The first-run guide on the level-start screen: pages shown one at a time by its own button, until
/// it has been paged through once and more than one level is open.
/// </summary>
public sealed class GuideScreen : Behaviour
{
    public List<CanvasGroup> screens = new();
    public int index = -1;
    private bool _activated;

    protected override void OnEnable()
    {
        if (_activated) return;
        _activated = true;
        if (Engine.Prefs.GetInt(PlayerData.GuideViewed, 0) == 1 && (LevelManager.LM?.levelsUnlocked ?? 0) > 1)
        {
            Node.SetActive(false);
            return;
        }
        NextScreen();
    }

    public void StartGuide() => NextScreen();

    public void NextScreen()
    {
        var tweens = Engine.Tweens;
        if (index >= 0 && index < screens.Count)
        {
            var old = screens[index];
            tweens.Kill(old);
            tweens.To(() => old.Alpha, a => old.Alpha = a, 0f, 0.5f, old).OnComplete(() => old.Node.SetActive(false));
        }
        index++;
        if (index >= screens.Count)
        {
            if (Node.Find("guide_btn")?.GetComponent<Selectable>() is { } b) b.Interactable = false;
            Engine.Prefs.SetInt(PlayerData.GuideViewed, 1);
            return;
        }
        var page = screens[index];
        page.Node.SetActive(true);
        page.Alpha = 0;
        tweens.To(() => page.Alpha, a => page.Alpha = a, 1f, 0.5f, page);
    }
}
