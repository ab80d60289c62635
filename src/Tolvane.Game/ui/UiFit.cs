using System.Numerics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>
/// Keeps a screen laid out for the portrait canvas whole on any window: the screen keeps its design
/// size and is shrunk (never grown) to fit the canvas, centred, while its backdrop still covers the
/// whole canvas.
/// </summary>
public sealed class UiFit : Behaviour
{
    public Vector2 designSize = new(1080, 1920);
    /// <summary>A child stretched over the whole canvas whatever the screen's scale.</summary>
    public RectTransform? cover;

    private Canvas? _canvas;
    private Vector2 _fittedFor = new(-1, -1);

    protected override void LateUpdate()
    {
        _canvas ??= Node.GetComponentInParent<Canvas>();
        if (_canvas == null) return;
        var size = _canvas.Size;
        if (size == _fittedFor || size.X <= 0 || size.Y <= 0) return;
        _fittedFor = size;
        float s = MathF.Min(1f, MathF.Min(size.X / designSize.X, size.Y / designSize.Y));
        Node.LocalScale = new Vector3(s, s, 1);
        if (cover != null) cover.SizeDelta = size / s + new Vector2(4, 4);
    }
}
