using Raylib_cs;
using Tolvane.Engine.Hosting;
using Tolvane.Engine.Scenes;
using static Raylib_cs.Raylib;

namespace Tolvane.Desktop.Window;

/// <summary>Draws the scene into the window: the 3D image first, then the overlay passes.</summary>
public sealed class RaylibRenderer : IRenderer
{
    private readonly List<IOverlayPass> _overlays = new();
    private string? _capturePath;

    public void AddOverlay(IOverlayPass pass) => _overlays.Add(pass);

    /// <summary>Writes the next drawn frame to a PNG file.</summary>
    public void CaptureNextFrame(string path) => _capturePath = path;

    public void Render(Scene scene)
    {
        BeginDrawing();
        ClearBackground(new Color(8, 10, 24, 255));
        int w = GetRenderWidth(), h = GetRenderHeight();
        foreach (var o in _overlays) o.Draw(scene, w, h);
        if (_capturePath != null)
        {
            Rlgl.DrawRenderBatchActive();
            var img = LoadImageFromScreen();
            ExportImage(img, _capturePath);
            UnloadImage(img);
            _capturePath = null;
        }
        EndDrawing();
    }
}
