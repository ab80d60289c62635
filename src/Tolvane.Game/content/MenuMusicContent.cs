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

    private static readonly Lazy<AudioClip> _clip = new(Build);

    public static AudioClip Clip => _clip.Value;

    private static AudioClip Build()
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
        var clip = Synth.Clip("menu", Rate, layers.ToArray());
        return clip;
    }
}
