using System.Numerics;
using Tolvane.Engine.Scenes;
using Tolvane.Engine.Ui;

namespace Tolvane.Game;

/// <summary>
/// Keeps a block of a screen, laid out for the portrait canvas, whole on any window: it shrinks the
/// block (never grows it) to fit the canvas above a strip kept free at the bottom (a footer).
/// </summary>
public sealed class UiFit : Behaviour
{
    public Vector2 designSize = new(1080, 1920);
    public float reserveBottom;

    private Canvas? _canvas;
    private Vector2 _fittedFor = new(-1, -1);

    protected override void LateUpdate()
    {
        _canvas ??= Node.GetComponentInParent<Canvas>();
        if (_canvas == null) return;
        var size = _canvas.Size;
        if (size == _fittedFor || size.X <= 0 || size.Y <= 0) return;
        _fittedFor = size;
        float s = MathF.Min(1f, MathF.Min(size.X / designSize.X, (size.Y - reserveBottom) / designSize.Y));
        Node.LocalScale = new Vector3(s, s, 1);
        if (Node.GetComponent<RectTransform>() is { } r) r.AnchoredPosition = new Vector2(0, reserveBottom * 0.5f);
    }
}
