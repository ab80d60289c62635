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

    /// <summary>
    /// What the deck is painted: the pale bridge colour pulled well into the props' tone and dimmed,
    /// so that a lit deck filling half the screen carries the level's colours instead of glaring white.
    /// </summary>
    public Color DeckColor
    {
        get
        {
            var c = Color.Lerp(bridgeColor, propsColor, 0.55f);
            return new Color(c.R * 0.8f, c.G * 0.8f, c.B * 0.8f, bridgeColor.A);
        }
    }

    public ColorSet Copy() => (ColorSet)MemberwiseClone();
}
