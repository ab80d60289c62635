using System.Numerics;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Scenes;

/// <summary>
/// The live world: root nodes, the per-frame lists of their behaviours, and the scene's systems
/// (physics, visibility) that a reload creates anew.
/// </summary>
public sealed class Scene
{
    private readonly List<Node> _roots = new();
    private readonly List<SceneSystem> _systems = new();
    private readonly List<Node> _destroyQueue = new(16);
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly List<(double Time, Node Node, int Generation)> _delayedDestroys = new(16);
    private readonly List<NodePool> _pools = new();
    private readonly Dictionary<object, object> _poolMap = new(ReferenceEqualityComparer.Instance);
    private readonly List<(Component, Component)> _poolPairs = new();

    internal Scene(Hosting.Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Lifecycle = new Lifecycle(this);
        LoadTime = engine.Time.NowAsDouble;
    }

    public Hosting.Engine Engine { get; }
    public string Name { get; }
    public IReadOnlyList<Node> Roots => _roots;
    internal List<Node> RootList => _roots;
    internal Lifecycle Lifecycle { get; }

    /// <summary>
    /// True while the scene builder runs: components wake only once the whole scene exists, so
    /// that Awake can find any node of the scene.
    /// </summary>
    public bool IsLoading { get; private set; }

    internal void BeginLoad() => IsLoading = true;

    internal void EndLoad()
    {
        IsLoading = false;
        foreach (var r in _roots.ToArray()) Lifecycle.Refresh(r);
    }

    /// <summary>Game time at which this scene was loaded.</summary>
    public double LoadTime { get; }

    // ---------------------------------------------------------------- nodes

    /// <summary>Creates a node at the root of the scene or below <paramref name="parent"/>.</summary>
    public Node CreateNode(string name, Node? parent = null)
    {
        var n = new Node(name);
        if (parent != null) n.SetParent(parent, false);
        else Add(n);
        return n;
    }

    /// <summary>Puts a detached node (and its subtree) at the root of this scene.</summary>
    public Node Add(Node node)
    {
        if (node.Scene == this && node.Parent == null) return node;
        if (node.Parent != null) node.SetParent(null, true);
        if (node.Scene == this) return node;
        if (node.Scene != null) throw new InvalidOperationException($"'{node.Name}' belongs to another scene");
        ColdStarts.BeforeAdd(_roots);
        _roots.Add(node);
        node.RefreshActive();
        Lifecycle.Attach(node, this);
        return node;
    }

    internal void AddRootInternal(Node node)
    {
        ColdStarts.BeforeAdd(_roots);
        _roots.Add(node);
    }

    /// <summary>Takes in a node that survived the reload of the previous scene.</summary>
    internal void AdoptSurvivor(Node node)
    {
        _roots.Add(node);
        Lifecycle.Adopt(node);
    }
    internal void RemoveRoot(Node node) => _roots.Remove(node);
    internal int RootIndex(Node node) => _roots.IndexOf(node);

    /// <summary>Finds a node by slash path from the root ("Game Logic/Level Manager"), inactive ones included.</summary>
    public Node? Find(string path)
    {
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path.AsSpan() : path.AsSpan(0, slash);
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (r.DestroyPending || !first.SequenceEqual(r.Name)) continue;
            if (slash < 0) return r;
            var found = r.Find(path, slash + 1);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>All live (active in hierarchy, not being destroyed) nodes carrying the tag.</summary>
    public List<Node> FindAllWithTag(string tag)
    {
        var list = new List<Node>();
        FindAllWithTag(tag, list);
        return list;
    }

    public void FindAllWithTag(string tag, List<Node> results)
    {
        for (int i = 0; i < _roots.Count; i++) CollectTag(_roots[i], tag, results);
    }

    public Node? FindWithTag(string tag)
    {
        var list = FindAllWithTag(tag);
        return list.Count > 0 ? list[0] : null;
    }

    private static void CollectTag(Node n, string tag, List<Node> results)
    {
        if (!n.ActiveInHierarchy || n.DestroyPending) return;
        if (n.Tag == tag) results.Add(n);
        for (int i = 0; i < n.ChildCount; i++) CollectTag(n.GetChild(i), tag, results);
    }

    /// <summary>First live component of type T anywhere in the scene.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var c = _roots[i].GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < _roots.Count; i++)
            if (includeInactive || _roots[i].ActiveSelf) _roots[i].GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Calls visitor for every node of the scene, depth first.</summary>
    public void Walk(Action<Node> visitor)
    {
        for (int i = 0; i < _roots.Count; i++) WalkNode(_roots[i], visitor);
    }

    private static void WalkNode(Node n, Action<Node> visitor)
    {
        visitor(n);
        for (int i = 0; i < n.ChildCount; i++) WalkNode(n.GetChild(i), visitor);
    }

    // ---------------------------------------------------------------- templates

    /// <summary>Copies a template's subtree into the scene at a world position and rotation.</summary>
    public Node Instantiate(Node template, Vector3 position, Quaternion rotation, Node? parent = null)
    {
        var copy = Copy(template);
        copy.LocalPosition = position;
        copy.LocalRotation = rotation;
        if (parent != null)
        {
            // Place in world space, then hang below the parent keeping that placement.
            copy.LocalPosition = parent.InverseTransformPoint(position);
            copy.LocalRotation = Quaternion.Inverse(parent.Rotation) * rotation;
            var ps = parent.LossyScale;
            copy.LocalScale = new Vector3(Safe(copy.LocalScale.X, ps.X), Safe(copy.LocalScale.Y, ps.Y), Safe(copy.LocalScale.Z, ps.Z));
            copy.SetParent(parent, false);
        }
        else Add(copy);
        return copy;
    }

    /// <summary>Copies a template below <paramref name="parent"/> keeping the template's local placement.</summary>
    public Node Instantiate(Node template, Node? parent = null)
    {
        var copy = Copy(template);
        if (parent != null) copy.SetParent(parent, false);
        else Add(copy);
        return copy;
    }

    private static float Safe(float a, float b) => b == 0 ? a : a / b;

    // ---------------------------------------------------------------- pools

    private Node Copy(Node template)
    {
        if (!template.PoolCopies) return Cloner.Clone(template);
        var pool = PoolOf(template);
        int made = pool.Created;
        var copy = pool.Take(_poolMap, _poolPairs);
        if (pool.Created != made) ReserveMatchRoom(template);
        _poolMap.Clear();
        _poolPairs.Clear();
        return copy;
    }

    // Room for matching a copy of the template with it on a later reuse, and the restorers of its
    // components, made with its first copy.
    private void ReserveMatchRoom(Node template)
    {
        int nodes = 0, components = 0;
        PrepareParts(template, ref nodes, ref components);
        _poolMap.EnsureCapacity(nodes + components);
        _poolPairs.EnsureCapacity(components);
    }

    private static void PrepareParts(Node n, ref int nodes, ref int components)
    {
        nodes++;
        components += n._components.Count;
        for (int i = 0; i < n._components.Count; i++) ComponentRestorer.Prepare(n._components[i].GetType());
        var children = n.ChildList;
        for (int i = 0; i < children.Count; i++) PrepareParts(children[i], ref nodes, ref components);
    }

    private NodePool PoolOf(Node template)
    {
        var pool = template.Pool;
        if (pool == null || pool.Scene != this)
        {
            pool = new NodePool(template, this);
            template.Pool = pool;
            _pools.Add(pool);
        }
        return pool;
    }

    /// <summary>Parked copies of a pooled template, ready for the next Instantiate.</summary>
    public int PooledCount(Node template) => template.Pool is { } p && p.Scene == this ? p.FreeCount : 0;

    /// <summary>Copies of a pooled template made in this scene so far; reuses are not counted.</summary>
    public int PoolCreatedCount(Node template) => template.Pool is { } p && p.Scene == this ? p.Created : 0;

    /// <summary>
    /// Figures of every pool of this scene, for diagnostics and benchmarks: copies made, reused,
    /// parked now, and dropped (freed, since a child or component had been added or removed).
    /// </summary>
    public void PoolFigures(List<(string Template, int Made, int Reused, int Parked, int Dropped)> into)
    {
        for (int i = 0; i < _pools.Count; i++)
        {
            var p = _pools[i];
            into.Add((p.Template.Name, p.Created, p.Reused, p.FreeCount, p.Dropped));
        }
    }

    /// <summary>
    /// Makes parked copies of a template ahead of need (and pools it), until the pool has made
    /// <paramref name="count"/> copies in all, parked or alive: a level start then pays for what
    /// its frames would otherwise allocate one copy at a time. <paramref name="makeReady"/>, when
    /// given, is run on each new copy before it is parked, to make what its first life would make
    /// (tween getters, an own material); it must not play any of the copy's behaviour.
    /// </summary>
    public void Prewarm(Node template, int count, Action<Node>? makeReady = null)
    {
        template.PoolCopies = true;
        var pool = PoolOf(template);
        if (pool.Created < count) ReserveMatchRoom(template);
        while (pool.Created < count)
        {
            var copy = pool.MakeFresh();
            makeReady?.Invoke(copy);
            Lifecycle.Park(copy);
        }
    }

    /// <summary>False while the scene unloads: then pooled copies are freed like any other node.</summary>
    internal bool PoolsOpen { get; private set; } = true;

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys the node and its subtree after this frame's updates, or after <paramref name="delay"/> game seconds.</summary>
    public void Destroy(Node? node, float delay = 0)
    {
        if (node == null || node.IsDestroyed) return;
        if (delay > 0)
        {
            ColdStarts.BeforeAdd(_delayedDestroys);
            _delayedDestroys.Add((Engine.Time.NowAsDouble + delay, node, node.Generation));
            return;
        }
        if (node.DestroyPending) return;
        MarkPending(node);
        ColdStarts.BeforeAdd(_destroyQueue);
        _destroyQueue.Add(node);
    }

    private static void MarkPending(Node n)
    {
        n.DestroyPending = true;
        for (int i = 0; i < n.ChildCount; i++) MarkPending(n.GetChild(i));
    }

    public void Destroy(Component? component)
    {
        if (component == null || component.IsDestroyed) return;
        _componentDestroyQueue.Add(component);
    }

    /// <summary>Runs the destroys that are due; called once per frame after the updates.</summary>
    internal void FlushDestroys()
    {
        if (_delayedDestroys.Count > 0)
        {
            double now = Engine.Time.NowAsDouble;
            for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (t, n, g) = _delayedDestroys[i];
                // A pooled copy that went back and came out again is not the node this was meant for.
                if (n.IsDestroyed || n.Generation != g) { _delayedDestroys.RemoveAt(i); continue; }
                if (t <= now) { _delayedDestroys.RemoveAt(i); Destroy(n); }
            }
        }
        // Destroy callbacks may destroy more; keep going until the queues are empty.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < _componentDestroyQueue.Count; i++) Lifecycle.DestroyComponentNow(_componentDestroyQueue[i]);
            _componentDestroyQueue.Clear();
            for (int i = 0; i < _destroyQueue.Count; i++) Lifecycle.DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
        }
    }

    /// <summary>Destroys everything at once (scene unload), keeping the nodes that survive reloads.</summary>
    internal List<Node> Unload()
    {
        PoolsOpen = false;
        foreach (var p in _pools) p.Clear();
        _pools.Clear();
        var survivors = new List<Node>();
        foreach (var r in _roots.ToArray())
        {
            if (r.SurvivesReload && !r.DestroyPending) { survivors.Add(r); continue; }
            Lifecycle.DestroyNow(r);
        }
        // Survivors keep running: no OnDisable / OnEnable, their sequences and scheduled calls go on.
        foreach (var s in survivors)
        {
            _roots.Remove(s);
            Lifecycle.Release(s);
        }
        foreach (var sys in _systems) sys.Unload();
        _systems.Clear();
        Lifecycle.ClearLoops();
        _delayedDestroys.Clear();
        return survivors;
    }

    // ---------------------------------------------------------------- systems

    /// <summary>The scene's system of type T, made on first use.</summary>
    public T GetSystem<T>() where T : SceneSystem, new()
    {
        for (int i = 0; i < _systems.Count; i++) if (_systems[i] is T t) return t;
        var sys = new T();
        sys.Attach(this);
        _systems.Add(sys);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
        return sys;
    }

    public T? TryGetSystem<T>() where T : SceneSystem
    {
        for (int i = 0; i < _systems.Count; i++) if (_systems[i] is T t) return t;
        return null;
    }

    internal List<SceneSystem> Systems => _systems;

    internal void NotifyLayerChanged(Node node)
    {
        for (int i = 0; i < _systems.Count; i++) _systems[i].LayerChanged(node);
    }
}
