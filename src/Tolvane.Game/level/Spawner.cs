using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

/// <summary>
/// Places copies of templates ahead of the ship at intervals of its travelled distance: a weighted,
/// shuffled pool of the level's kinds, walked in order, each kind placed at one or more spawn points
/// with its offsets, scale, rotation, overrides and an optional fly-in.
/// </summary>
public sealed class Spawner : Behaviour
{
    public const string EnemySpawnerName = "Enemy Spawner";
    public const string NoEnemiesName = "no enemies";

    public bool spawnOnStart;
    public bool readyOnStart;
    public float spawnChance = 1;
    public float spawnDistanceStart = 10;
    public float spawnDistanceRandom;
    public float fallOffPerSpawn;
    public float fallOffPerLevel;
    public Vector2 currentSpawnDistance;
    public Vector3 playerDistance;
    public List<Node> spawnPositions = new();
    public List<SpawnObject> spawnObjects = new();
    public List<SpawnObject> currentSpawnObjects = new();
    public string tagObjects = "";
    public bool spawnOnCollidersOnly;
    public int spawnColliderLayers;
    public Collider? noSpawnArea;
    public bool affectedByDifficulty = true;
    public bool fixedPosition;
    public Vector3 animPosition;
    public float animDuration;
    public float animDelay;
    public Ease animEase = Ease.InOutSine;
    public bool ready;
    public float nextSpawnAt;
    public List<SpawnObject> spawnObjectsPool = new();
    public Player? player;
    public List<Node> groupMembers = new();
    public int spawnIndex;

    // Kept up to date but read by nothing yet: whether a per-spawn fall-off should change the spacing is open.
    private float _fallOffSpacing;
    private readonly List<Node> _points = new();
    private readonly List<Node> _cleanUp = new();

    protected override void Start()
    {
        player = GameManager.GM?.player;
        if (!spawnOnStart) return;
        Init();
        SpawnObject();
        if (readyOnStart) return;
        // The node goes at the end of the frame; this frame's own check must not spawn again.
        ready = false;
        Destroy(Node);
    }

    public void Init()
    {
        player ??= GameManager.GM?.player;
        var lm = LevelManager.LM;
        int level = lm?.level ?? 1;
        currentSpawnDistance = new Vector2(spawnDistanceStart + fallOffPerLevel * level, spawnDistanceRandom);
        currentSpawnObjects.Clear();
        currentSpawnObjects.AddRange(spawnObjects);

        // Only the enemy spawner takes the level's own enemies, spacing and difficulty.
        if (Node.Name == EnemySpawnerName)
        {
            var p = lm?.currentParams;
            if (p != null && p.enemies.Count > 0)
            {
                currentSpawnObjects.Clear();
                currentSpawnObjects.AddRange(p.enemies);
            }
            if (p != null && p.spawnDistance != -1) currentSpawnDistance = new Vector2(p.spawnDistance, p.spawnDistanceRandom);
            if (affectedByDifficulty)
            {
                float d = GameManager.GM?.difficultyModifier ?? 1;
                if (d != 0) currentSpawnDistance.Y /= d;
            }
        }
        _fallOffSpacing = spawnDistanceStart + fallOffPerLevel * level;
        if (Node.Name == EnemySpawnerName && affectedByDifficulty && GameManager.GM is { difficultyModifier: not 0 } gm)
            _fallOffSpacing /= gm.difficultyModifier;

        spawnObjectsPool.Clear();
        for (int i = 0; i < currentSpawnObjects.Count; i++)
        {
            var k = currentSpawnObjects[i];
            if (k == null || level < k.levelRange.X || level > k.levelRange.Y) continue;
            // Spawns come and go all run long: reusing them keeps the frames free of allocations.
            if (k.pooled && k.objectTransform != null)
            {
                k.objectTransform.PoolCopies = true;
                // A formation's member keeps its group part through the pool instead of being given a new one each spawn.
                if (k.followGroup && k.objectTransform.GetComponent<EnemyGroup>() == null) k.objectTransform.AddComponent<EnemyGroup>();
            }
            // Room for the largest formation, which every member's list of the formation then takes.
            if (k.followGroup) groupMembers.EnsureCapacity(Math.Max(k.spawnAmount, k.spawnAmountRandom - 1));
            for (int c = 0; c < k.chance; c++) spawnObjectsPool.Add(k);
        }
        spawnObjectsPool.Shuffle(Rng);

        spawnIndex = 0;
        ready = true;
        nextSpawnAt = (player?.distanceTraveled ?? 0) + currentSpawnDistance.X;
    }

    protected override void LateUpdate()
    {
        if (player == null) return;
        // The schedule advances even while not ready; the attempt itself then does nothing.
        if (player.distanceTraveled >= nextSpawnAt)
        {
            SpawnObject();
            if (IsDestroyed || Node.IsDestroyed) return;
            int r = Rng.RoundToInt(Rng.Range(0f, currentSpawnDistance.Y));
            nextSpawnAt = player.distanceTraveled + currentSpawnDistance.X + r;
        }
        if (!fixedPosition)
        {
            var pos = Node.Position;
            Node.Position = new Vector3(pos.X, pos.Y, player.Node.Position.Z + playerDistance.Z);
        }
    }

    /// <summary>One spawn attempt: the next kind of the pool at its spawn points.</summary>
    public void SpawnObject()
    {
        float levelSize = LevelManager.LM?.levelSize ?? float.MaxValue;
        if (!ready || nextSpawnAt > levelSize - playerDistance.Z) return;
        _fallOffSpacing += fallOffPerSpawn;
        if (Rng.Range(0f, 1f) > spawnChance) return;
        if (spawnObjectsPool.Count == 0)
        {
            ready = false;
            Destroy(Node);
            return;
        }

        spawnIndex++;
        if (spawnIndex >= spawnObjectsPool.Count) spawnIndex = 0;
        var kind = spawnObjectsPool[spawnIndex];

        _points.Clear();
        if (kind.spawnInPairs >= 2)
        {
            _points.AddRange(spawnPositions);
            while (_points.Count > kind.spawnInPairs) _points.RemoveAt(Rng.Range(0, _points.Count));
        }
        else _points.Add(spawnPositions.Count > 0 ? spawnPositions[Rng.Range(0, spawnPositions.Count)] : Node);

        for (int t = 0; t < _points.Count; t++)
        {
            var point = _points[t];
            if (point == null) continue;
            groupMembers.Clear();
            int n = kind.spawnAmountRandom > 0 ? Rng.Range(kind.spawnAmount, kind.spawnAmountRandom) : kind.spawnAmount;
            for (int i = 0; i < n; i++)
            {
                // Copies step forward and may drift towards -x, unless the kind gives its own step.
                float d = Rng.Range(0, 2) == 0 ? -1f : 0f;
                var offset = kind.fixedOffset != Vector3.Zero ? kind.fixedOffset * i : new Vector3(i * d * 0.1f, 0, i * 0.5f);
                var copy = CreateObject(kind, point.Position + offset);
                if (copy == null || !kind.followGroup) continue;
                groupMembers.Add(copy);
                (copy.GetComponent<EnemyGroup>() ?? copy.AddComponent<EnemyGroup>()).InitGroup(groupMembers);
            }
        }
        _points.Clear();
    }

    /// <summary>Places one copy of a kind near <paramref name="p"/>; none over a gap or a "no enemies" collider.</summary>
    public Node? CreateObject(SpawnObject s, Vector3 p)
    {
        var template = s.objectTransform;
        if (template == null) return null;
        if (spawnOnCollidersOnly)
        {
            var physics = Scene!.GetSystem<PhysicsWorld>();
            if (!physics.Raycast(p, -Vector3.UnitY, out var hit, float.PositiveInfinity, spawnColliderLayers)) return null;
            if (hit.Node.Name == NoEnemiesName) return null;
            float height = template.GetComponentInChildren<Collider>(true)?.Bounds.Size.Y ?? 0;
            p.Y = hit.Point.Y + height;
        }

        float side = 1;
        if (s.faceBridge && player != null) side = player.Node.Position.X - p.X >= 0 ? 1 : -1;
        var shift = s.fixedOffset * side;

        var scale = Vector3.One;
        if (s.randomScaleRange != Vector2.Zero) scale = Vector3.One * Rng.Range(s.randomScaleRange.X, s.randomScaleRange.Y);
        if (s.fixedScale != Vector3.Zero) scale = s.fixedScale;

        var jitter = new Vector3(
            Rng.Range(-s.randomOffset.X, s.randomOffset.X),
            Rng.Range(-s.randomOffset.Y, s.randomOffset.Y),
            Rng.Range(-s.randomOffset.Z, s.randomOffset.Z));

        // An axis without a step keeps 1 degree, not 0.
        var rotation = Vector3.One;
        var steps = s.randomRotationAngles;
        if (steps.X > 0) rotation.X = RandomAngle(steps.X);
        if (steps.Y > 0) rotation.Y = RandomAngle(steps.Y);
        if (steps.Z > 0) rotation.Z = RandomAngle(steps.Z);

        var at = p + jitter + shift;
        if (s.noSpawnRestricted && noSpawnArea != null)
        {
            var area = noSpawnArea.Bounds;
            if (area.Contains(at)) at.X = Rng.Range(0, 2) == 0 ? -area.Extents.X : area.Extents.X;
        }
        if (s.centerPosition) at.X = 0;

        var copy = Instantiate(template, at, Quaternion.Identity);
        copy.LocalScale = new Vector3(side * scale.X, scale.Y, scale.Z);
        copy.EulerAngles = rotation;

        if (s.forceGravity && copy.GetComponentInChildren<Rigidbody>(true) is { } body)
        {
            body.UseGravity = true;
            body.IsKinematic = false;
        }
        if (copy.GetComponentInChildren<Breakable>(true) is { } breakable)
        {
            if (s.overrideColor != Color.Clear) breakable.startColor = s.overrideColor;
            if (s.overrideHealth > 0) breakable.health = s.overrideHealth;
        }

        if (animPosition != Vector3.Zero)
        {
            var placed = copy.LocalPosition;
            copy.LocalPosition = placed + animPosition;
            copy.TweenLocalMove(placed, animDuration).SetEase(animEase).SetDelay(animDelay);
        }
        return copy;
    }

    private float RandomAngle(float step) => Rng.RoundToInt(Rng.Range(0f, 360f / step)) * step;

    public void Stop()
    {
        ready = false;
        Invoke(nameof(CleanUp), 2f);
    }

    public void CleanUp()
    {
        if (string.IsNullOrEmpty(tagObjects) || Scene == null) return;
        _cleanUp.Clear();
        Scene.FindAllWithTag(tagObjects, _cleanUp);
        for (int i = 0; i < _cleanUp.Count; i++) Destroy(_cleanUp[i]);
        _cleanUp.Clear();
    }

    /// <summary>Tightens (or widens) the level's spacing; neither part goes down to 1 or below.</summary>
    public void ChangeSpawnDistance(float amount, float amountRandom)
    {
        if (currentSpawnDistance.X + amount > 1) currentSpawnDistance.X += amount;
        if (currentSpawnDistance.Y + amountRandom > 1) currentSpawnDistance.Y += amountRandom;
    }
}
