using System.Runtime.InteropServices;

namespace Tolvane.Desktop.Tests;

/// <summary>A test that needs an X display with OpenGL; skipped quietly where there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Display.Available(out var why)) Skip = $"no usable display: {why}";
    }
}

internal static partial class Display
{
    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libGL.so.1")] private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    public static bool Available(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) { why = "window tests run on Linux"; return false; }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) { why = "DISPLAY is not set"; return false; }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) { why = "cannot open the display"; return false; }
            try { if (glXQueryExtension(d, out _, out _) == 0) { why = "no GLX"; return false; } }
            finally { XCloseDisplay(d); }
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
            return false;
        }
    }
}
