using System.Numerics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// The bridge generator. For now it lays plain blocks end to end ahead of the ship and puts the
/// end-of-level marker at the level's size.
/// </summary>
public sealed class LevelGenerator : Behaviour
{
    public Vector3 startPosition;
    public float spawnDistance = 120f;
    public float gap;
    public List<Block> blocks = new();
    public Vector3 defaultBlockScale = Vector3.One;
    public Vector3 blockScaleModifier = Vector3.One;
    public Node? endLevelObject;
    public Node? spawnParent;
    public int maxBlocks = 20;
    public bool ready;
    public List<Node> activeBlocks = new();
    public Vector3 nextPosition;
    public Node? lastBlock;

    public void Init() { }
    public void Stop() { }
    public void WavePosition() { }
    public void WaveColor() { }
}
