namespace Tolvane.Engine.Rendering;

/// <summary>
/// The engine's quality level: 0 normal; 1 low (half the particles, no trails, no glow, no
/// multisampling), for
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

    private int _samples = 4;

    /// <summary>Samples a pixel the normal level draws the 3D image with (0 or 1 for none, up to 8).</summary>
    public int NormalSamples
    {
        get => _samples;
        set => _samples = Math.Clamp(value, 0, 8);
    }

    /// <summary>Samples a pixel of the 3D image asks for (smooth edges); 0 for none.</summary>
    public int Multisampling => _level < Low && _samples > 1 ? _samples : 0;
}
