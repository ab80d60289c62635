namespace Tolvane.Engine.Audio;

/// <summary>
/// The engine's side of sound: the mixer, the global pause and the voices that are playing. Voices
/// advance on the real clock (the game's time scale does not slow music); the output backend plays
/// what this lists.
/// </summary>
public sealed class AudioSystem
{
    /// <summary>Most voices at once; a new one past this replaces the oldest one-shot.</summary>
    public const int MaxVoices = 64;

    private readonly List<AudioVoice> _voices = new();
    private readonly Stack<AudioVoice> _pool = new();
    private readonly List<AudioSource> _autoPlay = new();
    private long _nextId;

    public AudioMixer Mixer { get; } = new();

    /// <summary>Pauses every voice except those of sources that ignore the pause.</summary>
    public bool Paused { get; set; }

    public IReadOnlyList<AudioVoice> Voices => _voices;

    internal AudioVoice? Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        var routed = Mixer.RouteOf(clip);
        var group = routed ?? source.OutputGroupOrDefault;
        // A group at its limit makes room by ending its own oldest one-shot: a burst of shots never
        // takes the place of a pickup's or a hit's sound.
        if (group.MaxVoices > 0 && oneShot && CountIn(group) >= group.MaxVoices && !StealOneShot(group)) return null;
        if (_voices.Count >= MaxVoices && !StealOneShot(null)) return null;
        var v = _pool.Count > 0 ? _pool.Pop() : new AudioVoice();
        v.RoutedGroup = routed;
        v.Id = ++_nextId;
        v.Clip = clip;
        v.Source = source;
        v.OneShot = oneShot;
        v.VolumeScale = volumeScale;
        v.Position = 0;
        _voices.Add(v);
        group.VoiceStarted();
        return v;
    }

    private int CountIn(AudioMixerGroup group)
    {
        int n = 0;
        for (int i = 0; i < _voices.Count; i++)
            if (ReferenceEquals(_voices[i].Group, group)) n++;
        return n;
    }

    private bool StealOneShot(AudioMixerGroup? group)
    {
        for (int i = 0; i < _voices.Count; i++)
            if (_voices[i].OneShot && (group == null || ReferenceEquals(_voices[i].Group, group))) { Stop(_voices[i]); return true; }
        return false;
    }

    internal void Stop(AudioVoice v)
    {
        int i = _voices.IndexOf(v);
        if (i < 0) return;
        _voices.RemoveAt(i);
        v.Source.VoiceEnded(v);
        v.Id = 0;
        _pool.Push(v);
    }

    internal void RequestAutoPlay(AudioSource source) => _autoPlay.Add(source);

    /// <summary>Starts play-on-awake sources, moves every playing voice on by <paramref name="realSeconds"/> and ends those that ran out.</summary>
    public void Update(float realSeconds)
    {
        if (_autoPlay.Count > 0)
        {
            for (int i = 0; i < _autoPlay.Count; i++) _autoPlay[i].AutoPlay();
            _autoPlay.Clear();
        }
        if (realSeconds <= 0) return;
        var groups = Mixer.GroupList;
        for (int i = 0; i < groups.Count; i++) groups[i].Recover(realSeconds);
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            if (i >= _voices.Count) continue;
            var v = _voices[i];
            if (v.Paused) continue;
            double length = v.Clip.Length;
            double pos = v.Position + realSeconds * Math.Max(0, v.Pitch);
            if (pos >= length)
            {
                if (v.Loop && length > 0) pos %= length;
                else { Stop(v); continue; }
            }
            v.Position = pos;
        }
    }

    /// <summary>Stops every voice (program end).</summary>
    public void StopAll()
    {
        _autoPlay.Clear();
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (i < _voices.Count) Stop(_voices[i]);
    }
}
