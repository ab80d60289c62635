using System.Runtime.InteropServices;
using Raylib_cs;
using Tolvane.Engine.Diagnostics;

namespace Tolvane.Desktop.Rendering;

/// <summary>
/// A multisampled colour and depth target for the 3D pass, resolved into an ordinary render texture
/// afterwards. Raylib has no call for multisampled render buffers, so the few GL entry points are
/// taken from the loader raylib carries; where they cannot be found the 3D image goes without.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private const uint GlRenderbuffer = 0x8D41, GlRgba8 = 0x8058, GlDepth24 = 0x81A6, GlMaxSamples = 0x8D57, GlRendererName = 0x1F01;
    private const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40;
    private const uint GlColorBufferBit = 0x4000, GlNearest = 0x2600;

    private static readonly Gl? Api = Gl.Load();

    private uint _fbo, _color, _depth;
    private (int, int, int) _refused;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int Samples { get; private set; }

    private static int _max = -1;

    /// <summary>
    /// Samples a pixel the machine allows, at most <paramref name="wanted"/>: 0 where multisampling
    /// cannot be had, and on a GL that draws in software, where it costs half the frame rate.
    /// </summary>
    /// <param name="evenInSoftware">Asked for by the player: also on a GL that draws in software.</param>
    public static int Supported(int wanted, bool evenInSoftware = false)
    {
        if (wanted <= 1) return 0;
        if (_max < 0) _max = MaxSamples(evenInSoftware);
        return _max >= 2 ? Math.Min(wanted, _max) : 0;
    }

    private static int MaxSamples(bool evenInSoftware)
    {
        if (Api == null)
        {
            Log.Info("multisampling is not available here: 3D edges are drawn without it");
            return 0;
        }
        var renderer = Marshal.PtrToStringUTF8((nint)Api.GetString(GlRendererName)) ?? "";
        if (!evenInSoftware && IsSoftware(renderer))
        {
            Log.Info($"the GL draws in software ({renderer}): 3D edges are drawn without multisampling (--samples N asks for it)");
            return 0;
        }
        int max = 0;
        Api.GetIntegerv(GlMaxSamples, &max);
        return max;
    }

    public static bool IsSoftware(string glRenderer) =>
        glRenderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || glRenderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || glRenderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase) || glRenderer.Contains("software", StringComparison.OrdinalIgnoreCase);

    /// <summary>Makes the target this size and sample count, if it is not already; false if the GL refused it.</summary>
    public bool Ensure(int width, int height, int samples)
    {
        if (_fbo != 0 && Width == width && Height == height && Samples == samples) return true;
        // Refused once at this size: not asked again every frame.
        if (_refused == (width, height, samples)) return false;
        Release();
        if (Api == null || samples < 2) return false;
        _fbo = Rlgl.LoadFramebuffer();
        if (_fbo == 0) return false;
        _color = Storage(GlRgba8, width, height, samples);
        _depth = Storage(GlDepth24, width, height, samples);
        Rlgl.FramebufferAttach(_fbo, _color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(_fbo, _depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        bool ok = Rlgl.FramebufferComplete(_fbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Log.Warning($"a multisampled 3D image of {width} x {height} at {samples} samples could not be made: drawn without");
            Release();
            _refused = (width, height, samples);
            return false;
        }
        Width = width; Height = height; Samples = samples;
        return true;
    }

    /// <summary>Something <see cref="Raylib.BeginTextureMode"/> draws into.</summary>
    public RenderTexture2D AsRenderTexture() => new() { Id = _fbo, Texture = new Texture2D { Width = Width, Height = Height } };

    /// <summary>Averages the samples into <paramref name="target"/>, which must be the same size.</summary>
    public void ResolveInto(RenderTexture2D target)
    {
        Rlgl.DrawRenderBatchActive();
        Api!.BindFramebuffer(GlReadFramebuffer, _fbo);
        Api.BindFramebuffer(GlDrawFramebuffer, target.Id);
        Api.BlitFramebuffer(0, 0, Width, Height, 0, 0, target.Texture.Width, target.Texture.Height, GlColorBufferBit, GlNearest);
        Api.BindFramebuffer(GlFramebuffer, 0);
    }

    private static uint Storage(uint format, int width, int height, int samples)
    {
        uint id = 0;
        Api!.GenRenderbuffers(1, &id);
        Api.BindRenderbuffer(GlRenderbuffer, id);
        Api.RenderbufferStorageMultisample(GlRenderbuffer, samples, format, width, height);
        Api.BindRenderbuffer(GlRenderbuffer, 0);
        return id;
    }

    private void Release()
    {
        uint c = _color, d = _depth;
        // Raylib frees a framebuffer's depth attachment with it, not its colour.
        if (_fbo != 0) { Rlgl.UnloadFramebuffer(_fbo); d = 0; }
        if (Api != null)
        {
            if (c != 0) Api.DeleteRenderbuffers(1, &c);
            if (d != 0) Api.DeleteRenderbuffers(1, &d);
        }
        _fbo = _color = _depth = 0;
        Width = Height = Samples = 0;
    }

    public void Dispose() => Release();

    /// <summary>The entry points, read from raylib's GL loader once the window's context exists.</summary>
    private sealed class Gl
    {
        public delegate* unmanaged<int, uint*, void> GenRenderbuffers;
        public delegate* unmanaged<int, uint*, void> DeleteRenderbuffers;
        public delegate* unmanaged<uint, uint, void> BindRenderbuffer;
        public delegate* unmanaged<uint, int, uint, int, int, void> RenderbufferStorageMultisample;
        public delegate* unmanaged<uint, int*, void> GetIntegerv;
        public delegate* unmanaged<uint, byte*> GetString;
        public delegate* unmanaged<uint, uint, void> BindFramebuffer;
        public delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> BlitFramebuffer;

        public static Gl? Load()
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var lib)) return null;
            nint F(string name) => NativeLibrary.TryGetExport(lib, "glad_" + name, out var slot) ? *(nint*)slot : 0;
            var gen = F("glGenRenderbuffers");
            var del = F("glDeleteRenderbuffers");
            var bind = F("glBindRenderbuffer");
            var storage = F("glRenderbufferStorageMultisample");
            var get = F("glGetIntegerv");
            var bindFb = F("glBindFramebuffer");
            var blit = F("glBlitFramebuffer");
            var str = F("glGetString");
            if (str == 0 || gen == 0 || del == 0 || bind == 0 || storage == 0 || get == 0 || bindFb == 0 || blit == 0) return null;
            return new Gl
            {
                GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)gen,
                DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)del,
                BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)bind,
                RenderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)storage,
                GetIntegerv = (delegate* unmanaged<uint, int*, void>)get,
                GetString = (delegate* unmanaged<uint, byte*>)str,
                BindFramebuffer = (delegate* unmanaged<uint, uint, void>)bindFb,
                BlitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit,
            };
        }

    }
}
