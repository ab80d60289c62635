/*
 * Checks sharing, outside links and the guide screen by calling the loaded game's UI and letting
 * timed effects play out. Each test builds its own host, sets preferences or manager state after
 * LoadGame, then runs frames for longer than the delay or fade it is waiting on.
 */
using Tolvane.Engine.Services;
using Tolvane.Engine.Ui;
using Tolvane.Game.Tests.Fixtures;

namespace Tolvane.Game.Tests.Services;

public class SharingAndGuideTests
{
    [Fact]
    public void A_share_copies_the_text_and_the_gift_comes_once()
    {
        using var host = new GameHost();
        var e = host.LoadGame();
        var copied = new List<string>();
        // Replaces the clipboard before any share, recording each text and reporting success.
        e.Services.Clipboard = t => { copied.Add(t); return true; };
        e.Run(2);
        GameManager.GM!.coins = 5;
        UIManager.UI!.DoShare();
        // The gift is delayed: nothing has come after 0.9 s, and by 1.1 s the 5 coins have become
        // 105.
        e.RunFor(0.9f);
        Assert.Equal(5, GameManager.GM.coins);
        e.RunFor(0.2f);
        Assert.Equal(105, GameManager.GM.coins);
        Assert.Equal(1, e.Prefs.GetInt(PlayerData.HasShared, 0));
        Assert.Equal("SHARE GIFT", UIManager.UI.popups_screen!.Node.Find("popup_msg/title")!.GetComponent<Text>()!.Value);

        // The first gift's popup is closed here, so that an inactive popup screen after the second
        // share proves no new gift was shown.
        UIManager.UI.HidePopups();
        UIManager.UI.DoShare();
        e.RunFor(1.2f);
        Assert.Equal(105, GameManager.GM.coins);
        Assert.False(UIManager.UI.popups_screen.Node.ActiveSelf);
        Assert.Equal(2, copied.Count);
        Assert.Equal("Play Tolvane\n" + e.Services.Settings.Page("share"), copied[0]);
        // Both shares are logged, although the gift was paid once.
        Assert.Equal(2, ServiceSteps.AnalyticsLines(e).Count(l => l.GetProperty("event").GetString() == "social_share"));
    }

    [Fact]
    public void Outside_pages_come_from_the_settings_and_a_headless_run_only_logs_them()
    {
        using var host = new GameHost();
        var e = host.LoadGame();
        e.Run(2);
        var pages = (LocalPageOpener)e.Services.Pages;
        UIManager.UI!.Dispatch(UIManager.UI.help_screen!.Node.Find("panel/follow_btn")!);
        Assert.Equal(e.Services.Settings.Page("follow"), pages.LastAddress);
        // A file address and a bare command name are both refused with false.
        Assert.False(pages.Open("file:///etc/passwd"));
        Assert.False(pages.Open("xdg-open"));
    }

    /// <summary>
    /// A viewed guide still shows while one level is unlocked. It stays hidden in the row with
    /// viewed 1 and two levels unlocked.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(1, 1, true)]
    [InlineData(1, 2, false)]
    public void The_guide_shows_until_paged_through_with_more_than_one_level_open(int viewed, int unlocked, bool shown)
    {
        using var host = new GameHost();
        var e = host.LoadGame();
        e.Prefs.SetInt(PlayerData.GuideViewed, viewed);
        LevelManager.LM!.levelsUnlocked = unlocked;
        var ui = UIManager.UI!;
        var guide = ui.guide_screen!.Node.GetComponent<GuideScreen>()!;
        // Activated after the preference and level count are in place, since these decide whether
        // it stays open.
        ui.guide_screen.Node.SetActive(true);
        e.RunFor(0.6f);
        Assert.Equal(shown, ui.guide_screen.Node.ActiveSelf);
        if (!shown) return;
        Assert.Equal(0, guide.index);
        Assert.True(guide.screens[0].Node.ActiveSelf);
        var button = ui.guide_screen.Node.Find("guide_btn")!;
        // Press i hides page i - 1 and fades in page i. The third press has no next page: it
        // disables the button and marks the guide as viewed.
        for (int i = 1; i <= 3; i++)
        {
            ui.Dispatch(button);
            e.RunFor(0.6f);
            Assert.False(guide.screens[i - 1].Node.ActiveSelf);
            if (i < 3) Assert.Equal(1f, guide.screens[i].Alpha);
        }
        Assert.False(button.GetComponent<Selectable>()!.Interactable);
        Assert.Equal(1, e.Prefs.GetInt(PlayerData.GuideViewed, 0));
    }
}
