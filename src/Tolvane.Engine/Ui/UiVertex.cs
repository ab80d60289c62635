using System.Numerics;

namespace Tolvane.Engine.Ui;

/// <summary>A corner of an interface triangle: local position (pivot-relative canvas units, y up) and sprite coordinates (0..1, v down).</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);
