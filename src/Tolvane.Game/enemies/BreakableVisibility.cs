using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>
/// Passes "left the view" from the renderer's node (the "body") up to the breakable on the object's
/// root, since visibility is heard only where the renderer is.
/// </summary>
public sealed class BreakableVisibility : Behaviour
{
    public Breakable? owner;

    protected override void OnBecameInvisible() => owner?.LeftView();
}
