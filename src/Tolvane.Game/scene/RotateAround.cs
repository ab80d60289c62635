using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Physics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Tweening;

namespace Tolvane.Game;

/// <summary>
/// Turns an object about an axis: an endless animation, or, with <see cref="relativeToPlayerSpeed"/>,
/// a turn each frame that follows the ship's speed.
/// </summary>
public sealed class RotateAround : Behaviour
{
    public Node? rotateTarget;
    public Vector3 initRotation;
    public Vector3 rotateAxis = new(0, 0, 1);
    public bool randomDir;
    public float rotateDuration = 3;
    public float durationRandom;
    public float relativeToPlayerSpeed;
    public float rotateDegrees = 360;
    public bool isRelative;
    public Ease ease = Ease.Linear;
    public int loops = -1;
    public LoopType loopType = LoopType.Restart;
    public bool onTrigger;
    public bool onVisible;
    public bool isActive;
    public int dir = 1;

    private Rigidbody? _shipBody;

    protected override void Start()
    {
        rotateTarget ??= Node;
        _shipBody = GameManager.GM?.player?.thisRigidbody;
        if (!onTrigger && !onVisible) Rotate();
        if (initRotation != Vector3.Zero) Node.EulerAngles += initRotation;
        // Decided after the first start on purpose: it steers later starts and the speed-driven turn.
        if (randomDir) dir = Rng.Range(0, 2) == 0 ? -1 : 1;
    }

    protected override void OnBecameVisible()
    {
        if (onVisible) Rotate();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (onTrigger && other.Node.Layer == Layers.RotationTrigger) Rotate();
    }

    public void Rotate()
    {
        if (relativeToPlayerSpeed != 0 || isActive || rotateTarget == null) return;
        var end = rotateAxis * rotateDegrees * dir;
        float seconds = rotateDuration + Rng.Range(0f, durationRandom);
        var target = rotateTarget;
        var t = GetComponent<Rigidbody>() != null && target.GetComponent<Rigidbody>() is { } body
            ? RotateBody(body, end, seconds, target)
            : target.TweenLocalRotate(end, seconds, RotateMode.FastBeyond360);
        t.SetRelative(isRelative).SetEase(ease).SetLoops(loops, loopType);
        isActive = true;
    }

    // Its own method: the body's getter and setter capture it, and a capture made in Rotate would
    // cost every rotation (a spinning coin coming into view) an allocation.
    private Tween RotateBody(Rigidbody body, Vector3 end, float seconds, Node target) =>
        Engine.Tweens.Rotate(() => body.Rotation, q => body.Rotation = q, end, seconds, RotateMode.FastBeyond360, target);

    protected override void Update()
    {
        if (relativeToPlayerSpeed == 0 || rotateTarget == null) return;
        _shipBody ??= GameManager.GM?.player?.thisRigidbody;
        if (_shipBody == null) return;
        float degrees = _shipBody.Velocity.Z * relativeToPlayerSpeed * dir;
        if (rotateAxis != Vector3.Zero) rotateTarget.LocalRotation *= Euler.AngleAxis(degrees, rotateAxis);
    }
}
