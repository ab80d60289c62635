namespace Tolvane.Desktop.Tests;

/// <summary>A test that needs an X display with OpenGL; skipped quietly where there is none.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute() => Skip = WindowTestSkip.Reason();
}
