/*
 * Turns one camera's view into GL draws each time Draw is called. Collect walks the renderers and
 * files them through Add and Put into batches or the transparent list; Stage then copies their
 * matrices, and those of the particles, into one array, uploads it and records where each stretch
 * starts. The passes read those starts, so collecting, staging and drawing must keep that order.
 * DrawBatch and DrawInstances pick program, uniforms and texture and end in Issue, while trails go
 * through raylib's own vertex batch. The bound program and texture are remembered between draws,
 * and Unbound must follow whatever may change them unnoticed.
 */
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
    /// <summary>
    /// Values for Rlgl.SetCullFace, named for GL's idea of front and back. Because the view mirrors
    /// the winding, culling GL's front faces hides the engine's back faces, which is the normal
    /// state during Draw.
    /// </summary>
    private const int CullGlFront = 0, CullGlBack = 1;
    private const int GlFloat = 0x1406;
    /// <summary>Outlines keep at least this many pixels of the 3D image.</summary>
    private const float OutlineLeastPixels = 1.5f;

    /// <summary>
    /// Handed in by the caller and left alone by Dispose.
    /// </summary>
    private readonly GpuCache _gpu;
    // One program per kind of material, with and without a cutout: draws are sorted so each is bound once.
    private readonly MaterialProgram[] _programs = new MaterialProgram[6];
    /// <summary>
    /// Draws trails through raylib's batch. It is not in _programs, so _current knows nothing of
    /// it.
    /// </summary>
    private readonly MaterialProgram _world;
    /// <summary>
    /// Borrowed from the first program's material, so Dispose does not unload it separately.
    /// </summary>
    private readonly Texture2D _white;
    /// <summary>
    /// Kept across frames so that the arrays inside the batches are reused at the size they have
    /// grown to. The keys hold on to meshes and materials until Prune removes them.
    /// </summary>
    private readonly Dictionary<BatchKey, Batch> _batches = new();
    /// <summary>
    /// The batches in use this frame, the same objects as in _batches.
    /// </summary>
    private readonly List<Batch> _opaque = new(), _outlines = new(), _additive = new();
    private readonly List<Transparent> _transparent = new();
    private readonly List<ParticleRun> _particles = new();
    private readonly List<BatchKey> _stale = new();
    // Every instance of a frame goes into one buffer, uploaded once; draws read their stretch of it.
    private Matrix4x4[] _staging = new Matrix4x4[1024];
    /// <summary>
    /// Count of matrices in _staging and, at the same time, the next free index.
    /// </summary>
    private int _staged;
    /// <summary>
    /// Zero means that no buffer has been created yet.
    /// </summary>
    private uint _instanceBuffer;
    /// <summary>
    /// Counted in matrices, not bytes.
    /// </summary>
    private int _instanceCapacity;
    private int _frame;
    /// <summary>
    /// Index into _programs of the bound program, or -1 when it is unknown.
    /// </summary>
    private int _current = -1;
    private uint _boundTexture;
    /// <summary>
    /// View and projection only: instances bring their own world matrix and trails are built in
    /// world space.
    /// </summary>
    private Matrix4x4 _mvp;
    private float _outlinePixel;
    private RenderSettings _settings = null!;
    private IReadOnlyList<Light> _lights = Array.Empty<Light>();
    private Quaternion _camRot;
    private Vector3 _eye;
    /// <summary>
    /// Comparing b with a puts the farthest first. The distances are squared, which does not change
    /// the order.
    /// </summary>
    private static readonly Comparison<Transparent> BackToFront = static (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<Batch> ByProgramThenNear = static (a, b) =>
        a.Program != b.Program ? a.Program.CompareTo(b.Program) : a.Nearest.CompareTo(b.Nearest);
    /// <summary>
    /// Stands in for a renderer without materials and for an empty material slot.
    /// </summary>
    private static readonly EngineMaterial DefaultMaterial = new(Engine.Mathematics.Color.White, MaterialKind.Lit);
    private static readonly EngineMaterial DefaultParticleMaterial = new(Engine.Mathematics.Color.White, MaterialKind.Unlit, EngineBlend.Additive);
    private static readonly EngineMesh SpriteQuad = Primitives.Quad();
    private readonly EngineTexture _softDot = SoftDot(64);
    private static readonly EngineMaterial DefaultTrailMaterial = new(Engine.Mathematics.Color.White, MaterialKind.Unlit, EngineBlend.Transparent);

    public SceneDrawer(GpuCache gpu)
    {
        _gpu = gpu;
        // Fills the six slots: lit at 0 and 1, emissive at 2 and 3, unlit at 4 and 5, the odd one
        // being the cutout. It has to run before _white is read from slot 0.
        foreach (var kind in new[] { MaterialKind.Lit, MaterialKind.Emissive, MaterialKind.Unlit })
            for (int cut = 0; cut < 2; cut++)
                _programs[ProgramIndex(kind, cut == 1)] = new MaterialProgram(ShaderSource.InstancedVertex, ShaderSource.FragmentFor(kind, cut == 1), instanced: true);
        _world = new MaterialProgram(ShaderSource.WorldVertex, ShaderSource.Fragment, instanced: false);
        _white = _programs[0].Material.Maps[(int)MaterialMapIndex.Albedo].Texture;
    }

    /// <summary>Instanced draws issued in the last frame (for the benchmark).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Program switches in the last frame (for the benchmark).</summary>
    public int ProgramSwitches { get; private set; }

    /// <summary>
    /// Two slots per kind, so an unlit cutout gives 2 * 2 + 1 = 5. The order differs from the mode
    /// numbers in ShaderSource.FragmentFor, which does no harm because both start from the kind
    /// itself.
    /// </summary>
    private static int ProgramIndex(MaterialKind kind, bool cutout) =>
        (kind switch { MaterialKind.Emissive => 1, MaterialKind.Unlit => 2, _ => 0 }) * 2 + (cutout ? 1 : 0);

    private static int ProgramFor(EngineMaterial m) => ProgramIndex(MaterialKindFor(m), m.Cutoff > 0);

    /// <param name="targetHeight">Height in pixels of the image drawn into, for outlines that stay whole at any render scale.</param>
    public void Draw(RenderSystem rs, Camera cam, float aspect, Tolvane.Engine.Rendering.QualitySettings quality, int targetHeight)
    {
        // Advanced before Collect, which stamps it on the batches it fills; Prune measures their
        // age from that stamp.
        _frame++;
        DrawCalls = 0;
        ProgramSwitches = 0;
        // Collect needs the eye for its distances and StageParticles needs the rotation for its
        // sprites, so the camera is read before both.
        _eye = cam.Node.Position;
        _camRot = cam.Node.Rotation;
        _settings = rs.Settings;
        _lights = rs.Lights;
        float fov = cam.FieldOfView * MathF.PI / 180f;
        // World size of the least outline at distance 1. With a 60 degree field of view and 1080
        // pixels, 2 * tan(30°) / 1080 * 1.5 is about 0.0016; the vertex shader multiplies it by
        // the depth, giving 0.016 at distance 10.
        _outlinePixel = 2f * MathF.Tan(fov * 0.5f) / Math.Max(1, targetHeight) * OutlineLeastPixels;
        Collect(rs);
        Stage(rs);

        // The scale comes after the view, so a point 5 units ahead goes from z = 5 to z = -5, the
        // side GL looks towards.
        var view = cam.ViewMatrix * Matrix4x4.CreateScale(1, 1, -1);
        var proj = Raymath.MatrixPerspective(fov, aspect, cam.NearClipPlane, cam.FarClipPlane);
        // Called for the state it saves and sets, such as the depth test. The matrices it derives
        // from this dummy camera are replaced by the next two calls.
        BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, cam.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(proj);
        // System.Numerics keeps the translation in the last row and raylib expects it in the last
        // column, hence the transpose. The projection comes from Raymath and already has raylib's
        // layout.
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        _mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        // The 3D image is opaque: keep its alpha at the cleared 1 so the blit does not darken it.
        Rlgl.ColorMask(true, true, true, false);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullGlFront);
        // Sends out what raylib has queued before the direct GL draws begin. That can change the
        // bindings, so Unbound comes after it.
        Rlgl.DrawRenderBatchActive();
        Unbound();

        // Opaque, grouped by program and near to far within each, then the outline hulls (their
        // back faces only, pushed out along the normals).
        for (int i = 0; i < _opaque.Count; i++) DrawBatch(_opaque[i]);
        if (_outlines.Count > 0)
        {
            Rlgl.SetCullFace(CullGlBack);
            for (int i = 0; i < _outlines.Count; i++) DrawBatch(_outlines[i]);
            Rlgl.SetCullFace(CullGlFront);
        }

        // See-through things test depth but do not write it.
        Rlgl.DisableDepthMask();
        // Drawn one at a time, since grouping by mesh would break the back to front order.
        if (_transparent.Count > 0)
        {
            BeginBlendMode(Raylib_cs.BlendMode.Alpha);
            Unbound();
            for (int i = 0; i < _transparent.Count; i++)
            {
                var t = _transparent[i];
                DrawInstances(t.Mesh, t.Material, t.Start, 1);
            }
            EndBlendMode();
            Unbound();
        }
        // Adding light gives the same sum in any order, so these stay batched and Collect does not
        // sort them.
        if (_additive.Count > 0)
        {
            BeginBlendMode(Raylib_cs.BlendMode.Additive);
            Unbound();
            for (int i = 0; i < _additive.Count; i++) DrawBatch(_additive[i]);
            EndBlendMode();
            Unbound();
        }
        DrawParticles();
        // The instanced draws bind vertex arrays and programs directly; both are released before
        // raylib draws again by itself.
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        if (quality.Trails) DrawTrails(rs);
        // Flushed while the depth and colour masks are still set for this pass; anything left
        // queued would be drawn with the restored state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullGlBack);
        Rlgl.ColorMask(true, true, true, true);
        EndMode3D();
        if ((_frame & 255) == 0) Prune();
    }

    /// <summary>Raylib's own drawing may have bound another program or texture since.</summary>
    private void Unbound()
    {
        // Neither value matches a program index or an expected texture id, so the next Use and
        // Bind really bind.
        _current = -1;
        _boundTexture = uint.MaxValue;
    }

    // ------------------------------------------------------------------ collecting

    private void Collect(RenderSystem rs)
    {
        // The counts must be zeroed before the lists are cleared. A batch with a count left over
        // would not be added to its pass again by Put, and its old instances would remain.
        foreach (var b in _opaque) b.Count = 0;
        foreach (var b in _outlines) b.Count = 0;
        foreach (var b in _additive) b.Count = 0;
        _opaque.Clear(); _outlines.Clear(); _additive.Clear(); _transparent.Clear();

        var list = rs.Renderers;
        for (int i = 0; i < list.Count; i++)
        {
            // Passes over other kinds of renderer, hidden ones, and those whose mesh is missing or
            // has no vertices.
            if (list[i] is not MeshRenderer { IsVisible: true, Mesh: { VertexCount: > 0 } mesh } mr) continue;
            var world = mr.Node.LocalToWorld;
            var mats = mr.SharedMaterials;
            if (mats.Length == 0) { Add(mesh, DefaultMaterial, world); continue; }
            // The whole mesh is added once per material slot, so three materials draw it three
            // times.
            for (int m = 0; m < mats.Length; m++) Add(mesh, mats[m] ?? DefaultMaterial, world);
        }
        _opaque.Sort(ByProgramThenNear);
        _outlines.Sort(ByProgramThenNear);
        _transparent.Sort(BackToFront);
    }

    private void Add(EngineMesh mesh, EngineMaterial mat, in Matrix4x4 world)
    {
        // Squared distance from the eye to the object's origin, not to its nearest surface.
        float d = Vector3.DistanceSquared(new Vector3(world.M41, world.M42, world.M43), _eye);
        if (mat.BlendMode == EngineBlend.Transparent)
        {
            // Start is a placeholder until Stage fills it in. Returning here also means that a
            // transparent material gets no outline hull.
            _transparent.Add(new Transparent(mesh, mat, Tinted(world, mat.Color), d, 0));
            return;
        }
        var kind = MaterialKindFor(mat);
        // The material enters the key only when its uniforms matter. Plain lit materials that
        // differ just in colour therefore share one batch per mesh, their colours travelling with
        // the instances.
        var key = new BatchKey(mesh, kind, mat.BlendMode, mat.DoubleSided, NeedsOwnUniforms(mat) ? mat : null, false);
        Put(key, mat.BlendMode == EngineBlend.Additive ? _additive : _opaque, Tinted(world, mat.Color), d, ProgramFor(mat));
        // Tests the material's own kind, because MaterialKindFor has already turned Outlined into
        // Lit. The hull's key always carries the material, from which DrawBatch reads the width.
        if (mat.Kind == MaterialKind.Outlined && mat.OutlineWidth > 0)
            Put(new BatchKey(mesh, MaterialKind.Unlit, EngineBlend.Opaque, false, mat, true), _outlines, Tinted(world, mat.OutlineColor), d,
                ProgramIndex(MaterialKind.Unlit, false));
    }

    private static MaterialKind MaterialKindFor(EngineMaterial m) => m.Kind == MaterialKind.Outlined ? MaterialKind.Lit : m.Kind;

    /// <summary>
    /// True when a material departs from the values SetMaterial uses for a null material: white
    /// texture, no cutoff, emission 1. A new uniform taken from the material must be tested here
    /// too, or materials that differ in it would be merged into one batch.
    /// </summary>
    private static bool NeedsOwnUniforms(EngineMaterial m) =>
        m.MainTexture != null || m.Cutoff > 0 || (m.Kind == MaterialKind.Emissive && m.EmissionIntensity != 1f);

    private void Put(in BatchKey key, List<Batch> pass, in Matrix4x4 instance, float distance, int program)
    {
        if (!_batches.TryGetValue(key, out var b)) { b = new Batch(key, program); _batches.Add(key, b); }
        // A count of zero marks the first instance this frame, so the batch joins its pass exactly
        // once and its nearest distance starts afresh.
        if (b.Count == 0) { pass.Add(b); b.Nearest = float.MaxValue; }
        if (b.Count == b.Items.Length)
        {
            Array.Resize(ref b.Items, b.Items.Length * 2);
            // Items has already been doubled, so its length is the new size for both arrays: 16
            // becomes 32.
            Array.Resize(ref b.Distances, b.Items.Length);
        }
        b.Distances[b.Count] = distance;
        b.Items[b.Count++] = instance;
        if (distance < b.Nearest) b.Nearest = distance;
        b.LastFrame = _frame;
    }

    /// <summary>
    /// The world matrix with the tint in the column an affine transform leaves free; its memory is the
    /// column-major matrix the shader reads, so it is uploaded as it is.
    /// </summary>
    private static Matrix4x4 Tinted(Matrix4x4 world, Engine.Mathematics.Color c)
    {
        // The parameter is a copy, so the caller's matrix stays as it was. The column overwritten
        // is 0, 0, 0, 1 in an affine matrix, and the vertex shader puts that back after reading
        // the tint.
        world.M14 = c.R; world.M24 = c.G; world.M34 = c.B; world.M44 = c.A;
        return world;
    }

    // ------------------------------------------------------------------ one upload of every instance

    private void Stage(RenderSystem rs)
    {
        _staged = 0;
        for (int i = 0; i < _opaque.Count; i++)
        {
            var b = _opaque[i];
            // Near to far inside the batch too, so the depth test spares the shading of what is hidden.
            if (b.Count > 1) Array.Sort(b.Distances, b.Items, 0, b.Count);
            // Taken after the sort, which moves the matrices along with their distances.
            b.Start = StageCopy(b.Items, b.Count);
        }
        for (int i = 0; i < _outlines.Count; i++) _outlines[i].Start = StageCopy(_outlines[i].Items, _outlines[i].Count);
        for (int i = 0; i < _additive.Count; i++) _additive[i].Start = StageCopy(_additive[i].Items, _additive[i].Count);
        for (int i = 0; i < _transparent.Count; i++)
        {
            var t = _transparent[i];
            Reserve(1);
            _staging[_staged] = t.Transform;
            // Transparent is a struct, so the changed copy has to be written back. The items are
            // staged singly, each with its own start.
            _transparent[i] = t with { Start = _staged++ };
        }
        StageParticles(rs);
        if (_staged == 0) return;

        int bytes = _staged * sizeof(Matrix4x4);
        fixed (Matrix4x4* p = _staging)
        {
            // The buffer grows but does not shrink, and takes the staging array's full length to
            // leave room. If 1025 instances have grown staging to 2048, it gets 2048 * 64 = 131072
            // bytes.
            if (_instanceBuffer == 0 || _staged > _instanceCapacity)
            {
                if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
                _instanceCapacity = Math.Max(_staging.Length, _staged);
                _instanceBuffer = Rlgl.LoadVertexBuffer(null, _instanceCapacity * sizeof(Matrix4x4), true);
            }
            // Uploads just the part filled this frame; the array is pinned so that it cannot move
            // while its pointer is in use.
            Rlgl.UpdateVertexBuffer(_instanceBuffer, p, bytes, 0);
        }
    }

    private void Reserve(int more)
    {
        // Growth at least doubles the array, or goes straight to what is needed: with 900 of 1024
        // used and 3000 more wanted, the length becomes 3900. The array may be replaced, so no
        // reference to it should be held across this call.
        if (_staged + more <= _staging.Length) return;
        Array.Resize(ref _staging, Math.Max(_staging.Length * 2, _staged + more));
    }

    private int StageCopy(Matrix4x4[] items, int count)
    {
        Reserve(count);
        int start = _staged;
        Array.Copy(items, 0, _staging, start, count);
        _staged += count;
        return start;
    }

    private void StageParticles(RenderSystem rs)
    {
        _particles.Clear();
        var systems = rs.ParticleSystems;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.IsVisible || ps.ParticleCount == 0) continue;
            var mat = ps.SharedMaterial ?? DefaultParticleMaterial;
            var parts = ps.Particles;
            // Room for the whole system is made at once, so the loop below writes without
            // checking.
            Reserve(parts.Length);
            bool local = ps.SimulationSpace == ParticleSimulationSpace.Local;
            var toWorld = ps.Node.LocalToWorld;
            // Glowing or see-through particles without a picture of their own are soft round sprites
            // facing the camera: as flat quads or gems they read as hard-edged squares.
            bool soft = mat.MainTexture == null && mat.BlendMode != EngineBlend.Opaque
                && (ps.RenderMode == ParticleRenderMode.Billboard || ps.Mesh == null);
            // Soft sprites face the camera even when the system's mode is not Billboard but it has
            // no mesh.
            bool billboard = soft || ps.RenderMode == ParticleRenderMode.Billboard;
            int start = _staged;
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                var pos = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
                // The right-hand rotation applies first: a sprite spins in its own plane and is
                // then turned to the camera. Other particles spin about their own axis.
                var rot = billboard ? _camRot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, p.Angle) : Quaternion.CreateFromAxisAngle(p.SpinAxis, p.Angle);
                // A soft dot's visible body is smaller than its quad.
                var m = Matrix4x4.CreateScale(soft ? ps.SizeAt(p) * 1.3f : ps.SizeAt(p)) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
                _staging[_staged++] = Tinted(m, ps.ColorAt(p) * mat.Color);
            }
            _particles.Add(new ParticleRun(ps, mat, soft, start, parts.Length));
        }
    }

    // ------------------------------------------------------------------ drawing

    private void DrawBatch(Batch b)
    {
        var k = b.Key;
        var mat = k.Uniforms;
        // The one place that passes an outline width above zero, which makes the vertex shader
        // push the hull outwards. The material cannot be null here, as Add puts it into the key of
        // every outline.
        if (k.Outline)
        {
            var p = Use(b.Program);
            p.SetMaterial(MaterialKind.Unlit, EngineBlend.Opaque, 1f, 0f, Vector2.Zero, Vector2.One, mat!.OutlineWidth);
            Bind(_white);
            Issue(p, _gpu.GetHull(k.Mesh), b.Start, b.Count);
            return;
        }
        if (k.DoubleSided) Rlgl.DisableBackfaceCulling();
        Issue(SetMaterial(mat, k.Kind, k.Blend, b.Program), _gpu.Get(k.Mesh), b.Start, b.Count);
        // Later draws count on culling being on, so it is restored straight away.
        if (k.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    private MaterialProgram Use(int program)
    {
        var p = _programs[program];
        if (_current != program)
        {
            p.Use();
            // Frame values stay the same throughout one Draw, so they are set only when the
            // program is bound. Binding again after Unbound also counts as a switch.
            p.SetFrame(_frame, _mvp, _eye, _settings, _lights, _outlinePixel);
            _current = program;
            ProgramSwitches++;
        }
        return p;
    }

    private void Bind(Texture2D texture)
    {
        if (_boundTexture == texture.Id) return;
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture.Id);
        _boundTexture = texture.Id;
    }

    private MaterialProgram SetMaterial(EngineMaterial? mat, MaterialKind kind, EngineBlend blend, int program)
    {
        var p = Use(program);
        if (mat == null)
        {
            // These plain values are the ones NeedsOwnUniforms compares against, and the two must
            // agree.
            p.SetMaterial(kind, blend, 1f, 0f, Vector2.Zero, Vector2.One, 0f);
            Bind(_white);
        }
        else
        {
            p.SetMaterial(kind, blend, mat.EmissionIntensity, mat.Cutoff, mat.MainTextureOffset, mat.MainTextureScale, 0f);
            Bind(mat.MainTexture != null ? _gpu.Get(mat.MainTexture) : _white);
        }
        return p;
    }

    private void DrawInstances(EngineMesh mesh, EngineMaterial mat, int start, int count)
    {
        bool twoSided = mat.DoubleSided;
        if (twoSided) Rlgl.DisableBackfaceCulling();
        var p = SetMaterial(mat, MaterialKindFor(mat), mat.BlendMode, ProgramFor(mat));
        Issue(p, _gpu.Get(mesh), start, count);
        if (twoSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>One instanced draw of <paramref name="count"/> staged instances from <paramref name="start"/>.</summary>
    private void Issue(MaterialProgram program, Raylib_cs.Mesh gm, int start, int count)
    {
        // Draws nothing when there are no instances, the program has no instance attribute, or no
        // vertex array can be bound.
        if (count <= 0 || program.InstanceLocation < 0 || !Rlgl.EnableVertexArray(gm.VaoId)) return;
        uint loc = (uint)program.InstanceLocation;
        Rlgl.EnableVertexBuffer(_instanceBuffer);
        // The draw call takes no first instance, so the attributes are pointed at the stretch in
        // bytes on each draw: a start of 10 gives 640.
        int offset = start * sizeof(Matrix4x4);
        // A mat4 attribute takes four locations in a row, one per 16-byte column; with the offset
        // at 640, column 2 begins at 672. The divisor of 1 moves on once per instance rather than
        // per vertex.
        for (uint c = 0; c < 4; c++)
        {
            Rlgl.EnableVertexAttribute(loc + c);
            Rlgl.SetVertexAttribute(loc + c, 4, GlFloat, false, sizeof(Matrix4x4), offset + (int)c * 16);
            Rlgl.SetVertexAttributeDivisor(loc + c, 1);
        }
        Rlgl.DrawVertexArrayInstanced(0, gm.VertexCount, count);
        DrawCalls++;
    }

    private void DrawParticles()
    {
        for (int r = 0; r < _particles.Count; r++)
        {
            var run = _particles[r];
            var mat = run.Material;
            var blend = mat.BlendMode;
            if (blend != EngineBlend.Opaque)
            {
                BeginBlendMode(blend == EngineBlend.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                Unbound();
            }
            if (run.Soft)
            {
                var p = SetMaterial(mat, MaterialKindFor(mat), blend, ProgramFor(mat));
                // Must follow SetMaterial, which binds the white texture because a soft run's
                // material has no texture.
                Bind(_gpu.Get(_softDot));
                Issue(p, _gpu.Get(SpriteQuad), run.Start, run.Count);
            }
            else DrawInstances(run.System.DrawMesh, mat, run.Start, run.Count);
            if (blend != EngineBlend.Opaque)
            {
                EndBlendMode();
                Unbound();
            }
        }
    }

    private void DrawTrails(RenderSystem rs)
    {
        var trails = rs.Trails;
        bool any = false;
        for (int t = 0; t < trails.Count; t++)
        {
            var tr = trails[t];
            // A trail with fewer than two points has no segment to draw.
            int n = tr.PointCount;
            if (!tr.IsVisible || n < 2) continue;
            if (!any)
            {
                // State is changed at the first trail that is really drawn. Culling is off because
                // a ribbon can be seen from either side.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                any = true;
            }
            var mat = tr.SharedMaterial ?? DefaultTrailMaterial;
            // The uniforms are set with the program bound and stay in it, so they still hold when
            // raylib binds it again to draw the batch.
            _world.Use();
            _world.SetFrame(_frame, _mvp, _eye, _settings, _lights, _outlinePixel);
            _world.SetMaterial(MaterialKind.Unlit, mat.BlendMode, 1f, 0f, Vector2.Zero, Vector2.One, 0f);
            Rlgl.DisableShader();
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
                // Skips steps shorter than 0.0001 without moving prev, so a run of tiny steps adds
                // up until it is long enough.
                if (dir.LengthSquared() < 1e-8f) continue;
                var toEye = _eye - prev;
                var side = Vector3.Cross(dir, toEye);
                // Seen end on, the segment and the line to the eye are parallel and the cross
                // product is close to zero; normalising it could give NaN, so a fixed axis is
                // used.
                side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : Vector3.UnitX;
                if (!havePrev) { prevSide = side; havePrev = true; }
                // The near end reuses the previous segment's side, so neighbouring quads share an
                // edge and leave no gap at bends.
                var a0 = prevSide * (tr.WidthAt(prevAlong) * 0.5f);
                var a1 = side * (tr.WidthAt(along) * 0.5f);
                var c0 = tr.ColorGradient.Evaluate(prevAlong) * mat.Color;
                var c1 = tr.ColorGradient.Evaluate(along) * mat.Color;
                Vert(prev - a0, c0); Vert(prev + a0, c0); Vert(cur + a1, c1);
                Vert(prev - a0, c0); Vert(cur + a1, c1); Vert(cur - a1, c1);
                prev = cur; prevAlong = along; prevSide = side;
            }
            Rlgl.End();
            // Flushed per trail, before the next one changes the uniforms and the blend mode.
            Rlgl.DrawRenderBatchActive();
            EndBlendMode();
            EndShaderMode();
        }
        if (any) Rlgl.EnableBackfaceCulling();
    }

    private static void Vert(Vector3 p, Engine.Mathematics.Color c)
    {
        // Colour and texture coordinate come first, because Vertex3f stores the vertex with the
        // values current at that moment.
        Rlgl.Color4f(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(0.5f, 0.5f);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>A white dot whose alpha falls off smoothly to nothing at its rim, with a hot core.</summary>
    private static EngineTexture SoftDot(int size)
    {
        var t = new EngineTexture(size, size, "Soft Dot") { Repeat = false, Smooth = true };
        // Maps the pixels to -1 to 1: for size 64, h is 31.5, so x = 0 gives -1 and x = 63 gives
        // 1. The size must be above 1, or h would be zero.
        float h = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x - h) / h, dy = (y - h) / h;
                // The corners lie outside the circle, with r2 up to 2; clamped to 1 they get an
                // alpha of zero.
                float r2 = Math.Clamp(dx * dx + dy * dy, 0f, 1f);
                float fall = (1f - r2) * (1f - r2);
                // At the centre the sum is 0.65 + 0.7 = 1.35, clamped to 1, which makes the solid
                // core. Halfway out it is about 0.366 + 0.011 = 0.377.
                float a = Math.Clamp(0.65f * fall + 0.35f * MathF.Pow(1f - MathF.Sqrt(r2), 6f) * 2f, 0f, 1f);
                t.SetPixel(x, y, new Engine.Mathematics.Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return t;
    }

    private void Prune()
    {
        _stale.Clear();
        // Runs on every 256th Draw, so an unused batch goes between 601 and 856 draws after its
        // last use. Batches in the current lists carry this frame's number and are never chosen.
        foreach (var (k, b) in _batches) if (_frame - b.LastFrame > 600) _stale.Add(k);
        foreach (var k in _stale) _batches.Remove(k);
    }

    public void Dispose()
    {
        foreach (var p in _programs) p.Dispose();
        _world.Dispose();
        if (_instanceBuffer != 0) Rlgl.UnloadVertexBuffer(_instanceBuffer);
        // Zeroed so that a second call does not unload the same buffer again.
        _instanceBuffer = 0;
    }

    private readonly record struct BatchKey(EngineMesh Mesh, MaterialKind Kind, EngineBlend Blend, bool DoubleSided, EngineMaterial? Uniforms, bool Outline);

    /// <summary>
    /// Distance is squared, and Start is an index into the staged matrices.
    /// </summary>
    private readonly record struct Transparent(EngineMesh Mesh, EngineMaterial Material, Matrix4x4 Transform, float Distance, int Start);

    private readonly record struct ParticleRun(ParticleSystem System, EngineMaterial Material, bool Soft, int Start, int Count);

    /// <summary>
    /// A class, because the dictionary and the pass lists share one object whose count and start
    /// change each frame.
    /// </summary>
    private sealed class Batch
    {
        public readonly BatchKey Key;
        public readonly int Program;
        /// <summary>
        /// Runs parallel to Distances: both keep the same length, and entries from Count on are
        /// left over from earlier use.
        /// </summary>
        public Matrix4x4[] Items = new Matrix4x4[16];
        public float[] Distances = new float[16];
        public int Count;
        public int Start;
        public float Nearest;
        public int LastFrame;
        public Batch(BatchKey key, int program) { Key = key; Program = program; }
    }
}
