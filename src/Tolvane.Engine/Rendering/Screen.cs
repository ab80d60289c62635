namespace Tolvane.Engine.Rendering;

/// <summary>
/// The window as the game sees it: its size in pixels (the backend keeps it current), the scale of
/// the 3D image, full screen, and frame capture. Screen points are window pixels from the top left,
/// y down, as the input's pointer position.
/// </summary>
public sealed class Screen
{
    private float _renderScale = 1f;
    private string? _capturePath;

    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;

    /// <summary>The 3D image is drawn at this fraction of the window (0.25 to 1) and scaled up; the interface stays sharp.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = float.IsFinite(value) ? Math.Clamp(value, 0.25f, 1f) : 1f;
    }

    public bool FullScreen { get; set; }

    /// <summary>Frames per second the window aims for.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>
    /// Asks for a resolution: the window keeps its size, so the 3D image is scaled to
    /// <paramref name="width"/> over the window width instead.
    /// </summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        if (Width > 0 && width > 0) RenderScale = width / (float)Width;
        FullScreen = fullScreen;
    }

    /// <summary>Asks for the next drawn frame to be written to <paramref name="path"/> as PNG. Headless runs draw nothing and write nothing.</summary>
    public void CaptureScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("a file name is needed", nameof(path));
        _capturePath = Path.GetFullPath(path);
    }

    /// <summary>The capture asked for, if any; the backend takes it (and clears it) when it draws.</summary>
    public string? TakeCaptureRequest()
    {
        var p = _capturePath;
        _capturePath = null;
        return p;
    }

    public bool CaptureRequested => _capturePath != null;

    public float Aspect => Height > 0 ? Width / (float)Height : 1f;
}
