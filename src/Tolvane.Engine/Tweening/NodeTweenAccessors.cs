using System.Numerics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Tweening;

/// <summary>
/// The getter and setter pairs that node tweens drive, made once per node and property: a node
/// that is tweened again (a pooled copy in its next life, a coin that spins each time it comes
/// into view) then allocates nothing for them.
/// </summary>
internal sealed class NodeTweenAccessors
{
    private readonly Node _node;

    public NodeTweenAccessors(Node node) { _node = node; }

    public static NodeTweenAccessors Of(Node node) => (NodeTweenAccessors)(node.TweenAccessors ??= new NodeTweenAccessors(node));

    private Func<Vector3>? _getPosition;
    private Action<Vector3>? _setPosition;
    public Func<Vector3> GetPosition => _getPosition ??= () => _node.Position;
    public Action<Vector3> SetPosition => _setPosition ??= v => _node.Position = v;
    private Func<float>? _getPositionX;
    private Action<float>? _setPositionX;
    public Func<float> GetPositionX => _getPositionX ??= () => _node.Position.X;
    public Action<float> SetPositionX => _setPositionX ??= v => _node.Position = _node.Position with { X = v };
    private Func<float>? _getPositionY;
    private Action<float>? _setPositionY;
    public Func<float> GetPositionY => _getPositionY ??= () => _node.Position.Y;
    public Action<float> SetPositionY => _setPositionY ??= v => _node.Position = _node.Position with { Y = v };
    private Func<float>? _getPositionZ;
    private Action<float>? _setPositionZ;
    public Func<float> GetPositionZ => _getPositionZ ??= () => _node.Position.Z;
    public Action<float> SetPositionZ => _setPositionZ ??= v => _node.Position = _node.Position with { Z = v };
    private Func<Vector3>? _getLocalPosition;
    private Action<Vector3>? _setLocalPosition;
    public Func<Vector3> GetLocalPosition => _getLocalPosition ??= () => _node.LocalPosition;
    public Action<Vector3> SetLocalPosition => _setLocalPosition ??= v => _node.LocalPosition = v;
    private Func<float>? _getLocalPositionX;
    private Action<float>? _setLocalPositionX;
    public Func<float> GetLocalPositionX => _getLocalPositionX ??= () => _node.LocalPosition.X;
    public Action<float> SetLocalPositionX => _setLocalPositionX ??= v => _node.LocalPosition = _node.LocalPosition with { X = v };
    private Func<float>? _getLocalPositionY;
    private Action<float>? _setLocalPositionY;
    public Func<float> GetLocalPositionY => _getLocalPositionY ??= () => _node.LocalPosition.Y;
    public Action<float> SetLocalPositionY => _setLocalPositionY ??= v => _node.LocalPosition = _node.LocalPosition with { Y = v };
    private Func<float>? _getLocalPositionZ;
    private Action<float>? _setLocalPositionZ;
    public Func<float> GetLocalPositionZ => _getLocalPositionZ ??= () => _node.LocalPosition.Z;
    public Action<float> SetLocalPositionZ => _setLocalPositionZ ??= v => _node.LocalPosition = _node.LocalPosition with { Z = v };
    private Func<Vector3>? _getLocalScale;
    private Action<Vector3>? _setLocalScale;
    public Func<Vector3> GetLocalScale => _getLocalScale ??= () => _node.LocalScale;
    public Action<Vector3> SetLocalScale => _setLocalScale ??= v => _node.LocalScale = v;
    private Func<float>? _getLocalScaleX;
    private Action<float>? _setLocalScaleX;
    public Func<float> GetLocalScaleX => _getLocalScaleX ??= () => _node.LocalScale.X;
    public Action<float> SetLocalScaleX => _setLocalScaleX ??= v => _node.LocalScale = _node.LocalScale with { X = v };
    private Func<float>? _getLocalScaleY;
    private Action<float>? _setLocalScaleY;
    public Func<float> GetLocalScaleY => _getLocalScaleY ??= () => _node.LocalScale.Y;
    public Action<float> SetLocalScaleY => _setLocalScaleY ??= v => _node.LocalScale = _node.LocalScale with { Y = v };
    private Func<float>? _getLocalScaleZ;
    private Action<float>? _setLocalScaleZ;
    public Func<float> GetLocalScaleZ => _getLocalScaleZ ??= () => _node.LocalScale.Z;
    public Action<float> SetLocalScaleZ => _setLocalScaleZ ??= v => _node.LocalScale = _node.LocalScale with { Z = v };
    private Func<Quaternion>? _getRotation;
    private Action<Quaternion>? _setRotation;
    public Func<Quaternion> GetRotation => _getRotation ??= () => _node.Rotation;
    public Action<Quaternion> SetRotation => _setRotation ??= v => _node.Rotation = v;
    private Func<Quaternion>? _getLocalRotation;
    private Action<Quaternion>? _setLocalRotation;
    public Func<Quaternion> GetLocalRotation => _getLocalRotation ??= () => _node.LocalRotation;
    public Action<Quaternion> SetLocalRotation => _setLocalRotation ??= v => _node.LocalRotation = v;
}
