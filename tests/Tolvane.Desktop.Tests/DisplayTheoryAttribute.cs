namespace Tolvane.Desktop.Tests;

/// <summary>A table of window cases; skipped quietly where there is no X display with OpenGL.</summary>
public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute() => Skip = WindowTestSkip.Reason();
}
