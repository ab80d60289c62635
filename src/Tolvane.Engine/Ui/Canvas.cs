using System.Numerics;
using Tolvane.Engine.Scenes;

namespace Tolvane.Engine.Ui;

/// <summary>
/// The root of an interface tree. Its children are laid out in a rectangle the size of the window,
/// measured in canvas units: the window is scaled so that the reference resolution fits it,
/// matching width, height or a blend of both (0 width, 1 height, 0.5 halfway on a log scale).
/// Canvases draw in ascending <see cref="SortOrder"/>, children after their parents.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 matches width, 1 matches height.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public int SortOrder { get; set; }

    /// <summary>Canvas units to window pixels, from the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1;

    /// <summary>Size of the canvas in canvas units, from the last layout.</summary>
    public Vector2 Size { get; internal set; }

    /// <summary>Window size of the last layout, in pixels.</summary>
    public Vector2 ScreenSize { get; internal set; }

    internal int Registration;

    public static float ScaleFor(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1;
        float lw = MathF.Log2(screen.X / reference.X);
        float lh = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2, lw + (lh - lw) * Math.Clamp(match, 0f, 1f));
    }

    /// <summary>A window point in canvas units (origin lower left, y up).</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => new(screen.X / ScaleFactor, (ScreenSize.Y - screen.Y) / ScaleFactor);

    public Vector2 CanvasToScreen(Vector2 canvas) => new(canvas.X * ScaleFactor, ScreenSize.Y - canvas.Y * ScaleFactor);

    protected internal override void OnEnable() => Scene?.GetSystem<UiSystem>().Register(this);
    protected internal override void OnDisable() => Scene?.TryGetSystem<UiSystem>()?.Unregister(this);
}
