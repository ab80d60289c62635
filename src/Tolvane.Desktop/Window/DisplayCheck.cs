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
        using var held = Hold(out reason);
        return held != null;
    }

    /// <summary>
    /// Looks at the display and stays connected to it until disposed; null when no window can be opened
    /// (<paramref name="reason"/> says why). An X server resets itself when its last client leaves, and
    /// refuses connections while it does: a look that hung up just before Raylib connects could start
    /// that reset itself, and Raylib crashes when its connection is refused. Hold it across the
    /// window's creation.
    /// </summary>
    public static IDisposable? Hold(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return new Connection(IntPtr.Zero);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no display (DISPLAY is not set); run with --headless or start an X server";
            return null;
        }
        IntPtr d;
        // A connection refused for a moment (the server resetting after its last client left, many
        // clients at once) is not a display that is not there: try again briefly.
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
            return null;
        }
        if (d == IntPtr.Zero)
        {
            reason = $"cannot open display '{Environment.GetEnvironmentVariable("DISPLAY")}'";
            return null;
        }
        var connection = new Connection(d);
        try
        {
            if (glXQueryExtension(d, out _, out _) != 0) return connection;
            reason = "the display has no OpenGL (GLX) support";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the OpenGL library (libGL.so.1) is missing";
        }
        connection.Dispose();
        return null;
    }

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display != IntPtr.Zero) XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }
}
