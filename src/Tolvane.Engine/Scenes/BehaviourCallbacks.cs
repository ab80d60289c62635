/*
 * Finds out by reflection which callbacks a behaviour type overrides, so that the engine can skip
 * the empty ones. Lifecycle calls For just before a behaviour's Awake and keeps the flags on it;
 * they decide which frame lists it joins and whether Start is run. Compute does the slow lookup,
 * and Cache holds its answer for the type.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Tolvane.Engine.Scenes;

/// <summary>Which lifecycle callbacks a behaviour type overrides, looked up once per type.</summary>
[Flags]
internal enum BehaviourCallbacks
{
    None = 0,
    Start = 1,
    Update = 2,
    FixedUpdate = 4,
    LateUpdate = 8,
    ApplicationQuit = 16,
}

internal static class CallbackTable
{
    private static readonly ConcurrentDictionary<Type, BehaviourCallbacks> Cache = new();

    public static BehaviourCallbacks For(Type type) => Cache.GetOrAdd(type, Compute);

    private static BehaviourCallbacks Compute(Type type)
    {
        var flags = BehaviourCallbacks.None;
        if (Overrides(type, "Start")) flags |= BehaviourCallbacks.Start;
        if (Overrides(type, "Update")) flags |= BehaviourCallbacks.Update;
        if (Overrides(type, "FixedUpdate")) flags |= BehaviourCallbacks.FixedUpdate;
        if (Overrides(type, "LateUpdate")) flags |= BehaviourCallbacks.LateUpdate;
        if (Overrides(type, "OnApplicationQuit")) flags |= BehaviourCallbacks.ApplicationQuit;
        return flags;
    }

    /// <summary>True if <paramref name="type"/> or a base below Behaviour overrides the virtual method.</summary>
    public static bool Overrides(Type type, string name)
    {
        // An override's base definition belongs to the class that first declared the method, so
        // the declaring types differ. A method that overrides nothing is its own base definition
        // and gives false.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
