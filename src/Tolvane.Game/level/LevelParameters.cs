using System.Numerics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// Parameters of one level, or of a range of levels when <see cref="range"/> is set. Empty values
/// mean "inherit or use the default".
/// </summary>
public sealed class LevelParameters
{
    public string name = "Parameters";
    public int level;
    public int range = -1;
    public float levelSize = -1;
    public Vector2 fogRange;
    public Weather weather = Weather.None;
    public Node? background;
    public List<ColorSet> colorSets = new();
    public bool shuffleColorSets = true;
    public List<Block> blocks = new();
    public Vector3 blockScale;
    public List<SpawnObject> enemies = new();
    public List<Node> blockSpawners = new();
    public float spawnDistance = -1;
    public float spawnDistanceRandom;
    public float playerMoveSpeed = -1;
    public bool boss;
    public Node? bossObject;

    /// <summary>A record of its own with the same values: new lists holding the same items.</summary>
    public LevelParameters Copy()
    {
        var c = (LevelParameters)MemberwiseClone();
        c.colorSets = colorSets.ToList();
        c.blocks = blocks.ToList();
        c.enemies = enemies.ToList();
        c.blockSpawners = blockSpawners.ToList();
        return c;
    }
}
