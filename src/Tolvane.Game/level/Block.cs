/*
 * Holds what LevelGenerator reads to weigh, space, mirror and chain blocks.
 */
using System.Numerics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>One kind of bridge block.</summary>
public sealed class Block
{
    public string name = "block";
    public Node? blockTransform;
    public int afterLevel;
    public int chance = 1;
    /// <summary>
    /// X is free length before the block, Y after.
    /// </summary>
    public Vector2 gap;
    public bool flipX;
    public bool flipZ;
    public List<int> followedBy = new();
    public bool isActive = true;
}
