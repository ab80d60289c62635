using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tolvane.Desktop.Window;

/// <summary>
/// Wall time of a window frame's stages, for the benchmark. Each mark flushes raylib's batch and
/// waits for the GL to finish, so drawing is counted in the stage that asked for it (and the frame
/// is a little slower than without the marks).
/// </summary>
public sealed class FrameStages
{
    public enum Stage { Simulation, Scene3D, Glow, Composite, Interface, Swap }

    public static readonly int Count = Enum.GetValues<Stage>().Length;

    private readonly double[] _seconds = new double[Count];
    private long _last;
    private bool _noFinish;

    public int Frames { get; private set; }

    /// <summary>Start of a frame (before the engine's tick).</summary>
    public void BeginFrame()
    {
        _last = Stopwatch.GetTimestamp();
        Frames++;
    }

    public void Mark(Stage stage)
    {
        Rlgl.DrawRenderBatchActive();
        if (!_noFinish)
        {
            try { glFinish(); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noFinish = true; }
        }
        long now = Stopwatch.GetTimestamp();
        _seconds[(int)stage] += (now - _last) / (double)Stopwatch.Frequency;
        _last = now;
    }

    /// <summary>Milliseconds a frame spent in <paramref name="stage"/> on average.</summary>
    public double MillisecondsPerFrame(Stage stage) => Frames == 0 ? 0 : _seconds[(int)stage] * 1000.0 / Frames;

    public void Reset()
    {
        Array.Clear(_seconds);
        Frames = 0;
    }

    [DllImport("libGL.so.1")]
    private static extern void glFinish();
}
