namespace Tolvane.Engine.Audio;

/// <summary>A channel of the mixer whose level is one named parameter in decibels.</summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, string volumeParameter)
    {
        Mixer = mixer;
        Name = name;
        VolumeParameter = volumeParameter;
    }

    public AudioMixer Mixer { get; }
    public string Name { get; }
    public string VolumeParameter { get; }

    /// <summary>Linear gain of this group, the master level included.</summary>
    public float Gain => Mixer.Linear(VolumeParameter) * (ReferenceEquals(this, Mixer.Master) ? 1 : Mixer.Linear(Mixer.Master.VolumeParameter));

    public override string ToString() => Name;
}
