using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Ostrevan.Engine.Navigation;

public sealed partial class NavMesh
{
    // The query path is compiled optimised from its first call: the first ways planned in a life (and a short
    // run of queries) would otherwise run on the first-tier code for a good while.

    /// <summary>
    /// The shortest way over the mesh from source to target: a search over the portals between regions when the
    /// ends lie in different regions (A* over the rectangles otherwise, or when no portal way joins them), then
    /// the corners of the taut string through the rectangles' shared edges. Both ends must be within reach of the mesh (1 m sideways, 2 m below,
    /// 0.6 m above); otherwise the path is invalid and the answer false. A target that cannot be reached gives a
    /// partial path to the reachable point nearest to it (answer true, status partial).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path)
    {
        if (path == null) return false;
        path.ClearCorners();
        if (!LocateEnds(source, target, out int startRef, out var start, out int endRef, out var end)) return false;
        return CalculatePath(startRef, start, endRef, end, path);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool CalculatePath(int startRef, Vector3 start, int endRef, Vector3 end, NavMeshPath path)
    {
        path.ClearCorners();
        bool complete, byRegions = false;
        int n;
        Vector3 reached;
        // The ends' pieces from their query records: the portal search reads the same records next.
        int startPiece = QueryPiece(startRef);
        if (!searchAcrossPieces && startPiece >= 0 && startPiece != QueryPiece(endRef) && !JoinedBeforeCarving(startRef, endRef))
        {
            // Nothing joins the two pieces, not even an open door: go to the reachable point nearest the target.
            // (Behind a shut door the full search below is kept: its way leads up to the door.)
            int nearRef = NearestInPiece(startPiece, end, out var near);
            if (nearRef < 0) { nearRef = startRef; near = start; }
            if (FindCorridorByRegions(startRef, start, nearRef, near, out n)) { reached = near; byRegions = true; }
            else FindCorridor(startRef, start, nearRef, near, out n, out reached);
            complete = false;
        }
        else if (FindCorridorByRegions(startRef, start, endRef, end, out n)) { complete = true; reached = end; byRegions = true; }
        else complete = FindCorridor(startRef, start, endRef, end, out n, out reached);
        // The portal search leaves the edges it crosses ready; the rectangle search leaves its rectangles.
        if (byRegions) Funnel(start, reached, n, path.corners);
        else StringPull(start, reached, n, path.corners);
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        path.meshVersion = Version;
        return true;
    }

    // A little over the true distance: far fewer rectangles searched, ways about 1% longer.
    const float W = 1.1f;
    /// <summary>What the last path search took off its open list: portals, or rectangles (a measure of its cost).</summary>
    public int LastSearchVisited { get; private set; }

    /// <summary>Whether a straight walk links the two points over the mesh (no edge in between).</summary>
    public bool IsStraightWalkable(Vector3 a, Vector3 b) => !Raycast(a, b, out var hit) && hit.polygon >= 0;

    int QueryPiece(int polyRef) => IsValidRef(polyRef) && Dense(polyRef) < rectQuery.Length ? rectQuery[Dense(polyRef)].piece : -1;

    /// <summary>Dense index of a rectangle for the search arrays.</summary>
    int Dense(int polyRef) => tileBase[polyRef >> LocalBits] + (polyRef & LocalMask);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    bool FindCorridor(int startRef, Vector3 start, int endRef, Vector3 end, out int count, out Vector3 reached)
    {
        var q = query;
        if (++q.generation == int.MaxValue)
        {
            Array.Clear(q.gen);
            q.generation = 1;
        }
        int gen = q.generation;
        var qGen = q.gen;
        var qG = q.g;
        var qParent = q.parent;
        var qLink = q.parentLink;
        var qPos = q.pos;
        var qHeapAt = q.heapAt;
        q.heapCount = 0;

        int endBase = Poly(endRef).baseId;
        float endRadius = endBase >= 0 && endBase < baseRadius.Length ? baseRadius[endBase] : 0f;
        int sd = Dense(startRef);
        float h0 = Vector3.Distance(start, end);
        qGen[sd] = gen;
        qG[sd] = 0f;
        qParent[sd] = -1;
        qLink[sd] = -1;
        qPos[sd] = start;
        qHeapAt[sd] = -1;
        Push(startRef, sd, h0);
        int best = startRef;
        float bestDist = h0;
        bool found = false;

        int visited = 0;
        while (q.heapCount > 0)
        {
            var top = Pop();
            int cur = top.polyRef, cd = top.dense;
            visited++;
            if (cur == endRef) { found = true; break; }
            var ct = tiles[cur >> LocalBits];
            var curPos = qPos[cd];
            float curG = qG[cd];
            int curParent = qParent[cd];
            ref var cp = ref ct.polys[cur & LocalMask];
            var plane = planes[cp.plane];
            var links = ct.links;
            for (int li = cp.firstLink, le = cp.firstLink + cp.linkCount; li < le; li++)
            {
                ref var link = ref links[li];
                int nb = link.target;
                if (nb == curParent) continue;
                // Enter the neighbour at the point of the shared edge nearest to where this rectangle was entered.
                float ex, ez;
                switch (link.side)
                {
                    case 0: ex = cp.minX; ez = Math.Clamp(curPos.Z, link.a0, link.a1); break;
                    case 1: ex = cp.maxX; ez = Math.Clamp(curPos.Z, link.a0, link.a1); break;
                    case 2: ez = cp.minZ; ex = Math.Clamp(curPos.X, link.a0, link.a1); break;
                    default: ez = cp.maxZ; ex = Math.Clamp(curPos.X, link.a0, link.a1); break;
                }
                var entry = new Vector3(ex, plane.Y(ex, ez), ez);
                float g = curG + Vector3.Distance(curPos, entry);
                int nd = tileBase[nb >> LocalBits] + (nb & LocalMask);
                if (qGen[nd] == gen)
                {
                    if (g >= qG[nd]) continue;
                }
                else
                {
                    qGen[nd] = gen;
                    qHeapAt[nd] = -1;
                }
                float dist = Vector3.Distance(entry, end);
                float h;
                if (nb == endRef) { g += dist; h = 0f; }
                else h = Heuristic(nb, dist, endBase, endRadius);
                qG[nd] = g;
                qParent[nd] = cur;
                qLink[nd] = li;
                qPos[nd] = entry;
                if (qHeapAt[nd] >= 0) Decrease(qHeapAt[nd], g + h);
                else Push(nb, nd, g + h);
                if (dist < bestDist) { bestDist = dist; best = nb; }
            }
        }

        LastSearchVisited = visited;
        int last = found ? endRef : best;
        if (found) reached = end;
        else
        {
            ref var bp = ref Poly(last);
            float x = Math.Clamp(end.X, bp.minX, bp.maxX), z = Math.Clamp(end.Z, bp.minZ, bp.maxZ);
            reached = new Vector3(x, HeightOn(last, x, z), z);
        }
        // Walk back from the end, then turn the corridor round.
        int n = 0;
        var corridor = q.corridor;
        var corridorLink = q.corridorLink;
        for (int r = last; r >= 0 && n < corridor.Length; )
        {
            int d = Dense(r);
            corridor[n] = r;
            corridorLink[n] = qLink[d];
            n++;
            r = qParent[d];
        }
        Array.Reverse(corridor, 0, n);
        Array.Reverse(corridorLink, 0, n);
        count = n;
        return found || last == endRef;
    }

    /// <summary>
    /// Estimated way left from a rectangle: the straight line, or more where the landmarks know the way must go
    /// round (distances to a few far rectangles differ by more than the straight line).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    float Heuristic(int polyRef, float straight, int endBase, float endRadius)
    {
        int k = landmarkCount;
        if (k == 0 || endBase < 0 || !baseHasLandmarks[endBase]) return straight * W;
        int b = Poly(polyRef).baseId;
        // Landmarks belong to one piece: their distances say nothing of a way into another.
        if (b < 0 || !baseHasLandmarks[b] || basePiece[b] != basePiece[endBase]) return straight * W;
        int pb = b * k, pe = endBase * k;
        float best = 0f;
        int i = 0;
        ref float d0 = ref MemoryMarshal.GetArrayDataReference(landmarkDist);
        if (Vector256.IsHardwareAccelerated && k >= 8)
        {
            var m = Vector256<float>.Zero;
            for (; i + 8 <= k; i += 8)
                m = Vector256.Max(m, Vector256.Abs(Vector256.LoadUnsafe(ref d0, (nuint)(pb + i)) - Vector256.LoadUnsafe(ref d0, (nuint)(pe + i))));
            var h = Vector128.Max(m.GetLower(), m.GetUpper());
            best = MathF.Max(MathF.Max(h.GetElement(0), h.GetElement(1)), MathF.Max(h.GetElement(2), h.GetElement(3)));
        }
        for (; i < k; i++) best = MathF.Max(best, MathF.Abs(Unsafe.Add(ref d0, pb + i) - Unsafe.Add(ref d0, pe + i)));
        best -= baseRadius[b] + endRadius;
        return (best > straight ? best : straight) * W;
    }

    // ---- the open list: a binary heap on the estimated total ----

    internal struct HeapEntry
    {
        public float key;
        public int polyRef, dense;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void Push(int polyRef, int dense, float key)
    {
        var q = query;
        int i = q.heapCount++;
        q.heap[i] = new HeapEntry { key = key, polyRef = polyRef, dense = dense };
        SiftUp(i);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    HeapEntry Pop()
    {
        var q = query;
        var heap = q.heap;
        var top = heap[0];
        q.heapAt[top.dense] = -2;
        int n = --q.heapCount;
        if (n > 0)
        {
            heap[0] = heap[n];
            SiftDown(0);
        }
        return top;
    }

    void Decrease(int i, float key)
    {
        query.heap[i].key = key;
        SiftUp(i);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SiftUp(int i)
    {
        var heap = query.heap;
        var at = query.heapAt;
        var e = heap[i];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (heap[parent].key <= e.key) break;
            heap[i] = heap[parent];
            at[heap[i].dense] = i;
            i = parent;
        }
        heap[i] = e;
        at[e.dense] = i;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void SiftDown(int i)
    {
        var q = query;
        var heap = q.heap;
        var at = q.heapAt;
        int n = q.heapCount;
        var e = heap[i];
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            if (c + 1 < n && heap[c + 1].key < heap[c].key) c++;
            if (heap[c].key >= e.key) break;
            heap[i] = heap[c];
            at[heap[i].dense] = i;
            i = c;
        }
        heap[i] = e;
        at[e.dense] = i;
    }

    // ---- string pulling ----

    /// <summary>The portal between two consecutive rectangles, left and right as seen crossing it.</summary>
    void Portal(int fromRef, int linkIndex, out Vector3 left, out Vector3 right)
    {
        var tile = TileOf(fromRef);
        ref var p = ref tile.polys[fromRef & LocalMask];
        PortalEnds(ref p, ref tile.links[linkIndex], planes[p.plane], out left, out right);
    }

    static void PortalEnds(ref NavPoly p, ref NavLink l, NavPlane plane, out Vector3 left, out Vector3 right)
    {
        float x0, z0, x1, z1;
        switch (l.side)
        {
            case 0: x0 = x1 = p.minX; z0 = l.a0; z1 = l.a1; break;          // going −x: left is the lower z
            case 1: x0 = x1 = p.maxX; z0 = l.a1; z1 = l.a0; break;          // going +x: left is the higher z
            case 2: z0 = z1 = p.minZ; x0 = l.a1; x1 = l.a0; break;          // going −z: left is the higher x
            default: z0 = z1 = p.maxZ; x0 = l.a0; x1 = l.a1; break;         // going +z: left is the lower x
        }
        left = new Vector3(x0, plane.Y(x0, z0), z0);
        right = new Vector3(x1, plane.Y(x1, z1), z1);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool SameXZ(float ax, float az, float bx, float bz) => (ax - bx) * (ax - bx) + (az - bz) * (az - bz) < 1e-10f;

    /// <summary>The corners of the taut string through the n rectangles the rectangle search left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void StringPull(Vector3 start, Vector3 end, int n, List<Vector3> corners)
    {
        var q = query;
        var way = q.way;
        var corridor = q.corridor;
        var corridorLink = q.corridorLink;
        for (int i = 0; i + 1 < n; i++)
            way[i + 1] = tiles[corridor[i] >> LocalBits].portalEnds[corridorLink[i + 1]];
        Funnel(start, end, Math.Max(n, 1) - 1, corners);
    }

    /// <summary>The corners of the taut string from start to end through the edges in the way buffer, places 1..edges.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal void Funnel(Vector3 start, Vector3 end, int edges, List<Vector3> corners)
    {
        var q = query;
        var way = q.way;
        way[0].left = way[0].right = start;
        int count = edges + 2;
        way[count - 1].left = way[count - 1].right = end;

        corners.Add(start);
        // Seen from above only (x, z): the funnel's apex and the ends of its two sides. A side test is positive when
        // the point lies left of the line from the apex (x right, z forward).
        float ax = start.X, az = start.Z, lx = ax, lz = az, rx = ax, rz = az;
        Vector3 leftPoint = start, rightPoint = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < count; i++)
        {
            ref var pl = ref way[i].left;
            ref var pr = ref way[i].right;
            float prx = pr.X, prz = pr.Z;
            // Tighten the right side, or turn round the left corner when it crosses over.
            if ((rx - ax) * (prz - az) - (rz - az) * (prx - ax) >= 0f)
            {
                if (SameXZ(ax, az, rx, rz) || (lx - ax) * (prz - az) - (lz - az) * (prx - ax) < 0f)
                {
                    rx = prx; rz = prz;
                    rightPoint = pr;
                    rightIndex = i;
                }
                else
                {
                    apexIndex = leftIndex;
                    var apex = leftPoint;
                    AddCorner(corners, apex);
                    ax = lx = rx = apex.X; az = lz = rz = apex.Z;
                    rightPoint = apex;
                    rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            float plx = pl.X, plz = pl.Z;
            if ((lx - ax) * (plz - az) - (lz - az) * (plx - ax) <= 0f)
            {
                if (SameXZ(ax, az, lx, lz) || (rx - ax) * (plz - az) - (rz - az) * (plx - ax) > 0f)
                {
                    lx = plx; lz = plz;
                    leftPoint = pl;
                    leftIndex = i;
                }
                else
                {
                    apexIndex = rightIndex;
                    var apex = rightPoint;
                    AddCorner(corners, apex);
                    ax = lx = rx = apex.X; az = lz = rz = apex.Z;
                    leftPoint = apex;
                    leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        // The end replaces a corner it nearly meets; a way of no length is still its start and its end.
        if (corners.Count > 1 && Near(corners[^1], end)) corners[^1] = end;
        else corners.Add(end);
    }

    // Corners closer than this are one place: a walker standing on a corner (or a hair off it, or above it on
    // a slope) that plans again would get it twice, the first leg of no length, and stall on it.
    const float MinCornerGap = 0.01f;

    static bool Near(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z) < MinCornerGap * MinCornerGap;

    static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count > 0 && Near(corners[^1], p)) return;
        corners.Add(p);
    }
}
