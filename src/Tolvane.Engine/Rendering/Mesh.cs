using System.Numerics;
using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Rendering;

/// <summary>
/// Triangles with positions, normals, vertex colours and texture coordinates. A front face winds
/// so that cross(b − a, c − a) points out of it. The backend uploads a mesh once and again only
/// when <see cref="Version"/> moves (after setting data or <see cref="MarkChanged"/>).
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[]? _colors;
    private Vector2[]? _uv;
    private int[] _triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") { Name = name; }

    public string Name { get; set; }
    public int Version { get; private set; }
    public Bounds Bounds { get; private set; }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;

    public Vector3[] Vertices
    {
        get => _vertices;
        set { _vertices = value ?? Array.Empty<Vector3>(); RecalculateBounds(); Version++; }
    }

    /// <summary>One per vertex; empty until set or recalculated.</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set { _normals = value ?? Array.Empty<Vector3>(); Version++; }
    }

    /// <summary>One per vertex, or null for white.</summary>
    public Color[]? Colors
    {
        get => _colors;
        set { _colors = value; Version++; }
    }

    public Vector2[]? Uv
    {
        get => _uv;
        set { _uv = value; Version++; }
    }

    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Triangles
    {
        get => _triangles;
        set
        {
            value ??= Array.Empty<int>();
            if (value.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(value));
            for (int i = 0; i < value.Length; i++)
                if ((uint)value[i] >= (uint)_vertices.Length)
                    throw new ArgumentOutOfRangeException(nameof(value), $"index {value[i]} is outside the {_vertices.Length} vertices");
            _triangles = value;
            Version++;
        }
    }

    /// <summary>Tells the backend that arrays were changed in place.</summary>
    public void MarkChanged() { RecalculateBounds(); Version++; }

    /// <summary>Builds a mesh from custom vertex data; missing normals are computed flat per face.</summary>
    public static Mesh Create(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Color[]? colors = null, Vector2[]? uv = null, string name = "Mesh")
    {
        if (normals != null && normals.Length != vertices.Length) throw new ArgumentException("one normal per vertex", nameof(normals));
        if (colors != null && colors.Length != vertices.Length) throw new ArgumentException("one colour per vertex", nameof(colors));
        if (uv != null && uv.Length != vertices.Length) throw new ArgumentException("one texture coordinate per vertex", nameof(uv));
        var m = new Mesh(name) { Vertices = vertices, Triangles = triangles, Colors = colors, Uv = uv };
        if (normals != null) m.Normals = normals;
        else m.RecalculateNormals();
        return m;
    }

    /// <summary>Smooth normals: the face normals around each vertex, averaged by area.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>
    /// A copy where every triangle has its own three vertices and its face normal: the flat-shaded
    /// low-poly look, whatever the source's normals were.
    /// </summary>
    public Mesh Flattened()
    {
        int count = _triangles.Length;
        var v = new Vector3[count];
        var n = new Vector3[count];
        var col = _colors != null ? new Color[count] : null;
        var uv = _uv != null ? new Vector2[count] : null;
        var tri = new int[count];
        for (int t = 0; t < count; t += 3)
        {
            int a = _triangles[t], b = _triangles[t + 1], c = _triangles[t + 2];
            var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            f = f.LengthSquared() > 1e-20f ? Vector3.Normalize(f) : Vector3.UnitY;
            for (int k = 0; k < 3; k++)
            {
                int src = _triangles[t + k];
                v[t + k] = _vertices[src];
                n[t + k] = f;
                if (col != null) col[t + k] = _colors![src];
                if (uv != null) uv[t + k] = _uv![src];
                tri[t + k] = t + k;
            }
        }
        var m = new Mesh(Name) { Vertices = v };
        m._normals = n; m._colors = col; m._uv = uv; m._triangles = tri;
        return m;
    }

    /// <summary>Paints every vertex one colour (vertex colours multiply the material colour).</summary>
    public Mesh Tinted(Color color)
    {
        var c = new Color[_vertices.Length];
        Array.Fill(c, color);
        Colors = c;
        return this;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
