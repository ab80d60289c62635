namespace Tolvane.Engine.Audio;

/// <summary>
/// A channel of the mixer whose level is one named parameter in decibels, under a parent channel
/// (the master at the top). A channel may hold at most so many voices at once, and may duck other
/// channels for a moment whenever one of its own voices starts.
/// </summary>
public sealed class AudioMixerGroup
{
    private float _duck = 1, _duckHold;
    private readonly List<(AudioMixerGroup Target, float Level, float Hold)> _ducks = new();

    internal AudioMixerGroup(AudioMixer mixer, string name, string volumeParameter, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        VolumeParameter = volumeParameter;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public string VolumeParameter { get; }

    /// <summary>The channel this one plays into (null for the master).</summary>
    public AudioMixerGroup? Parent { get; internal set; }

    /// <summary>Most voices of this channel at once (0: no limit); a new one past it ends the oldest.</summary>
    public int MaxVoices { get; set; }

    /// <summary>Seconds a ducked channel takes to come back to full level after its hold.</summary>
    public float DuckRelease { get; set; } = 0.3f;

    /// <summary>Linear gain of this channel and every channel above it, ducking included.</summary>
    public float Gain
    {
        get
        {
            float g = Mixer.Linear(VolumeParameter) * _duck;
            for (var p = Parent; p != null; p = p.Parent) g *= Mixer.Linear(p.VolumeParameter) * p._duck;
            return g;
        }
    }

    /// <summary>The present ducking of this channel alone (1: none).</summary>
    public float DuckLevel => _duck;

    /// <summary>Each voice of this channel lowers <paramref name="target"/> by <paramref name="decibels"/> for <paramref name="hold"/> seconds.</summary>
    public void Ducks(AudioMixerGroup target, float decibels, float hold)
    {
        if (ReferenceEquals(target, this)) throw new ArgumentException("a channel cannot duck itself", nameof(target));
        _ducks.RemoveAll(d => ReferenceEquals(d.Target, target));
        _ducks.Add((target, AudioMixer.DecibelsToLinear(-MathF.Abs(decibels)), MathF.Max(0, hold)));
    }

    internal void VoiceStarted()
    {
        for (int i = 0; i < _ducks.Count; i++)
        {
            var (target, level, hold) = _ducks[i];
            target._duck = MathF.Min(target._duck, level);
            target._duckHold = MathF.Max(target._duckHold, hold);
        }
    }

    internal void Recover(float realSeconds)
    {
        if (_duck >= 1) return;
        if (_duckHold > 0)
        {
            _duckHold -= realSeconds;
            if (_duckHold > 0) return;
            realSeconds = -_duckHold;
            _duckHold = 0;
        }
        _duck = DuckRelease <= 0 ? 1 : MathF.Min(1, _duck + realSeconds / DuckRelease);
    }

    public override string ToString() => Name;
}
