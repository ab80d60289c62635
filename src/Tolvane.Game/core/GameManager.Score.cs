using System.Globalization;
using System.Numerics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

// What the player earns: score (which also feeds the ship's charge and the experience total),
// coins, kills and the kill combos whose bonus grows with the square of their length.
public sealed partial class GameManager
{
    public void GiveScore(int points)
    {
        score += points;
        levelScore += points;
        if (GlobalVariables.GV is { } gv) gv.xp = PlayerData.AddSaturated(gv.xp, points);
        UI?.UpdateScore();
        // Single points from hits give no charge.
        if (points >= 2 && player != null)
        {
            int level = Math.Max(1, LM?.level ?? 1);
            player.GiveCharge(10f / level + points);
        }
    }

    /// <summary>Adds (or, with a negative amount, spends) coins; the balance is stored by the caller.</summary>
    public void GiveCoins(int amount)
    {
        coins = PlayerData.AddSaturated(coins, amount, -PlayerData.MaxCoins, PlayerData.MaxCoins);
        if (amount > 0) levelCoins += amount;
        UI?.UpdateCoins();
        if (amount < 0)
            UI?.PopupText(amount.ToString(CultureInfo.InvariantCulture), UI.CounterWorldPosition("coins_shop") + new Vector3(2, 0.5f, 0),
                0.5f, "#FFFFFF", 1, 3, true);
    }

    public void EnemySpawned() => enemiesSpawned++;

    /// <summary>Counts a kill; kills that follow each other within <see cref="comboTimer"/> seconds make a combo.</summary>
    public void EnemyKilled(Node? enemy, int points)
    {
        enemiesKilled = PlayerData.AddSaturated(enemiesKilled, 1);
        levelEnemiesKilled++;
        comboCounter++;
        ES?.ChangeSpawnDistance(-0.05f, 0);
        CancelInvoke(nameof(ComboEnd));
        Invoke(nameof(ComboEnd), comboTimer);
    }

    /// <summary>Closes the open combo; two or more kills pay their count squared.</summary>
    public void ComboEnd()
    {
        CancelInvoke(nameof(ComboEnd));
        if (comboCounter > 1)
        {
            int bonus = comboCounter * comboCounter;
            GiveScore(bonus);
            UI?.PopupText(PopupTexts.Combo(comboCounter),
                Vector3.Zero with { Y = 4 }, 1f, "#FFFFFF", 1, 1, true);
        }
        comboCounter = 0;
    }
}
