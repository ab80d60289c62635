namespace Tolvane.Engine.Rendering;

/// <summary>
/// The engine's quality level: 0 normal; 1 low (half the particles, no trails, no glow), for
/// machines that cannot hold the frame rate.
/// </summary>
public sealed class QualitySettings
{
    private int _level;

    public const int Normal = 0;
    public const int Low = 1;

    public int Level
    {
        get => _level;
        set => _level = Math.Clamp(value, Normal, Low);
    }

    /// <summary>Share of the particles that are emitted.</summary>
    public float ParticleFactor => _level >= Low ? 0.5f : 1f;
    public bool Trails => _level < Low;
    public bool Glow => _level < Low;
}
