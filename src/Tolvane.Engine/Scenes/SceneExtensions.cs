namespace Tolvane.Engine.Scenes;

/// <summary>Null-and-destroyed checks, since a destroyed node still exists as a C# object.</summary>
public static class SceneExtensions
{
    /// <summary>True if the node is there and not destroyed (nor about to be at the end of this frame).</summary>
    public static bool Exists(this Node? node) => node != null && !node.IsDestroyed && !node.DestroyPending;

    /// <summary>True if the component is there, not destroyed, and its node exists.</summary>
    public static bool Exists(this Component? component) =>
        component != null && !component.IsDestroyed && component.Node.Exists();
}
