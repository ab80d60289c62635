using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Hosting;

/// <summary>Draws a frame of the scene. The window backend draws for real; the null one does nothing.</summary>
public interface IRenderer
{
    void Render(Scene scene);
}

/// <summary>Draws nothing: headless runs and tests.</summary>
public sealed class NullRenderer : IRenderer
{
    public void Render(Scene scene) { }
}
