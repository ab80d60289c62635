using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// Starts a level at once, without the menus, and watches the run: it counts completed levels and
/// deaths, goes on to the next level after a completion, and ends the run when the asked number of
/// levels is done or when the run cannot finish (the ship stuck, a level far over its time).
/// </summary>
public sealed class RunDirector : Behaviour
{
    /// <summary>A level that takes this many times its expected duration counts as never finishing.</summary>
    public const float SlowLevelFactor = 3f;
    public const float StuckSeconds = 10f;
    public const float NextLevelDelay = 3f;

    public RunOptions options = new();
    public int levelsCompleted;
    public int deaths;
    public RunResult? result;

    private GameState _lastState = GameState.Ready;
    private float _expectedSeconds;
    private float _progressZ;
    private float _progressTime;
    private bool _started;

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
        if (options.endless)
        {
            gm.StartEndless();
            lm.level = 1;
        }
        else lm.level = Math.Clamp(options.level, 1, lm.totalLevels);
        lm.LevelStart();
        OnLevelStarted();
        _started = true;
    }

    private void OnLevelStarted()
    {
        var lm = LevelManager.LM!;
        float speed = Math.Max(1f, GameManager.GM?.player?.moveSpeed ?? 8f);
        _expectedSeconds = lm.levelSize / speed;
        _progressTime = Time.Now;
        _progressZ = GameManager.GM?.player?.Node.Position.Z ?? 0;
    }

    protected override void Update()
    {
        if (!_started || Finished) return;
        var gm = GameManager.GM;
        var lm = LevelManager.LM;
        if (gm == null || lm == null) return;
        var state = gm.gameState;
        if (state != _lastState)
        {
            if (state == GameState.LevelComplete) OnLevelComplete(gm, lm);
            else if (state == GameState.GameOver) OnDeath(lm);
            _lastState = state;
        }
        if (Finished || state != GameState.Ready) return;

        if (gm.levelTime > SlowLevelFactor * _expectedSeconds)
        {
            Finish($"level {lm.level} did not complete within {SlowLevelFactor} times its expected {_expectedSeconds:0.#} s");
            return;
        }
        var ship = gm.player;
        if (ship == null) return;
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
        if (options.levels > 0 && levelsCompleted >= options.levels)
        {
            Finish(null);
            return;
        }
        // Until the level-complete screen has its play control, the run goes on by itself;
        // the endless challenge does that on its own.
        if (!gm.endless) Invoke(nameof(StartNextLevel), NextLevelDelay);
    }

    private void StartNextLevel()
    {
        var lm = LevelManager.LM;
        if (lm == null || Finished) return;
        UIManager.UI?.HideLevelComplete();
        lm.NextLevel();
        OnLevelStarted();
        _lastState = GameManager.GM?.gameState ?? GameState.Ready;
    }

    private void OnDeath(LevelManager lm)
    {
        deaths++;
        Finish($"the ship died on level {lm.level}");
    }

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
            failure = failure,
        };
        if (options.levels > 0 || failure != null) Engine.Quit();
    }
}
