using System.Numerics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

/// <summary>Scales the object in x and y (z stays 1) each time it comes into view, or at once.</summary>
public sealed class AnimateScale : Behaviour
{
    public Vector3 initScale = Vector3.One;
    public Vector3 targetScale = Vector3.One;
    public float duration = 1;
    public float delay;
    public int loops = -1;
    public bool from;
    public bool isRelative;
    public Ease ease = Ease.OutQuad;
    public bool independantUpdate;
    public bool onStart;
    public Behaviour? activateOther;

    protected override void Start()
    {
        if (!from && initScale != Vector3.One) Node.LocalScale = initScale;
        if (onStart) Animate();
    }

    // Every sighting starts another animation, on top of any still running.
    protected override void OnBecameVisible() => Animate();

    public void Animate()
    {
        var t = Node.TweenScale(new Vector3(targetScale.X, targetScale.Y, 1), duration)
            .SetEase(ease).SetLoops(loops, LoopType.Yoyo).SetDelay(delay)
            .SetUpdate(independantUpdate ? TweenClock.Real : TweenClock.Game);
        if (from) t.From(isRelative);
        else t.SetRelative(isRelative);
        if (activateOther != null)
        {
            var other = activateOther;
            t.OnComplete(() => other.Enabled = true);
        }
    }
}
