namespace Tolvane.Engine.Ui;

/// <summary>A list of handlers called in the order they were added.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _handlers = new();

    public UiEvent() { }
    internal UiEvent(UiEvent copyFrom) { _handlers.AddRange(copyFrom._handlers); }

    public int Count => _handlers.Count;
    public void AddListener(Action handler) => _handlers.Add(handler);
    public void RemoveListener(Action handler) => _handlers.Remove(handler);
    public void RemoveAllListeners() => _handlers.Clear();

    public void Invoke()
    {
        // a handler may add or remove handlers; run the ones present when the event fired
        int n = _handlers.Count;
        if (n == 0) return;
        if (n == 1) { _handlers[0](); return; }
        foreach (var h in _handlers.ToArray()) h();
    }
}
