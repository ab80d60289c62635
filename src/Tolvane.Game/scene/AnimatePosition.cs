/*
 * Runs a single local move tween on the node. Start launches it unless onTrigger or onVisible is
 * set; onVisible leaves it to the first sighting, and onTrigger alone to an outside call of
 * Animate. The tween's callbacks then play the sounds and enable another behaviour.
 */
using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

/// <summary>Moves the object's local position towards a target, at creation or once it is seen.</summary>
public sealed class AnimatePosition : Behaviour
{
    public Vector3 initOffset;
    public Vector3 targetPos = Vector3.One;
    public bool randomDir;
    public float duration = 1;
    public float durationRandom;
    public float delay;
    public float delayRandom;
    public int loops = -1;
    public LoopType loopType = LoopType.Yoyo;
    public bool from;
    public bool isRelative = true;
    public Ease ease = Ease.OutQuad;
    public bool onTrigger;
    public bool onVisible;
    public Behaviour? activateOther;
    public AudioClip? soundOnStart;
    public AudioClip? soundOnComplete;
    public AudioClip? soundOnStep;
    public bool activated;

    private AudioSource? _audio;

    protected override void Start()
    {
        // Fetched before Animate, which plays the start sound through this source straight away.
        _audio = GetComponent<AudioSource>();
        if (!onTrigger && !onVisible) Animate();
        // The tween reads its start value on its first update, so the offset is part of it.
        if (initOffset != Vector3.Zero) Node.Position += initOffset;
    }

    protected override void OnBecameVisible()
    {
        if (onVisible) Animate();
    }

    public void Animate()
    {
        if (!Enabled || activated) return;
        // Nothing here clears the flag, so repeated sightings or calls do not stack a second move.
        activated = true;
        // The draw is 0 or 1 and mirrors X alone: (3, 2, 0) becomes (-3, 2, 0) about half the
        // time.
        if (randomDir) targetPos.X *= Rng.Range(0, 2) == 0 ? -1 : 1;
        var node = Node;
        var t = node.TweenLocalMove(targetPos, duration + Rng.Range(0f, durationRandom))
            .SetEase(ease).SetLoops(loops, loopType).SetDelay(delay + Rng.Range(0f, delayRandom));
        if (from) t.From(isRelative);
        else t.SetRelative(isRelative);
        if (soundOnStep != null) t.OnStepComplete(() => Play(soundOnStep));
        // Reached only with a finite loops value; the default of -1 repeats without end.
        t.OnComplete(() =>
        {
            if (activateOther != null) activateOther.Enabled = true;
            Play(soundOnComplete);
        });
        Play(soundOnStart);
    }

    private void Play(AudioClip? clip)
    {
        if (clip != null && _audio is { IsDestroyed: false } a) a.PlayOneShot(clip);
    }
}
