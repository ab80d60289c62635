using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// Starts a level at once (or leaves it to the menus) and watches the run: it counts completed levels
/// and deaths, sees that the next level follows a completion, and ends the run when the asked number
/// of levels is done or when the run cannot finish (the ship stuck, a level far over its time). When
/// the autopilot plays without the menus, the first death of a level is retried as a player would
/// from the game-over screen; a second death ends the run. Only a scripted run is watched: a person's
/// game is theirs to end.
/// </summary>
public sealed class RunDirector : Behaviour
{
    /// <summary>A level that takes this many times its expected duration counts as never finishing.</summary>
    public const float SlowLevelFactor = 3f;
    public const float StuckSeconds = 10f;
    /// <summary>The longest a boss fight is meant to last.</summary>
    public const float BossFightSeconds = 120f;
    public const float NextLevelDelay = 3f;
    /// <summary>Time the menus may take before the first level has to have started.</summary>
    public const float MenuSeconds = 90f;
    /// <summary>Seconds on the game-over screen before the autopilot takes the retry.</summary>
    public const float RetryDelay = 2f;

    /// <summary>Time the end screen may take to follow the last level's completion.</summary>
    public const float EndScreenSeconds = 30f;

    /// <summary>A career ends when one level has cost this many lives.</summary>
    public const int CareerDeathsPerLevel = 8;

    private static readonly EngineSlot<RunDirector> CareerSlot = new();

    /// <summary>
    /// The director of the career run on <paramref name="engine"/>, which lives through the reloads
    /// back to the menus. One per engine: engines side by side each keep their own.
    /// </summary>
    public static RunDirector? Career(Engine.Hosting.Engine engine) => CareerSlot.Get(engine);

    public RunOptions options = new();
    public int levelsCompleted;
    public int deaths;
    /// <summary>Bosses defeated in the run.</summary>
    public int bosses;
    /// <summary>Deaths taken back with a retry (the ship resurrected on the spot).</summary>
    public int retries;
    public RunResult? result;

    private GameState _lastState = GameState.Ready;
    private float _expectedSeconds;
    private float _progressZ;
    private float _progressTime;
    private bool _started;
    private int _runsSeen;
    private int _killsAtStart;
    private int _hitsOfPastLevels, _shieldHitsOfPastLevels;
    private bool _levelHitsCounted;
    private GameManager? _gm;
    private UIManager? _ui;
    private int _spentBefore, _purchasesBefore;
    private int _deathsOnLevel;
    // The game's last level is done: the run ends once the end screen shows.
    private bool _awaitingEnd;
    private float _lastCompletedAt;
    // When this level's boss came (negative before): the log tells how long the fight took.
    private float _bossCameAt = -1;

    protected override void Awake()
    {
        if (Node.SurvivesReload) CareerSlot.Set(Engine, this);
    }

    protected override void OnDestroy()
    {
        CareerSlot.Release(Engine, this);
    }

    /// <summary>Coins spent in the shop and things bought there, over every scene of the run.</summary>
    public int Spent => _spentBefore + (_ui?.coinsSpent ?? 0);
    public int Purchases => _purchasesBefore + (_ui?.purchases ?? 0);

    /// <summary>After a reload the game's controllers are new: the shop's figures so far are banked and the new ones followed.</summary>
    private void Follow(GameManager gm)
    {
        if (_gm == gm) return;
        _gm = gm;
        _runsSeen = gm.run;
        _lastState = gm.gameState;
        if (_ui != null)
        {
            _spentBefore += _ui.coinsSpent;
            _purchasesBefore += _ui.purchases;
        }
        _ui = UIManager.UI;
    }

    public bool Finished => result != null;

    protected override void Start()
    {
        var lm = LevelManager.LM;
        var gm = GameManager.GM;
        if (lm == null || gm == null)
        {
            Finish("the scene has no game manager or level manager");
            return;
        }
        Follow(gm);
        if (gm.player is { } ship) Equip(ship);
        // Kills are kept over the player's lifetime: the run counts its own.
        _killsAtStart = gm.enemiesKilled;
        // Through the menus the level starts when someone clicks START; the director only watches.
        if (options.menus) return;
        if (options.difficulty >= 0) UIManager.UI?.SetDifficulty(options.difficulty);
        if (options.endless)
        {
            gm.StartEndless();
            lm.level = 1;
        }
        else lm.level = Math.Clamp(options.level, 1, lm.totalLevels);
        if (UIManager.UI is { } ui) ui.PlayLevelNow(lm.level);
        else lm.LevelStart();
        if (options.scripted) return;
        // The person is past the home screen now: going back from this level leads to the level select,
        // as it does after a level reached through the menus, instead of into this level again.
        options.menus = true;
        if (GlobalVariables.GV is { } gv) gv.gameStarted = true;
    }

    /// <summary>The loadout the options ask for: a run into a late world plays as a player who got there would.</summary>
    private void Equip(Player ship)
    {
        if (options.powerLevel >= 0)
        {
            ship.powerLevel = Math.Min(options.powerLevel, ship.maxPowerLevel);
            ship.SetHealth();
        }
        if (options.armor >= 0) ship.currentHealth = options.armor;
        if (options.shield) ship.hasShield = true;
        if (options.weapon.Length == 0) return;
        int index = ship.weapons.FindIndex(w => w.name == options.weapon);
        if (index < 0)
        {
            Log.Warning($"no weapon named '{options.weapon}'; the ship keeps its own");
            return;
        }
        ship.ChangeWeapon(index, Array.IndexOf(WeaponContent.SecondaryWeapons, options.weapon) >= 0 ? 1 : 0);
    }

    private void OnLevelStarted()
    {
        _started = true;
        _levelHitsCounted = false;
        _runsSeen = GameManager.GM?.run ?? _runsSeen;
        _lastState = GameManager.GM?.gameState ?? GameState.Ready;
        var lm = LevelManager.LM!;
        float speed = Math.Max(1f, GameManager.GM?.player?.moveSpeed ?? 8f);
        _expectedSeconds = lm.levelSize / speed;
        // A boss level goes on past its length by the fight.
        if (lm.currentParams.boss) _expectedSeconds += BossFightSeconds;
        _progressTime = Time.Now;
        _progressZ = GameManager.GM?.player?.Node.Position.Z ?? 0;
        _bossCameAt = -1;
    }

    protected override void Update()
    {
        if (Finished || !options.scripted) return;
        var gm = GameManager.GM;
        var lm = LevelManager.LM;
        if (gm == null || lm == null) return;
        Follow(gm);
        // Every level start (from the menus, the level-complete screen or the endless challenge) counts the run up.
        if (gm.run != _runsSeen) OnLevelStarted();
        if (!_started)
        {
            if (options.menus && Time.UnscaledTime > MenuSeconds) Finish($"the menus did not lead into a level within {MenuSeconds} s");
            return;
        }
        if (_awaitingEnd)
        {
            if (UIManager.UI?.end_screen?.Node.ActiveInHierarchy ?? true) Finish(null);
            else if (Time.Now - _lastCompletedAt > EndScreenSeconds) Finish($"the end screen did not follow the last level within {EndScreenSeconds} s");
            return;
        }
        var state = gm.gameState;
        if (state != _lastState)
        {
            if (state == GameState.LevelComplete) OnLevelComplete(gm, lm);
            else if (state == GameState.GameOver) OnDeath(lm);
            else if (state == GameState.Ready && _lastState == GameState.GameOver) retries++;
            _lastState = state;
        }
        if (Finished || state != GameState.Ready) return;
        // Back in the menus after a quit, the reloaded game manager has started no level: its level
        // clock runs from the start of the game, and no level is there to be slow.
        if (gm.run == 0) return;

        if (gm.levelTime > SlowLevelFactor * _expectedSeconds)
        {
            Finish($"level {lm.level} did not complete within {SlowLevelFactor} times its expected {_expectedSeconds:0.#} s");
            return;
        }
        var ship = gm.player;
        if (ship == null) return;
        // A boss slows the ship to half speed as it comes; only then is it looked for.
        if (_bossCameAt < 0 && lm.currentParams.boss && ship.speedMulti <= 0.5f
            && (Scene!.FindComponent<Boss>() != null || Scene.FindComponent<BossDroid>() != null))
            _bossCameAt = Time.Now;
        // Back in the menus between two tries of a career, nothing runs; a boss may hold the ship still.
        if (!ship.ready || ship.speedMulti <= 0 || gm.countingIn)
        {
            _progressTime = Time.Now;
            return;
        }
        float z = ship.Node.Position.Z;
        if (z > _progressZ + 1f)
        {
            _progressZ = z;
            _progressTime = Time.Now;
        }
        else if (Time.Now - _progressTime > StuckSeconds)
            Finish($"the ship is stuck at z {z:0.#} on level {lm.level}");
    }

    private void OnLevelComplete(GameManager gm, LevelManager lm)
    {
        levelsCompleted++;
        if (lm.bossDefeatedLevel == lm.level) bosses++;
        // One line per level, for the figures of a long run.
        string fight = _bossCameAt >= 0 ? $" (the boss fight {Time.Now - _bossCameAt:0.0} s)" : "";
        Log.Info($"run: level {lm.level} complete after {gm.levelTime:0.0} s{fight}; so far {deaths} deaths, {retries} retries, {bosses} bosses, power level {gm.player?.powerLevel ?? 0}, {Spent} coins spent");
        _deathsOnLevel = 0;
        // The next level start clears the counter, however it is started.
        _hitsOfPastLevels += gm.playersHits;
        _shieldHitsOfPastLevels += gm.shieldHits;
        _levelHitsCounted = true;
        bool last = !gm.endless && lm.level >= lm.totalLevels;
        if (options.levels > 0 && levelsCompleted >= options.levels && !last)
        {
            Finish(null);
            return;
        }
        if (last)
        {
            // The last level's play control leads to the end screen of a won game.
            _awaitingEnd = true;
            _lastCompletedAt = Time.Now;
        }
        // The endless challenge goes on by itself. Otherwise the level-complete screen's play control
        // leads on (the player or the menu pilot clicks it); without one the run goes on by itself.
        if (!gm.endless) Invoke(nameof(NextLevelUnlessOffered), NextLevelDelay);
    }

    private void NextLevelUnlessOffered()
    {
        if (MenuPilot.LevelCompletePlayButton(Scene!) == null) StartNextLevel();
    }

    /// <summary>Goes on to the next level at once, as the level-complete screen's play control does.</summary>
    public void StartNextLevel()
    {
        var lm = LevelManager.LM;
        if (lm == null || Finished || GameManager.GM?.gameState != GameState.LevelComplete) return;
        UIManager.UI?.HideLevelComplete();
        lm.NextLevel();
    }

    private void OnDeath(LevelManager lm)
    {
        deaths++;
        if (Node.SurvivesReload && ++_deathsOnLevel >= CareerDeathsPerLevel)
        {
            Finish($"the ship died {_deathsOnLevel} times on level {lm.level}");
            return;
        }
        // With a retry on offer and the menu pilot playing, the pilot answers it; the run ends at the final game over.
        if (GetComponent<MenuPilot>() is { Enabled: true } pilot && pilot.HandlesGameOver()) return;
        var gm = GameManager.GM;
        if (options.bot && gm is { retryUsed: false })
        {
            Invoke(nameof(TakeRetry), RetryDelay);
            return;
        }
        Finish($"the ship died on level {lm.level}" + (deaths > 1 ? " after its retry" : ""));
    }

    /// <summary>The retry a player takes on the game-over screen (through the screen when there is one).</summary>
    private void TakeRetry()
    {
        var gm = GameManager.GM;
        if (gm == null || Finished || gm.gameState != GameState.GameOver || gm.retryUsed) return;
        if (UIManager.UI is { } ui) ui.Retry("shop");
        else gm.Retry("shop");
        if (gm.gameState != GameState.GameOver) retries++;
        _lastState = gm.gameState;
        _progressTime = Time.Now;
        _progressZ = gm.player?.Node.Position.Z ?? _progressZ;
    }

    /// <summary>The final game over, after the retry offer was declined or used up.</summary>
    public void FinalGameOver() => Finish($"the ship died on level {LevelManager.LM?.level ?? 0}");

    private void Finish(string? failure)
    {
        var gm = GameManager.GM;
        result = new RunResult
        {
            levels = levelsCompleted,
            endless = gm?.endless ?? options.endless,
            score = gm?.score ?? 0,
            coins = gm?.coins ?? 0,
            frames = Time.FrameCount,
            simSeconds = Time.Now,
            deaths = deaths,
            kills = (gm?.enemiesKilled ?? 0) - _killsAtStart,
            bosses = bosses,
            retries = retries,
            won = _awaitingEnd && failure == null,
            hits = _hitsOfPastLevels + (_levelHitsCounted ? 0 : gm?.playersHits ?? 0),
            shieldHits = _shieldHitsOfPastLevels + (_levelHitsCounted ? 0 : gm?.shieldHits ?? 0),
            powerLevel = gm?.player?.powerLevel ?? 0,
            spent = Spent,
            purchases = Purchases,
            failure = failure,
        };
        if (options.levels > 0 || failure != null) Engine.Quit();
    }
}
