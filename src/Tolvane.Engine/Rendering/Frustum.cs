/*
 * Builds a view's planes in From and tests boxes against them in Intersects. Each plane keeps its
 * inward normal in XYZ and its offset in W, so a point is inside when the dot product plus W is at
 * least 0. A box is rejected only when wholly behind one plane, so one near a corner may pass
 * while out of view.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;

namespace Tolvane.Engine.Rendering;

/// <summary>Six inward-facing planes of a camera's view, for box tests.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _p0, _p1, _p2, _p3, _p4, _p5;

    private Frustum(Vector4 a, Vector4 b, Vector4 c, Vector4 d, Vector4 e, Vector4 f) { _p0 = a; _p1 = b; _p2 = c; _p3 = d; _p4 = e; _p5 = f; }

    public static Frustum From(Vector3 pos, Quaternion rot, float fovDegrees, float aspect, float near, float far)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rot);
        var u = Vector3.Transform(Vector3.UnitY, rot);
        var r = Vector3.Transform(Vector3.UnitX, rot);
        // Dividing by 360 halves the angle: 60 degrees gives tan 30, about 0.577.
        float t = MathF.Tan(fovDegrees * MathF.PI / 360f);
        Vector4 Side(Vector3 edge, Vector3 along)
        {
            var n = Vector3.Normalize(Vector3.Cross(edge, along));
            // The cross product's sign differs between opposite sides; facing it along f makes the
            // normal point inward.
            if (Vector3.Dot(n, f) < 0) n = -n;
            return new Vector4(n, -Vector3.Dot(n, pos));
        }
        return new Frustum(
            new Vector4(f, -Vector3.Dot(f, pos + f * near)),
            new Vector4(-f, Vector3.Dot(f, pos + f * far)),
            Side(f - r * (t * aspect), u),
            Side(f + r * (t * aspect), u),
            Side(f - u * t, r),
            Side(f + u * t, r));
    }

    public bool Intersects(in Bounds b) =>
        Inside(_p0, b) && Inside(_p1, b) && Inside(_p2, b) && Inside(_p3, b) && Inside(_p4, b) && Inside(_p5, b);

    private static bool Inside(Vector4 p, in Bounds b)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        float reach = MathF.Abs(n.X) * b.Extents.X + MathF.Abs(n.Y) * b.Extents.Y + MathF.Abs(n.Z) * b.Extents.Z;
        return Vector3.Dot(n, b.Center) + p.W + reach >= 0;
    }
}
