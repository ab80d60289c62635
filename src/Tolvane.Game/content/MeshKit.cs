using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;

namespace Tolvane.Game;

/// <summary>
/// Joins primitives into one flat-shaded mesh, so a model made of several parts is one renderer
/// (one skin swap, one material, one draw).
/// </summary>
public static class MeshKit
{
    /// <summary>One part: a mesh placed by a transform, optionally painted one colour.</summary>
    public readonly record struct Part(Mesh Mesh, Matrix4x4 Transform, Color? Tint = null);

    public static Matrix4x4 At(Vector3 position, Vector3 eulerDegrees = default, Vector3? scale = null) =>
        Matrix4x4.CreateScale(scale ?? Vector3.One)
        * Matrix4x4.CreateFromQuaternion(Euler.FromEuler(eulerDegrees))
        * Matrix4x4.CreateTranslation(position);

    public static Mesh Merge(string name, params Part[] parts)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<Color>();
        bool anyTint = false;
        foreach (var p in parts) anyTint |= p.Tint != null;
        foreach (var p in parts)
        {
            var src = p.Mesh;
            var verts = src.Vertices;
            var norms = src.Normals;
            var uvs = src.Uv;
            var tris = src.Triangles;
            var colors = src.Colors;
            // A mirroring scale flips the winding; swap two corners to keep faces outward.
            bool flip = p.Transform.GetDeterminant() < 0;
            for (int t = 0; t < tris.Length; t += 3)
            {
                for (int k = 0; k < 3; k++)
                {
                    int i = tris[t + (flip && k > 0 ? 3 - k : k)];
                    v.Add(Vector3.Transform(verts[i], p.Transform));
                    var nn = i < norms.Length ? Vector3.TransformNormal(norms[i], p.Transform) : Vector3.UnitY;
                    n.Add(nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : Vector3.UnitY);
                    uv.Add(uvs != null && i < uvs.Length ? uvs[i] : Vector2.Zero);
                    if (anyTint) col.Add(p.Tint ?? (colors != null && i < colors.Length ? colors[i] : Color.White));
                }
            }
        }
        var tri = new int[v.Count];
        for (int i = 0; i < tri.Length; i++) tri[i] = i;
        return Mesh.Create(v.ToArray(), tri, n.ToArray(), anyTint ? col.ToArray() : null, uv.ToArray(), name).Flattened();
    }
}
