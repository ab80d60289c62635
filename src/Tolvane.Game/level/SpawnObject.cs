using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>One kind of object a spawner places along the bridge.</summary>
public sealed class SpawnObject
{
    public string name = "object";
    public Node? objectTransform;
    public Vector2 levelRange = new(0, 999);
    public int chance = 1;
    public int spawnAmount = 1;
    public int spawnAmountRandom;
    public int spawnInPairs;
    public bool followGroup;
    public Vector3 fixedOffset;
    public Vector3 randomOffset;
    public Vector3 fixedScale;
    public Vector2 randomScaleRange = new(1, 1);
    public Vector3 randomRotationAngles;
    public bool centerPosition;
    public bool faceBridge;
    public bool noSpawnRestricted;
    public bool forceGravity;
    public Color overrideColor = Color.Clear;
    public float overrideHealth = -1;
    /// <summary>Copies go back to a pool when they are destroyed and the next spawn reuses one.</summary>
    public bool pooled = true;
}
