using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

/// <summary>
/// Builds the bridge ahead of the ship, block by block along z, from the level's weighted pool;
/// removes the oldest blocks, places the level's markers, rescales the bridge and plays the waves.
/// </summary>
public sealed class LevelGenerator : Behaviour
{
    public Vector3 startPosition;
    public Vector3 levelStartPosition;
    public int preSpawn = 5;
    public float spawnDistance = 10;
    public float gap;
    public List<Block> blocks = new();
    public List<Block> currentBlocks = new();
    public Vector3 defaultBlockScale = Vector3.One;
    public Vector3 blockScaleModifier = Vector3.One;
    public Node? checkPointObject;
    public Node? endLevelObject;
    public Node? spawnParent;
    public int maxBlocks = 20;
    public AudioClip? blockSound;
    public bool ready;
    public List<Block> blocksPool = new();
    public List<Node> activeBlocks = new();
    public Vector3 nextPosition;
    public Vector3 lastBlockSize;
    public int spawnedBlocks;
    public float totalBlocksLength;
    public Node? lastBlock;
    public Player? player;

    private AudioSource? _audio;

    // The markers of the level being played; they go when the next level places its own.
    private readonly List<NodeRef> _markers = new();

    private bool _activated;

    protected override void Start() => Activate();

    // Runs once, whichever comes first: the first frame or an "Init" sent before it.
    private void Activate()
    {
        if (_activated) return;
        _activated = true;
        player = GameManager.GM?.player;
        // Set just once: a later Init finds _activated true and builds on from where the bridge
        // ends.
        nextPosition = startPosition;
        _audio = GetComponent<AudioSource>();
    }

    public void Init()
    {
        Activate();
        player ??= GameManager.GM?.player;
        var lm = LevelManager.LM;
        levelStartPosition = player?.Node.Position ?? Vector3.Zero;
        currentBlocks = lm != null && lm.overrideActive && lm.currentParams.blocks.Count > 0 ? lm.currentParams.blocks.ToList() : blocks.ToList();
        ChangeBlockScale();
        // Blocks and markers are placed and removed all run long: their copies are reused.
        for (int i = 0; i < currentBlocks.Count; i++)
            if (currentBlocks[i].blockTransform is { } bt) bt.PoolCopies = true;
        // Plain and follow-up blocks are taken from this list by index even when the level brings
        // its own, so it is marked as well.
        for (int i = 0; i < blocks.Count; i++)
            if (blocks[i].blockTransform is { } bt) bt.PoolCopies = true;
        if (checkPointObject != null) checkPointObject.PoolCopies = true;
        if (endLevelObject != null) endLevelObject.PoolCopies = true;
        blocksPool.Clear();
        int level = lm?.level ?? 1;
        // Each kind goes in once per point of chance, so chances 3 and 1 give four entries and a
        // three in four pick of the first.
        foreach (var b in currentBlocks)
            if (b.isActive && level >= b.afterLevel)
                for (int i = 0; i < b.chance; i++) blocksPool.Add(b);
        blocksPool.Shuffle(Rng);
        PrewarmBlocks();

        for (int i = 0; i < preSpawn; i++)
        {
            CreateObject(0, false);
            if (lastBlock != null)
            {
                // Read before the block is shrunk, as this is the size it grows back to.
                var target = lastBlock.LocalScale;
                lastBlock.TweenScale(target, 0.7f).SetDelay(i * 0.1f);
                lastBlock.LocalScale = new Vector3(0.01f);
            }
        }
        PlaceMarkers(lm?.levelSize ?? 0);
        ready = true;
    }

    // Copies for as many of each kind as the bridge holds at once: its share of the blocks alive
    // and the run of luck a random choice has over them (about one standard deviation more), the
    // first kind also for the stretch past the level's end that it fills alone, and as many of each
    // follow-up as of the kind it follows: made at the level start rather than one by one mid-run.
    private void PrewarmBlocks()
    {
        var scene = Scene;
        if (scene == null || blocksPool.Count == 0) return;
        int span = maxBlocks + preSpawn;
        for (int i = 0; i < currentBlocks.Count; i++)
        {
            var b = currentBlocks[i];
            if (b.blockTransform == null) continue;
            int share = 0;
            for (int k = 0; k < blocksPool.Count; k++) if (blocksPool[k] == b) share++;
            float alive = span * share / (float)blocksPool.Count;
            int copies = (int)MathF.Ceiling(alive + MathF.Sqrt(alive)) + 1;
            // Behind the ship the level's mix, ahead of it the filler.
            if (blocks.Count > 0 && b == blocks[0]) copies = Math.Min(maxBlocks + 2, copies + FillerCopies(b));
            if (share > 0) scene.Prewarm(b.blockTransform, copies, ReadyForWaves);
            for (int f = 0; f < b.followedBy.Count; f++)
                if (b.followedBy[f] >= 0 && b.followedBy[f] < blocks.Count && blocks[b.followedBy[f]].blockTransform is { } next && share > 0)
                    scene.Prewarm(next, Math.Max(2, copies), ReadyForWaves);
        }
    }

    // The first kind is laid alone past the level's end, as far ahead of the ship as blocks are made.
    private int FillerCopies(Block b)
    {
        float length = BodySize(b.blockTransform!).Z * blockScaleModifier.Z + gap + b.gap.X + b.gap.Y;
        return length > 0 ? Math.Min(maxBlocks + 1, (int)MathF.Ceiling(spawnDistance / length) + 1) : 0;
    }

    // What the check point's and the level end's waves make on a block's first life.
    private static readonly Action<Node> ReadyForWaves = block =>
    {
        block.MakeMoveYReady();
        block.Find("body")?.GetComponent<MeshRenderer>()?.MakeColorTweenReady();
    };

    private void PlaceMarkers(float levelSize)
    {
        float ratio = GameManager.GM?.changeColorDistance ?? 0.5f;
        // Old markers go before the early return below, so a level without a size still clears
        // them.
        for (int i = 0; i < _markers.Count; i++)
            if (_markers[i].Node is { } old) Destroy(old);
        _markers.Clear();
        if (levelSize <= 0 || ratio <= 0) return;
        float step = levelSize * ratio;
        // Whole steps only: a ratio of 0.5 gives two, a check point halfway and the end at full
        // length; a ratio above 1 gives none.
        int count = (int)(levelSize / step);
        float shipZ = player?.Node.Position.Z ?? levelStartPosition.Z;
        for (int i = 1; i <= count; i++)
        {
            var template = i == count ? endLevelObject : checkPointObject;
            if (template == null) continue;
            var marker = Instantiate(template, new Vector3(0, 0, step * i + levelStartPosition.Z), Quaternion.Identity);
            marker.Name = i == count ? "endLevelObject" : "checkPointObject";
            _markers.Add(marker);
            // The marker is made at its final place to read z and scale, then starts at the ship
            // with no size and glides out to them.
            float z = marker.Position.Z;
            var scale = marker.LocalScale;
            marker.Position = marker.Position with { Z = shipZ };
            marker.LocalScale = Vector3.Zero;
            var seq = Engine.Tweens.Sequence();
            seq.Append(marker.TweenMoveZ(z, 5f).SetEase(Ease.InOutSine));
            seq.Insert(0, marker.TweenScale(scale, 0.5f).SetEase(Ease.InOutSine));
            seq.SetDelay((i - 1) * 0.7f);
        }
    }

    protected override void LateUpdate()
    {
        if (!ready || player == null) return;
        float generated = totalBlocksLength - levelStartPosition.Z;
        if (player.distanceTraveled >= generated + startPosition.Z - spawnDistance && spawnedBlocks >= preSpawn)
        {
            var lm = LevelManager.LM;
            // Past the level size, or once the level is complete, the bridge goes on with plain
            // blocks, index 0, instead of random ones.
            bool random = generated < (lm?.levelSize ?? 0) && GameManager.GM?.gameState != GameState.LevelComplete;
            CreateObject(random ? -1 : 0, false);
        }
    }

    public void CreateObject(int index, bool noFollowUps)
    {
        // Checked before adding and one at a time, so the list levels off at maxBlocks + 1, which
        // is 21 with the default of 20.
        if (activeBlocks.Count > maxBlocks)
        {
            Destroy(activeBlocks[0]);
            activeBlocks.RemoveAt(0);
        }
        // -1 draws from the weighted pool, any other index reads blocks; an empty pool or an index
        // out of range gives null and nothing is laid.
        Block? block = index == -1
            ? (blocksPool.Count > 0 ? blocksPool[Rng.Range(0, blocksPool.Count)] : null)
            : (index >= 0 && index < blocks.Count ? blocks[index] : null);
        if (block?.blockTransform == null) return;

        var size = BodySize(block.blockTransform) * blockScaleModifier;
        // Steps from centre to centre: half of each block plus the gaps. lastBlockSize.Z holds
        // twice the trailing gap, so its half brings in that gap once: length 4 with gap.Y 2 is
        // stored as 8 and adds 4 to the next step.
        nextPosition.Z += gap + block.gap.X + size.Z * 0.5f + lastBlockSize.Z * 0.5f;
        lastBlockSize = size with { Z = size.Z + block.gap.Y * 2 };
        totalBlocksLength += size.Z + block.gap.X + block.gap.Y + gap;

        var copy = Instantiate(block.blockTransform, nextPosition, Quaternion.Identity, spawnParent);
        var weather = LevelManager.LM?.currentParams.weather ?? Weather.None;
        // Set both ways: a reused copy comes back with the template's (hidden) snow.
        copy.Find("body/snow")?.SetActive(weather == Weather.Snow);
        activeBlocks.Add(copy);

        var s = copy.LocalScale;
        var body = copy.Find("body");
        if (body != null)
        {
            float x = s.X;
            // lastBlock is still the block before this one, since it is set further down; a
            // follow-up takes over its mirroring so that the two match.
            if (block.flipX)
                x = noFollowUps && lastBlock?.Find("body") is { } prev ? prev.LocalScale.X : (Rng.Range(0, 2) == 0 ? -1f : 1f);
            body.LocalScale = new Vector3(x, s.Y, block.flipZ ? -1f : s.Z);
        }
        copy.LocalScale = s * blockScaleModifier;
        lastBlock = copy;
        // Passing true ends the chain after one follow-up. The call comes after lastBlock and
        // nextPosition are up to date, as the follow-up is placed against them.
        if (block.followedBy.Count > 0 && !noFollowUps)
            CreateObject(block.followedBy[Rng.Range(0, block.followedBy.Count)], true);
        spawnedBlocks++;
    }

    /// <summary>Size of the bounding box of the template's "body" renderer, at the template's own scale.</summary>
    private static Vector3 BodySize(Node template)
    {
        var body = template.Find("body");
        var r = body?.GetComponent<MeshRenderer>();
        if (r?.Mesh == null) return Vector3.One;
        // Abs keeps the length positive for a mirrored template, whose negative scale would
        // otherwise move the bridge backwards.
        return Vector3.Abs(r.Mesh.Bounds.Size * body!.LocalScale * template.LocalScale);
    }

    public void ChangeBlockScale()
    {
        // The newest block stands for the whole bridge; without one, as on the first level, there
        // is nothing to rescale.
        if (lastBlock == null || lastBlock.LocalScale == blockScaleModifier) return;
        for (int k = 0; k < activeBlocks.Count; k++)
            if (activeBlocks[k].Exists())
                activeBlocks[k].TweenScale(blockScaleModifier, 1f).SetEase(Ease.InOutBack).SetDelay(k * 0.1f);
    }

    public void Stop()
    {
        if (GameManager.GM?.gameState == GameState.LevelComplete) WavePosition();
    }

    public void WavePosition()
    {
        if (_audio != null) _audio.Pitch = 1;
        // A ground object that is not in the list gives -1, raised to 0, so the wave then covers
        // the whole bridge.
        int start = player?.groundObject is { } g ? Math.Max(0, activeBlocks.IndexOf(g)) : 0;
        for (int i = start, k = 0; i < activeBlocks.Count; i++, k++)
        {
            var b = activeBlocks[i];
            if (!b.Exists()) continue;
            b.TweenMoveY(1.7f, 0.5f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.InOutCubic).SetDelay(k * 0.05f)
             .OnComplete(_onWaveDown ??= OnWaveDown);
        }
    }

    private Action? _onWaveDown;

    private void OnWaveDown()
    {
        if (_audio == null || !_audio.Exists()) return;
        _audio.PlayOneShot(blockSound);
        _audio.Pitch += 0.02f;
    }

    public void WaveColor()
    {
        var energy = GameManager.GM?.energyMaterial;
        if (energy == null) return;
        int start = player?.groundObject?.Parent is { } p ? Math.Max(0, activeBlocks.IndexOf(p)) : 0;
        // k also counts skipped blocks, so a missing renderer leaves a pause in the wave rather
        // than closing the gap.
        for (int i = start, k = 0; i < activeBlocks.Count; i++, k++)
        {
            var r = activeBlocks[i].Exists() ? activeBlocks[i].Find("body")?.GetComponent<MeshRenderer>() : null;
            if (r == null) continue;
            Engine.Tweens.TweenColor(r.Material, energy.Color, 0.3f).SetLoops(2, LoopType.Yoyo).SetDelay(k * 0.07f);
        }
    }
}
