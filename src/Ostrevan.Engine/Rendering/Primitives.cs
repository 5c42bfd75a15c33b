using System.Numerics;

namespace Ostrevan.Engine.Rendering;

public enum PrimitiveType { Cube, Plane, Quad, Sphere, Capsule, Cylinder }

/// <summary>
/// Generated meshes for the basic shapes, centred on the origin. Every call makes a new mesh.
/// Cube: 1 m edges, one UV square per face. Plane: 10 m × 10 m facing +Y in 10 × 10 cells, UVs 0..1
/// across the whole plane. Quad: 1 m × 1 m facing -Z (a camera looking along +Z sees its front).
/// Sphere: radius 0.5. Capsule: radius 0.5, 2 m tall along Y. Cylinder: radius 0.5, 2 m tall along Y.
/// </summary>
public static class Primitives
{
    const int Segments = 16;
    const int Rings = 12;

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Sphere => Sphere(),
        PrimitiveType.Capsule => Capsule(),
        PrimitiveType.Cylinder => Cylinder(),
        _ => null,
    };

    /// <summary>By name ("Cube", "Sphere"…); null for an unknown name.</summary>
    public static Mesh Create(string name) => Enum.TryParse<PrimitiveType>(name, true, out var t) && Enum.IsDefined(t) ? Create(t) : null;

    /// <summary>The size of a primitive's bounding box (what a scale of one gives).</summary>
    public static Vector3 NaturalSize(PrimitiveType type) => type switch
    {
        PrimitiveType.Plane => new Vector3(10f, 0f, 10f),
        PrimitiveType.Quad => new Vector3(1f, 1f, 0f),
        PrimitiveType.Capsule or PrimitiveType.Cylinder => new Vector3(1f, 2f, 1f),
        _ => Vector3.One,
    };

    static Mesh Cube()
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, Vector3.One, Quaternion.Identity, metricUv: false);
        return b.ToMesh("Cube");
    }

    static Mesh Plane()
    {
        var b = new MeshBuilder();
        const int cells = 10;
        for (int j = 0; j < cells; j++)
            for (int i = 0; i < cells; i++)
            {
                float x0 = i - 5f, x1 = x0 + 1f, z0 = j - 5f, z1 = z0 + 1f;
                b.AddQuad(new Vector3(x0, 0, z0), new Vector3(x0, 0, z1), new Vector3(x1, 0, z1), new Vector3(x1, 0, z0), Vector3.UnitY,
                    new Vector2(i / 10f, j / 10f), new Vector2(i / 10f, (j + 1) / 10f), new Vector2((i + 1) / 10f, (j + 1) / 10f), new Vector2((i + 1) / 10f, j / 10f));
            }
        return b.ToMesh("Plane");
    }

    static Mesh Quad()
    {
        var b = new MeshBuilder();
        b.AddQuad(new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0), -Vector3.UnitZ,
            new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
        return b.ToMesh("Quad");
    }

    static Mesh Sphere()
    {
        var b = new MeshBuilder();
        var rings = new List<(float theta, float y)>();
        for (int r = 0; r <= Rings; r++) rings.Add((MathF.PI * r / Rings, 0f));
        Lathe(b, rings, 0.5f, 0f, -0.5f, 1f);
        return b.ToMesh("Sphere");
    }

    static Mesh Capsule()
    {
        var b = new MeshBuilder();
        var rings = new List<(float theta, float y)>();
        int half = Rings / 2;
        for (int r = 0; r <= half; r++) rings.Add((MathF.PI * 0.5f * r / half, 0.5f));
        for (int r = 0; r <= half; r++) rings.Add((MathF.PI * 0.5f + MathF.PI * 0.5f * r / half, -0.5f));
        Lathe(b, rings, 0.5f, 0.5f, -1f, 2f);
        return b.ToMesh("Capsule");
    }

    /// <summary>
    /// A surface of revolution about Y: each ring is a polar angle on a sphere of the radius, lifted by y.
    /// axisHalf is the half length of the core segment (0 for a sphere) that outward directions start from.
    /// </summary>
    static void Lathe(MeshBuilder b, List<(float theta, float y)> rings, float radius, float axisHalf, float bottom, float height)
    {
        int cols = Segments + 1;
        int start = b.VertexCount;
        foreach (var (theta, lift) in rings)
        {
            float st = MathF.Sin(theta), ct = MathF.Cos(theta);
            for (int s = 0; s < cols; s++)
            {
                float phi = 2f * MathF.PI * s / Segments;
                var n = new Vector3(st * MathF.Cos(phi), ct, st * MathF.Sin(phi));
                var p = n * radius + new Vector3(0, lift, 0);
                float v = (p.Y - bottom) / height;
                b.AddVertex(p, n, new Vector2(1f - (float)s / Segments, v));
            }
        }
        for (int r = 0; r + 1 < rings.Count; r++)
            for (int s = 0; s < Segments; s++)
            {
                int a = start + r * cols + s, c = a + cols;
                // The triangle that collapses at a pole has no area and is dropped.
                b.AddTriangleFacing(a, a + 1, c + 1, Outward(b, a, a + 1, c + 1, axisHalf));
                b.AddTriangleFacing(a, c + 1, c, Outward(b, a, c + 1, c, axisHalf));
            }
    }

    /// <summary>Direction from the shape's core segment (along Y) to a triangle.</summary>
    static Vector3 Outward(MeshBuilder b, int i, int j, int k, float axisHalf)
    {
        var centroid = (b.Position(i) + b.Position(j) + b.Position(k)) / 3f;
        return centroid - new Vector3(0, Math.Clamp(centroid.Y, -axisHalf, axisHalf), 0);
    }

    static Mesh Cylinder()
    {
        var b = new MeshBuilder();
        const float r = 0.5f, h = 1f;
        int cols = Segments + 1;
        int start = b.VertexCount;
        for (int row = 0; row < 2; row++)
            for (int s = 0; s < cols; s++)
            {
                float phi = 2f * MathF.PI * s / Segments;
                var n = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
                b.AddVertex(n * r + new Vector3(0, row == 0 ? -h : h, 0), n, new Vector2(1f - (float)s / Segments, row));
            }
        for (int s = 0; s < Segments; s++)
        {
            int a = start + s, c = a + cols;
            var mid = (b.Position(a) + b.Position(a + 1)) * 0.5f;
            var outward = new Vector3(mid.X, 0, mid.Z);
            b.AddTriangleFacing(a, a + 1, c + 1, outward);
            b.AddTriangleFacing(a, c + 1, c, outward);
        }
        for (int cap = 0; cap < 2; cap++)
        {
            var n = cap == 0 ? -Vector3.UnitY : Vector3.UnitY;
            int centre = b.AddVertex(n * h, n, new Vector2(0.5f, 0.5f));
            int ring = b.VertexCount;
            for (int s = 0; s < cols; s++)
            {
                float phi = 2f * MathF.PI * s / Segments;
                float x = MathF.Cos(phi), z = MathF.Sin(phi);
                b.AddVertex(new Vector3(x * r, n.Y * h, z * r), n, new Vector2(0.5f + x * 0.5f, 0.5f + z * 0.5f));
            }
            for (int s = 0; s < Segments; s++) b.AddTriangleFacing(centre, ring + s, ring + s + 1, n);
        }
        return b.ToMesh("Cylinder");
    }
}

/// <summary>
/// Collects vertices and triangles for a generated mesh. Front faces wind clockwise seen from outside
/// (left-handed): for a triangle a, b, c the normal (b - a) × (c - a) points out.
/// </summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> positions = new();
    readonly List<Vector3> normals = new();
    readonly List<Vector2> uvs = new();
    readonly List<int> triangles = new();

    public int VertexCount => positions.Count;
    public int TriangleCount => triangles.Count / 3;
    public Vector3 Position(int index) => positions[index];

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(normal);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { triangles.Add(a); triangles.Add(b); triangles.Add(c); }

    /// <summary>Adds the triangle wound so its face normal agrees with outward; a triangle with no area is dropped.</summary>
    public void AddTriangleFacing(int a, int b, int c, Vector3 outward)
    {
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        if (face.LengthSquared() < 1e-14f) return;
        if (Vector3.Dot(face, outward) >= 0f) AddTriangle(a, b, c);
        else AddTriangle(a, c, b);
    }

    /// <summary>
    /// A flat quad seen from outside: bottom-left, top-left, top-right, bottom-right (clockwise as the viewer sees it).
    /// </summary>
    public void AddQuad(Vector3 bl, Vector3 tl, Vector3 tr, Vector3 br, Vector3 normal, Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr)
    {
        int i = AddVertex(bl, normal, uvBl);
        AddVertex(tl, normal, uvTl);
        AddVertex(tr, normal, uvTr);
        AddVertex(br, normal, uvBr);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i, i + 2, i + 3);
    }

    public const int BoxFaceCount = 6;

    /// <summary>
    /// A face of a box, by index: 0 +X, 1 -X, 2 +Y, 3 -Y, 4 +Z, 5 -Z. Outward normal, then the right and up axes
    /// as a viewer outside sees the face.
    /// </summary>
    public static (Vector3 normal, Vector3 right, Vector3 up) BoxFace(int index) => BoxFaces[index];

    static readonly (Vector3 normal, Vector3 right, Vector3 up)[] BoxFaces =
    {
        (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY),
        (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
    };

    /// <summary>
    /// A box turned by rotation about its centre. With metricUv, texture coordinates are metres along each face,
    /// measured from the position plus uvOrigin, so neighbouring boxes continue the pattern; otherwise each face
    /// spans 0..1. skipFace may drop faces (by index, see <see cref="BoxFace"/>).
    /// </summary>
    public void AddBox(Vector3 center, Vector3 size, Quaternion rotation, bool metricUv = true, Vector3 uvOrigin = default, Func<int, bool> skipFace = null)
    {
        var e = size * 0.5f;
        for (int f = 0; f < BoxFaces.Length; f++)
        {
            if (skipFace != null && skipFace(f)) continue;
            AddBoxFace(center, e, rotation, f, metricUv, uvOrigin);
        }
    }

    /// <summary>One face of a box (by index, see <see cref="BoxFace"/>).</summary>
    public void AddBoxFace(Vector3 center, Vector3 halfExtents, Quaternion rotation, int face, bool metricUv, Vector3 uvOrigin)
    {
        var (n, r, u) = BoxFaces[face];
        float hn = Vector3.Dot(Abs(n), halfExtents), hr = Vector3.Dot(Abs(r), halfExtents), hu = Vector3.Dot(Abs(u), halfExtents);
        Vector3 Local(float sr, float su) => n * hn + r * (sr * hr) + u * (su * hu);
        Vector3 World(Vector3 local) => center + Vector3.Transform(local, rotation);
        var bl = World(Local(-1, -1)); var tl = World(Local(-1, 1)); var tr = World(Local(1, 1)); var br = World(Local(1, -1));
        var wn = Vector3.Normalize(Vector3.Transform(n, rotation));
        Vector2 uvBl, uvTl, uvTr, uvBr;
        if (metricUv)
        {
            var wr = Vector3.Transform(r, rotation);
            var wu = Vector3.Transform(u, rotation);
            Vector2 Uv(Vector3 p) => new(Vector3.Dot(p + uvOrigin, wr), Vector3.Dot(p + uvOrigin, wu));
            uvBl = Uv(bl); uvTl = Uv(tl); uvTr = Uv(tr); uvBr = Uv(br);
        }
        else { uvBl = new(0, 0); uvTl = new(0, 1); uvTr = new(1, 1); uvBr = new(1, 0); }
        AddQuad(bl, tl, tr, br, wn, uvBl, uvTl, uvTr, uvBr);
    }

    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    public Mesh ToMesh(string name = "")
    {
        var mesh = new Mesh
        {
            name = name,
            vertices = positions.ToArray(),
            normals = normals.ToArray(),
            uv = uvs.ToArray(),
            triangles = triangles.ToArray(),
        };
        mesh.MarkChanged();
        return mesh;
    }

    public void Clear() { positions.Clear(); normals.Clear(); uvs.Clear(); triangles.Clear(); }
}
