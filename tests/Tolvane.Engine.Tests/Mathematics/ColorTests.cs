/*
 * Pins down which HTML colour strings Color.TryParseHtml accepts, with the bytes they give, and
 * which ones it must refuse by returning false.
 */
using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Tests.Mathematics;

public class ColorTests
{
    /// <summary>
    /// In the three-digit form each digit is doubled, so #F0A gives FF, 00, AA (255, 0, 170). Alpha
    /// is 255 unless two more digits give it: 80 is 128.
    /// </summary>
    [Theory]
    [InlineData("#FFCB14", 255, 203, 20, 255)]
    [InlineData("ffcb14", 255, 203, 20, 255)]
    [InlineData("  #FFF ", 255, 255, 255, 255)]
    [InlineData("#1a2B3c80", 26, 43, 60, 128)]
    [InlineData("#F0A", 255, 0, 170, 255)]
    public void Html_colours_parse(string text, int r, int g, int b, int a)
    {
        Assert.True(Color.TryParseHtml(text, out var c));
        Assert.Equal(((byte)r, (byte)g, (byte)b, (byte)a), (c.R8, c.G8, c.B8, c.A8));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("#")]
    [InlineData("#12")]
    [InlineData("#12345")]
    [InlineData("#GGGGGG")]
    [InlineData("#FFFFFFFFF")]
    public void Anything_else_is_no_colour(string? text) => Assert.False(Color.TryParseHtml(text, out _));
}
