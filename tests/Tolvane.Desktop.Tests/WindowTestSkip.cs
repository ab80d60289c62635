using Tolvane.Desktop.Window;

namespace Tolvane.Desktop.Tests;

/// <summary>Why a window test cannot run here, or null when it can: the same look the executable takes before it opens its window.</summary>
internal static class WindowTestSkip
{
    public static string? Reason()
    {
        if (!OperatingSystem.IsLinux()) return "window tests run on Linux";
        return DisplayCheck.Usable(out var why) ? null : $"no usable display: {why}";
    }
}
