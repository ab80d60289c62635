namespace Tolvane.Engine.Audio;

/// <summary>
/// One clip playing on a source: its main clip or a one-shot. The engine moves its position on the
/// real clock, so a headless run knows what is playing exactly as the window does; the output backend
/// follows the voices (start a playback for each new <see cref="Id"/>, stop it when the id is gone).
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice() { }

    /// <summary>New for every start; a voice object is reused with a fresh id.</summary>
    public long Id { get; internal set; }

    public AudioClip Clip { get; internal set; } = null!;
    public AudioSource Source { get; internal set; } = null!;
    public bool OneShot { get; internal set; }
    public float VolumeScale { get; internal set; } = 1;

    /// <summary>The mixer group it plays through: its clip's route, else its source's group (as it is now).</summary>
    public AudioMixerGroup Group => RoutedGroup ?? Source.OutputGroupOrDefault;

    internal AudioMixerGroup? RoutedGroup { get; set; }

    /// <summary>Seconds into the clip.</summary>
    public double Position { get; internal set; }

    public bool Loop => !OneShot && Source.Loop;
    public float Pitch => Source.Pitch;

    /// <summary>Linear level to play at: source volume, one-shot scale, mute and the mixer groups.</summary>
    public float Gain => Source.Mute ? 0 : Source.Volume * VolumeScale * Group.Gain;

    /// <summary>Held by the source's pause, or by the global pause unless the source ignores it.</summary>
    public bool Paused => (!OneShot && Source.IsPausedBySource) || (Source.System is { Paused: true } && !Source.IgnoreListenerPause);
}
