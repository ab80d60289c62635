/*
 * Mirrors the engine's list of voices in Raylib, with one Playback for each voice id. Update
 * starts a Playback for a new voice, passes gain, pitch and pause on through Follow, and releases
 * those whose voice has left the list. Start chooses between a stream, which Feed supplies with
 * samples from the clip, and an alias of a sound that BaseSound uploads once per clip. Without a
 * device _ready stays false, and Update and Shutdown then make no Raylib calls.
 */
using Raylib_cs;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using static Raylib_cs.Raylib;

namespace Tolvane.Desktop.Audio;

/// <summary>
/// Sounds the engine's voices through Raylib. Short clips are uploaded once and played through
/// aliases (many at once); looping and streamed clips play through a stream fed from the clip, so
/// loops are gapless. Without an audio device everything is silent and the log says so once.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    /// <summary>
    /// Frames in one of the two halves of a stream's buffer. At 44,100 Hz and normal pitch 4096
    /// frames last about 93 ms, and Update has to come round within that time or the sound breaks
    /// up.
    /// </summary>
    private const int StreamFrames = 4096;

    private readonly bool _ready;
    /// <summary>
    /// Uploaded clips by clip id, kept until Shutdown because aliases play from their samples.
    /// </summary>
    private readonly Dictionary<int, Sound> _sounds = new();
    private readonly Dictionary<long, Playback> _playing = new();
    private readonly List<long> _ended = new();
    /// <summary>
    /// Shared by all streams and overwritten by each Feed. It has room for two channels at first
    /// and grows for clips with more.
    /// </summary>
    private float[] _chunk = new float[StreamFrames * 2];
    private int _frame;
    private bool _shutDown;

    private sealed class Playback
    {
        public bool IsStream;
        public Sound Sound;
        public AudioStream Stream;
        /// <summary>
        /// The next clip frame to hand to the stream, which is ahead of what is being heard.
        /// </summary>
        public long StreamFrame;
        public bool Paused;
        /// <summary>
        /// The value of _frame at the last Update that found this voice in the engine's list; any
        /// other value marks the voice as ended.
        /// </summary>
        public int Seen;
    }

    public RaylibAudioOutput()
    {
        // Opening audio on a Linux machine with no sound card floods the terminal with the sound
        // library's own errors; look first and stay silent quietly.
        if (!LikelyHasSoundOutput())
        {
            Log.Warning("no audio device: the game runs silent");
            return;
        }
        InitAudioDevice();
        _ready = IsAudioDeviceReady();
        // The buffer size counts only for streams loaded afterwards, so it is set before there are
        // any; Feed relies on it being StreamFrames.
        if (!_ready) Log.Warning("no audio device: the game runs silent");
        else SetAudioStreamBufferSizeDefault(StreamFrames);
    }

    public bool IsReady => _ready;

    /// <summary>
    /// On Linux a PULSE_SERVER variable or a PulseAudio or PipeWire socket is enough for a yes.
    /// Otherwise the kernel's card list decides: a missing list, or one that says there are no
    /// sound cards, means no. A list that cannot be read counts as yes, and the device check in the
    /// constructor has the last word.
    /// </summary>
    private static bool LikelyHasSoundOutput()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            const string cards = "/proc/asound/cards";
            return File.Exists(cards) && !File.ReadAllText(cards).Contains("no soundcards", StringComparison.OrdinalIgnoreCase);
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    public void Update(Engine.Hosting.Engine engine)
    {
        if (!_ready || _shutDown) return;
        _frame++;
        var voices = engine.Sound.Voices;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (!_playing.TryGetValue(v.Id, out var p))
            {
                p = Start(v);
                // The voice stays silent for this frame; as it is not in _playing, the next Update
                // tries it again.
                if (p == null) continue;
                _playing[v.Id] = p;
            }
            p.Seen = _frame;
            Follow(v, p);
        }
        foreach (var (id, p) in _playing)
            if (p.Seen != _frame) _ended.Add(id);
        foreach (var id in _ended)
        {
            Release(_playing[id]);
            _playing.Remove(id);
        }
        _ended.Clear();
    }

    private Playback? Start(AudioVoice v)
    {
        var clip = v.Clip;
        if (clip.IsStreamed || v.Loop)
        {
            var stream = LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
            if (!IsAudioStreamValid(stream)) return null;
            // The position is in seconds: 1.5 s at 44,100 Hz starts at frame 66,150.
            var p = new Playback { IsStream = true, Stream = stream, StreamFrame = (long)(v.Position * clip.SampleRate) };
            // Two calls fill both halves of the buffer, so that the stream does not start with a
            // gap.
            Feed(v, p);
            Feed(v, p);
            PlayAudioStream(stream);
            return p;
        }
        var sound = BaseSound(clip);
        if (sound.FrameCount == 0) return null;
        // An alias shares the samples but has its own volume, pitch and position, so one clip can
        // sound several times at once.
        var alias = LoadSoundAlias(sound);
        PlaySound(alias);
        return new Playback { Sound = alias };
    }

    private void Follow(AudioVoice v, Playback p)
    {
        float gain = v.Gain, pitch = Math.Max(0.01f, v.Pitch);
        // A voice with a pitch of zero or less stands still, so it is paused; Raylib is given 0.01
        // as its pitch meanwhile.
        bool paused = v.Paused || v.Pitch <= 0;
        if (p.IsStream)
        {
            SetAudioStreamVolume(p.Stream, gain);
            SetAudioStreamPitch(p.Stream, pitch);
            // Only a change is passed on. A new Playback counts as not paused, so a voice that
            // begins paused is paused in the same Update that starts it.
            if (paused != p.Paused) { if (paused) PauseAudioStream(p.Stream); else ResumeAudioStream(p.Stream); }
            while (!paused && IsAudioStreamProcessed(p.Stream)) Feed(v, p);
        }
        else
        {
            SetSoundVolume(p.Sound, gain);
            SetSoundPitch(p.Sound, pitch);
            if (paused != p.Paused) { if (paused) PauseSound(p.Sound); else ResumeSound(p.Sound); }
        }
        p.Paused = paused;
    }

    /// <summary>
    /// Fills one half of the stream's buffer. A looping clip of 6000 frames gives frames 0 to 4095
    /// first; the next call takes the remaining 1904, wraps to 0 and adds 2192 more, which makes
    /// the loop gapless. Without the loop those 2192 frames are silence.
    /// </summary>
    private unsafe void Feed(AudioVoice v, Playback p)
    {
        var clip = v.Clip;
        int channels = clip.Channels;
        if (_chunk.Length < StreamFrames * channels) _chunk = new float[StreamFrames * channels];
        var chunk = _chunk.AsSpan(0, StreamFrames * channels);
        int filled = 0;
        while (filled < StreamFrames)
        {
            if (p.StreamFrame >= clip.Frames)
            {
                if (!v.Loop) break;
                p.StreamFrame = 0;
            }
            int n = (int)Math.Min(StreamFrames - filled, clip.Frames - p.StreamFrame);
            clip.Read(p.StreamFrame, chunk.Slice(filled * channels, n * channels));
            p.StreamFrame += n;
            filled += n;
        }
        // The array still holds samples of an earlier Feed, so the part after the clip's end has
        // to be cleared.
        chunk[(filled * channels)..].Clear();
        fixed (float* data = chunk) UpdateAudioStream(p.Stream, data, StreamFrames);
    }

    private unsafe Sound BaseSound(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip.Id, out var s)) return s;
        var samples = clip.Samples!;
        var pcm = new short[samples.Length];
        // Clamping keeps loud samples from wrapping round in the cast: 1.2 becomes 32767, and 0.5
        // becomes 16383.
        for (int i = 0; i < samples.Length; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 32767);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Frames, // frames, despite the name
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            // Raylib makes its own copy of the samples, so pcm has to stay pinned only during this
            // call.
            s = LoadSoundFromWave(wave);
        }
        _sounds[clip.Id] = s;
        return s;
    }

    private static void Release(Playback p)
    {
        if (p.IsStream)
        {
            StopAudioStream(p.Stream);
            UnloadAudioStream(p.Stream);
        }
        else
        {
            StopSound(p.Sound);
            UnloadSoundAlias(p.Sound);
        }
    }

    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        if (!_ready) return;
        // Aliases go before the sounds whose samples they share, and the device is closed last.
        foreach (var p in _playing.Values) Release(p);
        _playing.Clear();
        foreach (var s in _sounds.Values) UnloadSound(s);
        _sounds.Clear();
        CloseAudioDevice();
    }
}
