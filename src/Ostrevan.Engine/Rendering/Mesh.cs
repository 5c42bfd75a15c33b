using System.Numerics;
using Ostrevan.Engine.Core;

namespace Ostrevan.Engine.Rendering;

/// <summary>Triangle geometry: positions, normals, texture coordinates and indices (clockwise front faces seen from outside, left-handed).</summary>
public sealed class Mesh
{
    public string name = "";
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public Color[] colors = Array.Empty<Color>();
    public int[] triangles = Array.Empty<int>();

    /// <summary>Bumped by every change so drawing code knows to upload again.</summary>
    public int Version { get; private set; }
    public Bounds Bounds { get; private set; }

    public int TriangleCount => triangles.Length / 3;

    /// <summary>Call after changing the arrays.</summary>
    public void MarkChanged()
    {
        Version++;
        if (vertices.Length == 0) { Bounds = default; return; }
        var b = new Bounds(vertices[0], Vector3.Zero);
        foreach (var v in vertices) b.Encapsulate(v);
        Bounds = b;
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Left-handed, clockwise front faces: (b - a) x (c - a) points out.
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        MarkChanged();
    }
}
