using Tolvane.Engine.Audio;
using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>Plays a sound once every <see cref="interval"/> seconds on the object's audio source.</summary>
public sealed class AudioLoop : Behaviour
{
    public AudioClip? audioClip;
    public float interval = 1;

    private AudioSource? _audio;

    protected override void Start()
    {
        _audio = GetComponent<AudioSource>();
        if (interval > 0) InvokeRepeating(nameof(PlayClip), interval, interval);
    }

    private void PlayClip()
    {
        if (audioClip != null && _audio is { IsDestroyed: false } a) a.PlayOneShot(audioClip);
    }
}
