/*
 * Checks the mapping between world space and screen space. Screen points hold pixels in X and Y,
 * counted from the top left, and the depth in front of the camera in Z; that depth is what lets a
 * screen point be turned back into one world point. The expected pixels rest on a 540 by 960
 * screen, which the tests take as the starting size without setting it.
 */
using System.Numerics;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.Tests.Rendering;

public class CameraTests
{
    private static Camera MakeCamera(Vector3 at, Vector3 euler)
    {
        var (_, s) = TestEngine.CreateWithScene();
        var n = s.CreateNode("Camera");
        n.Position = at;
        n.LocalEulerAngles = euler;
        return n.AddComponent<Camera>();
    }

    /// <summary>
    /// Camera position, camera angles in degrees, then the world point. The last two rows add
    /// pitch, yaw and roll, which would expose a wrong rotation order that an unrotated camera
    /// hides.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Points => new()
    {
        { Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 10) },
        { Vector3.Zero, Vector3.Zero, new Vector3(3, -2, 7) },
        { new Vector3(0, 12, -12), new Vector3(35, 0, 0), new Vector3(1, 0, 16) },
        { new Vector3(5, 1, 2), new Vector3(10, 120, 15), new Vector3(9, 3, -4) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void World_to_screen_and_back_returns_the_point(Vector3 camPos, Vector3 camEuler, Vector3 world)
    {
        var cam = MakeCamera(camPos, camEuler);
        var screen = cam.WorldToScreenPoint(world);
        var back = cam.ScreenToWorldPoint(screen);
        Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{world} came back as {back}");
    }

    [Fact]
    public void Screen_points_run_right_and_down_from_the_top_left_like_the_pointer()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.Zero);
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(540 / 2f, centre.X, 3);
        Assert.Equal(960 / 2f, centre.Y, 3);
        Assert.Equal(10f, centre.Z, 4);
        Assert.True(cam.WorldToScreenPoint(new Vector3(1, 0, 10)).X > centre.X, "+X is to the right");
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 1, 10)).Y < centre.Y, "+Y is up the screen");

        // The top edge of the view at distance d is d·tan(fov/2) above the axis.
        float top = 10f * MathF.Tan(30f * MathF.PI / 180f);
        // 30 degrees is half the vertical field of view, so top is 10 × 0.577, about 5.77, and has
        // to land on pixel row 0. A different default field of view would break this line.
        Assert.Equal(0f, cam.WorldToScreenPoint(new Vector3(0, top, 10)).Y, 2);
        var topLeft = cam.ScreenToWorldPoint(new Vector3(0, 0, 10));
        Assert.True(topLeft.X < 0 && topLeft.Y > 0, $"the top left pixel looks up and left, not at {topLeft}");
    }

    [Fact]
    public void A_ray_through_the_screen_centre_runs_along_the_cameras_forward()
    {
        var cam = MakeCamera(new Vector3(1, 2, 3), new Vector3(20, 45, 0));
        // (270, 480) is the middle of the 540 by 960 screen.
        var (origin, dir) = cam.ScreenPointToRay(new Vector3(270, 480, 0));
        Assert.True(Vector3.Distance(dir, cam.Forward) < 1e-4f);
        // The ray starts on the near plane, not at the camera's own position.
        Assert.True(Vector3.Distance(origin, cam.Node.Position + cam.Forward * cam.NearClipPlane) < 1e-4f);
    }
}
