using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Ui;

/// <summary>
/// A stretch of plain text with one style, from rich-text parsing: <see cref="Start"/> and
/// <see cref="Length"/> index the plain text (tags removed).
/// </summary>
public readonly record struct TextRun(int Start, int Length, bool Bold, float Size, Color? Color)
{
    /// <summary>Size given by a tag, or NaN for the label's own size.</summary>
    public bool HasSize => !float.IsNaN(Size);
}
