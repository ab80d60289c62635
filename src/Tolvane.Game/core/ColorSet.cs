using Tolvane.Engine.Mathematics;

namespace Tolvane.Game;

/// <summary>The five colours that give a level its look.</summary>
public sealed class ColorSet
{
    public Color backgroundColor = Color.Black;
    public Color skyColor = new(0, 1, 1, 1);
    public Color bridgeColor = Color.White;
    public Color propsColor = Color.White;
    public Color energyColor = new(0, 1, 1, 1);

    public ColorSet Copy() => (ColorSet)MemberwiseClone();
}
