/*
 * Supplies the delegates through which tweens read and write one node's position, scale and
 * rotation. NodeTweens fetches the instance with Of, takes a getter and a setter from it and
 * passes both to the tween manager. Each property returns its cached delegate, or on first use
 * builds one and passes it to ColdStarts.Keep with a reference to the backing field. The delegates
 * capture this object and not a value, so each call works on the node's state at that moment.
 */
using System.Numerics;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Tweening;

/// <summary>
/// The getter and setter pairs that node tweens drive, made once per node and property: a node
/// that is tweened again (a pooled copy in its next life, a coin that spins each time it comes
/// into view) then allocates nothing for them.
/// </summary>
internal sealed class NodeTweenAccessors
{
    /// <summary>
    /// Fixed for life, since the cached delegates reach the node through this field; an instance
    /// must not be shared between nodes.
    /// </summary>
    private readonly Node _node;

    public NodeTweenAccessors(Node node) { _node = node; }

    /// <summary>
    /// The node itself holds the instance, so both live equally long. The cast is needed because
    /// the node's field is not typed as this class. The node must not be null; the tween methods in
    /// NodeTweens evaluate Tweens(node) first, which throws on null before this is reached.
    /// </summary>
    public static NodeTweenAccessors Of(Node node) => (NodeTweenAccessors)(node.TweenAccessors ?? ColdStarts.Keep(ref node.TweenAccessors, new NodeTweenAccessors(node)));

    private Func<Vector3>? _getPosition;
    private Action<Vector3>? _setPosition;
    /// <summary>
    /// The lambda stands to the right of ??, so it is created only while the field is null.
    /// Position shakes use this pair as well as moves.
    /// </summary>
    public Func<Vector3> GetPosition => _getPosition ?? ColdStarts.Keep(ref _getPosition, () => _node.Position);
    public Action<Vector3> SetPosition => _setPosition ?? ColdStarts.Keep(ref _setPosition, v => _node.Position = v);
    private Func<float>? _getPositionX;
    private Action<float>? _setPositionX;
    public Func<float> GetPositionX => _getPositionX ?? ColdStarts.Keep(ref _getPositionX, () => _node.Position.X);
    /// <summary>
    /// Position yields a struct copy, so one axis is changed by reading the whole vector, replacing
    /// X and writing it back. With the node at (1, 2, 3), a value of 5 writes (5, 2, 3).
    /// </summary>
    public Action<float> SetPositionX => _setPositionX ?? ColdStarts.Keep(ref _setPositionX, v => _node.Position = _node.Position with { X = v });
    private Func<float>? _getPositionY;
    private Action<float>? _setPositionY;
    public Func<float> GetPositionY => _getPositionY ?? ColdStarts.Keep(ref _getPositionY, () => _node.Position.Y);
    /// <summary>
    /// Y is merged into the position as it is at the call, so X, Y and Z tweens can run on one node
    /// together. A whole-position tween on the same node would overwrite their axes.
    /// </summary>
    public Action<float> SetPositionY => _setPositionY ?? ColdStarts.Keep(ref _setPositionY, v => _node.Position = _node.Position with { Y = v });
    private Func<float>? _getPositionZ;
    private Action<float>? _setPositionZ;
    public Func<float> GetPositionZ => _getPositionZ ?? ColdStarts.Keep(ref _getPositionZ, () => _node.Position.Z);
    public Action<float> SetPositionZ => _setPositionZ ?? ColdStarts.Keep(ref _setPositionZ, v => _node.Position = _node.Position with { Z = v });
    private Func<Vector3>? _getLocalPosition;
    private Action<Vector3>? _setLocalPosition;
    /// <summary>
    /// Local counterparts of the position pairs, cached in fields of their own, so a node can have
    /// world and local delegates side by side.
    /// </summary>
    public Func<Vector3> GetLocalPosition => _getLocalPosition ?? ColdStarts.Keep(ref _getLocalPosition, () => _node.LocalPosition);
    public Action<Vector3> SetLocalPosition => _setLocalPosition ?? ColdStarts.Keep(ref _setLocalPosition, v => _node.LocalPosition = v);
    private Func<float>? _getLocalPositionX;
    private Action<float>? _setLocalPositionX;
    public Func<float> GetLocalPositionX => _getLocalPositionX ?? ColdStarts.Keep(ref _getLocalPositionX, () => _node.LocalPosition.X);
    /// <summary>
    /// Reads and writes LocalPosition on both sides; mixing in the world position would move the
    /// other two axes on a node whose parent is not at the origin.
    /// </summary>
    public Action<float> SetLocalPositionX => _setLocalPositionX ?? ColdStarts.Keep(ref _setLocalPositionX, v => _node.LocalPosition = _node.LocalPosition with { X = v });
    private Func<float>? _getLocalPositionY;
    private Action<float>? _setLocalPositionY;
    public Func<float> GetLocalPositionY => _getLocalPositionY ?? ColdStarts.Keep(ref _getLocalPositionY, () => _node.LocalPosition.Y);
    public Action<float> SetLocalPositionY => _setLocalPositionY ?? ColdStarts.Keep(ref _setLocalPositionY, v => _node.LocalPosition = _node.LocalPosition with { Y = v });
    private Func<float>? _getLocalPositionZ;
    private Action<float>? _setLocalPositionZ;
    public Func<float> GetLocalPositionZ => _getLocalPositionZ ?? ColdStarts.Keep(ref _getLocalPositionZ, () => _node.LocalPosition.Z);
    public Action<float> SetLocalPositionZ => _setLocalPositionZ ?? ColdStarts.Keep(ref _setLocalPositionZ, v => _node.LocalPosition = _node.LocalPosition with { Z = v });
    private Func<Vector3>? _getLocalScale;
    private Action<Vector3>? _setLocalScale;
    /// <summary>
    /// Scale is tweened in local terms only. The uniform TweenScale overload also ends up here,
    /// with the same number on the three axes.
    /// </summary>
    public Func<Vector3> GetLocalScale => _getLocalScale ?? ColdStarts.Keep(ref _getLocalScale, () => _node.LocalScale);
    public Action<Vector3> SetLocalScale => _setLocalScale ?? ColdStarts.Keep(ref _setLocalScale, v => _node.LocalScale = v);
    private Func<float>? _getLocalScaleX;
    private Action<float>? _setLocalScaleX;
    public Func<float> GetLocalScaleX => _getLocalScaleX ?? ColdStarts.Keep(ref _getLocalScaleX, () => _node.LocalScale.X);
    /// <summary>
    /// Same merge as for positions: at scale (1, 1, 1), a value of 2 writes (2, 1, 1).
    /// </summary>
    public Action<float> SetLocalScaleX => _setLocalScaleX ?? ColdStarts.Keep(ref _setLocalScaleX, v => _node.LocalScale = _node.LocalScale with { X = v });
    private Func<float>? _getLocalScaleY;
    private Action<float>? _setLocalScaleY;
    public Func<float> GetLocalScaleY => _getLocalScaleY ?? ColdStarts.Keep(ref _getLocalScaleY, () => _node.LocalScale.Y);
    public Action<float> SetLocalScaleY => _setLocalScaleY ?? ColdStarts.Keep(ref _setLocalScaleY, v => _node.LocalScale = _node.LocalScale with { Y = v });
    private Func<float>? _getLocalScaleZ;
    private Action<float>? _setLocalScaleZ;
    public Func<float> GetLocalScaleZ => _getLocalScaleZ ?? ColdStarts.Keep(ref _getLocalScaleZ, () => _node.LocalScale.Z);
    public Action<float> SetLocalScaleZ => _setLocalScaleZ ?? ColdStarts.Keep(ref _setLocalScaleZ, v => _node.LocalScale = _node.LocalScale with { Z = v });
    private Func<Quaternion>? _getRotation;
    private Action<Quaternion>? _setRotation;
    /// <summary>
    /// Rotations pass as whole quaternions with no per-axis pairs; EulerTween converts to and from
    /// angles itself. The quaternion and the Euler overloads of TweenRotate share this pair.
    /// </summary>
    public Func<Quaternion> GetRotation => _getRotation ?? ColdStarts.Keep(ref _getRotation, () => _node.Rotation);
    public Action<Quaternion> SetRotation => _setRotation ?? ColdStarts.Keep(ref _setRotation, v => _node.Rotation = v);
    private Func<Quaternion>? _getLocalRotation;
    private Action<Quaternion>? _setLocalRotation;
    /// <summary>
    /// Serves TweenLocalRotate and also the rotation shake, which works on the local rotation.
    /// </summary>
    public Func<Quaternion> GetLocalRotation => _getLocalRotation ?? ColdStarts.Keep(ref _getLocalRotation, () => _node.LocalRotation);
    public Action<Quaternion> SetLocalRotation => _setLocalRotation ?? ColdStarts.Keep(ref _setLocalRotation, v => _node.LocalRotation = v);
}
