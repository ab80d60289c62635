using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// Removes its object some time after creation: after <see cref="timeout"/> it lets go of its
/// children (with <see cref="detachChildren"/>), and after another <see cref="timeout"/> it goes.
/// </summary>
public sealed class TimedObjectDestroy : Behaviour
{
    public float timeout = 1;
    public bool detachChildren;

    protected override void Awake() => Invoke(nameof(Remove), timeout);

    private void Remove()
    {
        if (detachChildren)
            for (int i = Node.Children.Count - 1; i >= 0; i--) Node.Children[i].SetParent(null, true);
        Destroy(Node, timeout);
    }
}
