/*
 * Builds the contact points the solver uses for a pair of shapes, up to four per pair, with
 * negative separations where they overlap. Generate sends box pairs to BoxBox and measures
 * everything else with one signed distance, which TryCapsuleEnds may replace with two points for a
 * capsule lying flat. BoxBox takes the separating-axis result and either joins two edges in one
 * point or clips a face of one box against the sides of the other, with Reduce thinning out what
 * exceeds four. ProcessPair in PhysicsWorld calls Generate and matches the points by position to
 * carry impulses over between steps.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using static System.Numerics.Vector3;

namespace Ostrevan.Engine.Physics;

internal struct ManifoldPoint
{
    public Vector3 Position;
    public float Separation;
}

/// <summary>
/// The length must match the limit in Manifold.Add, which indexes these slots with Count.
/// </summary>
[InlineArray(4)]
internal struct ManifoldPoints
{
    ManifoldPoint element;
}

/// <summary>Up to four contact points between two shapes with one normal, pointing from b to a.</summary>
internal struct Manifold
{
    public Vector3 Normal;
    public int Count;
    public ManifoldPoints Points;

    public void Add(Vector3 position, float separation)
    {
        // A fifth point is dropped silently, so callers with more candidates must choose first, as
        // Reduce does.
        if (Count >= 4) return;
        Points[Count++] = new ManifoldPoint { Position = position, Separation = separation };
    }
}

/// <summary>Contact manifolds for the solver: points within a margin (speculative contacts included).</summary>
internal static class Contacts
{
    public static void Generate(in Shape a, in Shape b, float margin, ref Manifold m)
    {
        // Only Count is reset. On a miss Normal and Points keep their old contents, so readers
        // must check Count first.
        m.Count = 0;
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) { BoxBox(a, b, margin, ref m); return; }
        float d = Geometry.SignedDistance(a, b, out var n, out var onB);
        if (d > margin) return;
        m.Normal = n;
        // Each attempt leaves m untouched when it fails, so the next one, and then the single
        // point below, still start from an empty manifold.
        if (a.Kind == ShapeKind.Capsule && TryCapsuleEnds(a, b, true, n, margin, ref m)) return;
        if (b.Kind == ShapeKind.Capsule && TryCapsuleEnds(b, a, false, n, margin, ref m)) return;
        m.Add(onB + n * (d * 0.5f), d);
    }

    /// <summary>A capsule lying along a surface touches it at both ends: two points keep it from rocking.</summary>
    static bool TryCapsuleEnds(in Shape cap, in Shape other, bool capIsA, Vector3 n, float margin, ref Manifold m)
    {
        var seg = cap.B - cap.A;
        float len = seg.Length();
        // The length test comes first so that a nearly spherical capsule never divides by zero.
        // The 0.2 is the sine of the tilt from the surface: beyond about 11.5 degrees one point is
        // enough.
        if (len < 1e-4f || MathF.Abs(Dot(seg / len, n)) > 0.2f) return false;
        var tmp = new Manifold { Normal = n };
        for (int i = 0; i < 2; i++)
        {
            var sphere = Shape.Sphere(i == 0 ? cap.A : cap.B, cap.Radius);
            float d; Vector3 ne, pe;
            // The argument order keeps the capsule on its own side of the pair, so ne points from
            // b to a like n and the two can be compared.
            if (capIsA) d = Geometry.SignedDistance(sphere, other, out ne, out pe);
            else d = Geometry.SignedDistance(other, sphere, out ne, out pe);
            // An end whose own normal strays more than about 26 degrees from n is touching some
            // other feature, such as a side past an edge, and doesn't count.
            if (d > margin || Dot(ne, n) < 0.9f) continue;
            tmp.Add(pe + ne * (d * 0.5f), d);
        }
        if (tmp.Count < 2) return false;
        m = tmp;
        return true;
    }

    static void BoxBox(in Shape a, in Shape b, float margin, ref Manifold m)
    {
        float sep = Geometry.BoxBoxSat(a, b, out var axisAB, out int kind, out _);
        if (sep > margin) return;
        if (kind >= 6)
        {
            // Kinds from 6 up number the nine edge pairs: kind 10 gives i = 1 and j = 1, the Y
            // edges of both boxes.
            int i = (kind - 6) / 3, j = (kind - 6) % 3;
            var ea = EdgeCentre(a, i, axisAB);
            var eb = EdgeCentre(b, j, -axisAB);
            var da = a.Axis(i) * Get(a.Half, i);
            var db = b.Axis(j) * Get(b.Half, j);
            // Each edge runs half its length either way from its centre. The contact lies midway
            // between the closest points of the two.
            Geometry.SegmentSegment(ea - da, ea + da, eb - db, eb + db, out var ca, out var cb);
            m.Normal = -axisAB;
            m.Add((ca + cb) * 0.5f, sep);
            return;
        }
        // Kinds 0 to 2 are face axes of a and 3 to 5 those of b. The box owning the axis supplies
        // the clipping face.
        bool refIsA = kind < 3;
        ref readonly Shape rf = ref refIsA ? ref a : ref b;
        ref readonly Shape inc = ref refIsA ? ref b : ref a;
        int axis = kind % 3;
        // Reference normal points from the reference box towards the incident one.
        var nRef = refIsA ? axisAB : -axisAB;
        var refCentre = rf.Center + nRef * Get(rf.Half, axis);
        int ua = (axis + 1) % 3, va = (axis + 2) % 3;
        var u = rf.Axis(ua); float hu = Get(rf.Half, ua);
        var v = rf.Axis(va); float hv = Get(rf.Half, va);

        // Incident face: the one most against the reference normal.
        int k = 0; float bestDot = 0f;
        for (int q = 0; q < 3; q++)
        {
            float dq = MathF.Abs(Dot(inc.Axis(q), nRef));
            if (dq > bestDot) { bestDot = dq; k = q; }
        }
        // Picks the side of axis k that faces the reference box: if the axis runs along nRef, the
        // negative face is the near one.
        float s = Dot(inc.Axis(k), nRef) > 0f ? -1f : 1f;
        var fc = inc.Center + inc.Axis(k) * (s * Get(inc.Half, k));
        int e1i = (k + 1) % 3, e2i = (k + 2) % 3;
        var e1 = inc.Axis(e1i) * Get(inc.Half, e1i);
        var e2 = inc.Axis(e2i) * Get(inc.Half, e2i);

        Span<Vector3> polyA = stackalloc Vector3[16];
        Span<Vector3> polyB = stackalloc Vector3[16];
        // The corners go round the perimeter, since Clip treats neighbours in the list as joined
        // by an edge.
        polyA[0] = fc + e1 + e2;
        polyA[1] = fc - e1 + e2;
        polyA[2] = fc - e1 - e2;
        polyA[3] = fc + e1 - e2;
        int count = 4;
        // Four side planes trim the incident face to the reference face. Clip can't work in place,
        // so the buffers swap each time, and the even number of passes leaves the result in polyA.
        count = Clip(polyA, count, polyB, u, Dot(u, refCentre) + hu);
        count = Clip(polyB, count, polyA, -u, -Dot(u, refCentre) + hu);
        count = Clip(polyA, count, polyB, v, Dot(v, refCentre) + hv);
        count = Clip(polyB, count, polyA, -v, -Dot(v, refCentre) + hv);

        Span<Vector3> pts = stackalloc Vector3[16];
        Span<float> seps = stackalloc float[16];
        int n = 0;
        for (int p = 0; p < count; p++)
        {
            float sp = Dot(polyA[p] - refCentre, nRef);
            if (sp > margin) continue;
            // Moves the point halfway to the reference face: at sp = -0.02 it shifts 0.01 along
            // nRef, midway through the overlap.
            pts[n] = polyA[p] - nRef * (sp * 0.5f);
            seps[n] = sp;
            n++;
        }
        // Either way this equals -axisAB, keeping the normal pointing from b to a whichever box
        // was the reference.
        m.Normal = refIsA ? -nRef : nRef;
        if (n == 0)
        {
            // Clipping lost everything (grazing corners): fall back to the deepest incident vertex.
            m.Add(SupportPoint(inc, -nRef) , sep);
            return;
        }
        if (n <= 4)
        {
            for (int p = 0; p < n; p++) m.Add(pts[p], seps[p]);
            return;
        }
        Reduce(pts[..n], seps[..n], ref m);
    }

    static Vector3 SupportPoint(in Shape box, Vector3 dir)
        => box.Center
           + box.AxisX * (Dot(box.AxisX, dir) >= 0 ? box.Half.X : -box.Half.X)
           + box.AxisY * (Dot(box.AxisY, dir) >= 0 ? box.Half.Y : -box.Half.Y)
           + box.AxisZ * (Dot(box.AxisZ, dir) >= 0 ? box.Half.Z : -box.Half.Z);

    /// <summary>
    /// The middle of the edge parallel to axis "along" that lies furthest in the given direction.
    /// Skipping that axis leaves the point centred on the edge.
    /// </summary>
    static Vector3 EdgeCentre(in Shape box, int along, Vector3 towards)
    {
        var c = box.Center;
        for (int q = 0; q < 3; q++)
        {
            if (q == along) continue;
            var ax = box.Axis(q);
            c += ax * (Dot(ax, towards) >= 0f ? Get(box.Half, q) : -Get(box.Half, q));
        }
        return c;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Get(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>Sutherland–Hodgman: keeps the part of the polygon where dot(n, p) ≤ offset.</summary>
    static int Clip(Span<Vector3> input, int count, Span<Vector3> output, Vector3 n, float offset)
    {
        int o = 0;
        if (count == 0) return 0;
        // Starting from the last vertex covers the closing edge. Each pass emits prev if it is
        // inside, plus the crossing point if the edge changes sides.
        var prev = input[count - 1];
        float dPrev = Dot(n, prev) - offset;
        for (int i = 0; i < count; i++)
        {
            var cur = input[i];
            float dCur = Dot(n, cur) - offset;
            if (dPrev <= 0f)
            {
                if (o < output.Length) output[o++] = prev;
                // The distances have different signs here, so the divisor isn't zero. With dPrev =
                // -1 and dCur = 3 the crossing is at 0.25 of the way.
                if (dCur > 0f && o < output.Length) output[o++] = Lerp(prev, cur, dPrev / (dPrev - dCur));
            }
            else if (dCur <= 0f && o < output.Length) output[o++] = Lerp(prev, cur, dPrev / (dPrev - dCur));
            prev = cur; dPrev = dCur;
        }
        return o;
    }

    /// <summary>Keeps four points spanning the most area: deepest, farthest from it, widest triangle, then the farthest from their middle.</summary>
    static void Reduce(Span<Vector3> pts, Span<float> seps, ref Manifold m)
    {
        // Needs at least three points, because the middle is taken from i0, i1 and i2 before the
        // checks below; BoxBox calls it only with more than four.
        int n = pts.Length;
        int i0 = 0;
        for (int i = 1; i < n; i++) if (seps[i] < seps[i0]) i0 = i;
        // Starting best at -1 lets a distance of zero win, so coincident points still yield an
        // index.
        int i1 = -1; float best = -1f;
        for (int i = 0; i < n; i++)
        {
            if (i == i0) continue;
            float d = DistanceSquared(pts[i], pts[i0]);
            if (d > best) { best = d; i1 = i; }
        }
        int i2 = -1; best = -1f;
        for (int i = 0; i < n; i++)
        {
            if (i == i0 || i == i1) continue;
            // The squared cross product is four times the squared triangle area, which ranks
            // candidates the same way without a square root.
            float a = Cross(pts[i1] - pts[i0], pts[i] - pts[i0]).LengthSquared();
            if (a > best) { best = a; i2 = i; }
        }
        var mid = (pts[i0] + pts[i1] + pts[i2]) / 3f;
        int i3 = -1; best = -1f;
        for (int i = 0; i < n; i++)
        {
            if (i == i0 || i == i1 || i == i2) continue;
            float d = DistanceSquared(pts[i], mid);
            if (d > best) { best = d; i3 = i; }
        }
        m.Add(pts[i0], seps[i0]);
        m.Add(pts[i1], seps[i1]);
        if (i2 >= 0) m.Add(pts[i2], seps[i2]);
        if (i3 >= 0) m.Add(pts[i3], seps[i3]);
    }
}
