namespace Tolvane.Engine.Rendering;

public enum LightType
{
    /// <summary>Parallel rays along the node's forward (+Z) direction: the sun.</summary>
    Directional,
    /// <summary>From the node's position, fading to nothing at <see cref="Light.Range"/>.</summary>
    Point,
}
