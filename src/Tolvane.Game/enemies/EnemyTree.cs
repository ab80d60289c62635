/*
 * Remembers the size of the child named "body" in Start and sets it to the scale field; the first
 * collider on the ship layer tweens it back, with a sound if one is set.
 */
using System.Numerics;
using Tolvane.Engine.Audio;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

/// <summary>An obstacle hidden in the ground that springs up the first time the ship comes near.</summary>
public sealed class EnemyTree : Behaviour
{
    public Vector3 scale;
    public float riseDuration = 0.5f;
    public Ease riseEase = Ease.OutBounce;
    public AudioClip? riseSound;
    internal bool triggered;
    private Node? body;
    private Vector3 initScale;

    protected override void Start()
    {
        body = Node.Find("body");
        if (body == null) return;
        initScale = body.LocalScale;
        body.LocalScale = scale;
    }

    protected override void OnTriggerEnter(Collider other) => Entered(other);

    internal void Entered(Collider other)
    {
        // Until Start has found the body an entry is ignored without setting triggered, so a later
        // one can still raise it.
        if (triggered || other.Node.Layer != Layers.Ship || body == null) return;
        body.TweenScale(initScale, riseDuration).SetEase(riseEase);
        if (riseSound != null) GetComponent<AudioSource>()?.PlayOneShot(riseSound);
        triggered = true;
    }
}
