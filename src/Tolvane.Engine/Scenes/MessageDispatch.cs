/*
 * Finds a component's methods by name through reflection, invokes the first one the argument fits,
 * and reports what it throws to Guard if the node's scene gives an engine.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tolvane.Engine.Scenes;

/// <summary>Calls a method by name on a component; the lookup is cached per type and name.</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static void Send(Component target, string name, object? argument)
    {
        var methods = Cache.GetOrAdd((target.GetType(), name), static key =>
        {
            var list = new List<MethodInfo>();
            // Going level by level also reaches private methods of base classes, derived ones
            // first; overrides are skipped because invoking the base definition still runs them.
            for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && m.GetBaseDefinition() == m)
                        list.Add(m);
            return list.ToArray();
        });
        if (methods.Length == 0) return;
        MethodInfo? pick = null;
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            // Null fits only a parameterless method; a boxed 5 fits M(int) or M(object), not
            // M(string).
            if (argument == null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType.IsInstanceOfType(argument)) { pick = m; break; }
        }
        // When no parameter fits, the argument is dropped and a parameterless method runs, if any.
        pick ??= Array.Find(methods, m => m.GetParameters().Length == 0);
        if (pick == null) return;
        // Without an engine the filter below fails and the exception reaches the caller.
        var engine = target.Node.Scene?.Engine;
        try
        {
            pick.Invoke(target, pick.GetParameters().Length == 0 ? null : new[] { argument });
        }
        catch (TargetInvocationException e) when (engine != null)
        {
            Guard.Report(engine, target, e.InnerException ?? e);
        }
    }
}
