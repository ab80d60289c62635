/*
 * Defines each sound as one or two SynthPatch layers handed to Synth.Clip, wrapped in a Lazy and
 * exposed through a property of matching name. The first read of a property runs the synthesis on
 * the calling thread and later reads return the same AudioClip, so a change made to a clip reaches
 * each user of it. Lazy's default mode lets only one thread run the factory, and it also caches an
 * exception: a failed synthesis is rethrown on later reads, not retried.
 */
using Tolvane.Engine.Audio;

namespace Tolvane.Game;

/// <summary>The enemies' short synthesised sounds, made on first use and shared by every copy.</summary>
public static class EnemySounds
{
    /// <summary>
    /// The sine starts and ends an octave above the square (1440 to 720, 520 to 260) and stops
    /// earlier, at 0.08 s of 0.12, so it only brightens the front.
    /// </summary>
    private static readonly Lazy<AudioClip> _zap = new(() => Synth.Clip("enemy zap",
        new SynthPatch { Wave = Waveform.Square, Frequency = 720, EndFrequency = 260, Duration = 0.12f, Duty = 0.2f, Sustain = 0.35f, Release = 0.05f, Volume = 0.22f, LowPass = 3800 },
        new SynthPatch { Wave = Waveform.Sine, Frequency = 1440, EndFrequency = 520, Duration = 0.08f, Sustain = 0.2f, Release = 0.04f, Volume = 0.12f }));

    private static readonly Lazy<AudioClip> _launch = new(() => Synth.Clip("missile launch",
        new SynthPatch { Wave = Waveform.Noise, Frequency = 0, Duration = 0.35f, Attack = 0.02f, Decay = 0.1f, Sustain = 0.5f, Release = 0.15f, Volume = 0.35f, LowPass = 2400, HighPass = 400 },
        new SynthPatch { Wave = Waveform.Sawtooth, Frequency = 180, EndFrequency = 520, Duration = 0.3f, Sustain = 0.4f, Release = 0.1f, Volume = 0.14f, LowPass = 1800 }));

    /// <summary>
    /// The noise lasts 0.06 s of the sine's 0.18, so it marks the onset and leaves the falling tone
    /// alone after the first third.
    /// </summary>
    private static readonly Lazy<AudioClip> _lob = new(() => Synth.Clip("mortar lob",
        new SynthPatch { Wave = Waveform.Sine, Frequency = 220, EndFrequency = 90, Duration = 0.18f, Decay = 0.06f, Sustain = 0.4f, Release = 0.08f, Volume = 0.45f },
        new SynthPatch { Wave = Waveform.Noise, Frequency = 0, Duration = 0.06f, Sustain = 0.2f, Release = 0.03f, Volume = 0.15f, LowPass = 1500 }));

    /// <summary>
    /// The noise is high-passed at 3000, above the triangle's sweep from 1900 to 1100, so the two
    /// layers stay distinct.
    /// </summary>
    private static readonly Lazy<AudioClip> _hit = new(() => Synth.Clip("enemy hit",
        new SynthPatch { Wave = Waveform.Triangle, Frequency = 1900, EndFrequency = 1100, Duration = 0.06f, Attack = 0.001f, Decay = 0.02f, Sustain = 0.3f, Release = 0.03f, Volume = 0.3f },
        new SynthPatch { Wave = Waveform.Noise, Frequency = 0, Duration = 0.04f, Sustain = 0.2f, Release = 0.02f, Volume = 0.12f, HighPass = 3000 }));

    /// <summary>
    /// Shared by the small and prop debris and the missile blast in EnemyEffects, so retuning it
    /// changes all three.
    /// </summary>
    private static readonly Lazy<AudioClip> _break = new(() => Synth.Clip("enemy break",
        new SynthPatch { Wave = Waveform.Noise, Frequency = 0, Duration = 0.45f, Attack = 0.002f, Decay = 0.12f, Sustain = 0.35f, Release = 0.3f, Volume = 0.55f, LowPass = 3200 },
        new SynthPatch { Wave = Waveform.Square, Frequency = 420, EndFrequency = 70, Duration = 0.3f, Duty = 0.35f, Sustain = 0.4f, Release = 0.15f, Volume = 0.18f, LowPass = 1600 }));

    private static readonly Lazy<AudioClip> _shatter = new(() => Synth.Clip("ice shatter",
        new SynthPatch { Wave = Waveform.Noise, Frequency = 0, Duration = 0.35f, Attack = 0.001f, Decay = 0.05f, Sustain = 0.3f, Release = 0.25f, Volume = 0.4f, HighPass = 2500 },
        new SynthPatch { Wave = Waveform.Triangle, Frequency = 2600, EndFrequency = 3400, Duration = 0.25f, Sustain = 0.3f, Release = 0.15f, Volume = 0.15f, VibratoRate = 30, VibratoDepth = 0.2f }));

    /// <summary>
    /// Its 0.5 s matches the TimedObjectDestroy timeout on the charge effect in EnemyEffects;
    /// change the two together.
    /// </summary>
    private static readonly Lazy<AudioClip> _charge = new(() => Synth.Clip("enemy charge",
        new SynthPatch { Wave = Waveform.Sawtooth, Frequency = 160, EndFrequency = 900, Duration = 0.5f, Attack = 0.1f, Decay = 0.1f, Sustain = 0.6f, Release = 0.1f, Volume = 0.14f, LowPass = 2200, VibratoRate = 14, VibratoDepth = 0.15f }));

    private static readonly Lazy<AudioClip> _rise = new(() => Synth.Clip("tree rise",
        new SynthPatch { Wave = Waveform.Sine, Frequency = 90, EndFrequency = 260, Duration = 0.35f, Decay = 0.1f, Sustain = 0.5f, Release = 0.15f, Volume = 0.5f },
        new SynthPatch { Wave = Waveform.Noise, Frequency = 0, Duration = 0.25f, Attack = 0.03f, Sustain = 0.3f, Release = 0.1f, Volume = 0.2f, LowPass = 900 }));

    public static AudioClip Zap => _zap.Value;
    public static AudioClip Launch => _launch.Value;
    public static AudioClip Lob => _lob.Value;
    public static AudioClip Hit => _hit.Value;
    public static AudioClip Break => _break.Value;
    public static AudioClip Shatter => _shatter.Value;
    public static AudioClip Charge => _charge.Value;
    public static AudioClip Rise => _rise.Value;
}
