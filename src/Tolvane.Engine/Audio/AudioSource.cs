using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Audio;

/// <summary>
/// Plays clips from a node: one main clip (play, stop, pause, loop) and any number of one-shots on
/// top. Its level is its volume times its mixer group's; without a group it plays in "Sound".
/// Disabling it stops everything it plays.
/// </summary>
public sealed class AudioSource : Component
{
    private float _volume = 1, _pitch = 1;
    private AudioVoice? _main;
    private List<AudioVoice> _oneShots = new();

    private AudioClip? _clip;

    /// <summary>The main clip. Given a new clip while it plays (or is paused), the source goes on with the new one from its start.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (_main == null) return;
            bool paused = IsPausedBySource;
            Play();
            IsPausedBySource = paused && _main != null;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Playback speed, which also raises or lowers the pitch; 0..3.</summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsNaN(value) ? 1 : Math.Clamp(value, 0f, 3f);
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }

    /// <summary>Keeps playing through the global pause (interface sounds on a pause screen).</summary>
    public bool IgnoreListenerPause { get; set; }

    public AudioMixerGroup? OutputGroup { get; set; }

    internal AudioSystem? System => Node?.Scene?.Engine.Sound;
    internal AudioMixerGroup OutputGroupOrDefault => OutputGroup ?? System?.Mixer.Sound ?? Fallback.Sound;
    private static readonly AudioMixer Fallback = new();

    internal bool IsPausedBySource { get; private set; }

    /// <summary>The main clip is playing (not stopped, not paused by this source).</summary>
    public bool IsPlaying => _main != null && !IsPausedBySource;

    /// <summary>Seconds into the main clip.</summary>
    public float Time
    {
        get => (float)(_main?.Position ?? 0);
        set { if (_main != null) _main.Position = Math.Clamp(value, 0, _main.Clip.Length); }
    }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotCount => _oneShots.Count;

    /// <summary>Starts the main clip from the beginning at the end of the frame it goes live in.</summary>
    public bool PlayOnAwake { get; set; }

    /// <summary>Starts the main clip from the beginning.</summary>
    public void Play()
    {
        StopMain();
        IsPausedBySource = false;
        if (Clip == null || !IsActiveAndEnabled || System is not { } sys) return;
        _main = sys.Start(this, Clip, false, 1);
    }

    public void Stop()
    {
        StopMain();
        IsPausedBySource = false;
        while (_oneShots.Count > 0) System?.Stop(_oneShots[^1]);
        _oneShots.Clear();
    }

    public void Pause() { if (_main != null) IsPausedBySource = true; }
    public void UnPause() => IsPausedBySource = false;

    /// <summary>Plays <paramref name="clip"/> once over whatever else this source plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (clip == null || !IsActiveAndEnabled || System is not { } sys) return;
        var v = sys.Start(this, clip, true, Math.Clamp(volumeScale, 0f, 1f));
        if (v != null) _oneShots.Add(v);
    }

    private void StopMain()
    {
        if (_main != null) System?.Stop(_main);
        _main = null;
    }

    internal void VoiceEnded(AudioVoice v)
    {
        if (v == _main) { _main = null; IsPausedBySource = false; }
        else _oneShots.Remove(v);
    }

    // Scenes are built in code and a component goes live as soon as it is added, before its clip and
    // flags are set; so play-on-awake is looked at when the frame ends.
    protected internal override void OnEnable() => System?.RequestAutoPlay(this);

    internal void AutoPlay()
    {
        if (PlayOnAwake && Clip != null && IsActiveAndEnabled && _main == null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnCloned(Component source)
    {
        _main = null;
        _oneShots = new List<AudioVoice>();
        IsPausedBySource = false;
    }

    // The one-shot list was refilled (emptied) from the template's in place.
    protected internal override void OnReused(Component source)
    {
        _main = null;
        _oneShots.Clear();
        IsPausedBySource = false;
    }
}
