using Tolvane.Desktop.Window;

namespace Tolvane.Desktop.Tests;

/// <summary>A test that needs an X display with OpenGL; skipped quietly where there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        // The same look the executable takes before it opens its window.
        if (!OperatingSystem.IsLinux()) Skip = "window tests run on Linux";
        else if (!DisplayCheck.Usable(out var why)) Skip = $"no usable display: {why}";
    }
}
