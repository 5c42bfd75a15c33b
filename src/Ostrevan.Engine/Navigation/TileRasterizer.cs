namespace Ostrevan.Engine.Navigation;

/// <summary>
/// Builds the cells of one tile: rasterises the walkable polygons over the tile and a border around it, marks
/// what solids cover, erodes by the agent radius (a chamfer distance from every edge), and keeps the tile's own
/// cells. The border makes the erosion near a tile edge see the cells of the next tile.
/// </summary>
internal sealed class TileRasterizer
{
    public const int Layers = 6;
    const float Eps = 1e-3f;

    readonly NavMesh mesh;
    readonly int T, B, W;
    readonly float cs, climb, height;
    readonly int need;
    readonly byte[] count;
    readonly float[] y;
    readonly ushort[] plane;
    readonly bool[] walk;
    readonly int[] dist;
    readonly sbyte[] con;
    int ox, oz;
    public int dropped;

    public TileRasterizer(NavMesh mesh, NavMeshBuildSettings s, int border)
    {
        this.mesh = mesh;
        T = s.tileSize;
        B = border;
        W = T + 2 * B;
        cs = s.cellSize;
        climb = s.maxClimb;
        height = s.agentHeight;
        // Keep a cell when its nearest side is at least the radius from an edge (distances in half cells).
        need = s.agentRadius <= 0f ? 0 : (int)MathF.Ceiling(2f * s.agentRadius / cs + 1f - 1e-3f);
        int cols = W * W;
        count = new byte[cols];
        y = new float[cols * Layers];
        plane = new ushort[cols * Layers];
        walk = new bool[cols * Layers];
        dist = new int[cols * Layers];
        con = new sbyte[cols * Layers * 4];
    }

    public NavTile Build(int tx, int tz, List<SourcePolygon> sources, List<int> polys, List<NavMeshBuildObstacle> obstacles, List<int> obstacleIndices)
    {
        ox = tx * T - B;
        oz = tz * T - B;
        Array.Clear(count);
        bool any = false;
        foreach (int i in polys) any |= Rasterize(sources[i]);
        if (!any) return null;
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
        int n = count[col], b = col * Layers;
        // Surfaces within a step of each other in one cell are one place to stand: the higher one (stairs over floor).
        for (int l = 0; l < n; l++)
        {
            if (MathF.Abs(y[b + l] - sy) <= climb)
            {
                if (sy > y[b + l]) { y[b + l] = sy; plane[b + l] = p; }
                return;
            }
        }
        if (n == Layers) { dropped++; return; }
        y[b + n] = sy;
        plane[b + n] = p;
        walk[b + n] = true;
        count[col] = (byte)(n + 1);
    }

    /// <summary>Cells a solid covers lose their floor when the solid rises above a step and below the headroom.</summary>
    void Block(in NavMeshBuildObstacle o)
    {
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
                int col = k * W + i, b = col * Layers;
                for (int l = 0, n = count[col]; l < n; l++)
                    if (o.SpansHeight(y[b + l] + climb, y[b + l] + height)) walk[b + l] = false;
            }
        }
    }

    static readonly int[] Dx = { -1, 1, 0, 0 };
    static readonly int[] Dz = { 0, 0, -1, 1 };

    void Connect()
    {
        for (int k = 0; k < W; k++)
            for (int i = 0; i < W; i++)
            {
                int col = k * W + i;
                for (int l = 0, n = count[col]; l < n; l++)
                {
                    int s = col * Layers + l;
                    float sy = y[s];
                    for (int d = 0; d < 4; d++)
                    {
                        int ni = i + Dx[d], nk = k + Dz[d];
                        sbyte found = -1;
                        if ((uint)ni < (uint)W && (uint)nk < (uint)W)
                        {
                            int ncol = nk * W + ni, nb = ncol * Layers;
                            float best = climb;
                            for (int m = 0, nn = count[ncol]; m < nn; m++)
                            {
                                float dy = MathF.Abs(y[nb + m] - sy);
                                if (dy <= best) { best = dy; found = (sbyte)m; }
                            }
                        }
                        con[s * 4 + d] = found;
                    }
                }
            }
    }

    int Neighbour(int s, int i, int k, int d)
    {
        int l = con[s * 4 + d];
        return l < 0 ? -1 : ((k + Dz[d]) * W + i + Dx[d]) * Layers + l;
    }

    void Erode()
    {
        const int Far = int.MaxValue / 4;
        for (int col = 0; col < W * W; col++)
            for (int l = 0, n = count[col]; l < n; l++)
            {
                int s = col * Layers + l;
                if (!walk[s]) { dist[s] = 0; continue; }
                int v = Far;
                for (int d = 0; d < 4; d++)
                {
                    int c = con[s * 4 + d];
                    if (c < 0) { v = 1; break; }
                    int nb = (col + Dz[d] * W + Dx[d]) * Layers + c;
                    if (!walk[nb]) { v = 1; break; }
                }
                dist[s] = v;
            }
        if (need == 0) return;
        // Two chamfer passes: 2 per straight step, 3 per diagonal step (half-cell units).
        for (int k = 0; k < W; k++)
            for (int i = 0; i < W; i++)
            {
                int col = k * W + i;
                for (int l = 0, n = count[col]; l < n; l++)
                {
                    int s = col * Layers + l;
                    int v = dist[s];
                    if (v <= 1) continue;
                    int a = Neighbour(s, i, k, 0);
                    if (a >= 0)
                    {
                        v = Math.Min(v, dist[a] + 2);
                        int aa = Neighbour(a, i - 1, k, 2);
                        if (aa >= 0) v = Math.Min(v, dist[aa] + 3);
                    }
                    int b = Neighbour(s, i, k, 2);
                    if (b >= 0)
                    {
                        v = Math.Min(v, dist[b] + 2);
                        int bb = Neighbour(b, i, k - 1, 1);
                        if (bb >= 0) v = Math.Min(v, dist[bb] + 3);
                    }
                    dist[s] = v;
                }
            }
        for (int k = W - 1; k >= 0; k--)
            for (int i = W - 1; i >= 0; i--)
            {
                int col = k * W + i;
                for (int l = 0, n = count[col]; l < n; l++)
                {
                    int s = col * Layers + l;
                    int v = dist[s];
                    if (v <= 1) continue;
                    int a = Neighbour(s, i, k, 1);
                    if (a >= 0)
                    {
                        v = Math.Min(v, dist[a] + 2);
                        int aa = Neighbour(a, i + 1, k, 3);
                        if (aa >= 0) v = Math.Min(v, dist[aa] + 3);
                    }
                    int b = Neighbour(s, i, k, 3);
                    if (b >= 0)
                    {
                        v = Math.Min(v, dist[b] + 2);
                        int bb = Neighbour(b, i, k + 1, 0);
                        if (bb >= 0) v = Math.Min(v, dist[bb] + 3);
                    }
                    dist[s] = v;
                }
            }
    }

    NavTile Compact(int tx, int tz)
    {
        int total = 0;
        for (int k = B; k < B + T; k++)
            for (int i = B; i < B + T; i++)
            {
                int col = k * W + i;
                for (int l = 0, n = count[col]; l < n; l++)
                {
                    int s = col * Layers + l;
                    if (walk[s] && dist[s] >= need) total++;
                }
            }
        if (total == 0) return null;
        var tile = new NavTile
        {
            tx = tx, tz = tz, cx0 = tx * T, cz0 = tz * T, spanCount = total,
            colStart = new int[T * T + 1], y = new float[total], plane = new ushort[total], poly = new int[total], open = new bool[total],
        };
        int at = 0;
        for (int k = 0; k < T; k++)
            for (int i = 0; i < T; i++)
            {
                tile.colStart[k * T + i] = at;
                int col = (k + B) * W + i + B;
                for (int l = 0, n = count[col]; l < n; l++)
                {
                    int s = col * Layers + l;
                    if (!walk[s] || dist[s] < need) continue;
                    tile.y[at] = y[s];
                    tile.plane[at] = plane[s];
                    tile.open[at] = true;
                    at++;
                }
            }
        tile.colStart[T * T] = at;
        return tile;
    }
}
