/*
 * Shares the game as text or as a picture, opens outside pages and slides the help page in and
 * out. The button dispatcher calls the public methods and OpenPage, and the back key also closes
 * help through ToggleHelpScreen. Both shares run as coroutines, because the gift follows a second
 * after the text and the picture has to wait for drawn frames. The page fields hold keys, which
 * the services' settings turn into addresses only when a page is needed.
 */
using System.Collections;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Timing;

namespace Tolvane.Game;

// Sharing, the outside pages and the help screen.
public sealed partial class UIManager
{
    /// <summary>Keys of the outside pages in the services' settings.</summary>
    public string followPage = "follow", ratePage = "", musicPage = "soundtrack", sharePage = "share";

    public void ToggleHelpScreen()
    {
        if (help_screen == null) return;
        var n = help_screen.Node;
        // The page's own active flag is the only state of the toggle, so closing restores the
        // ships and returns before the slide below.
        if (n.ActiveSelf)
        {
            n.SetActive(false);
            ships_container?.SetActive(true);
            return;
        }
        n.SetActive(true);
        // The 3D ship models would show through the page.
        ships_container?.SetActive(false);
        if (n.GetComponent<Engine.Ui.RectTransform>() is { } r)
        {
            // A slide still running from a quick close and reopen would fight the new one over X,
            // so it is stopped before the page is put one screen width to the right.
            Engine.Tweens.Kill(r);
            var at = r.AnchoredPosition;
            r.AnchoredPosition = at with { X = ScreenWidth };
            Engine.Tweens.To(() => r.AnchoredPosition.X, x => r.AnchoredPosition = r.AnchoredPosition with { X = x }, 0f, 0.5f, r);
        }
    }

    /// <summary>"share_btn": the text share, then the one-time gift.</summary>
    public void DoShare() => StartCoroutine(OnShare());

    private IEnumerator OnShare()
    {
        var services = Engine.Services;
        string said = services.Share.ShareText("Play Tolvane", services.Settings.Page(sharePage));
        if (said.Length > 0) PopupText(said, System.Numerics.Vector3.Zero, 1.5f, "#FFFFFF", 1, 1, true);
        yield return new WaitForSeconds(1f);
        var prefs = Engine.Prefs;
        // The preference outlives the run, so the gift is paid once; later shares skip the block
        // and only reach the analytics call.
        if (prefs.GetInt(PlayerData.HasShared, 0) == 0)
        {
            PopupMsg("SHARE GIFT", "Thank you for sharing!\n You got <b>100 coins</b> as a gift!", "", 0);
            GM?.GiveCoins(100);
            GM?.SavePlayerData();
            prefs.SetInt(PlayerData.HasShared, 1);
            UpdateCoins();
        }
        AnalyticsManager.Share("TextOnly", "User choice");
    }

    /// <summary>"share_score": the screen as a picture in the data folder, shared with the high-score text.</summary>
    public void ShareScreenshot() => StartCoroutine(DoShareScreenshot());

    private IEnumerator DoShareScreenshot()
    {
        var hidden = new List<Node>();
        void Hide(Node? n)
        {
            // Only nodes that were showing are recorded, so the restore at the end does not switch
            // on something that was already hidden.
            if (n is { ActiveSelf: true }) { n.SetActive(false); hidden.Add(n); }
        }
        Hide(coins_panel);
        Hide(game_over_screen?.Node.Find("level_progress"));
        Hide(game_over_screen?.Node.Find("retry_container"));
        Hide(game_over_screen?.Node.Find("game_over/share_score"));
        var path = Path.Combine(Engine.DataDirectory, "screenshot.png");
        // The capture is taken from the next drawn frame, at the window's own size.
        Engine.Screen.CaptureScreenshot(path);
        // The capture was only requested above. Two frame ends pass before the file is handed over
        // and the hidden nodes come back, so they stay out of the picture.
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        string said = Engine.Services.Share.ShareFile("Tolvane-HighScore", "I made a new High Score in TOLVANE!", path);
        foreach (var n in hidden) n.SetActive(true);
        if (!Engine.Headless && said.Length > 0) PopupMsg("SCREENSHOT", said, "", 0);
        AnalyticsManager.Share("ShareScore", "User choice");
    }

    private static void OpenPage(string key)
    {
        // An empty key, as ratePage has by default, opens nothing. The method is static, so it
        // asks for the current engine instead of using the behaviour's own.
        if (string.IsNullOrEmpty(key) || Tolvane.Engine.Hosting.Engine.Current is not { } e) return;
        string address = e.Services.Settings.Page(key);
        if (address.Length == 0) Log.Info("no address for the page " + key);
        else e.Services.Pages.Open(address);
    }
}
