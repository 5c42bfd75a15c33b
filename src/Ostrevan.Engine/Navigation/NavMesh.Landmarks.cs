using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Numerics;

namespace Ostrevan.Engine.Navigation;

public sealed partial class NavMesh
{
    // Indoors the straight line is a poor guess (the way to another storey goes by the stairs), so the search
    // also uses distances to a few landmarks spread far apart over the largest piece of the uncarved mesh: the
    // way between two rectangles there is at least the difference of their distances to any landmark.
    // Carving only lengthens ways, so the bounds stay good after a door closes.
    const int MaxLandmarks = 32;
    // Landmarks chosen together, their searches side by side.
    const int LandmarkBatch = 4;

    int landmarkCount;
    float[] landmarkDist = Array.Empty<float>();
    /// <summary>The step the portals' copies of the distances count in (a 16-bit count covers the longest).</summary>
    float landmarkUnit = 1f;
    float[] baseRadius = Array.Empty<float>();
    bool[] baseHasLandmarks = Array.Empty<bool>();

    void BuildLandmarks(int threads = 1)
    {
        int n = totalPolys;
        var centres = new Vector3[n];
        baseRadius = new float[n];
        foreach (var t in tiles)
        {
            int b = tileBase[t.index];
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
        baseRows = Array.Empty<LandmarkRow>();
        baseHasLandmarks = new bool[n];
        if (basePiece.Length < n) basePiece = new int[n];
        Array.Copy(pieceOf, basePiece, n);
        if (n < 64) return;

        // Adjacency in dense indices, each step costed centre → middle of the shared edge → centre.
        var first = new int[n + 1];
        int linkTotal = 0;
        foreach (var t in tiles) linkTotal += t.linkCount;
        var toArr = new int[linkTotal];
        var costArr = new float[linkTotal];
        int at = 0;
        foreach (var t in tiles)
            for (int i = 0; i < t.polyCount; i++)
            {
                int d = tileBase[t.index] + i;
                first[d] = at;
                ref var p = ref t.polys[i];
                for (int li = p.firstLink; li < p.firstLink + p.linkCount; li++)
                {
                    ref var ends = ref t.portalEnds[li];
                    var mid = (ends.left + ends.right) * 0.5f;
                    int nd = Dense(t.links[li].target);
                    toArr[at] = nd;
                    costArr[at++] = Vector3.Distance(centres[d], mid) + Vector3.Distance(mid, centres[nd]);
                }
            }
        first[n] = at;

        // Landmarks live on the largest piece (in small ones the straight line is nearly as good and cheaper to
        // work out), chosen farthest first: from the rectangle farthest from the piece's first one, each next
        // landmark is the rectangle farthest from all chosen so far, by way over the mesh (a few at a time, see Chain).
        // Thirty-two of them: each pair of ends tells the portal search more, and it goes through a fifth fewer portals
        // on a large level than with sixteen.
        int count = MaxLandmarks;
        var members = new int[n];
        var pieceStart = new int[pieceCount + 1];
        for (int i = 0; i < n; i++) pieceStart[pieceOf[i] + 1]++;
        for (int p = 0; p < pieceCount; p++) pieceStart[p + 1] += pieceStart[p];
        var fill = (int[])pieceStart.Clone();
        for (int i = 0; i < n; i++) members[fill[pieceOf[i]]++] = i;
        var big = new List<int>();
        int largest = -1;
        for (int p = 0; p < pieceCount; p++)
            if (largest < 0 || pieceStart[p + 1] - pieceStart[p] > pieceStart[largest + 1] - pieceStart[largest]) largest = p;
        for (int p = 0; p < pieceCount; p++)
        {
            if (p != largest || pieceStart[p + 1] - pieceStart[p] < 64) continue;
            big.Add(p);
            for (int m = pieceStart[p]; m < pieceStart[p + 1]; m++) baseHasLandmarks[members[m]] = true;
        }
        if (big.Count == 0) return;
        landmarkCount = count;
        landmarkDist = new float[n * count];
        var nearest = new float[n];
        var scratches = new DijkstraScratch[Math.Min(LandmarkBatch, count)];
        for (int j = 0; j < scratches.Length; j++) scratches[j] = new DijkstraScratch(n, toArr.Length);
        var picks = new int[scratches.Length];
        // Below a few thousand rectangles a search takes less than handing it to another thread costs.
        bool sideBySide = threads > 1 && n >= 4096;
        void Chain(int p)
        {
            int a = pieceStart[p], e = pieceStart[p + 1];
            for (int m = a; m < e; m++) nearest[members[m]] = float.MaxValue;
            scratches[0].Run(members[a], first, toArr, costArr);
            int next = ArgMaxFinite(scratches[0].dist, members, a, e);
            int made = 0;
            while (made < count && next >= 0)
            {
                // A few at a time: the farthest from all chosen so far, then each next one farthest from those and from
                // the ones just picked, by the straight line (a way is never shorter), so their searches can run together.
                int b = 0;
                picks[b++] = next;
                for (; b < picks.Length && made + b < count; b++)
                {
                    int best = -1;
                    float bv = 0f;
                    for (int m = a; m < e; m++)
                    {
                        int i = members[m];
                        float v = nearest[i];
                        for (int j = 0; j < b; j++) v = MathF.Min(v, Vector3.Distance(centres[i], centres[picks[j]]));
                        if (v < float.MaxValue && v > bv) { bv = v; best = i; }
                    }
                    if (best < 0) break;
                    picks[b] = best;
                }
                int batch = b;
                if (sideBySide && batch > 1)
                    Parallel.For(0, batch, new ParallelOptions { MaxDegreeOfParallelism = Math.Min(batch, threads) }, j => scratches[j].Run(picks[j], first, toArr, costArr));
                else
                    for (int j = 0; j < batch; j++) scratches[j].Run(picks[j], first, toArr, costArr);
                for (int j = 0; j < batch; j++)
                {
                    var dist = scratches[j].dist;
                    int k = made + j;
                    for (int m = a; m < e; m++)
                    {
                        int i = members[m];
                        float d = dist[i];
                        landmarkDist[i * count + k] = d;
                        if (d < nearest[i]) nearest[i] = d;
                    }
                }
                made += batch;
                next = ArgMaxFinite(nearest, members, a, e);
                if (next >= 0 && nearest[next] <= 0f) next = -1;
            }
            // Fewer far rectangles than landmarks: the last one counts again (the bound is the same).
            for (int k = Math.Max(made, 1); k < count; k++)
                for (int m = a; m < e; m++)
                {
                    int i = members[m];
                    landmarkDist[i * count + k] = made > 0 ? landmarkDist[i * count + made - 1] : 0f;
                }
        }
        foreach (int p in big) Chain(p);
        float longest = 0f;
        foreach (float d in landmarkDist) if (d < float.MaxValue && d > longest) longest = d;
        landmarkUnit = Math.Max(longest, 1f) / 65000f;
        // Every rectangle's row in whole units, made once: a path query reads its end's as it stands.
        baseRows = Fixed<LandmarkRow>(n);
        for (int i = 0; i < n; i++) if (baseHasLandmarks[i]) QuantizeLandmarks(i, ref baseRows[i]);
    }

    /// <summary>Per rectangle of the uncarved mesh: its landmark distances in whole units (rounded down).</summary>
    LandmarkRow[] baseRows = Array.Empty<LandmarkRow>();

    /// <summary>A rectangle's landmark distances in whole units, rounded down (every path query does this for its end).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void QuantizeLandmarks(int baseId, ref LandmarkRow row)
    {
        int at = baseId * landmarkCount;
        if (Vector256.IsHardwareAccelerated && landmarkCount == LandmarkRow.Length && LandmarkRow.Length % 16 == 0
            && baseId >= 0 && (uint)at <= (uint)(landmarkDist.Length - LandmarkRow.Length))
        {
            // Eight at a time, the same steps as one by one below.
            ref float d0 = ref MemoryMarshal.GetArrayDataReference(landmarkDist);
            for (int k = 0; k < LandmarkRow.Length; k += 16)
            {
                var low = Quantized(Vector256.LoadUnsafe(ref d0, (nuint)(at + k)), landmarkUnit);
                var high = Quantized(Vector256.LoadUnsafe(ref d0, (nuint)(at + k + 8)), landmarkUnit);
                Vector256.Narrow(low, high).StoreUnsafe(ref row[k]);
            }
            return;
        }
        for (int k = 0; k < LandmarkRow.Length; k++)
        {
            float d = landmarkDist[at + k];
            row[k] = d < float.MaxValue ? (ushort)Math.Min(65535f, MathF.Floor(d / landmarkUnit)) : (ushort)65535;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector256<uint> Quantized(Vector256<float> d, float unit)
    {
        var most = Vector256.Create(65535f);
        var units = Vector256.ConditionalSelect(Vector256.LessThan(d, Vector256.Create(float.MaxValue)), Vector256.Min(most, Vector256.Floor(d / Vector256.Create(unit))), most);
        return Vector256.ConvertToInt32(units).AsUInt32();
    }

    [InlineArray(MaxLandmarks)]
    internal struct LandmarkRow
    {
        public const int Length = MaxLandmarks;
        ushort first;
    }

    /// <summary>The member with the largest finite value (the first such in mesh order), or -1.</summary>
    static int ArgMaxFinite(float[] values, int[] members, int a, int e)
    {
        int best = -1;
        float bv = -1f;
        for (int m = a; m < e; m++)
        {
            int i = members[m];
            if (values[i] < float.MaxValue && values[i] > bv) { bv = values[i]; best = i; }
        }
        return best;
    }

    int[] basePiece = Array.Empty<int>();

    /// <summary>Dijkstra over the rectangles (a plain binary heap with lazy deletion), one per thread.</summary>
    sealed class DijkstraScratch
    {
        public readonly float[] dist;
        readonly float[] heapKey;
        readonly int[] heapVal;

        public DijkstraScratch(int n, int links)
        {
            dist = new float[n];
            heapKey = new float[Math.Max(16, links + 1)];
            heapVal = new int[heapKey.Length];
        }

        public void Run(int from, int[] first, int[] to, float[] cost)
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
                    float nd = dc + cost[k];
                    int t = to[k];
                    if (nd < dist[t]) { dist[t] = nd; HeapPush(nd, t); }
                }
            }
        }
    }
}
