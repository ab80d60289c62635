/*
 * Checks rich text parsing and the placing of lines by the Text label. The parser tests compare
 * the plain text and the style runs that RichText gives for a source string. The layout tests pass
 * a FakeMetrics to Label.Layout, so that widths and heights can be worked out by hand, and compare
 * the placed pieces with those numbers. In these rectangles y counts upwards, so a later line has
 * a smaller Top.
 */
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Ui;

namespace Tolvane.Engine.Tests.Ui;

public class TextTests
{
    /// <summary>
    /// A rejected opening tag leaves its closing tag without a partner, so both stay, as with
    /// size=big. A second closing b has nothing left to close and stays as well. In the case with
    /// two opening brackets only the first is text; the tag after it still counts.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("NEW RECORD: <b>120</b>!!!", "NEW RECORD: 120!!!")]
    [InlineData("<size='32'>3x COMBO</size>\n+9", "3x COMBO\n+9")]
    [InlineData("<color='#FFCB14'>gold</color> <size=52>big</size>", "gold big")]
    [InlineData("<color=\"#00FF62\">POWER UP</color>", "POWER UP")]
    [InlineData("<b>open to the end", "open to the end")]
    // malformed: shown as written
    [InlineData("a < b and c > d", "a < b and c > d")]
    [InlineData("<b", "<b")]
    [InlineData("<i>x</i>", "<i>x</i>")]
    [InlineData("<size=big>x</size>", "<size=big>x</size>")]
    [InlineData("<size=-4>x", "<size=-4>x")]
    [InlineData("<color=#GG0000>x</color>", "<color=#GG0000>x</color>")]
    [InlineData("<color='#FF0000>x", "<color='#FF0000>x")]
    [InlineData("x</b>", "x</b>")]
    [InlineData("<b>x</b></b>", "x</b>")]
    [InlineData("<<b>x</b>", "<x")]
    [InlineData("", "")]
    public void Markup_is_removed_and_malformed_markup_stays(string source, string plain)
    {
        Assert.Equal(plain, RichText.StripTags(source));
    }

    [Fact]
    public void Runs_carry_bold_size_and_colour_and_nest()
    {
        var runs = new List<TextRun>();
        var plain = RichText.Parse("a<b>b<size=20>c<color=#FF0000>d</color></size></b>e<size=50%>f", runs, baseSize: 40);
        // Run positions count in this stripped text, not in the source: d is at 3 although many
        // tag characters stand before it.
        Assert.Equal("abcdef", plain);
        Assert.Equal(6, runs.Count);
        // NaN marks a run without a size of its own, and null one without a colour. Test the size
        // with float.IsNaN, since NaN == NaN is false.
        Assert.Equal(new TextRun(0, 1, false, float.NaN, null), runs[0]);
        Assert.Equal(new TextRun(1, 1, true, float.NaN, null), runs[1]);
        Assert.Equal(new TextRun(2, 1, true, 20, null), runs[2]);
        Assert.Equal(new TextRun(3, 1, true, 20, Color.Red), runs[3]);
        Assert.Equal(new TextRun(4, 1, false, float.NaN, null), runs[4]);
        Assert.Equal(20f, runs[^1].Size); // 50 % of the label's size
    }

    [Fact]
    public void Label_without_rich_text_keeps_tags_and_reparses_on_change()
    {
        var label = new Text { Value = "<b>x</b>" };
        Assert.Equal("x", label.PlainText);
        label.RichText = false;
        Assert.Equal("<b>x</b>", label.PlainText);
        label.RichText = true;
        label.Value = "<color=#00FF00>y</color>";
        // The runs are read without a layout in between, so setting Value alone must be enough to
        // have the new text parsed.
        Assert.Equal(Color.Green, label.Runs[0].Color);
    }

    /// <summary>Every character is half its size wide; lines are as tall as their size.</summary>
    private sealed class FakeMetrics : IFontMetrics
    {
        /// <summary>
        /// Bold makes no difference here: four characters at size 10 are 20 wide in either style.
        /// </summary>
        public float MeasureWidth(string text, float size, bool bold) => text.Length * size * 0.5f;
        public float LineHeight(float size) => size;
    }

    [Fact]
    public void Lines_wrap_at_spaces_and_newlines_and_align_in_the_rectangle()
    {
        var metrics = new FakeMetrics();
        var label = new Text { Value = "aaaa bbbb cc\ndd", FontSize = 10, Alignment = TextAnchor.UpperLeft };
        var rect = new UiRect(-50, -50, 100, 100); // 20 characters wide at size 10
        var placed = label.Layout(rect, metrics);
        Assert.Equal(["aaaa bbbb cc", "dd"], placed.Select(p => p.Value).ToArray());
        // The rectangle's upper edge is -50 + 100 = 50, and the second line starts one line height
        // of 10 below it. The newline itself belongs to neither piece.
        Assert.Equal(50f, placed[0].Top);
        Assert.Equal(40f, placed[1].Top);

        label.Value = "aaaa bbbb cccc dddd eeee";
        placed = label.Layout(new UiRect(-25, -50, 50, 100), metrics); // 10 characters a line
        // The space at a break stays at the end of the upper line, which fills it to exactly ten
        // characters.
        Assert.Equal(["aaaa bbbb ", "cccc dddd ", "eeee"], placed.Select(p => p.Value).ToArray());

        label.Alignment = TextAnchor.MiddleCenter;
        label.Value = "ab";
        placed = label.Layout(rect, metrics);
        Assert.Equal(-5f, placed[0].X);   // 10 wide, centred
        Assert.Equal(5f, placed[0].Top);  // 10 tall, centred
        Assert.Equal(10f, label.PreferredHeight);

        label.Wrap = false;
        label.Alignment = TextAnchor.LowerRight;
        label.Value = "aaaa bbbb cccc dddd eeee";
        placed = label.Layout(rect, metrics);
        Assert.Single(placed);
        // The 24 characters are 120 wide and end at the right edge, 50, so the unwrapped line
        // starts at -70, outside the rectangle.
        Assert.Equal(50f - 120f, placed[0].X);
        Assert.Equal(-40f, placed[0].Top);
    }

    [Fact]
    public void Styled_pieces_keep_their_size_on_a_shared_line()
    {
        var label = new Text { Value = "<size=20>BIG</size> small", FontSize = 10, Alignment = TextAnchor.UpperLeft };
        var metrics = new FakeMetrics();
        var placed = label.Layout(new UiRect(0, 0, 1000, 100), metrics);
        Assert.Equal(2, placed.Count);
        Assert.Equal(("BIG", 20f, 0f), (placed[0].Value, placed[0].Size, placed[0].X));
        // BIG is 3 * 20 * 0.5 = 30 wide, so the next piece starts at x = 30. Its leading space
        // stands outside the size tag and is measured at size 10.
        Assert.Equal((" small", 10f, 30f), (placed[1].Value, placed[1].Size, placed[1].X));
        Assert.True(placed[1].Top < placed[0].Top); // the small piece sits lower, on the baseline
        var first = placed[0];
        label.Layout(new UiRect(0, 0, 1000, 100), metrics);
        Assert.Same(first.Value, label.Layout(new UiRect(0, 0, 1000, 100), metrics)[0].Value); // cached, no new strings
    }

    [Fact]
    public void A_number_reads_as_its_digits_and_gives_way_to_a_text()
    {
        var label = new Text { Value = "start" };
        label.SetNumber(1250);
        Assert.Equal("1250", label.Value);
        Assert.Equal("1250", label.PlainText);
        label.SetNumber(-7);
        Assert.Equal("-7", label.PlainText);
        label.Value = "-7 coins";
        Assert.Equal("-7 coins", label.PlainText);
        // This repeats the last number after a text has replaced it. A label that skips unchanged
        // numbers must forget its number when Value is set, or the coins text would stay.
        label.SetNumber(-7);
        Assert.Equal("-7", label.Value);
    }
}
