using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Rendering;

/// <summary>The scene's fog and ambient light; made anew with each scene.</summary>
public sealed class RenderSettings
{
    /// <summary>Linear fog from <see cref="FogStartDistance"/> (clear) to <see cref="FogEndDistance"/> (all fog).</summary>
    public bool Fog { get; set; }
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;
    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    /// <summary>Light that reaches every face of lit materials.</summary>
    public Color AmbientLight { get; set; } = new(0.25f, 0.25f, 0.3f);
}
