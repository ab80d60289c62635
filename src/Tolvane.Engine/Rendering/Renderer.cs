using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Rendering;

/// <summary>
/// Something drawn: mesh renderers, particle systems, trails. Holds the materials, the world
/// bounds and the visibility that the render system computes from the main camera.
/// </summary>
public abstract class Renderer : Component
{
    private Material?[] _materials = new Material?[1];
    private bool _ownsFirst;
    // The own material of a pooled copy's last life: its next own copy is made in it, not anew.
    [KeptOnReuse] private Material? _spare;
    internal int SystemSlot = -1;
    internal RenderSystem? System;

    /// <summary>The first material, shared with whoever else uses it.</summary>
    public Material? SharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set
        {
            if (_materials.Length == 0) _materials = new Material?[1];
            _materials[0] = value;
            _ownsFirst = false;
        }
    }

    /// <summary>
    /// This renderer's own copy of its first material, made on first use, so that changing it
    /// changes nothing else. Setting it assigns the material; the next read copies it again.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsFirst)
            {
                Material copy;
                if (_spare != null && SharedMaterial is { } shared && !ReferenceEquals(_spare, shared))
                {
                    copy = _spare;
                    // Its last life's tweens (a hit flash) must not run on into this one.
                    Node?.Scene?.Engine.Tweens.Kill(copy);
                    copy.CopyFrom(shared);
                }
                else
                {
                    copy = SharedMaterial?.Clone() ?? new Material();
                    ColdStarts.Note();
                }
                _spare = null;
                if (_materials.Length == 0) _materials = new Material?[1];
                _materials[0] = copy;
                _ownsFirst = true;
            }
            return _materials[0]!;
        }
        set => SharedMaterial = value;
    }

    /// <summary>All materials; each is drawn over the whole mesh in order (a second one adds a pass).</summary>
    public Material?[] SharedMaterials
    {
        get => _materials;
        set { _materials = value ?? Array.Empty<Material?>(); _ownsFirst = false; }
    }

    /// <summary>True when the first material is this renderer's own copy.</summary>
    public bool HasOwnMaterial => _ownsFirst;

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Inside the main camera's view at the last visibility pass.</summary>
    public bool IsVisible { get; internal set; }

    /// <summary>False when this renderer has nothing to draw at the moment (an empty particle system).</summary>
    internal virtual bool HasContent => true;

    /// <summary>False when it can never be seen whatever the camera does (a mesh renderer without a mesh).</summary>
    internal virtual bool Seeable => true;

    protected internal override void OnEnable() => Scene!.GetSystem<RenderSystem>().Add(this);

    protected internal override void OnDisable() => System?.Remove(this);

    private protected override void ResetCloneState() => _spare = null;

    // A life that made no own copy leaves the spare it found (one made ready, or an older life's).
    private protected override void ResetReuseState() => _spare = _ownsFirst && _materials.Length > 0 ? _materials[0] : _spare;

    /// <summary>
    /// Makes the material that this renderer's own copy will be made in, while the renderer still
    /// draws with the shared one; for a pooled copy made ahead. Null when there is nothing to copy.
    /// </summary>
    public Material? MakeOwnMaterialReady()
    {
        if (_ownsFirst) return _materials[0];
        if (SharedMaterial is not { } shared) return null;
        if (_spare == null || ReferenceEquals(_spare, shared)) _spare = shared.Clone();
        return _spare;
    }

    protected internal override void OnCloned(Component source)
    {
        _ownsFirst = false;
        SystemSlot = -1;
        System = null;
        IsVisible = false;
    }
}
