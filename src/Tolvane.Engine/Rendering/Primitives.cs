/*
 * Builds simple solids and flat shapes from formulas. The shape methods compute corner points,
 * hand them to a fresh MeshBuilder with an outward hint, and end in Build. The builder drops
 * triangles with almost no area and swaps two corners of one that faces against its hint, so a
 * quad's corners only need to go round in order, but a wrong hint turns a face inside out. Each
 * triangle gets three vertices of its own, so neighbouring faces share positions but not normals.
 * Only Box, Plane and Quad pass texture coordinates; the other builders leave them at (0, 0).
 */
using System.Numerics;

namespace Tolvane.Engine.Rendering;

/// <summary>
/// Procedural low-poly meshes, flat shaded, centred on the origin. Sizes are full sizes (a unit cube
/// spans −0.5..0.5). Each call builds a new mesh: build once and share it between renderers.
/// </summary>
public static class Primitives
{
    public static Mesh Cube(float size = 1f) => Box(new Vector3(size));

    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        // The axis picks a pair of opposite faces and s the side; the other two axes follow
        // cyclically as u and v. Size (2, 4, 6) with axis 1 and s = 1 gives c = (0, 2, 0), du =
        // (0, 0, 3) and dv = (1, 0, 0), the top face. For s = −1 the same corner order winds
        // inwards and the builder swaps it, texture coordinates included.
        for (int axis = 0; axis < 3; axis++)
            for (int s = -1; s <= 1; s += 2)
            {
                var n = Axis(axis) * s;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var c = n * Comp(h, axis);
                var du = u * Comp(h, (axis + 1) % 3);
                var dv = v * Comp(h, (axis + 2) % 3);
                b.Quad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n,
                    new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
            }
        return b.Build("Cube");
    }

    /// <summary>A box with its edges and corners cut at <paramref name="bevel"/>: catches the light on its edges.</summary>
    public static Mesh BevelledBox(Vector3 size, float bevel = 0.1f)
    {
        var h = size * 0.5f;
        // Capping at 0.999 of the smallest half size keeps h − bevel above zero, so no flat face
        // collapses or turns over: size (1, 2, 3) with bevel 0.8 gets 0.4995.
        bevel = Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.999f);
        // At zero bevel the three points of a corner coincide and the edge and corner pieces have
        // no area, so the plain box replaces them; that mesh is named "Cube" and has texture
        // coordinates.
        if (bevel <= 0) return Box(size);
        var b = new MeshBuilder();
        // For corner (sx, sy, sz), the point on the face of each axis.
        Vector3 P(int axis, int sx, int sy, int sz)
        {
            // Pulls the corner in by the bevel on all axes, then puts one axis back to its full
            // half size. Size (1, 2, 3), bevel 0.1 and signs of 1 give (0.5, 0.9, 1.4), (0.4, 1,
            // 1.4) and (0.4, 0.9, 1.5) for axes 0, 1 and 2: the triangle that cuts that corner.
            var p = new Vector3(sx * (h.X - bevel), sy * (h.Y - bevel), sz * (h.Z - bevel));
            if (axis == 0) p.X = sx * h.X; else if (axis == 1) p.Y = sy * h.Y; else p.Z = sz * h.Z;
            return p;
        }
        // The solid is convex around the origin, so the direction from here to a piece's centre is
        // a valid outward hint.
        var o = Vector3.Zero;
        // Faces.
        for (int s = -1; s <= 1; s += 2)
        {
            b.QuadOut(P(0, s, -1, -1), P(0, s, 1, -1), P(0, s, 1, 1), P(0, s, -1, 1), o);
            b.QuadOut(P(1, -1, s, -1), P(1, 1, s, -1), P(1, 1, s, 1), P(1, -1, s, 1), o);
            b.QuadOut(P(2, -1, -1, s), P(2, 1, -1, s), P(2, 1, 1, s), P(2, -1, 1, s), o);
        }
        // Edges.
        for (int s1 = -1; s1 <= 1; s1 += 2)
            for (int s2 = -1; s2 <= 1; s2 += 2)
            {
                // along z, between x and y faces
                b.QuadOut(P(0, s1, s2, -1), P(1, s1, s2, -1), P(1, s1, s2, 1), P(0, s1, s2, 1), o);
                // along y, between x and z faces
                b.QuadOut(P(0, s1, -1, s2), P(2, s1, -1, s2), P(2, s1, 1, s2), P(0, s1, 1, s2), o);
                // along x, between y and z faces
                b.QuadOut(P(1, -1, s1, s2), P(2, -1, s1, s2), P(2, 1, s1, s2), P(1, 1, s1, s2), o);
            }
        // Corners.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                    b.TriOut(P(0, sx, sy, sz), P(1, sx, sy, sz), P(2, sx, sy, sz), o);
        return b.Build("BevelledBox");
    }

    /// <summary>A latitude-longitude sphere of <paramref name="diameter"/>.</summary>
    public static Mesh Sphere(float diameter = 1f, int segments = 12, int rings = 8)
    {
        // Two segments would be flat and one ring would run straight from pole to pole, so smaller
        // counts are raised.
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        var b = new MeshBuilder();
        float r = diameter * 0.5f;
        Vector3 At(int i, int j)
        {
            float theta = MathF.PI * j / rings, phi = MathF.Tau * i / segments;
            return new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * r;
        }
        // Row 0 starts at the +Y pole, where both upper corners of a quad meet, so one of its two
        // triangles has no area and is dropped; the last row does the same at the −Y pole. The
        // defaults thus give 12 × 8 × 2 − 24 = 168 triangles.
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
                b.QuadOut(At(i, j), At(i + 1, j), At(i + 1, j + 1), At(i, j + 1), Vector3.Zero);
        return b.Build("Sphere");
    }

    /// <summary>Upright cylinder of <paramref name="height"/>, <paramref name="sides"/> flat sides.</summary>
    public static Mesh Cylinder(float diameter = 1f, float height = 2f, int sides = 12) => Frustum(diameter * 0.5f, diameter * 0.5f, height, sides, "Cylinder");

    /// <summary>Upright cone, tip up.</summary>
    public static Mesh Cone(float diameter = 1f, float height = 1f, int sides = 12) => Frustum(diameter * 0.5f, 0f, height, sides, "Cone");

    private static Mesh Frustum(float r0, float r1, float height, int sides, string name)
    {
        // With two sides d0 and d1 would be opposite, making the hint out0 zero.
        sides = Math.Max(3, sides);
        var b = new MeshBuilder();
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        var bottom = new Vector3(0, y0, 0);
        var top = new Vector3(0, y1, 0);
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            // Midway between the two edge directions, so it points straight out of this side; only
            // its direction matters, not its length.
            var out0 = (d0 + d1) * 0.5f;
            // A zero top radius means a tip: one triangle per side and no top cap. Its hint leans
            // up by r0 / height, as the slope's normal does (0.5 for diameter 1, height 1); the
            // floor of 1e-3 avoids dividing by zero for a flat cone.
            if (r1 > 0) b.Quad(bottom + d0 * r0, bottom + d1 * r0, top + d1 * r1, top + d0 * r1, out0);
            else b.Tri(bottom + d0 * r0, bottom + d1 * r0, top, out0 + Vector3.UnitY * (r0 / MathF.Max(height, 1e-3f)));
            b.Tri(bottom, bottom + d0 * r0, bottom + d1 * r0, -Vector3.UnitY);
            if (r1 > 0) b.Tri(top, top + d0 * r1, top + d1 * r1, Vector3.UnitY);
        }
        return b.Build(name);
    }

    /// <summary>Upright capsule: total <paramref name="height"/> including its two half-spheres.</summary>
    public static Mesh Capsule(float diameter = 1f, float height = 2f, int segments = 12, int rings = 8)
    {
        segments = Math.Max(3, segments);
        // Integer division rounds odd counts down, 7 to 6, so that a row of points falls on the
        // equator at j = rings / 2.
        rings = Math.Max(2, rings / 2 * 2);
        float r = diameter * 0.5f;
        // Half the length of the straight part: height 2 and diameter 1 give 0.5. When the height
        // is no more than the diameter it is 0, the band below is skipped and a plain sphere of
        // the diameter remains.
        float half = MathF.Max(0f, height * 0.5f - r);
        var b = new MeshBuilder();
        Vector3 At(int i, int j)
        {
            float theta = MathF.PI * j / rings, phi = MathF.Tau * i / segments;
            var p = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * r;
            p.Y += j <= rings / 2 ? half : -half;
            return p;
        }
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
                b.QuadOut(At(i, j), At(i + 1, j), At(i + 1, j + 1), At(i, j + 1), Vector3.Zero);
        // The straight middle band.
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * r;
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * r;
            var up = new Vector3(0, half, 0);
            if (half > 0) b.Quad(d0 - up, d1 - up, d1 + up, d0 + up, d0 + d1);
        }
        return b.Build("Capsule");
    }

    /// <summary>A ring around the Y axis: <paramref name="radius"/> to the tube's centre, <paramref name="tube"/> the tube's radius.</summary>
    public static Mesh Torus(float radius = 0.5f, float tube = 0.15f, int segments = 16, int sides = 8)
    {
        segments = Math.Max(3, segments); sides = Math.Max(3, sides);
        var b = new MeshBuilder();
        Vector3 Ring(int i) { float a = MathF.Tau * i / segments; return new Vector3(MathF.Cos(a), 0, MathF.Sin(a)); }
        Vector3 At(int i, int j)
        {
            var d = Ring(i);
            float t = MathF.Tau * j / sides;
            // The angle t starts at the outer rim and passes the top: with the defaults the
            // distance from the axis is 0.65 at t = 0 and 0.35 at half a turn.
            return d * (radius + tube * MathF.Cos(t)) + Vector3.UnitY * (tube * MathF.Sin(t));
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
            {
                // The hint is measured from the middle of this tube section, not from the origin,
                // because faces on the inside of the ring must point towards the Y axis.
                var centre = (Ring(i) + Ring(i + 1)) * 0.5f * radius;
                var a = At(i, j); var bb = At(i + 1, j); var c = At(i + 1, j + 1); var d = At(i, j + 1);
                b.Quad(a, bb, c, d, (a + bb + c + d) * 0.25f - centre);
            }
        return b.Build("Torus");
    }

    /// <summary>A flat grid on XZ facing up: <paramref name="subdivisions"/> cells a side.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1)
    {
        subdivisions = Math.Max(1, subdivisions);
        var b = new MeshBuilder();
        for (int z = 0; z < subdivisions; z++)
            for (int x = 0; x < subdivisions; x++)
            {
                // The casts avoid integer division, which would give 0 for each cell's start. The
                // fractions run over the whole plane, so a texture is stretched across it once,
                // not repeated per cell; with 4 subdivisions, x = 1 covers 0.25 to 0.5.
                float u0 = x / (float)subdivisions, u1 = (x + 1) / (float)subdivisions;
                float v0 = z / (float)subdivisions, v1 = (z + 1) / (float)subdivisions;
                Vector3 P(float u, float v) => new((u - 0.5f) * width, 0, (v - 0.5f) * depth);
                b.Quad(P(u0, v0), P(u1, v0), P(u1, v1), P(u0, v1), Vector3.UnitY,
                    new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1));
            }
        return b.Build("Plane");
    }

    /// <summary>A unit square on XY facing −Z, towards a camera that looks along +Z (billboards, particles).</summary>
    public static Mesh Quad(float size = 1f)
    {
        var b = new MeshBuilder();
        float h = size * 0.5f;
        // These corners wind towards +Z, so the −Z hint makes the builder swap them. V is 0 along
        // the top edge and 1 along the bottom.
        b.Quad(new Vector3(-h, -h, 0), new Vector3(h, -h, 0), new Vector3(h, h, 0), new Vector3(-h, h, 0), -Vector3.UnitZ,
            new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0));
        return b.Build("Quad");
    }

    /// <summary>An eight-faced gem: a cheap, readable low-poly particle or pickup.</summary>
    public static Mesh Octahedron(float size = 1f)
    {
        var b = new MeshBuilder();
        float h = size * 0.5f;
        // Each sign triple is one octant, closed by a triangle between its three axis tips, which
        // lie at half the size from the centre.
        for (int sx = -1; sx <= 1; sx += 2)
            for (int sy = -1; sy <= 1; sy += 2)
                for (int sz = -1; sz <= 1; sz += 2)
                    b.TriOut(new Vector3(sx * h, 0, 0), new Vector3(0, sy * h, 0), new Vector3(0, 0, sz * h), Vector3.Zero);
        return b.Build("Octahedron");
    }

    /// <summary>
    /// An index other than 0 or 1 means Z here and in Comp, so callers wrap theirs with % 3.
    /// </summary>
    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
    private static float Comp(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
