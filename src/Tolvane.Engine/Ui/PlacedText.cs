using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Ui;

/// <summary>
/// A piece of laid-out text: draw <see cref="Value"/> with its top left corner at (X, Top) in the
/// label's local units (pivot-relative, y up, so the text extends downwards from Top).
/// </summary>
public readonly record struct PlacedText(string Value, float X, float Top, float Size, bool Bold, Color? Color);
