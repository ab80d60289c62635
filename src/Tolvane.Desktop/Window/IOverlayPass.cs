using Tolvane.Engine.Scenes;

namespace Tolvane.Desktop.Window;

/// <summary>Something drawn on top of the 3D image at full window resolution (the interface).</summary>
public interface IOverlayPass
{
    void Draw(Scene scene, int width, int height);
}
