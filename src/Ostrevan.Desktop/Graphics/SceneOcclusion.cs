using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Rendering;
using EMaterial = Ostrevan.Engine.Rendering.Material;
using Mesh = Ostrevan.Engine.Rendering.Mesh;
using Texture2D = Ostrevan.Engine.Rendering.Texture2D;

namespace Ostrevan.Desktop.Graphics;

/// <summary>
/// Which draws of a camera's view stand wholly behind the building's still, opaque surfaces. Each frame the large
/// flat faces of static opaque renderers in view (a room's walls, floor and ceiling: the building is made of boxes)
/// are drawn into an <see cref="OcclusionBuffer"/>; a draw whose box is hidden behind them is not sent.
/// Only what stands still covers: doors, bodies and anything else that moves are never covers, so an opening
/// door shows what is behind it the moment it opens. A static renderer that keeps being moved stops being one.
/// No window needed: everything here is plain data, so tests drive it headless.
/// </summary>
public sealed class SceneOcclusion
{
    // Faces smaller than this cover too few cells to be worth drawing.
    const float MinPolygonArea = 0.25f;
    const int MaxChanges = 4;
    const int ForgetAfterFrames = 600;

    readonly OcclusionBuffer buffer;
    readonly Dictionary<MeshRenderer, Cover> covers = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture2D, (int version, bool opaque)> textures = new(ReferenceEqualityComparer.Instance);
    readonly List<MeshRenderer> forget = new();
    readonly List<Vector3> scratchCorners = new();
    int frame;
    // The tangent a grid cell spans at the middle of the view.
    float cellAngle;

    /// <summary>The large flat faces of one still renderer, in world space, each with the way it faces.</summary>
    sealed class Cover
    {
        public Mesh Mesh;
        public int MeshVersion, TransformVersion, Changes, LastSeen;
        /// <summary>Four corners per face (a triangle repeats its last).</summary>
        public Vector3[] Corners = Array.Empty<Vector3>();
        public Vector3[] Normals = Array.Empty<Vector3>();
        public byte[] CornerCount = Array.Empty<byte>();
        /// <summary>A sphere round each face.</summary>
        public Vector4[] Spheres = Array.Empty<Vector4>();
        /// <summary>Not a cover at all (see-through colours, or moved too often).</summary>
        public bool None;
    }

    public SceneOcclusion(int width = OcclusionBuffer.DefaultWidth, int height = OcclusionBuffer.DefaultHeight)
        => buffer = new OcclusionBuffer(width, height);

    public OcclusionBuffer Buffer => buffer;

    /// <summary>Renderers that covered something in the last picture made.</summary>
    public int Covers { get; private set; }

    /// <summary>
    /// Makes the picture for a camera at that pose from the world's renderers: static, opaque, on a layer the camera
    /// draws (never the overlay layer), and within its view volume. tanX and tanY are the tangents of the view's
    /// half width and height angles as drawn.
    /// </summary>
    public void Build(RenderWorld world, Camera cam, in CameraFrustum frustum, Vector3 eye, Quaternion rotation, float tanX, float tanY, int overlayLayer)
    {
        frame++;
        if (frame % 120 == 0) Forget();
        buffer.Begin(eye, rotation, tanX, tanY, cam.nearClipPlane);
        cellAngle = 2f * MathF.Max(tanX / buffer.Width, tanY / buffer.Height);
        Covers = 0;
        var renderers = world.Renderers;
        Span<Vector3> face = stackalloc Vector3[4];
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var o = r.SceneObject;
            if (o == null || r.mesh == null || !o.IsStatic) continue;
            int layer = o.Layer;
            if (layer == overlayLayer || !cam.CullingMaskIncludes(layer)) continue;
            var bounds = r.Bounds;
            // Too small where it stands to cover a whole cell, or out of view.
            if (bounds.extents.Length() < Vector3.Distance(bounds.center, eye) * cellAngle || !frustum.Intersects(bounds)) continue;
            var m = r.Material;
            if (m != null && !Opaque(m)) continue;
            var c = CoverOf(r);
            if (c == null) continue;
            int drawn = buffer.Polygons;
            var corners = c.Corners;
            for (int f = 0; f < c.Normals.Length; f++)
            {
                var n = c.Normals[f];
                var p = corners[f * 4];
                // Turned towards the eye, and not nearly edge-on: the driver draws only those.
                var toEye = eye - p;
                float away = toEye.Length();
                if (Vector3.Dot(n, toEye) <= 1e-3f * away) continue;
                // Out of view, or too small there to cover a whole cell: not worth drawing.
                var sphere = c.Spheres[f];
                var centre = new Vector3(sphere.X, sphere.Y, sphere.Z);
                if (sphere.W < Vector3.Distance(centre, eye) * cellAngle || !frustum.Intersects(centre, sphere.W)) continue;
                int k = c.CornerCount[f];
                for (int j = 0; j < k; j++) face[j] = corners[f * 4 + j];
                buffer.AddPolygon(face[..k]);
            }
            if (buffer.Polygons != drawn) Covers++;
        }
        buffer.Finish();
    }

    /// <summary>Whether the box is surely hidden in the last picture made.</summary>
    public bool Hidden(in Bounds box) => buffer.Hidden(box);

    /// <summary>Drawn with nothing showing through: no blending with what lies behind.</summary>
    bool Opaque(EMaterial m)
    {
        if (m.shader == ShaderKind.Transparent || !(m.color.a >= 0.999f)) return false;
        var t = m.mainTexture;
        if (t == null) return true;
        if (textures.TryGetValue(t, out var known) && known.version == t.Version) return known.opaque;
        // A texture still being painted is drawn white, but may not stay so: not a cover until it is known.
        if (!t.IsPainted) return false;
        bool opaque = true;
        foreach (var px in t.Pixels) if (px.a != 255) { opaque = false; break; }
        textures[t] = (t.Version, opaque);
        return opaque;
    }

    /// <summary>The renderer's faces as it stands now, made again when its mesh or place changed; null when it covers nothing.</summary>
    Cover CoverOf(MeshRenderer r)
    {
        var mesh = r.mesh;
        var t = r.Transform;
        if (!covers.TryGetValue(r, out var c))
        {
            c = new Cover();
            covers.Add(r, c);
            Make(c, mesh, t.LocalToWorldMatrix, t.Version);
        }
        c.LastSeen = frame;
        if (c.None) return null;
        if (!ReferenceEquals(c.Mesh, mesh) || c.MeshVersion != mesh.Version || c.TransformVersion != t.Version)
        {
            // A still thing placed once more as a scene settles is followed; one that keeps moving is no cover.
            if (++c.Changes > MaxChanges) { c.None = true; c.Corners = Array.Empty<Vector3>(); return null; }
            Make(c, mesh, t.LocalToWorldMatrix, t.Version);
        }
        return c.None ? null : c;
    }

    void Make(Cover c, Mesh mesh, in Matrix4x4 localToWorld, int transformVersion)
    {
        c.Mesh = mesh;
        c.MeshVersion = mesh.Version;
        c.TransformVersion = transformVersion;
        c.None = false;
        var v = mesh.vertices ?? Array.Empty<Vector3>();
        var tri = mesh.triangles ?? Array.Empty<int>();
        var colors = mesh.colors;
        if (colors != null && colors.Length == v.Length)
            foreach (var col in colors)
                if (!(col.a >= 0.999f)) { c.None = true; break; }
        if (c.None || v.Length == 0 || tri.Length < 3 || tri.Length % 3 != 0 || !GpuResources.IndicesInRange(tri, v.Length))
        {
            c.None = true;
            c.Corners = Array.Empty<Vector3>();
            c.Normals = Array.Empty<Vector3>();
            c.CornerCount = Array.Empty<byte>();
            c.Spheres = Array.Empty<Vector4>();
            return;
        }
        scratchCorners.Clear();
        var normals = new List<Vector3>();
        var counts = new List<byte>();
        var spheres = new List<Vector4>();
        Span<Vector3> q = stackalloc Vector3[4];
        for (int i = 0; i < tri.Length; i += 3)
        {
            var a = Vector3.Transform(v[tri[i]], localToWorld);
            var b = Vector3.Transform(v[tri[i + 1]], localToWorld);
            var cc = Vector3.Transform(v[tri[i + 2]], localToWorld);
            // The way the driver takes as the front, after the mirror into its frame and the flipped winding.
            var n = Vector3.Cross(b - a, cc - a);
            float len = n.Length();
            if (!(len > 1e-12f) || !float.IsFinite(len)) continue;
            n /= len;
            int count = 3;
            q[0] = a; q[1] = b; q[2] = cc;
            // Box faces come as two triangles sharing an edge: joined, they cover without a seam along it.
            if (i + 5 < tri.Length && Join(tri, i, v, localToWorld, n, q)) { count = 4; i += 3; }
            if (Area(q[..count]) < MinPolygonArea) continue;
            for (int j = 0; j < 4; j++) scratchCorners.Add(q[Math.Min(j, count - 1)]);
            normals.Add(n);
            counts.Add((byte)count);
            var box = new Bounds(q[0], Vector3.Zero);
            for (int j = 1; j < count; j++) box.Encapsulate(q[j]);
            spheres.Add(new Vector4(box.center, box.extents.Length()));
        }
        c.Corners = scratchCorners.ToArray();
        c.Normals = normals.ToArray();
        c.CornerCount = counts.ToArray();
        c.Spheres = spheres.ToArray();
        if (c.Normals.Length == 0) c.None = true;
    }

    /// <summary>
    /// Whether triangle i and the next make a flat convex quad, sharing the edge of i between two of its corners
    /// the other way round; q then holds the quad's corners in order.
    /// </summary>
    static bool Join(int[] tri, int i, Vector3[] v, in Matrix4x4 m, Vector3 n, Span<Vector3> q)
    {
        int a0 = tri[i], a1 = tri[i + 1], a2 = tri[i + 2];
        int b0 = tri[i + 3], b1 = tri[i + 4], b2 = tri[i + 5];
        Span<int> ta = stackalloc int[] { a0, a1, a2 };
        Span<int> tb = stackalloc int[] { b0, b1, b2 };
        for (int e = 0; e < 3; e++)
        {
            int x = ta[e], y = ta[(e + 1) % 3], opposite = ta[(e + 2) % 3];
            for (int f = 0; f < 3; f++)
            {
                if (tb[f] != y || tb[(f + 1) % 3] != x) continue;
                int other = tb[(f + 2) % 3];
                if (other == opposite || other == x || other == y) return false;
                // x, other, y, opposite: the quad in the triangles' own turning order.
                var px = Vector3.Transform(v[x], m);
                var po = Vector3.Transform(v[other], m);
                var py = Vector3.Transform(v[y], m);
                var pp = Vector3.Transform(v[opposite], m);
                q[0] = px; q[1] = po; q[2] = py; q[3] = pp;
                // Flat: the fourth corner on the first triangle's plane; convex: every corner turns the same way.
                float size = MathF.Max(1e-3f, Vector3.Distance(px, py));
                if (MathF.Abs(Vector3.Dot(po - px, n)) > 1e-4f * size) return false;
                for (int k = 0; k < 4; k++)
                {
                    var turn = Vector3.Cross(q[(k + 1) % 4] - q[k], q[(k + 2) % 4] - q[(k + 1) % 4]);
                    if (Vector3.Dot(turn, n) <= 0f) return false;
                }
                return true;
            }
        }
        return false;
    }

    static float Area(ReadOnlySpan<Vector3> p)
    {
        var sum = Vector3.Zero;
        for (int i = 1; i + 1 < p.Length; i++) sum += Vector3.Cross(p[i] - p[0], p[i + 1] - p[0]);
        return 0.5f * sum.Length();
    }

    void Forget()
    {
        forget.Clear();
        foreach (var (r, c) in covers) if (frame - c.LastSeen > ForgetAfterFrames) forget.Add(r);
        foreach (var r in forget) covers.Remove(r);
        forget.Clear();
    }
}
