using System.Numerics;

namespace Tolvane.Engine.Scenes;

/// <summary>
/// Something attached to a node. Engine parts (colliders, renderers, widgets) derive from this;
/// game code derives from <see cref="Behaviour"/>.
/// </summary>
/// <remarks>
/// Lifecycle, in the order the engine calls it:
/// <list type="number">
/// <item>Awake: once, when the component is first in a node that is active in a scene
/// (at once for a node made by Instantiate), even while the component is disabled.</item>
/// <item>OnEnable / OnDisable: each time it goes live (enabled, node active, in a scene) or stops being so.</item>
/// <item>Start (behaviours): before the first FixedUpdate or Update after it went live.</item>
/// <item>OnDestroy: once, after the frame's updates, if Awake ran.</item>
/// </list>
/// </remarks>
public abstract class Component
{
    private bool _enabled = true;

    public Node Node { get; internal set; } = null!;
    public Scene? Scene => Node?.Scene;
    public Hosting.Engine Engine => Node.Scene?.Engine ?? throw new InvalidOperationException($"'{Node?.Name}' is not in a scene");

    /// <summary>True once this component has been removed for good.</summary>
    public bool IsDestroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Node?.Scene?.Lifecycle.RefreshComponent(this);
        }
    }

    public bool IsActiveAndEnabled => IsLive;

    // Lifecycle state, owned by Lifecycle.
    internal bool IsAwake;
    internal bool IsLive;

    /// <summary>Called once per component when the node is first in a scene and active.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called when the component is added to a node, before any lifecycle call.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>
    /// Called on a copy made by Instantiate after its fields were copied and remapped; engine parts
    /// reset what must not be shared with the template (native handles, registrations).
    /// </summary>
    protected internal virtual void OnCloned(Component source) { }

    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.Node = null!;
        c.IsAwake = false;
        c.IsLive = false;
        c.IsDestroyed = false;
        c.ResetCloneState();
        return c;
    }

    private protected virtual void ResetCloneState() { }

    /// <summary>
    /// Called on a pooled copy that is brought back for a new life, after its fields were restored
    /// from the template; by default what a fresh copy gets. Override to reset native state without
    /// giving up buffers the component keeps.
    /// </summary>
    protected internal virtual void OnReused(Component source) => OnCloned(source);

    internal void ResetForReuse(Component template)
    {
        IsAwake = false;
        IsLive = false;
        IsDestroyed = false;
        _enabled = template._enabled;
        ResetReuseState();
    }

    private protected virtual void ResetReuseState() { }

    /// <summary>Called once the component is gone for good (not when its copy goes back to a pool): let go of native state kept for reuse.</summary>
    internal virtual void OnFreed() { }

    // Shortcuts that keep game code short.
    public string Name => Node.Name;
    public Node Transform => Node;
    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Node.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => Node.GetComponentInParent<T>();
    public Vector3 Position { get => Node.Position; set => Node.Position = value; }

    public override string ToString() => $"{Node?.Name}:{GetType().Name}";
}
