using System.Numerics;
using Raylib_cs;
using Tolvane.Desktop.Rendering;
using Tolvane.Engine.Diagnostics;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Rendering;
using Tolvane.Engine.Scenes;
using static Raylib_cs.Raylib;

namespace Tolvane.Desktop.Window;

/// <summary>
/// Draws the scene into the window: the main camera's 3D image into a render texture at the render
/// scale (plus a soft glow at the normal quality level), scaled up to the window, then the overlay
/// passes (the interface) at full window resolution.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private readonly List<IOverlayPass> _overlays = new();
    private readonly GpuCache _gpu = new();
    private readonly SceneDrawer _drawer;
    private readonly Shader _glow, _composite;
    private readonly int _glowTexel, _glowThreshold, _glowStrength, _compositeGlow;
    private RenderTexture2D _target, _glowTarget;
    private readonly MultisampleTarget _msaa = new();
    private string? _capturePath;

    public RaylibRenderer()
    {
        _drawer = new SceneDrawer(_gpu);
        _glow = LoadShaderFromMemory(GlowShader.Vertex, ShaderSource.GlowFragment);
        _glowTexel = GetShaderLocation(_glow, "texel");
        _glowThreshold = GetShaderLocation(_glow, "threshold");
        _glowStrength = GetShaderLocation(_glow, "strength");
        _composite = LoadShaderFromMemory(GlowShader.Vertex, ShaderSource.CompositeFragment);
        _compositeGlow = GetShaderLocation(_composite, "glowTexture");
    }

    public void AddOverlay(IOverlayPass pass) => _overlays.Add(pass);

    /// <summary>Writes the next drawn frame to a PNG file.</summary>
    public void CaptureNextFrame(string path) => _capturePath = path;

    /// <summary>A frame asked for with <see cref="CaptureNextFrame"/> could not be written.</summary>
    public bool CaptureFailed { get; private set; }

    /// <summary>Instanced draws of the last frame's 3D image.</summary>
    public int DrawCalls => _drawer.DrawCalls;

    /// <summary>Shader programs bound for the last frame's instanced draws.</summary>
    public int ProgramSwitches => _drawer.ProgramSwitches;

    /// <summary>The player asked for multisampling: it is used also on a GL that draws in software.</summary>
    public bool SamplesAskedFor { get; set; }

    /// <summary>When set, each frame's stages are timed into it (the benchmark's breakdown).</summary>
    public FrameStages? Stages { get; set; }

    public void Render(Scene scene)
    {
        var stages = Stages;
        stages?.Mark(FrameStages.Stage.Simulation);
        var engine = scene.Engine;
        var screen = engine.Screen;
        int w = Math.Max(1, GetRenderWidth()), h = Math.Max(1, GetRenderHeight());
        var rs = scene.TryGetSystem<RenderSystem>();
        var cam = rs?.MainCamera;
        var background = ToRaylib(cam?.BackgroundColor ?? new Engine.Mathematics.Color(0.03f, 0.04f, 0.09f));
        bool glow = engine.Quality.Glow && cam != null;
        // At full scale without glow there is nothing to gain from a separate image: draw straight to the window.
        int samples = MultisampleTarget.Supported(engine.Quality.Multisampling, SamplesAskedFor);
        bool direct = !glow && samples == 0 && screen.RenderScale >= 0.999f;
        if (direct)
        {
            BeginDrawing();
            ClearBackground(background);
            if (rs != null && cam != null) _drawer.Draw(rs, cam, w / (float)h, engine.Quality, h);
            stages?.Mark(FrameStages.Stage.Scene3D);
        }
        else
        {
            int rw = Math.Max(1, (int)(w * screen.RenderScale)), rh = Math.Max(1, (int)(h * screen.RenderScale));
            EnsureTargets(rw, rh);
            bool multisampled = samples > 0 && _msaa.Ensure(rw, rh, samples);
            BeginTextureMode(multisampled ? _msaa.AsRenderTexture() : _target);
            ClearBackground(background);
            if (rs != null && cam != null) _drawer.Draw(rs, cam, rw / (float)rh, engine.Quality, rh);
            EndTextureMode();
            if (multisampled) _msaa.ResolveInto(_target);
            stages?.Mark(FrameStages.Stage.Scene3D);
            if (glow) DrawGlow();
            stages?.Mark(FrameStages.Stage.Glow);

            BeginDrawing();
            // The 3D image covers the window: nothing to clear. One pass scales it up and adds the glow.
            if (glow)
            {
                BeginShaderMode(_composite);
                SetShaderValueTexture(_composite, _compositeGlow, _glowTarget.Texture);
            }
            // Render textures are stored upside down: blit with a negative source height.
            DrawTexturePro(_target.Texture, new Rectangle(0, 0, _target.Texture.Width, -_target.Texture.Height),
                new Rectangle(0, 0, w, h), Vector2.Zero, 0, Color.White);
            if (glow) EndShaderMode();
            stages?.Mark(FrameStages.Stage.Composite);
        }
        for (int i = 0; i < _overlays.Count; i++)
        {
            try { _overlays[i].Draw(scene, w, h); }
            catch (Exception e) { Log.Error($"exception in overlay {_overlays[i].GetType().Name}: {e}"); }
        }
        var asked = _capturePath;
        var path = screen.TakeCaptureRequest() ?? asked;
        _capturePath = null;
        if (path != null && !Capture(path) && path == asked) CaptureFailed = true;
        stages?.Mark(FrameStages.Stage.Interface);
        EndDrawing();
        stages?.Mark(FrameStages.Stage.Swap);
    }

    /// <summary>The bright, saturated parts of the 3D image, blurred, at a quarter of its size.</summary>
    private void DrawGlow()
    {
        BeginTextureMode(_glowTarget);
        ClearBackground(Color.Black);
        BeginShaderMode(_glow);
        var texel = new Vector2(1f / _target.Texture.Width, 1f / _target.Texture.Height) * 3f;
        float threshold = 0.6f, strength = 1.2f;
        SetShaderValue(_glow, _glowTexel, &texel, ShaderUniformDataType.Vec2);
        SetShaderValue(_glow, _glowThreshold, &threshold, ShaderUniformDataType.Float);
        SetShaderValue(_glow, _glowStrength, &strength, ShaderUniformDataType.Float);
        DrawTexturePro(_target.Texture, new Rectangle(0, 0, _target.Texture.Width, _target.Texture.Height),
            new Rectangle(0, 0, _glowTarget.Texture.Width, _glowTarget.Texture.Height), Vector2.Zero, 0, Color.White);
        EndShaderMode();
        EndTextureMode();
    }

    private static bool Capture(string path)
    {
        // Reading mid-frame gives black unless what is batched has been drawn.
        Rlgl.DrawRenderBatchActive();
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot write the screenshot {path}: {e.Message}");
            return false;
        }
        var img = LoadImageFromScreen();
        bool ok = ExportImage(img, path);
        UnloadImage(img);
        if (ok) Log.Info($"screenshot written to {path}");
        else Log.Error($"cannot write the screenshot {path}");
        return ok;
    }

    private void EnsureTargets(int w, int h)
    {
        if (_target.Id != 0 && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_target.Id != 0) UnloadRenderTexture(_target);
        if (_glowTarget.Id != 0) UnloadRenderTexture(_glowTarget);
        _target = LoadRenderTexture(w, h);
        SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _glowTarget = LoadRenderTexture(Math.Max(1, w / 4), Math.Max(1, h / 4));
        SetTextureFilter(_glowTarget.Texture, TextureFilter.Bilinear);
    }

    private static Color ToRaylib(Engine.Mathematics.Color c) => new(c.R8, c.G8, c.B8, (byte)255);

    public void Dispose()
    {
        if (_target.Id != 0) UnloadRenderTexture(_target);
        if (_glowTarget.Id != 0) UnloadRenderTexture(_glowTarget);
        _target = default; _glowTarget = default;
        UnloadShader(_glow);
        UnloadShader(_composite);
        _msaa.Dispose();
        _drawer.Dispose();
        _gpu.Dispose();
    }
}
