using System.Numerics;

namespace Tolvane.Engine.Rendering;

/// <summary>
/// Collects flat-shaded triangles. Each triangle is turned to face along a hint (outwards for
/// closed shapes), so the primitives need not care about their vertex order.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();

    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Vector2 ua = default, Vector2 ub = default, Vector2 uc = default)
    {
        var f = Vector3.Cross(b - a, c - a);
        if (f.LengthSquared() < 1e-14f) return; // degenerate (sphere poles)
        if (Vector3.Dot(f, outward) < 0) { (b, c) = (c, b); (ub, uc) = (uc, ub); f = -f; }
        f = Vector3.Normalize(f);
        _v.Add(a); _v.Add(b); _v.Add(c);
        _n.Add(f); _n.Add(f); _n.Add(f);
        _uv.Add(ua); _uv.Add(ub); _uv.Add(uc);
    }

    /// <summary>Two triangles over a quad given in cyclic order.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward,
        Vector2 ua = default, Vector2 ub = default, Vector2 uc = default, Vector2 ud = default)
    {
        Tri(a, b, c, outward, ua, ub, uc);
        Tri(a, c, d, outward, ua, uc, ud);
    }

    /// <summary>Quad facing away from <paramref name="center"/> (convex shapes).</summary>
    public void QuadOut(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 center,
        Vector2 ua = default, Vector2 ub = default, Vector2 uc = default, Vector2 ud = default) =>
        Quad(a, b, c, d, (a + b + c + d) * 0.25f - center, ua, ub, uc, ud);

    public void TriOut(Vector3 a, Vector3 b, Vector3 c, Vector3 center) => Tri(a, b, c, (a + b + c) / 3f - center);

    public Mesh Build(string name)
    {
        var tri = new int[_v.Count];
        for (int i = 0; i < tri.Length; i++) tri[i] = i;
        return Mesh.Create(_v.ToArray(), tri, _n.ToArray(), null, _uv.ToArray(), name);
    }
}
