namespace Tolvane.Engine.Scenes;

/// <summary>
/// A per-scene engine service with hooks into the frame (physics, visibility). Made on first use by
/// <see cref="Scene.GetSystem{T}"/> and thrown away with the scene.
/// </summary>
public abstract class SceneSystem
{
    public Scene Scene { get; private set; } = null!;

    /// <summary>Systems run in ascending order within each phase.</summary>
    public virtual int Order => 0;

    internal void Attach(Scene scene)
    {
        Scene = scene;
        OnAttach();
    }

    protected virtual void OnAttach() { }

    /// <summary>Start of the frame, after input was read and before physics and updates (the interface's event system).</summary>
    public virtual void FrameStart() { }

    /// <summary>One physics step of <paramref name="dt"/> game seconds, after FixedUpdate and physics-step tweens; deliver contact and trigger callbacks here.</summary>
    public virtual void PhysicsStep(float dt) { }

    /// <summary>After LateUpdate, before drawing (visibility callbacks).</summary>
    public virtual void BeforeRender() { }

    /// <summary>A node's layer changed.</summary>
    public virtual void LayerChanged(Node node) { }

    /// <summary>The scene is being unloaded.</summary>
    public virtual void Unload() { }
}
