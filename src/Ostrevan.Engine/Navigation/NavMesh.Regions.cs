using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Ostrevan.Engine.Navigation;

public sealed partial class NavMesh
{
    // Long ways are planned on a coarse graph first: rectangles are grouped into regions (rooms, more or less:
    // a region grows over wide shared edges only, so doorways and gaps between props end one), and each region
    // keeps, for every edge it shares with another region (a portal), the shortest-way tree of its rectangles
    // towards that portal. A query searches the portals, then reads the rectangles off the trees; nothing is
    // searched rectangle by rectangle unless both ends are in one region. Carving redoes only the regions that
    // touch the tiles it rebuilt.
    const float WideLink = 0.9f, MergeWidth = 0.9f, SmallRegionArea = 3f;
    const int MaxRegionRects = 64;

    /// <summary>Forces the rectangle-by-rectangle search for every query (for comparing the two).</summary>
    internal bool flatSearchOnly;

    internal sealed class NavRegion
    {
        public int[] rects = Array.Empty<int>();
        public int count;
        public int portalCount;
        public int[] portalInner = Array.Empty<int>();
        public int[] portalOuter = Array.Empty<int>();
        /// <summary>Way from portal a's middle through the region to portal m's middle at [a * portalCount + m].</summary>
        public float[] across = Array.Empty<float>();
        /// <summary>Way from the middle of portal k to rectangle i at [i * portalCount + k], and where it enters i.</summary>
        public float[] dist = Array.Empty<float>();
        public Vector3[] at = Array.Empty<Vector3>();
        /// <summary>The next rectangle (local index) from i towards portal k, -1 at k's own rectangle.</summary>
        public int[] next = Array.Empty<int>();
        /// <summary>The trees again for reading a way off them, one portal's tree together (small, so a way
        /// through the region reads few cache lines): at [k * count + i].</summary>
        public TreeStep[] steps = Array.Empty<TreeStep>();
        /// <summary>The edges between the region's own rectangles, one per link, as crossed from its rectangle.</summary>
        public PortalEdge[] edges = Array.Empty<PortalEdge>();
        /// <summary>Each portal's own edge as crossed out of the region.</summary>
        public PortalEdge[] portalEdge = Array.Empty<PortalEdge>();
        public Vector3[] mids = Array.Empty<Vector3>();
        public int firstPortal, acrossAt, edgeCount, stepsAt, edgesAt, treeAt;
        /// <summary>The way from where portal a arrives to portal k, as its edges in a row (k's own last): at
        /// seqAt[a * portalCount + k] in seq, seqLength of them, -1 where the tree does not lead there.</summary>
        public PortalEdge[] seq = Array.Empty<PortalEdge>();
        public int[] seqAt = Array.Empty<int>(), seqLength = Array.Empty<int>();
        public int seqCount;
        public bool alive;
    }

    internal readonly List<NavRegion> regions = new();
    readonly Stack<int> freeRegions = new();
    internal int RegionCount { get; private set; }
    internal int PortalCount => gpCount;
    /// <summary>Portals the last way over the regions went through (for the bench).</summary>
    internal int LastChain { get; private set; }

    // Portals numbered over all regions: owner, index there, where crossing it arrives.
    int gpCount;
    int[] gpRegion = Array.Empty<int>(), gpK = Array.Empty<int>(), gpInner = Array.Empty<int>(), gpOuter = Array.Empty<int>();
    int[] gpArrRegion = Array.Empty<int>(), gpArrLocal = Array.Empty<int>(), gpArrRoot = Array.Empty<int>();
    Vector3[] gpPos = Array.Empty<Vector3>();
    float[] gpRadius = Array.Empty<float>();
    /// <summary>Per portal: the piece its landmark copy belongs to.</summary>
    int[] gpPiece = Array.Empty<int>();
    int[] gpRow = Array.Empty<int>(), gpNextFirst = Array.Empty<int>(), gpNextCount = Array.Empty<int>();

    /// <summary>One step of a region's tree: -1 at the root (or where no way leads on), else the edge crossed into
    /// the next rectangle shifted up by 8 over that rectangle's local index; and the edge crossed the other way,
    /// from the next rectangle into this one (for the last region of a way, whose tree is walked from the end
    /// back), -1 where there is no such link.</summary>
    internal struct TreeStep
    {
        public int step, back;
    }

    /// <summary>A shared edge, left then right end as seen crossing it.</summary>
    internal struct PortalEdge
    {
        public Vector3 left, right;
    }

    PortalEdge[] gpEdge = Array.Empty<PortalEdge>();

    /// <summary>What reading a way through a region towards one of its portals needs, per portal: where that
    /// portal's tree starts in the steps of all regions, its own rectangle, and where crossing it arrives (the row of
    /// the ways across from there and its index in its region are the search's, in <see cref="PortalInfo"/>).</summary>
    struct PortalWay
    {
        public int steps, edges, inner, arrLocal;
        public PortalEdge edge;
    }

    PortalWay[] gpWay = Array.Empty<PortalWay>();
    // Every region's trees and inner edges side by side (a step's edge counts from its region's first), so a way is
    // read without going through each region's own arrays.
    TreeStep[] allSteps = Array.Empty<TreeStep>();
    PortalEdge[] allEdges = Array.Empty<PortalEdge>();
    // The way through a region from where one portal arrives to another portal, as its edges in a row (the portal's
    // own last), for the regions a way only passes through: beside the ways across, at the same place.
    SeqSpan[] acrossSeq = Array.Empty<SeqSpan>();

    internal struct SeqSpan
    {
        public int at, length;
    }
    PortalEdge[] allSeq = Array.Empty<PortalEdge>();

    /// <summary>What the portal search reads of each portal it reaches (most are never gone through): small, so a
    /// region's portals share few cache lines.</summary>
    struct PortalReach
    {
        public Vector3 pos;
        public int arrRegion;
        /// <summary>The piece of the rectangle it leads into, -1 when that has no landmark distances.</summary>
        public int piece;
        public float radius;
        /// <summary>That rectangle's landmark distances in steps of the landmark unit, rounded down.</summary>
        public LandmarkRow landmarks;
    }

    /// <summary>What the portal search reads of a portal it goes through.</summary>
    struct PortalInfo
    {
        /// <summary>Its region, the portal of the far region rooted where it arrives, the row of the ways across from
        /// there (-1: none), the far region's portals, and its index in its own region.</summary>
        public int region, arrRoot, row, nextFirst, nextCount, k;
    }

    /// <summary>What a path query reads of its two end rectangles, in one place (by dense index): its region and
    /// place there, its piece, its landmark base with that base's radius and piece (-1 without landmarks), where
    /// its row of ways to its region's portals starts in the trees of all regions, its region's portals, and where
    /// its region's trees and inner edges start in those of all regions with its rectangles' count, and its plane
    /// (where a query's end is put on it).</summary>
    internal struct RectQuery
    {
        public int region, local, piece, baseId;
        public float radius;
        public int landmarkPiece, tree, firstPortal, portalCount, steps, edges, count, plane;
    }

    RectQuery[] rectQuery = Array.Empty<RectQuery>();
    // Every region's ways from its portals to its rectangles side by side: a region's own at its treeAt.
    float[] treeDist = Array.Empty<float>();
    Vector3[] treeAt = Array.Empty<Vector3>();

    PortalReach[] gpReach = Array.Empty<PortalReach>();
    PortalInfo[] gpInfo = Array.Empty<PortalInfo>();
    float[] acrossAll = Array.Empty<float>();

    // Region building scratch.
    readonly List<int> flood = new();
    readonly TreeScratch treeScratch = new();

    internal Vector3 Centre(int polyRef)
    {
        ref var p = ref Poly(polyRef);
        float x = (p.minX + p.maxX) * 0.5f, z = (p.minZ + p.maxZ) * 0.5f;
        return new Vector3(x, planes[p.plane].Y(x, z), z);
    }

    int RegionOf(int polyRef) => tiles[polyRef >> LocalBits].regionOf[polyRef & LocalMask];
    int RegionLocal(int polyRef) => tiles[polyRef >> LocalBits].regionLocal[polyRef & LocalMask];

    /// <summary>The link from one rectangle into a neighbour, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    int LinkTo(int fromRef, int toRef)
    {
        var tile = TileOf(fromRef);
        ref var p = ref tile.polys[fromRef & LocalMask];
        for (int i = p.firstLink, e = p.firstLink + p.linkCount; i < e; i++)
            if (tile.links[i].target == toRef) return i;
        return -1;
    }

    /// <summary>The middle of a link's shared edge.</summary>
    Vector3 EdgeMiddle(int fromRef, int linkIndex)
    {
        var tile = TileOf(fromRef);
        ref var poly = ref tile.polys[fromRef & LocalMask];
        ref var l = ref tile.links[linkIndex];
        float along = (l.a0 + l.a1) * 0.5f;
        float x, z;
        switch (l.side)
        {
            case 0: x = poly.minX; z = along; break;
            case 1: x = poly.maxX; z = along; break;
            case 2: z = poly.minZ; x = along; break;
            default: z = poly.maxZ; x = along; break;
        }
        return new Vector3(x, planes[poly.plane].Y(x, z), z);
    }

    static void ResetRegionMap(NavTile tile)
    {
        if (tile.regionOf.Length < tile.polyCount)
        {
            tile.regionOf = new int[tile.polyCount];
            tile.regionLocal = new int[tile.polyCount];
        }
        Array.Fill(tile.regionOf, -1, 0, tile.polyCount);
    }

    /// <summary>The regions and their trees, without numbering the portals (that reads the landmarks).</summary>
    void BuildAllRegions(int threads)
    {
        regions.Clear();
        freeRegions.Clear();
        foreach (var t in tiles) ResetRegionMap(t);
        var made = new List<int>();
        foreach (var t in tiles)
            for (int i = 0; i < t.polyCount; i++)
                if (t.regionOf[i] < 0) made.Add(FloodRegion((t.index << LocalBits) | i));
        MergeRegions(made);
        // Each region's trees read the mesh and write only that region: side by side when there are many.
        if (threads > 1 && made.Count >= 64)
            Parallel.For(0, made.Count, new ParallelOptions { MaxDegreeOfParallelism = threads },
                () => new TreeScratch(), (i, _, scratch) => { BuildTrees(regions[made[i]], scratch); return scratch; }, _ => { });
        else foreach (int r in made) BuildTrees(regions[r]);
    }

    /// <summary>
    /// Redoes the regions with a rectangle in any of the tiles whose links were rebuilt; the rectangles of the
    /// rebuilt tiles themselves are new. Called with the old regions gathered before the tiles changed.
    /// </summary>
    void RebuildRegions(List<int> rebuiltTiles, List<int> dissolved)
    {
        var seeds = new List<int>();
        foreach (int id in dissolved)
        {
            var r = regions[id];
            for (int i = 0; i < r.count; i++)
            {
                int rr = r.rects[i];
                var t = tiles[rr >> LocalBits];
                if (rebuiltTiles.Contains(t.index)) continue;
                t.regionOf[rr & LocalMask] = -1;
                seeds.Add(rr);
            }
            r.alive = false;
            r.count = 0;
            r.portalCount = 0;
            freeRegions.Push(id);
        }
        foreach (int ti in rebuiltTiles)
        {
            var t = tiles[ti];
            ResetRegionMap(t);
            for (int i = 0; i < t.polyCount; i++) seeds.Add((ti << LocalBits) | i);
        }
        var made = new List<int>();
        foreach (int s in seeds)
            if (RegionOf(s) < 0) made.Add(FloodRegion(s));
        MergeRegions(made);
        foreach (int r in made) BuildTrees(regions[r]);
        NumberPortals();
    }

    /// <summary>
    /// The regions a rebuild of these tiles touches: those with a rectangle in them, and those next to them
    /// across a tile edge (their links into the tiles change). Gathered while the old rectangles stand.
    /// </summary>
    void RegionsTouching(List<int> rebuiltTiles, List<int> relinkTiles, List<int> into)
    {
        into.Clear();
        void Add(int r) { if (r >= 0 && !into.Contains(r)) into.Add(r); }
        foreach (int ti in rebuiltTiles)
        {
            var t = tiles[ti];
            for (int i = 0; i < t.polyCount; i++) Add(t.regionOf[i]);
        }
        foreach (int ti in relinkTiles)
        {
            if (rebuiltTiles.Contains(ti)) continue;
            var t = tiles[ti];
            for (int i = 0; i < t.polyCount; i++)
            {
                ref var p = ref t.polys[i];
                for (int li = p.firstLink, le = p.firstLink + p.linkCount; li < le; li++)
                    if (rebuiltTiles.Contains(t.links[li].target >> LocalBits)) { Add(t.regionOf[i]); break; }
            }
        }
    }

    int FloodRegion(int seed)
    {
        int id;
        NavRegion region;
        if (freeRegions.Count > 0) { id = freeRegions.Pop(); region = regions[id]; }
        else { id = regions.Count; region = new NavRegion(); regions.Add(region); }
        region.alive = true;
        flood.Clear();
        void Take(int polyRef)
        {
            var t = tiles[polyRef >> LocalBits];
            t.regionOf[polyRef & LocalMask] = id;
            t.regionLocal[polyRef & LocalMask] = flood.Count;
            flood.Add(polyRef);
        }
        Take(seed);
        for (int qi = 0; qi < flood.Count && flood.Count < MaxRegionRects; qi++)
        {
            int cur = flood[qi];
            var tile = TileOf(cur);
            ref var p = ref tile.polys[cur & LocalMask];
            for (int li = p.firstLink, le = p.firstLink + p.linkCount; li < le && flood.Count < MaxRegionRects; li++)
            {
                ref var l = ref tile.links[li];
                if (l.a1 - l.a0 < WideLink || RegionOf(l.target) >= 0) continue;
                Take(l.target);
            }
        }
        region.count = flood.Count;
        if (region.rects.Length < flood.Count) region.rects = new int[flood.Count];
        flood.CopyTo(region.rects);
        return id;
    }

    /// <summary>
    /// Joins new regions that share a long border: a room cut up by its props into pieces that touch over many
    /// short edges is one room, while a doorway is one short edge. Merged-away regions leave the list.
    /// </summary>
    void MergeRegions(List<int> made)
    {
        int R = regions.Count;
        var inMade = new bool[R];
        var parent = new int[R];
        var size = new int[R];
        var area = new float[R];
        var width = new float[R];
        var bestW = new float[R];
        var bestOther = new int[R];
        var touched = new List<int>();
        var pairs = new List<(float w, int a, int b)>();
        int Find(int x) { while (parent[x] != x) x = parent[x] = parent[parent[x]]; return x; }
        for (int round = 0; round < 4; round++)
        {
            pairs.Clear();
            Array.Clear(inMade);
            foreach (int r in made)
            {
                inMade[r] = true;
                parent[r] = r;
                size[r] = regions[r].count;
                bestW[r] = -1f;
                bestOther[r] = -1;
                var reg = regions[r];
                float sum = 0f;
                for (int i = 0; i < reg.count; i++) { ref var p = ref Poly(reg.rects[i]); sum += (p.maxX - p.minX) * (p.maxZ - p.minZ); }
                area[r] = sum;
            }
            foreach (int r in made)
            {
                var reg = regions[r];
                touched.Clear();
                for (int i = 0; i < reg.count; i++)
                {
                    int cur = reg.rects[i];
                    var tile = TileOf(cur);
                    ref var p = ref tile.polys[cur & LocalMask];
                    for (int li = p.firstLink, le = p.firstLink + p.linkCount; li < le; li++)
                    {
                        ref var l = ref tile.links[li];
                        int t = RegionOf(l.target);
                        if (t == r || !inMade[t]) continue;
                        if (width[t] == 0f) touched.Add(t);
                        width[t] += l.a1 - l.a0;
                    }
                }
                foreach (int t in touched)
                {
                    float w = width[t];
                    width[t] = 0f;
                    if (w > bestW[r]) { bestW[r] = w; bestOther[r] = t; }
                    if (t > r && w >= MergeWidth) pairs.Add((w, r, t));
                }
            }
            // Long shared borders join; a small piece (a sliver by a prop, a doorway) joins the one neighbour it
            // shares most border with, so it never links two rooms into one.
            foreach (int r in made)
                if (area[r] < SmallRegionArea && bestOther[r] >= 0 && bestW[r] < MergeWidth) pairs.Add((bestW[r], r, bestOther[r]));
            if (pairs.Count == 0) break;
            pairs.Sort((x, y) => y.w.CompareTo(x.w));
            bool any = false;
            foreach (var (_, a0, b0) in pairs)
            {
                int a = Find(a0), b = Find(b0);
                if (a == b || size[a] + size[b] > MaxRegionRects) continue;
                parent[b] = a;
                size[a] += size[b];
                any = true;
            }
            if (!any) break;
            // Move the rectangles of each merged region into the region it joined.
            foreach (int r in made)
            {
                int root = Find(r);
                if (root == r) continue;
                var from = regions[r];
                var into = regions[root];
                if (into.rects.Length < into.count + from.count) Array.Resize(ref into.rects, Math.Max(into.count + from.count, into.rects.Length * 2));
                for (int i = 0; i < from.count; i++)
                {
                    int rr = from.rects[i];
                    var t = tiles[rr >> LocalBits];
                    t.regionOf[rr & LocalMask] = root;
                    t.regionLocal[rr & LocalMask] = into.count;
                    into.rects[into.count++] = rr;
                }
                from.count = 0;
                from.alive = false;
                freeRegions.Push(r);
            }
            made.RemoveAll(r => !regions[r].alive);
        }
    }

    /// <summary>Tree building scratch: the region's own steps (local neighbour, link), built once per region.
    /// One per thread when regions are built side by side.</summary>
    sealed class TreeScratch
    {
        public int[] stepFirst = Array.Empty<int>(), stepTo = Array.Empty<int>(), stepBack = Array.Empty<int>(), treeVia = Array.Empty<int>();
        public int[] nextLink = Array.Empty<int>(), stepLink = Array.Empty<int>(), stepBackStep = Array.Empty<int>(), firstSameTarget = Array.Empty<int>();
        public StepEdge[] stepEdge = Array.Empty<StepEdge>();
        public float[] treeDist = Array.Empty<float>();
        public readonly IndexedMinHeap treeHeap = new();
        public Vector3[] treePos = Array.Empty<Vector3>();
    }

    /// <summary>A shared edge: its line, its stretch along it and the surface it lies on.</summary>
    struct StepEdge
    {
        public float fixedAt, a0, a1;
        public bool alongX;
        public NavPlane plane;

        public Vector3 Nearest(Vector3 p)
        {
            float x, z;
            if (alongX) { z = fixedAt; x = Math.Clamp(p.X, a0, a1); }
            else { x = fixedAt; z = Math.Clamp(p.Z, a0, a1); }
            return new Vector3(x, plane.Y(x, z), z);
        }
    }
    /// <summary>The step of a local rectangle that crosses its given link (one into the region itself).</summary>
    static int StepOfLink(TreeScratch s, int local, int link)
    {
        for (int si = s.stepFirst[local], se = s.stepFirst[local + 1]; si < se; si++)
            if (s.stepLink[si] == link) return si;
        throw new InvalidOperationException("Navigation: a region's tree crosses a link it does not have");
    }

    /// <summary>
    /// The region's portals, and from the middle of each the tree of shortest ways over the region's rectangles
    /// (each entered at the point of its edge nearest to where the way comes from, as the rectangle search does).
    /// </summary>
    void BuildTrees(NavRegion r) => BuildTrees(r, treeScratch);

    void BuildTrees(NavRegion r, TreeScratch s)
    {
        int id = RegionOf(r.rects[0]);
        int N = r.count;
        if (s.stepFirst.Length < N + 1) s.stepFirst = new int[Math.Max(N + 1, MaxRegionRects + 1)];
        int P = 0, steps = 0;
        for (int i = 0; i < N; i++)
        {
            int cur = r.rects[i];
            var tile = TileOf(cur);
            ref var p = ref tile.polys[cur & LocalMask];
            for (int li = p.firstLink, le = p.firstLink + p.linkCount; li < le; li++)
                if (RegionOf(tile.links[li].target) == id) steps++; else P++;
        }
        if (r.portalInner.Length < P) { r.portalInner = new int[P]; r.portalOuter = new int[P]; r.portalEdge = new PortalEdge[P]; }
        var mids = new Vector3[P];
        if (s.stepTo.Length < steps)
        {
            s.stepTo = new int[Math.Max(steps, s.stepTo.Length * 2)];
            s.stepBack = new int[s.stepTo.Length];
            s.stepEdge = new StepEdge[s.stepTo.Length];
            s.stepLink = new int[s.stepTo.Length];
        }
        P = 0; steps = 0;
        for (int i = 0; i < N; i++)
        {
            s.stepFirst[i] = steps;
            int cur = r.rects[i];
            var tile = TileOf(cur);
            ref var p = ref tile.polys[cur & LocalMask];
            for (int li = p.firstLink, le = p.firstLink + p.linkCount; li < le; li++)
            {
                int target = tile.links[li].target;
                if (RegionOf(target) == id)
                {
                    ref var l = ref tile.links[li];
                    s.stepTo[steps] = RegionLocal(target);
                    s.stepBack[steps] = LinkTo(target, cur);
                    s.stepLink[steps] = li;
                    s.stepEdge[steps] = new StepEdge
                    {
                        fixedAt = l.side switch { 0 => p.minX, 1 => p.maxX, 2 => p.minZ, _ => p.maxZ },
                        a0 = l.a0, a1 = l.a1, alongX = l.side >= 2, plane = planes[p.plane],
                    };
                    steps++;
                }
                else
                {
                    r.portalInner[P] = i;
                    r.portalOuter[P] = target;
                    r.portalEdge[P] = tile.portalEnds[li];
                    mids[P++] = EdgeMiddle(cur, li);
                }
            }
        }
        s.stepFirst[N] = steps;
        // Per step: the step back (the first link from its target to where it came from), and the first step
        // from the same rectangle to the same target: what a way read off a tree crosses, either way.
        if (s.stepBackStep.Length < steps) { s.stepBackStep = new int[s.stepTo.Length]; s.firstSameTarget = new int[s.stepTo.Length]; }
        for (int i = 0; i < N; i++)
            for (int si = s.stepFirst[i], se = s.stepFirst[i + 1]; si < se; si++)
            {
                int t = s.stepTo[si];
                s.stepBackStep[si] = s.stepBack[si] < 0 ? -1 : StepOfLink(s, t, s.stepBack[si]);
                int f = si;
                for (int sj = s.stepFirst[i]; sj < si; sj++) if (s.stepTo[sj] == t) { f = sj; break; }
                s.firstSameTarget[si] = f;
            }
        r.portalCount = P;
        r.mids = mids;
        if (r.dist.Length < N * P) { r.dist = new float[N * P]; r.next = new int[N * P]; r.at = new Vector3[N * P]; r.steps = new TreeStep[N * P]; }
        if (r.edges.Length < steps) r.edges = new PortalEdge[steps];
        r.edgeCount = steps;
        for (int i = 0; i < N; i++)
        {
            var ti = TileOf(r.rects[i]);
            for (int si = s.stepFirst[i], se = s.stepFirst[i + 1]; si < se; si++)
            {
                int li = s.stepLink[si];
                r.edges[si] = ti.portalEnds[li];
            }
        }
        if (s.nextLink.Length < N * P) s.nextLink = new int[Math.Max(N * P, s.nextLink.Length * 2)];
        if (r.across.Length < P * P) r.across = new float[P * P];
        if (s.treeDist.Length < N)
        {
            s.treeDist = new float[Math.Max(N, MaxRegionRects)];
            s.treeHeap.Grow(s.treeDist.Length);
            s.treePos = new Vector3[s.treeDist.Length];
            s.treeVia = new int[s.treeDist.Length];
        }
        for (int k = 0; k < P; k++)
        {
            // Dijkstra from the portal's middle over the region (a region is small: a plain heap of locals).
            Array.Fill(s.treeDist, float.PositiveInfinity, 0, N);
            s.treeHeap.Reset(N);
            int root = r.portalInner[k];
            s.treeDist[root] = 0f;
            s.treePos[root] = mids[k];
            r.next[root * P + k] = -1;
            s.treeHeap.Push(root, 0f);
            while (s.treeHeap.Count > 0)
            {
                int c = s.treeHeap.Pop(out _);
                float dc = s.treeDist[c];
                var pc = s.treePos[c];
                for (int si = s.stepFirst[c], se = s.stepFirst[c + 1]; si < se; si++)
                {
                    int t = s.stepTo[si];
                    if (s.treeHeap.WasPopped(t)) continue;
                    var entry = s.stepEdge[si].Nearest(pc);
                    float nd = dc + Vector3.Distance(pc, entry);
                    if (nd >= s.treeDist[t]) continue;
                    s.treeDist[t] = nd;
                    s.treePos[t] = entry;
                    s.treeVia[t] = si;
                    r.next[t * P + k] = c;
                    s.treeHeap.Push(t, nd);
                }
            }
            // Rectangles the tree never reached (a one-way link) have no way to this portal.
            for (int i = 0; i < N; i++)
            {
                if (s.treeHeap.WasPopped(i))
                {
                    r.dist[i * P + k] = s.treeDist[i];
                    r.at[i * P + k] = s.treePos[i];
                    int nx = r.next[i * P + k];
                    int link = nx >= 0 ? s.stepBack[s.treeVia[i]] : -1;
                    s.nextLink[i * P + k] = link;
                    // A step the tree takes only one way (the other side's link goes elsewhere): not a way back.
                    if (nx >= 0 && link < 0) { r.dist[i * P + k] = float.PositiveInfinity; r.next[i * P + k] = -1; }
                }
                else { r.dist[i * P + k] = float.PositiveInfinity; r.next[i * P + k] = -1; }
                int step = r.next[i * P + k];
                ref var ts = ref r.steps[k * N + i];
                if (step < 0) { ts.step = ts.back = -1; continue; }
                int via = s.treeVia[i];
                ts.step = (s.stepBackStep[via] << 8) | step;
                // Walked back from the end, the way crosses from the next rectangle into this one.
                ts.back = s.firstSameTarget[via];
            }
        }
        // Portal to portal: the way from one middle to the rectangle of the other, then on to its middle.
        for (int a = 0; a < P; a++)
            for (int m = 0; m < P; m++)
            {
                int im = r.portalInner[m];
                float d = r.dist[im * P + a];
                r.across[a * P + m] = float.IsFinite(d) ? d + Vector3.Distance(r.at[im * P + a], mids[m]) : float.PositiveInfinity;
            }
        BuildSequences(r);
    }

    /// <summary>For each portal arrived by and each way out, the edges crossed in between read off the tree.</summary>
    static void BuildSequences(NavRegion r)
    {
        int P = r.portalCount, N = r.count;
        if (r.seqAt.Length < P * P) { r.seqAt = new int[P * P]; r.seqLength = new int[P * P]; }
        int total = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            // First count, then fill.
            if (pass == 1 && r.seq.Length < total) r.seq = new PortalEdge[total];
            int at = 0;
            for (int a = 0; a < P; a++)
                for (int k = 0; k < P; k++)
                {
                    int w0 = k * N, local = r.portalInner[a], length = 0;
                    for (int guard = 0; guard <= N; guard++)
                    {
                        int step = r.steps[w0 + local].step;
                        if (step < 0) break;
                        if (pass == 1) r.seq[at + length] = r.edges[step >> 8];
                        length++;
                        local = step & 0xFF;
                    }
                    int j = a * P + k;
                    if (local != r.portalInner[k]) { r.seqLength[j] = -1; continue; }
                    if (pass == 1)
                    {
                        r.seq[at + length] = r.portalEdge[k];
                        // Arrived by portal a: its edge crossed inwards, the way the region before left it.
                        var arrived = new PortalEdge { left = r.portalEdge[a].right, right = r.portalEdge[a].left };
                        int kept = DropSlackEdges(arrived, r.seq, at, length + 1);
                        r.seqAt[j] = at;
                        r.seqLength[j] = kept;
                        at += kept;
                        continue;
                    }
                    at += length + 1;
                }
            total = at;
        }
        r.seqCount = total;
    }

    /// <summary>
    /// Leaves out of a way's run of edges each one the string can never touch, and returns how many are kept (the
    /// last, the portal left by, always is). An edge E between kept edge A before it and edge B after it is left out
    /// when A and B lie wholly on either side of E's line and every straight line from A to B crosses that line
    /// inside E: then no taut string bends at E's ends (a straight cut from A to B stays on the rectangles either side
    /// of E), and the string pulling has one edge less to look at for the same corners.
    /// </summary>
    static int DropSlackEdges(PortalEdge arrived, PortalEdge[] seq, int at, int length)
    {
        var prev = arrived;
        int kept = 0;
        for (int i = 0; i < length; i++)
        {
            var e = seq[at + i];
            if (i + 1 < length && CrossedInside(prev, e, seq[at + i + 1])) continue;
            seq[at + kept++] = e;
            prev = e;
        }
        return kept;
    }

    /// <summary>Whether every segment from a point of a to a point of b crosses e's line strictly inside e, with a
    /// and b strictly on either side of that line (seen from above).</summary>
    internal static bool CrossedInside(PortalEdge a, PortalEdge e, PortalEdge b)
    {
        float ex = e.right.X - e.left.X, ez = e.right.Z - e.left.Z;
        float len2 = ex * ex + ez * ez;
        if (len2 < 1e-6f) return false;
        float Side(Vector3 p) => ex * (p.Z - e.left.Z) - ez * (p.X - e.left.X);
        float sal = Side(a.left), sar = Side(a.right), sbl = Side(b.left), sbr = Side(b.right);
        const float Clear = 1e-4f;
        bool aBelow = sal < -Clear && sar < -Clear, aAbove = sal > Clear && sar > Clear;
        bool bBelow = sbl < -Clear && sbr < -Clear, bAbove = sbl > Clear && sbr > Clear;
        if (!(aBelow && bAbove) && !(aAbove && bBelow)) return false;
        // Along e, the crossing of each of the four corner-to-corner lines: all inside by a margin.
        float margin = 1e-3f / MathF.Sqrt(len2);
        bool Inside(Vector3 p, float sp, Vector3 q, float sq)
        {
            float t = sp / (sp - sq);
            float x = p.X + t * (q.X - p.X), z = p.Z + t * (q.Z - p.Z);
            float u = ((x - e.left.X) * ex + (z - e.left.Z) * ez) / len2;
            return u > margin && u < 1f - margin;
        }
        return Inside(a.left, sal, b.left, sbl) && Inside(a.left, sal, b.right, sbr)
            && Inside(a.right, sar, b.left, sbl) && Inside(a.right, sar, b.right, sbr);
    }

    /// <summary>Numbers the portals of all regions and works out where crossing each one arrives.</summary>
    void NumberPortals()
    {
        int n = 0, alive = 0;
        foreach (var r in regions)
        {
            if (!r.alive) continue;
            alive++;
            r.firstPortal = n;
            n += r.portalCount;
        }
        RegionCount = alive;
        if (gpRegion.Length < n)
        {
            int size = Math.Max(n, gpRegion.Length * 3 / 2);
            gpRegion = new int[size]; gpK = new int[size]; gpInner = new int[size]; gpOuter = new int[size];
            gpArrRegion = new int[size]; gpArrLocal = new int[size]; gpArrRoot = new int[size];
            gpPos = new Vector3[size];
            gpEdge = new PortalEdge[size];
        }
        gpCount = n;
        for (int id = 0; id < regions.Count; id++)
        {
            var r = regions[id];
            if (!r.alive) continue;
            for (int k = 0; k < r.portalCount; k++)
            {
                int g = r.firstPortal + k;
                int outer = r.portalOuter[k];
                gpRegion[g] = id;
                gpK[g] = k;
                gpInner[g] = r.rects[r.portalInner[k]];
                gpOuter[g] = outer;
                gpPos[g] = r.mids[k];
                gpEdge[g] = r.portalEdge[k];
                int z = RegionOf(outer), o = RegionLocal(outer);
                gpArrRegion[g] = z;
                gpArrLocal[g] = o;
                // A portal of the far region rooted at the rectangle arrived in: its tree gives the way to the end.
                var zr = regions[z];
                int root = -1;
                for (int m = 0; m < zr.portalCount; m++)
                    if (zr.portalInner[m] == o) { root = m; if (zr.portalOuter[m] == gpInner[g]) break; }
                gpArrRoot[g] = root;
            }
        }
        if (gpRadius.Length < n) gpRadius = new float[gpRegion.Length];
        if (gpPiece.Length < gpRadius.Length) gpPiece = new int[gpRadius.Length];
        for (int g = 0; g < n; g++)
        {
            int b = Poly(gpOuter[g]).baseId;
            bool has = landmarkCount > 0 && b >= 0 && baseHasLandmarks[b];
            gpRadius[g] = has ? baseRadius[b] : 0f;
            gpPiece[g] = has ? basePiece[b] : -1;
        }
        // The portal-to-portal ways of all regions in one array, and for each portal the row it goes on from.
        int total = 0;
        foreach (var r in regions) if (r.alive) total += r.portalCount * r.portalCount;
        if (acrossAll.Length < total) acrossAll = Fixed<float>(Math.Max(total, acrossAll.Length * 3 / 2));
        if (gpRow.Length < gpRegion.Length) { gpRow = new int[gpRegion.Length]; gpNextFirst = new int[gpRegion.Length]; gpNextCount = new int[gpRegion.Length]; }
        int offset = 0;
        foreach (var r in regions)
        {
            if (!r.alive) continue;
            r.acrossAt = offset;
            Array.Copy(r.across, 0, acrossAll, offset, r.portalCount * r.portalCount);
            offset += r.portalCount * r.portalCount;
        }
        for (int g = 0; g < n; g++)
        {
            var z = regions[gpArrRegion[g]];
            int a = gpArrRoot[g];
            gpRow[g] = a < 0 ? -1 : z.acrossAt + a * z.portalCount;
            gpNextFirst[g] = z.firstPortal;
            gpNextCount[g] = z.portalCount;
        }
        int stepTotal = 0, edgeTotal = 0;
        foreach (var r in regions) if (r.alive) { stepTotal += r.count * r.portalCount; edgeTotal += r.edgeCount; }
        if (allSteps.Length < stepTotal) allSteps = Fixed<TreeStep>(Math.Max(stepTotal, allSteps.Length * 3 / 2));
        if (allEdges.Length < edgeTotal) allEdges = Fixed<PortalEdge>(Math.Max(edgeTotal, allEdges.Length * 3 / 2));
        int stepAt = 0, edgeAt = 0, seqTotal = 0;
        foreach (var r in regions)
        {
            if (!r.alive) continue;
            r.stepsAt = stepAt;
            r.edgesAt = edgeAt;
            Array.Copy(r.edges, 0, allEdges, edgeAt, r.edgeCount);
            Array.Copy(r.steps, 0, allSteps, stepAt, r.count * r.portalCount);
            stepAt += r.count * r.portalCount;
            edgeAt += r.edgeCount;
            seqTotal += r.seqCount;
        }
        if (acrossSeq.Length < acrossAll.Length) acrossSeq = Fixed<SeqSpan>(acrossAll.Length);
        if (allSeq.Length < seqTotal) allSeq = Fixed<PortalEdge>(Math.Max(seqTotal, allSeq.Length * 3 / 2));
        int seqAt = 0;
        foreach (var r in regions)
        {
            if (!r.alive) continue;
            Array.Copy(r.seq, 0, allSeq, seqAt, r.seqCount);
            for (int j = 0, e = r.portalCount * r.portalCount; j < e; j++)
            {
                acrossSeq[r.acrossAt + j] = new SeqSpan { at = seqAt + r.seqAt[j], length = r.seqLength[j] };
            }
            seqAt += r.seqCount;
        }
        if (gpWay.Length < gpRegion.Length) gpWay = Fixed<PortalWay>(gpRegion.Length);
        for (int id = 0; id < regions.Count; id++)
        {
            var r = regions[id];
            if (!r.alive) continue;
            for (int k = 0; k < r.portalCount; k++)
            {
                int g = r.firstPortal + k;
                gpWay[g] = new PortalWay
                {
                    steps = r.stepsAt + k * r.count, edges = r.edgesAt, inner = r.portalInner[k], arrLocal = gpArrLocal[g], edge = gpEdge[g],
                };
            }
        }
        if (gpInfo.Length < gpRegion.Length) { gpInfo = Fixed<PortalInfo>(gpRegion.Length); gpReach = Fixed<PortalReach>(gpRegion.Length); }
        for (int g = 0; g < n; g++)
        {
            gpReach[g] = new PortalReach { pos = gpPos[g], arrRegion = gpArrRegion[g], piece = gpPiece[g], radius = gpRadius[g] };
            if (gpPiece[g] >= 0) QuantizeLandmarks(Poly(gpOuter[g]).baseId, ref gpReach[g].landmarks);
            gpInfo[g] = new PortalInfo { region = gpRegion[g], arrRoot = gpArrRoot[g], row = gpRow[g], nextFirst = gpNextFirst[g], nextCount = gpNextCount[g], k = gpK[g] };
        }
        query.GrowPortals(n);
        LayOutRectQueries();
    }

    void LayOutRectQueries()
    {
        int total = 0;
        foreach (var r in regions) if (r.alive) total += r.count * r.portalCount;
        if (treeDist.Length < total) { int size = Math.Max(total, treeDist.Length * 3 / 2); treeDist = Fixed<float>(size); treeAt = Fixed<Vector3>(size); }
        int offset = 0;
        foreach (var r in regions)
        {
            if (!r.alive) continue;
            r.treeAt = offset;
            int length = r.count * r.portalCount;
            Array.Copy(r.dist, 0, treeDist, offset, length);
            Array.Copy(r.at, 0, treeAt, offset, length);
            offset += length;
        }
        if (rectQuery.Length < totalPolys) rectQuery = Fixed<RectQuery>(Math.Max(totalPolys, rectQuery.Length * 3 / 2));
        for (int t = 0; t < tiles.Length; t++)
        {
            var tile = tiles[t];
            int at = tileBase[t];
            for (int i = 0; i < tile.polyCount; i++)
            {
                int polyRef = (t << LocalBits) | i;
                int region = tile.regionOf[i], local = tile.regionLocal[i];
                int b = tile.polys[i].baseId;
                bool has = landmarkCount > 0 && b >= 0 && baseHasLandmarks[b];
                var q = new RectQuery
                {
                    region = region, local = local, piece = pieceOf[at + i], baseId = b,
                    radius = b >= 0 && b < baseRadius.Length ? baseRadius[b] : 0f,
                    landmarkPiece = has ? basePiece[b] : -1, tree = -1, firstPortal = 0, portalCount = 0, plane = tile.polys[i].plane,
                };
                if (region >= 0)
                {
                    var r = regions[region];
                    q.tree = r.treeAt + local * r.portalCount;
                    q.firstPortal = r.firstPortal;
                    q.portalCount = r.portalCount;
                    q.steps = r.stepsAt;
                    q.edges = r.edgesAt;
                    q.count = r.count;
                }
                rectQuery[at + i] = q;
            }
        }
    }

    /// <summary>
    /// The way between rectangles of two different regions through the portal graph, as the edges it crosses in
    /// order (count of them) in the string pulling's lists. False when the ends share a region or no portal way
    /// joins them (the rectangle search then answers).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal bool FindCorridorByRegions(int startRef, Vector3 start, int endRef, Vector3 end, out int count)
    {
        count = 0;
        if (flatSearchOnly || gpCount == 0) return false;
        ref var sr = ref rectQuery[Dense(startRef)];
        ref var er = ref rectQuery[Dense(endRef)];
        int rs = sr.region, re = er.region;
        if (rs < 0 || re < 0 || rs == re) return false;
        var q = query;
        if (++q.pGeneration == int.MaxValue)
        {
            Array.Clear(q.pState);
            q.pGeneration = 1;
        }
        int gen = q.pGeneration;
        var ps = q.pState;
        var info = gpInfo;
        var reach = gpReach;
        var across = acrossAll;

        int endBase = er.baseId;
        int sTree = sr.tree, eTree = er.tree;
        var tDist = treeDist;
        var tAt = treeAt;
        if (Sse.IsSupported)
        {
            // What the search reads first and last, asked for together: the ends' ways to their regions' portals
            // and the end's landmark distances (each a wait on memory in a large mesh).
            if ((uint)sTree < (uint)tDist.Length && (uint)sTree < (uint)tAt.Length) { Prefetch(ref tDist[sTree]); Prefetch(ref tAt[sTree]); }
            if ((uint)eTree < (uint)tDist.Length && (uint)eTree < (uint)tAt.Length) { Prefetch(ref tDist[eTree]); Prefetch(ref tAt[eTree]); }
            if ((uint)endBase < (uint)baseRows.Length) Prefetch(ref baseRows[endBase]);
        }
        float endRadius = er.radius;
        // The ends as 16-byte vectors: a Vector3 kept on the stack in this long loop is written as 8 + 4 bytes and
        // read back as 16, which the processor cannot hand over from its store queue (a stall at every read).
        var startV = start.AsVector128();
        var endV = end.AsVector128();
        int sl = sr.local, el = er.local;
        float bestGoal = float.PositiveInfinity;
        int goalVia = -1;
        int visited = 0;

        var open = q.open;
        open.Clear();
        // The end's landmark row as made with the mesh, and the piece whose portals' rows compare with it: none (a
        // piece no portal has) when the end has no row, and the row below stands in, never read.
        int endPiece = er.landmarkPiece >= 0 && (uint)endBase < (uint)baseRows.Length ? er.landmarkPiece : int.MinValue;
        var none = default(LandmarkRow);
        ref var endLandmarks = ref endPiece >= 0 ? ref baseRows[endBase] : ref none;

        // The start region's portals first (n -1: the ways to them from the start, worked out here), then each portal
        // taken off the open list: the portals of the region it leads into, relaxed in one loop.
        int n = -1, first = sr.firstPortal, P = sr.portalCount, row = -1, came = -1;
        var startWay = q.pStartWay;
        if ((uint)sTree > (uint)tDist.Length || (uint)P > (uint)(tDist.Length - sTree) || tAt.Length < tDist.Length || P > startWay.Length)
            throw new InvalidOperationException("The portal tables do not match.");
        for (int m = 0; m < P; m++)
        {
            float d0 = tDist[sTree + m];
            startWay[m] = float.IsFinite(d0) ? d0 + Between(startV, in tAt[sTree + m]) : float.PositiveInfinity;
        }
        float gn = 0f;
        while (true)
        {
            // The region's portals and their row of ways are checked to fit once, then read without a check each.
            if ((uint)first > (uint)reach.Length || (uint)P > (uint)(reach.Length - first) || first + P > ps.Length ||
                (n >= 0 && ((uint)row > (uint)across.Length || (uint)P > (uint)(across.Length - row))))
                throw new InvalidOperationException("The portal tables do not match.");
            ref var st0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(ps), first);
            ref var pi0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(reach), first);
            ref float way0 = ref n < 0 ? ref MemoryMarshal.GetArrayDataReference(startWay) : ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(across), row);
            for (int m = 0; m < P; m++)
            {
                int id = first + m;
                ref var st = ref Unsafe.Add(ref st0, m);
                ref var pi = ref Unsafe.Add(ref pi0, m);
                if (pi.arrRegion == came)
                {
                    // Straight back into the region just left is never shorter than staying there.
                    st.closed = gen;
                    continue;
                }
                float d0 = Unsafe.Add(ref way0, m);
                if (!float.IsFinite(d0)) continue;
                float g = gn + d0;
                if (st.gen == gen)
                {
                    if (g >= st.g || st.open == OpenPopped) continue;
                }
                else
                {
                    st.gen = gen;
                    st.open = OpenAbsent;
                    float straight = Between(endV, in pi.pos);
                    st.h = pi.piece == endPiece ? PortalHeuristic(ref pi, straight, ref endLandmarks, endRadius) : straight * W;
                }
                st.g = g;
                st.parent = n;
                if (pi.arrRegion == re && info[id].arrRoot >= 0)
                {
                    int at = eTree + info[id].arrRoot;
                    float d = tDist[at] + Between(endV, in tAt[at]);
                    if (g + d < bestGoal)
                    {
                        bestGoal = g + d;
                        goalVia = id;
                        if (Sse.IsSupported) AskForEnd(ref er, info[id].arrRoot, n < 0 ? -1 : row + m);
                    }
                }
                // Taken off the list it would only end the search: the best way found is no longer than this.
                if (g + st.h < bestGoal)
                {
                    if (st.open >= 0) open.Lower(st.open, g + st.h);
                    else st.open = open.Add(id, g + st.h);
                }
            }
            // The next portal to go through.
            n = -1;
            while (open.Count > 0)
            {
                int top = open.Take(out float key, out int moved, out int movedAt);
                if (moved >= 0) ps[moved].open = movedAt;
                ps[top].open = OpenPopped;
                if (key >= bestGoal) break;
                ref var ci = ref info[top];
                if (ci.row < 0) continue;
                // Side by side portals between the same two regions lead to nearly the same ways on: the region is
                // gone through once from each neighbour, from the best of them.
                if (ps[ci.nextFirst + ci.arrRoot].closed == gen) continue;
                n = top;
                row = ci.row;
                P = ci.nextCount;
                came = ci.region;
                first = ci.nextFirst;
                gn = ps[top].g;
                break;
            }
            if (n < 0) break;
            visited++;
        }
        LastSearchVisited = visited;
        if (goalVia < 0) return false;

        // The portals in order, then the rectangles read off each region's tree.
        int chainLength = 0;
        var chain = q.pChain;
        for (int p = goalVia; p >= 0; p = ps[p].parent)
        {
            if (chainLength == chain.Length) return false;
            chain[chainLength++] = p;
        }
        Array.Reverse(chain, 0, chainLength);
        LastChain = chainLength;
        // The edges crossed, straight into the string pulling's buffer: from 1 on (0 and the one after the last are
        // the ends of the way).
        var way = q.way;
        int cap = way.Length - 1, c = 1;
        int local = sl;
        var stepsAll = allSteps;
        var edgesAll = allEdges;
        var seqAll = allSeq;
        // Where each region passed through keeps its run of edges, all looked up before any is copied, with the two
        // end regions' trees: the lookups are far apart in memory, and so they overlap.
        var spans = q.pSpan;
        if (Sse.IsSupported)
        {
            ref var w0 = ref gpWay[chain[0]];
            int rootE = info[goalVia].arrRoot;
            if ((uint)(w0.steps + sl) < (uint)stepsAll.Length) Prefetch(ref stepsAll[w0.steps + sl]);
            if ((uint)w0.edges < (uint)edgesAll.Length) Prefetch(ref edgesAll[w0.edges]);
            int wEnd = er.steps + rootE * er.count + el;
            if (rootE >= 0 && (uint)wEnd < (uint)stepsAll.Length) Prefetch(ref stepsAll[wEnd]);
            if ((uint)er.edges < (uint)edgesAll.Length) Prefetch(ref edgesAll[er.edges]);
        }
        for (int i = 1; i < chainLength; i++)
        {
            var span = spans[i] = acrossSeq[info[chain[i - 1]].row + info[chain[i]].k];
            if (Sse.IsSupported && span.length > 0 && (uint)span.at < (uint)seqAll.Length && span.length <= seqAll.Length - span.at)
            {
                Prefetch(ref seqAll[span.at]);
                Prefetch(ref seqAll[span.at + span.length - 1]);
            }
        }
        for (int i = 0; i < chainLength; i++)
        {
            ref var pw = ref gpWay[chain[i]];
            if (i > 0)
            {
                // Through a region from the portal arrived by: its edges in a row.
                var span = spans[i];
                int length = span.length;
                if (length < 0 || c + length > cap || (uint)span.at > (uint)seqAll.Length || length > seqAll.Length - span.at) return false;
                // A few edges each: copied one by one, which costs less than a call to copy a block.
                ref var fromEdge = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(seqAll), span.at);
                ref var toEdge = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(way), c);
                for (int j = 0; j < length; j++) Unsafe.Add(ref toEdge, j) = Unsafe.Add(ref fromEdge, j);
                c += length;
                local = pw.arrLocal;
                continue;
            }
            int w0 = pw.steps;
            int r = local;
            for (int step; (step = stepsAll[w0 + r].step) >= 0; )
            {
                if (c == cap) return false;
                way[c++] = edgesAll[pw.edges + (step >> 8)];
                r = step & 0xFF;
            }
            // A tree cut short by a one-way step: the rectangle search answers instead.
            if (c == cap || r != pw.inner) return false;
            way[c++] = pw.edge;
            local = pw.arrLocal;
        }
        // The last region's tree leads from the end back to where it was entered: walk it and turn it round.
        int from = c, rootK = info[goalVia].arrRoot;
        int wE = er.steps + rootK * er.count;
        int last = el;
        for (int r = el; r != local; )
        {
            ref var ts = ref stepsAll[wE + r];
            if (ts.step < 0) break;
            if (c == cap || ts.back < 0) return false;
            way[c++] = edgesAll[er.edges + ts.back];
            last = r = ts.step & 0xFF;
        }
        if (last != local)
        {
            // The tree stops short of where the region was entered (a one-way step): only a link straight from
            // there to the rectangle it stopped at joins them.
            var E = regions[re];
            int li = LinkTo(E.rects[local], E.rects[last]);
            if (li < 0 || c == cap) return false;
            way[c++] = TileOf(E.rects[local]).portalEnds[li];
        }
        Array.Reverse(way, from, c - from);
        count = c - 1;
        return true;
    }

    /// <summary>A region's tree towards one portal, every cache line of it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void AskForRow(int at, int count)
    {
        if (at < 0 || count <= 0 || at + count > allSteps.Length) return;
        ref var s0 = ref allSteps[at];
        for (int i = 0; i < count; i += 8) Prefetch(ref Unsafe.Add(ref s0, i));
        Prefetch(ref Unsafe.Add(ref s0, count - 1));
    }

    /// <summary>The end region's tree from where the best way so far arrives, and the run of edges to that portal.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void AskForEnd(ref RectQuery er, int root, int spanAt)
    {
        AskForRow(er.steps + root * er.count, er.count);
        if ((uint)spanAt < (uint)acrossSeq.Length) Prefetch(ref acrossSeq[spanAt]);
    }

    /// <summary>The distance from a point held as a 16-byte vector (its fourth lane zero) to a stored one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Between(Vector128<float> a, in Vector3 b)
    {
        var d = a - b.AsVector128();
        return MathF.Sqrt(Vector128.Dot(d, d));
    }

    const int OpenAbsent = -1, OpenPopped = -2;

    /// <summary>A table the path queries read, kept where the collector never moves it: how fast the queries run
    /// no longer depends on where a collection left it among the game's own objects.</summary>
    internal static T[] Fixed<T>(int length) => GC.AllocateArray<T>(length, pinned: true);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static unsafe void Prefetch<T>(ref T at) => Sse.Prefetch0(Unsafe.AsPointer(ref at));

    // For tests: what the portal search estimates is left from a portal to an end, and what it is worked out from.
    internal float PortalEstimate(int portal, int endRef, Vector3 end)
    {
        ref var pi = ref gpReach[portal];
        float straight = Vector3.Distance(pi.pos, end);
        int endBase = Poly(endRef).baseId;
        if (landmarkCount == 0 || endBase < 0 || !baseHasLandmarks[endBase] || pi.piece != basePiece[endBase]) return straight * W;
        return PortalHeuristic(ref pi, straight, ref baseRows[endBase], baseRadius[endBase]);
    }

    internal Vector3 PortalMiddle(int portal) => gpPos[portal];
    internal int PortalLeadsInto(int portal) => gpOuter[portal];
    internal int LandmarkCount => landmarkCount;
    internal float LandmarkUnit => landmarkUnit;
    internal ushort[] QuantizedLandmarks(int baseId)
    {
        var row = default(LandmarkRow);
        QuantizeLandmarks(baseId, ref row);
        var copy = new ushort[LandmarkRow.Length];
        for (int i = 0; i < copy.Length; i++) copy[i] = row[i];
        return copy;
    }
    internal float LandmarkDistance(int baseId, int k) => landmarkDist[baseId * landmarkCount + k];
    internal float BaseRadius(int baseId) => baseRadius[baseId];
    internal bool BaseHasLandmarks(int baseId) => baseHasLandmarks[baseId];
    internal int BaseCount => baseHasLandmarks.Length;
    internal const float Weight = W;

    /// <summary>The rectangle search's estimate for the rectangle a portal leads into, from the portal's own copy
    /// of its landmark distances (of the end's piece). Both rows are rounded down to whole landmark units, so their
    /// difference may be a unit more than the true one: one unit less is taken.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float PortalHeuristic(ref PortalReach pr, float straight, ref LandmarkRow endRow, float endRadius)
    {
        int most;
        if (Vector256.IsHardwareAccelerated && Sse41.IsSupported && LandmarkRow.Length == 32)
        {
            var a = Vector256.LoadUnsafe(ref pr.landmarks[0]);
            var b = Vector256.LoadUnsafe(ref endRow[0]);
            var d = Vector256.Max(a, b) - Vector256.Min(a, b);
            var a2 = Vector256.LoadUnsafe(ref pr.landmarks[16]);
            var b2 = Vector256.LoadUnsafe(ref endRow[16]);
            d = Vector256.Max(d, Vector256.Max(a2, b2) - Vector256.Min(a2, b2));
            // The largest of the eight left: the smallest of their complements, in one instruction.
            most = 65535 - Sse41.MinHorizontal(~Vector128.Max(d.GetLower(), d.GetUpper())).GetElement(0);
        }
        else if (Vector256.IsHardwareAccelerated && LandmarkRow.Length == 16)
        {
            var a = Vector256.LoadUnsafe(ref pr.landmarks[0]);
            var b = Vector256.LoadUnsafe(ref endRow[0]);
            var d = Vector256.Max(a, b) - Vector256.Min(a, b);
            var h = Vector128.Max(d.GetLower(), d.GetUpper());
            if (Sse41.IsSupported)
            {
                // The largest of the eight left: the smallest of their complements, in one instruction.
                most = 65535 - Sse41.MinHorizontal(~h).GetElement(0);
            }
            else
            {
                // The largest of the eight left, halving.
                h = Vector128.Max(h, Vector128.Shuffle(h.AsUInt64(), Vector128.Create(1ul, 0ul)).AsUInt16());
                h = Vector128.Max(h, Vector128.Shuffle(h.AsUInt32(), Vector128.Create(1u, 0u, 3u, 2u)).AsUInt16());
                h = Vector128.Max(h, Vector128.Shuffle(h, Vector128.Create((ushort)1, 0, 3, 2, 5, 4, 7, 6)));
                most = h.GetElement(0);
            }
        }
        else
        {
            most = 0;
            for (int i = 0; i < LandmarkRow.Length; i++) most = Math.Max(most, Math.Abs(pr.landmarks[i] - endRow[i]));
        }
        float best = (most - 1) * landmarkUnit - (pr.radius + endRadius);
        return (best > straight ? best : straight) * W;
    }

    /// <summary>What the path queries read, array by array (for the bench).</summary>
    internal string QueryMemory()
    {
        long trees = 0, cells = 0, rects = 0;
        trees = treeDist.Length * 4L + treeAt.Length * 12L;
        foreach (var t in tiles)
        {
            cells += t.colStart.Length * 4L + t.y.Length * 4L + t.poly.Length * 4L;
            rects += t.polyCount * (long)Unsafe.SizeOf<NavPoly>() + t.linkCount * (long)(Unsafe.SizeOf<NavLink>() + Unsafe.SizeOf<PortalEdge>());
        }
        long KB(long bytes) => (bytes + 512) / 1024;
        long portals = gpCount * (long)(Unsafe.SizeOf<PortalReach>() + Unsafe.SizeOf<PortalInfo>() + Unsafe.SizeOf<PortalWay>() + Unsafe.SizeOf<QueryState.PortalState>());
        long ways = acrossAll.Length * 4L + acrossSeq.Length * (long)Unsafe.SizeOf<SeqSpan>() + allSeq.Length * (long)Unsafe.SizeOf<PortalEdge>()
            + allSteps.Length * (long)Unsafe.SizeOf<TreeStep>() + allEdges.Length * (long)Unsafe.SizeOf<PortalEdge>();
        return $"portals {KB(portals)} KB, ways through regions {KB(ways)} KB, region trees {KB(trees)} KB, ends' records {KB(rectQuery.Length * (long)Unsafe.SizeOf<RectQuery>())} KB, landmarks {KB(landmarkDist.Length * 4L)} KB, rectangles and links {KB(rects)} KB, cells {KB(cells)} KB";
    }
}
