using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Engine.Scenes;

/// <summary>
/// Brings a pooled copy's component back to its template's state, as a fresh copy would have it:
/// every field taken from the template, references into the template's subtree pointed at the
/// copy's own objects, lists and arrays refilled in place. One compiled method per type, so a
/// reuse reads no field through reflection and boxes nothing.
/// </summary>
internal static class ComponentRestorer
{
    /// <summary>
    /// Build's DynamicMethod must list the same parameters in the same order, or CreateDelegate
    /// throws.
    /// </summary>
    internal delegate void RestoreFields(Component copy, Component template, Dictionary<object, object> map);

    private static readonly ConcurrentDictionary<Type, RestoreFields> Cache = new();

    /// <summary>
    /// The helpers are found by name alone, so an overload of one of them would make GetMethod
    /// throw for an ambiguous match.
    /// </summary>
    private static readonly MethodInfo MapRefMethod = typeof(ComponentRestorer).GetMethod(nameof(MapRef), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo MapAnyMethod = typeof(ComponentRestorer).GetMethod(nameof(MapAny), BindingFlags.Static | BindingFlags.NonPublic)!;
    /// <summary>
    /// This and RefillArrayMethod are open generic methods; Build closes them with the field's
    /// element type before it emits the call.
    /// </summary>
    private static readonly MethodInfo RefillListMethod = typeof(ComponentRestorer).GetMethod(nameof(RefillList), BindingFlags.Static | BindingFlags.NonPublic)!;
    private static readonly MethodInfo RefillArrayMethod = typeof(ComponentRestorer).GetMethod(nameof(RefillArray), BindingFlags.Static | BindingFlags.NonPublic)!;

    // Held once: a method group passed as it is would make a new delegate on every call.
    private static readonly Func<Type, RestoreFields> BuildFor = type =>
    {
        // Compiled once per kind of component, with the first pooled copy that has one.
        ColdStarts.Note();
        return Build(type);
    };

    /// <summary>Compiles the restorer of a kind of component ahead of its first reuse.</summary>
    public static void Prepare(Type type) => Cache.GetOrAdd(type, BuildFor);

    /// <summary>
    /// The method is chosen by the copy's type, and the template is cast to that type too, so a
    /// template of another type fails with InvalidCastException.
    /// </summary>
    public static void Restore(Component copy, Component template, Dictionary<object, object> map) =>
        Cache.GetOrAdd(copy.GetType(), BuildFor)(copy, template, map);

    private static RestoreFields Build(Type type)
    {
        // skipVisibility lets the emitted code reach the private fields of game and engine types.
        var dm = new DynamicMethod("Restore_" + type.Name, null,
            [typeof(Component), typeof(Component), typeof(Dictionary<object, object>)], typeof(ComponentRestorer).Module, skipVisibility: true);
        var il = dm.GetILGenerator();
        var dst = il.DeclareLocal(type);
        var src = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, dst);
        il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, type); il.Emit(OpCodes.Stloc, src);

        // The lifecycle state in Component and Behaviour is the pool's business, not the template's.
        for (var k = type; k != null && k != typeof(Behaviour) && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Tested before SharedOnClone, so a field with both attributes is kept. No code is
                // emitted for it.
                if (f.GetCustomAttribute<KeptOnReuseAttribute>() != null) continue;
                var ft = f.FieldType;
                bool shared = f.GetCustomAttribute<SharedOnCloneAttribute>() != null;
                if (shared || ft.IsValueType || ft == typeof(string) || typeof(Delegate).IsAssignableFrom(ft))
                {
                    // A direct load and store, which moves a struct without boxing it.
                    il.Emit(OpCodes.Ldloc, dst); il.Emit(OpCodes.Ldloc, src); il.Emit(OpCodes.Ldfld, f); il.Emit(OpCodes.Stfld, f);
                }
                else if (ft.IsGenericType && ft.GetGenericTypeDefinition() == typeof(List<>))
                {
                    // Ldflda pushes the field's address for the helper's ref parameter, so the
                    // helper can replace the list or set it to null without a store afterwards.
                    // The pushes must follow the helper's order: copy, template, map.
                    il.Emit(OpCodes.Ldloc, dst); il.Emit(OpCodes.Ldflda, f);
                    il.Emit(OpCodes.Ldloc, src); il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Call, RefillListMethod.MakeGenericMethod(ft.GetGenericArguments()[0]));
                }
                else if (ft.IsArray && ft.GetArrayRank() == 1 && ft.GetElementType()!.MakeArrayType() == ft)
                {
                    // The element type test above lets in only ordinary T[] arrays, the type that
                    // RefillArray's ref parameter needs.
                    il.Emit(OpCodes.Ldloc, dst); il.Emit(OpCodes.Ldflda, f);
                    il.Emit(OpCodes.Ldloc, src); il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Call, RefillArrayMethod.MakeGenericMethod(ft.GetElementType()!));
                }
                else
                {
                    // A field typed object or as an interface may hold a list: copied as a fresh copy would.
                    bool any = ft == typeof(object) || ft.IsInterface || ft == typeof(Array);
                    // The copy is pushed first because Stfld expects the object below the value.
                    // The helpers return object, so Castclass brings the result back to the
                    // field's type; null passes through it.
                    il.Emit(OpCodes.Ldloc, dst); il.Emit(OpCodes.Ldloc, src); il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Call, any ? MapAnyMethod : MapRefMethod);
                    il.Emit(OpCodes.Castclass, ft);
                    il.Emit(OpCodes.Stfld, f);
                }
            }
        il.Emit(OpCodes.Ret);
        return dm.CreateDelegate<RestoreFields>();
    }

    private static object? MapRef(object? value, Dictionary<object, object> map) =>
        value is Node or Component && map.TryGetValue(value, out var m) ? m : value;

    /// <summary>
    /// A list or array found here is copied anew at each reuse, unlike those the refill helpers
    /// handle.
    /// </summary>
    private static object? MapAny(object? value, Dictionary<object, object> map) =>
        value == null ? null : Cloner.MapValue(value, map);

    private static void RefillList<T>(ref List<T>? copy, List<T>? template, Dictionary<object, object> map)
    {
        if (template == null) { copy = null; return; }
        // Clearing a list that is the template's own would empty the template before it is read,
        // so that case gets a new list. Otherwise Clear keeps the capacity, and a refill that fits
        // allocates nothing.
        if (copy == null || ReferenceEquals(copy, template)) copy = new List<T>(template.Count);
        else copy.Clear();
        // Value types cannot be nodes or components, and leaving here avoids boxing each element
        // in the loop below.
        if (typeof(T).IsValueType) { copy.AddRange(template); return; }
        for (int i = 0; i < template.Count; i++)
        {
            object? e = template[i];
            copy.Add((T)MapRef(e, map)!);
        }
    }

    private static void RefillArray<T>(ref T[]? copy, T[]? template, Dictionary<object, object> map)
    {
        if (template == null) { copy = null; return; }
        // An array cannot change its length, so a copy with 3 elements for a template with 5 is
        // replaced; with equal lengths it is overwritten in place. The identity test keeps the
        // remapping below from writing into the template's array.
        if (copy == null || ReferenceEquals(copy, template) || copy.Length != template.Length) copy = new T[template.Length];
        Array.Copy(template, copy, template.Length);
        if (typeof(T).IsValueType) return;
        for (int i = 0; i < copy.Length; i++)
        {
            object? e = copy[i];
            if (e is Node or Component) copy[i] = (T)MapRef(e, map)!;
        }
    }
}
