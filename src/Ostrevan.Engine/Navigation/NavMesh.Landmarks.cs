using System.Numerics;

namespace Ostrevan.Engine.Navigation;

public sealed partial class NavMesh
{
    // Indoors the straight line is a poor guess (the way to another storey goes by the stairs), so the search
    // also uses distances to a few landmarks spread far apart over the uncarved mesh: the way between two
    // rectangles is at least the difference of their distances to any landmark. Carving only lengthens ways,
    // so the bounds stay good after a door closes.
    const int MaxLandmarks = 16;

    int landmarkCount;
    float[] landmarkDist = Array.Empty<float>();
    float[] baseRadius = Array.Empty<float>();
    bool[] baseHasLandmarks = Array.Empty<bool>();

    void BuildLandmarks()
    {
        int n = totalPolys;
        var centres = new Vector3[n];
        baseRadius = new float[n];
        foreach (var t in tiles)
        {
            int b = tileBase[t.index];
            t.spanBase = new int[t.spanCount];
            for (int s = 0; s < t.spanCount; s++) t.spanBase[s] = t.poly[s] >= 0 ? b + t.poly[s] : -1;
            for (int i = 0; i < t.polyCount; i++)
            {
                ref var p = ref t.polys[i];
                p.baseId = b + i;
                float cx = (p.minX + p.maxX) * 0.5f, cz = (p.minZ + p.maxZ) * 0.5f;
                centres[b + i] = new Vector3(cx, planes[p.plane].Y(cx, cz), cz);
                baseRadius[b + i] = 0.5f * MathF.Sqrt((p.maxX - p.minX) * (p.maxX - p.minX) + (p.maxZ - p.minZ) * (p.maxZ - p.minZ));
            }
        }
        landmarkCount = 0;
        landmarkDist = Array.Empty<float>();
        baseHasLandmarks = new bool[n];
        if (n < 64) return;

        // Adjacency in dense indices, each step costed centre → middle of the shared edge → centre.
        var first = new int[n + 1];
        var to = new List<int>(n * 4);
        var cost = new List<float>(n * 4);
        foreach (var t in tiles)
            for (int i = 0; i < t.polyCount; i++)
            {
                int d = tileBase[t.index] + i;
                first[d] = to.Count;
                ref var p = ref t.polys[i];
                for (int li = p.firstLink; li < p.firstLink + p.linkCount; li++)
                {
                    Portal((t.index << LocalBits) | i, li, out var l, out var r);
                    var mid = (l + r) * 0.5f;
                    int nd = Dense(t.links[li].target);
                    to.Add(nd);
                    cost.Add(Vector3.Distance(centres[d], mid) + Vector3.Distance(mid, centres[nd]));
                }
            }
        first[n] = to.Count;

        // Landmarks live on the largest connected piece; smaller pieces keep the straight-line guess.
        var component = new int[n];
        Array.Fill(component, -1);
        int largest = -1, largestSize = 0, comps = 0;
        var stack = new Stack<int>();
        for (int i = 0; i < n; i++)
        {
            if (component[i] >= 0) continue;
            int size = 0;
            component[i] = comps;
            stack.Push(i);
            while (stack.Count > 0)
            {
                int c = stack.Pop();
                size++;
                for (int k = first[c]; k < first[c + 1]; k++)
                    if (component[to[k]] < 0) { component[to[k]] = comps; stack.Push(to[k]); }
            }
            if (size > largestSize) { largestSize = size; largest = i; }
            comps++;
        }
        if (largestSize < 64) return;
        // Every landmark lies on the largest piece: its rectangles have all distances, the others none.
        for (int i = 0; i < n; i++) baseHasLandmarks[i] = component[i] == component[largest];

        int count = MaxLandmarks;
        landmarkDist = new float[n * count];
        var dist = new float[n];
        var nearest = new float[n];
        Array.Fill(nearest, float.MaxValue);
        // A plain binary heap with lazy deletion, on (distance, rectangle).
        var heapKey = new float[Math.Max(16, to.Count + 1)];
        var heapVal = new int[heapKey.Length];
        var toArr = to.ToArray();
        var costArr = cost.ToArray();
        void Dijkstra(int from)
        {
            Array.Fill(dist, float.MaxValue);
            dist[from] = 0;
            int hn = 0;
            void HeapPush(float key, int v)
            {
                int i = hn++;
                while (i > 0)
                {
                    int pi = (i - 1) >> 1;
                    if (heapKey[pi] <= key) break;
                    heapKey[i] = heapKey[pi]; heapVal[i] = heapVal[pi];
                    i = pi;
                }
                heapKey[i] = key; heapVal[i] = v;
            }
            HeapPush(0, from);
            while (hn > 0)
            {
                float dc = heapKey[0];
                int c = heapVal[0];
                hn--;
                if (hn > 0)
                {
                    float lk = heapKey[hn]; int lv = heapVal[hn];
                    int i = 0;
                    while (true)
                    {
                        int ch = 2 * i + 1;
                        if (ch >= hn) break;
                        if (ch + 1 < hn && heapKey[ch + 1] < heapKey[ch]) ch++;
                        if (heapKey[ch] >= lk) break;
                        heapKey[i] = heapKey[ch]; heapVal[i] = heapVal[ch];
                        i = ch;
                    }
                    heapKey[i] = lk; heapVal[i] = lv;
                }
                if (dc > dist[c]) continue;
                for (int k = first[c]; k < first[c + 1]; k++)
                {
                    float nd = dc + costArr[k];
                    int t = toArr[k];
                    if (nd < dist[t]) { dist[t] = nd; HeapPush(nd, t); }
                }
            }
        }
        // Farthest-point choice: start from the point farthest from an arbitrary one, then each next landmark is
        // the rectangle farthest from all chosen so far.
        Dijkstra(largest);
        int next = ArgMaxFinite(dist);
        for (int k = 0; k < count && next >= 0; k++)
        {
            Dijkstra(next);
            for (int i = 0; i < n; i++)
            {
                landmarkDist[i * count + k] = dist[i];
                if (dist[i] < nearest[i]) nearest[i] = dist[i];
            }
            landmarkCount = k + 1;
            next = ArgMaxFinite(nearest);
            if (next >= 0 && nearest[next] <= 0f) next = -1;
        }
        if (landmarkCount < count)
        {
            // Fewer landmarks than room for: pack the table.
            var packed = new float[n * landmarkCount];
            for (int i = 0; i < n; i++)
                for (int k = 0; k < landmarkCount; k++) packed[i * landmarkCount + k] = landmarkDist[i * count + k];
            landmarkDist = packed;
        }
    }

    static int ArgMaxFinite(float[] values)
    {
        int best = -1;
        float bv = -1f;
        for (int i = 0; i < values.Length; i++)
            if (values[i] < float.MaxValue && values[i] > bv) { bv = values[i]; best = i; }
        return best;
    }
}
