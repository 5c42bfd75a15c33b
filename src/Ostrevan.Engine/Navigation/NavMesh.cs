using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ostrevan.Engine.Diagnostics;

namespace Ostrevan.Engine.Navigation;

/// <summary>
/// A navigation mesh: the walkable area of a level as axis-aligned rectangles (one plane each) with their shared
/// edges, in square tiles. It is built by rasterising the walkable polygons onto a fine grid of cells (several
/// heights per cell for storeys and stairs), taking out what solids cover, keeping the agent radius away from
/// every edge, and merging cells into rectangles; rectangles are grouped into regions joined by portals for long
/// searches. Carving obstacles rebuild only the tiles they touch and the regions there.
/// Queries allocate nothing once their buffers have grown; the mesh is used from the main thread only.
/// </summary>
public sealed partial class NavMesh
{
    internal const int LocalBits = 14;
    internal const int LocalMask = (1 << LocalBits) - 1;

    readonly NavMeshBuildSettings settings;
    internal readonly float cs;
    internal readonly int T;
    internal readonly float climb;
    internal readonly float agentRadius;
    internal NavPlane[] planes = Array.Empty<NavPlane>();
    internal NavTile[] tiles = Array.Empty<NavTile>();
    int[] tileGrid = Array.Empty<int>();
    int gridX0, gridZ0, gridW, gridH;
    readonly Log log;

    /// <summary>The settings the mesh was built with (a copy; changing it changes nothing).</summary>
    public NavMeshBuildSettings Settings => settings.Clone();
    public int TileCount => tiles.Length;
    /// <summary>Rectangles in the mesh now (carving changes it).</summary>
    public int PolygonCount { get; private set; }
    /// <summary>Walkable area before carving, square metres.</summary>
    public float Area { get; private set; }
    /// <summary>Grows with every change of the mesh (carving); paths made before may cross closed areas.</summary>
    public int Version { get; private set; }
    public bool IsEmpty => PolygonCount == 0;
    /// <summary>Cells in the same place that could not be kept because too many surfaces lay over each other.</summary>
    public int DroppedLayers { get; private set; }

    NavMesh(NavMeshBuildSettings settings, Log log)
    {
        this.settings = settings;
        this.log = log;
        cs = settings.cellSize;
        T = settings.tileSize;
        climb = settings.maxClimb;
        agentRadius = settings.agentRadius;
        query = new QueryState();
    }

    /// <summary>An empty mesh: every query answers "not found".</summary>
    public static NavMesh Empty(NavMeshBuildSettings settings = null) => new((settings ?? new NavMeshBuildSettings()).Validated(null), null);

    public static NavMesh Build(NavMeshBuildInput input, NavMeshBuildSettings settings = null, Log log = null)
        => Build(input, settings, log, DefaultThreads);

    internal const int DefaultThreads = 8;

    /// <summary>As <see cref="Build(NavMeshBuildInput, NavMeshBuildSettings, Log)"/>, with at most that many threads,
    /// and the grids of an earlier build when one is given.</summary>
    internal static NavMesh Build(NavMeshBuildInput input, NavMeshBuildSettings settings, Log log, int maxThreads, NavMeshBuildScratch scratch = null)
    {
        var s = (settings ?? new NavMeshBuildSettings()).Validated(log);
        var mesh = new NavMesh(s, log);
        if (input != null) mesh.BuildAll(input, maxThreads, scratch ?? new NavMeshBuildScratch());
        return mesh;
    }

    // ---- tiles ----

    internal static int FloorDiv(int a, int b) => a >= 0 ? a / b : -((-a + b - 1) / b);

    internal NavTile TileAt(int tx, int tz)
    {
        int gx = tx - gridX0, gz = tz - gridZ0;
        if ((uint)gx >= (uint)gridW || (uint)gz >= (uint)gridH) return null;
        int i = tileGrid[gz * gridW + gx];
        return i < 0 ? null : tiles[i];
    }

    /// <summary>The tile holding a global cell, and the cell's column in it.</summary>
    internal NavTile TileOfCell(int cx, int cz, out int column)
    {
        int tx = FloorDiv(cx, T), tz = FloorDiv(cz, T);
        var tile = TileAt(tx, tz);
        column = tile == null ? -1 : (cz - tile.cz0) * T + (cx - tile.cx0);
        return tile;
    }

    internal int CellOf(float v) => (int)MathF.Floor(v / cs);

    internal ref NavPoly Poly(int polyRef) => ref tiles[polyRef >> LocalBits].polys[polyRef & LocalMask];
    internal NavTile TileOf(int polyRef) => tiles[polyRef >> LocalBits];

    internal bool IsValidRef(int polyRef)
    {
        if (polyRef < 0) return false;
        int t = polyRef >> LocalBits;
        return t < tiles.Length && (polyRef & LocalMask) < tiles[t].polyCount;
    }

    internal float HeightOn(int polyRef, float x, float z) => planes[Poly(polyRef).plane].Y(x, z);

    // ---- build ----

    void BuildAll(NavMeshBuildInput input, int maxThreads, NavMeshBuildScratch scratch)
    {
        long stamp = System.Diagnostics.Stopwatch.GetTimestamp();
        void Phase(int i)
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            BuildPhaseMs[i] += (now - stamp) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            stamp = now;
        }
        var sources = new List<SourcePolygon>(input.polygons.Count);
        var planeIds = new Dictionary<(int, int, int), int>();
        var planeList = new List<NavPlane>();
        foreach (var src in input.polygons)
        {
            var p = src;
            if (!p.anySlope && p.slope > settings.maxSlope) continue;
            // Coplanar surfaces share a plane, so a room's floor and its doorways merge into one rectangle.
            var key = ((int)MathF.Round(p.plane.a * 1e4f), (int)MathF.Round(p.plane.b * 1e4f), (int)MathF.Round(p.plane.c * 1e3f));
            if (!planeIds.TryGetValue(key, out int id))
            {
                id = planeList.Count;
                if (id >= ushort.MaxValue) { log?.Warning("Navigation: too many distinct surface planes; the rest are left out"); break; }
                planeIds.Add(key, id);
                planeList.Add(p.plane);
            }
            p.planeId = id;
            sources.Add(p);
        }
        planes = planeList.ToArray();
        if (sources.Count == 0) return;

        int border = (int)MathF.Ceiling(settings.agentRadius / cs) + 2;
        float tileWorld = T * cs;
        // Tiles touched by any walkable polygon (with the border a tile reads around itself).
        var min = sources[0].min; var max = sources[0].max;
        foreach (var p in sources) { min = Vector2.Min(min, p.min); max = Vector2.Max(max, p.max); }
        gridX0 = FloorDiv(CellOf(min.X), T); gridZ0 = FloorDiv(CellOf(min.Y), T);
        gridW = FloorDiv(CellOf(max.X), T) - gridX0 + 1;
        gridH = FloorDiv(CellOf(max.Y), T) - gridZ0 + 1;
        if ((long)gridW * gridH > 4_000_000 || (long)gridW * gridH <= 0)
        {
            log?.Error($"Navigation: the walkable area spans {gridW}×{gridH} tiles; too large to build");
            gridW = gridH = 0;
            return;
        }
        var buckets = new List<int>[gridW * gridH];
        var obstacleBuckets = new List<int>[gridW * gridH];
        float pad = border * cs;
        void Bucket(List<int>[] into, int index, Vector2 lo, Vector2 hi, bool onlyExisting)
        {
            int ax = Math.Max(gridX0, FloorDiv(CellOf(lo.X - pad), T)), bx = Math.Min(gridX0 + gridW - 1, FloorDiv(CellOf(hi.X + pad), T));
            int az = Math.Max(gridZ0, FloorDiv(CellOf(lo.Y - pad), T)), bz = Math.Min(gridZ0 + gridH - 1, FloorDiv(CellOf(hi.Y + pad), T));
            for (int tz = az; tz <= bz; tz++)
                for (int tx = ax; tx <= bx; tx++)
                {
                    int g = (tz - gridZ0) * gridW + (tx - gridX0);
                    if (onlyExisting && buckets[g] == null) continue;
                    (into[g] ??= new List<int>()).Add(index);
                }
        }
        for (int i = 0; i < sources.Count; i++) Bucket(buckets, i, sources[i].min, sources[i].max, false);
        for (int i = 0; i < input.obstacles.Count; i++) Bucket(obstacleBuckets, i, input.obstacles[i].MinXZ, input.obstacles[i].MaxXZ, true);

        tileGrid = new int[gridW * gridH];
        Array.Fill(tileGrid, -1);
        // Tiles are rasterised side by side (each reads only the shared input and writes its own cells),
        // then numbered in grid order, so the mesh is the same however the work was shared.
        var jobs = new List<int>();
        for (int g = 0; g < buckets.Length; g++) if (buckets[g] != null) jobs.Add(g);
        var made = new NavTile[jobs.Count];
        int dropped = 0;
        void BuildOne(TileRasterizer raster, int j)
        {
            int g = jobs[j];
            made[j] = raster.Build(gridX0 + g % gridW, gridZ0 + g / gridW, sources, buckets[g], input.obstacles, obstacleBuckets[g]);
        }
        // Handing work to other threads costs about as much as a few small tiles (far more on a busy machine):
        // share out only levels of many tiles.
        int threads = jobs.Count < 12 ? 1 : Math.Min(Math.Min(maxThreads, Environment.ProcessorCount), jobs.Count / 4);
        if (threads <= 1)
        {
            var raster = scratch.Take(settings, border);
            for (int j = 0; j < jobs.Count; j++) BuildOne(raster, j);
            dropped = raster.dropped;
            scratch.Give(raster);
        }
        else
        {
            Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = threads },
                () => scratch.Take(settings, border),
                (j, _, raster) => { BuildOne(raster, j); return raster; },
                raster => { Interlocked.Add(ref dropped, raster.dropped); scratch.Give(raster); });
        }
        BuildThreads = threads;
        Phase(0);
        var built = new List<NavTile>(jobs.Count);
        long spans = 0;
        for (int j = 0; j < jobs.Count; j++)
        {
            var tile = made[j];
            if (tile == null) continue;
            tile.index = built.Count;
            tileGrid[jobs[j]] = tile.index;
            built.Add(tile);
            spans += tile.spanCount;
        }
        DroppedLayers = dropped;
        if (dropped > 0) log?.Warning($"Navigation: {dropped} cells had more than {TileRasterizer.Layers} surfaces over each other; the highest were left out");
        tiles = built.ToArray();
        Area = spans * cs * cs;
        if (threads <= 1)
        {
            for (int i = 0; i < tiles.Length; i++) BuildPolygons(tiles[i]);
            for (int i = 0; i < tiles.Length; i++) BuildLinks(tiles[i]);
        }
        else
        {
            // Each tile's rectangles are its own; its links read the neighbours' rectangles, so they come after.
            var options = new ParallelOptions { MaxDegreeOfParallelism = threads };
            Parallel.For(0, tiles.Length, options, () => Array.Empty<int>(), (i, _, buffer) => { BuildPolygons(tiles[i], ref buffer); return buffer; }, _ => { });
            Parallel.For(0, tiles.Length, options, i => BuildLinks(tiles[i]));
        }
        Phase(1);
        CountPolygons();
        BuildPieces();
        Phase(2);
        query.Grow(this);
        // A few hundred rectangles' landmarks take less than handing them to another thread costs.
        if (threads <= 1 || totalPolys < 2048)
        {
            BuildLandmarks();
            Phase(3);
            BuildAllRegions(threads);
        }
        else
        {
            // The landmarks' searches are a chain (a few side by side at each step); the regions read nothing they make
            // until their portals are numbered, so the two go side by side (each phase then counts its own time).
            LandmarksBesideRegions = true;
            double landmarkMs = 0, regionMs = 0;
            Parallel.Invoke(new ParallelOptions { MaxDegreeOfParallelism = 2 },
                () =>
                {
                    long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    BuildLandmarks(threads);
                    landmarkMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                },
                () =>
                {
                    long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    BuildAllRegions(threads);
                    regionMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                });
            stamp = System.Diagnostics.Stopwatch.GetTimestamp();
            BuildPhaseMs[3] = landmarkMs;
            BuildPhaseMs[4] = regionMs;
        }
        NumberPortals();
        Phase(4);
    }

    /// <summary>Threads the build shared its work over.</summary>
    internal int BuildThreads { get; private set; } = 1;

    /// <summary>How long each step of the build took, for the bench: cells (rasterising, solids, erosion), rectangles
    /// and links, pieces, landmarks, regions and their trees.</summary>
    internal readonly double[] BuildPhaseMs = new double[5];
    /// <summary>Whether the landmarks were worked out beside the regions (their phases then overlap).</summary>
    internal bool LandmarksBesideRegions { get; private set; }
    internal double RegionBuildMs => BuildPhaseMs[4];

    internal int[] tileBase = Array.Empty<int>();
    internal int totalPolys;

    void CountPolygons()
    {
        if (tileBase.Length != tiles.Length) tileBase = new int[tiles.Length];
        int n = 0;
        for (int i = 0; i < tiles.Length; i++)
        {
            tileBase[i] = n;
            n += tiles[i].polyCount;
        }
        totalPolys = n;
        PolygonCount = n;
    }

    int[] upRuns = Array.Empty<int>();

    /// <summary>
    /// Merges the open cells of a tile into rectangles of one plane each: from each free cell in row order, the
    /// largest rectangle that starts there (widths tried left to right against the free run above each cell).
    /// </summary>
    void BuildPolygons(NavTile tile) => BuildPolygons(tile, ref upRuns);

    void BuildPolygons(NavTile tile, ref int[] upRuns)
    {
        Array.Fill(tile.poly, -1, 0, tile.spanCount);
        if (upRuns.Length < tile.spanCount) upRuns = new int[Math.Max(tile.spanCount, upRuns.Length * 2)];
        // The tile's cells are read through plain references: every column index below is inside the tile.
        var g = new CellGrid(tile);
        ref int up = ref MemoryMarshal.GetArrayDataReference(upRuns);
        int ux0 = tile.usedX0, ux1 = tile.usedX1, uz0 = tile.usedZ0, uz1 = tile.usedZ1;
        // Open cells of the same plane straight on towards +z, the cell itself included.
        for (int z = uz1; z >= uz0; z--)
            for (int x = ux0; x <= ux1; x++)
            {
                int col = z * T + x;
                for (int s = g.Start(col), e = g.Start(col + 1); s < e; s++)
                {
                    if (!g.Open(s)) { Unsafe.Add(ref up, s) = 0; continue; }
                    int n = z + 1 < T ? g.OpenIn(col + T, g.Plane(s)) : -1;
                    Unsafe.Add(ref up, s) = 1 + (n >= 0 ? Unsafe.Add(ref up, n) : 0);
                }
            }
        int count = 0;
        var polys = tile.polys;
        for (int z = uz0; z <= uz1; z++)
            for (int x = ux0; x <= ux1; x++)
            {
                int col = z * T + x;
                for (int s = g.Start(col), e = g.Start(col + 1); s < e; s++)
                {
                    if (!g.Open(s) || g.Poly(s) >= 0) continue;
                    int p = g.Plane(s);
                    // A cell free in this row has its whole run above it free too: rectangles made so far that
                    // reach higher up that column would cover this cell as well.
                    int h = Unsafe.Add(ref up, s), bestW = 1, bestH = h, bestArea = h;
                    for (int x1 = x + 1; x1 < T; x1++)
                    {
                        // The run only gets lower: once even the rest of the row at this height is no larger, stop.
                        if ((T - x) * h <= bestArea) break;
                        int s1 = g.FreeIn(col + (x1 - x), p);
                        if (s1 < 0) break;
                        h = Math.Min(h, Unsafe.Add(ref up, s1));
                        int area = (x1 - x + 1) * h;
                        if (area > bestArea) { bestArea = area; bestW = x1 - x + 1; bestH = h; }
                    }
                    for (int zi = z; zi < z + bestH; zi++)
                        for (int xi = x; xi < x + bestW; xi++)
                        {
                            int cell = g.FreeIn(zi * T + xi, p);
                            if (cell < 0) throw new InvalidOperationException("Navigation: a rectangle took a cell it could not have");
                            g.Poly(cell) = count;
                        }
                    if (count == polys.Length) Array.Resize(ref polys, Math.Max(16, polys.Length * 2));
                    int gx0 = tile.cx0 + x, gz0 = tile.cz0 + z;
                    polys[count] = new NavPoly
                    {
                        x0 = gx0, z0 = gz0, x1 = gx0 + bestW, z1 = gz0 + bestH, plane = p, baseId = tile.spanBase == null ? -1 : tile.spanBase[s],
                        minX = gx0 * cs, minZ = gz0 * cs, maxX = (gx0 + bestW) * cs, maxZ = (gz0 + bestH) * cs,
                    };
                    count++;
                }
            }
        tile.polys = polys;
        tile.polyCount = count;
        tile.version++;
    }

    /// <summary>A tile's cells by plain reference (no bounds checks: the rectangle merge stays inside).</summary>
    readonly ref struct CellGrid
    {
        readonly ref int start;
        readonly ref ushort plane;
        readonly ref bool open;
        readonly ref int poly;

        public CellGrid(NavTile tile)
        {
            start = ref MemoryMarshal.GetArrayDataReference(tile.colStart);
            plane = ref MemoryMarshal.GetArrayDataReference(tile.plane);
            open = ref MemoryMarshal.GetArrayDataReference(tile.open);
            poly = ref MemoryMarshal.GetArrayDataReference(tile.poly);
        }

        public int Start(int col) => Unsafe.Add(ref start, col);
        public int Plane(int s) => Unsafe.Add(ref plane, s);
        public bool Open(int s) => Unsafe.Add(ref open, s);
        public ref int Poly(int s) => ref Unsafe.Add(ref poly, s);

        /// <summary>The open cell of a column on a plane, or -1.</summary>
        public int OpenIn(int col, int p)
        {
            for (int s = Start(col), e = Start(col + 1); s < e; s++)
                if (Plane(s) == p && Open(s)) return s;
            return -1;
        }

        /// <summary>The open, unassigned cell of a column on a plane, or -1.</summary>
        public int FreeIn(int col, int p)
        {
            for (int s = Start(col), e = Start(col + 1); s < e; s++)
                if (Plane(s) == p && Open(s) && Poly(s) < 0) return s;
            return -1;
        }
    }

    static readonly int[] Dx = { -1, 1, 0, 0 };
    static readonly int[] Dz = { 0, 0, -1, 1 };

    /// <summary>The shared edges of a tile's rectangles with their neighbours (also in other tiles).</summary>
    void BuildLinks(NavTile tile)
    {
        int linkCount = 0;
        var links = tile.links;
        for (int pi = 0; pi < tile.polyCount; pi++)
        {
            ref var p = ref tile.polys[pi];
            p.firstLink = linkCount;
            for (int side = 0; side < 4; side++)
            {
                bool alongZ = side < 2;
                int from = alongZ ? p.z0 : p.x0, to = alongZ ? p.z1 : p.x1;
                int fixedCell = side switch { 0 => p.x0, 1 => p.x1 - 1, 2 => p.z0, _ => p.z1 - 1 };
                int runRef = -1, runStart = 0;
                for (int a = from; a <= to; a++)
                {
                    int target = -1;
                    if (a < to)
                    {
                        int ox = alongZ ? fixedCell : a, oz = alongZ ? a : fixedCell;
                        float y = OwnHeight(tile, ox - tile.cx0, oz - tile.cz0, pi);
                        target = NeighbourRef(ox + Dx[side], oz + Dz[side], y);
                    }
                    if (target == runRef) continue;
                    if (runRef >= 0)
                    {
                        if (linkCount == links.Length) Array.Resize(ref links, Math.Max(16, links.Length * 2));
                        links[linkCount++] = new NavLink { target = runRef, side = (byte)side, a0 = runStart * cs, a1 = a * cs };
                    }
                    runRef = target;
                    runStart = a;
                }
            }
            p.linkCount = linkCount - p.firstLink;
        }
        tile.links = links;
        tile.linkCount = linkCount;
        // Each link's edge as a walker crossing it sees it, worked out once for the string pulling.
        if (tile.portalEnds.Length < linkCount) tile.portalEnds = new PortalEdge[links.Length];
        for (int pi = 0; pi < tile.polyCount; pi++)
        {
            ref var p = ref tile.polys[pi];
            var plane = planes[p.plane];
            for (int li = p.firstLink, le = p.firstLink + p.linkCount; li < le; li++)
                PortalEnds(ref p, ref links[li], plane, out tile.portalEnds[li].left, out tile.portalEnds[li].right);
        }
    }

    float OwnHeight(NavTile tile, int lx, int lz, int pi)
    {
        int col = lz * T + lx;
        for (int s = tile.colStart[col]; s < tile.colStart[col + 1]; s++)
            if (tile.poly[s] == pi) return tile.y[s];
        return float.NaN;
    }

    /// <summary>The rectangle an agent at height y steps into at a global cell, or -1.</summary>
    int NeighbourRef(int cx, int cz, float y)
    {
        var tile = TileOfCell(cx, cz, out int col);
        if (tile == null) return -1;
        int best = -1;
        float bestDy = climb;
        for (int s = tile.colStart[col]; s < tile.colStart[col + 1]; s++)
        {
            if (tile.poly[s] < 0) continue;
            float dy = MathF.Abs(tile.y[s] - y);
            if (dy <= bestDy) { bestDy = dy; best = s; }
        }
        return best < 0 ? -1 : (tile.index << LocalBits) | tile.poly[best];
    }

    // ---- carving ----

    readonly List<Carve> carves = new();
    readonly HashSet<int> dirtyTiles = new();
    int nextCarveId = 1;

    struct Carve
    {
        public int id;
        public NavMeshBuildObstacle shape;
    }

    /// <summary>Cuts the shape (grown by the agent radius) out of the mesh until removed. Returns its handle.</summary>
    public int AddCarving(NavMeshBuildObstacle shape)
    {
        int id = nextCarveId++;
        if (!shape.IsValid) return id;
        carves.Add(new Carve { id = id, shape = shape });
        MarkDirty(shape);
        return id;
    }

    /// <summary>Moves or reshapes a carving; an invalid shape removes the cut but keeps the handle.</summary>
    public void UpdateCarving(int id, NavMeshBuildObstacle shape)
    {
        int i = IndexOfCarve(id);
        if (i >= 0) { MarkDirty(carves[i].shape); carves.RemoveAt(i); }
        if (!shape.IsValid) return;
        carves.Add(new Carve { id = id, shape = shape });
        MarkDirty(shape);
    }

    public void RemoveCarving(int id)
    {
        int i = IndexOfCarve(id);
        if (i < 0) return;
        MarkDirty(carves[i].shape);
        carves.RemoveAt(i);
    }

    public int CarvingCount => carves.Count;

    int IndexOfCarve(int id)
    {
        for (int i = 0; i < carves.Count; i++) if (carves[i].id == id) return i;
        return -1;
    }

    void MarkDirty(NavMeshBuildObstacle shape)
    {
        float g = settings.agentRadius + cs;
        int ax = FloorDiv(CellOf(shape.MinXZ.X - g), T), bx = FloorDiv(CellOf(shape.MaxXZ.X + g), T);
        int az = FloorDiv(CellOf(shape.MinXZ.Y - g), T), bz = FloorDiv(CellOf(shape.MaxXZ.Y + g), T);
        for (int tz = az; tz <= bz; tz++)
            for (int tx = ax; tx <= bx; tx++)
            {
                var t = TileAt(tx, tz);
                if (t != null) dirtyTiles.Add(t.index);
            }
    }

    public bool HasPendingCarving => dirtyTiles.Count > 0;

    readonly List<int> relink = new(), rebuilt = new(), dissolvedRegions = new();

    /// <summary>Rebuilds the tiles that carvings changed and their neighbours' links. True when something changed.</summary>
    public bool ApplyCarving()
    {
        if (dirtyTiles.Count == 0) return false;
        relink.Clear();
        rebuilt.Clear();
        foreach (int ti in dirtyTiles)
        {
            var tile = tiles[ti];
            rebuilt.Add(ti);
            AddRelink(ti);
            for (int d = 0; d < 4; d++)
            {
                var n = TileAt(tile.tx + Dx[d], tile.tz + Dz[d]);
                if (n != null) AddRelink(n.index);
            }
        }
        RegionsTouching(rebuilt, relink, dissolvedRegions);
        foreach (int ti in rebuilt)
        {
            KeepBaseRects(tiles[ti]);
            ApplyCarves(tiles[ti]);
            BuildPolygons(tiles[ti]);
        }
        dirtyTiles.Clear();
        foreach (int ti in relink) BuildLinks(tiles[ti]);
        CountPolygons();
        BuildPieces();
        query.Grow(this);
        RebuildRegions(rebuilt, dissolvedRegions);
        Version++;
        return true;
    }

    /// <summary>Before a tile is first carved: which uncarved rectangle each of its cells was in (a tile never
    /// carved has its build's rectangles still), for the landmark distances of the carved ones.</summary>
    static void KeepBaseRects(NavTile tile)
    {
        if (tile.spanBase != null) return;
        var spanBase = new int[tile.spanCount];
        for (int s = 0; s < tile.spanCount; s++) spanBase[s] = tile.poly[s] >= 0 ? tile.polys[tile.poly[s]].baseId : -1;
        tile.spanBase = spanBase;
    }

    void AddRelink(int ti)
    {
        if (!relink.Contains(ti)) relink.Add(ti);
    }

    void ApplyCarves(NavTile tile)
    {
        Array.Fill(tile.open, true, 0, tile.spanCount);
        float r = settings.agentRadius, h = settings.agentHeight;
        float tMinX = tile.cx0 * cs, tMinZ = tile.cz0 * cs, tMaxX = (tile.cx0 + T) * cs, tMaxZ = (tile.cz0 + T) * cs;
        const float shrink = 1e-3f;
        foreach (var c in carves)
        {
            var o = c.shape;
            if (o.MaxXZ.X + r < tMinX || o.MinXZ.X - r > tMaxX || o.MaxXZ.Y + r < tMinZ || o.MinXZ.Y - r > tMaxZ) continue;
            int k0 = Math.Max(0, CellOf(o.MinXZ.Y - r) - tile.cz0), k1 = Math.Min(T - 1, CellOf(o.MaxXZ.Y + r) - tile.cz0);
            for (int k = k0; k <= k1; k++)
            {
                float z0 = (tile.cz0 + k) * cs + shrink, z1 = (tile.cz0 + k + 1) * cs - shrink;
                if (!o.StripExtent(z0, z1, r, out float lo, out float hi)) continue;
                int i0 = Math.Max(0, (int)MathF.Floor((lo + shrink) / cs) - tile.cx0);
                int i1 = Math.Min(T - 1, (int)MathF.Ceiling((hi - shrink) / cs) - 1 - tile.cx0);
                for (int i = i0; i <= i1; i++)
                {
                    int col = k * T + i;
                    for (int s = tile.colStart[col]; s < tile.colStart[col + 1]; s++)
                        if (o.SpansHeight(tile.y[s] - climb, tile.y[s] + h)) tile.open[s] = false;
                }
            }
        }
    }
}

internal struct NavPoly
{
    // Global cell rectangle [x0, x1) × [z0, z1) and the same in metres.
    public int x0, z0, x1, z1;
    public float minX, minZ, maxX, maxZ;
    public int plane;
    public int firstLink, linkCount;
    /// <summary>The uncarved rectangle (dense index) whose landmark distances this one uses.</summary>
    public int baseId;
}

internal struct NavLink
{
    public int target;
    /// <summary>0 −x, 1 +x, 2 −z, 3 +z.</summary>
    public byte side;
    /// <summary>The shared stretch along the side, metres (z for x sides, x for z sides).</summary>
    public float a0, a1;
}

internal sealed class NavTile
{
    public int tx, tz, index, version;
    public int cx0, cz0;
    /// <summary>The columns (tile-local, inclusive) that can hold cells at all.</summary>
    public int usedX0, usedX1, usedZ0, usedZ1;
    public int spanCount;
    public int[] colStart;
    public float[] y;
    public ushort[] plane;
    public int[] poly;
    public bool[] open;
    public NavPoly[] polys = Array.Empty<NavPoly>();
    public int polyCount;
    public NavLink[] links = Array.Empty<NavLink>();
    public int linkCount;
    /// <summary>Per link, the left then the right end of its shared edge as seen crossing it.</summary>
    public NavMesh.PortalEdge[] portalEnds = Array.Empty<NavMesh.PortalEdge>();

    /// <summary>Per cell: the rectangle it had in the uncarved mesh (dense index), for the landmark distances; made
    /// when the tile is first carved.</summary>
    public int[] spanBase;

    /// <summary>Per rectangle: its region and its index there.</summary>
    public int[] regionOf = Array.Empty<int>(), regionLocal = Array.Empty<int>();
}

/// <summary>
/// What one build hands to the next: the tile rasterisers' grids (about a megabyte each, so making them anew
/// for every build costs collections). Whoever builds again and again (the navigation module) keeps one; a
/// build without one makes its own. Taken and given back from the build's threads.
/// </summary>
internal sealed class NavMeshBuildScratch
{
    readonly Stack<TileRasterizer> free = new();
    readonly object gate = new();

    public TileRasterizer Take(NavMeshBuildSettings settings, int border)
    {
        var key = TileRasterizer.KeyOf(settings, border);
        lock (gate)
        {
            while (free.Count > 0)
            {
                var r = free.Pop();
                if (r.Key != key) continue;
                r.Reset();
                return r;
            }
        }
        return new TileRasterizer(settings, border);
    }

    public void Give(TileRasterizer raster)
    {
        lock (gate) free.Push(raster);
    }
}
