/*
 * Checks what the game manager pays out: score with experience and ship charge, coins, and the
 * combo bonus for quick kills. The combo tests call EnemyKilled and let time pass around the
 * combo's time limit, which lies between 0.55 and 0.65 s after the last kill. A combo of n kills
 * pays n squared, and a single kill pays nothing.
 */
using System.Numerics;
using Tolvane.Game.Tests.Fixtures;

namespace Tolvane.Game.Tests.Core;

public class ScoreTests
{
    /// <summary>
    /// Adds the GlobalVariables to the scene, since the score test reads the experience from there.
    /// </summary>
    private static SpineWorld World()
    {
        var w = SpineWorld.Create((_, s) => GlobalVariables.Ensure(s));
        w.Frames(1);
        return w;
    }

    /// <summary>
    /// From two points on the charge is 10 / level + points: at level 1 five points give 10 + 5 =
    /// 15, at level 10 they give 1 + 5 = 6.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, 0f)]     // a single point from a hit gives no charge
    [InlineData(5, 2, 2, 4f)]     // 10 / 5 + 2
    [InlineData(1, 5, 5, 15f)]
    [InlineData(10, 5, 5, 6f)]
    public void Score_adds_up_everywhere_and_two_points_or_more_charge_the_ship(int level, int points, int scored, float charge)
    {
        var w = World();
        w.LM.level = level;
        var ship = w.GM.player!;
        ship.charge = 0;
        int xp = GlobalVariables.GV!.xp, score = w.GM.score, levelScore = w.GM.levelScore;
        w.GM.GiveScore(points);
        Assert.Equal((score + scored, levelScore + scored, xp + scored), (w.GM.score, w.GM.levelScore, GlobalVariables.GV.xp));
        Assert.Equal(charge, ship.charge, 4);
    }

    /// <summary>
    /// Spending lowers the purse and shows a popup but leaves levelCoins alone. Earning raises both
    /// without a popup, and zero does nothing.
    /// </summary>
    [Theory]
    [InlineData(100, -120, -20, 0, "-120")]
    [InlineData(100, 0, 100, 0, null)]
    [InlineData(100, 3, 103, 3, null)]
    public void Coins_can_be_spent_below_zero_and_spending_never_lowers_the_levels_coins(int start, int amount, int after, int levelCoins,
        string? popup)
    {
        var w = World();
        w.GM.coins = start;
        w.GM.levelCoins = 0;
        // Puts a known text in place first, so that an unchanged "none" proves that GiveCoins
        // showed no popup.
        w.UI.PopupText("none", Vector3.Zero, 1, "#FFFFFF", 1, 1, true);
        w.GM.GiveCoins(amount);
        Assert.Equal((after, levelCoins), (w.GM.coins, w.GM.levelCoins));
        Assert.Equal(popup ?? "none", w.UI.LastPopup);
    }

    [Fact]
    public void Five_kills_half_a_second_apart_make_one_combo_that_pays_twenty_five()
    {
        var w = World();
        var gm = w.GM;
        int score = gm.score, kills = gm.levelEnemiesKilled;
        w.GM.ES!.currentSpawnDistance = new Vector2(30, 5);
        float spacing = 30;
        for (int i = 0; i < 5; i++)
        {
            gm.EnemyKilled(null, 1);
            if (i < 4) w.Run(0.5f);
        }
        Assert.Equal(5, gm.comboCounter);
        Assert.Equal(kills + 5, gm.levelEnemiesKilled);
        // Each kill takes 0.05 off the enemy spawn distance, 5 * 0.05 = 0.25 in all.
        Assert.Equal(spacing - 0.25f, gm.ES!.currentSpawnDistance.X, 3);
        // 0.55 s after the last kill the combo is still open and unpaid; at 0.65 s it has closed
        // and paid 5 * 5.
        w.Run(0.55f);
        Assert.Equal(score, gm.score);
        w.Run(0.1f);
        Assert.Equal(score + 25, gm.score);
        Assert.Equal(0, gm.comboCounter);
        Assert.Equal("<size='32'>5x COMBO</size>\n+25", w.UI.LastPopup);
    }

    [Fact]
    public void Two_kills_seven_tenths_apart_are_two_combos_of_one_without_bonus()
    {
        var w = World();
        var gm = w.GM;
        int score = gm.score;
        gm.EnemyKilled(null, 1);
        w.Run(0.7f);
        Assert.Equal(0, gm.comboCounter);
        gm.EnemyKilled(null, 1);
        w.Run(0.7f);
        Assert.Equal((score, 0), (gm.score, gm.comboCounter));
    }

    [Fact]
    public void A_combo_ended_early_pays_at_once_and_its_timer_no_longer_runs()
    {
        var w = World();
        var gm = w.GM;
        for (int i = 0; i < 4; i++) gm.EnemyKilled(null, 1);
        int score = gm.score;
        gm.ComboEnd();
        // Four kills pay 4 * 4 = 16 at the call, without waiting for the timer.
        Assert.Equal(score + 16, gm.score);
        w.Run(0.3f);
        gm.EnemyKilled(null, 1);
        // The cancelled end of the first combo must not close the new one early.
        w.Run(0.4f);
        // 0.7 s after the first kills their timer would have fired, but the new kill is just 0.4 s
        // old, so its combo must still be open. It closes by itself after another 0.3 s.
        Assert.Equal(1, gm.comboCounter);
        w.Run(0.3f);
        Assert.Equal(0, gm.comboCounter);
        Assert.Equal(score + 16, gm.score);
    }
}
