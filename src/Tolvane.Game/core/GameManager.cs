using System.Collections;
using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Input;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Timing;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

/// <summary>
/// Owns the state of a play-through: the game state, the counters, the music, slow motion, the
/// quality switch and the developer keys. The other controllers are found once, at creation.
/// </summary>
public sealed partial class GameManager : Behaviour
{
    private static readonly EngineSlot<GameManager> Instance = new();

    /// <summary>The game manager of the engine running this code.</summary>
    public static GameManager? GM => Instance.Current;

    public GameState gameState = GameState.Ready;
    public Player? player;
    public Node? bridgeEnergy;
    public Node? tunnel;
    public Node? pipes;
    public Node? collisions;
    public Node? ghost;
    public Material? bridgeMaterial, lightMaterial, energyMaterial, skyMaterial, propsMaterial, fogMaterial;
    public float energyAlpha = 0.7f;
    public int endlessModeHealth = -1;
    public float difficultyModifier = 1;
    public List<ColorSet> colorSets = new();
    public float changeColorDistance = 0.5f;
    public int backgroundIndex;
    public float transitionDuration = 3;
    public CameraController? CC;
    public UIManager? UI;
    public LevelManager? LM;
    public LevelGenerator? LG;
    public DynamicResolution? DR;
    public Spawner? ES;
    public AudioMixer? masterMixer;
    public AudioSource? music;
    public AudioClip?[] worldMusicTracks = Array.Empty<AudioClip?>();
    public AudioClip? musicGameOver;
    /// <summary>The track of a boss fight; the next level start brings back the world's own.</summary>
    public AudioClip? musicBoss;
    public List<string> unlockedShips = new();
    public bool endless;
    public int run;
    public int score;
    public int levelScore;
    public int coins;
    public int levelCoins;
    public float levelTime;
    public float levelStartTime;
    public float totalTime;
    public float totalDistanceTraveled;
    public int enemiesKilled;
    public int levelEnemiesKilled;
    public int enemiesSpawned;
    public int playersHits;
    /// <summary>Hits the shield took in this level instead of the armor.</summary>
    public int shieldHits;
    public float comboTimer = 0.6f;
    public int comboCounter;
    public bool retryUsed;
    public bool lowQuality;

    /// <summary>Seconds counted down before a level of the normal mode gets going (0: none).</summary>
    public int levelCountIn;
    /// <summary>How long the count waits first: the fly-by and the stage title have the screen.</summary>
    public float levelCountInDelay = 2f;
    /// <summary>True while a level start counts down: the ship and the enemies hold still.</summary>
    public bool countingIn;

    // How much of the current level the totals already hold. A death is counted once, whether the
    // retry is then declined or taken; a later death or the next level start adds only what came
    // after it. So "totalDistanceTraveled" is how far the ship got, and the ghost stands there.
    private float _levelDistanceCounted, _levelTimeCounted;
    private bool _deathCounted;

    // ------------------------------------------------------------------ creation

    protected override void Awake()
    {
        Engine.Screen.TargetFrameRate = 60;
        Instance.Set(Engine, this);
        var scene = Scene!;
        var uiNode = scene.Find("UI");
        UI = uiNode?.GetComponent<UIManager>();
        uiNode?.SetActive(true);
        CC = scene.Find("Camera")?.GetComponent<CameraController>();
        LM = scene.Find("Game Logic/Level Manager")?.GetComponent<LevelManager>();
        LG = scene.Find("Game Logic/Bridge Generator")?.GetComponent<LevelGenerator>();
        ES = scene.Find("Game Logic/Enemy Spawner")?.GetComponent<Spawner>();
        DR = uiNode?.Find("fps_text")?.GetComponent<DynamicResolution>();
        player = scene.Find("Player")?.GetComponent<Player>();
        music = Node.Find("Music")?.GetComponent<AudioSource>();
        masterMixer ??= Engine.Sound.Mixer;
        if (music != null) music.Volume = 0;
        Engine.Sound.Paused = false;
        ResetTime();
        LoadPlayerData();
    }

    protected override void OnDestroy()
    {
        Instance.Release(Engine, this);
    }

    protected override void Start() => Init();

    public void Init()
    {
        score = 0;
        enemiesKilled = StoredEnemiesKilled();
        comboCounter = 0;
        Engine.Tweens.KillAll(false);
        Time.TimeScale = 1;
        UI?.Init();
    }

    // ------------------------------------------------------------------ every frame

    protected override void Update()
    {
        var input = Input;
        if (input.GetKeyDown(Key.F5)) Quit();
        if (input.GetKeyDown(Key.B)) ChangeBackgroundColor(-1, false);
        if (input.GetKeyDown(Key.F3)) GiveCoins(1000);
        if (input.GetKeyDown(Key.F9)) Engine.Prefs.DeleteAll();

        if (gameState == GameState.Ready && DR != null)
        {
            int fps = DR.currentFps;
            // 0 is "not measured yet" (the first half second of a scene), not a slow machine.
            if (fps >= 1 && fps < 30 && !lowQuality) { Engine.Quality.Level = 1; lowQuality = true; }
            else if (fps > 54 && lowQuality) { Engine.Quality.Level = 0; lowQuality = false; }
        }
        levelTime = Time.Now - levelStartTime;
    }

    // ------------------------------------------------------------------ level flow

    public void LevelStart()
    {
        gameState = GameState.Ready;
        float w = LG?.blockScaleModifier.X ?? 1f;
        if (pipes != null) Engine.Tweens.To(() => pipes.LocalScale.X, x => pipes.LocalScale = pipes.LocalScale with { X = x }, w, 1f, pipes).SetEase(Ease.InSine);
        if (collisions != null)
            Engine.Tweens.To(() => collisions.LocalScale.X, x => collisions.LocalScale = collisions.LocalScale with { X = x }, w, 1f, collisions)
                .SetEase(Ease.InSine).SetUpdate(TweenClock.Physics);
        if (bridgeEnergy != null) bridgeEnergy.LocalScale = bridgeEnergy.LocalScale with { X = w + 4 };
        SetScaleX(ES?.Node, w);
        SetScaleX(Scene!.Find("Game Logic/Coin Spawner"), w);
        SetScaleX(Scene!.Find("Game Logic/Pickup Spawner"), w);

        if (endless)
        {
            pipes?.SetActive(false);
            difficultyModifier = 2;
            float d = Engine.Prefs.GetFloat("totalDistanceTraveled", 0);
            float x = Engine.Prefs.GetFloat("lastDeathPositionX", 0);
            if (d != 0 && ghost != null)
            {
                var marker = Instantiate(ghost, new Vector3(x, 0.5f, d), Quaternion.Identity);
                int shipIndex = Engine.Prefs.GetInt("lastShipIndex", 0);
                var ships = UI?.ships;
                if (ships != null && shipIndex >= 0 && shipIndex < ships.Count && ships[shipIndex].model is { } model
                    && marker.Find("body")?.GetComponent<MeshRenderer>() is { } body)
                    body.Mesh = model;
            }
        }

        levelCoins = levelScore = enemiesSpawned = playersHits = shieldHits = levelEnemiesKilled = 0;
        retryUsed = false;
        totalDistanceTraveled += (player?.distanceTraveled ?? 0) - _levelDistanceCounted;
        player?.Init(false);
        UI?.UpdateUI();
        totalTime += levelTime - _levelTimeCounted;
        _levelDistanceCounted = _levelTimeCounted = 0;
        _deathCounted = false;
        levelStartTime = Time.Now;
        levelTime = 0;
        StartCountIn();
        ChangeBackgroundColor(-1, true);
        if (tunnel?.GetComponent<FollowTransform>() is { } follow) follow.Enabled = false;

        if (music != null)
        {
            int world = LM?.world ?? 1;
            var track = world - 1 >= 0 && world - 1 < worldMusicTracks.Length ? worldMusicTracks[world - 1] : null;
            if (track != null && music.Clip != track) music.Clip = track;
            if (!music.IsPlaying) music.Play();
            Engine.Tweens.To(() => music.Volume, v => music.Volume = v, 1f, 3f, music);
        }

        if (CC != null)
        {
            if (run > 0) CC.ChangeCamera(-2, false);
            else
            {
                CC.ChangeCamera(4, false);
                CC.AnimateCamera(Vector3.Zero, new Vector3(20, 3, -35), 2f);
                Invoke(nameof(ResetCamera), 2.1f);
            }
        }
        run++;
        AnalyticsManager.LevelStart(LM?.level ?? 0, UI?.difficultyIndex ?? 0);
        AdManager.AM?.HideBanner();
    }

    private void StartCountIn()
    {
        CancelInvoke(nameof(CountInStep));
        countingIn = !endless && levelCountIn > 0;
        _countInLeft = levelCountIn;
        // Game time: a pause holds the count where it is.
        if (countingIn) Invoke(nameof(CountInStep), levelCountInDelay);
    }

    private int _countInLeft;

    public void CountInStep()
    {
        if (!countingIn) return;
        if (_countInLeft > 0)
        {
            UI?.PopupText(PopupTexts.Count(_countInLeft), Vector3.Zero, 1f, "#FFFFFF", 1, 1, true);
            _countInLeft--;
            Invoke(nameof(CountInStep), 1f);
            return;
        }
        UI?.PopupText(PopupTexts.Go, Vector3.Zero, 1f, "#FFFFFF", 1, 1, true);
        EndCountIn();
        // The level's clock starts with the ship: the count is no part of the level's time.
        levelStartTime = Time.Now;
        levelTime = 0;
    }

    private void EndCountIn()
    {
        CancelInvoke(nameof(CountInStep));
        countingIn = false;
    }

    private static void SetScaleX(Node? node, float x)
    {
        if (node != null) node.LocalScale = node.LocalScale with { X = x };
    }

    public void ResetCamera() => CC?.ChangeCamera(-2, true);

    public void StartEndless() => endless = true;

    public void CheckPoint()
    {
        LG?.WaveColor();
        var cam = RenderSystem.Of(Scene!).MainCamera;
        if (cam != null && energyMaterial != null)
        {
            _waveCamera = cam;
            Engine.Tweens.To(_getBackground ?? ColdStarts.Keep(ref _getBackground, () => _waveCamera!.BackgroundColor),
                    _setBackground ?? ColdStarts.Keep(ref _setBackground, c => _waveCamera!.BackgroundColor = c), energyMaterial.Color, 0.5f, cam)
                .SetLoops(2, LoopType.Yoyo).SetEase(Ease.InOutCirc);
        }
    }

    // Every check point's flash of the sky: made once, on the camera of the latest flash.
    private Camera? _waveCamera;
    private Func<Color>? _getBackground;
    private Action<Color>? _setBackground;

    public void Boss()
    {
        UI?.FlashOverlay(UI.overlayWarningColor, 0.4f, 6);
        BossMusic();
    }

    /// <summary>The world's track fades out under the warning and the boss's comes in.</summary>
    private void BossMusic()
    {
        var m = music;
        if (m == null || musicBoss == null || m.Clip == musicBoss) return;
        var tweens = Engine.Tweens;
        tweens.Kill(m);
        tweens.To(() => m.Volume, v => m.Volume = v, 0f, 0.6f, m).OnComplete(() =>
        {
            m.Loop = true;
            m.Clip = musicBoss;
            if (!m.IsPlaying) m.Play();
            tweens.To(() => m.Volume, v => m.Volume = v, 1f, 1f, m);
        });
    }

    public void LevelComplete()
    {
        if (gameState == GameState.LevelComplete) return;
        gameState = GameState.LevelComplete;
        EndCountIn();
        if (music != null) Engine.Tweens.To(() => music.Volume, v => music.Volume = v, 0.5f, 3f, music);
        LG?.WavePosition();
        CC?.ChangeCamera(0, false);
        UI?.LevelComplete();

        if (tunnel != null && player != null)
        {
            tunnel.LocalScale = tunnel.LocalScale with { X = LG?.blockScaleModifier.X ?? 1f };
            float shipZ = player.Node.Position.Z;
            float fogEnd = RenderSystem.Of(Scene!).Settings.FogEndDistance;
            tunnel.Position = new Vector3(0, 0, shipZ + fogEnd);
            float vz = player.thisRigidbody?.Velocity.Z ?? 0f;
            var t = tunnel;
            t.TweenMoveZ(shipZ + vz + 10f, 3f).SetEase(Ease.InOutCubic).OnComplete(() =>
            {
                if (t.Exists() && t.GetComponent<FollowTransform>() is { } f) f.Enabled = true;
            });
        }
        StartCoroutine(UnlockStuff());
        SavePlayerData();
        AnalyticsManager.LevelComplete(LM?.level ?? 0, levelCoins, levelScore, UI?.difficultyIndex ?? 0);
    }

    public void GameOver()
    {
        gameState = GameState.GameOver;
        EndCountIn();
        CC?.ChangeCamera(3, false);
        CC?.ShakeCamera(0.3f, 0.5f, 2);
        UI?.GameOver();
        CountDeath();
        var prefs = Engine.Prefs;
        if (endless)
        {
            using (prefs.Batch())
            {
                prefs.SetFloat("totalDistanceTraveled", totalDistanceTraveled);
                prefs.SetFloat("lastDeathPositionX", player?.Node.Position.X ?? 0);
                prefs.SetInt("lastShipIndex", UI?.shipsIndex ?? 0);
            }
            if (score > prefs.GetInt("endlessBestScore", 0))
            {
                UI?.PopupText("NEW RECORD: <b>" + score + "</b>!!!", Vector3.Zero, 3f, "#FFFFFF", 1, 1, true);
                prefs.SetInt("endlessBestScore", score);
                if (retryUsed) UI?.ShowHighScore();
            }
        }
        if (!retryUsed)
        {
            AnalyticsManager.LevelFail(LM?.level ?? 0, UI?.difficultyIndex ?? 0);
            return;
        }
        if (music != null && musicGameOver != null)
        {
            music.Loop = false;
            music.Clip = musicGameOver;
            music.Play();
        }
        if (score > prefs.GetInt("bestScore", 0))
        {
            prefs.SetInt("bestScore", score);
            UI?.ShowHighScore();
        }
        AdManager.AM?.ToggleBannerAd(true);
        AnalyticsManager.GameOver(LM?.level ?? 0);
        GlobalVariables.GV?.ReportScore(score, endless);
    }

    /// <summary>Adds the level's distance and time up to this death to the totals, once per death.</summary>
    private void CountDeath()
    {
        if (_deathCounted) return;
        _deathCounted = true;
        float distance = player?.distanceTraveled ?? 0;
        totalDistanceTraveled += distance - _levelDistanceCounted;
        _levelDistanceCounted = distance;
        totalTime += levelTime - _levelTimeCounted;
        _levelTimeCounted = levelTime;
    }

    public void Retry(string type)
    {
        gameState = GameState.Ready;
        retryUsed = true;
        _deathCounted = false;
        player?.Resurrect();
        AnalyticsManager.RewardUsed(LM?.level ?? 0, type);
    }

    public void Pause()
    {
        if (gameState == GameState.Paused)
        {
            Time.TimeScale = 1;
            gameState = GameState.Ready;
            Engine.Sound.Paused = false;
        }
        else
        {
            Time.TimeScale = 0;
            gameState = GameState.Paused;
            Engine.Sound.Paused = true;
        }
    }

    public void Quit()
    {
        Engine.ReloadScene();
        AnalyticsManager.Quit(LM?.level ?? 0, gameState.ToString(), LevelProgress());
    }

    /// <summary>Reached from the restart control; what a restart should do is not settled, so it does nothing.</summary>
    public void Restart() { }

    // ------------------------------------------------------------------ time control

    public void SlowMo(float duration)
    {
        Engine.Tweens.To(GetTimeScale, SetTimeScale, 0.3f, 0.2f, this)
            .SetEase(Ease.OutSine).SetUpdate(TweenClock.Physics)
            .OnComplete(duration == 0 ? _resetNow ?? ColdStarts.Keep(ref _resetNow, () => Invoke(nameof(ResetTime), 0f)) : ResetAfter(duration));
    }

    // Its own method, so that only a slow motion with a pause makes the capture of its duration.
    private Action ResetAfter(float duration) => () => Invoke(nameof(ResetTime), duration);

    public void ResetTime()
    {
        Engine.Tweens.To(GetTimeScale, SetTimeScale, 1f, 0.2f, this)
            .SetEase(Ease.InSine).SetUpdate(TweenClock.Physics);
    }

    // Made once: every hit slows time down and back, and new getters and setters each time would allocate.
    private Func<float>? _getTimeScale;
    private Action<float>? _setTimeScale;
    private Action? _resetNow;
    private Func<float> GetTimeScale => _getTimeScale ?? ColdStarts.Keep(ref _getTimeScale, () => Time.TimeScale);
    private Action<float> SetTimeScale => _setTimeScale ?? ColdStarts.Keep(ref _setTimeScale, v => Time.TimeScale = v);

    // ------------------------------------------------------------------ enemy sweeps

    public void KillAllEnemies() => StartCoroutine(KillAllEnemiesSequence());

    private IEnumerator KillAllEnemiesSequence()
    {
        // Lives, not nodes: an enemy broken early in the sweep may come back from its pool as a new
        // spawn before the sweep reaches its place in the list.
        var found = Scene!.FindAllWithTag("Enemy");
        var enemies = new NodeRef[found.Count];
        for (int i = 0; i < enemies.Length; i++) enemies[i] = found[i];
        var wait = new WaitForSeconds(0.05f);
        foreach (var e in enemies)
        {
            if (e.Node?.GetComponent<Breakable>() is { } b) b.Break(false);
            yield return wait;
        }
    }

    public void FreezeAllEnemies()
    {
        var enemies = _freezing;
        enemies.Clear();
        Scene!.FindAllWithTag("Enemy", enemies);
        for (int i = 0; i < enemies.Count; i++)
            if (enemies[i].Exists() && enemies[i].GetComponent<Breakable>() is { } b) b.Freeze();
        enemies.Clear();
    }

    // Reused: the freeze pickup comes in the middle of a level.
    private readonly List<Node> _freezing = new(64);
}
