using Tolvane.Engine.Audio;

namespace Tolvane.Game;

/// <summary>
/// The music, made by the synthesiser: one looping track per world (bass, arpeggio, pads and
/// drums over a four-chord loop, each world in its own key and tempo) and a short game-over phrase.
/// Tracks are streams that render each beat the first time it is heard, so building the scene costs
/// nothing and no frame pays for more than one beat.
/// </summary>
public static class MusicContent
{
    private const int Rate = 22050;
    private const int Bars = 8;
    private const int BeatsPerBar = 4;

    // Roots (MIDI) and tempos per world; minor-key progressions as scale steps from the root.
    private static readonly int[] Roots = [45, 48, 43, 50, 41, 47, 44, 46, 42, 49];
    private static readonly float[] Tempos = [118, 122, 126, 120, 128, 124, 130, 116, 132, 126];
    private static readonly int[][] Progressions =
    [
        [0, 8, 3, 10], [0, 5, 8, 7], [0, 3, 8, 10], [0, 10, 8, 7], [0, 8, 10, 5],
    ];

    // The boss fight: low, fast and in a darker mode, a bass that drives on sixteenths and a
    // siren-like lead over the top, so the change from the world's track is heard at once.
    private const int BossRoot = 40;
    private const float BossTempo = 150;
    private static readonly int[] BossProgression = [0, 1, 0, 10];

    private static readonly Lazy<AudioClip[]> _tracks = new(() =>
    {
        var t = new AudioClip[Roots.Length];
        for (int i = 0; i < t.Length; i++) t[i] = new BeatStream("world " + (i + 1), i, Roots[i], Tempos[i], Progressions[i % Progressions.Length], false).Clip;
        return t;
    });

    private static readonly Lazy<AudioClip> _boss = new(() => new BeatStream("boss", 0, BossRoot, BossTempo, BossProgression, true).Clip);

    private static readonly Lazy<AudioClip> _gameOver = new(() => Synth.Clip("game over", Rate,
        SoundPresets.Arpeggio(Waveform.Triangle, [69, 65, 62, 57, 50], 0.28f, 0.3f)));

    /// <summary>One clip per world (shared by every build of the scene).</summary>
    public static AudioClip[] WorldTracks() => (AudioClip[])_tracks.Value.Clone();

    public static AudioClip GameOver => _gameOver.Value;

    // The lead voices the worlds take in turn.
    private static readonly SynthPatch[] Leads =
    [
        new() { Wave = Waveform.Square, Duty = 0.25f, Decay = 0.04f, Sustain = 0.4f, Release = 0.04f, Volume = 0.1f, LowPass = 3500 },
        new() { Wave = Waveform.Triangle, Decay = 0.05f, Sustain = 0.5f, Release = 0.06f, Volume = 0.16f, LowPass = 5000, VibratoRate = 6, VibratoDepth = 0.1f },
        new() { Wave = Waveform.Sawtooth, Decay = 0.03f, Sustain = 0.3f, Release = 0.04f, Volume = 0.08f, LowPass = 2200 },
        new() { Wave = Waveform.Square, Duty = 0.5f, Decay = 0.03f, Sustain = 0.35f, Release = 0.05f, Volume = 0.08f, LowPass = 2800 },
    ];

    /// <summary>The track of every boss fight (shared by every build of the scene).</summary>
    public static AudioClip Boss => _boss.Value;

    private sealed class BeatStream
    {
        private readonly int _world;
        private readonly int _root;
        private readonly int[] _progression;
        private readonly bool _boss;
        private readonly float[] _samples;
        private readonly bool[] _done;
        private readonly int _beatFrames;
        public readonly AudioClip Clip;

        public BeatStream(string name, int world, int root, float tempo, int[] progression, bool boss)
        {
            _world = world;
            _root = root;
            _progression = progression;
            _boss = boss;
            float beat = 60f / tempo;
            _beatFrames = (int)(beat * Rate);
            int beats = Bars * BeatsPerBar;
            _samples = new float[_beatFrames * beats];
            _done = new bool[beats];
            Clip = AudioClip.Streamed(name, _samples.Length / (float)Rate, Read, Rate);
        }

        private void Read(long frame, Span<float> dest)
        {
            int first = (int)(frame / _beatFrames);
            int last = (int)Math.Min(_done.Length - 1, (frame + dest.Length - 1) / _beatFrames);
            // The clip is shared by every engine in the process; a beat is added into the buffer,
            // so two readers rendering it at once would sound it twice.
            lock (_done)
            {
                for (int b = first; b <= last; b++)
                    if (!_done[b]) { RenderBeat(b); _done[b] = true; }
                int n = (int)Math.Min(dest.Length, _samples.Length - frame);
                if (n > 0) _samples.AsSpan((int)frame, n).CopyTo(dest);
            }
        }

        // Every note starting in this beat is added to the buffer; notes that ring into the next
        // beats were already added when their own beat was rendered, so order of reading is free.
        private void RenderBeat(int index)
        {
            int bar = index / BeatsPerBar, beatInBar = index % BeatsPerBar;
            var prog = _progression;
            int root = _root + prog[bar % prog.Length];
            float beat = _beatFrames / (float)Rate;
            int offset = index * _beatFrames;
            var buffer = _samples.AsSpan();
            bool fill = bar % 4 == 3;

            // Kick on every beat, a noise hat on the off-beat, a snare-like burst on 2 and 4.
            Synth.RenderInto(new SynthPatch { Wave = Waveform.Sine, Frequency = 140, EndFrequency = 42, Duration = 0.2f, Decay = 0.08f, Sustain = 0.3f, Release = 0.1f, Volume = 0.42f }, buffer, Rate, offset);
            Synth.RenderInto(new SynthPatch { Wave = Waveform.Noise, Start = beat * 0.5f, Duration = 0.05f, Sustain = 0.2f, Release = 0.03f, Volume = 0.12f, HighPass = 6000 }, buffer, Rate, offset);
            if (beatInBar % 2 == 1)
                Synth.RenderInto(new SynthPatch { Wave = Waveform.Noise, Duration = 0.16f, Decay = 0.05f, Sustain = 0.25f, Release = 0.1f, Volume = 0.14f, LowPass = 5000, HighPass = 900, Seed = 3 }, buffer, Rate, offset);

            if (_boss)
            {
                BossBeat(buffer, offset, beat, beatInBar, root, bar);
                return;
            }

            // Bass: eighth notes on the root, an octave jump on the last one of the bar.
            for (int e = 0; e < 2; e++)
            {
                int note = root - 12 + (beatInBar == 3 && e == 1 ? 12 : 0);
                Synth.RenderInto(new SynthPatch { Wave = Waveform.Sawtooth, Frequency = Synth.Note(note), Start = e * beat * 0.5f, Duration = beat * 0.45f, Decay = 0.05f, Sustain = 0.6f, Release = 0.05f, Volume = 0.22f, LowPass = 700 }, buffer, Rate, offset);
            }

            // Arpeggio: sixteenths over the minor triad, each world with its own lead voice and its
            // own figure (climbing, falling, or up and back), so no two worlds sound alike.
            int[] chord = [0, 3, 7, 12];
            var lead = Leads[_world % Leads.Length];
            for (int s = 0; s < 4; s++)
            {
                int step = beatInBar * 4 + s;
                int at = (step + (fill ? step / 4 : 0)) % chord.Length;
                at = (_world / Leads.Length % 3) switch { 1 => chord.Length - 1 - at, 2 => step / 4 % 2 == 0 ? at : chord.Length - 1 - at, _ => at };
                int note = root + 12 + chord[at];
                Synth.RenderInto(lead with { Frequency = Synth.Note(note), Start = s * beat * 0.25f, Duration = beat * 0.22f }, buffer, Rate, offset);
            }

            // Pad: one chord tone per beat, held to the end of the bar, so the chord builds up.
            int[] pad = [0, 7, 3, 12];
            float left = (BeatsPerBar - beatInBar) * beat;
            Synth.RenderInto(new SynthPatch { Wave = Waveform.Triangle, Frequency = Synth.Note(root + pad[beatInBar]), Duration = left, Attack = 0.2f, Decay = 0.2f, Sustain = 0.8f, Release = 0.3f, Volume = 0.06f, VibratoRate = 5, VibratoDepth = 0.08f }, buffer, Rate, offset);
        }

        // The boss fight's beat: sixteenth-note bass on the root with a fifth on the off-beats, a
        // stab of the diminished chord on 1 and a falling two-note siren across each second bar.
        private void BossBeat(Span<float> buffer, int offset, float beat, int beatInBar, int root, int bar)
        {
            for (int s = 0; s < 4; s++)
            {
                int note = root - 12 + (s == 3 ? 7 : 0);
                Synth.RenderInto(new SynthPatch { Wave = Waveform.Sawtooth, Frequency = Synth.Note(note), Start = s * beat * 0.25f, Duration = beat * 0.2f, Decay = 0.03f, Sustain = 0.5f, Release = 0.03f, Volume = 0.2f, LowPass = 900 }, buffer, Rate, offset);
            }
            if (beatInBar == 0)
            {
                int[] stab = [0, 3, 6];
                for (int i = 0; i < stab.Length; i++)
                    Synth.RenderInto(new SynthPatch { Wave = Waveform.Square, Duty = 0.4f, Frequency = Synth.Note(root + 12 + stab[i]), Duration = beat * 0.5f, Decay = 0.1f, Sustain = 0.3f, Release = 0.1f, Volume = 0.06f, LowPass = 2800 }, buffer, Rate, offset);
            }
            if (bar % 2 == 1 && beatInBar % 2 == 0)
            {
                int note = root + 24 + (beatInBar == 0 ? 1 : 0);
                Synth.RenderInto(new SynthPatch { Wave = Waveform.Triangle, Frequency = Synth.Note(note), EndFrequency = Synth.Note(note - 1), Duration = beat * 1.8f, Attack = 0.05f, Decay = 0.2f, Sustain = 0.7f, Release = 0.2f, Volume = 0.07f, VibratoRate = 6, VibratoDepth = 0.15f }, buffer, Rate, offset);
            }
        }
    }
}
