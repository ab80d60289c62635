using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Scenes;

/// <summary>
/// The parked copies of one pooled template in one scene. A copy comes back here when it is
/// destroyed, detached and asleep, and leaves again restored to the template's state: names, tags,
/// layers, active flags, transforms and every component field as a fresh copy would have them.
/// </summary>
internal sealed class NodePool
{
    private readonly Stack<Node> _free = new();
    private string? _cloneName, _cloneNameOf;

    public NodePool(Node template, Scene scene)
    {
        Template = template;
        Scene = scene;
    }

    public Node Template { get; }
    public Scene Scene { get; }
    public int FreeCount => _free.Count;

    /// <summary>Copies made for this pool so far (reuses not counted).</summary>
    public int Created { get; private set; }
    public int Reused { get; private set; }
    /// <summary>Copies freed instead of parked, since their shape no longer matched the template.</summary>
    public int Dropped { get; internal set; }

    /// <summary>A copy's root name; cached, since the template's name rarely changes.</summary>
    public string CloneName
    {
        get
        {
            if (!ReferenceEquals(_cloneNameOf, Template.Name)) { _cloneNameOf = Template.Name; _cloneName = Template.Name + "(Clone)"; }
            return _cloneName!;
        }
    }

    /// <summary>A parked copy restored to the template, or a fresh copy when none fits.</summary>
    public Node Take(Dictionary<object, object> map, List<(Component Copy, Component Template)> pairs)
    {
        while (_free.TryPop(out var copy))
        {
            map.Clear();
            pairs.Clear();
            // The template may have changed shape since this copy was made: then it is dropped.
            if (!Match(Template, copy, map, pairs)) { Dropped++; continue; }
            Restore(copy, map, pairs);
            copy.Name = CloneName;
            Reused++;
            // A copy made ahead (a prewarm) is still cold in its first life.
            if (!copy.HasLived) { copy.HasLived = true; ColdStarts.Note(); }
            return copy;
        }
        var fresh = MakeFresh();
        fresh.HasLived = true;
        return fresh;
    }

    public Node MakeFresh()
    {
        var fresh = Cloner.Clone(Template);
        fresh.Name = CloneName;
        fresh.PoolOwner = this;
        Created++;
        // Room for every copy to be parked at once, made now rather than when they all come back.
        _free.EnsureCapacity(Created);
        ColdStarts.Note();
        return fresh;
    }

    public void Park(Node copy) => _free.Push(copy);

    public void Clear() => _free.Clear();

    /// <summary>
    /// Pairs the template's nodes and components with the copy's, in the order a copy is made;
    /// false when the copy no longer has the template's shape (a child or component added or gone).
    /// </summary>
    internal static bool Match(Node template, Node copy, Dictionary<object, object>? map, List<(Component, Component)>? pairs)
    {
        map?.Add(template, copy);
        var tc = template._components;
        var cc = copy._components;
        int k = 0;
        for (int i = 0; i < tc.Count; i++)
        {
            var t = tc[i];
            if (t.IsDestroyed) continue;
            if (k >= cc.Count) return false;
            var c = cc[k++];
            if (c.GetType() != t.GetType()) return false;
            map?.Add(t, c);
            pairs?.Add((c, t));
        }
        if (k != cc.Count) return false;
        var tch = template.ChildList;
        var cch = copy.ChildList;
        k = 0;
        for (int i = 0; i < tch.Count; i++)
        {
            var t = tch[i];
            if (t.DestroyPending) continue;
            if (k >= cch.Count) return false;
            if (!Match(t, cch[k++], map, pairs)) return false;
        }
        return k == cch.Count;
    }

    /// <summary>
    /// True if the copy still holds everything of the template, in order; components and children
    /// added during its life may come on top (they are trimmed off before it is parked).
    /// </summary>
    internal static bool CanTrim(Node template, Node copy)
    {
        var tc = template._components;
        var cc = copy._components;
        int k = 0;
        for (int i = 0; i < tc.Count; i++)
        {
            var t = tc[i];
            if (t.IsDestroyed) continue;
            while (k < cc.Count && cc[k].GetType() != t.GetType()) k++;
            if (k++ >= cc.Count) return false;
        }
        var tch = template.ChildList;
        var cch = copy.ChildList;
        k = 0;
        for (int i = 0; i < tch.Count; i++)
        {
            if (tch[i].DestroyPending) continue;
            if (k >= cch.Count || !CanTrim(tch[i], cch[k++])) return false;
        }
        return true;
    }

    /// <summary>Frees what was added to a copy during its life, leaving the template's shape; call after <see cref="CanTrim"/>.</summary>
    internal static void Trim(Node template, Node copy, Lifecycle? life = null)
    {
        var tc = template._components;
        var cc = copy._components;
        int k = 0;
        for (int i = 0; i < tc.Count; i++)
        {
            var t = tc[i];
            if (t.IsDestroyed) continue;
            while (cc[k].GetType() != t.GetType()) FreeComponent(cc, k);
            k++;
        }
        while (cc.Count > k) FreeComponent(cc, k);
        var tch = template.ChildList;
        var cch = copy.ChildList;
        k = 0;
        for (int i = 0; i < tch.Count; i++)
        {
            if (tch[i].DestroyPending) continue;
            Trim(tch[i], cch[k++], life);
        }
        while (cch.Count > k)
        {
            var extra = cch[k];
            cch.RemoveAt(k);
            extra.ResetParentForClone(null);
            // A pooled copy hung below this one (an effect on an enemy) goes back to its own pool.
            if (life == null || !life.TryParkLoose(extra)) Lifecycle.MarkDestroyed(extra);
        }
    }

    private static void FreeComponent(List<Component> list, int index)
    {
        var c = list[index];
        list.RemoveAt(index);
        c.IsDestroyed = true;
        c.OnFreed();
    }

    private static void Restore(Node copy, Dictionary<object, object> map, List<(Component Copy, Component Template)> pairs)
    {
        foreach (var (t, c) in map)
            if (t is Node tn) RestoreNode((Node)c, tn);
        copy.RecomputeActiveTree();
        for (int i = 0; i < pairs.Count; i++)
        {
            var (c, t) = pairs[i];
            c.ResetForReuse(t);
            ComponentRestorer.Restore(c, t, map);
        }
        for (int i = 0; i < pairs.Count; i++) pairs[i].Copy.OnReused(pairs[i].Template);
    }

    private static void RestoreNode(Node n, Node src)
    {
        n.Name = src.Name;
        n.Tag = src.Tag;
        n.Layer = src.Layer;
        n.LocalPosition = src.LocalPosition;
        n.LocalRotation = src.LocalRotation;
        n.LocalScale = src.LocalScale;
        n.SurvivesReload = false;
        n.IsDestroyed = false;
        n.DestroyPending = false;
        n.SetActive(src.ActiveSelf);
    }
}
