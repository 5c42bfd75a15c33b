/*
 * Gathers the geometry a navigation mesh is built from, in a form that can be scanned row by row.
 * The public methods return the same instance so calls can be chained, and the polygon ones all
 * end in the private Add, which checks the corners and either stores one polygon or raises
 * Rejected. A stored polygon keeps its outline flattened to x and z, while its heights come from a
 * fitted plane. RowExtent then cuts such an outline along a line of constant z.
 */
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Geometry;

namespace Ostrevan.Engine.Navigation;

/// <summary>What a navigation mesh is built from: walkable convex polygons and the solids standing on them.</summary>
public sealed class NavMeshBuildInput
{
    internal readonly List<SourcePolygon> polygons = new();
    internal readonly List<NavMeshBuildObstacle> obstacles = new();

    public int PolygonCount => polygons.Count;
    public int ObstacleCount => obstacles.Count;
    /// <summary>Polygons left out because they were degenerate, vertical or not numbers.</summary>
    public int Rejected { get; private set; }

    /// <summary>A walkable quad of a building; stair flights are walkable whatever their slope.</summary>
    public NavMeshBuildInput AddSurface(WalkableSurface surface)
    {
        if (surface == null) { Rejected++; return this; }
        Span<Vector3> pts = stackalloc Vector3[] { surface.A, surface.B, surface.C, surface.D };
        Add(pts, surface.Kind == WalkableKind.Stairs);
        return this;
    }

    public NavMeshBuildInput AddSurfaces(IEnumerable<WalkableSurface> surfaces)
    {
        if (surfaces != null) foreach (var s in surfaces) AddSurface(s);
        return this;
    }

    /// <summary>A convex walkable polygon, corners in either winding.</summary>
    public NavMeshBuildInput AddPolygon(IReadOnlyList<Vector3> corners, bool anySlope = false)
    {
        // The upper limit of 64 corners also bounds the stack allocation below.
        if (corners == null || corners.Count < 3 || corners.Count > 64) { Rejected++; return this; }
        Span<Vector3> pts = stackalloc Vector3[corners.Count];
        for (int i = 0; i < pts.Length; i++) pts[i] = corners[i];
        Add(pts, anySlope);
        return this;
    }

    public NavMeshBuildInput AddPolygon(params Vector3[] corners) => AddPolygon((IReadOnlyList<Vector3>)corners);

    /// <summary>A flat axis-aligned rectangle at height y.</summary>
    public NavMeshBuildInput AddRectangle(float x0, float z0, float x1, float z1, float y = 0f)
        => AddPolygon(new Vector3(x0, y, z0), new Vector3(x0, y, z1), new Vector3(x1, y, z1), new Vector3(x1, y, z0));

    public NavMeshBuildInput AddObstacle(NavMeshBuildObstacle obstacle)
    {
        // An invalid obstacle is dropped without adding to Rejected, which counts polygons only.
        if (obstacle.IsValid) obstacles.Add(obstacle);
        return this;
    }

    public NavMeshBuildInput AddObstacles(IEnumerable<NavMeshBuildObstacle> list)
    {
        if (list != null) foreach (var o in list) AddObstacle(o);
        return this;
    }

    void Add(ReadOnlySpan<Vector3> pts, bool anySlope)
    {
        // Newell's normal: robust for slightly non-planar input.
        var n = Vector3.Zero;
        var centroid = Vector3.Zero;
        for (int i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            // Checking a alone is enough, since each corner takes its turn as a; nothing has been
            // stored yet when this returns.
            if (!a.IsFinite()) { Rejected++; return; }
            n.X += (a.Y - b.Y) * (a.Z + b.Z);
            n.Y += (a.Z - b.Z) * (a.X + b.X);
            n.Z += (a.X - b.X) * (a.Y + b.Y);
            centroid += a;
        }
        centroid /= pts.Length;
        float len = n.Length();
        // n.Y / len is the cosine of the slope, so anything steeper than about 87 degrees is
        // refused. This also keeps the divisions by n.Y below well away from zero.
        if (len < 1e-8f || MathF.Abs(n.Y) / len < 0.05f) { Rejected++; return; }
        n /= len;
        // The plane is the same for either sign, but the slope needs an upward normal: a negative
        // n.Y would be clamped to 0 and read as 90 degrees.
        if (n.Y < 0) n = -n;
        var flat = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) flat[i] = new Vector2(pts[i].X, pts[i].Z);
        // Counter-clockwise in (x, z), whatever the input winding.
        float area = 0;
        for (int i = 0; i < flat.Length; i++)
        {
            var a = flat[i]; var b = flat[(i + 1) % flat.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (MathF.Abs(area) < 1e-8f) { Rejected++; return; }
        if (area < 0) Array.Reverse(flat);
        // Solves n · (p - centroid) = 0 for y, so a slightly warped polygon gets the plane through
        // its average corner.
        var plane = new NavPlane(-n.X / n.Y, -n.Z / n.Y, centroid.Y + (n.X * centroid.X + n.Z * centroid.Z) / n.Y);
        var min = flat[0]; var max = flat[0];
        foreach (var p in flat) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        float minY = float.PositiveInfinity, maxY = float.NegativeInfinity;
        // Heights are taken from the plane, not the input corners, so the range agrees with what
        // plane.Y returns.
        foreach (var p in flat) { float py = plane.Y(p.X, p.Y); minY = MathF.Min(minY, py); maxY = MathF.Max(maxY, py); }
        // The clamp stops rounding just above 1 from turning Acos into NaN.
        polygons.Add(new SourcePolygon { points = flat, plane = plane, min = min, max = max, minY = minY, maxY = maxY, slope = MathF.Acos(Math.Clamp(n.Y, 0f, 1f)) * (180f / MathF.PI), anySlope = anySlope });
    }
}

/// <summary>A surface height as y = a·x + b·z + c.</summary>
internal readonly struct NavPlane
{
    public readonly float a, b, c;
    public NavPlane(float a, float b, float c) { this.a = a; this.b = b; this.c = c; }
    public float Y(float x, float z) => a * x + b * z + c;
    public Vector3 Normal => Vector3.Normalize(new Vector3(-a, 1f, -b));
}

internal struct SourcePolygon
{
    /// <summary>
    /// Y holds the world z here.
    /// </summary>
    public Vector2[] points;
    public NavPlane plane;
    public Vector2 min, max;
    public float minY, maxY;
    public float slope;
    public bool anySlope;
    public int planeId;

    /// <summary>The x-extent of the polygon along the line z (convex, so one interval).</summary>
    public readonly bool RowExtent(float z, out float lo, out float hi)
    {
        lo = float.PositiveInfinity; hi = float.NegativeInfinity;
        var pts = points;
        int n = pts.Length;
        for (int i = 0; i < n; i++)
        {
            var a = pts[i];
            var b = pts[i + 1 == n ? 0 : i + 1];
            // Corners exactly on the line are taken here, which covers edges lying along it, as
            // the crossing test below skips those.
            if (a.Y == z) { lo = MathF.Min(lo, a.X); hi = MathF.Max(hi, a.X); }
            if ((a.Y < z) != (b.Y < z) && a.Y != b.Y)
            {
                float x = a.X + (z - a.Y) * (b.X - a.X) / (b.Y - a.Y);
                lo = MathF.Min(lo, x); hi = MathF.Max(hi, x);
            }
        }
        return lo <= hi;
    }
}
