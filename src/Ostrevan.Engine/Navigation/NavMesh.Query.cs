using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Ostrevan.Engine.Navigation;

public sealed partial class NavMesh
{
    /// <summary>How far a path's ends may be from the mesh: sideways, and below / above the surface.</summary>
    public const float EndpointSideways = 1f, EndpointBelow = 2f, EndpointAbove = 0.6f;
    const float EdgeEps = 1e-4f;

    readonly QueryState query;

    /// <summary>Buffers every query reuses, grown with the mesh.</summary>
    sealed class QueryState
    {
        public int generation;
        public int[] gen = Array.Empty<int>();
        public float[] g = Array.Empty<float>();
        public int[] parent = Array.Empty<int>(), parentLink = Array.Empty<int>(), heapAt = Array.Empty<int>();
        public Vector3[] pos = Array.Empty<Vector3>();
        public HeapEntry[] heap = Array.Empty<HeapEntry>();
        public int heapCount;
        public int[] corridor = Array.Empty<int>(), corridorLink = Array.Empty<int>();
        /// <summary>The edges a way crosses (left and right end as crossed), its start and end at either side.</summary>
        public PortalEdge[] way = Array.Empty<PortalEdge>();
        // The portal search.
        public int pGeneration;
        /// <summary>One portal's search state, side by side: seen in which search, closed in which, way there and from where, estimate.</summary>
        public struct PortalState
        {
            public int gen, closed, parent;
            public float g, h;
            /// <summary>Its place on the open list (OpenAbsent, OpenPopped), beside the rest so a reached portal
            /// costs one cache line less; forgotten when the search first sees it.</summary>
            public int open;
        }

        public readonly PortalOpenList open = new();

        public PortalState[] pState = Array.Empty<PortalState>();
        public int[] pChain = Array.Empty<int>();
        /// <summary>The way from a search's start to each portal of its region.</summary>
        public float[] pStartWay = Array.Empty<float>();
        public SeqSpan[] pSpan = Array.Empty<SeqSpan>();

        public void GrowPortals(int count)
        {
            int total = Math.Max(count, 16);
            if (pState.Length >= total) return;
            total = Math.Max(total, pState.Length * 3 / 2);
            pState = Fixed<PortalState>(total);
            pGeneration = 0;
            pChain = Fixed<int>(total);
            pStartWay = Fixed<float>(total);
            pSpan = Fixed<SeqSpan>(total);
            open.Grow(total);
        }

        public void Grow(NavMesh mesh)
        {
            int total = Math.Max(mesh.totalPolys, 16);
            if (gen.Length >= total) return;
            total = Math.Max(total, gen.Length * 3 / 2);
            // Fresh arrays: the generation count starts again with them.
            gen = new int[total];
            generation = 0;
            g = new float[total];
            parent = new int[total];
            parentLink = new int[total];
            heapAt = new int[total];
            pos = new Vector3[total];
            heap = new HeapEntry[total];
            corridor = new int[total];
            corridorLink = new int[total];
            way = Fixed<PortalEdge>(total + 2);
        }
    }

    // ---- finding the mesh near a point ----

    /// <summary>
    /// The rectangle under or over a point: the cell's own first, then the nearest within the given reach sideways
    /// and in height. False when nothing is in reach.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool Locate(Vector3 p, float sideways, float below, float above, out int polyRef, out Vector3 onMesh)
    {
        polyRef = -1;
        onMesh = default;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || tiles.Length == 0) return false;
        var tile = TileOfCell(CellOf(p.X), CellOf(p.Z), out int col);
        int local = tile != null ? ColumnRect(tile, col, p.Y, below, above) : -1;
        if (local >= 0)
        {
            polyRef = (tile!.index << LocalBits) | local;
            onMesh = OnRect(polyRef, tileBase[tile.index] + local, p);
            return true;
        }
        return Nearest(p, sideways, p.Y - below, p.Y + above, float.PositiveInfinity, out polyRef, out onMesh);
    }

    /// <summary>
    /// Both ends of a way located together. In a large mesh every read on the way (the column's first span, its
    /// spans, the rectangle's query record) is a wait on memory; each is asked for at both ends before either end
    /// waits, so two ends cost one wait per step instead of two.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool LocateEnds(Vector3 a, Vector3 b, out int aRef, out Vector3 aOn, out int bRef, out Vector3 bOn)
    {
        aRef = bRef = -1;
        aOn = bOn = default;
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(a.Z) || tiles.Length == 0) return false;
        if (!float.IsFinite(b.X) || !float.IsFinite(b.Y) || !float.IsFinite(b.Z)) return false;
        var ta = TileOfCell(CellOf(a.X), CellOf(a.Z), out int ca);
        var tb = TileOfCell(CellOf(b.X), CellOf(b.Z), out int cb);
        bool ask = Sse.IsSupported;
        if (ask)
        {
            if (ta != null) Prefetch(ref ta.colStart[ca]);
            if (tb != null) Prefetch(ref tb.colStart[cb]);
        }
        int sa = ta != null ? ta.colStart[ca] : 0, sb = tb != null ? tb.colStart[cb] : 0;
        if (ask)
        {
            if (ta != null && (uint)sa < (uint)ta.y.Length && (uint)sa < (uint)ta.poly.Length) { Prefetch(ref ta.y[sa]); Prefetch(ref ta.poly[sa]); }
            if (tb != null && (uint)sb < (uint)tb.y.Length && (uint)sb < (uint)tb.poly.Length) { Prefetch(ref tb.y[sb]); Prefetch(ref tb.poly[sb]); }
        }
        int la = ta != null ? ColumnRect(ta, ca, a.Y, EndpointBelow, EndpointAbove) : -1;
        int lb = tb != null ? ColumnRect(tb, cb, b.Y, EndpointBelow, EndpointAbove) : -1;
        int da = la >= 0 ? tileBase[ta!.index] + la : -1, db = lb >= 0 ? tileBase[tb!.index] + lb : -1;
        if (ask)
        {
            if ((uint)da < (uint)rectQuery.Length) Prefetch(ref rectQuery[da]);
            if ((uint)db < (uint)rectQuery.Length) Prefetch(ref rectQuery[db]);
        }
        if (la >= 0) { aRef = (ta!.index << LocalBits) | la; aOn = OnRect(aRef, da, a); }
        else if (!Nearest(a, EndpointSideways, a.Y - EndpointBelow, a.Y + EndpointAbove, float.PositiveInfinity, out aRef, out aOn)) return false;
        if (lb >= 0) { bRef = (tb!.index << LocalBits) | lb; bOn = OnRect(bRef, db, b); }
        else if (!Nearest(b, EndpointSideways, b.Y - EndpointBelow, b.Y + EndpointAbove, float.PositiveInfinity, out bRef, out bOn)) return false;
        return true;
    }

    /// <summary>The rectangle (tile-local) of the column's span nearest in height to y, the surface at most below
    /// under it or above over it, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int ColumnRect(NavTile tile, int col, float y, float below, float above)
    {
        float bestDy = float.PositiveInfinity;
        int best = -1;
        for (int s = tile.colStart[col]; s < tile.colStart[col + 1]; s++)
        {
            if (tile.poly[s] < 0) continue;
            float dy = y - tile.y[s];
            if (dy < -above || dy > below) continue;
            if (MathF.Abs(dy) < bestDy) { bestDy = MathF.Abs(dy); best = s; }
        }
        return best < 0 ? -1 : tile.poly[best];
    }

    /// <summary>A point put on its rectangle's plane (from the rectangle's query record, which a way's search reads next).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    Vector3 OnRect(int polyRef, int dense, Vector3 p)
    {
        int plane = dense < rectQuery.Length ? rectQuery[dense].plane : Poly(polyRef).plane;
        return new Vector3(p.X, planes[plane].Y(p.X, p.Z), p.Z);
    }

    /// <summary>The nearest point of the mesh whose height is in [yMin, yMax] and which lies within sideways of p.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool Nearest(Vector3 p, float sideways, float yMin, float yMax, float maxDistance, out int polyRef, out Vector3 onMesh)
    {
        polyRef = -1;
        onMesh = default;
        float bestSq = maxDistance == float.PositiveInfinity ? float.PositiveInfinity : maxDistance * maxDistance;
        int ax = FloorDiv(CellOf(p.X - sideways), T), bx = FloorDiv(CellOf(p.X + sideways), T);
        int az = FloorDiv(CellOf(p.Z - sideways), T), bz = FloorDiv(CellOf(p.Z + sideways), T);
        float side2 = sideways * sideways;
        for (int tz = az; tz <= bz; tz++)
            for (int tx = ax; tx <= bx; tx++)
            {
                var tile = TileAt(tx, tz);
                if (tile == null) continue;
                var polys = tile.polys;
                for (int i = 0; i < tile.polyCount; i++)
                {
                    ref var poly = ref polys[i];
                    float qx = Math.Clamp(p.X, poly.minX, poly.maxX), qz = Math.Clamp(p.Z, poly.minZ, poly.maxZ);
                    float hx = qx - p.X, hz = qz - p.Z;
                    float h2 = hx * hx + hz * hz;
                    if (h2 > side2 || h2 >= bestSq) continue;
                    float qy = planes[poly.plane].Y(qx, qz);
                    if (qy < yMin || qy > yMax) continue;
                    float d2 = h2 + (qy - p.Y) * (qy - p.Y);
                    if (d2 < bestSq)
                    {
                        bestSq = d2;
                        polyRef = (tile.index << LocalBits) | i;
                        onMesh = new Vector3(qx, qy, qz);
                    }
                }
            }
        return polyRef >= 0;
    }

    /// <summary>The nearest point of the mesh within maxDistance of point (straight-line distance).</summary>
    public bool SamplePosition(Vector3 point, float maxDistance, out NavMeshHit hit)
    {
        hit = NavMeshHit.None;
        if (!float.IsFinite(maxDistance) || maxDistance < 0f || !float.IsFinite(point.X) || !float.IsFinite(point.Y) || !float.IsFinite(point.Z)) return false;
        if (!Nearest(point, maxDistance, point.Y - maxDistance, point.Y + maxDistance, maxDistance + 1e-5f, out int polyRef, out var q)) return false;
        hit = new NavMeshHit(q, planes[Poly(polyRef).plane].Normal, Vector3.Distance(q, point), true, polyRef);
        return true;
    }

    /// <summary>Whether a point stands on the mesh (within the given height above or below its surface).</summary>
    public bool IsOnMesh(Vector3 point, float heightTolerance = 0.5f)
        => Locate(point, 0.01f, heightTolerance, heightTolerance, out _, out _);

    // ---- moving over the surface ----

    /// <summary>
    /// Walks the segment from start (on polyRef) towards end in x-z, rectangle by rectangle. Returns true when end
    /// is reached; false at the first edge with nothing beyond, with the point there and the outward normal.
    /// </summary>
    internal bool Walk(int startRef, Vector3 start, Vector3 end, out int endRef, out Vector3 stop, out Vector3 wallNormal, out float t)
    {
        int cur = startRef, prev = -1;
        float dx = end.X - start.X, dz = end.Z - start.Z;
        t = 0f;
        wallNormal = default;
        for (int guard = 0; guard < 4096; guard++)
        {
            ref var p = ref Poly(cur);
            if (end.X >= p.minX - EdgeEps && end.X <= p.maxX + EdgeEps && end.Z >= p.minZ - EdgeEps && end.Z <= p.maxZ + EdgeEps)
            {
                endRef = cur;
                t = 1f;
                // Inside within the tolerance: keep it inside exactly, so rounding never piles up off the edge.
                float x = Math.Clamp(end.X, p.minX, p.maxX), z = Math.Clamp(end.Z, p.minZ, p.maxZ);
                stop = new Vector3(x, HeightOn(cur, x, z), z);
                return true;
            }
            float tx = dx > 0 ? (p.maxX - start.X) / dx : dx < 0 ? (p.minX - start.X) / dx : float.PositiveInfinity;
            float tz = dz > 0 ? (p.maxZ - start.Z) / dz : dz < 0 ? (p.minZ - start.Z) / dz : float.PositiveInfinity;
            int sideX = dx > 0 ? 1 : 0, sideZ = dz > 0 ? 3 : 2;
            float tm = MathF.Min(tx, tz);
            float te = float.IsFinite(tm) ? MathF.Max(t, tm) : t;
            float ex = start.X + dx * te, ez = start.Z + dz * te;
            int next = -1;
            int blockedSide;
            // At a corner both sides are tried.
            if (tx <= tz)
            {
                next = FindLink(cur, sideX, ez);
                blockedSide = sideX;
                if (next < 0 && tz - tx < 1e-5f) { next = FindLink(cur, sideZ, ex); if (next < 0) blockedSide = sideX; }
            }
            else
            {
                next = FindLink(cur, sideZ, ex);
                blockedSide = sideZ;
                if (next < 0 && tx - tz < 1e-5f) next = FindLink(cur, sideX, ez);
            }
            if (next < 0)
            {
                // Running along the rectangle's other edge: carry on in the neighbour across that edge. A walker
                // left a hair off a corner has that corner dropped from its way (MinCornerGap), so its next leg
                // may graze the edge up to that far inside: it must still get round.
                int alt = -1;
                if (blockedSide < 2)
                {
                    if (MathF.Abs(ez - p.minZ) < MinCornerGap) alt = FindLink(cur, 2, ex);
                    else if (MathF.Abs(ez - p.maxZ) < MinCornerGap) alt = FindLink(cur, 3, ex);
                }
                else
                {
                    if (MathF.Abs(ex - p.minX) < MinCornerGap) alt = FindLink(cur, 0, ez);
                    else if (MathF.Abs(ex - p.maxX) < MinCornerGap) alt = FindLink(cur, 1, ez);
                }
                // Or it meets the edge that hair short of the neighbour beside: step across all the same.
                if (alt < 0 || alt == prev) alt = FindLink(cur, blockedSide, blockedSide < 2 ? ez : ex, MinCornerGap);
                if (alt >= 0 && alt != prev)
                {
                    prev = cur;
                    cur = alt;
                    t = te;
                    continue;
                }
            }
            if (next < 0 || next == cur)
            {
                endRef = cur;
                t = te;
                ex = Math.Clamp(ex, p.minX, p.maxX);
                ez = Math.Clamp(ez, p.minZ, p.maxZ);
                stop = new Vector3(ex, HeightOn(cur, ex, ez), ez);
                wallNormal = blockedSide switch { 0 => -Vector3.UnitX, 1 => Vector3.UnitX, 2 => -Vector3.UnitZ, _ => Vector3.UnitZ };
                return false;
            }
            t = te;
            prev = cur;
            cur = next;
        }
        endRef = cur;
        stop = start;
        return false;
    }

    int FindLink(int polyRef, int side, float along, float tolerance = EdgeEps)
    {
        var tile = TileOf(polyRef);
        ref var p = ref tile.polys[polyRef & LocalMask];
        for (int i = p.firstLink, e = p.firstLink + p.linkCount; i < e; i++)
        {
            ref var l = ref tile.links[i];
            if (l.side == side && along >= l.a0 - tolerance && along <= l.a1 + tolerance) return l.target;
        }
        return -1;
    }

    /// <summary>
    /// Moves from a point of the mesh towards a target, sliding along edges it meets. The result is on the mesh.
    /// </summary>
    internal Vector3 MoveAlongSurface(int startRef, Vector3 start, Vector3 target, out int endRef)
    {
        var from = start;
        int cur = startRef;
        for (int pass = 0; pass < 3; pass++)
        {
            if (Walk(cur, from, target, out endRef, out var stop, out var normal, out _)) return stop;
            cur = endRef;
            // Slide: drop the part of what is left that pushes into the edge.
            var rest = target - stop;
            float into = rest.X * normal.X + rest.Z * normal.Z;
            if (into > 0) rest -= new Vector3(normal.X, 0, normal.Z) * into;
            from = stop;
            target = stop + new Vector3(rest.X, 0, rest.Z);
            if (rest.X * rest.X + rest.Z * rest.Z < 1e-10f) { endRef = cur; return stop; }
        }
        endRef = cur;
        ref var p = ref Poly(cur);
        float x = Math.Clamp(target.X, p.minX, p.maxX), z = Math.Clamp(target.Z, p.minZ, p.maxZ);
        return new Vector3(x, HeightOn(cur, x, z), z);
    }

    /// <summary>
    /// Traces a straight line over the mesh from source towards target. True when an edge stops it first (the hit
    /// tells where); false when the whole line is walkable or the source is off the mesh (hit.hit false).
    /// </summary>
    public bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit)
    {
        hit = NavMeshHit.None;
        if (!Locate(source, EndpointSideways, EndpointBelow, EndpointAbove, out int startRef, out var start)) return false;
        if (Walk(startRef, start, target, out int endRef, out var stop, out var normal, out _))
        {
            hit = new NavMeshHit(stop, planes[Poly(endRef).plane].Normal, Distance2(start, stop), false, endRef);
            return false;
        }
        hit = new NavMeshHit(stop, -normal, Distance2(start, stop), true, endRef);
        return true;
    }

    static float Distance2(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));
}

/// <summary>The answer of a mesh query: a point of the mesh (or where a trace stopped) and its surface.</summary>
public readonly struct NavMeshHit
{
    public Vector3 position { get; }
    /// <summary>Surface normal for a sampled point; the edge's normal (facing back) for a trace that hit one.</summary>
    public Vector3 normal { get; }
    public float distance { get; }
    /// <summary>A point was found (sampling) / an edge was hit (trace).</summary>
    public bool hit { get; }
    /// <summary>Area mask of the point: one area, so 1 whenever a point was found.</summary>
    public int mask => polygon >= 0 ? 1 : 0;
    internal int polygon { get; }

    internal NavMeshHit(Vector3 position, Vector3 normal, float distance, bool hit, int polygon)
    {
        this.position = position;
        this.normal = normal;
        this.distance = distance;
        this.hit = hit;
        this.polygon = polygon;
    }

    public static NavMeshHit None => new(default, default, float.PositiveInfinity, false, -1);

    public override string ToString() => $"NavMeshHit(hit {hit}, position {position}, distance {distance:0.###})";
}
