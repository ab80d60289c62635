namespace Tolvane.Engine.Hosting;

/// <summary>
/// A place on every engine for one object that the code above the engine reaches by a static name,
/// such as a controller of the running game. Each engine keeps its own value, so engines side by
/// side in one process (tests in parallel, two games on one thread) never see each other's.
/// </summary>
public sealed class EngineSlot<T> where T : class
{
    private readonly int _index = Engine.AllocateSlot();

    /// <summary>The value on <see cref="Engine.Current"/>; null when no engine is current or it holds none.</summary>
    public T? Current => Engine.Current is { } e ? Get(e) : null;

    public T? Get(Engine engine) => engine.GetSlot(_index) as T;

    public void Set(Engine engine, T? value) => engine.SetSlot(_index, value);

    /// <summary>Empties the slot if it still holds <paramref name="value"/>: a newer value may have taken it.</summary>
    public void Release(Engine engine, T value)
    {
        if (ReferenceEquals(engine.GetSlot(_index), value)) engine.SetSlot(_index, null);
    }

    /// <summary>The engine's value, made by <paramref name="create"/> on first use.</summary>
    public T GetOrAdd(Engine engine, Func<T> create)
    {
        if (engine.GetSlot(_index) is T value) return value;
        value = create();
        engine.SetSlot(_index, value);
        return value;
    }
}
