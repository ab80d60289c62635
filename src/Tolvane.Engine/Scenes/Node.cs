using System.Numerics;

using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Scenes;

/// <summary>
/// One object of the scene: a transform in a hierarchy, carrying components. The same type holds 3D
/// objects and interface widgets. A node that is not below a scene (a template, or one just built)
/// is detached: its behaviours wake only when it is attached to a scene.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = new();
    internal readonly List<Component> _components = new();

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _worldDirty = true;
    private bool _activeSelf = true;
    private int _layer;

    public Node(string name = "Node") { Name = name; }

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Physics and rendering layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            if (_layer == value) return;
            _layer = value;
            Scene?.NotifyLayerChanged(this);
        }
    }

    public Node? Parent { get; private set; }
    public Scene? Scene { get; internal set; }
    public IReadOnlyList<Node> Children => _children;
    public int ChildCount => _children.Count;
    public Node GetChild(int index) => _children[index];
    public IReadOnlyList<Component> Components => _components;

    /// <summary>Set when the node is gone for good; references to it should be dropped.</summary>
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending { get; set; }

    /// <summary>
    /// On a template: a destroyed copy goes back to a pool instead of being freed, and the next
    /// Instantiate of the template reuses it, restored as a fresh copy. Copies of a template
    /// without it are freed as usual.
    /// </summary>
    public bool PoolCopies { get; set; }

    /// <summary>
    /// Bumped each time this node (a pooled copy or a node below one) goes back to its pool: a
    /// <see cref="NodeRef"/> taken before then no longer resolves to it.
    /// </summary>
    public int Generation { get; internal set; }

    /// <summary>True for the root of a copy of a pooled template.</summary>
    public bool IsPooledCopy => PoolOwner != null;

    internal NodePool? PoolOwner;
    /// <summary>A pooled copy that has been out of its pool at least once (a prewarmed one has not).</summary>
    internal bool HasLived;

    /// <summary>The tween getters and setters made for this node, kept for its next tweens.</summary>
    internal object? TweenAccessors;

    /// <summary>On a pooled template: its pool in the scene that used it last.</summary>
    internal NodePool? Pool;

    /// <summary>Root nodes marked so are carried into the next scene when the scene reloads.</summary>
    public bool SurvivesReload { get; set; }

    /// <summary>
    /// Bumped whenever this node's world transform may have changed since it was last read: record it
    /// together with a read of the world transform (a dirty subtree is not bumped again until read).
    /// </summary>
    public int TransformVersion { get; private set; }

    // ---------------------------------------------------------------- activity

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy { get; private set; } = true;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        if (RefreshActive()) Scene?.Lifecycle.Refresh(this);
    }

    /// <summary>Recomputes the active flags of the subtree; true if any changed.</summary>
    internal bool RefreshActive()
    {
        bool now = _activeSelf && (Parent == null || Parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return false;
        ActiveInHierarchy = now;
        for (int i = 0; i < _children.Count; i++) _children[i].RefreshActive();
        return true;
    }

    // ---------------------------------------------------------------- hierarchy

    /// <summary>Moves the node below <paramref name="parent"/> (null: to the scene root of its scene).</summary>
    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        var oldScene = Scene;
        if (Parent != null) Parent._children.Remove(this);
        else oldScene?.RemoveRoot(this);
        Parent = parent;
        var newScene = parent != null ? parent.Scene : oldScene;
        if (parent != null) parent._children.Add(this);
        else newScene?.AddRootInternal(this);

        if (worldPositionStays)
        {
            Position = wp; Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        else MarkDirty();

        RefreshActive();
        if (newScene != oldScene)
        {
            if (oldScene != null) Lifecycle.Detach(this, oldScene);
            if (newScene != null) Lifecycle.Attach(this, newScene);
        }
        else newScene?.Lifecycle.Refresh(this);
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    public int SiblingIndex
    {
        get => Parent != null ? Parent._children.IndexOf(this) : Scene?.RootIndex(this) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent?._children ?? Scene?.RootList;
        if (list == null) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Adds a new child node; handy for content code.</summary>
    public Node AddChild(string name)
    {
        var child = new Node(name);
        child.SetParent(this, false);
        return child;
    }

    public Node AddChild(Node child, bool worldPositionStays = false)
    {
        child.SetParent(this, worldPositionStays);
        return child;
    }

    /// <summary>
    /// Finds a descendant by a relative slash path ("popup_msg/title"); each step matches a direct
    /// child by exact name, inactive children included.
    /// </summary>
    public Node? Find(string path) => Find(path, 0);

    /// <summary>The path's part from <paramref name="start"/> on, looked up below this node; no part is cut out as a string.</summary>
    internal Node? Find(string path, int start)
    {
        Node? current = this;
        while (current != null && start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            if (end > start) current = current.FindChild(path.AsSpan(start, end - start));
            if (slash < 0) break;
            start = slash + 1;
        }
        return current;
    }

    internal Node? FindChild(ReadOnlySpan<char> name)
    {
        for (int i = 0; i < _children.Count; i++)
            if (!_children[i].DestroyPending && name.SequenceEqual(_children[i].Name)) return _children[i];
        return null;
    }

    /// <summary>Depth-first search of the subtree (this node excluded) for a node with that exact name.</summary>
    public Node? FindDeep(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Node other)
    {
        for (var p = this; p != null; p = p.Parent) if (p == other) return true;
        return false;
    }

    public Node Root { get { var n = this; while (n.Parent != null) n = n.Parent; return n; } }

    public string Path
    {
        get
        {
            if (Parent == null) return Name;
            return Parent.Path + "/" + Name;
        }
    }

    // ---------------------------------------------------------------- components

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node != null) throw new InvalidOperationException("component already belongs to a node");
        component.Node = this;
        _components.Add(component);
        component.OnAttached();
        Scene?.Lifecycle.RefreshComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>First component of type T on this node or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && Scene != null) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            if (!includeInactive && !c._activeSelf) continue;
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeSelf) return;
        GetComponents(results);
        for (int i = 0; i < _children.Count; i++) _children[i].GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (!includeInactive && !ActiveInHierarchy && Scene != null) return list;
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>First component of type T on this node or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>
    /// Calls the method of that name on every component of this node that has one; the method takes
    /// no argument, or one that <paramref name="argument"/> fits. A node without a receiver ignores it.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsDestroyed) continue;
            MessageDispatch.Send(c, methodName, argument);
        }
    }

    // ---------------------------------------------------------------- transform

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.ToEuler(_localRotation);
        set => LocalRotation = Euler.FromEuler(value);
    }

    public Vector3 Position
    {
        get { EnsureWorld(); return new Vector3(_world.M41, _world.M42, _world.M43); }
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        set => LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.ToEuler(Rotation);
        set => Rotation = Euler.FromEuler(value);
    }

    /// <summary>World scale as the product of the local scales up the hierarchy (rotation ignored).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p != null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public Matrix4x4 LocalToWorld { get { EnsureWorld(); return _world; } }

    public Matrix4x4 WorldToLocal
    {
        get { Matrix4x4.Invert(LocalToWorld, out var inv); return inv; }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, bool worldSpace = false)
    {
        if (worldSpace) Position += delta;
        else Position += TransformDirection(delta);
    }

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = Euler.FromEuler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void LookAt(Vector3 target, Vector3? up = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Euler.LookRotation(dir, up ?? Vector3.UnitY);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    private void MarkDirty()
    {
        if (_worldDirty) { TransformVersion++; return; }
        _worldDirty = true;
        TransformVersion++;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
        if (Parent == null)
        {
            _world = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _world = local * Parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
        }
        _worldDirty = false;
    }

    internal void ResetParentForClone(Node? parent) => Parent = parent;

    /// <summary>Recomputes the active flags of the whole subtree, whether or not the root's changed.</summary>
    internal void RecomputeActiveTree()
    {
        ActiveInHierarchy = _activeSelf && (Parent == null || Parent.ActiveInHierarchy);
        for (int i = 0; i < _children.Count; i++) _children[i].RecomputeActiveTree();
    }
    internal List<Node> ChildList => _children;

    public override string ToString() => Name;
}
