/*
 * Builds an independent copy of a node subtree in three passes. CopyNode first copies nodes and
 * components from parent to child and records each source with its copy in one shared map. Remap
 * then uses that map, through MapValue, to replace the references and collections the shallow
 * copies still share with the template. Last, OnCloned lets each component reset what it must not
 * share. The copy is not attached to a scene here, so no Awake or OnEnable runs.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tolvane.Engine.Scenes;

/// <summary>
/// Copies a template's subtree. Components are copied field by field; a field that points at a node
/// or component inside the copied subtree is pointed at the matching copy, anything else is shared.
/// Lists and arrays are copied (with their elements remapped) so that a copy never edits its
/// template's list.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static Node Clone(Node template)
    {
        // Keyed by identity, so a component type that overrides Equals cannot make two objects
        // share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component Source, Component Copy)>();
        var root = CopyNode(template, null, map, copies);
        root.Name = template.Name + "(Clone)";
        // Remapping waits for the full map, because a field may point at a node that is copied
        // later. OnCloned waits until all copies are remapped, so it can follow references to
        // other copies.
        foreach (var (_, copy) in copies) Remap(copy, map);
        foreach (var (source, copy) in copies) copy.OnCloned(source);
        return root;
    }

    private static Node CopyNode(Node src, Node? parent, Dictionary<object, object> map, List<(Component, Component)> copies)
    {
        var n = new Node(src.Name)
        {
            Tag = src.Tag,
            Layer = src.Layer,
            LocalPosition = src.LocalPosition,
            LocalRotation = src.LocalRotation,
            LocalScale = src.LocalScale,
        };
        if (!src.ActiveSelf) n.SetActive(false);
        map[src] = n;
        if (parent != null)
        {
            n.ResetParentForClone(parent);
            parent.ChildList.Add(n);
            n.RefreshActive();
        }
        foreach (var c in src._components)
        {
            // What is skipped here or among the children below gets no map entry, so a reference
            // to it goes on pointing at the template's object.
            if (c.IsDestroyed) continue;
            var copy = c.CloneShallow();
            copy.Node = n;
            n._components.Add(copy);
            map[c] = copy;
            copies.Add((c, copy));
        }
        foreach (var child in src.ChildList)
            if (!child.DestroyPending) CopyNode(child, n, map, copies);
        return n;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null) continue;
            var mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(copy, mapped);
        }
    }

    internal static object MapValue(object value, Dictionary<object, object> map)
    {
        if (value is Node or Component) return map.TryGetValue(value, out var m) ? m : value;
        if (value is Array arr)
        {
            var clone = (Array)arr.Clone();
            // Elements are remapped one level deep: a Node[] gets the copies, while an int[] is
            // done after the clone.
            if (arr.Rank == 1 && !arr.GetType().GetElementType()!.IsValueType)
                for (int i = 0; i < clone.Length; i++)
                    if (clone.GetValue(i) is { } e && (e is Node or Component)) clone.SetValue(MapValue(e, map), i);
            return clone;
        }
        var t = value.GetType();
        // Matches List<T> itself only; a dictionary or a class derived from List<T> falls through
        // and stays shared.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            var list = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var e in src) list.Add(e is Node or Component ? MapValue(e, map) : e);
            return list;
        }
        return value;
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var result = new List<FieldInfo>();
        // GetFields leaves out the private fields of base classes, so each level is read on its
        // own.
        for (var k = t; k != null && k != typeof(Behaviour) && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var ft = f.FieldType;
                // These stay as MemberwiseClone copied them, and leaving them out keeps the
                // reflection in Remap short.
                if (ft.IsValueType || ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft)) continue;
                if (f.GetCustomAttribute<SharedOnCloneAttribute>() != null) continue;
                result.Add(f);
            }
        return result.ToArray();
    });
}

/// <summary>Marks a field that a copy shares with its template as it is (no list copy, no remapping).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SharedOnCloneAttribute : Attribute { }
