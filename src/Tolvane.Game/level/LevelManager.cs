using System.Numerics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

/// <summary>
/// Numbers levels and worlds, resolves each level's parameters from the level templates, sets the
/// world up for the level, starts and stops the generators, and completes levels.
/// </summary>
public sealed class LevelManager : Behaviour
{
    private static readonly EngineSlot<LevelManager> Instance = new();

    /// <summary>The level manager of the engine running this code.</summary>
    public static LevelManager? LM => Instance.Current;

    /// <summary>Levels of the game as built (the command line checks a level number against it).</summary>
    public const int LevelCount = 100;

    public int totalLevels = LevelCount;
    public int levelsUnlocked;
    public int worldsUnlocked;
    public List<string> levelRanks = new();
    public float levelSizeStart = 1000;
    public float levelSizePerLevel = 100;
    public float playerSpeedStart = 8;
    public float playerSpeedPerLevel = 0.1f;
    public List<ColorSet> defaultColorSets = new();
    public float defaultFogStart, defaultFogEnd;
    public List<Node> spawners = new();
    public List<Node> weatherFX = new();
    public Material? snowMaterial;
    public Player? player;
    public Node? defaultBackground;
    public List<LevelParameters> levelParameters = new();
    public int level = 1;
    public int world;
    public float levelSize;
    public LevelParameters currentParams = new();
    public LevelParameters persistentParams = new();
    public bool overrideActive;

    private GameManager GM => GameManager.GM!;
    private int LevelsPerSet => Math.Max(1, UIManager.UI?.levelsPerSet ?? 10);
    private RenderSettings Fog => RenderSystem.Of(Scene!).Settings;

    protected override void Awake()
    {
        Instance.Set(Engine, this);
        player = GameManager.GM?.player;
        defaultColorSets = GameManager.GM?.colorSets.ToList() ?? new();
        snowMaterial?.SetFloat("_Cutoff", 1);
        defaultFogStart = Fog.FogStartDistance;
        defaultFogEnd = Fog.FogEndDistance;
        if (levelsUnlocked == 0) levelsUnlocked = PlayerData.ReadInt(Engine.Prefs, PlayerData.LevelsUnlocked, 0, 0);
        levelRanks = GameManager.GM?.GetLevelRanks().ToList() ?? new();
        worldsUnlocked = levelsUnlocked / LevelsPerSet + 1;
        var templates = Node.Find("Level Templates");
        if (templates != null)
            foreach (var t in templates.GetComponentsInChildren<LevelTemplate>())
            {
                t.levelParameters.name = t.Node.Name;
                levelParameters.Add(t.levelParameters);
            }
    }

    protected override void OnDestroy()
    {
        Instance.Release(Engine, this);
    }

    /// <summary>
    /// Finds the level's own record and the persistent record covering it. The level's parameters are a
    /// copy of its own record, so that what the level start fills in and a boss defeat clears stay with
    /// this level: the templates read the same for every level start while the scene lives.
    /// </summary>
    public void ResolveParameters()
    {
        currentParams = new LevelParameters();
        persistentParams = new LevelParameters();
        foreach (var r in levelParameters)
        {
            if (r.range != -1 && r.level <= level && level <= r.range) persistentParams = r;
            if (r.level == level)
            {
                currentParams = r.Copy();
                overrideActive = true;
                break;
            }
        }
    }

    public void LevelStart()
    {
        world = (int)MathF.Ceiling(level / (float)LevelsPerSet);
        ResolveParameters();
        var cur = currentParams;
        var per = persistentParams;
        var tweens = Engine.Tweens;

        var fog = Fog;
        bool ownFog = cur.fogRange != Vector2.Zero;
        tweens.TweenFogStart(fog, ownFog ? cur.fogRange.X : defaultFogStart, 2f).SetEase(Ease.InOutSine);
        tweens.TweenFogEnd(fog, ownFog ? cur.fogRange.Y : defaultFogEnd, 2f).SetEase(Ease.InOutSine);

        var gm = GM;
        gm.colorSets = defaultColorSets.ToList();
        if (per.colorSets.Count > 0 && cur.colorSets.Count == 0)
        {
            gm.colorSets = per.colorSets.ToList();
            cur.shuffleColorSets = per.shuffleColorSets;
        }
        if (cur.colorSets.Count > 0) gm.colorSets = cur.colorSets.ToList();
        if (cur.shuffleColorSets) gm.colorSets.Shuffle(Rng);

        if (per.weather != Weather.None && cur.weather == Weather.None) cur.weather = per.weather;
        foreach (var fx in weatherFX) fx?.SetActive(false);
        int w = (int)cur.weather;
        if (w > 1 && w < weatherFX.Count) weatherFX[w]?.SetActive(true);

        player?.SetSpeed(cur.playerMoveSpeed != -1 ? cur.playerMoveSpeed : playerSpeedStart + playerSpeedPerLevel * level);

        if (per.background != null && cur.background == null) cur.background = per.background;
        if (defaultBackground?.Parent is { } bgParent)
            foreach (var bg in bgParent.Children) bg.SetActive(false);
        (cur.background ?? defaultBackground)?.SetActive(true);

        if (per.blockScale != Vector3.Zero && cur.blockScale == Vector3.Zero) cur.blockScale = per.blockScale;
        if (gm.LG != null) gm.LG.blockScaleModifier = cur.blockScale != Vector3.Zero ? cur.blockScale : gm.LG.defaultBlockScale;

        if (per.enemies.Count > 0 && cur.enemies.Count == 0) cur.enemies = per.enemies.ToList();

        if (snowMaterial != null)
        {
            var snow = snowMaterial;
            if (cur.weather != Weather.Snow) tweens.TweenFloat(snow, "_Cutoff", 1f, 10f).SetEase(Ease.Linear);
            else if (snow.GetFloat("_Cutoff") != 0)
            {
                // The snow builds up from nothing: the animation runs from 1 to 0.
                snow.SetFloat("_Cutoff", 1);
                tweens.TweenFloat(snow, "_Cutoff", 0f, 30f).SetEase(Ease.Linear);
            }
        }

        foreach (var n in cur.blockSpawners) n?.SetActive(false);

        levelSize = levelSizeStart + levelSizePerLevel * level;
        if (cur.levelSize != -1) levelSize = cur.levelSize;

        gm.LevelStart();
        foreach (var s in spawners) s?.SendMessage("Init");
        string label = gm.endless ? "GO!" : "STAGE " + (UIManager.UI?.GetLevelString() ?? level.ToString());
        UIManager.UI?.PopupText(label, new Vector3(0, 3, 0), 2f, "#FFFFFF", 1, 2, false);
    }

    public void LevelComplete()
    {
        var gm = GM;
        if (gm.gameState == GameState.LevelComplete) return;
        gm.KillAllEnemies();
        foreach (var s in spawners) s?.SendMessage("Stop");
        if (currentParams.boss)
        {
            if (currentParams.bossObject != null && player != null)
            {
                Instantiate(currentParams.bossObject, player.Node.Position, Quaternion.Identity);
                gm.Boss();
                return;
            }
            // A boss level whose boss is not there yet ends as a normal level.
        }
        string text = level % LevelsPerSet == 0 ? "WORLD " + world + "\n COMPLETE" : "STAGE" + " COMPLETE";
        UIManager.UI?.PopupText(text, new Vector3(0, 2, 0), 3f, "#FFFFFF", 1, 2, false);
        // The rank, the save and the unlocked level are one save group: a crash or a full disk
        // keeps all of the completion or none of it.
        using var saveGroup = Engine.Prefs.Batch();
        gm.LevelComplete();
        if (gm.endless)
        {
            Invoke(nameof(NextLevel), 5f);
            UIManager.UI?.Countdown(3, 2);
        }
        else
        {
            if (levelsUnlocked < level && level < totalLevels) levelsUnlocked = level;
            Engine.Prefs.SetInt("levelsUnlocked", levelsUnlocked);
        }
        var fog = Fog;
        var tweens = Engine.Tweens;
        // The closing fog starts from the far end, not from the present start distance.
        fog.FogStartDistance = fog.FogEndDistance;
        tweens.TweenFogStart(fog, 0f, 2f).SetEase(Ease.Linear);
        tweens.TweenFogEnd(fog, 30f, 3f).SetEase(Ease.Linear);
    }

    public void NextLevel()
    {
        if (level >= totalLevels)
        {
            UIManager.UI?.EndGame();
            return;
        }
        level++;
        LevelStart();
    }

    /// <summary>The level whose boss fell last (0 before any); the headless run counts the bosses by it.</summary>
    public int bossDefeatedLevel;

    public void BossDefeated()
    {
        bossDefeatedLevel = level;
        currentParams.boss = false;
        LevelComplete();
    }
}
