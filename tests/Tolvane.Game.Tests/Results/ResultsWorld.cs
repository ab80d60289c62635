using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game.Tests.Results;

/// <summary>The whole game scene with level 1 under way, ready to be ended one way or the other.</summary>
public sealed class ResultsWorld
{
    public Engine.Hosting.Engine Engine { get; }
    // Through the world its own game is meant, also when a test holds several worlds.
    public GameManager GM { get { Engine.MakeCurrent(); return GameManager.GM!; } }
    public LevelManager LM { get { Engine.MakeCurrent(); return LevelManager.LM!; } }
    public UIManager UI { get { Engine.MakeCurrent(); return UIManager.UI!; } }

    public ResultsWorld(int level = 1)
    {
        Engine = new GameHost(seed: 6).LoadGame();
        Engine.Run(2);
        LM.level = level;
        LM.LevelStart();
        Engine.Run(1);
    }

    public Node LevelCompleteScreen => UI.level_complete_screen!.Node;
    public Node GameOverScreen => UI.game_over_screen!.Node;
    public Node Find(Node under, string path) => under.Find(path) ?? throw new InvalidOperationException("no " + path);
    public string TextOf(Node under, string path) => Find(under, path).GetComponent<Text>()!.Value;

    /// <summary>Runs until <paramref name="seconds"/> have passed since <paramref name="since"/> on the game clock.</summary>
    public void RunUntil(float since, float seconds) => Engine.RunFor(since + seconds - Engine.Time.Now);

    /// <summary>Watches the advert that was just asked for to the end of its sponsor card.</summary>
    public void WatchAdvert() => Engine.RunFor(Engine.Services.Settings.adSeconds + 0.2f);

    /// <summary>Ends the level with these counters, as the level's end zone would.</summary>
    public float Complete(int hits, int killed, int spawned, bool retry = false, int score = 0, int coins = 0)
    {
        GM.playersHits = hits;
        GM.levelEnemiesKilled = killed;
        GM.enemiesSpawned = spawned;
        GM.retryUsed = retry;
        GM.levelScore = score;
        GM.levelCoins = coins;
        float t = Engine.Time.Now;
        GM.LevelComplete();
        return t;
    }
}
