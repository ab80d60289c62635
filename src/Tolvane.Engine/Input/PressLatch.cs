namespace Tolvane.Engine.Input;

/// <summary>
/// One button's presses and releases as the machine reports them, however many come between two
/// frames, handed to the snapshot one frame at a time. A press and release inside one frame are still
/// a press and a release; a press that follows a release within the same frame waits for the next
/// frame. So a quick tap is never lost and no press is seen twice.
/// </summary>
public sealed class PressLatch
{
    // A handful of taps inside one frame is already more than anyone makes.
    private const int Capacity = 16;

    private readonly bool[] _events = new bool[Capacity]; // true a press, false a release
    private int _head, _count;

    /// <summary>Whether the button is held as last handed out by <see cref="Take"/>.</summary>
    public bool Held { get; private set; }

    /// <summary>Changes waiting for a later frame.</summary>
    public int Pending => _count;

    public void Press() => Add(true);

    public void Release() => Add(false);

    /// <summary>
    /// What one look at the machine saw: whether the button was held before and is held now, and how
    /// many presses it counted in between (a source that keeps a queue of presses; 0 when it keeps none).
    /// </summary>
    public void Observe(bool wasHeld, bool held, int presses)
    {
        bool state = wasHeld;
        for (int i = 0; i < presses; i++)
        {
            if (state) Release();
            Press();
            state = true;
        }
        if (state == held) return;
        if (held) Press(); else Release();
    }

    /// <summary>The next frame's share: held at its end, and whether it saw a press and a release.</summary>
    public void Take(out bool held, out bool pressed, out bool released)
    {
        pressed = released = false;
        if (_count > 0)
        {
            // Changes alternate, so the first one waiting is a press exactly when the button is up.
            Pop();
            if (Held) { Held = false; released = true; }
            else
            {
                Held = pressed = true;
                if (_count > 0) { Pop(); Held = false; released = true; }
            }
        }
        held = Held;
    }

    /// <summary>Lets go: nothing waiting, not held (the window lost the focus).</summary>
    public void Reset()
    {
        _head = _count = 0;
        Held = false;
    }

    private void Add(bool press)
    {
        bool last = _count > 0 ? _events[(_head + _count - 1) % Capacity] : Held;
        if (last == press) return;
        // Full: the newest change undoes the one before it, so the state at the end stays right.
        if (_count == Capacity) { _count--; return; }
        _events[(_head + _count) % Capacity] = press;
        _count++;
    }

    private void Pop()
    {
        _head = (_head + 1) % Capacity;
        _count--;
    }
}
