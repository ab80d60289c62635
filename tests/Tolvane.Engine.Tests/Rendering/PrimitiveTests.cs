/*
 * Checks the generated meshes and the rules for hand-made ones. One theory runs over the closed
 * convex shapes and tests their size, winding and normals triangle by triangle. The torus, plane
 * and quad have a test of their own, because the convex check does not suit them. The last test
 * covers the validation of vertex data, flattening, and telling a mesh that its arrays were edited
 * in place.
 */
using System.Numerics;
using Tolvane.Engine.Mathematics;
using Tolvane.Engine.Rendering;

namespace Tolvane.Engine.Tests.Rendering;

public class PrimitiveTests
{
    /// <summary>
    /// Name for the failure message, mesh, and expected bounds. The sizes show what the arguments
    /// mean: the sphere, cylinder, cone and capsule take a diameter, and the capsule's height of 3
    /// includes its caps.
    /// </summary>
    public static TheoryData<string, Mesh, Vector3> Closed => new()
    {
        { "cube", Primitives.Cube(2f), new Vector3(2, 2, 2) },
        { "box", Primitives.Box(new Vector3(1, 2, 3)), new Vector3(1, 2, 3) },
        { "bevelled box", Primitives.BevelledBox(new Vector3(2, 1, 3), 0.2f), new Vector3(2, 1, 3) },
        { "sphere", Primitives.Sphere(2f, 12, 8), new Vector3(2, 2, 2) },
        { "cylinder", Primitives.Cylinder(1f, 2f, 8), new Vector3(1, 2, 1) },
        { "cone", Primitives.Cone(1f, 1f, 8), new Vector3(1, 1, 1) },
        { "capsule", Primitives.Capsule(1f, 3f, 8, 6), new Vector3(1, 3, 1) },
        { "octahedron", Primitives.Octahedron(1f), new Vector3(1, 1, 1) },
    };

    // Culling keeps the faces whose winding points out; a face wound inwards would vanish on screen.
    [Theory]
    [MemberData(nameof(Closed))]
    public void Closed_shapes_wind_every_face_outwards_with_flat_normals(string name, Mesh mesh, Vector3 size)
    {
        Assert.True(mesh.TriangleCount > 0, name);
        Assert.True(Vector3.Distance(mesh.Bounds.Size, size) < 0.02f, $"{name}: size {mesh.Bounds.Size}");
        var v = mesh.Vertices; var t = mesh.Triangles; var n = mesh.Normals;
        for (int i = 0; i < t.Length; i += 3)
        {
            var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
            var face = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var centroid = (a + b + c) / 3f;
            // The centroid doubles as the direction away from the origin, so this holds only for
            // convex shapes with the origin inside. A torus would fail it, since the faces around
            // its hole point towards the axis.
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{name}: triangle {i / 3} faces inwards");
            Assert.True(Vector3.Dot(face, n[t[i]]) > 0.999f, $"{name}: normal of triangle {i / 3} is not its face's");
        }
    }

    [Fact]
    public void Torus_plane_and_quad_face_the_ways_they_are_used()
    {
        var torus = Primitives.Torus(1f, 0.25f);
        // A ring radius of 1 plus a tube radius of 0.25 gives 2 × 1.25 = 2.5 across and 0.5 high.
        // The tolerance allows for the flat segments.
        Assert.True(Vector3.Distance(torus.Bounds.Size, new Vector3(2.5f, 0.5f, 2.5f)) < 0.05f);
        foreach (var normal in Primitives.Plane(4, 4, 2).Normals) Assert.Equal(Vector3.UnitY, normal);
        // An unrotated camera looks along +Z, so a quad facing -Z shows it its front.
        foreach (var normal in Primitives.Quad().Normals) Assert.Equal(-Vector3.UnitZ, normal);
    }

    [Fact]
    public void Custom_vertex_data_is_checked_and_flattening_gives_each_face_its_own_normal()
    {
        var verts = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ };
        // The corner order sets the normals expected below: Y × X is -Z for the first triangle and
        // X × Z is -Y for the second.
        var tris = new[] { 0, 2, 1, 0, 1, 3 };
        var mesh = Mesh.Create(verts, tris);
        Assert.Equal(4, mesh.VertexCount);
        // Index 9 is out of range for four vertices, while two indices do not make a triangle.
        // Assert.Throws wants the exact exception type, so the two failures must stay distinct.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.Triangles = new[] { 0, 1, 9 });
        Assert.Throws<ArgumentException>(() => mesh.Triangles = new[] { 0, 1 });
        Assert.Throws<ArgumentException>(() => Mesh.Create(verts, tris, normals: new Vector3[2]));

        var flat = mesh.Flattened();
        // Two triangles with three corners each. Shared vertices are split so that a corner can
        // carry its own face's normal.
        Assert.Equal(6, flat.VertexCount);
        Assert.Equal(-Vector3.UnitZ, flat.Normals[0]);
        Assert.Equal(-Vector3.UnitY, flat.Normals[3]);
        int before = mesh.Version;
        mesh.Vertices[1] = new Vector3(5, 0, 0);
        // Writing into the vertex array goes past the setter, so the mesh has to be told. The call
        // raises Version and lets Bounds pick up the new corner at x 5.
        mesh.MarkChanged();
        Assert.True(mesh.Version > before);
        Assert.Equal(5f, mesh.Bounds.Max.X);
    }
}
