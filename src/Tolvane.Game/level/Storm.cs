using Tolvane.Engine.Audio;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

/// <summary>
/// The storm weather's lightning: while its node is active it flashes the camera background and a
/// light at random intervals on the game clock, with thunder halfway through each flash.
/// </summary>
public sealed class Storm : Behaviour
{
    public Color color = Color.White;
    public float interval = 5;
    public float intervalRandom = 5;
    public float duration = 0.5f;
    public float durationRandom = 0.5f;
    public int loops = 4;
    public AudioClip? soundFX;
    public Light? lightSource;
    public Camera? cam;

    protected override void OnEnable()
    {
        cam ??= RenderSystem.Of(Scene!).MainCamera;
        Invoke(nameof(Lightning), interval);
    }

    // Flashes already running finish; only what is still to come is cancelled.
    protected override void OnDisable()
    {
        CancelInvoke(nameof(Lightning));
        CancelInvoke(nameof(PlaySound));
    }

    public void Lightning()
    {
        float t = duration + Rng.Range(0f, durationRandom);
        int n = Math.Max(1, loops);
        float pass = t / n;
        cam?.TweenBackgroundColor(color, pass).SetLoops(n, LoopType.Yoyo).SetEase(Ease.Linear);
        lightSource?.TweenIntensity(1000, pass).SetLoops(n, LoopType.Yoyo).SetEase(Ease.Linear);
        Invoke(nameof(PlaySound), t * 0.5f);
        Invoke(nameof(Lightning), interval + Rng.Range(0f, intervalRandom));
    }

    public void PlaySound()
    {
        if (soundFX == null) return;
        var source = GetComponent<AudioSource>();
        if (source == null) return;
        source.Pitch = Rng.Range(0.8f, 1.2f);
        source.PlayOneShot(soundFX);
    }
}
