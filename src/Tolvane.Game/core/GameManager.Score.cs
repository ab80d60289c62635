namespace Tolvane.Game;

public sealed partial class GameManager
{
    public void GiveScore(int amount)
    {
        score += amount;
        levelScore += amount;
    }

    public void GiveCoins(int amount)
    {
        coins += amount;
        levelCoins += amount;
    }

    public void EnemySpawned() => enemiesSpawned++;

    public void EnemyKilled(Tolvane.Engine.Scenes.Node? enemy, int points)
    {
        enemiesKilled++;
        levelEnemiesKilled++;
    }

    public void ComboEnd() { }
}
