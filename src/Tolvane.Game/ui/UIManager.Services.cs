/*
 * Drives the home screen's sign-in and sync buttons, the saved-game popup, the leaderboard screen
 * and the question asked before a coin pack is bought. What a popup shows is kept in a field
 * (_shownSave, _board, _askedPack) that a later answer or callback reads, so the showing method
 * has to run before the answering one. Chosen saves go back to SaveDataManager and confirmed packs
 * to IAPManager, while scores arrive through a callback that may come after the player has moved
 * on.
 */
using System.Collections;
using System.Globalization;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Services;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

// The home screen's sign-in and sync buttons, the saved-game selection and the leaderboard screen.
public sealed partial class UIManager
{
    public Node? saves_popup;
    public Node? leaderboard_screen;
    /// <summary>
    /// The save the popup offers, or null when the list was empty; closing with a choice and
    /// deleting both act on it.
    /// </summary>
    private SavedGame? _shownSave;
    /// <summary>
    /// The board last asked for. It makes the screen reopen on the same tab and lets a late score
    /// answer be recognised as outdated.
    /// </summary>
    private string _board = "levels";

    public void ToggleSignInButton() => StartCoroutine(DoToggleSignInButton());

    private IEnumerator DoToggleSignInButton()
    {
        yield return new WaitForSeconds(0.5f);
        // Read after the wait, so a sign-in or sign-out that finishes within that half second
        // still shows in the captions.
        bool signedIn = Engine.Services.Games.IsSignedIn;
        if (home_screen?.Node is not { } home) yield break;
        if (home.Find("signIn_btn") is { } signIn)
        {
            SetText(signIn, "text", signedIn ? "SIGN OUT" : "SIGN IN");
            SetUsable(signIn, true);
        }
        if (home.Find("sync_btn") is { } sync) SetUsable(sync, signedIn);
        if (home.Find("startGame_btn") is { } start)
        {
            if (start.GetComponent<Selectable>() is { } b) b.Interactable = true;
            SetText(start, "text", "START");
        }
    }

    /// <summary>A button that takes presses or not; a disabled one's caption is dimmed so it does not pose as working.</summary>
    private static void SetUsable(Node button, bool usable)
    {
        if (button.GetComponent<Selectable>() is { } b) b.Interactable = usable;
        if (button.Find("text")?.GetComponent<Text>() is { } caption) caption.Color = caption.Color.WithAlpha(usable ? 1f : 0.45f);
    }

    public void OpenSavedGame() => SaveDataManager.SDM?.SyncCloudSaves();

    public void ShowSaveSelectUI() => SaveDataManager.SDM?.ShowSaveSelectUI();

    /// <summary>The selection popup: at most one saved game, no new one, deleting allowed.</summary>
    public void ShowSavedGames(IReadOnlyList<SavedGame> games)
    {
        if (saves_popup == null) return;
        _shownSave = games.Count > 0 ? games[0] : null;
        saves_popup.SetActive(true);
        var slot = saves_popup.Find("card/save_slot_btn");
        slot?.SetActive(_shownSave != null);
        saves_popup.Find("card/delete_save_btn")?.SetActive(_shownSave != null);
        SetText(saves_popup, "card/empty_text", _shownSave == null ? "No saved game yet." : "");
        if (_shownSave is { } g && slot != null)
        {
            SetText(slot, "name", g.Name);
            SetText(slot, "info", PlayTimeText(g.PlayTime) + "  ·  " + g.Description);
        }
    }

    /// <summary>
    /// Hours come from TotalHours so that days are not lost: 26 h 5 min gives "26h 05m played".
    /// Below one hour the seconds appear instead, as in "5m 09s played".
    /// </summary>
    private static string PlayTimeText(TimeSpan t) =>
        t.TotalHours >= 1 ? $"{(int)t.TotalHours}h {t.Minutes:00}m played" : $"{t.Minutes}m {t.Seconds:00}s played";

    private void CloseSavedGames(bool chosen)
    {
        saves_popup?.SetActive(false);
        // Null tells SaveDataManager that nothing was picked; it is also what a choice in an empty
        // popup sends.
        SaveDataManager.SDM?.OnSavedGameSelected(chosen ? _shownSave : null);
    }

    private void DeleteShownSave()
    {
        if (_shownSave is not { } g) return;
        // The callback ignores its result and asks for the selection again, so the popup is
        // refilled from a new list.
        Engine.Services.Games.DeleteSavedGame(g.Name, _ => SaveDataManager.SDM?.ShowSaveSelectUI());
    }

    /// <summary>The leaderboard screen when signed in; otherwise the sign-in.</summary>
    public void ShowLeaderboards()
    {
        if (!Engine.Services.Games.IsSignedIn)
        {
            GlobalVariables.GV?.AuthenticateUser();
            return;
        }
        if (leaderboard_screen == null) return;
        leaderboard_screen.SetActive(true);
        ShowBoard(_board);
    }

    public void ShowBoard(string board)
    {
        _board = board;
        var screen = leaderboard_screen;
        if (screen == null) return;
        foreach (var key in BoardKeys)
            if (screen.Find("card/board_" + key + "_btn")?.GetComponent<Image>() is { } tab)
                tab.Color = key == board ? UiStyle.Accent : UiStyle.PanelEdge;
        // Cleared before the request, so the previous board's rank does not stand under the new
        // tab while scores load.
        SetText(screen, "card/own_text", "");
        Engine.Services.Games.LoadScores(Engine.Services.Settings.Leaderboard(board), LeaderboardRows, (status, scores) =>
        {
            // An answer for a tab the player has since left is dropped; otherwise it would
            // overwrite the rows of the current board.
            if (_board != board || leaderboard_screen is not { } s) return;
            for (int i = 0; i < LeaderboardRows; i++)
            {
                var row = s.Find("card/rows/row" + i.ToString(CultureInfo.InvariantCulture));
                if (row == null) continue;
                var entry = i < scores.Top.Count ? scores.Top[i] : null;
                // The first row stays visible without an entry because it carries the "No scores
                // yet" or "Scores cannot be read" message.
                row.SetActive(entry != null || i == 0);
                bool own = entry != null && entry.Player == Engine.Services.Games.PlayerName;
                SetText(row, "rank", entry != null ? "#" + entry.Rank.ToString(CultureInfo.InvariantCulture) : "");
                SetText(row, "name", entry != null ? (own ? "<color='#33F2FF'>" + entry.Player + "</color>" : entry.Player)
                    : status == ServiceStatus.Success ? "No scores yet" : "Scores cannot be read");
                SetText(row, "score", entry != null ? entry.Score.ToString("N0", CultureInfo.InvariantCulture) : "");
            }
            SetText(s, "card/own_text", scores.PlayerRank > 0
                ? $"YOUR RANK <b>#{scores.PlayerRank}</b>   ·   BEST <b>{scores.PlayerBest.ToString("N0", CultureInfo.InvariantCulture)}</b>"
                : "Finish a run to get on this board");
        });
    }

    public const int MaxCoinPacks = 4;
    private string _askedPack = "";

    /// <summary>A coin pack's row: the confirmation first, then the store.</summary>
    public void AskCoinPack(Node row)
    {
        var products = Engine.Services.Store.Products;
        // The row's name must be the prefix followed by the product's index: coin_pack_2 means
        // products[2]. NumberStyles.None refuses a sign, so only the upper bound needs checking.
        if (!int.TryParse(row.Name.AsSpan("coin_pack_".Length), NumberStyles.None, CultureInfo.InvariantCulture, out int i) || i >= products.Count) return;
        var p = products[i];
        _askedPack = p.Id;
        if (iap_screen?.Node.Find("pack_confirm") is not { } confirm) return;
        confirm.SetActive(true);
        SetText(confirm, "card/text", "Buy <b>" + p.Title + "</b>\nfor <b>" + p.LocalizedPrice + "</b>?");
    }

    public void AnswerCoinPack(bool buy)
    {
        iap_screen?.Node.Find("pack_confirm")?.SetActive(false);
        if (buy && _askedPack.Length > 0) IAPManager.IAP?.Buy(_askedPack);
        // Forgetting the pack after either answer makes a repeated BUY do nothing.
        _askedPack = "";
    }

    public static readonly string[] BoardKeys = ["levels", "endless", "all"];
    public const int LeaderboardRows = 8;

    public void HideLeaderboards() => leaderboard_screen?.SetActive(false);
}
