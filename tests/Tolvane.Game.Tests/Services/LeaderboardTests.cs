/*
 * Reports two scores and reads them back through the leaderboard screen, in one run with one
 * signed-in player. Service calls need a settle before their results can be read, both after
 * reporting and after opening a board.
 */
using Tolvane.Engine.Ui;
using Tolvane.Game.Tests.Fixtures;

namespace Tolvane.Game.Tests.Services;

public class LeaderboardTests
{
    [Fact]
    public void Final_scores_go_to_the_modes_board_and_all_runs_and_the_screen_shows_the_players_rank()
    {
        using var host = new GameHost();
        var e = host.LoadGame();
        ServiceSteps.Settle(e);
        GlobalVariables.GV!.ReportScore(500, endless: false);
        GlobalVariables.GV.ReportScore(900, endless: true);
        ServiceSteps.Settle(e);

        var ui = UIManager.UI!;
        ui.ShowLeaderboards();
        ServiceSteps.Settle(e);
        var card = ui.leaderboard_screen!.Find("card")!;
        string T(string path) => card.Find(path)!.GetComponent<Text>()!.Value;
        Assert.True(ui.leaderboard_screen.ActiveSelf);
        // The 900 came from an endless run, so it must not appear on this board.
        Assert.Equal(("#1", "500"), (T("rows/row0/rank"), T("rows/row0/score")));
        Assert.False(card.Find("rows/row1")!.ActiveSelf);
        Assert.Contains("#1", T("own_text"));

        ui.ShowBoard("all");
        ServiceSteps.Settle(e);
        // A board keeps each player's best.
        Assert.Equal("900", T("rows/row0/score"));
        // Two runs were reported to this board, yet one player fills just one row.
        Assert.False(card.Find("rows/row1")!.ActiveSelf);

        // Signed out, the button signs in instead of showing the boards.
        ui.HideLeaderboards();
        e.Services.Games.SignOut();
        ui.ShowLeaderboards();
        // The screen stays closed at once; the sign-in itself finishes during the settle below.
        Assert.False(ui.leaderboard_screen.ActiveSelf);
        ServiceSteps.Settle(e);
        Assert.True(e.Services.Games.IsSignedIn);
    }
}
