using System.Numerics;

namespace Ostrevan.Engine.Navigation;

public sealed partial class NavMesh
{
    /// <summary>
    /// The shortest way over the mesh from source to target: A* over the rectangles, then the corners of the taut
    /// string through their shared edges. Both ends must be within reach of the mesh (1 m sideways, 2 m below,
    /// 0.6 m above); otherwise the path is invalid and the answer false. A target that cannot be reached gives a
    /// partial path to the reachable point nearest to it (answer true, status partial).
    /// </summary>
    public bool CalculatePath(Vector3 source, Vector3 target, NavMeshPath path)
    {
        if (path == null) return false;
        path.ClearCorners();
        if (!Locate(source, EndpointSideways, EndpointBelow, EndpointAbove, out int startRef, out var start)) return false;
        if (!Locate(target, EndpointSideways, EndpointBelow, EndpointAbove, out int endRef, out var end)) return false;
        return CalculatePath(startRef, start, endRef, end, path);
    }

    internal bool CalculatePath(int startRef, Vector3 start, int endRef, Vector3 end, NavMeshPath path)
    {
        path.ClearCorners();
        bool complete = FindCorridor(startRef, start, endRef, end, out int n, out var reached);
        StringPull(start, reached, n, path.corners);
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        path.meshVersion = Version;
        return true;
    }

    /// <summary>Whether a straight walk links the two points over the mesh (no edge in between).</summary>
    public bool IsStraightWalkable(Vector3 a, Vector3 b) => !Raycast(a, b, out var hit) && hit.polygon >= 0;

    bool FindCorridor(int startRef, Vector3 start, int endRef, Vector3 end, out int count, out Vector3 reached)
    {
        var q = query;
        if (++q.generation == int.MaxValue)
        {
            foreach (var t in tiles) Array.Clear(t.sGen);
            q.generation = 1;
        }
        int gen = q.generation;
        q.heapCount = 0;

        var st = TileOf(startRef);
        int sl = startRef & LocalMask;
        float h0 = Vector3.Distance(start, end);
        st.sGen[sl] = gen;
        st.sG[sl] = 0f;
        st.sF[sl] = h0;
        st.sParent[sl] = -1;
        st.sParentLink[sl] = -1;
        st.sPos[sl] = start;
        st.sHeap[sl] = -1;
        Push(startRef);
        int best = startRef;
        float bestH = h0;
        bool found = false;

        while (q.heapCount > 0)
        {
            int cur = Pop();
            if (cur == endRef) { found = true; break; }
            var ct = tiles[cur >> LocalBits];
            int cl = cur & LocalMask;
            ct.sHeap[cl] = -2;
            var curPos = ct.sPos[cl];
            float curG = ct.sG[cl];
            ref var cp = ref ct.polys[cl];
            var plane = planes[cp.plane];
            for (int li = cp.firstLink, le = cp.firstLink + cp.linkCount; li < le; li++)
            {
                ref var link = ref ct.links[li];
                int nb = link.target;
                if (nb == ct.sParent[cl]) continue;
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
                float h = Vector3.Distance(entry, end);
                if (nb == endRef) { g += h; h = 0f; }
                var nt = tiles[nb >> LocalBits];
                int nl = nb & LocalMask;
                if (nt.sGen[nl] == gen)
                {
                    if (g >= nt.sG[nl]) continue;
                }
                else
                {
                    nt.sGen[nl] = gen;
                    nt.sHeap[nl] = -1;
                }
                nt.sG[nl] = g;
                nt.sF[nl] = g + h;
                nt.sParent[nl] = cur;
                nt.sParentLink[nl] = li;
                nt.sPos[nl] = entry;
                if (nt.sHeap[nl] >= 0) SiftUp(nt.sHeap[nl]);
                else Push(nb);
                if (h < bestH) { bestH = h; best = nb; }
            }
        }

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
        for (int r = last; r >= 0 && n < corridor.Length; r = tiles[r >> LocalBits].sParent[r & LocalMask]) corridor[n++] = r;
        Array.Reverse(corridor, 0, n);
        count = n;
        return found || last == endRef;
    }

    // ---- the open list: a binary heap of rectangle refs on their estimated total ----

    float Key(int r) => tiles[r >> LocalBits].sF[r & LocalMask];
    void SetHeapIndex(int r, int i) => tiles[r >> LocalBits].sHeap[r & LocalMask] = i;

    void Push(int r)
    {
        var q = query;
        int i = q.heapCount++;
        q.heap[i] = r;
        SetHeapIndex(r, i);
        SiftUp(i);
    }

    int Pop()
    {
        var q = query;
        var heap = q.heap;
        int top = heap[0];
        int last = heap[--q.heapCount];
        if (q.heapCount > 0)
        {
            heap[0] = last;
            SetHeapIndex(last, 0);
            SiftDown(0);
        }
        SetHeapIndex(top, -2);
        return top;
    }

    void SiftUp(int i)
    {
        var heap = query.heap;
        int r = heap[i];
        float k = Key(r);
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            int pr = heap[parent];
            if (Key(pr) <= k) break;
            heap[i] = pr;
            SetHeapIndex(pr, i);
            i = parent;
        }
        heap[i] = r;
        SetHeapIndex(r, i);
    }

    void SiftDown(int i)
    {
        var q = query;
        var heap = q.heap;
        int n = q.heapCount;
        int r = heap[i];
        float k = Key(r);
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= n) break;
            float kc = Key(heap[c]);
            if (c + 1 < n)
            {
                float k2 = Key(heap[c + 1]);
                if (k2 < kc) { c++; kc = k2; }
            }
            if (kc >= k) break;
            heap[i] = heap[c];
            SetHeapIndex(heap[c], i);
            i = c;
        }
        heap[i] = r;
        SetHeapIndex(r, i);
    }

    // ---- string pulling ----

    /// <summary>The portal between two consecutive rectangles, left and right as seen crossing it.</summary>
    void Portal(int fromRef, int linkIndex, out Vector3 left, out Vector3 right)
    {
        var tile = TileOf(fromRef);
        ref var p = ref tile.polys[fromRef & LocalMask];
        ref var l = ref tile.links[linkIndex];
        var plane = planes[p.plane];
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

    /// <summary>Positive when c lies left of the line a→b seen from above (x right, z forward).</summary>
    static float Side(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);

    static bool Same(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z) < 1e-10f;

    void StringPull(Vector3 start, Vector3 end, int n, List<Vector3> corners)
    {
        var q = query;
        var L = q.left;
        var R = q.right;
        L[0] = R[0] = start;
        for (int i = 0; i + 1 < n; i++)
        {
            int child = q.corridor[i + 1];
            Portal(q.corridor[i], tiles[child >> LocalBits].sParentLink[child & LocalMask], out L[i + 1], out R[i + 1]);
        }
        int count = Math.Max(n, 1) + 1;
        L[count - 1] = R[count - 1] = end;

        corners.Add(start);
        var apex = start;
        var left = start;
        var right = start;
        int apexIndex = 0, leftIndex = 0, rightIndex = 0;
        for (int i = 1; i < count; i++)
        {
            var pl = L[i];
            var pr = R[i];
            // Tighten the right side, or turn round the left corner when it crosses over.
            if (Side(apex, right, pr) >= 0f)
            {
                if (Same(apex, right) || Side(apex, left, pr) < 0f)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    apex = left;
                    apexIndex = leftIndex;
                    AddCorner(corners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            if (Side(apex, left, pl) <= 0f)
            {
                if (Same(apex, left) || Side(apex, right, pl) > 0f)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    apex = right;
                    apexIndex = rightIndex;
                    AddCorner(corners, apex);
                    left = right = apex;
                    leftIndex = rightIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        AddCorner(corners, end);
        if (corners.Count == 1) corners.Add(end);
    }

    static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count > 0 && Same(corners[^1], p) && MathF.Abs(corners[^1].Y - p.Y) < 1e-4f) return;
        corners.Add(p);
    }
}
