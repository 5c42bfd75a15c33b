using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Physics;

namespace Ostrevan.Engine.Navigation;

/// <summary>
/// A solid shape that takes area out of the mesh: its outline seen from above (a convex polygon or a circle) and
/// the heights it spans. Static colliders become these at build time; carving obstacles at run time.
/// </summary>
public readonly struct NavMeshBuildObstacle
{
    // Convex outline in x-z, counter-clockwise in (x, z); null for a circle.
    internal readonly Vector2[] hull;
    internal readonly Vector2 circleCenter;
    internal readonly float circleRadius;

    public float MinY { get; }
    public float MaxY { get; }
    public Vector2 MinXZ { get; }
    public Vector2 MaxXZ { get; }

    public bool IsValid => (hull != null && hull.Length >= 3) || circleRadius > 0f;

    NavMeshBuildObstacle(Vector2[] hull, Vector2 c, float r, float minY, float maxY)
    {
        this.hull = hull;
        circleCenter = c;
        circleRadius = r;
        MinY = minY;
        MaxY = maxY;
        if (hull != null && hull.Length > 0)
        {
            var lo = hull[0]; var hi = hull[0];
            foreach (var p in hull) { lo = Vector2.Min(lo, p); hi = Vector2.Max(hi, p); }
            MinXZ = lo; MaxXZ = hi;
        }
        else
        {
            MinXZ = c - new Vector2(r);
            MaxXZ = c + new Vector2(r);
        }
    }

    /// <summary>A box given in some object's frame (centre and full size), placed by that frame's matrix.</summary>
    public static NavMeshBuildObstacle Box(Matrix4x4 localToWorld, Vector3 center, Vector3 size)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        var e = size * 0.5f;
        float minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            var local = center + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
            corners[i] = Vector3.Transform(local, localToWorld);
            minY = MathF.Min(minY, corners[i].Y);
            maxY = MathF.Max(maxY, corners[i].Y);
        }
        Span<Vector2> flat = stackalloc Vector2[8];
        for (int i = 0; i < 8; i++) flat[i] = new Vector2(corners[i].X, corners[i].Z);
        var hull = ConvexHull(flat);
        if (hull == null || !AllFinite(hull) || !float.IsFinite(minY) || !float.IsFinite(maxY)) return default;
        return new NavMeshBuildObstacle(hull, default, 0f, minY, maxY);
    }

    /// <summary>An axis-aligned box.</summary>
    public static NavMeshBuildObstacle FromBounds(Bounds b) => Box(Matrix4x4.Identity, b.center, b.Size);

    /// <summary>An upright cylinder from its bottom centre.</summary>
    public static NavMeshBuildObstacle Cylinder(Vector3 bottomCenter, float radius, float height)
    {
        if (!bottomCenter.IsFinite() || !float.IsFinite(radius) || !float.IsFinite(height) || radius <= 0f) return default;
        return new NavMeshBuildObstacle(null, new Vector2(bottomCenter.X, bottomCenter.Z), radius, bottomCenter.Y, bottomCenter.Y + MathF.Max(0f, height));
    }

    /// <summary>
    /// The shape of a collider as it stands now: boxes keep their rotation, upright spheres and capsules are
    /// circles, anything else is its bounds.
    /// </summary>
    public static NavMeshBuildObstacle FromCollider(Collider collider)
    {
        var t = collider?.Transform;
        if (t == null) return default;
        switch (collider)
        {
            case BoxCollider box:
                return Box(t.LocalToWorldMatrix, box.center, box.size);
            case SphereCollider:
            {
                var b = collider.Bounds;
                return Cylinder(new Vector3(b.center.X, b.Min.Y, b.center.Z), b.extents.X, b.Size.Y);
            }
            case CapsuleCollider capsule when capsule.direction == 1 && IsUpright(t.Rotation):
            {
                var s = t.LossyScale;
                float r = capsule.radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z));
                float h = MathF.Max(capsule.height * MathF.Abs(s.Y), 2 * r);
                var c = t.TransformPoint(capsule.center);
                return Cylinder(new Vector3(c.X, c.Y - h / 2, c.Z), r, h);
            }
            default:
                return FromBounds(collider.Bounds);
        }
    }

    static bool IsUpright(Quaternion q) => Vector3.Transform(Vector3.UnitY, q).Y > 0.999f;

    static bool AllFinite(Vector2[] pts)
    {
        foreach (var p in pts) if (!p.IsFinite()) return false;
        return true;
    }

    /// <summary>Monotone chain; counter-clockwise in (x, z). Null when the points are all on a line.</summary>
    internal static Vector2[] ConvexHull(ReadOnlySpan<Vector2> input)
    {
        int n = input.Length;
        Span<Vector2> pts = stackalloc Vector2[n];
        input.CopyTo(pts);
        // Insertion sort: at most eight points.
        for (int i = 1; i < n; i++)
        {
            var p = pts[i];
            int j = i - 1;
            while (j >= 0 && (pts[j].X > p.X || (pts[j].X == p.X && pts[j].Y > p.Y))) { pts[j + 1] = pts[j]; j--; }
            pts[j + 1] = p;
        }
        Span<Vector2> h = stackalloc Vector2[2 * n];
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            while (k >= 2 && Cross(h[k - 2], h[k - 1], pts[i]) <= 1e-9f) k--;
            h[k++] = pts[i];
        }
        for (int i = n - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(h[k - 2], h[k - 1], pts[i]) <= 1e-9f) k--;
            h[k++] = pts[i];
        }
        k--;
        if (k < 3) return null;
        return h[..k].ToArray();
    }

    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>
    /// The x-extent of the shape grown by <paramref name="grow"/> (a square grow, per axis) over the strip of z
    /// between z0 and z1. False when the strip misses the shape.
    /// </summary>
    internal bool StripExtent(float z0, float z1, float grow, out float lo, out float hi)
    {
        z0 -= grow; z1 += grow;
        lo = float.PositiveInfinity; hi = float.NegativeInfinity;
        if (hull == null)
        {
            float r = circleRadius;
            float cz = circleCenter.Y;
            float dz = cz < z0 ? z0 - cz : cz > z1 ? cz - z1 : 0f;
            if (dz > r) return false;
            float half = MathF.Sqrt(r * r - dz * dz);
            lo = circleCenter.X - half - grow;
            hi = circleCenter.X + half + grow;
            return true;
        }
        var pts = hull;
        int n = pts.Length;
        for (int i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[i + 1 == n ? 0 : i + 1];
            if (a.Y >= z0 && a.Y <= z1) { lo = MathF.Min(lo, a.X); hi = MathF.Max(hi, a.X); }
            if ((a.Y < z0) != (b.Y < z0) && a.Y != b.Y)
            {
                float x = a.X + (z0 - a.Y) * (b.X - a.X) / (b.Y - a.Y);
                lo = MathF.Min(lo, x); hi = MathF.Max(hi, x);
            }
            if ((a.Y < z1) != (b.Y < z1) && a.Y != b.Y)
            {
                float x = a.X + (z1 - a.Y) * (b.X - a.X) / (b.Y - a.Y);
                lo = MathF.Min(lo, x); hi = MathF.Max(hi, x);
            }
        }
        if (lo > hi) return false;
        lo -= grow; hi += grow;
        return true;
    }

    /// <summary>Whether the shape spans any height in [y0, y1].</summary>
    internal bool SpansHeight(float y0, float y1) => MaxY > y0 && MinY < y1;

    public override string ToString() => hull != null
        ? $"Obstacle({hull.Length}-gon, x {MinXZ.X:0.##}..{MaxXZ.X:0.##}, z {MinXZ.Y:0.##}..{MaxXZ.Y:0.##}, y {MinY:0.##}..{MaxY:0.##})"
        : $"Obstacle(circle at {circleCenter}, r {circleRadius:0.##}, y {MinY:0.##}..{MaxY:0.##})";
}
