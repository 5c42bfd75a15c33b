/*
 * Poses spheres, capsules and boxes in world space and answers nearest points, containment,
 * overlaps, ray hits and sweeps. Shape carries the data, built by its factory methods and moved by
 * Translate; Geometry keeps no state. SignedDistance picks a routine by which shapes are round,
 * and round-against-box work happens in the box's frame, entered through ToLocal and left through
 * ToWorld. Overlaps tries the bounds before anything exact, and Sweep asks SignedDistance again at
 * each advanced pose. Ray and sweep directions must be unit length, since distances are read
 * straight from them.
 */
using Ostrevan.Engine.Core;
using System.Numerics;
using System.Runtime.CompilerServices;
using static System.Numerics.Vector3;

namespace Ostrevan.Engine.Physics;

/// <summary>
/// IsRound takes each kind but Box as round, and ClosestPoint and Raycast send unlisted kinds down
/// a round path, so a new kind affects those branches.
/// </summary>
internal enum ShapeKind : byte { Sphere, Capsule, Box }

/// <summary>
/// A collider's shape posed in world space. Spheres and capsules are a core segment with a radius
/// (a sphere's segment has zero length); boxes are oriented with half extents along their axes.
/// </summary>
internal struct Shape
{
    public ShapeKind Kind;
    public Vector3 Center;
    /// <summary>
    /// Unit and mutually perpendicular, which lets plain dot products undo a box's rotation. Round
    /// shapes carry the world axes here, so a capsule's direction comes from A and B.
    /// </summary>
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public Vector3 A, B;
    public float Radius;
    /// <summary>
    /// World bounds, radius included. Overlaps relies on them for its early exit, so they must move
    /// with the shape.
    /// </summary>
    public Vector3 Min, Max;

    public readonly bool IsRound => Kind != ShapeKind.Box;

    public static Shape Sphere(Vector3 center, float radius)
    {
        var r = new Vector3(radius);
        return new Shape
        {
            Kind = ShapeKind.Sphere, Center = center, A = center, B = center, Radius = radius,
            AxisX = UnitX, AxisY = UnitY, AxisZ = UnitZ, Min = center - r, Max = center + r,
        };
    }

    public static Shape Capsule(Vector3 a, Vector3 b, float radius)
    {
        var r = new Vector3(radius);
        return new Shape
        {
            Kind = ShapeKind.Capsule, Center = (a + b) * 0.5f, A = a, B = b, Radius = radius,
            AxisX = UnitX, AxisY = UnitY, AxisZ = UnitZ, Min = Vector3.Min(a, b) - r, Max = Vector3.Max(a, b) + r,
        };
    }

    public static Shape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        // The rotation must be a unit quaternion, or the axes come out scaled and local
        // coordinates with them.
        var ax = Transform(UnitX, rotation);
        var ay = Transform(UnitY, rotation);
        var az = Transform(UnitZ, rotation);
        // Each box axis adds its reach along the world axes. With half extents of 1 and a 45
        // degree turn about Z, X gets 0.707 + 0.707 + 0 = 1.414.
        var e = Abs(ax) * half.X + Abs(ay) * half.Y + Abs(az) * half.Z;
        return new Shape
        {
            Kind = ShapeKind.Box, Center = center, AxisX = ax, AxisY = ay, AxisZ = az, Half = half,
            A = center, B = center, Min = center - e, Max = center + e,
        };
    }

    /// <summary>
    /// Shifts every stored position together; axes, half extents and radius do not depend on place.
    /// Leaving one out would part the core from its bounds.
    /// </summary>
    public void Translate(Vector3 d)
    {
        Center += d; A += d; B += d; Min += d; Max += d;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Dot(d, AxisX), Dot(d, AxisY), Dot(d, AxisZ));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToLocalDir(Vector3 d) => new(Dot(d, AxisX), Dot(d, AxisY), Dot(d, AxisZ));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToWorldDir(Vector3 l) => AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 ToWorld(Vector3 l) => Center + ToWorldDir(l);

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
}

/// <summary>Closest points, distances, penetrations, rays and sweeps between shapes.</summary>
internal static class Geometry
{
    /// <summary>
    /// Compared with squared lengths, so a segment shorter than about 0.00003 counts as a point.
    /// </summary>
    const float Eps = 1e-9f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Projects p on the line and clamps to the ends. A point-like segment answers its start, t
        // = 0, instead of dividing by almost zero.
        t = len2 < Eps ? 0f : Math.Clamp(Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Squared distance between two segments and the closest points on each. Parallel overlaps answer the middle of the overlap.</summary>
    public static float SegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = Dot(d1, d1), e = Dot(d2, d2), f = Dot(d2, r);
        float s, t;
        if (a <= Eps && e <= Eps) { s = 0; t = 0; }
        else if (a <= Eps) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Dot(d1, r);
            if (e <= Eps) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Dot(d1, d2);
                float denom = a * e - b * b;
                // denom is a * e times the squared sine of the angle between the segments. Below
                // roughly 0.001 radian they count as parallel, because the division would mostly
                // magnify rounding.
                if (denom > 1e-6f * a * e) s = Math.Clamp((b * f - c * e) / denom, 0f, 1f);
                else
                {
                    // Parallel: the middle of the part of segment 1 that faces segment 2.
                    float u0 = -c / a, u1 = (b - c) / a;
                    // u0 and u1 are where segment 2's ends fall on segment 1. With segment 1 from
                    // x = 0 to 10 and segment 2 from 4 to 8 they are 0.4 and 0.8, so s = 0.6.
                    // Without overlap lo exceeds hi and the end nearest u0 is taken.
                    float lo = MathF.Max(0f, MathF.Min(u0, u1)), hi = MathF.Min(1f, MathF.Max(u0, u1));
                    s = lo <= hi ? (lo + hi) * 0.5f : Math.Clamp(u0, 0f, 1f);
                }
                // The point of segment 2's line nearest to s. Past an end, t is held there and s
                // is solved again for that end, or the pair would no longer be the closest.
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return DistanceSquared(c1, c2);
    }

    public static Vector3 ClosestOnBoxLocal(Vector3 local, Vector3 half) => Clamp(local, -half, half);

    /// <summary>
    /// Squared distance between a segment and a box, both in the box's frame. The squared distance along
    /// the segment is convex and piecewise quadratic, so its slope changes sign once: find it exactly.
    /// </summary>
    public static float SegmentBoxLocal(Vector3 a, Vector3 d, Vector3 h, out float tBest)
    {
        // Room for both ends and two face planes on each of three axes: 2 + 3 * 2 = 8.
        Span<float> ts = stackalloc float[8];
        int n = 0;
        ts[n++] = 0f;
        for (int i = 0; i < 3; i++)
        {
            float di = Get(d, i);
            if (MathF.Abs(di) < 1e-12f) continue;
            float ai = Get(a, i), hi = Get(h, i);
            float t1 = (-hi - ai) / di, t2 = (hi - ai) / di;
            if (t1 > 0f && t1 < 1f) ts[n++] = t1;
            if (t2 > 0f && t2 < 1f) ts[n++] = t2;
        }
        ts[n++] = 1f;
        // Insertion sort: at most eight values.
        for (int i = 1; i < n; i++)
        {
            float v = ts[i];
            int j = i - 1;
            while (j >= 0 && ts[j] > v) { ts[j + 1] = ts[j]; j--; }
            ts[j + 1] = v;
        }
        // The slope never falls along the segment, so if it is not negative at the start, the
        // minimum is there.
        float gPrev = Slope(a, d, h, ts[0]);
        if (gPrev >= 0f) tBest = 0f;
        else
        {
            tBest = 1f;
            for (int k = 1; k < n; k++)
            {
                // Between breakpoints the slope is linear: from -2 at t = 0.2 to 2 at t = 0.6 it
                // is zero at 0.2 + 2 * 0.4 / 4 = 0.4. If it stays negative throughout, the far end
                // remains the answer.
                float g = Slope(a, d, h, ts[k]);
                if (g >= 0f)
                {
                    float t0 = ts[k - 1], t1 = ts[k];
                    float denom = g - gPrev;
                    tBest = denom > 1e-20f ? t0 + (-gPrev) * (t1 - t0) / denom : t1;
                    break;
                }
                gPrev = g;
            }
        }
        var p = a + d * tBest;
        return DistanceSquared(p, Clamp(p, -h, h));
    }

    /// <summary>
    /// Half the derivative of the squared distance at t: the offset from the box dotted with the
    /// segment's direction, and zero inside the box.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Slope(Vector3 a, Vector3 d, Vector3 h, float t)
    {
        var p = a + d * t;
        var e = p - Clamp(p, -h, h);
        return Dot(e, d);
    }

    public static Vector3 ClosestPoint(in Shape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
            {
                var l = s.ToLocal(p);
                return s.ToWorld(Clamp(l, -s.Half, s.Half));
            }
            default:
            {
                var c = ClosestOnSegment(p, s.A, s.B, out _);
                var d = p - c;
                float len2 = d.LengthSquared();
                // A point inside is its own closest point. Leaving here also keeps the division
                // below away from zero.
                if (len2 <= s.Radius * s.Radius) return p;
                return c + d * (s.Radius / MathF.Sqrt(len2));
            }
        }
    }

    public static bool Contains(in Shape s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Box)
        {
            var l = Abs(s.ToLocal(p));
            return l.X <= s.Half.X && l.Y <= s.Half.Y && l.Z <= s.Half.Z;
        }
        var c = ClosestOnSegment(p, s.A, s.B, out _);
        return DistanceSquared(p, c) <= s.Radius * s.Radius;
    }

    /// <summary>
    /// Expects a unit v. Switching to UnitX when v leans close to Y keeps the cross product from
    /// vanishing.
    /// </summary>
    static Vector3 AnyPerpendicular(Vector3 v)
    {
        var c = Cross(v, MathF.Abs(v.Y) < 0.9f ? UnitY : UnitX);
        float l = c.Length();
        return l < 1e-9f ? UnitY : c / l;
    }

    /// <summary>
    /// Signed distance between two shapes: positive when apart, minus the penetration depth when they
    /// overlap. The normal points from b towards a (the way to move a out); the point lies on b's surface.
    /// </summary>
    public static float SignedDistance(in Shape a, in Shape b, out Vector3 normal, out Vector3 pointOnB)
    {
        if (a.IsRound && b.IsRound) return RoundRound(a, b, out normal, out pointOnB);
        if (a.IsRound) return RoundBox(a, b, out normal, out pointOnB);
        // RoundBox takes the round shape first, so the roles are swapped and turned back: the
        // normal flips, and the point on a's surface moves d along n to reach b's.
        if (b.IsRound)
        {
            float d = RoundBox(b, a, out var n, out var onA);
            normal = -n;
            pointOnB = onA + n * d;
            return d;
        }
        // nAB runs from a to b, so it is negated to keep the b-to-a rule. The point is b's corner
        // farthest along the normal.
        float sep = BoxBoxSat(a, b, out var nAB, out _, out _);
        normal = -nAB;
        pointOnB = SupportPoint(b, normal);
        return sep;
    }

    static Vector3 SupportPoint(in Shape box, Vector3 dir)
    {
        return box.Center
            + box.AxisX * (Dot(box.AxisX, dir) >= 0 ? box.Half.X : -box.Half.X)
            + box.AxisY * (Dot(box.AxisY, dir) >= 0 ? box.Half.Y : -box.Half.Y)
            + box.AxisZ * (Dot(box.AxisZ, dir) >= 0 ? box.Half.Z : -box.Half.Z);
    }

    static float RoundRound(in Shape a, in Shape b, out Vector3 normal, out Vector3 pointOnB)
    {
        // Measures between the cores and takes the radii off at the end. Spheres of radius 1 and 2
        // sharing a centre give 0 - 1 - 2 = -3, with UnitY as the normal.
        float d2 = SegmentSegment(a.A, a.B, b.A, b.B, out var ca, out var cb);
        float d = MathF.Sqrt(d2);
        if (d > 1e-7f) normal = (ca - cb) / d;
        else
        {
            // Cores cross: separate perpendicular to them.
            var axis = b.B - b.A;
            // A sphere b has no core direction, so a's is used. The cross product below replaces
            // the arbitrary perpendicular only when both cores have length and are not parallel.
            if (axis.LengthSquared() < 1e-12f) axis = a.B - a.A;
            var n = axis.LengthSquared() < 1e-12f ? UnitY : AnyPerpendicular(Normalize(axis));
            var other = a.B - a.A;
            if (other.LengthSquared() > 1e-12f && axis.LengthSquared() > 1e-12f)
            {
                var c = Cross(axis, other);
                if (c.LengthSquared() > 1e-12f) n = Normalize(c);
            }
            normal = n;
        }
        pointOnB = cb + normal * b.Radius;
        return d - a.Radius - b.Radius;
    }

    /// <summary>A round shape (a) against a box (b).</summary>
    static float RoundBox(in Shape a, in Shape box, out Vector3 normal, out Vector3 pointOnB)
    {
        var la = box.ToLocal(a.A);
        var ld = box.ToLocalDir(a.B - a.A);
        float d2 = SegmentBoxLocal(la, ld, box.Half, out float t);
        var ls = la + ld * t;
        if (d2 > 1e-12f)
        {
            var lb = Clamp(ls, -box.Half, box.Half);
            float d = MathF.Sqrt(d2);
            normal = box.ToWorldDir((ls - lb) / d);
            pointOnB = box.ToWorld(lb);
            return d - a.Radius;
        }
        // The core touches or crosses the box: the axis of least overlap among the box faces and the
        // core-by-face-axis crosses.
        var h = box.Half;
        var mid = la + ld * 0.5f;
        float best = float.MaxValue;
        Vector3 bestAxis = UnitY;
        for (int i = 0; i < 6; i++)
        {
            Vector3 axis;
            if (i < 3) axis = i == 0 ? UnitX : i == 1 ? UnitY : UnitZ;
            else
            {
                // A sphere's segment has no length, so its crosses are skipped and the three face
                // axes decide. A core parallel to a face axis loses just that cross.
                axis = Cross(ld, i == 3 ? UnitX : i == 4 ? UnitY : UnitZ);
                float l = axis.Length();
                if (l < 1e-6f) continue;
                axis /= l;
            }
            float rb = h.X * MathF.Abs(axis.X) + h.Y * MathF.Abs(axis.Y) + h.Z * MathF.Abs(axis.Z);
            float hs = MathF.Abs(Dot(ld, axis)) * 0.5f;
            float c = Dot(mid, axis);
            // Box reach, half the core's reach and the radius, less the centre offset. A sphere of
            // radius 0.5 at x = 0.8 in a box of half extent 1 gives 1 + 0 + 0.5 - 0.8 = 0.7.
            float overlap = rb + hs + a.Radius - MathF.Abs(c);
            if (overlap < best)
            {
                best = overlap;
                bestAxis = c >= 0 ? axis : -axis;
            }
        }
        // The deepest core point along the axis, and the box face under it.
        var e0 = la; var e1 = la + ld;
        float p0 = Dot(e0, bestAxis), p1 = Dot(e1, bestAxis);
        // bestAxis points out of the box, so the end with the lower projection is deeper. A level
        // core answers its middle, which keeps the point from jumping between ends.
        var deep = MathF.Abs(p0 - p1) < 1e-5f ? (e0 + e1) * 0.5f : (p0 < p1 ? e0 : e1);
        float rbest = h.X * MathF.Abs(bestAxis.X) + h.Y * MathF.Abs(bestAxis.Y) + h.Z * MathF.Abs(bestAxis.Z);
        var onFace = deep - bestAxis * (Dot(deep, bestAxis) - rbest);
        normal = box.ToWorldDir(bestAxis);
        pointOnB = box.ToWorld(onFace);
        return -best;
    }

    /// <summary>
    /// Separating-axis test of two boxes: the largest separation over the 15 axes (negative when they
    /// overlap), the axis pointing from a to b, and which axis won (0-2 a's faces, 3-5 b's, 6-14 edges).
    /// Face axes are preferred over nearly-equal edge axes so manifolds stay steady.
    /// </summary>
    public static float BoxBoxSat(in Shape a, in Shape b, out Vector3 axisAB, out int kind, out float faceSep)
    {
        var t = b.Center - a.Center;
        float bestFace = float.NegativeInfinity;
        Vector3 faceAxis = UnitY;
        int faceKind = 0;
        for (int i = 0; i < 6; i++)
        {
            var L = i < 3 ? a.Axis(i) : b.Axis(i - 3);
            float sep = MathF.Abs(Dot(t, L)) - Project(a, L) - Project(b, L);
            // b's faces must beat a's clearly, so the reference stays put from step to step.
            bool better = i < 3 ? sep > bestFace : sep > bestFace + 1e-3f + 0.02f * MathF.Abs(bestFace);
            // With bestFace at -0.1, a face of b needs more than -0.1 + 0.001 + 0.002 = -0.097.
            if (better)
            {
                bestFace = sep;
                faceAxis = Dot(t, L) >= 0 ? L : -L;
                faceKind = i;
            }
        }
        faceSep = bestFace;
        float bestEdge = float.NegativeInfinity;
        Vector3 edgeAxis = default;
        int edgeKind = -1;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var L = Cross(a.Axis(i), b.Axis(j));
                float len = L.Length();
                // The length is the sine of the angle between the edges. When they are nearly
                // parallel, rounding would choose the direction, so the pair is skipped.
                if (len < 1e-4f) continue;
                L /= len;
                float sep = MathF.Abs(Dot(t, L)) - Project(a, L) - Project(b, L);
                if (sep > bestEdge)
                {
                    bestEdge = sep;
                    edgeAxis = Dot(t, L) >= 0 ? L : -L;
                    // For example i = 2, j = 1 gives 13: a's Z edge against b's Y edge.
                    edgeKind = 6 + i * 3 + j;
                }
            }
        // With bestFace at -0.1 an edge needs more than -0.095 + 0.01 = -0.085; from 0.2 upwards,
        // simply beating the face is enough.
        if (edgeKind >= 0 && bestEdge > bestFace && bestEdge > 0.95f * bestFace + 0.01f) { axisAB = edgeAxis; kind = edgeKind; }
        else { axisAB = faceAxis; kind = faceKind; }
        // The separation is the largest over all axes, whichever axis is reported.
        return MathF.Max(bestFace, bestEdge);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Project(in Shape box, Vector3 L)
        => box.Half.X * MathF.Abs(Dot(box.AxisX, L)) + box.Half.Y * MathF.Abs(Dot(box.AxisY, L)) + box.Half.Z * MathF.Abs(Dot(box.AxisZ, L));

    public static bool Overlaps(in Shape a, in Shape b)
    {
        // Bounds apart on one axis settle it cheaply. Touching counts as overlapping, here and in
        // the exact tests.
        if (a.Max.X < b.Min.X || a.Min.X > b.Max.X || a.Max.Y < b.Min.Y || a.Min.Y > b.Max.Y || a.Max.Z < b.Min.Z || a.Min.Z > b.Max.Z) return false;
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxBoxSat(a, b, out _, out _, out _) <= 0f;
        return SignedDistance(a, b, out _, out _) <= 0f;
    }

    // ---- rays ----

    /// <summary>Ray against a shape. startsInside tells a ray that begins in the shape (it reports no hit then).</summary>
    public static bool Raycast(in Shape s, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal, out bool startsInside)
    {
        startsInside = false;
        switch (s.Kind)
        {
            case ShapeKind.Box: return RayBox(s, origin, dir, maxDistance, out t, out normal, out startsInside);
            case ShapeKind.Sphere:
                if (DistanceSquared(origin, s.Center) <= s.Radius * s.Radius) { startsInside = true; t = 0; normal = -dir; return false; }
                return RaySphere(s.Center, s.Radius, origin, dir, maxDistance, out t, out normal);
            default: return RayCapsule(s, origin, dir, maxDistance, out t, out normal, out startsInside);
        }
    }

    static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal)
    {
        var m = o - c;
        float b = Dot(m, d);
        float cc = Dot(m, m) - r * r;
        t = 0; normal = default;
        if (cc > 0f && b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        // The nearer root of a quadratic whose leading factor is 1 because d is unit. From x = -5
        // towards a unit sphere at the origin, b = -5 and cc = 24, so t = 5 - sqrt(25 - 24) = 4.
        t = -b - MathF.Sqrt(disc);
        if (t < 0f) t = 0f;
        if (t > maxDistance) return false;
        normal = Normalize(o + d * t - c);
        return true;
    }

    static bool RayCapsule(in Shape s, Vector3 o, Vector3 d, float maxDistance, out float t, out Vector3 normal, out bool startsInside)
    {
        startsInside = false;
        t = 0; normal = -d;
        var core = ClosestOnSegment(o, s.A, s.B, out _);
        float r = s.Radius;
        if (DistanceSquared(o, core) <= r * r) { startsInside = true; return false; }
        float best = float.MaxValue;
        Vector3 bestN = default;
        var axis = s.B - s.A;
        float len = axis.Length();
        if (len > 1e-7f)
        {
            var u = axis / len;
            var m = o - s.A;
            // Removing the part along the core turns the side wall into a circle test across it. A
            // ray along the core leaves qa near zero and can only meet the ends.
            var mp = m - u * Dot(m, u);
            var dp = d - u * Dot(d, u);
            float qa = Dot(dp, dp);
            if (qa > 1e-12f)
            {
                float qb = Dot(mp, dp);
                float qc = Dot(mp, mp) - r * r;
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tc = (-qb - MathF.Sqrt(disc)) / qa;
                    if (tc >= 0f)
                    {
                        float axial = Dot(m + d * tc, u);
                        // The equation describes an endless cylinder, so wall hits beyond the core
                        // are left to the end spheres.
                        if (axial >= 0f && axial <= len)
                        {
                            best = tc;
                            var hp = o + d * tc;
                            bestN = Normalize(hp - (s.A + u * axial));
                        }
                    }
                }
            }
        }
        // The origin is outside the capsule, so the smallest entry among wall and ends is the
        // first hit. The distance limit is applied once, afterwards.
        if (RaySphere(s.A, r, o, d, float.MaxValue, out float ta, out var na) && ta < best) { best = ta; bestN = na; }
        if (len > 1e-7f && RaySphere(s.B, r, o, d, float.MaxValue, out float tb, out var nb) && tb < best) { best = tb; bestN = nb; }
        if (best > maxDistance) return false;
        t = best; normal = bestN;
        return true;
    }

    static bool RayBox(in Shape s, Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal, out bool startsInside)
    {
        var o = s.ToLocal(origin);
        var d = s.ToLocalDir(dir);
        var h = s.Half;
        t = 0; normal = default; startsInside = false;
        // Slabs all at once; a zero direction part becomes a huge slope, which keeps the sums finite.
        var inv = new Vector3(1f / NonZero(d.X), 1f / NonZero(d.Y), 1f / NonZero(d.Z));
        // Distances to each axis's two planes. With d.X = 0, o.X = 2 and h.X = 1 both are hugely
        // negative, so tmax < 0 and the ray misses; between the planes the signs differ and X sets
        // no limit.
        var t1 = (-h - o) * inv;
        var t2 = (h - o) * inv;
        var tn = Vector3.Min(t1, t2);
        var tf = Vector3.Max(t1, t2);
        float tmin = MathF.Max(tn.X, MathF.Max(tn.Y, tn.Z));
        float tmax = MathF.Min(tf.X, MathF.Min(tf.Y, tf.Z));
        if (tmin > tmax || tmax < 0f) return false;
        if (tmin <= 0f) { startsInside = true; return false; }
        if (tmin > maxDistance) return false;
        t = tmin;
        // The plane entered last is the face hit; ties go to X, then Y. The sign turns the normal
        // against the ray.
        int axis = tn.X >= tn.Y && tn.X >= tn.Z ? 0 : tn.Y >= tn.Z ? 1 : 2;
        float sign = Get(d, axis) > 0f ? -1f : 1f;
        normal = s.Axis(axis) * sign;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float NonZero(float v) => MathF.Abs(v) < 1e-20f ? (v < 0 ? -1e-20f : 1e-20f) : v;

    // ---- sweeps ----

    /// <summary>
    /// Moves a round shape along dir (unit) until it touches target. Conservative advancement on the exact
    /// distance: the gap along the separating normal can close no faster than the motion along it.
    /// Answers false when it never touches within maxDistance. startsOverlapping: the shapes overlap at 0.
    /// </summary>
    public static bool Sweep(in Shape caster, Vector3 dir, float maxDistance, in Shape target, float tolerance,
        out float toi, out Vector3 normal, out Vector3 point, out bool startsOverlapping)
    {
        var s = caster;
        float t = 0f;
        toi = 0f; point = default;
        startsOverlapping = false;
        for (int iter = 0; iter < 40; iter++)
        {
            float d = SignedDistance(s, target, out normal, out point);
            // Answers true with toi = 0, so startsOverlapping is what tells this from a touch at
            // the start.
            if (iter == 0 && d <= 0f) { startsOverlapping = true; return true; }
            float approach = -Dot(dir, normal);
            // Touching already: a hit only when moving into it, not along or away.
            if (d <= tolerance) { toi = t; return iter > 0 || approach > 1e-7f; }
            // Both shapes are convex, so without closing along the separating normal they never
            // meet.
            if (approach <= 1e-7f) return false;
            // A gap of 2 closing at 0.5 per unit moved needs at least 4 units, so the step cannot
            // jump past the contact.
            float step = d / approach;
            t += step;
            if (t > maxDistance) return false;
            // Restarting from the caster keeps rounding from piling up over the steps.
            s = caster;
            s.Translate(dir * t);
        }
        // Slow convergence (grazing): count it only when it really came close.
        toi = t;
        // The loop's last move has not been measured yet, so the distance, normal and point are
        // taken again at that pose.
        return SignedDistance(s, target, out normal, out point) <= tolerance * 10f;
    }
}
