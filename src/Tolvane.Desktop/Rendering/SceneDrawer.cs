using System.Numerics;
using Raylib_cs;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using static Raylib_cs.Raylib;
using EngineBlend = Tolvane.Engine.Rendering.BlendMode;
using EngineMaterial = Tolvane.Engine.Rendering.Material;
using EngineMesh = Tolvane.Engine.Rendering.Mesh;
using EngineTexture = Tolvane.Engine.Rendering.Texture;

namespace Tolvane.Desktop.Rendering;

/// <summary>
/// Draws one camera's view of a scene into the current target. Everything that shares a mesh and
/// a kind of material goes out as one instanced draw, each instance tinted by its own material's
/// colour; transparent things are drawn after, back to front, then particles and trails.
/// </summary>
/// <remarks>
/// The engine's world is left-handed and GL's is right-handed: the view matrix flips Z, which
/// mirrors the winding, so front faces are culled as GL's back faces and the other way round.
/// </remarks>
internal sealed unsafe class SceneDrawer : IDisposable
{
    private const int CullGlFront = 0, CullGlBack = 1;

    private readonly GpuCache _gpu;
    private readonly MaterialProgram _instanced;
    private readonly MaterialProgram _world;
    private readonly Texture2D _white;
    private readonly Dictionary<BatchKey, Batch> _batches = new();
    private readonly List<Batch> _opaque = new(), _outlines = new(), _additive = new();
    private readonly List<Transparent> _transparent = new();
    private readonly List<BatchKey> _stale = new();
    private Matrix4x4[] _scratch = new Matrix4x4[256];
    private int _frame;
    private Quaternion _camRot;
    private Vector3 _eye;
    private static readonly Comparison<Transparent> BackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly EngineMaterial DefaultMaterial = new(Engine.Mathematics.Color.White, MaterialKind.Lit);
    private static readonly EngineMaterial DefaultParticleMaterial = new(Engine.Mathematics.Color.White, MaterialKind.Unlit, EngineBlend.Additive);
    private static readonly EngineMesh SpriteQuad = Primitives.Quad();
    private readonly EngineTexture _softDot = SoftDot(64);
    private static readonly EngineMaterial DefaultTrailMaterial = new(Engine.Mathematics.Color.White, MaterialKind.Unlit, EngineBlend.Transparent);

    public SceneDrawer(GpuCache gpu)
    {
        _gpu = gpu;
        _instanced = new MaterialProgram(ShaderSource.InstancedVertex, ShaderSource.Fragment, instanced: true);
        _world = new MaterialProgram(ShaderSource.WorldVertex, ShaderSource.Fragment, instanced: false);
        _white = _instanced.Material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    /// <summary>Instanced draws issued in the last frame (for the benchmark).</summary>
    public int DrawCalls { get; private set; }

    public void Draw(RenderSystem rs, Camera cam, float aspect, Tolvane.Engine.Rendering.QualitySettings quality)
    {
        _frame++;
        DrawCalls = 0;
        _eye = cam.Node.Position;
        _camRot = cam.Node.Rotation;
        Collect(rs);

        var view = cam.ViewMatrix * Matrix4x4.CreateScale(1, 1, -1);
        var proj = Raymath.MatrixPerspective(cam.FieldOfView * MathF.PI / 180f, aspect, cam.NearClipPlane, cam.FarClipPlane);
        BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, cam.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(proj);
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // The 3D image is opaque: keep its alpha at the cleared 1 so the blit does not darken it.
        Rlgl.ColorMask(true, true, true, false);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullGlFront);

        _instanced.SetFrame(_eye, rs.Settings, rs.Lights);
        _world.SetFrame(_eye, rs.Settings, rs.Lights);

        // Opaque, then the outline hulls (their back faces only, pushed out along the normals).
        for (int i = 0; i < _opaque.Count; i++) DrawBatch(_opaque[i]);
        if (_outlines.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(CullGlBack);
            for (int i = 0; i < _outlines.Count; i++) DrawBatch(_outlines[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(CullGlFront);
        }

        // See-through things test depth but do not write it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        if (_transparent.Count > 0)
        {
            _transparent.Sort(BackToFront);
            BeginBlendMode(Raylib_cs.BlendMode.Alpha);
            for (int i = 0; i < _transparent.Count; i++)
            {
                var t = _transparent[i];
                _scratch[0] = t.Transform;
                DrawInstances(t.Mesh, t.Material, MaterialKindFor(t.Material), t.Material.BlendMode, 1);
            }
            EndBlendMode();
        }
        if (_additive.Count > 0)
        {
            BeginBlendMode(Raylib_cs.BlendMode.Additive);
            for (int i = 0; i < _additive.Count; i++) DrawBatch(_additive[i]);
            EndBlendMode();
        }
        DrawParticles(rs);
        if (quality.Trails) DrawTrails(rs);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullGlBack);
        Rlgl.ColorMask(true, true, true, true);
        EndMode3D();
        if ((_frame & 255) == 0) Prune();
    }

    // ------------------------------------------------------------------ collecting

    private void Collect(RenderSystem rs)
    {
        foreach (var b in _opaque) b.Count = 0;
        foreach (var b in _outlines) b.Count = 0;
        foreach (var b in _additive) b.Count = 0;
        _opaque.Clear(); _outlines.Clear(); _additive.Clear(); _transparent.Clear();

        var list = rs.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer { IsVisible: true, Mesh: { VertexCount: > 0 } mesh } mr) continue;
            var world = mr.Node.LocalToWorld;
            var mats = mr.SharedMaterials;
            if (mats.Length == 0) { Add(mesh, DefaultMaterial, world); continue; }
            for (int m = 0; m < mats.Length; m++) Add(mesh, mats[m] ?? DefaultMaterial, world);
        }
    }

    private void Add(EngineMesh mesh, EngineMaterial mat, in Matrix4x4 world)
    {
        if (mat.BlendMode == EngineBlend.Transparent)
        {
            float d = Vector3.DistanceSquared(new Vector3(world.M41, world.M42, world.M43), _eye);
            _transparent.Add(new Transparent(mesh, mat, Tinted(world, mat.Color), d));
            return;
        }
        var kind = MaterialKindFor(mat);
        var key = new BatchKey(mesh, kind, mat.BlendMode, mat.DoubleSided, NeedsOwnUniforms(mat) ? mat : null, false);
        Put(key, mat.BlendMode == EngineBlend.Additive ? _additive : _opaque, Tinted(world, mat.Color));
        if (mat.Kind == MaterialKind.Outlined && mat.OutlineWidth > 0)
            Put(new BatchKey(mesh, MaterialKind.Unlit, EngineBlend.Opaque, false, mat, true), _outlines, Tinted(world, mat.OutlineColor));
    }

    private static MaterialKind MaterialKindFor(EngineMaterial m) => m.Kind == MaterialKind.Outlined ? MaterialKind.Lit : m.Kind;

    private static bool NeedsOwnUniforms(EngineMaterial m) =>
        m.MainTexture != null || m.Cutoff > 0 || (m.Kind == MaterialKind.Emissive && m.EmissionIntensity != 1f);

    private void Put(in BatchKey key, List<Batch> pass, in Matrix4x4 instance)
    {
        if (!_batches.TryGetValue(key, out var b)) { b = new Batch(key); _batches.Add(key, b); }
        if (b.Count == 0) pass.Add(b);
        if (b.Count == b.Items.Length) Array.Resize(ref b.Items, b.Items.Length * 2);
        b.Items[b.Count++] = instance;
        b.LastFrame = _frame;
    }

    /// <summary>The world matrix in raylib's layout with the tint in the row an affine transform leaves free.</summary>
    private static Matrix4x4 Tinted(Matrix4x4 world, Engine.Mathematics.Color c)
    {
        world.M14 = c.R; world.M24 = c.G; world.M34 = c.B; world.M44 = c.A;
        return Matrix4x4.Transpose(world);
    }

    // ------------------------------------------------------------------ drawing

    private void DrawBatch(Batch b)
    {
        var k = b.Key;
        var mat = k.Uniforms;
        if (k.Outline)
        {
            _instanced.SetMaterial(MaterialKind.Unlit, EngineBlend.Opaque, 1f, 0f, Vector2.Zero, Vector2.One, mat!.OutlineWidth);
            _instanced.SetTexture(_white);
            Issue(k.Mesh, b.Items, b.Count);
            return;
        }
        if (k.DoubleSided) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
        SetMaterial(mat, k.Kind, k.Blend);
        Issue(k.Mesh, b.Items, b.Count);
        if (k.DoubleSided) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); }
    }

    private void SetMaterial(EngineMaterial? mat, MaterialKind kind, EngineBlend blend)
    {
        if (mat == null)
        {
            _instanced.SetMaterial(kind, blend, 1f, 0f, Vector2.Zero, Vector2.One, 0f);
            _instanced.SetTexture(_white);
        }
        else
        {
            _instanced.SetMaterial(kind, blend, mat.EmissionIntensity, mat.Cutoff, mat.MainTextureOffset, mat.MainTextureScale, 0f);
            _instanced.SetTexture(mat.MainTexture != null ? _gpu.Get(mat.MainTexture) : _white);
        }
    }

    private void DrawInstances(EngineMesh mesh, EngineMaterial mat, MaterialKind kind, EngineBlend blend, int count)
    {
        bool twoSided = mat.DoubleSided;
        if (twoSided) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
        SetMaterial(mat, kind, blend);
        Issue(mesh, _scratch, count);
        if (twoSided) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableBackfaceCulling(); }
    }

    private void Issue(EngineMesh mesh, Matrix4x4[] items, int count)
    {
        if (count <= 0) return;
        var gm = _gpu.Get(mesh);
        fixed (Matrix4x4* p = items) DrawMeshInstanced(gm, _instanced.Material, p, count);
        DrawCalls++;
    }

    private void DrawParticles(RenderSystem rs)
    {
        var systems = rs.ParticleSystems;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.IsVisible || ps.ParticleCount == 0) continue;
            var mat = ps.SharedMaterial ?? DefaultParticleMaterial;
            var parts = ps.Particles;
            if (_scratch.Length < parts.Length) _scratch = new Matrix4x4[Math.Max(parts.Length, _scratch.Length * 2)];
            bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
            var toWorld = ps.Node.LocalToWorld;
            // Glowing or see-through particles without a picture of their own are soft round sprites
            // facing the camera: as flat quads or gems they read as hard-edged squares.
            bool soft = mat.MainTexture == null && mat.BlendMode != EngineBlend.Opaque
                && (ps.RenderMode == ParticleRenderMode.Billboard || ps.Mesh == null);
            bool billboard = soft || ps.RenderMode == ParticleRenderMode.Billboard;
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                var rot = billboard ? _camRot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, p.Angle) : Quaternion.CreateFromAxisAngle(p.SpinAxis, p.Angle);
                // A soft dot's visible body is smaller than its quad.
                var m = Matrix4x4.CreateScale(soft ? ps.SizeAt(p) * 1.3f : ps.SizeAt(p)) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
                _scratch[i] = Tinted(m, ps.ColorAt(p) * mat.Color);
            }
            var blend = mat.BlendMode;
            if (blend != EngineBlend.Opaque) BeginBlendMode(blend == EngineBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            if (soft)
            {
                SetMaterial(mat, MaterialKindFor(mat), blend);
                _instanced.SetTexture(_gpu.Get(_softDot));
                Issue(SpriteQuad, _scratch, parts.Length);
            }
            else DrawInstances(ps.DrawMesh, mat, MaterialKindFor(mat), blend, parts.Length);
            if (blend != EngineBlend.Opaque) EndBlendMode();
        }
    }

    private void DrawTrails(RenderSystem rs)
    {
        var trails = rs.Trails;
        bool any = false;
        for (int t = 0; t < trails.Count; t++)
        {
            var tr = trails[t];
            int n = tr.PointCount;
            if (!tr.IsVisible || n < 2) continue;
            if (!any)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                any = true;
            }
            var mat = tr.SharedMaterial ?? DefaultTrailMaterial;
            _world.SetMaterial(MaterialKind.Unlit, mat.BlendMode, 1f, 0f, Vector2.Zero, Vector2.One, 0f);
            BeginShaderMode(_world.Shader);
            BeginBlendMode(mat.BlendMode == EngineBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            Rlgl.SetTexture(_white.Id);
            Rlgl.Begin(DrawMode.Triangles);
            var prev = tr.GetPoint(0, out float prevAlong);
            Vector3 prevSide = default;
            bool havePrev = false;
            for (int i = 1; i < n; i++)
            {
                var cur = tr.GetPoint(i, out float along);
                var dir = cur - prev;
                if (dir.LengthSquared() < 1e-8f) continue;
                var toEye = _eye - prev;
                var side = Vector3.Cross(dir, toEye);
                side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : Vector3.UnitX;
                if (!havePrev) { prevSide = side; havePrev = true; }
                var a0 = prevSide * (tr.WidthAt(prevAlong) * 0.5f);
                var a1 = side * (tr.WidthAt(along) * 0.5f);
                var c0 = tr.ColorGradient.Evaluate(prevAlong) * mat.Color;
                var c1 = tr.ColorGradient.Evaluate(along) * mat.Color;
                Vert(prev - a0, c0); Vert(prev + a0, c0); Vert(cur + a1, c1);
                Vert(prev - a0, c0); Vert(cur + a1, c1); Vert(cur - a1, c1);
                prev = cur; prevAlong = along; prevSide = side;
            }
            Rlgl.End();
            Rlgl.DrawRenderBatchActive();
            EndBlendMode();
            EndShaderMode();
        }
        if (any) Rlgl.EnableBackfaceCulling();
    }

    private static void Vert(Vector3 p, Engine.Mathematics.Color c)
    {
        Rlgl.Color4f(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>A white dot whose alpha falls off smoothly to nothing at its rim, with a hot core.</summary>
    private static EngineTexture SoftDot(int size)
    {
        var t = new EngineTexture(size, size, "Soft Dot") { Repeat = false, Smooth = true };
        float h = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - h) / h, dy = (y - h) / h;
                float r2 = Math.Clamp(dx * dx + dy * dy, 0f, 1f);
                float fall = (1f - r2) * (1f - r2);
                float a = Math.Clamp(0.65f * fall + 0.35f * MathF.Pow(1f - MathF.Sqrt(r2), 6f) * 2f, 0f, 1f);
                t.SetPixel(x, y, new Engine.Mathematics.Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return t;
    }

    private void Prune()
    {
        _stale.Clear();
        foreach (var (k, b) in _batches) if (_frame - b.LastFrame > 600) _stale.Add(k);
        foreach (var k in _stale) _batches.Remove(k);
    }

    public void Dispose()
    {
        _instanced.Dispose();
        _world.Dispose();
    }

    private readonly record struct BatchKey(EngineMesh Mesh, MaterialKind Kind, EngineBlend Blend, bool DoubleSided, EngineMaterial? Uniforms, bool Outline);

    private readonly record struct Transparent(EngineMesh Mesh, EngineMaterial Material, Matrix4x4 Transform, float Distance);

    private sealed class Batch
    {
        public readonly BatchKey Key;
        public Matrix4x4[] Items = new Matrix4x4[16];
        public int Count;
        public int LastFrame;
        public Batch(BatchKey key) { Key = key; }
    }
}
