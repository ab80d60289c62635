namespace Tolvane.Engine.Ui;

/// <summary>Text measuring supplied by the drawing backend; sizes and widths in canvas units.</summary>
public interface IFontMetrics
{
    float MeasureWidth(string text, float size, bool bold);

    /// <summary>Distance between baselines of single-spaced lines of this size.</summary>
    float LineHeight(float size);
}
