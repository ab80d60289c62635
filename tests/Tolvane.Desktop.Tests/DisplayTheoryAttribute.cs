using Tolvane.Desktop.Window;

namespace Tolvane.Desktop.Tests;

/// <summary>A table of window cases; skipped quietly where there is no X display with OpenGL.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "window tests run on Linux";
        else if (!DisplayCheck.Usable(out var why)) Skip = $"no usable display: {why}";
    }
}
