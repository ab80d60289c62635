namespace Tolvane.Engine.Audio;

/// <summary>
/// One synthesiser voice: an oscillator with a pitch sweep and vibrato, an attack-decay-sustain-release
/// envelope over <see cref="Duration"/>, and low- and high-pass filters. Layers of patches make a sound.
/// </summary>
public sealed record SynthPatch
{
    public Waveform Wave { get; init; } = Waveform.Sine;

    /// <summary>Starting pitch in Hz (for noise: how often a new random value is drawn; 0 every sample).</summary>
    public float Frequency { get; init; } = 440;

    /// <summary>Pitch at the end of the sound (exponential sweep); 0 keeps <see cref="Frequency"/>.</summary>
    public float EndFrequency { get; init; }

    /// <summary>Seconds, release included.</summary>
    public float Duration { get; init; } = 0.3f;

    /// <summary>Seconds into the sound at which this layer starts.</summary>
    public float Start { get; init; }

    public float Attack { get; init; } = 0.005f;
    public float Decay { get; init; } = 0.08f;

    /// <summary>Level held after the decay, 0..1.</summary>
    public float Sustain { get; init; } = 0.7f;

    public float Release { get; init; } = 0.1f;
    public float Volume { get; init; } = 0.6f;

    /// <summary>Share of a square wave's period spent high.</summary>
    public float Duty { get; init; } = 0.5f;

    public float VibratoRate { get; init; }

    /// <summary>Vibrato depth in semitones.</summary>
    public float VibratoDepth { get; init; }

    /// <summary>Low-pass cutoff in Hz; 0 is off.</summary>
    public float LowPass { get; init; }

    /// <summary>High-pass cutoff in Hz; 0 is off.</summary>
    public float HighPass { get; init; }

    /// <summary>Seed of the noise, so a sound comes out the same every time.</summary>
    public int Seed { get; init; } = 1;
}
