using System.Collections.Concurrent;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Rendering;

/// <summary>Which behaviour types override the visibility callbacks, looked up once per type.</summary>
internal static class VisibilityCallbacks
{
    [Flags]
    public enum Kind { None = 0, Visible = 1, Invisible = 2 }

    private static readonly ConcurrentDictionary<Type, Kind> Cache = new();

    public static Kind For(Type t) => Cache.GetOrAdd(t, static type =>
        (CallbackTable.Overrides(type, "OnBecameVisible") ? Kind.Visible : Kind.None)
        | (CallbackTable.Overrides(type, "OnBecameInvisible") ? Kind.Invisible : Kind.None));
}
