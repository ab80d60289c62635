/*
 * Checks the triangles that Image builds for filled and sliced rectangles, and the alpha of
 * sprites drawn in code. The mesh tests need no scene: they set up an Image, let BuildMesh write
 * into a list, then sum the triangles with Area or test vertex positions. The sprite test reads
 * single pixels through AlphaAt instead.
 */
using System.Numerics;
using Tolvane.Engine.Ui;

namespace Tolvane.Engine.Tests.Ui;

public class ImageTests
{
    /// <summary>
    /// Takes three vertices per triangle and halves the absolute cross product of two edges. The
    /// winding does not matter, but overlapping triangles count twice, so they would push the sum
    /// past the expected area.
    /// </summary>
    private static float Area(List<UiVertex> tris)
    {
        float a = 0;
        for (int i = 0; i < tris.Count; i += 3)
        {
            var p = tris[i].Position; var q = tris[i + 1].Position; var r = tris[i + 2].Position;
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a;
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0f, 0f)]
    [InlineData(FillMethod.Horizontal, 0.25f, 0.25f)]
    [InlineData(FillMethod.Vertical, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 0f, 0f)]
    [InlineData(FillMethod.Radial360, 0.125f, 0.125f)]
    [InlineData(FillMethod.Radial360, 0.375f, 0.375f)]
    [InlineData(FillMethod.Radial360, 0.3f, 0.2906f)] // by angle, not by area: 108° past the bottom
    [InlineData(FillMethod.Radial360, 0.75f, 0.75f)]
    [InlineData(FillMethod.Radial360, 1f, 1f)]
    public void Filled_images_cover_the_filled_share_of_a_square(FillMethod method, float fill, float share)
    {
        var image = new Image { Type = ImageType.Filled, FillMethod = method, FillAmount = fill };
        var tris = new List<UiVertex>();
        image.BuildMesh(new UiRect(-50, -50, 100, 100), tris);
        // The square's area is 10000. At fill 0.3 the first 90° cover a quarter, 2500, and the
        // other 18° add a triangle of 50 * 50 * tan 18° / 2, about 406: together 2906.
        Assert.Equal(share * 10000, Area(tris), 0.5);
        Assert.All(tris, v => Assert.InRange(v.Uv.X, -1e-4f, 1.0001f));
    }

    [Fact]
    public void Fill_origins_pick_the_side_and_radial_fill_starts_at_the_bottom_going_clockwise()
    {
        var tris = new List<UiVertex>();
        var right = new Image { Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillOrigin = 1, FillAmount = 0.25f };
        right.BuildMesh(new UiRect(0, 0, 100, 10), tris);
        Assert.All(tris, v => Assert.True(v.Position.X >= 75 - 1e-3f));

        var radial = new Image { Type = ImageType.Filled, FillMethod = FillMethod.Radial360, FillAmount = 0.25f };
        // The list still holds the triangles from x = 75 upwards, so the check below passes only
        // if BuildMesh empties it first.
        radial.BuildMesh(new UiRect(-50, -50, 100, 100), tris);
        // a clockwise quarter from the bottom covers the lower left quarter (y up)
        Assert.All(tris, v => Assert.True(v.Position.X <= 1e-3f && v.Position.Y <= 1e-3f, v.ToString()));
    }

    [Fact]
    public void Sliced_panel_keeps_its_corners_and_covers_the_rectangle()
    {
        var image = new Image { Sprite = Sprites.RoundedPanel, Type = ImageType.Sliced };
        var tris = new List<UiVertex>();
        image.BuildMesh(new UiRect(0, 0, 600, 300), tris);
        // Three by three cells, two triangles a cell, three vertices a triangle: 54.
        Assert.Equal(9 * 6, tris.Count);
        Assert.Equal(600 * 300, Area(tris), 0);
        int border = Sprites.RoundedPanel.Border;
        Assert.Contains(tris, v => v.Position == new Vector2(border, border));

        image.BuildMesh(new UiRect(0, 0, 40, 40), tris); // smaller than two corners: corners shrink to fit
        Assert.Equal(1600, Area(tris), 0);
    }

    [Fact]
    public void Code_drawn_sprites_have_their_shapes()
    {
        var star = Sprites.Star;
        Assert.Equal(1f, star.AlphaAt(64, 70));
        Assert.Equal(0f, star.AlphaAt(2, 2));
        Assert.Equal(0f, Sprites.StarEmpty.AlphaAt(64, 70)); // hollow
        Assert.Equal(0f, Sprites.Ring.AlphaAt(64, 64));
        Assert.Equal(1f, Sprites.Circle.AlphaAt(64, 64));
        Assert.Equal(1f, Sprites.RoundedPanel.AlphaAt(48, 48));
        Assert.Equal(0f, Sprites.RoundedPanel.AlphaAt(0, 0));   // rounded corner
        Assert.Equal(1f, Sprites.RoundedPanel.AlphaAt(48, 1), 1); // straight edge
        Assert.True(Sprites.ArrowLeft.AlphaAt(60, 30) > 0.5f);  // the head is on the left
        Assert.True(Sprites.ArrowRight.AlphaAt(60, 30) < 0.5f);
        // Columns 60 and 67 mirror each other in a row numbered 0 to 127, so this is the left
        // arrow's solid spot seen from the other side.
        Assert.True(Sprites.ArrowRight.AlphaAt(67, 30) > 0.5f);
        Assert.True(Sprites.ArrowUp.AlphaAt(30, 60) > 0.5f && Sprites.ArrowDown.AlphaAt(30, 67) > 0.5f);
        Assert.NotEqual(Sprites.Star.Id, Sprites.StarEmpty.Id);
        // Same compares references: both reads must give one instance, not two equal ones.
        Assert.Same(Sprites.Star, Sprites.Star);
    }
}
