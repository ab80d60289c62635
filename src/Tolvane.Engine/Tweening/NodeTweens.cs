using System.Numerics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Tweening;

/// <summary>
/// Tween shortcuts on nodes. Each tween has the node as its target, so it dies with the node and
/// <see cref="KillTweens"/> or <see cref="TweenManager.Kill(object, bool)"/> on the node stops it.
/// </summary>
public static class NodeTweens
{
    private static NodeTweenAccessors A(Node node) => NodeTweenAccessors.Of(node);

    private static TweenManager Tweens(Node node) =>
        (node ?? throw new ArgumentNullException(nameof(node))).Scene?.Engine.Tweens
        ?? throw new InvalidOperationException($"'{node.Name}' is not in a scene");

    // ---------------------------------------------------------------- position

    public static Tween TweenMove(this Node node, Vector3 end, float duration) =>
        Tweens(node).To(A(node).GetPosition, A(node).SetPosition, end, duration, node);

    public static Tween TweenMoveX(this Node node, float end, float duration) =>
        Tweens(node).To(A(node).GetPositionX, A(node).SetPositionX, end, duration, node);

    public static Tween TweenMoveY(this Node node, float end, float duration) =>
        Tweens(node).To(A(node).GetPositionY, A(node).SetPositionY, end, duration, node);

    /// <summary>Makes the getter and setter of <see cref="TweenMoveY"/> ahead of the node's first such tween.</summary>
    public static void MakeMoveYReady(this Node node)
    {
        var a = A(node);
        _ = a.GetPositionY;
        _ = a.SetPositionY;
    }

    public static Tween TweenMoveZ(this Node node, float end, float duration) =>
        Tweens(node).To(A(node).GetPositionZ, A(node).SetPositionZ, end, duration, node);

    public static Tween TweenLocalMove(this Node node, Vector3 end, float duration) =>
        Tweens(node).To(A(node).GetLocalPosition, A(node).SetLocalPosition, end, duration, node);

    public static Tween TweenLocalMoveX(this Node node, float end, float duration) =>
        Tweens(node).To(A(node).GetLocalPositionX, A(node).SetLocalPositionX, end, duration, node);

    public static Tween TweenLocalMoveY(this Node node, float end, float duration) =>
        Tweens(node).To(A(node).GetLocalPositionY, A(node).SetLocalPositionY, end, duration, node);

    public static Tween TweenLocalMoveZ(this Node node, float end, float duration) =>
        Tweens(node).To(A(node).GetLocalPositionZ, A(node).SetLocalPositionZ, end, duration, node);

    // ---------------------------------------------------------------- scale (local)

    public static Tween TweenScale(this Node node, Vector3 end, float duration) =>
        Tweens(node).To(A(node).GetLocalScale, A(node).SetLocalScale, end, duration, node);

    public static Tween TweenScale(this Node node, float end, float duration) => node.TweenScale(new Vector3(end), duration);

    public static Tween TweenScaleX(this Node node, float end, float duration) =>
        Tweens(node).To(A(node).GetLocalScaleX, A(node).SetLocalScaleX, end, duration, node);

    public static Tween TweenScaleY(this Node node, float end, float duration) =>
        Tweens(node).To(A(node).GetLocalScaleY, A(node).SetLocalScaleY, end, duration, node);

    public static Tween TweenScaleZ(this Node node, float end, float duration) =>
        Tweens(node).To(A(node).GetLocalScaleZ, A(node).SetLocalScaleZ, end, duration, node);

    // ---------------------------------------------------------------- rotation

    /// <summary>Turns the world rotation to Euler angles in degrees; <see cref="RotateMode.FastBeyond360"/> turns past 360.</summary>
    public static Tween TweenRotate(this Node node, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens(node).Rotate(A(node).GetRotation, A(node).SetRotation, endEuler, duration, mode, node);

    /// <summary>Turns the local rotation to Euler angles in degrees; <see cref="RotateMode.FastBeyond360"/> turns past 360.</summary>
    public static Tween TweenLocalRotate(this Node node, Vector3 endEuler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens(node).Rotate(A(node).GetLocalRotation, A(node).SetLocalRotation, endEuler, duration, mode, node);

    public static Tween TweenRotate(this Node node, Quaternion end, float duration) =>
        Tweens(node).To(A(node).GetRotation, A(node).SetRotation, end, duration, node);

    public static Tween TweenLocalRotate(this Node node, Quaternion end, float duration) =>
        Tweens(node).To(A(node).GetLocalRotation, A(node).SetLocalRotation, end, duration, node);

    // ---------------------------------------------------------------- shakes

    /// <summary>Shakes the world position; <paramref name="vibrato"/> is swings per second, <paramref name="randomness"/> in degrees (0..180).</summary>
    public static Tween TweenShakePosition(this Node node, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        node.TweenShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween TweenShakePosition(this Node node, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Tweens(node).Shake(A(node).GetPosition, A(node).SetPosition, duration, strength, vibrato, randomness, fadeOut, node);

    /// <summary>Shakes the local position (a camera under a moving rig).</summary>
    public static Tween TweenShakeLocalPosition(this Node node, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        node.TweenShakeLocalPosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween TweenShakeLocalPosition(this Node node, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Tweens(node).Shake(A(node).GetLocalPosition, A(node).SetLocalPosition, duration, strength, vibrato, randomness, fadeOut, node);

    /// <summary>Shakes the local rotation by up to <paramref name="strength"/> degrees per axis.</summary>
    public static Tween TweenShakeRotation(this Node node, float duration, float strength = 90f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        node.TweenShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween TweenShakeRotation(this Node node, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Tweens(node).ShakeRotation(A(node).GetLocalRotation, A(node).SetLocalRotation, duration, strength, vibrato, randomness, fadeOut, node);

    // ---------------------------------------------------------------- kills and queries

    /// <summary>Kills the tweens whose target is this node; returns how many.</summary>
    public static int KillTweens(this Node node, bool complete = false) =>
        node.Scene?.Engine.Tweens.Kill(node, complete) ?? 0;

    public static bool IsTweening(this Node node) => node.Scene?.Engine.Tweens.IsTweening(node) ?? false;
}
