/*
 * Turns engine meshes and textures into raylib ones and keeps them between frames. Both mesh entry
 * points share one lookup, which uploads on a miss or when the stored version differs from the
 * object's current one. Hull copies have their own table, since one mesh may be needed in both
 * forms, each with its own version. Uploading and freeing both need the window's GL context, so
 * Dispose must run before the window closes.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineMesh = Tolvane.Engine.Rendering.Mesh;
using EngineTexture = Tolvane.Engine.Rendering.Texture;

namespace Tolvane.Desktop.Rendering;

/// <summary>
/// Engine meshes and textures on the GPU: uploaded on first use, again only when their version
/// moves, freed at shutdown. Meshes are uploaded without indices, three vertices per triangle.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// Keyed by reference, so two meshes with equal contents get separate uploads. An entry keeps
    /// its mesh reachable until Dispose.
    /// </summary>
    private readonly Dictionary<EngineMesh, (Raylib_cs.Mesh Mesh, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, (Texture2D Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);

    private readonly Dictionary<EngineMesh, (Raylib_cs.Mesh Mesh, int Version)> _hulls = new(ReferenceEqualityComparer.Instance);

    public Raylib_cs.Mesh Get(EngineMesh mesh) => Get(_meshes, mesh, smooth: false);

    /// <summary>
    /// The mesh for an outline hull: each corner pushed out along the mean of the normals of every
    /// face that meets there, so that hard-edged faces stay joined instead of parting into pieces.
    /// </summary>
    public Raylib_cs.Mesh GetHull(EngineMesh mesh) => Get(_hulls, mesh, smooth: true);

    private static Raylib_cs.Mesh Get(Dictionary<EngineMesh, (Raylib_cs.Mesh Mesh, int Version)> cache, EngineMesh mesh, bool smooth)
    {
        if (cache.TryGetValue(mesh, out var e) && e.Version == mesh.Version) return e.Mesh;
        // On a miss e is the default, with VaoId 0, and there is nothing to unload. On a version
        // change the old buffers go first, as overwriting the entry would lose their ids.
        if (e.Mesh.VaoId != 0) UnloadMesh(e.Mesh);
        var m = Upload(mesh, smooth);
        cache[mesh] = (m, mesh.Version);
        return m;
    }

    /// <summary>
    /// Sums the normals of the vertices that share a position, then gives that sum, normalised, to
    /// each of them. At a cube corner, (1,0,0), (0,1,0) and (0,0,1) add up to (1,1,1), so all three
    /// vertices get about 0.577 on each axis.
    /// </summary>
    private static System.Numerics.Vector3[] SmoothNormals(EngineMesh src)
    {
        var sv = src.Vertices;
        var sn = src.Normals;
        var sum = new Dictionary<System.Numerics.Vector3, System.Numerics.Vector3>();
        for (int i = 0; i < sv.Length; i++)
        {
            var n = i < sn.Length ? sn[i] : System.Numerics.Vector3.Zero;
            var key = Quantised(sv[i]);
            sum[key] = sum.TryGetValue(key, out var acc) ? acc + n : n;
        }
        var result = new System.Numerics.Vector3[sv.Length];
        for (int i = 0; i < sv.Length; i++)
        {
            var n = sum[Quantised(sv[i])];
            // Opposite normals, as on a two-sided sheet, cancel to nearly zero and cannot be
            // normalised: the vertex then keeps its own normal, or up if it has none.
            result[i] = n.LengthSquared() > 1e-12f ? System.Numerics.Vector3.Normalize(n) : (i < sn.Length ? sn[i] : System.Numerics.Vector3.UnitY);
        }
        return result;
    }

    /// <summary>
    /// Rounds to a grid of 0.0001 units so that tiny differences do not split a corner: 0.5 and
    /// 0.50004 both give 5000.
    /// </summary>
    private static System.Numerics.Vector3 Quantised(System.Numerics.Vector3 v) =>
        new(MathF.Round(v.X * 1e4f), MathF.Round(v.Y * 1e4f), MathF.Round(v.Z * 1e4f));

    /// <summary>
    /// Writes out one vertex per index: a quad of 4 vertices and 6 indices becomes 6 vertices in 2
    /// triangles.
    /// </summary>
    private static Raylib_cs.Mesh Upload(EngineMesh src, bool smooth)
    {
        var tris = src.Triangles;
        int count = tris.Length;
        var m = new Raylib_cs.Mesh(count, count / 3);
        m.AllocVertices(); m.AllocNormals(); m.AllocColors(); m.AllocTexCoords();
        var v = m.VerticesAs<float>();
        var n = m.NormalsAs<float>();
        var c = m.ColorsAs<byte>();
        var t = m.TexCoordsAs<float>();
        var sv = src.Vertices; var sn = smooth ? SmoothNormals(src) : src.Normals; var sc = src.Colors; var st = src.Uv;
        // Arrays set one by one can disagree for a moment; draw what is consistent rather than fail mid-frame.
        if (sc != null && sc.Length != sv.Length) sc = null;
        if (st != null && st.Length != sv.Length) st = null;
        for (int i = 0; i < count; i++)
        {
            int k = tris[i];
            // The unsigned cast catches negative indices as well as those past the end. Both fall
            // back to vertex 0, and a mesh without vertices gets one at the origin.
            if ((uint)k >= (uint)sv.Length) { k = 0; if (sv.Length == 0) { sv = new[] { System.Numerics.Vector3.Zero }; sc = null; st = null; } }
            v[i * 3] = sv[k].X; v[i * 3 + 1] = sv[k].Y; v[i * 3 + 2] = sv[k].Z;
            var nn = k < sn.Length ? sn[k] : System.Numerics.Vector3.UnitY;
            n[i * 3] = nn.X; n[i * 3 + 1] = nn.Y; n[i * 3 + 2] = nn.Z;
            if (sc != null) { c[i * 4] = sc[k].R8; c[i * 4 + 1] = sc[k].G8; c[i * 4 + 2] = sc[k].B8; c[i * 4 + 3] = sc[k].A8; }
            else { c[i * 4] = c[i * 4 + 1] = c[i * 4 + 2] = c[i * 4 + 3] = 255; }
            if (st != null) { t[i * 2] = st[k].X; t[i * 2 + 1] = st[k].Y; }
            else { t[i * 2] = 0; t[i * 2 + 1] = 0; }
        }
        UploadMesh(ref m, false);
        return m;
    }

    public Texture2D Get(EngineTexture tex)
    {
        if (_textures.TryGetValue(tex, out var e) && e.Version == tex.Version) return e.Texture;
        // At an unchanged size the pixels are replaced in place and the texture id stays the same;
        // another size needs a new texture.
        if (e.Texture.Id != 0 && e.Texture.Width == tex.Width && e.Texture.Height == tex.Height)
        {
            UpdateTexture(e.Texture, tex.Pixels);
            _textures[tex] = (e.Texture, tex.Version);
            return e.Texture;
        }
        if (e.Texture.Id != 0) UnloadTexture(e.Texture);
        Texture2D t;
        // The image only borrows the managed pixels, pinned while raylib copies them to the GPU,
        // so it must not be unloaded. The format expects four bytes per pixel.
        fixed (byte* p = tex.Pixels)
        {
            var img = new Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            t = LoadTextureFromImage(img);
        }
        SetTextureWrap(t, tex.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        SetTextureFilter(t, tex.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        _textures[tex] = (t, tex.Version);
        return t;
    }

    public void Dispose()
    {
        foreach (var (m, _) in _meshes.Values) UnloadMesh(m);
        foreach (var (m, _) in _hulls.Values) UnloadMesh(m);
        _hulls.Clear();
        foreach (var (t, _) in _textures.Values) UnloadTexture(t);
        _meshes.Clear();
        _textures.Clear();
    }
}
