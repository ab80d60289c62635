/*
 * Clip sizes a buffer to the layer that ends last, has RenderInto add each layer to it, and only
 * then limits the sum and wraps it as an AudioClip. RenderInto works sample by sample: pitch,
 * waveform, low-pass, high-pass, then envelope and volume. Its oscillator, filter and noise state
 * is local to the call, so layers do not affect each other and the same patch renders the same
 * samples again.
 */
namespace Tolvane.Engine.Audio;

/// <summary>
/// Renders synthesiser patches into clips. Layers are mixed and the result is kept below full scale,
/// so any patch gives a clip that is safe to play.
/// </summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Mixes the layers into one mono clip.</summary>
    public static AudioClip Clip(string name, params SynthPatch[] layers) => Clip(name, DefaultSampleRate, layers);

    public static AudioClip Clip(string name, int sampleRate, params SynthPatch[] layers)
    {
        float length = 0;
        // Negative times count as zero here and in RenderInto alike; the two must agree or a
        // layer's tail would be cut.
        foreach (var l in layers) length = MathF.Max(length, MathF.Max(0, l.Start) + MathF.Max(0, l.Duration));
        // At least one sample, even with no layers.
        var buffer = new float[Math.Max(1, (int)MathF.Ceiling(length * sampleRate))];
        foreach (var l in layers) RenderInto(l, buffer, sampleRate);
        Limit(buffer, 0.95f);
        return AudioClip.FromSamples(name, buffer, sampleRate);
    }

    /// <summary>Adds one patch into <paramref name="buffer"/> (mono) at its start time.</summary>
    public static void RenderInto(SynthPatch p, Span<float> buffer, int sampleRate, int offsetFrames = 0)
    {
        float duration = MathF.Max(0, p.Duration);
        int start = offsetFrames + (int)(MathF.Max(0, p.Start) * sampleRate);
        int count = (int)(duration * sampleRate);
        if (count <= 0 || start >= buffer.Length) return;
        double phase = 0;
        // The floor of 1 Hz keeps the sweep ratio f1 / f0 finite.
        float f0 = MathF.Max(1, p.Frequency);
        float f1 = p.EndFrequency > 0 ? p.EndFrequency : f0;
        // One-pole filter coefficient: 5000 Hz at 44100 gives about 0.51. A value of 1 lets the
        // signal through unchanged.
        float lpA = p.LowPass > 0 ? 1 - MathF.Exp(-2 * MathF.PI * p.LowPass / sampleRate) : 1;
        float hpA = p.HighPass > 0 ? 1 - MathF.Exp(-2 * MathF.PI * p.HighPass / sampleRate) : 0;
        float lp = 0, hpLow = 0;
        // The generator would stay at zero forever if it started there, so the lowest bit is
        // forced on.
        uint rng = (uint)p.Seed * 2654435761u | 1;
        float noise = 0;
        // Starting at 1 makes the first sample draw a value.
        double noisePhase = 1;
        // A release longer than the sound is cut to its whole length.
        float releaseStart = duration - MathF.Min(MathF.Max(0, p.Release), duration);

        for (int i = 0; i < count; i++)
        {
            int at = start + i;
            if (at >= buffer.Length) break;
            float t = i / (float)sampleRate;
            float u = count > 1 ? i / (float)(count - 1) : 0;
            // Equal times give equal pitch ratios: 1400 to 700 Hz passes 990 Hz halfway.
            float f = f0 * MathF.Pow(f1 / f0, u);
            if (p.VibratoDepth != 0 && p.VibratoRate > 0)
                f *= MathF.Pow(2, p.VibratoDepth / 12f * MathF.Sin(2 * MathF.PI * p.VibratoRate * t));

            float s;
            switch (p.Wave)
            {
                case Waveform.Noise:
                    // At 3000 Hz and a rate of 44100, a value is held for about 15 samples.
                    noisePhase += p.Frequency > 0 ? f / sampleRate : 1;
                    if (noisePhase >= 1)
                    {
                        noisePhase -= Math.Floor(noisePhase);
                        rng ^= rng << 13; rng ^= rng >> 17; rng ^= rng << 5;
                        noise = (rng / (float)uint.MaxValue) * 2 - 1;
                    }
                    s = noise;
                    break;
                case Waveform.Square: s = phase < Math.Clamp(p.Duty, 0.01f, 0.99f) ? 1 : -1; break;
                case Waveform.Triangle: s = (float)(phase < 0.5 ? phase * 4 - 1 : 3 - phase * 4); break;
                case Waveform.Sawtooth: s = (float)(phase * 2 - 1); break;
                default: s = MathF.Sin((float)(phase * 2 * Math.PI)); break;
            }
            // Phase is accumulated, not computed from t, so a changing pitch causes no jump in the
            // wave.
            phase += f / sampleRate;
            phase -= Math.Floor(phase);

            lp += lpA * (s - lp);
            s = lp;
            if (hpA > 0)
            {
                // High-pass by subtraction: the signal minus its own low-passed copy.
                hpLow += hpA * (s - hpLow);
                s -= hpLow;
            }
            buffer[at] += s * Envelope(p, t, releaseStart) * p.Volume;
        }
    }

    private static float Envelope(SynthPatch p, float t, float releaseStart)
    {
        float level;
        // Strict comparisons skip a stage of zero length, so neither division meets a zero.
        if (t < p.Attack) level = t / p.Attack;
        else if (t < p.Attack + p.Decay) level = 1 - (1 - p.Sustain) * ((t - p.Attack) / p.Decay);
        else level = p.Sustain;
        if (t >= releaseStart && p.Release > 0)
        {
            // The release scales whatever level the earlier stages give, even mid-decay. For the
            // click at 0.04 s: 0.3 * 0.5 = 0.15.
            float r = 1 - (t - releaseStart) / p.Release;
            level *= Math.Clamp(r, 0f, 1f);
        }
        return Math.Clamp(level, 0f, 1f);
    }

    /// <summary>Scales the buffer down when its peak is above <paramref name="ceiling"/>.</summary>
    public static void Limit(Span<float> buffer, float ceiling)
    {
        float peak = Peak(buffer);
        if (peak <= ceiling) return;
        // One factor for the whole buffer keeps the balance between layers: a peak of 1.3 under a
        // ceiling of 0.95 gives about 0.73.
        float k = ceiling / peak;
        for (int i = 0; i < buffer.Length; i++) buffer[i] *= k;
    }

    public static float Peak(ReadOnlySpan<float> buffer)
    {
        // An empty buffer has peak 0.
        float peak = 0;
        foreach (var v in buffer) peak = MathF.Max(peak, MathF.Abs(v));
        return peak;
    }

    /// <summary>Frequency of a MIDI note number (69 is A 440 Hz).</summary>
    public static float Note(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);
}
