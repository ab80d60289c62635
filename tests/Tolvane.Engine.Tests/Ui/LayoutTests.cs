/*
 * Checks how canvas scale, anchors and layout groups turn into rectangles in window pixels. Each
 * test builds nodes on a UiFixture, calls Ui.Layout with a window size and only then reads
 * ScreenRect, Graphics or AnchoredPosition, because those hold the outcome of the latest layout.
 * Canvas units count y upwards while window pixels count it downwards, which the expected numbers
 * take into account.
 */
using System.Numerics;
using Tolvane.Engine.Ui;

namespace Tolvane.Engine.Tests.Ui;

public class LayoutTests
{
    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1920, 1080, 0.5f, 1f)]     // landscape: width and height pull equally
    [InlineData(1920, 1080, 0f, 16f / 9f)] // match width
    [InlineData(1920, 1080, 1f, 0.5625f)]  // match height
    public void Canvas_scales_the_reference_resolution_to_the_window(float w, float h, float match, float expected)
    {
        var f = new UiFixture(w, h);
        f.Canvas.MatchWidthOrHeight = match;
        f.Ui.Layout(new Vector2(w, h));
        // The cases fit a reference of 1080 by 1920. In landscape the width ratio is 1.7778 and
        // the height ratio 0.5625; an even match gives 1, their geometric mean, where a plain
        // average would give 1.17.
        Assert.Equal(expected, f.Canvas.ScaleFactor, 4);
        Assert.Equal(w / expected, f.Canvas.Size.X, 2);
    }

    [Fact]
    public void Anchors_pivot_and_size_place_rectangles_in_window_pixels()
    {
        var f = new UiFixture(540, 960); // scale 0.5
        var topLeft = UiFixture.Rect(f.Scene.CreateNode("tl", f.Root), new(0, 1), new(0, 1), new(0, 1), new(20, -30), new(200, 100));
        var stretch = f.Scene.CreateNode("stretch", f.Root).AddComponent<RectTransform>();
        stretch.Stretch(10);
        // The anchors span the parent's full width, so the size's x is added to that span and a
        // negative value narrows the bar.
        var bottomBar = UiFixture.Rect(f.Scene.CreateNode("bar", stretch.Node), new(0, 0), new(1, 0), new(0.5f, 0), new(0, 40), new(-100, 80));
        var rotated = UiFixture.Rect(f.Scene.CreateNode("rot", f.Root), new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 100));
        rotated.Rotation = 90;
        var scaled = UiFixture.Rect(f.Scene.CreateNode("scaled", topLeft.Node), new(1, 0), new(1, 0), new(0, 1), Vector2.Zero, new(50, 50));
        scaled.Scale = new Vector2(2, 2);

        f.Ui.Layout(new Vector2(540, 960));

        // At scale 0.5 the offset (20, -30) from the upper left corner becomes 10 px right and 15
        // px down, and 200 by 100 units become 100 by 50 px.
        AssertRect(new UiRect(10, 15, 100, 50), topLeft.ScreenRect);
        AssertRect(new UiRect(5, 5, 530, 950), stretch.ScreenRect);
        // 1060 canvas units wide inside the inset, minus 100: 960 → 480 px, centred; 40 above the bottom edge
        AssertRect(new UiRect(30, 960 - 5 - 20 - 40, 480, 40), bottomBar.ScreenRect);
        // ScreenRect is the box around the turned rectangle: 400 by 100 units are 200 by 50 px,
        // and the quarter turn swaps the sides.
        AssertRect(new UiRect(270 - 25, 480 - 100, 50, 200), rotated.ScreenRect);
        // hangs from the lower right corner of its parent at twice its size
        AssertRect(new UiRect(110, 65, 50, 50), scaled.ScreenRect);
    }

    [Fact]
    public void Inactive_nodes_are_not_laid_out_or_drawn_and_layout_follows_the_window_size()
    {
        var f = new UiFixture();
        var a = f.Panel("a", null, Vector2.Zero, new(100, 100));
        var b = f.Panel("b", a, Vector2.Zero, new(50, 50));
        a.SetActive(false);
        f.Ui.Layout(new Vector2(540, 960));
        // The child b is active itself, yet it must be missing too, because its parent is switched
        // off.
        Assert.Empty(f.Ui.Graphics);
        a.SetActive(true);
        f.Ui.Layout(new Vector2(1080, 1920));
        Assert.Equal(2, f.Ui.Graphics.Count);
        Assert.Same(b.GetComponent<Image>(), f.Ui.Graphics[1]); // children draw after parents
        // The window is now twice as large, so the scale is 1 and the box is centred on (540,
        // 960); the earlier scale of 0.5 would give a width of 25.
        AssertRect(new UiRect(515, 935, 50, 50), b.GetComponent<RectTransform>()!.ScreenRect);
    }

    [Fact]
    public void Radial_layout_spreads_active_children_over_the_span()
    {
        var f = new UiFixture(1080, 1920); // scale 1
        var ring = f.Panel("ring", null, Vector2.Zero, new(10, 10));
        var radial = ring.AddComponent<RadialLayoutGroup>();
        radial.Radius = 100;
        radial.MinAngle = 0;
        radial.MaxAngle = 180;
        radial.StartAngle = 0;
        // The position 999 is a marker: the layout must overwrite it on active children and leave
        // it on the inactive one.
        var kids = Enumerable.Range(0, 4).Select(i => f.Panel("dot" + i, ring, new(999, 999), new(10, 10))).ToArray();
        kids[3].SetActive(false);
        f.Ui.Layout(new Vector2(1080, 1920));
        Vector2 Pos(int i) => kids[i].GetComponent<RectTransform>()!.AnchoredPosition;
        // Three active children share 180° with one at each end, so the step is 180 / (3 - 1) =
        // 90° and they sit at 0°, 90° and 180°.
        Assert.Equal(100, Pos(0).X, 3);
        Assert.Equal(0, Pos(1).X, 3);
        Assert.Equal(100, Pos(1).Y, 3);
        Assert.Equal(-100, Pos(2).X, 3);
        Assert.Equal(999, Pos(3).X); // inactive children keep their place

        radial.MaxAngle = 360; // a full circle: four active children at 90° steps, no double at the end
        kids[3].SetActive(true);
        f.Ui.Layout(new Vector2(1080, 1920));
        // The fourth child sits at 270°, straight down. Dividing by three gaps, as on the open
        // arc, would put it at 360°, on top of the first.
        Assert.Equal(-100, Pos(3).Y, 3);
        Assert.Equal(540, kids[1].GetComponent<RectTransform>()!.ScreenCenter.X, 2);
        Assert.Equal(960 - 100, kids[1].GetComponent<RectTransform>()!.ScreenCenter.Y, 2);
    }

    private static void AssertRect(UiRect expected, UiRect actual)
    {
        // The tolerance of a hundredth of a pixel absorbs float rounding from scaling and
        // rotation.
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f
            && MathF.Abs(expected.Width - actual.Width) < 0.01f && MathF.Abs(expected.Height - actual.Height) < 0.01f,
            $"expected {expected}, got {actual}");
    }
}
