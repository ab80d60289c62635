using System.Runtime.InteropServices;

namespace Tolvane.Desktop.Window;

/// <summary>
/// Raylib crashes inside window creation when there is no X server or no OpenGL, so look first.
/// </summary>
internal static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
    [LibraryImport("libGL.so.1")] private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says why.</summary>
    public static bool Usable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no display (DISPLAY is not set); run with --headless or start an X server";
            return false;
        }
        IntPtr d;
        // A busy X server can refuse a connection for a moment (a window closing, many clients at
        // once): a couple of quick retries tell that apart from a display that is not there.
        try
        {
            d = XOpenDisplay(IntPtr.Zero);
            for (int attempt = 0; d == IntPtr.Zero && attempt < 3; attempt++)
            {
                Thread.Sleep(200);
                d = XOpenDisplay(IntPtr.Zero);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 library (libX11.so.6) is missing";
            return false;
        }
        if (d == IntPtr.Zero)
        {
            reason = $"cannot open display '{Environment.GetEnvironmentVariable("DISPLAY")}'";
            return false;
        }
        try
        {
            if (glXQueryExtension(d, out _, out _) == 0)
            {
                reason = "the display has no OpenGL (GLX) support";
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the OpenGL library (libGL.so.1) is missing";
            return false;
        }
        finally { XCloseDisplay(d); }
        return true;
    }
}
