/*
 * Each preset is a recipe of oscillator layers held in a lazy field, and its property returns the
 * clip that Synth.Clip renders from it. The first read of a property pays for the rendering; later
 * reads, from whichever thread, get the same AudioClip object. Layers sound together or in turn,
 * as their Start times say. The noise layers keep the default Seed, so they come out identical in
 * every run.
 */
namespace Tolvane.Engine.Audio;

/// <summary>Ready-made effect clips from the synthesiser, made on first use and shared.</summary>
public static class SoundPresets
{
    /// <summary>
    /// Attack and decay end at 0.021 s and the release begins at 0.05 - 0.02 = 0.03 s, so the
    /// sustain level is held for just 9 ms.
    /// </summary>
    private static readonly Lazy<AudioClip> _click = new(() => Synth.Clip("click",
        new SynthPatch { Wave = Waveform.Triangle, Frequency = 1400, EndFrequency = 700, Duration = 0.05f, Attack = 0.001f, Decay = 0.02f, Sustain = 0.3f, Release = 0.02f, Volume = 0.5f }));

    /// <summary>
    /// The second note starts at 0.06 s, before the first ends at 0.07 s, so no gap is heard; the
    /// clip lasts 0.06 + 0.22 = 0.28 s.
    /// </summary>
    private static readonly Lazy<AudioClip> _coin = new(() => Synth.Clip("coin",
        new SynthPatch { Wave = Waveform.Square, Frequency = 988, Duration = 0.07f, Duty = 0.25f, Release = 0.02f, Volume = 0.25f, LowPass = 6000 },
        new SynthPatch { Wave = Waveform.Square, Frequency = 1319, Start = 0.06f, Duration = 0.22f, Duty = 0.25f, Sustain = 0.5f, Release = 0.15f, Volume = 0.25f, LowPass = 6000 }));

    /// <summary>
    /// Frequency 0 gives the noise layer a new random value on each sample.
    /// </summary>
    private static readonly Lazy<AudioClip> _shot = new(() => Synth.Clip("shot",
        new SynthPatch { Wave = Waveform.Square, Frequency = 1600, EndFrequency = 220, Duration = 0.14f, Duty = 0.3f, Sustain = 0.4f, Release = 0.06f, Volume = 0.3f, LowPass = 5000 },
        new SynthPatch { Wave = Waveform.Noise, Frequency = 0, Duration = 0.05f, Sustain = 0.2f, Release = 0.03f, Volume = 0.15f, HighPass = 2000 }));

    /// <summary>
    /// The volumes add up to 1.3, so the mix can pass full scale; the limiter in Synth.Clip then
    /// lowers both layers together.
    /// </summary>
    private static readonly Lazy<AudioClip> _explosion = new(() => Synth.Clip("explosion",
        new SynthPatch { Wave = Waveform.Noise, Frequency = 3000, EndFrequency = 300, Duration = 0.7f, Attack = 0.002f, Decay = 0.2f, Sustain = 0.4f, Release = 0.45f, Volume = 0.7f, LowPass = 2500 },
        new SynthPatch { Wave = Waveform.Sine, Frequency = 120, EndFrequency = 40, Duration = 0.5f, Decay = 0.2f, Sustain = 0.5f, Release = 0.3f, Volume = 0.6f }));

    private static readonly Lazy<AudioClip> _hit = new(() => Synth.Clip("hit",
        new SynthPatch { Wave = Waveform.Noise, Frequency = 6000, EndFrequency = 1500, Duration = 0.12f, Sustain = 0.3f, Release = 0.08f, Volume = 0.5f, LowPass = 4000 },
        new SynthPatch { Wave = Waveform.Square, Frequency = 300, EndFrequency = 120, Duration = 0.1f, Sustain = 0.3f, Release = 0.05f, Volume = 0.2f, LowPass = 2000 }));

    /// <summary>
    /// Seven notes: the last starts at 6 * 0.055 = 0.33 s and lasts 0.121 s, so the clip runs about
    /// 0.45 s.
    /// </summary>
    private static readonly Lazy<AudioClip> _powerUp = new(() => Synth.Clip("power up",
        Arpeggio(Waveform.Square, [60, 64, 67, 72, 76, 79, 84], 0.055f, 0.2f)));

    /// <summary>
    /// The first tone ends at 0.12 s and the second starts at 0.14 s, which leaves 20 ms of silence
    /// between them.
    /// </summary>
    private static readonly Lazy<AudioClip> _alert = new(() => Synth.Clip("alert",
        new SynthPatch { Wave = Waveform.Square, Frequency = 330, Duration = 0.12f, Duty = 0.5f, Sustain = 0.8f, Release = 0.03f, Volume = 0.25f, LowPass = 2500 },
        new SynthPatch { Wave = Waveform.Square, Frequency = 262, Start = 0.14f, Duration = 0.2f, Duty = 0.5f, Sustain = 0.8f, Release = 0.08f, Volume = 0.25f, LowPass = 2500 }));

    /// <summary>
    /// The decay ends at 0.25 s, just as the release begins, so the noise swells and fades without
    /// a hold.
    /// </summary>
    private static readonly Lazy<AudioClip> _whoosh = new(() => Synth.Clip("whoosh",
        new SynthPatch { Wave = Waveform.Noise, Frequency = 0, Duration = 0.45f, Attack = 0.15f, Decay = 0.1f, Sustain = 0.6f, Release = 0.2f, Volume = 0.45f, LowPass = 1800, HighPass = 300 }));

    private static readonly Lazy<AudioClip> _star = new(() => Synth.Clip("star",
        new SynthPatch { Wave = Waveform.Triangle, Frequency = 1568, Duration = 0.35f, Decay = 0.1f, Sustain = 0.4f, Release = 0.25f, Volume = 0.5f, VibratoRate = 9, VibratoDepth = 0.3f },
        new SynthPatch { Wave = Waveform.Sine, Frequency = 3136, Duration = 0.3f, Decay = 0.1f, Sustain = 0.2f, Release = 0.2f, Volume = 0.2f }));

    public static AudioClip Click => _click.Value;
    public static AudioClip Coin => _coin.Value;
    public static AudioClip Shot => _shot.Value;
    public static AudioClip Explosion => _explosion.Value;
    public static AudioClip Hit => _hit.Value;
    public static AudioClip PowerUp => _powerUp.Value;
    public static AudioClip Alert => _alert.Value;
    public static AudioClip Whoosh => _whoosh.Value;
    public static AudioClip Star => _star.Value;

    /// <summary>Notes one after another, <paramref name="step"/> seconds apart.</summary>
    public static SynthPatch[] Arpeggio(Waveform wave, int[] midiNotes, float step, float volume)
    {
        // Each note lasts 2.2 steps and starts its release after 1.2, so up to three notes
        // overlap. An empty note list gives no layers, which Synth.Clip turns into a single silent
        // sample.
        var layers = new SynthPatch[midiNotes.Length];
        for (int i = 0; i < midiNotes.Length; i++)
            layers[i] = new SynthPatch
            {
                Wave = wave, Frequency = Synth.Note(midiNotes[i]), Start = i * step, Duration = step * 2.2f,
                Duty = 0.25f, Sustain = 0.5f, Release = step, Volume = volume, LowPass = 5000,
            };
        return layers;
    }
}
