namespace Tolvane.Engine.Audio;

/// <summary>
/// Named float parameters in decibels (0 full level, -80 silent) and the groups they drive: "Master"
/// ("masterVolume"), "Music" ("musicVolume") and "Sound" ("soundVolume"). Levels last for the run of
/// the program, across scene reloads. Clips may be routed to a channel of their own (their kind of
/// sound), whichever source plays them.
/// </summary>
public sealed class AudioMixer
{
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 20f;

    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerGroup> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<int, AudioMixerGroup> _routes = new();
    // The groups again, for the audio step's walk each frame without an enumerator's allocation.
    internal readonly List<AudioMixerGroup> GroupList = new();

    public AudioMixer()
    {
        Master = AddGroup("Master", "masterVolume", null);
        Music = AddGroup("Music", "musicVolume");
        Sound = AddGroup("Sound", "soundVolume");
    }

    public AudioMixerGroup Master { get; }
    public AudioMixerGroup Music { get; }
    public AudioMixerGroup Sound { get; }

    public IEnumerable<AudioMixerGroup> Groups => _groups.Values;

    /// <summary>Adds a group under the master with its own exposed parameter (at 0 dB).</summary>
    public AudioMixerGroup AddGroup(string name, string volumeParameter) => AddGroup(name, volumeParameter, Master);

    /// <summary>
    /// Adds a group under <paramref name="parent"/> with its own exposed parameter (at 0 dB). A group of
    /// that name that is already there is kept (a reloaded scene asks again) and put under the parent.
    /// </summary>
    public AudioMixerGroup AddGroup(string name, string volumeParameter, AudioMixerGroup? parent)
    {
        if (_groups.TryGetValue(name, out var kept) && kept.VolumeParameter == volumeParameter)
        {
            if (!ReferenceEquals(kept, Master)) kept.Parent = parent ?? Master;
            return kept;
        }
        var g = new AudioMixerGroup(this, name, volumeParameter, parent);
        if (kept != null) GroupList.Remove(kept);
        GroupList.Add(g);
        _groups[name] = g;
        _parameters.TryAdd(volumeParameter, 0);
        return g;
    }

    /// <summary>Plays <paramref name="clip"/> through <paramref name="group"/> from any source (null: through the source's own group).</summary>
    public void Route(AudioClip clip, AudioMixerGroup? group)
    {
        if (group == null) _routes.Remove(clip.Id);
        else _routes[clip.Id] = group;
    }

    /// <summary>The group <paramref name="clip"/> is routed to, if any.</summary>
    public AudioMixerGroup? RouteOf(AudioClip clip) => _routes.GetValueOrDefault(clip.Id);

    public AudioMixerGroup? FindGroup(string name) => _groups.GetValueOrDefault(name);

    /// <summary>Sets an exposed parameter (clamped to -80..20 dB); false when there is no such parameter.</summary>
    public bool SetFloat(string name, float decibels)
    {
        if (!_parameters.ContainsKey(name)) return false;
        _parameters[name] = float.IsNaN(decibels) ? MinDecibels : Math.Clamp(decibels, MinDecibels, MaxDecibels);
        return true;
    }

    /// <summary>Reads an exposed parameter; false (and 0) when there is no such parameter.</summary>
    public bool GetFloat(string name, out float decibels) => _parameters.TryGetValue(name, out decibels);

    /// <summary>Linear gain of a parameter (1 when unknown).</summary>
    public float Linear(string name) => _parameters.TryGetValue(name, out var db) ? DecibelsToLinear(db) : 1;

    /// <summary>10^(dB/20); -80 dB and below is silence.</summary>
    public static float DecibelsToLinear(float decibels) =>
        decibels <= MinDecibels || float.IsNaN(decibels) ? 0 : MathF.Pow(10, decibels / 20f);

    /// <summary>20·log10(gain); silence is -80 dB.</summary>
    public static float LinearToDecibels(float gain) =>
        gain <= 0.0001f || float.IsNaN(gain) ? MinDecibels : Math.Clamp(20 * MathF.Log10(gain), MinDecibels, MaxDecibels);
}
