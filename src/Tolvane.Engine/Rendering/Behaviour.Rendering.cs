namespace Tolvane.Engine.Scenes;

public abstract partial class Behaviour
{
    /// <summary>A renderer on this node came into the main camera's view.</summary>
    protected internal virtual void OnBecameVisible() { }

    /// <summary>A renderer on this node left the main camera's view (or was switched off while seen).</summary>
    protected internal virtual void OnBecameInvisible() { }
}
