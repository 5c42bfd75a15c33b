/*
 * Checks the built-in primitive meshes as geometry: winding, normals, UV counts, sizes and lookup
 * by name. One theory runs the same triangle checks over every `PrimitiveType`, and two facts add
 * what is particular to the cube, quad and curved shapes. `Vector3Comparer` lets sizes differ by a
 * small amount per axis.
 */
using System.Numerics;
using Ostrevan.Engine.Rendering;

namespace Ostrevan.Engine.Tests.Geometry;

public class PrimitivesTests
{
    public static TheoryData<PrimitiveType> AllTypes()
    {
        var d = new TheoryData<PrimitiveType>();
        // Reading the enum itself means a newly added primitive type is tested without editing
        // this list.
        foreach (var t in Enum.GetValues<PrimitiveType>()) d.Add(t);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllTypes))]
    public void Every_triangle_winds_outward_and_normals_are_unit_and_agree(PrimitiveType type)
    {
        var mesh = Primitives.Create(type);
        Assert.NotNull(mesh);
        Assert.Equal(mesh.vertices.Length, mesh.normals.Length);
        Assert.Equal(mesh.vertices.Length, mesh.uv.Length);
        Assert.True(mesh.TriangleCount > 0);
        foreach (var n in mesh.normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        // Three consecutive indices make one triangle, so `i / 3` in the messages is the triangle
        // number.
        for (int i = 0; i < mesh.triangles.Length; i += 3)
        {
            var a = mesh.vertices[mesh.triangles[i]];
            var b = mesh.vertices[mesh.triangles[i + 1]];
            var c = mesh.vertices[mesh.triangles[i + 2]];
            // The cross product's direction follows the vertex order, and its length is twice the
            // triangle's area, so a zero length means the corners coincide or lie on one line.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.LengthSquared() > 0f, $"{type}: degenerate triangle {i / 3}");
            var centroid = (a + b + c) / 3f;
            // Flat shapes have no inside: their front is their documented facing.
            var outward = type switch
            {
                PrimitiveType.Plane => Vector3.UnitY,
                PrimitiveType.Quad => -Vector3.UnitZ,
                PrimitiveType.Capsule => centroid - new Vector3(0, Math.Clamp(centroid.Y, -0.5f, 0.5f), 0),
                _ => centroid,
            };
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{type}: triangle {i / 3} faces inward");
            // The stored normals lean the same way as the winding (what lighting and culling both see).
            foreach (int k in new[] { mesh.triangles[i], mesh.triangles[i + 1], mesh.triangles[i + 2] })
                Assert.True(Vector3.Dot(mesh.normals[k], face) > 0f, $"{type}: normal of vertex {k} disagrees with its triangle");
        }
        Assert.Equal(Primitives.NaturalSize(type), mesh.Bounds.Size, new Vector3Comparer(1e-3f));
    }

    [Fact]
    public void Cube_has_flat_faces_with_their_own_uv_square_and_every_call_makes_a_new_mesh()
    {
        var cube = Primitives.Create(PrimitiveType.Cube);
        // Six faces with four corners each give 24 vertices; corners are not shared between faces,
        // so each face keeps its own normal and UVs. Two triangles per face give 12.
        Assert.Equal(24, cube.vertices.Length);
        Assert.Equal(12, cube.TriangleCount);
        Assert.Equal(6, cube.normals.Distinct().Count());
        Assert.All(cube.uv, uv => { Assert.InRange(uv.X, 0f, 1f); Assert.InRange(uv.Y, 0f, 1f); });
        Assert.NotSame(cube, Primitives.Create(PrimitiveType.Cube));
        Assert.NotSame(Primitives.Create("sphere"), Primitives.Create("Sphere"));
        Assert.Null(Primitives.Create("teapot"));
        // Numeric text is a case of its own because enum parsing in .NET accepts numbers, even
        // ones with no matching member.
        Assert.Null(Primitives.Create("42"));
    }

    [Fact]
    public void Quad_faces_a_camera_looking_along_plus_z_and_curved_shapes_have_their_sizes()
    {
        var quad = Primitives.Create(PrimitiveType.Quad);
        Assert.All(quad.normals, n => Assert.Equal(-Vector3.UnitZ, n));
        var sphere = Primitives.Create(PrimitiveType.Sphere);
        Assert.All(sphere.vertices, v => Assert.InRange(v.Length(), 0.499f, 0.501f));
        var cylinder = Primitives.Create(PrimitiveType.Cylinder);
        // Only an upper limit applies here, as vertices of the end caps may lie closer to the
        // axis.
        Assert.All(cylinder.vertices, v => Assert.True(new Vector2(v.X, v.Z).Length() <= 0.501f));
        var capsule = Primitives.Create(PrimitiveType.Capsule);
        // Each vertex must lie 0.5 from the axis segment between y = -0.5 and y = 0.5, which
        // covers both the straight side and the round ends.
        Assert.All(capsule.vertices, v => Assert.InRange(Vector3.Distance(v, new Vector3(0, Math.Clamp(v.Y, -0.5f, 0.5f), 0)), 0.499f, 0.501f));
    }
}

internal sealed class Vector3Comparer : IEqualityComparer<Vector3>
{
    readonly float tolerance;
    public Vector3Comparer(float tolerance) { this.tolerance = tolerance; }
    public bool Equals(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
    /// <summary>
    /// Vectors that compare equal must share a hash code, and with a tolerance nearby values can be
    /// equal across any rounding boundary, so one constant serves all.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
