/*
 * Checks the start of a level: the count that holds the ship, the level clock and the enemies, and
 * the endless mode that skips it. Three tests enter a level through the UI world and watch
 * GM.countingIn, the ship's position and the last popup. The enemy test uses a bare stage instead
 * and switches countingIn by hand, so it covers only how enemies respond to the flag.
 */
using System.Numerics;
using Tolvane.Engine.Input;
using Tolvane.Game.Tests.Enemies;
using Tolvane.Game.Tests.Interface;

namespace Tolvane.Game.Tests.Level;

/// <summary>
/// A level of the normal mode starts with the fly-by and the stage title, then counts 3, 2, 1 before
/// the ship sets off; the endless challenge keeps its own "GO!" start.
/// </summary>
public class CountInTests
{
    [Fact]
    public void The_ship_holds_still_through_3_2_1_then_runs_and_the_level_clock_starts_with_it()
    {
        var w = UiWorld.Create();
        w.EnterLevel();
        var ship = w.GM.player!;
        Assert.True(w.GM.countingIn);
        float z0 = ship.Node.Position.Z;
        // A held fire button and steering during the count neither fire nor move the ship.
        w.Input.Hold(Key.Space);
        w.Input.Hold(Key.LeftArrow);
        var said = new List<string>();
        // The limit of 480 frames, 8 s, makes a count that never ends fail at the check below
        // instead of hanging the test.
        for (int i = 0; i < 60 * 8 && w.GM.countingIn; i++)
        {
            w.Run(1);
            // Records a popup only when its text changes, so each number is listed once however
            // many frames it stays up.
            if (w.UI.LastPopup is { } p && (said.Count == 0 || said[^1] != p)) said.Add(p);
            Assert.Equal(z0, ship.Node.Position.Z);
            Assert.Equal(0, ship.shotsFired);
        }
        Assert.False(w.GM.countingIn);
        // The stage title may be recorded too, so tags are stripped and everything but the count
        // is filtered out.
        Assert.Equal(["3", "2", "1", "GO!"], said.Select(Plain).Where(s => s is "3" or "2" or "1" or "GO!"));
        Assert.True(w.GM.levelTime < 0.05f, $"the level clock stood at {w.GM.levelTime} s at the start");
        w.RunFor(1f);
        Assert.True(ship.Node.Position.Z > z0 + 3f);
        Assert.True(ship.shotsFired > 0);
    }

    private static string Plain(string rich) => System.Text.RegularExpressions.Regex.Replace(rich, "<[^>]+>", "");

    [Fact]
    public void A_pause_during_the_count_holds_it_where_it_is()
    {
        var w = UiWorld.Create();
        w.EnterLevel();
        // Waits out the delay before the count and goes 1.2 s into it.
        w.RunFor(w.GM.levelCountInDelay + 1.2f);
        string? at = w.UI.LastPopup;
        w.Click("header/pause_btn");
        Assert.Equal(GameState.Paused, w.GM.gameState);
        w.RunFor(6f);
        Assert.True(w.GM.countingIn);
        Assert.Equal(at, w.UI.LastPopup);
        w.Click("pause_screen/pause_btn");
        // Resuming runs its own countdown first, and the level's count must not have finished by
        // the end of it. One full count length is then enough to end it.
        w.RunFor(UIManager.ResumeCountdown * UIManager.ResumeStep + 0.1f);
        Assert.True(w.GM.countingIn);
        w.RunFor(w.GM.levelCountIn);
        Assert.False(w.GM.countingIn);
    }

    [Fact]
    public void The_endless_challenge_sets_off_at_once()
    {
        var w = UiWorld.Create();
        w.GM.StartEndless();
        w.EnterLevel();
        Assert.False(w.GM.countingIn);
        float z0 = w.GM.player!.Node.Position.Z;
        w.RunFor(0.5f);
        Assert.True(w.GM.player!.Node.Position.Z > z0);
    }

    [Fact]
    public void Enemies_neither_move_nor_fire_during_the_count()
    {
        var w = EnemyStage.Create();
        // At speed 3 a moving enemy covers far more than the 1 unit checked below in one second,
        // in either direction.
        var e = w.Enemy(new Vector3(0, 0, 8), setUp: s => s.moveSpeed = 3);
        e.isFiring = true;
        w.GM.countingIn = true;
        w.Seconds(1f);
        Assert.Equal(8f, e.Node.Position.Z, 3);
        Assert.Equal(0, e.volleys);
        w.GM.countingIn = false;
        w.Seconds(1f);
        Assert.True(e.Node.Position.Z < 8f - 1f || e.Node.Position.Z > 8f + 1f);
        Assert.True(e.volleys > 0);
    }
}
