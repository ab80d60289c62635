/*
 * Compares frame rates for one field of turning meshes drawn by plain raylib calls and by the
 * engine. Main passes "level" and "startup" to their own runners; otherwise it builds meshes,
 * colours and placements once and gives the same arrays to Bare and ThroughEngine. Both wrap one
 * frame in a delegate and hand it to Measure, which warms up and then counts frames for the given
 * time. The window is opened first and closed after the last run, since both sides need its
 * graphics context. Light, fog and camera values are written separately for each side and have to
 * agree for the comparison to hold.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tolvane.Desktop.Rendering;
using Tolvane.Desktop.Window;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using static Raylib_cs.Raylib;
using EColor = Tolvane.Engine.Mathematics.Color;
using EMaterial = Tolvane.Engine.Rendering.Material;
using EMesh = Tolvane.Engine.Rendering.Mesh;

namespace Tolvane.RenderBench;

/// <summary>
/// Frames per second of the same 2 000 turning, lit, fogged meshes drawn three ways in one window:
/// a bare raylib loop (one DrawMesh each), the whole engine (frame, visibility, renderer), and a bare
/// loop with one instanced draw per mesh as the ceiling.
/// Run: DISPLAY=:91 dotnet run -c Release --project bench/Tolvane.RenderBench [-- seconds]
/// (and "level ..." for a real level's frame, "startup ..." for the time to the first frame)
/// </summary>
public static class Program
{
    private const int Count = 2000, Width = 540, Height = 960;

    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "level") return LevelFrames.Run(args[1..]);
        if (args.Length > 0 && args[0] == "startup") return StartupTimes.Run(args[1..]);
        float seconds = args.Length > 0 && float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 5f;
        Log.ConsoleLevel = LogLevel.Warning;
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(Width, Height, "Tolvane render benchmark");
        // No frame cap, so the loops run as fast as they can and the figures can be compared.
        SetTargetFPS(0);

        var meshes = new[] { Primitives.Cube(0.8f), Primitives.BevelledBox(new Vector3(0.9f, 0.6f, 0.9f), 0.12f), Primitives.Sphere(0.9f, 10, 6), Primitives.Octahedron(1f) };
        var palette = new[] { EColor.Html("#19F0FF"), EColor.Html("#FF2BD6"), EColor.Html("#7A3CFF"), EColor.Html("#FFB627"), EColor.Html("#DDE8FF") };
        var placements = new (Vector3 Pos, int Mesh, EColor Color, Vector3 Axis, float Speed)[Count];
        // The fixed seed gives the same heights, colours, axes and speeds on each run. Adding or
        // reordering a draw in the loop below shifts the values of later items.
        var rng = new Random(5);
        for (int i = 0; i < Count; i++)
        {
            // Forty columns by fifty rows. Item 85 is column 5, row 2, so x = (5 - 19.5) x 1.2 =
            // -17.4 and z = 2 x 1.4 + 4 = 6.8.
            int x = i % 40, z = i / 40;
            // The axis has y = 1 before normalising, so its length cannot be zero. Meshes are
            // dealt out in turn, 500 items to each of the four.
            placements[i] = (new Vector3((x - 19.5f) * 1.2f, (float)rng.NextDouble() * 2f - 1f, z * 1.4f + 4f), i % meshes.Length,
                palette[rng.Next(palette.Length)], Vector3.Normalize(new Vector3((float)rng.NextDouble() - 0.5f, 1f, (float)rng.NextDouble() - 0.5f)), 0.5f + (float)rng.NextDouble() * 2f);
        }
        var camPos = new Vector3(0, 14, -14);
        var camTarget = new Vector3(0, 0, 30);

        var results = new List<(string Name, double Fps)>();
        // Both bare runs share these uploads, which are released while the window is still open.
        using (var gpu = new GpuCache())
        {
            results.Add(("bare raylib, DrawMesh each", Bare(gpu, meshes, placements, camPos, camTarget, seconds, instanced: false)));
            results.Add(("bare raylib, instanced per mesh", Bare(gpu, meshes, placements, camPos, camTarget, seconds, instanced: true)));
        }
        results.Add(("engine (quality 1, no glow)", ThroughEngine(meshes, placements, camPos, camTarget, seconds, quality: 1)));
        results.Add(("engine (quality 0, glow)", ThroughEngine(meshes, placements, camPos, camTarget, seconds, quality: 0)));
        results.Add(("engine frame alone, no drawing", ThroughEngine(meshes, placements, camPos, camTarget, seconds, quality: 1, draw: false)));
        CloseWindow();

        Console.WriteLine($"{Count} meshes at {Width} x {Height}, {seconds:0.#} s each");
        foreach (var (name, fps) in results) Console.WriteLine($"  {name,-34} {fps,8:0.0} fps");
        // Relies on the order of the Add calls above: index 2 is the engine at quality 1, index 0
        // the DrawMesh loop. 300 fps against 200 prints 1.50.
        Console.WriteLine($"  engine / bare DrawMesh loop        {results[2].Fps / results[0].Fps,8:0.00}");
        return 0;
    }

    private static double Measure(float seconds, Action frame)
    {
        // ThroughEngine repeats this 30 to know when its allocation count starts, so change both
        // together.
        for (int i = 0; i < 30; i++) frame(); // warm up: uploads, shader compiles, JIT
        var sw = Stopwatch.StartNew();
        int frames = 0;
        // Closing the window ends the run early, and the rate is still right because it divides by
        // the time really spent.
        while (sw.Elapsed.TotalSeconds < seconds && !WindowShouldClose()) { frame(); frames++; }
        return frames / sw.Elapsed.TotalSeconds;
    }

    private static unsafe double Bare(GpuCache gpu, EMesh[] meshes, (Vector3 Pos, int Mesh, EColor Color, Vector3 Axis, float Speed)[] items,
        Vector3 camPos, Vector3 camTarget, float seconds, bool instanced)
    {
        var shader = instanced
            ? LoadShaderFromMemory(ShaderSource.InstancedVertex, ShaderSource.Fragment)
            : LoadShaderFromMemory(BareVertex, ShaderSource.Fragment);
        // DrawMeshInstanced feeds its matrices through the location in this slot. The instanced
        // shader takes them as a vertex attribute, so the slot must hold that attribute's location
        // instead of a uniform's.
        if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(shader, "instanceTransform");
        var mat = LoadMaterialDefault();
        mat.Shader = shader;
        // Set once before the loop: neither the camera nor the light changes during the run.
        SetFrameUniforms(shader, camPos);
        var gms = meshes.Select(gpu.Get).ToArray();
        var camera = new Camera3D(camPos, camTarget, Vector3.UnitY, 60f, CameraProjection.Perspective);
        // Each buffer has room for all items, whatever the mix of meshes, and is made here so the
        // frame itself allocates none. counts tells how much of each is filled.
        var perMesh = meshes.Select(_ => new Matrix4x4[items.Length]).ToArray();
        var counts = new int[meshes.Length];
        var start = Stopwatch.StartNew();
        double fps = Measure(seconds, () =>
        {
            // Angles come from elapsed time, not from a step per frame, so the turning speed does
            // not depend on the frame rate.
            float t = (float)start.Elapsed.TotalSeconds;
            BeginDrawing();
            ClearBackground(new Color(11, 6, 32, 255));
            BeginMode3D(camera);
            // Without this reset the write positions would run on from the last frame; at 500
            // items a mesh, the fifth frame would write past the 2000 entries.
            Array.Clear(counts);
            for (int i = 0; i < items.Length; i++)
            {
                var it = items[i];
                var m = Matrix4x4.CreateFromAxisAngle(it.Axis, t * it.Speed) * Matrix4x4.CreateTranslation(it.Pos);
                if (instanced)
                {
                    // The fourth column of a rotation and translation is 0, 0, 0, 1 and carries
                    // nothing, so the item's colour travels there. That lets one draw hold items
                    // of different colours.
                    m.M14 = it.Color.R; m.M24 = it.Color.G; m.M34 = it.Color.B; m.M44 = 1;
                    // System.Numerics multiplies row vectors and raylib column vectors, hence the
                    // transpose here and in the DrawMesh branch.
                    perMesh[it.Mesh][counts[it.Mesh]++] = Matrix4x4.Transpose(m);
                }
                else
                {
                    // The shared material is recoloured before each draw; raylib passes this
                    // colour to the shader as colDiffuse.
                    mat.Maps[(int)MaterialMapIndex.Albedo].Color = new Color(it.Color.R8, it.Color.G8, it.Color.B8, (byte)255);
                    DrawMesh(gms[it.Mesh], mat, Matrix4x4.Transpose(m));
                }
            }
            // One draw per mesh, limited to the entries filled this frame.
            if (instanced)
                for (int k = 0; k < gms.Length; k++)
                    fixed (Matrix4x4* p = perMesh[k]) DrawMeshInstanced(gms[k], mat, p, counts[k]);
            EndMode3D();
            DrawFPS(8, 8);
            EndDrawing();
        });
        UnloadShader(shader);
        return fps;
    }

    private static void SetFrameUniforms(Shader shader, Vector3 eye)
    {
        void I(string n, int v) => SetShaderValue(shader, GetShaderLocation(shader, n), v, ShaderUniformDataType.Int);
        void F(string n, float v) => SetShaderValue(shader, GetShaderLocation(shader, n), v, ShaderUniformDataType.Float);
        void V(string n, Vector3 v) => SetShaderValue(shader, GetShaderLocation(shader, n), v, ShaderUniformDataType.Vec3);
        I("mode", 0); F("emission", 1); F("cutoff", 0); I("additive", 0);
        SetShaderValue(shader, GetShaderLocation(shader, "texScale"), Vector2.One, ShaderUniformDataType.Vec2);
        V("ambient", new Vector3(0.22f, 0.2f, 0.35f)); V("viewPos", eye);
        // These repeat the engine scene's fog: 0.043, 0.024 and 0.125 times 255 are about 11, 6
        // and 32, which is #0B0620, also the clear colour in Bare. Change them together.
        I("fogOn", 1); F("fogStart", 20); F("fogEnd", 90); V("fogColor", new Vector3(0.043f, 0.024f, 0.125f));
        I("lightCount", 1);
        SetShaderValue(shader, GetShaderLocation(shader, "lightKind"), 0, ShaderUniformDataType.Int);
        // Same direction as the Sun node in ThroughEngine, normalised here.
        V("lightVec", Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)));
        V("lightColor", new Vector3(0.9f, 0.85f, 0.9f));
    }

    /// <summary>
    /// Does for the engine scene what the matrix line does in Bare: during each frame's update it
    /// sets every node's rotation from time, axis and speed.
    /// </summary>
    private sealed class Turner : Behaviour
    {
        /// <summary>
        /// Runs parallel to Items: node i turns by item i, so Items must be at least as long. Both
        /// start empty, which leaves Update with nothing to do until the scene builder assigns
        /// them.
        /// </summary>
        public Node[] Nodes = Array.Empty<Node>();
        public (Vector3 Pos, int Mesh, EColor Color, Vector3 Axis, float Speed)[] Items = Array.Empty<(Vector3, int, EColor, Vector3, float)>();
        protected override void Update()
        {
            float t = Time.UnscaledTime;
            for (int i = 0; i < Nodes.Length; i++) Nodes[i].LocalRotation = Quaternion.CreateFromAxisAngle(Items[i].Axis, t * Items[i].Speed);
        }
    }

    private static double ThroughEngine(EMesh[] meshes, (Vector3 Pos, int Mesh, EColor Color, Vector3 Axis, float Speed)[] items,
        Vector3 camPos, Vector3 camTarget, float seconds, int quality, bool draw = true)
    {
        var renderer = new RaylibRenderer();
        // Without drawing, the engine is headless and gets no renderer, so what remains is the
        // cost of updating the scene.
        var engine = new Engine.Hosting.Engine(new EngineOptions { Headless = !draw, Renderer = draw ? renderer : null, DataDirectory = Path.Combine(Path.GetTempPath(), "tolvane-bench") });
        engine.Quality.Level = quality;
        engine.Screen.Width = GetRenderWidth();
        engine.Screen.Height = GetRenderHeight();
        var materials = new Dictionary<EColor, EMaterial>();
        engine.LoadScene("Bench", scene =>
        {
            var fog = RenderSystem.Of(scene).Settings;
            fog.Fog = true; fog.FogStartDistance = 20; fog.FogEndDistance = 90; fog.FogColor = EColor.Html("#0B0620");
            fog.AmbientLight = new EColor(0.22f, 0.2f, 0.35f);
            var cam = scene.CreateNode("Camera");
            cam.Position = camPos;
            cam.LookAt(camTarget);
            cam.AddComponent<Camera>().BackgroundColor = EColor.Html("#0B0620");
            var sun = scene.CreateNode("Sun");
            sun.Rotation = Tolvane.Engine.Mathematics.Euler.LookRotation(new Vector3(0.3f, -1f, 0.5f), Vector3.UnitZ);
            sun.AddComponent<Light>().Color = new EColor(0.9f, 0.85f, 0.9f);
            var nodes = new Node[items.Length];
            for (int i = 0; i < items.Length; i++)
            {
                var n = scene.CreateNode("Item");
                n.Position = items[i].Pos;
                var r = n.AddComponent<MeshRenderer>();
                r.Mesh = meshes[items[i].Mesh];
                // One material per colour, so the 2000 items share at most five.
                if (!materials.TryGetValue(items[i].Color, out var m)) materials[items[i].Color] = m = new EMaterial(items[i].Color);
                r.SharedMaterial = m;
                nodes[i] = n;
            }
            var turner = scene.CreateNode("Turner").AddComponent<Turner>();
            turner.Nodes = nodes;
            turner.Items = items;
        });
        var last = Stopwatch.StartNew();
        long frames = 0, bytesBefore = 0;
        double fps = Measure(seconds, () =>
        {
            // Calls 0 to 29 are Measure's warm-up, so the allocation count starts just before the
            // first timed tick.
            if (frames++ == 30) bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            // The engine gets the real time since the previous call, so its clock follows the wall
            // clock as in Bare.
            float dt = (float)last.Elapsed.TotalSeconds;
            last.Restart();
            engine.Tick(dt);
        });
        // Averages over the timed frames only: 1030 calls divide by 1000. Max prevents a division
        // by zero when none ran. Allocations on other threads are not counted.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - bytesBefore) / Math.Max(1, frames - 30);
        Console.WriteLine(draw
            ? $"  (engine, quality {quality}: {renderer.DrawCalls} instanced draws a frame, {perFrame} bytes allocated a frame)"
            : $"  (engine frame without drawing: {perFrame} bytes allocated a frame)");
        engine.Shutdown();
        renderer.Dispose();
        return fps;
    }

    /// <summary>
    /// Vertex stage for the DrawMesh loop. The inputs and matrices use raylib's default names,
    /// which it binds by itself, and the outputs must match the inputs of ShaderSource.Fragment,
    /// which both bare modes use.
    /// </summary>
    private const string BareVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUV;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = mat3(matNormal) * vertexNormal;
            fragColor = vertexColor * colDiffuse;
            fragUV = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;
}
