/*
 * Checks the alpha pattern of the generated patches texture. Neighbouring pixels must differ only
 * a little, including across the edges where the texture repeats, yet the whole must span a clear
 * range. A cell size that does not fit the texture is refused.
 */
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.Tests.Rendering;

public class TexturePatchesTests
{
    [Fact]
    public void Patches_vary_smoothly_and_join_up_where_the_texture_repeats()
    {
        var t = Texture.Patches(64, 8, 7);
        // Wraps the coordinates, so A(64, y) reads column 0 and the last column is compared with
        // the first.
        float A(int x, int y) => t.GetPixel((x + 64) % 64, (y + 64) % 64).A;
        float largest = 0, lowest = 1, highest = 0;
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Neighbours across the texture's edge are neighbours too: the tiling shows no seam.
                largest = MathF.Max(largest, MathF.Max(MathF.Abs(A(x, y) - A(x + 1, y)), MathF.Abs(A(x, y) - A(x, y + 1))));
                lowest = MathF.Min(lowest, A(x, y));
                highest = MathF.Max(highest, A(x, y));
            }
        Assert.True(largest < 0.2f, $"a step of {largest} between neighbouring pixels");
        // Needed beside the smoothness check, which a texture of one flat alpha would pass.
        Assert.True(highest - lowest > 0.5f, "the patches hardly differ");
    }

    [Fact]
    public void A_cell_that_does_not_divide_the_size_is_refused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture.Patches(64, 10, 1));
}
