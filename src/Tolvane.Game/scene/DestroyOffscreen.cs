using Tolvane.Engine.Scenes;

namespace Tolvane.Game;

/// <summary>Removes the object once it has been seen and then leaves the view.</summary>
public sealed class DestroyOffscreen : Behaviour
{
    public bool isVisible;

    protected override void OnBecameVisible() => isVisible = true;

    protected override void OnBecameInvisible()
    {
        if (isVisible) Destroy(Node);
    }
}
