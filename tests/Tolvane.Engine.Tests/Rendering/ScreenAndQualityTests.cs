/*
 * Checks how screen and quality settings limit what callers ask for. A resolution request changes
 * only the scale of the 3D image, quality levels are forced to 0 or 1, and a screenshot request is
 * held until it is taken once.
 */
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.Tests.Rendering;

public class ScreenAndQualityTests
{
    [Theory]
    [InlineData(540, 1f)]
    [InlineData(372, 372f / 540f)]
    [InlineData(10, 0.25f)]      // never below a quarter
    [InlineData(2000, 1f)]       // never above the window
    public void Asking_for_a_resolution_scales_the_3D_image_and_keeps_the_window(int width, float scale)
    {
        // The scale is the asked width over the window's: 372 / 540 is about 0.689. 10 / 540 would
        // be 0.019 and is raised to 0.25, and 2000 / 540 is cut to 1.
        var s = new Screen { Width = 540, Height = 960 };
        s.SetResolution(width, width * 16 / 9, fullScreen: true);
        Assert.Equal(scale, s.RenderScale, 4);
        Assert.Equal((540, 960), (s.Width, s.Height));
        Assert.True(s.FullScreen);
        // Comparisons with NaN are false, so plain limit checks would let it through; it has to be
        // turned into 1 explicitly.
        s.RenderScale = float.NaN;
        Assert.Equal(1f, s.RenderScale);
    }

    [Fact]
    public void A_capture_request_is_taken_once()
    {
        var s = new Screen();
        Assert.Null(s.TakeCaptureRequest());
        s.CaptureScreenshot("shot.png");
        Assert.True(s.CaptureRequested);
        // The relative name comes back as a full path, and taking it clears the request, so the
        // next call returns null.
        Assert.Equal(Path.GetFullPath("shot.png"), s.TakeCaptureRequest());
        Assert.Null(s.TakeCaptureRequest());
        Assert.Throws<ArgumentException>(() => s.CaptureScreenshot(" "));
    }

    [Theory]
    [InlineData(-1, 0, 1f, true)]
    [InlineData(0, 0, 1f, true)]
    [InlineData(1, 1, 0.5f, false)]
    [InlineData(5, 1, 0.5f, false)]
    public void Quality_levels_are_normal_or_low(int asked, int level, float particles, bool extras)
    {
        var q = new QualitySettings { Level = asked };
        Assert.Equal(level, q.Level);
        Assert.Equal(particles, q.ParticleFactor);
        Assert.Equal(extras, q.Trails);
        Assert.Equal(extras, q.Glow);
    }
}
