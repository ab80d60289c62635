using Tolvane.Engine.Audio;

namespace Tolvane.Game;

/// <summary>
/// The menus' music: a calm sixteen-second loop of soft pads under a slow triangle arpeggio, in the
/// same synthesiser voice as the world tracks but without drums, so the menus feel like a breath
/// between runs. Made once and shared by every build of the scene.
/// </summary>
public static class MenuMusicContent
{
    private const int Rate = 22050;
    private const float Bar = 2f;

    // A minor: Am, F, C, G, twice, the second time an octave of the arpeggio higher.
    private static readonly int[][] Chords = [[57, 60, 64], [53, 57, 60], [48, 52, 55], [55, 59, 62]];

    private static readonly Lazy<Rendering> _music = new(() => new Rendering());

    /// <summary>
    /// The menu loop. Building it costs nothing: its samples are made on a worker thread as the game
    /// starts, so the first frame does not wait for them; a read before they are done hears silence.
    /// </summary>
    public static AudioClip Clip => _music.Value.Clip;

    /// <summary>Waits until the samples are made (tests, and the benchmark of the synthesiser).</summary>
    public static bool WaitUntilMade(TimeSpan timeout) => _music.Value.Made.Wait(timeout);

    private sealed class Rendering
    {
        private volatile float[]? _samples;
        public readonly AudioClip Clip;
        public readonly Task Made;

        public Rendering()
        {
            var layers = Layers();
            Clip = AudioClip.Streamed("menu", Length(layers), Read, Rate);
            Made = Task.Run(() =>
            {
                var buffer = new float[Clip.Frames];
                foreach (var l in layers) Synth.RenderInto(l, buffer, Rate);
                Synth.Limit(buffer, 0.95f);
                _samples = buffer;
            });
        }

        private void Read(long frame, Span<float> dest)
        {
            var s = _samples;
            if (s == null) { dest.Clear(); return; }
            int n = (int)Math.Min(dest.Length, s.Length - frame);
            if (n > 0) s.AsSpan((int)frame, n).CopyTo(dest);
        }
    }

    private static float Length(SynthPatch[] layers)
    {
        float length = 0;
        foreach (var l in layers) length = MathF.Max(length, MathF.Max(0, l.Start) + MathF.Max(0, l.Duration));
        return length;
    }

    private static SynthPatch[] Layers()
    {
        var layers = new List<SynthPatch>();
        for (int bar = 0; bar < 8; bar++)
        {
            var chord = Chords[bar % 4];
            float start = bar * Bar;
            foreach (int note in chord)
                layers.Add(new SynthPatch
                {
                    Wave = Waveform.Sine, Frequency = Synth.Note(note - 12), Start = start, Duration = Bar + 0.4f,
                    Attack = 0.6f, Decay = 0.3f, Sustain = 0.8f, Release = 0.5f, Volume = 0.12f, VibratoRate = 4, VibratoDepth = 0.05f,
                });
            layers.Add(new SynthPatch
            {
                Wave = Waveform.Triangle, Frequency = Synth.Note(chord[0] - 24), Start = start, Duration = Bar,
                Attack = 0.05f, Decay = 0.4f, Sustain = 0.5f, Release = 0.3f, Volume = 0.2f, LowPass = 900,
            });
            int lift = bar >= 4 ? 12 : 0;
            for (int step = 0; step < 8; step++)
            {
                int note = chord[step % 3] + (step >= 3 && step < 6 ? 12 : 0) + lift;
                layers.Add(new SynthPatch
                {
                    Wave = Waveform.Triangle, Frequency = Synth.Note(note), Start = start + step * Bar / 8, Duration = Bar / 8 * 1.8f,
                    Attack = 0.01f, Decay = 0.1f, Sustain = 0.35f, Release = 0.15f, Volume = 0.08f, LowPass = 3500,
                });
            }
        }
        return layers.ToArray();
    }
}
