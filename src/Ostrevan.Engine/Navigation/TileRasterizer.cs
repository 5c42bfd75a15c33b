using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ostrevan.Engine.Navigation;

/// <summary>
/// Builds the cells of one tile: rasterises the walkable polygons over the tile and a border around it, marks
/// what solids cover, erodes by the agent radius, and keeps the tile's own cells. The border makes the erosion
/// near a tile edge see the cells of the next tile. The erosion measures square distance (a diagonal step counts
/// as a straight one), so boxes grow into boxes and the mesh keeps straight edges: fewer, larger rectangles and
/// fewer corners on paths, at the price of keeping a little more than the radius off outside corners.
/// </summary>
internal sealed class TileRasterizer
{
    public const int Layers = 4;
    const float Eps = 1e-3f;

    readonly int T, B, W;
    readonly float cs, climb, height;
    readonly int need;
    readonly byte[] count;
    readonly float[] y;
    readonly ushort[] plane;
    readonly bool[] walk;
    // Distances in half cells (ushort: the radius is at most a few hundred cells) and, per cell and side, the
    // layer of the cell stepped to (-1: none): small, so a thread's buffers cost little to make.
    readonly ushort[] dist;
    readonly sbyte[] nbr;
    readonly List<(float lo, float hi)> heights = new();
    readonly int cols;
    int ox, oz;
    // The columns any surface reached, inclusive: the passes over the grid stay inside (a sparse tile is cheap).
    int minI, maxI, minK, maxK;
    public int dropped;

    /// <summary>What the grids were made for: a rasteriser serves another build of the same.</summary>
    public (int, int, float, float, float, int) Key { get; }

    public static (int, int, float, float, float, int) KeyOf(NavMeshBuildSettings s, int border)
        => (s.tileSize, border, s.cellSize, s.maxClimb, s.agentHeight, NeedOf(s));

    // Keep a cell when its nearest side is at least the radius from an edge (distances in half cells).
    static int NeedOf(NavMeshBuildSettings s) => s.agentRadius <= 0f ? 0 : (int)MathF.Ceiling(2f * s.agentRadius / s.cellSize + 1f - 1e-3f);

    /// <summary>Ready for another build (of another mesh): what the last tile left counts for nothing.</summary>
    public void Reset()
    {
        if (maxI >= minI)
            for (int k = minK; k <= maxK; k++) Array.Clear(count, k * W + minI, maxI - minI + 1);
        minI = minK = int.MaxValue;
        maxI = maxK = int.MinValue;
        dropped = 0;
    }

    public TileRasterizer(NavMeshBuildSettings s, int border)
    {
        T = s.tileSize;
        B = border;
        W = T + 2 * B;
        cs = s.cellSize;
        climb = s.maxClimb;
        height = s.agentHeight;
        need = NeedOf(s);
        Key = KeyOf(s, border);
        cols = W * W;
        count = new byte[cols];
        y = new float[cols * Layers];
        plane = new ushort[cols * Layers];
        walk = new bool[cols * Layers];
        dist = new ushort[cols * Layers];
        nbr = new sbyte[cols * Layers * 4];
    }

    public NavTile Build(int tx, int tz, List<SourcePolygon> sources, List<int> polys, List<NavMeshBuildObstacle> obstacles, List<int> obstacleIndices)
    {
        ox = tx * T - B;
        oz = tz * T - B;
        // Only what the last tile touched holds counts.
        if (maxI >= minI)
            for (int k = minK; k <= maxK; k++) Array.Clear(count, k * W + minI, maxI - minI + 1);
        minI = minK = int.MaxValue;
        maxI = maxK = int.MinValue;
        heights.Clear();
        foreach (int i in polys)
            if (Rasterize(sources[i])) heights.Add((sources[i].minY, sources[i].maxY));
        if (heights.Count == 0) return null;
        if (obstacleIndices != null) foreach (int i in obstacleIndices) Block(obstacles[i]);
        Connect();
        Erode();
        return Compact(tx, tz);
    }

    bool Rasterize(in SourcePolygon p)
    {
        int k0 = Math.Max(0, (int)MathF.Ceiling((p.min.Y - Eps) / cs - 0.5f) - oz);
        int k1 = Math.Min(W - 1, (int)MathF.Floor((p.max.Y + Eps) / cs - 0.5f) - oz);
        bool any = false;
        var pl = p.plane;
        for (int k = k0; k <= k1; k++)
        {
            float cz = (oz + k + 0.5f) * cs;
            if (!p.RowExtent(cz, out float lo, out float hi)) continue;
            int i0 = Math.Max(0, (int)MathF.Ceiling((lo - Eps) / cs - 0.5f) - ox);
            int i1 = Math.Min(W - 1, (int)MathF.Floor((hi + Eps) / cs - 0.5f) - ox);
            if (i0 <= i1)
            {
                if (i0 < minI) minI = i0;
                if (i1 > maxI) maxI = i1;
                if (k < minK) minK = k;
                if (k > maxK) maxK = k;
            }
            for (int i = i0; i <= i1; i++)
            {
                float cx = (ox + i + 0.5f) * cs;
                AddSpan(k * W + i, pl.Y(cx, cz), (ushort)p.planeId);
                any = true;
            }
        }
        return any;
    }

    void AddSpan(int col, float sy, ushort p)
    {
        int n = count[col];
        // Surfaces within a step of each other in one cell are one place to stand: the higher one (stairs over floor).
        for (int l = 0, s = col; l < n; l++, s += cols)
        {
            if (MathF.Abs(y[s] - sy) <= climb)
            {
                if (sy > y[s]) { y[s] = sy; plane[s] = p; }
                return;
            }
        }
        if (n == Layers) { dropped++; return; }
        int at = n * cols + col;
        y[at] = sy;
        plane[at] = p;
        walk[at] = true;
        count[col] = (byte)(n + 1);
    }

    /// <summary>Cells a solid covers lose their floor when the solid rises above a step and below the headroom.</summary>
    void Block(in NavMeshBuildObstacle o)
    {
        // Only surfaces at heights the solid can block matter: slabs under floors and ceilings above head
        // height skip the cell loop.
        bool relevant = false;
        foreach (var (lo, hi) in heights)
            if (lo + climb < o.MaxY && hi + height > o.MinY) { relevant = true; break; }
        if (!relevant) return;
        const float shrink = 1e-3f;
        int k0 = Math.Max(0, (int)MathF.Floor(o.MinXZ.Y / cs) - oz), k1 = Math.Min(W - 1, (int)MathF.Floor(o.MaxXZ.Y / cs) - oz);
        for (int k = k0; k <= k1; k++)
        {
            float z0 = (oz + k) * cs + shrink, z1 = (oz + k + 1) * cs - shrink;
            if (!o.StripExtent(z0, z1, 0f, out float lo, out float hi)) continue;
            int i0 = Math.Max(0, (int)MathF.Floor((lo + shrink) / cs) - ox);
            int i1 = Math.Min(W - 1, (int)MathF.Ceiling((hi - shrink) / cs) - 1 - ox);
            for (int i = i0; i <= i1; i++)
            {
                int col = k * W + i;
                for (int l = 0, n = count[col], sp = col; l < n; l++, sp += cols)
                    if (o.SpansHeight(y[sp] + climb, y[sp] + height)) walk[sp] = false;
            }
        }
    }

    static readonly int[] Dx = { -1, 1, 0, 0 };
    static readonly int[] Dz = { 0, 0, -1, 1 };

    /// <summary>
    /// For every cell and side, the cell of the next column an agent can step to (within a climb), or -1; and
    /// the seed of the distance to the nearest edge.
    /// </summary>
    void Connect()
    {
        ref byte count0 = ref MemoryMarshal.GetArrayDataReference(count);
        ref float y0 = ref MemoryMarshal.GetArrayDataReference(y);
        ref bool walk0 = ref MemoryMarshal.GetArrayDataReference(walk);
        ref sbyte nbr0 = ref MemoryMarshal.GetArrayDataReference(nbr);
        ref ushort dist0 = ref MemoryMarshal.GetArrayDataReference(dist);
        int W = this.W, cols = this.cols;
        float climb = this.climb;
        const ushort Inside = ushort.MaxValue;
        for (int k = minK; k <= maxK; k++)
        {
            int row = k * W;
            for (int i = minI; i <= maxI; i++)
            {
                int col = row + i;
                int n = Unsafe.Add(ref count0, col);
                if (n == 0) continue;
                for (int l = 0, s = col; l < n; l++, s += cols)
                {
                    float sy = Unsafe.Add(ref y0, s);
                    int a = i > 0 ? Match(ref count0, ref y0, cols, climb, col - 1, sy) : -1;
                    int b = i < W - 1 ? Match(ref count0, ref y0, cols, climb, col + 1, sy) : -1;
                    int c = k > 0 ? Match(ref count0, ref y0, cols, climb, col - W, sy) : -1;
                    int d = k < W - 1 ? Match(ref count0, ref y0, cols, climb, col + W, sy) : -1;
                    ref sbyte to = ref Unsafe.Add(ref nbr0, s * 4);
                    to = (sbyte)a;
                    Unsafe.Add(ref to, 1) = (sbyte)b;
                    Unsafe.Add(ref to, 2) = (sbyte)c;
                    Unsafe.Add(ref to, 3) = (sbyte)d;
                    // Distance seed: 0 where blocked, 1 on an edge, far inside.
                    ref ushort seed = ref Unsafe.Add(ref dist0, s);
                    if (!Unsafe.Add(ref walk0, s)) seed = 0;
                    else seed = a < 0 || b < 0 || c < 0 || d < 0 || !Unsafe.Add(ref walk0, a * cols + col - 1) || !Unsafe.Add(ref walk0, b * cols + col + 1)
                        || !Unsafe.Add(ref walk0, c * cols + col - W) || !Unsafe.Add(ref walk0, d * cols + col + W) ? (ushort)1 : Inside;
                }
            }
        }
    }

    /// <summary>The layer of the neighbouring column within a climb of sy (the nearest), or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Match(ref byte count0, ref float y0, int cols, float climb, int ncol, float sy)
    {
        int nn = Unsafe.Add(ref count0, ncol);
        if (nn == 0) return -1;
        if (nn == 1) return MathF.Abs(Unsafe.Add(ref y0, ncol) - sy) <= climb ? 0 : -1;
        int found = -1;
        float best = climb;
        for (int m = 0, ns = ncol; m < nn; m++, ns += cols)
        {
            float dy = MathF.Abs(Unsafe.Add(ref y0, ns) - sy);
            if (dy <= best) { best = dy; found = m; }
        }
        return found;
    }

    void Erode()
    {
        if (need == 0) return;
        // Every index below stays inside the grids (a step off the grid's edge has no neighbour layer), so the
        // passes read through plain references: they are most of a tile's time.
        ref byte count0 = ref MemoryMarshal.GetArrayDataReference(count);
        ref ushort dist0 = ref MemoryMarshal.GetArrayDataReference(dist);
        ref sbyte nbr0 = ref MemoryMarshal.GetArrayDataReference(nbr);
        int cols = this.cols, W = this.W;
        // Two passes of a square distance: 2 per step, straight or diagonal (half-cell units), in row order
        // over the columns surfaces reached (the rest hold nothing).
        for (int k = minK; k <= maxK; k++)
        for (int col = k * W + minI, rowEnd = k * W + maxI; col <= rowEnd; col++)
            for (int l = 0, n = Unsafe.Add(ref count0, col); l < n; l++)
            {
                int s = l * cols + col;
                int v = Unsafe.Add(ref dist0, s);
                if (v <= 1) continue;
                int la = Unsafe.Add(ref nbr0, s * 4 + 0);
                if (la >= 0)
                {
                    int a = la * cols + col - 1;
                    v = Math.Min(v, Unsafe.Add(ref dist0, a) + 2);
                    int laa = Unsafe.Add(ref nbr0, a * 4 + 2);
                    if (laa >= 0) v = Math.Min(v, Unsafe.Add(ref dist0, laa * cols + col - 1 - W) + 2);
                }
                int lb = Unsafe.Add(ref nbr0, s * 4 + 2);
                if (lb >= 0)
                {
                    int b = lb * cols + col - W;
                    v = Math.Min(v, Unsafe.Add(ref dist0, b) + 2);
                    int lbb = Unsafe.Add(ref nbr0, b * 4 + 1);
                    if (lbb >= 0) v = Math.Min(v, Unsafe.Add(ref dist0, lbb * cols + col - W + 1) + 2);
                }
                Unsafe.Add(ref dist0, s) = (ushort)v;
            }
        for (int k = maxK; k >= minK; k--)
        for (int col = k * W + maxI, rowStart = k * W + minI; col >= rowStart; col--)
            for (int l = 0, n = Unsafe.Add(ref count0, col); l < n; l++)
            {
                int s = l * cols + col;
                int v = Unsafe.Add(ref dist0, s);
                if (v <= 1) continue;
                int la = Unsafe.Add(ref nbr0, s * 4 + 1);
                if (la >= 0)
                {
                    int a = la * cols + col + 1;
                    v = Math.Min(v, Unsafe.Add(ref dist0, a) + 2);
                    int laa = Unsafe.Add(ref nbr0, a * 4 + 3);
                    if (laa >= 0) v = Math.Min(v, Unsafe.Add(ref dist0, laa * cols + col + 1 + W) + 2);
                }
                int lb = Unsafe.Add(ref nbr0, s * 4 + 3);
                if (lb >= 0)
                {
                    int b = lb * cols + col + W;
                    v = Math.Min(v, Unsafe.Add(ref dist0, b) + 2);
                    int lbb = Unsafe.Add(ref nbr0, b * 4 + 0);
                    if (lbb >= 0) v = Math.Min(v, Unsafe.Add(ref dist0, lbb * cols + col + W - 1) + 2);
                }
                Unsafe.Add(ref dist0, s) = (ushort)v;
            }
    }

    NavTile Compact(int tx, int tz)
    {
        int total = 0;
        for (int k = Math.Max(B, minK); k <= Math.Min(B + T - 1, maxK); k++)
            for (int i = Math.Max(B, minI); i <= Math.Min(B + T - 1, maxI); i++)
            {
                int col = k * W + i;
                for (int l = 0, n = count[col]; l < n; l++)
                {
                    int s = l * cols + col;
                    if (walk[s] && dist[s] >= need) total++;
                }
            }
        if (total == 0) return null;
        // The tile's own columns any surface reached: the rest hold nothing, here and in the rectangle merge.
        int x0 = Math.Max(B, minI) - B, x1 = Math.Min(B + T - 1, maxI) - B;
        int z0 = Math.Max(B, minK) - B, z1 = Math.Min(B + T - 1, maxK) - B;
        var tile = new NavTile
        {
            tx = tx, tz = tz, cx0 = tx * T, cz0 = tz * T, spanCount = total,
            colStart = new int[T * T + 1], y = new float[total], plane = new ushort[total], poly = new int[total], open = new bool[total],
            usedX0 = x0, usedX1 = x1, usedZ0 = z0, usedZ1 = z1,
        };
        int at = 0;
        var colStart = tile.colStart;
        for (int k = 0; k < T; k++)
        {
            if (k < z0 || k > z1) { Array.Fill(colStart, at, k * T, T); continue; }
            if (x0 > 0) Array.Fill(colStart, at, k * T, x0);
            for (int i = x0; i <= x1; i++)
            {
                colStart[k * T + i] = at;
                int col = (k + B) * W + i + B;
                for (int l = 0, n = count[col]; l < n; l++)
                {
                    int s = l * cols + col;
                    if (!walk[s] || dist[s] < need) continue;
                    tile.y[at] = y[s];
                    tile.plane[at] = plane[s];
                    tile.open[at] = true;
                    at++;
                }
            }
            // The rest of the row starts where the used part ended.
            if (x1 < T - 1) Array.Fill(colStart, at, k * T + x1 + 1, T - 1 - x1);
        }
        colStart[T * T] = at;
        return tile;
    }
}
