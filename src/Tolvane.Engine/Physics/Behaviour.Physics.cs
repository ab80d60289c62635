using System.Collections.Concurrent;
using System.Reflection;
using Tolvane.Engine.Physics;

namespace Tolvane.Engine.Scenes;

public abstract partial class Behaviour
{
    // Which contact and trigger callbacks this type overrides; looked up once per type on first report.
    internal PhysicsCallbacks PhysicsFlags = PhysicsCallbacks.Unknown;

    /// <summary>A collider of this node (or of a child that belongs to this node's rigid body) started touching another.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>The contact ended: the two separated, or one was disabled, destroyed or set to ignore the other.</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>A collider entered a trigger (or this node's trigger was entered); <paramref name="other"/> is the other side.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Every physics step while the two still overlap.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>The two no longer overlap, or one was disabled, destroyed or deactivated.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }
}

[Flags]
internal enum PhysicsCallbacks
{
    None = 0,
    CollisionEnter = 1,
    CollisionExit = 2,
    TriggerEnter = 4,
    TriggerStay = 8,
    TriggerExit = 16,
    Unknown = 1 << 30,
}

internal static class PhysicsCallbackTable
{
    private static readonly ConcurrentDictionary<Type, PhysicsCallbacks> Cache = new();

    public static PhysicsCallbacks For(Behaviour b)
    {
        var f = b.PhysicsFlags;
        if (f == PhysicsCallbacks.Unknown) b.PhysicsFlags = f = Cache.GetOrAdd(b.GetType(), Compute);
        return f;
    }

    private static PhysicsCallbacks Compute(Type type)
    {
        var f = PhysicsCallbacks.None;
        if (Overrides(type, nameof(Behaviour.OnCollisionEnter), typeof(Collision))) f |= PhysicsCallbacks.CollisionEnter;
        if (Overrides(type, nameof(Behaviour.OnCollisionExit), typeof(Collision))) f |= PhysicsCallbacks.CollisionExit;
        if (Overrides(type, nameof(Behaviour.OnTriggerEnter), typeof(Collider))) f |= PhysicsCallbacks.TriggerEnter;
        if (Overrides(type, nameof(Behaviour.OnTriggerStay), typeof(Collider))) f |= PhysicsCallbacks.TriggerStay;
        if (Overrides(type, nameof(Behaviour.OnTriggerExit), typeof(Collider))) f |= PhysicsCallbacks.TriggerExit;
        return f;
    }

    private static bool Overrides(Type type, string name, Type arg)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [arg]);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
