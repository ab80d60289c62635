using Tolvane.Engine.Mathematics;
namespace Tolvane.Engine.Rendering;

/// <summary>Draws a mesh at its node's world transform with its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? _mesh;
    private int _boundsTransformVersion = -1, _boundsMeshVersion = -1;
    private Bounds _bounds;

    public Mesh? Mesh
    {
        get => _mesh;
        set { _mesh = value; _boundsMeshVersion = -1; }
    }

    /// <summary>The mesh's box moved to the world, recomputed only when the node or the mesh changed.</summary>
    public override Bounds Bounds
    {
        get
        {
            if (_mesh == null) return new Bounds(Node.Position, default);
            int tv = Node.TransformVersion;
            if (tv != _boundsTransformVersion || _mesh.Version != _boundsMeshVersion)
            {
                _bounds = _mesh.Bounds.Transform(Node.LocalToWorld);
                _boundsTransformVersion = tv;
                _boundsMeshVersion = _mesh.Version;
            }
            return _bounds;
        }
    }

    internal override bool HasContent => _mesh != null && _mesh.VertexCount > 0;

    internal override bool Seeable => _mesh != null;

    protected internal override void OnCloned(Scenes.Component source)
    {
        base.OnCloned(source);
        _boundsTransformVersion = _boundsMeshVersion = -1;
    }
}
