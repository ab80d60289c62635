namespace Tolvane.Engine.Scenes;

/// <summary>
/// Brings components to the state their node and flags call for, and keeps the per-frame lists.
/// Every change of activity, enabled flag, parent or scene ends in <see cref="Refresh"/>, which is
/// idempotent: it wakes what should be awake, enables what should be live and disables the rest.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Scene _scene;
    internal readonly DispatchList PendingStart = new(b => b.StartSlot, (b, s) => b.StartSlot = s);
    internal readonly DispatchList Updates = new(b => b.UpdateSlot, (b, s) => b.UpdateSlot = s);
    internal readonly DispatchList FixedUpdates = new(b => b.FixedSlot, (b, s) => b.FixedSlot = s);
    internal readonly DispatchList LateUpdates = new(b => b.LateSlot, (b, s) => b.LateSlot = s);

    public Lifecycle(Scene scene) { _scene = scene; }

    private Hosting.Engine Engine => _scene.Engine;

    public static void Attach(Node root, Scene scene)
    {
        SetScene(root, scene);
        scene.Lifecycle.Refresh(root);
    }

    public static void Detach(Node root, Scene scene)
    {
        scene.Lifecycle.Disable(root);
        SetScene(root, null);
    }

    private static void SetScene(Node node, Scene? scene)
    {
        node.Scene = scene;
        for (int i = 0; i < node.ChildCount; i++) SetScene(node.GetChild(i), scene);
    }

    /// <summary>Syncs every component of the subtree, parents before children.</summary>
    public void Refresh(Node node)
    {
        if (node.Scene != _scene || node.IsDestroyed) return;
        var comps = node._components;
        for (int i = 0; i < comps.Count; i++) RefreshComponent(comps[i]);
        if (!node.ActiveInHierarchy) Engine.Coroutines.StopNode(node);
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) Refresh(children[i]);
    }

    public void RefreshComponent(Component c)
    {
        var node = c.Node;
        if (c.IsDestroyed || node.Scene != _scene || _scene.IsLoading) return;
        bool active = node.ActiveInHierarchy && !node.DestroyPending;
        if (active && !c.IsAwake)
        {
            c.IsAwake = true;
            if (c is Behaviour b) b.Callbacks = CallbackTable.For(b.GetType());
            Guard.Run(Engine, c, static x => x.Awake());
            if (c.IsDestroyed || node.Scene != _scene) return;
            active = node.ActiveInHierarchy && !node.DestroyPending;
        }
        bool live = active && c.Enabled;
        if (live == c.IsLive) return;
        c.IsLive = live;
        if (live)
        {
            if (c is Behaviour b) Register(b);
            Guard.Run(Engine, c, static x => x.OnEnable());
        }
        else
        {
            if (c is Behaviour b) Unregister(b);
            Guard.Run(Engine, c, static x => x.OnDisable());
        }
    }

    private void Register(Behaviour b)
    {
        if (!b.IsStarted) PendingStart.Add(b);
        else AddToLoops(b);
    }

    private void AddToLoops(Behaviour b)
    {
        var f = b.Callbacks;
        if ((f & BehaviourCallbacks.Update) != 0) Updates.Add(b);
        if ((f & BehaviourCallbacks.FixedUpdate) != 0) FixedUpdates.Add(b);
        if ((f & BehaviourCallbacks.LateUpdate) != 0) LateUpdates.Add(b);
    }

    private void Unregister(Behaviour b)
    {
        PendingStart.Remove(b);
        Updates.Remove(b);
        FixedUpdates.Remove(b);
        LateUpdates.Remove(b);
    }

    /// <summary>Runs Start for every behaviour that went live and has not started.</summary>
    public void RunPendingStarts()
    {
        int n = PendingStart.BeginPass();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var b = PendingStart[i];
                if (b == null) continue;
                PendingStart.Remove(b);
                b.IsStarted = true;
                if ((b.Callbacks & BehaviourCallbacks.Start) != 0) Guard.Run(Engine, b, static x => ((Behaviour)x).Start());
                if (b.IsLive) AddToLoops(b);
            }
        }
        finally { PendingStart.EndPass(); }
    }

    public void Disable(Node node)
    {
        var comps = node._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsLive) continue;
            c.IsLive = false;
            if (c is Behaviour b) Unregister(b);
            Guard.Run(Engine, c, static x => x.OnDisable());
        }
        Engine.Coroutines.StopNode(node);
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) Disable(children[i]);
    }

    /// <summary>Final removal of one node's subtree: OnDisable, OnDestroy, then it is gone.</summary>
    public void DestroyNow(Node node)
    {
        if (node.IsDestroyed) return;
        node.DestroyPending = true;
        Disable(node);
        DestroyCallbacks(node);
        if (node.Parent != null) node.Parent.ChildList.Remove(node);
        else _scene.RemoveRoot(node);
        node.ResetParentForClone(null);
        var pool = node.PoolOwner;
        if (pool != null && pool.Scene == _scene && _scene.PoolsOpen)
        {
            if (NodePool.CanTrim(pool.Template, node))
            {
                NodePool.Trim(pool.Template, node, this);
                if (Engine.Tweens.Count > 0) KillTweens(node);
                Park(node);
                return;
            }
            pool.Dropped++;
        }
        MarkDestroyed(node);
    }

    /// <summary>
    /// Parks a pooled copy that was trimmed off another one as it was parked: out of the scene and
    /// past its destroy callbacks already, with its parent. False when it cannot go back to its pool.
    /// </summary>
    internal bool TryParkLoose(Node copy)
    {
        var pool = copy.PoolOwner;
        if (pool == null || pool.Scene != _scene || !_scene.PoolsOpen || !NodePool.CanTrim(pool.Template, copy)) return false;
        NodePool.Trim(pool.Template, copy, this);
        if (Engine.Tweens.Count > 0) KillTweens(copy);
        Park(copy);
        return true;
    }

    /// <summary>
    /// Puts a pooled copy, already out of the scene and past its destroy callbacks, into its pool:
    /// destroyed for every reference to it until it is reused, and a generation older.
    /// </summary>
    internal void Park(Node copy)
    {
        MarkParked(copy);
        copy.PoolOwner!.Park(copy);
    }

    private static void MarkParked(Node node)
    {
        node.IsDestroyed = true;
        node.DestroyPending = true;
        node.Scene = null;
        node.Generation++;
        var comps = node._components;
        for (int i = 0; i < comps.Count; i++) comps[i].IsDestroyed = true;
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) MarkParked(children[i]);
    }

    // A tween of the copy's last life must not go on moving its next one.
    private void KillTweens(Node node)
    {
        var tweens = Engine.Tweens;
        tweens.Kill(node);
        var comps = node._components;
        for (int i = 0; i < comps.Count; i++) tweens.Kill(comps[i]);
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) KillTweens(children[i]);
    }

    private void DestroyCallbacks(Node node)
    {
        var comps = node._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c.IsAwake) Guard.Run(Engine, c, static x => x.OnDestroy());
            if (c is Behaviour b) Engine.Scheduler.Cancel(b, null);
        }
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) DestroyCallbacks(children[i]);
    }

    internal static void MarkDestroyed(Node node)
    {
        node.IsDestroyed = true;
        node.Scene = null;
        node.PoolOwner = null;
        var comps = node._components;
        for (int i = 0; i < comps.Count; i++) { comps[i].IsDestroyed = true; comps[i].OnFreed(); }
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) MarkDestroyed(children[i]);
    }

    public void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.IsLive)
        {
            c.IsLive = false;
            if (c is Behaviour b) Unregister(b);
            Guard.Run(Engine, c, static x => x.OnDisable());
        }
        if (c.IsAwake) Guard.Run(Engine, c, static x => x.OnDestroy());
        if (c is Behaviour bb) { Engine.Scheduler.Cancel(bb, null); Engine.Coroutines.StopAll(bb); }
        c.IsDestroyed = true;
        c.OnFreed();
        c.Node._components.Remove(c);
    }

    /// <summary>Takes a node out of this scene's frame lists without any callback (it moves to the next scene).</summary>
    public void Release(Node node)
    {
        foreach (var c in node._components) if (c is Behaviour b) Unregister(b);
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) Release(children[i]);
    }

    /// <summary>Puts a node that came from the previous scene into this scene's frame lists, as it was.</summary>
    public void Adopt(Node node)
    {
        SetScene(node, _scene);
        AdoptLoops(node);
        Refresh(node);
    }

    private void AdoptLoops(Node node)
    {
        foreach (var c in node._components) if (c is Behaviour { IsLive: true } b) Register(b);
        var children = node.ChildList;
        for (int i = 0; i < children.Count; i++) AdoptLoops(children[i]);
    }

    public void ClearLoops()
    {
        PendingStart.Clear();
        Updates.Clear();
        FixedUpdates.Clear();
        LateUpdates.Clear();
    }
}
