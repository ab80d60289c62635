namespace Tolvane.Desktop.Tests;

/// <summary>A window test that moves and clicks the mouse with xdotool; skipped where there is no display or no xdotool.</summary>
public sealed class MouseFactAttribute : FactAttribute
{
    public MouseFactAttribute()
    {
        Skip = WindowTestSkip.Reason();
        if (Skip == null && !(Environment.GetEnvironmentVariable("PATH")?.Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool"))) ?? false))
            Skip = "xdotool is not installed";
    }
}
