using Tolvane.Engine.Mathematics;

namespace Tolvane.Game;

/// <summary>One difficulty the player can choose.</summary>
public sealed class DifficultyLevel
{
    public string name = "DIFFICULTY";
    public float modifier = 1;
    public List<Color> colors = new() { Color.White, Color.Black };
}
