namespace Tolvane.Engine.Audio;

/// <summary>
/// Named float parameters in decibels (0 full level, -80 silent) and the groups they drive: "Master"
/// ("masterVolume"), "Music" ("musicVolume") and "Sound" ("soundVolume"). Levels last for the run of
/// the program, across scene reloads.
/// </summary>
public sealed class AudioMixer
{
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 20f;

    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioMixerGroup> _groups = new(StringComparer.Ordinal);

    public AudioMixer()
    {
        Master = AddGroup("Master", "masterVolume");
        Music = AddGroup("Music", "musicVolume");
        Sound = AddGroup("Sound", "soundVolume");
    }

    public AudioMixerGroup Master { get; }
    public AudioMixerGroup Music { get; }
    public AudioMixerGroup Sound { get; }

    public IEnumerable<AudioMixerGroup> Groups => _groups.Values;

    /// <summary>Adds a group under the master with its own exposed parameter (at 0 dB).</summary>
    public AudioMixerGroup AddGroup(string name, string volumeParameter)
    {
        var g = new AudioMixerGroup(this, name, volumeParameter);
        _groups[name] = g;
        _parameters.TryAdd(volumeParameter, 0);
        return g;
    }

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
