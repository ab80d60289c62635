namespace Tolvane.Desktop.Tests;

/// <summary>
/// A person at the window, with the real mouse and keyboard (xdotool on the virtual display) and the
/// quickest clicks and key taps there are. Window coordinates are those of the 540 x 960 portrait
/// window, whose interface is the 1080 x 1920 canvas at half scale around the middle (270, 480).
/// </summary>
[Collection(WindowCollection.Name)]
public class MenuWindowTests
{
    [MouseFact]
    public void A_person_clicks_into_a_level_pauses_with_escape_and_goes_back_home_and_out()
    {
        using var game = new GameWindow("--frames", "30000");
        game.ClickUntil(270, 420, "startGame_btn");   // START on the home screen (open a moment after start-up)
        game.ClickUntil(270, 609, "play_btn");        // PLAY, once the level select has come in
        game.ClickUntil(270, 695, "start_btn");       // START on the level-start screen
        game.WaitFor("LevelStart level=1");

        game.Tap("Escape");
        game.WaitFor("back key in Ready");
        game.Tap("Escape");
        game.WaitFor("back key in Paused");
        // Resuming counts down with the game still paused; Escape during the count goes back to the pause screen.
        game.Tap("Escape");
        game.WaitFor("back key in Paused", 2);
        game.ClickUntil(270, 714, "quit_btn");        // QUIT on the pause screen: back to the level select
        game.WaitFor("analytics Quit");
        game.ClickUntil(50, 50, "home_btn");          // home, top left of the level select

        // On the how-to-play page Escape closes the page; on the home screen it ends the game.
        game.ClickUntil(270, 490, "help_btn");
        game.Tap("Escape");
        game.WaitFor("back key in Ready", 2);
        game.ClickUntil(270, 490, "help_btn");        // the page was closed: the home screen's button is there again
        game.Tap("Escape");
        game.WaitFor("back key in Ready", 3);
        game.Tap("Escape");
        Assert.Equal(0, game.WaitForExit());

        // Each press was seen once.
        foreach (var widget in new[] { "startGame_btn", "play_btn", "start_btn", "quit_btn", "home_btn" })
            Assert.Equal(1, game.Count("press " + widget));
        Assert.Equal(6, game.Count("back key in"));
    }

    [MouseFact]
    public void A_person_who_loses_the_ship_sees_the_game_over_screen_and_the_game_goes_on()
    {
        using var game = new GameWindow("--level", "1", "--frames", "30000");
        game.WaitFor("LevelStart level=1");
        game.Hold("d");                                // steer off the bridge
        game.WaitFor("LevelFail level=1");
        game.Release("d");
        game.ClickUntil(270, 659, "cancel_btn");      // NO THANKS on the retry offer
        game.WaitFor("analytics GameOver level=1");
        game.ClickUntil(145, 595, "home_btn");        // home on the game-over summary
        game.WaitFor("analytics Quit");
        Assert.True(game.Running, game.Log);
        game.Tap("Escape");
        Assert.Equal(0, game.WaitForExit());
        Assert.Equal(1, game.Count("LevelStart"));
    }
}
