using Ostrevan.Engine.Core;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Ostrevan.Engine.Physics;

/// <summary>Called for each collider whose box a ray (or a swept box) reaches; answers the new reach.</summary>
internal interface IRayVisitor
{
    float Visit(Collider c, float maxDistance);
}

/// <summary>Called for each collider whose box overlaps a query box; false stops the walk.</summary>
internal interface IBoxVisitor
{
    bool Visit(Collider c);
}

/// <summary>
/// A bounding volume hierarchy over colliders' world boxes. Built top-down by the surface-area
/// heuristic; each node holds both children's boxes (one cache line per visit), and a child is either
/// another node or a short run of items. Refitted bottom-up when boxes move. Removing a member leaves a
/// hole until the next rebuild; adding one asks for a rebuild.
/// </summary>
internal sealed class Bvh
{
    const int LeafSize = 4;
    const int LeafBits = 3;

    // A child: a node index (≥ 0) or a leaf, ~(first item << LeafBits | count).
    struct Node
    {
        public Vector3 AMin;
        public int A;
        public Vector3 AMax;
        int padA;
        public Vector3 BMin;
        public int B;
        public Vector3 BMax;
        int padB;
    }

    static int LeafCode(int start, int count) => ~((start << LeafBits) | count);
    static int LeafStart(int code) => ~code >> LeafBits;
    static int LeafCount(int code) => ~code & ((1 << LeafBits) - 1);

    static readonly Vector3 Empty = new(float.PositiveInfinity);
    static readonly Vector3 EmptyMax = new(float.NegativeInfinity);

    readonly List<Collider> members = new();
    Node[] nodes = new Node[16];
    int nodeCount;
    int root = LeafCode(0, 0);
    Vector3 rootMin = Empty, rootMax = EmptyMax;
    Collider[] items = Array.Empty<Collider>();
    Vector3[] itemMin = Array.Empty<Vector3>(), itemMax = Array.Empty<Vector3>();
    int itemCount;
    int[] order = Array.Empty<int>();
    Vector3[] centroids = Array.Empty<Vector3>();
    bool needsRebuild, needsRefit;
    // The nodes hold each member's box grown by the slack: a member that moves within it (a body at rest, whose
    // pose drifts by a hair each step) changes nothing above its leaf, and lists gathered against those grown boxes
    // stay whole until the version changes.
    Vector3[] fatMin = Array.Empty<Vector3>(), fatMax = Array.Empty<Vector3>();
    readonly float slack;

    /// <summary>Changes whenever a member comes, goes, or leaves its grown box.</summary>
    public int Version { get; private set; }

    public readonly bool IsStatic;
    public Bvh(bool isStatic)
    {
        IsStatic = isStatic;
        slack = isStatic ? 0f : 0.1f;
    }

    public int Count => members.Count;
    public List<Collider> Members => members;
    public bool NeedsRebuild => needsRebuild;

    public void Add(Collider c)
    {
        c.treeMemberIndex = members.Count;
        c.treeSlot = -1;
        members.Add(c);
        needsRebuild = true;
    }

    public void Remove(Collider c)
    {
        int i = c.treeMemberIndex;
        if (i < 0 || i >= members.Count || members[i] != (object)c) return;
        int last = members.Count - 1;
        members[i] = members[last];
        members[i].treeMemberIndex = i;
        members.RemoveAt(last);
        if (c.treeSlot >= 0 && c.treeSlot < itemCount && items[c.treeSlot] == (object)c)
        {
            items[c.treeSlot] = null;
            itemMin[c.treeSlot] = new Vector3(float.PositiveInfinity);
            itemMax[c.treeSlot] = new Vector3(float.NegativeInfinity);
            fatMin[c.treeSlot] = new Vector3(float.PositiveInfinity);
            fatMax[c.treeSlot] = new Vector3(float.NegativeInfinity);
        }
        Version++;
        c.treeMemberIndex = -1;
        c.treeSlot = -1;
    }

    /// <summary>A member's box changed: copy it into the tree; the nodes are refitted before the next walk.</summary>
    public void UpdateBox(Collider c)
    {
        int s = c.treeSlot;
        if (s < 0 || s >= itemCount || items[s] != (object)c) { needsRebuild = true; return; }
        var min = c.shape.Min;
        var max = c.shape.Max;
        itemMin[s] = min;
        itemMax[s] = max;
        if (min.X >= fatMin[s].X && min.Y >= fatMin[s].Y && min.Z >= fatMin[s].Z && max.X <= fatMax[s].X && max.Y <= fatMax[s].Y && max.Z <= fatMax[s].Z) return;
        fatMin[s] = min - new Vector3(slack);
        fatMax[s] = max + new Vector3(slack);
        needsRefit = true;
        Version++;
    }

    internal enum BoxMove { Inside, Grown, Lost }

    /// <summary>As <see cref="UpdateBox"/> for a walk shared between threads: touches only the member's own slot and
    /// answers what the tree must hear (through <see cref="NoteBoxesMoved"/> once the walk is done).</summary>
    public BoxMove UpdateBoxApart(Collider c)
    {
        int s = c.treeSlot;
        if (s < 0 || s >= itemCount || items[s] != (object)c) return BoxMove.Lost;
        var min = c.shape.Min;
        var max = c.shape.Max;
        itemMin[s] = min;
        itemMax[s] = max;
        if (min.X >= fatMin[s].X && min.Y >= fatMin[s].Y && min.Z >= fatMin[s].Z && max.X <= fatMax[s].X && max.Y <= fatMax[s].Y && max.Z <= fatMax[s].Z) return BoxMove.Inside;
        fatMin[s] = min - new Vector3(slack);
        fatMax[s] = max + new Vector3(slack);
        return BoxMove.Grown;
    }

    /// <summary>What a shared walk's <see cref="UpdateBoxApart"/> calls answered, as their one-by-one updates would have left it.</summary>
    public void NoteBoxesMoved(int grown, bool lost)
    {
        if (lost) needsRebuild = true;
        if (grown <= 0) return;
        needsRefit = true;
        Version += grown;
    }

    public void MarkRebuild() => needsRebuild = true;

    /// <summary>Asks for the lines <see cref="UpdateBox"/> will read for this member.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void PrefetchBox(Collider c)
    {
        int s = c.treeSlot;
        Prefetch.Element(items, s);
        Prefetch.Element(itemMin, s);
        Prefetch.Element(itemMax, s);
        Prefetch.Element(fatMin, s);
        Prefetch.Element(fatMax, s);
    }

    /// <summary>Brings the nodes up to date with the members' boxes.</summary>
    public void Prepare()
    {
        if (needsRebuild) Rebuild();
        else if (needsRefit) Refit();
    }

    void Rebuild()
    {
        needsRebuild = false;
        needsRefit = false;
        int n = members.Count;
        if (items.Length < n)
        {
            int cap = Math.Max(n, items.Length * 2);
            items = new Collider[cap];
            itemMin = new Vector3[cap];
            itemMax = new Vector3[cap];
            fatMin = new Vector3[cap];
            fatMax = new Vector3[cap];
            order = new int[cap];
            centroids = new Vector3[cap];
        }
        Array.Clear(items, n, itemCount > n ? itemCount - n : 0);
        for (int i = 0; i < n; i++)
        {
            var c = members[i];
            order[i] = i;
            centroids[i] = (c.shape.Min + c.shape.Max) * 0.5f;
        }
        int maxNodes = Math.Max(1, n);
        if (nodes.Length < maxNodes) nodes = new Node[Math.Max(maxNodes, nodes.Length * 2)];
        nodeCount = 0;
        itemCount = n;
        Version++;
        rootMin = Empty; rootMax = EmptyMax;
        if (n == 0) { root = LeafCode(0, 0); return; }
        root = Build(0, n, 0, out rootMin, out rootMax);
        for (int i = 0; i < n; i++)
        {
            var c = members[order[i]];
            items[i] = c;
            itemMin[i] = c.shape.Min;
            itemMax[i] = c.shape.Max;
            fatMin[i] = c.shape.Min;
            fatMax[i] = c.shape.Max;
            c.treeSlot = i;
        }
        // The tree is shaped on the members' own boxes (as it always was), then the boxes grown.
        Collapse();
        if (slack > 0f)
        {
            var grow = new Vector3(slack);
            for (int i = 0; i < n; i++)
            {
                fatMin[i] -= grow;
                fatMax[i] += grow;
            }
            Refit();
        }
    }

    const int Bins = 12;
    const int MaxDepth = 48;

    static float Area(Vector3 min, Vector3 max)
    {
        var d = Vector3.Max(max - min, Vector3.Zero);
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    /// <summary>Top-down build: the split with the least surface-area cost over binned centroids, a leaf
    /// when splitting costs more, a median split when binning finds nothing or the tree gets deep.
    /// Answers the child code and its box.</summary>
    int Build(int start, int count, int depth, out Vector3 bmin, out Vector3 bmax)
    {
        var cmin = new Vector3(float.PositiveInfinity);
        var cmax = new Vector3(float.NegativeInfinity);
        bmin = Empty; bmax = EmptyMax;
        for (int i = start; i < start + count; i++)
        {
            int it = order[i];
            var c = centroids[it];
            cmin = Vector3.Min(cmin, c);
            cmax = Vector3.Max(cmax, c);
            var sh = members[it].shape;
            bmin = Vector3.Min(bmin, sh.Min);
            bmax = Vector3.Max(bmax, sh.Max);
        }
        if (count <= 1) return LeafCode(start, count);
        var ext = cmax - cmin;
        int bestAxis = -1, bestSplit = -1;
        float bestCost = float.PositiveInfinity;
        if (depth < MaxDepth)
        {
            Span<int> binCount = stackalloc int[Bins];
            Span<Vector3> binMin = stackalloc Vector3[Bins];
            Span<Vector3> binMax = stackalloc Vector3[Bins];
            Span<float> rightCost = stackalloc float[Bins];
            for (int axis = 0; axis < 3; axis++)
            {
                float lo = axis == 0 ? cmin.X : axis == 1 ? cmin.Y : cmin.Z;
                float e = axis == 0 ? ext.X : axis == 1 ? ext.Y : ext.Z;
                if (e < 1e-6f) continue;
                float scale = Bins / e;
                for (int b = 0; b < Bins; b++) { binCount[b] = 0; binMin[b] = Empty; binMax[b] = EmptyMax; }
                for (int i = start; i < start + count; i++)
                {
                    int it = order[i];
                    int b = Math.Min(Bins - 1, (int)((Key(it, axis) - lo) * scale));
                    binCount[b]++;
                    var sh = members[it].shape;
                    binMin[b] = Vector3.Min(binMin[b], sh.Min);
                    binMax[b] = Vector3.Max(binMax[b], sh.Max);
                }
                var rmin = Empty; var rmax = EmptyMax;
                int rc = 0;
                for (int b = Bins - 1; b > 0; b--)
                {
                    rc += binCount[b];
                    rmin = Vector3.Min(rmin, binMin[b]);
                    rmax = Vector3.Max(rmax, binMax[b]);
                    rightCost[b] = rc == 0 ? 0f : rc * Area(rmin, rmax);
                }
                var lmin = Empty; var lmax = EmptyMax;
                int lc = 0;
                for (int b = 0; b < Bins - 1; b++)
                {
                    lc += binCount[b];
                    lmin = Vector3.Min(lmin, binMin[b]);
                    lmax = Vector3.Max(lmax, binMax[b]);
                    if (lc == 0 || lc == count) continue;
                    float cost = lc * Area(lmin, lmax) + rightCost[b + 1];
                    if (cost < bestCost) { bestCost = cost; bestAxis = axis; bestSplit = b; }
                }
            }
        }
        // A small group stays a leaf when testing its items costs less than one more box test and the halves.
        if (count <= LeafSize)
        {
            float area = Area(bmin, bmax);
            if (bestAxis < 0 || count * area <= area + bestCost) return LeafCode(start, count);
        }
        int mid = 0;
        if (bestAxis >= 0)
        {
            float lo = bestAxis == 0 ? cmin.X : bestAxis == 1 ? cmin.Y : cmin.Z;
            float e = bestAxis == 0 ? ext.X : bestAxis == 1 ? ext.Y : ext.Z;
            float scale = Bins / e;
            int i = start, j = start + count - 1;
            while (i <= j)
            {
                int b = Math.Min(Bins - 1, (int)((Key(order[i], bestAxis) - lo) * scale));
                if (b <= bestSplit) i++;
                else { (order[i], order[j]) = (order[j], order[i]); j--; }
            }
            mid = i - start;
            if (mid == 0 || mid == count) bestAxis = -1;
        }
        if (bestAxis < 0)
        {
            int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
            mid = count / 2;
            Select(start, start + count - 1, start + mid, axis);
        }
        int index = nodeCount++;
        int a = Build(start, mid, depth + 1, out var amin, out var amax);
        int bb = Build(start + mid, count - mid, depth + 1, out var b2min, out var b2max);
        ref var node = ref nodes[index];
        node.A = a; node.AMin = amin; node.AMax = amax;
        node.B = bb; node.BMin = b2min; node.BMax = b2max;
        return index;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    float Key(int item, int axis) { var c = centroids[item]; return axis == 0 ? c.X : axis == 1 ? c.Y : c.Z; }

    // Quickselect: the k-th smallest centroid along the axis lands at k, smaller ones before it.
    void Select(int lo, int hi, int k, int axis)
    {
        while (hi > lo)
        {
            int mid = lo + (hi - lo) / 2;
            float pivot = Key(order[mid], axis);
            int i = lo, j = hi;
            while (i <= j)
            {
                while (Key(order[i], axis) < pivot) i++;
                while (Key(order[j], axis) > pivot) j--;
                if (i <= j) { (order[i], order[j]) = (order[j], order[i]); i++; j--; }
            }
            if (k <= j) hi = j;
            else if (k >= i) lo = i;
            else return;
        }
    }

    void Refit()
    {
        needsRefit = false;
        // Children come after their parents: walk backwards.
        for (int i = nodeCount - 1; i >= 0; i--)
        {
            ref var n = ref nodes[i];
            ChildBox(n.A, out n.AMin, out n.AMax);
            ChildBox(n.B, out n.BMin, out n.BMax);
        }
        ChildBox(root, out rootMin, out rootMax);
        RefitWide();
    }

    void ChildBox(int child, out Vector3 min, out Vector3 max)
    {
        if (child >= 0)
        {
            ref var c = ref nodes[child];
            min = Vector3.Min(c.AMin, c.BMin);
            max = Vector3.Max(c.AMax, c.BMax);
            return;
        }
        min = Empty; max = EmptyMax;
        int start = LeafStart(child), end = start + LeafCount(child);
        for (int k = start; k < end; k++)
        {
            min = Vector3.Min(min, fatMin[k]);
            max = Vector3.Max(max, fatMax[k]);
        }
    }

    // ---- walks ----

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float Enter(Vector3 min, Vector3 max, Vector3 o, Vector3 inv, float maxT)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var tn = Vector3.Min(t1, t2);
        var tf = Vector3.Max(t1, t2);
        float enter = MathF.Max(MathF.Max(tn.X, tn.Y), MathF.Max(tn.Z, 0f));
        float exit = MathF.Min(MathF.Min(tf.X, tf.Y), MathF.Min(tf.Z, maxT));
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    // ---- the four-wide copy rays walk ----

    // Four children's boxes side by side, so one set of vector operations tests them all.
    struct Wide
    {
        public Vector128<float> MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
        public int C0, C1, C2, C3;
        public int Valid;      // bit per child present
        public int Source0, Source1, Source2, Source3;   // the binary child each came from (for refits)
    }

    Wide[] wide = new Wide[8];
    int wideCount;
    int wideRoot = -1;

    /// <summary>Folds the binary tree into four-wide nodes: each takes its node's two children and opens the
    /// larger inner ones until it has four.</summary>
    void Collapse()
    {
        wideCount = 0;
        if (nodes.Length > 0 && wide.Length < nodeCount + 1) wide = new Wide[Math.Max(nodeCount + 1, wide.Length * 2)];
        wideRoot = root >= 0 ? CollapseNode(root) : -1;
    }

    int CollapseNode(int binary)
    {
        Span<int> kids = stackalloc int[4];
        int count = 0;
        kids[count++] = nodes[binary].A;
        kids[count++] = nodes[binary].B;
        while (count < 4)
        {
            int best = -1; float bestArea = -1f;
            for (int i = 0; i < count; i++)
            {
                if (kids[i] < 0) continue;
                ChildBox(kids[i], out var mn, out var mx);
                float a = Area(mn, mx);
                if (a > bestArea) { bestArea = a; best = i; }
            }
            if (best < 0) break;
            int open = kids[best];
            kids[best] = nodes[open].A;
            kids[count++] = nodes[open].B;
        }
        int index = wideCount++;
        ref var w = ref wide[index];
        w.Valid = (1 << count) - 1;
        w.Source0 = count > 0 ? kids[0] : 0;
        w.Source1 = count > 1 ? kids[1] : 0;
        w.Source2 = count > 2 ? kids[2] : 0;
        w.Source3 = count > 3 ? kids[3] : 0;
        int c0 = count > 0 ? (kids[0] >= 0 ? CollapseNode(kids[0]) : kids[0]) : 0;
        int c1 = count > 1 ? (kids[1] >= 0 ? CollapseNode(kids[1]) : kids[1]) : 0;
        int c2 = count > 2 ? (kids[2] >= 0 ? CollapseNode(kids[2]) : kids[2]) : 0;
        int c3 = count > 3 ? (kids[3] >= 0 ? CollapseNode(kids[3]) : kids[3]) : 0;
        ref var w2 = ref wide[index];
        w2.C0 = c0; w2.C1 = c1; w2.C2 = c2; w2.C3 = c3;
        FillWideBoxes(ref w2);
        return index;
    }

    void FillWideBoxes(ref Wide w)
    {
        Span<float> v = stackalloc float[24];
        for (int i = 0; i < 4; i++)
        {
            Vector3 mn = new(float.MaxValue), mx = new(-float.MaxValue);
            if ((w.Valid & (1 << i)) != 0)
            {
                int src = i == 0 ? w.Source0 : i == 1 ? w.Source1 : i == 2 ? w.Source2 : w.Source3;
                ChildBox(src, out mn, out mx);
                // Empty leaves (all holes) keep an inverted box, which no ray enters.
                if (mn.X > mx.X) { mn = new Vector3(float.MaxValue); mx = new Vector3(-float.MaxValue); }
            }
            v[i] = mn.X; v[4 + i] = mn.Y; v[8 + i] = mn.Z;
            v[12 + i] = mx.X; v[16 + i] = mx.Y; v[20 + i] = mx.Z;
        }
        w.MinX = Vector128.Create(v[0], v[1], v[2], v[3]);
        w.MinY = Vector128.Create(v[4], v[5], v[6], v[7]);
        w.MinZ = Vector128.Create(v[8], v[9], v[10], v[11]);
        w.MaxX = Vector128.Create(v[12], v[13], v[14], v[15]);
        w.MaxY = Vector128.Create(v[16], v[17], v[18], v[19]);
        w.MaxZ = Vector128.Create(v[20], v[21], v[22], v[23]);
    }

    void RefitWide()
    {
        for (int i = 0; i < wideCount; i++) FillWideBoxes(ref wide[i]);
    }

    /// <summary>Walks the tree along a ray, nearest child first, shrinking the reach as the visitor finds hits.
    /// expand grows every box (a swept shape's half size).</summary>
    public float Ray<T>(Vector3 origin, Vector3 dir, float maxDistance, Vector3 expand, ref T visitor) where T : struct, IRayVisitor, allows ref struct
        => expand == Vector3.Zero ? Walk<T, Thin>(origin, dir, maxDistance, expand, ref visitor) : Walk<T, Fat>(origin, dir, maxDistance, expand, ref visitor);

    interface IWidth { static abstract bool Grows { get; } }
    struct Thin : IWidth { public static bool Grows => false; }
    struct Fat : IWidth { public static bool Grows => true; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float EnterBox<W>(Vector3 min, Vector3 max, Vector3 expand, Vector3 o, Vector3 inv, float maxT) where W : struct, IWidth
        => W.Grows ? Enter(min - expand, max + expand, o, inv, maxT) : Enter(min, max, o, inv, maxT);

    // Specialised per width so a plain ray pays nothing for the swept case.
    float Walk<T, W>(Vector3 origin, Vector3 dir, float maxDistance, Vector3 expand, ref T visitor) where T : struct, IRayVisitor, allows ref struct where W : struct, IWidth
    {
        if (itemCount == 0) return maxDistance;
        var inv = new Vector3(1f / NonZero(dir.X), 1f / NonZero(dir.Y), 1f / NonZero(dir.Z));
        if (EnterBox<W>(rootMin, rootMax, expand, origin, inv, maxDistance) == float.PositiveInfinity) return maxDistance;
        if (wideRoot < 0)
        {
            // A single leaf.
            WalkLeaf<T, W>(root, origin, inv, expand, ref maxDistance, ref visitor);
            return maxDistance;
        }
        var ox = Vector128.Create(origin.X); var oy = Vector128.Create(origin.Y); var oz = Vector128.Create(origin.Z);
        var ix = Vector128.Create(inv.X); var iy = Vector128.Create(inv.Y); var iz = Vector128.Create(inv.Z);
        var ex = Vector128.Create(expand.X); var ey = Vector128.Create(expand.Y); var ez = Vector128.Create(expand.Z);
        Span<int> stack = stackalloc int[160];
        Span<float> stackEnter = stackalloc float[160];
        Span<float> t = stackalloc float[4];
        int sp = 0;
        int cur = wideRoot;
        bool isNode = true;
        while (true)
        {
            if (isNode)
            {
                ref var w = ref wide[cur];
                Vector128<float> minX = w.MinX, minY = w.MinY, minZ = w.MinZ, maxX = w.MaxX, maxY = w.MaxY, maxZ = w.MaxZ;
                if (W.Grows)
                {
                    minX -= ex; minY -= ey; minZ -= ez;
                    maxX += ex; maxY += ey; maxZ += ez;
                }
                var t1x = (minX - ox) * ix; var t2x = (maxX - ox) * ix;
                var t1y = (minY - oy) * iy; var t2y = (maxY - oy) * iy;
                var t1z = (minZ - oz) * iz; var t2z = (maxZ - oz) * iz;
                var tn = Vector128.MaxNative(Vector128.MaxNative(Vector128.MinNative(t1x, t2x), Vector128.MinNative(t1y, t2y)), Vector128.MaxNative(Vector128.MinNative(t1z, t2z), Vector128<float>.Zero));
                var tf = Vector128.MinNative(Vector128.MinNative(Vector128.MaxNative(t1x, t2x), Vector128.MaxNative(t1y, t2y)), Vector128.MinNative(Vector128.MaxNative(t1z, t2z), Vector128.Create(maxDistance)));
                int mask = (int)Vector128.LessThanOrEqual(tn, tf).ExtractMostSignificantBits() & w.Valid;
                if (mask != 0)
                {
                    tn.StoreUnsafe(ref MemoryMarshal.GetReference(t));
                    // Nearest goes next; the others wait on the stack, farthest deepest.
                    int nearest = -1; float nearT = float.PositiveInfinity;
                    for (int i = 0; i < 4; i++)
                        if ((mask & (1 << i)) != 0 && t[i] < nearT) { nearT = t[i]; nearest = i; }
                    int rest = mask & ~(1 << nearest);
                    while (rest != 0)
                    {
                        int far = -1; float farT = -1f;
                        for (int i = 0; i < 4; i++)
                            if ((rest & (1 << i)) != 0 && t[i] >= farT) { farT = t[i]; far = i; }
                        rest &= ~(1 << far);
                        if (sp < stack.Length) { stack[sp] = Child(ref w, far); stackEnter[sp] = farT; sp++; }
                    }
                    cur = Child(ref w, nearest);
                    isNode = cur >= 0;
                    continue;
                }
            }
            else WalkLeaf<T, W>(cur, origin, inv, expand, ref maxDistance, ref visitor);
            // Pop, skipping subtrees that start beyond the reach found so far.
            do
            {
                if (sp == 0) return maxDistance;
                sp--;
            } while (stackEnter[sp] > maxDistance);
            cur = stack[sp];
            isNode = cur >= 0;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Child(ref Wide w, int i) => i == 0 ? w.C0 : i == 1 ? w.C1 : i == 2 ? w.C2 : w.C3;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void WalkLeaf<T, W>(int code, Vector3 origin, Vector3 inv, Vector3 expand, ref float maxDistance, ref T visitor) where T : struct, IRayVisitor, allows ref struct where W : struct, IWidth
    {
        int start = LeafStart(code), end = start + LeafCount(code);
        for (int k = start; k < end; k++)
        {
            if (EnterBox<W>(itemMin[k], itemMax[k], expand, origin, inv, maxDistance) == float.PositiveInfinity) continue;
            var c = items[k];
            if (c is null) continue;
            maxDistance = visitor.Visit(c, maxDistance);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float NonZero(float v) => MathF.Abs(v) < 1e-20f ? (v < 0 ? -1e-20f : 1e-20f) : v;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Disjoint(Vector3 aMin, Vector3 aMax, Vector3 min, Vector3 max)
        => aMax.X < min.X || aMin.X > max.X || aMax.Y < min.Y || aMin.Y > max.Y || aMax.Z < min.Z || aMin.Z > max.Z;

    /// <summary>Every member whose grown box overlaps the query box, in the order a walk meets them (item order), into
    /// list (grown as needed); answers how many. Valid while <see cref="Version"/> stays.</summary>
    public int GatherGrown(Vector3 min, Vector3 max, ref Collider[] list)
    {
        int count = 0;
        if (itemCount == 0 || Disjoint(rootMin, rootMax, min, max)) return 0;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = root;
        while (sp > 0)
        {
            int cur = stack[--sp];
            if (cur >= 0)
            {
                ref var n = ref nodes[cur];
                if (!Disjoint(n.BMin, n.BMax, min, max) && sp < stack.Length) stack[sp++] = n.B;
                if (!Disjoint(n.AMin, n.AMax, min, max) && sp < stack.Length) stack[sp++] = n.A;
                continue;
            }
            int start = LeafStart(cur), end = start + LeafCount(cur);
            for (int k = start; k < end; k++)
            {
                var c = items[k];
                if (c is null || Disjoint(fatMin[k], fatMax[k], min, max)) continue;
                if (count == list.Length) Array.Resize(ref list, Math.Max(4, list.Length * 2));
                list[count++] = c;
            }
        }
        return count;
    }

    /// <summary>Whether a member's own box (as the tree holds it) overlaps the query box.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool MemberOverlaps(Collider c, Vector3 min, Vector3 max)
    {
        int s = c.treeSlot;
        return !Disjoint(itemMin[s], itemMax[s], min, max);
    }

    /// <summary>Visits every member whose box overlaps the query box; false if the visitor stopped early.</summary>
    public bool Overlap<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, IBoxVisitor, allows ref struct
    {
        if (itemCount == 0 || Disjoint(rootMin, rootMax, min, max)) return true;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = root;
        while (sp > 0)
        {
            int cur = stack[--sp];
            if (cur >= 0)
            {
                ref var n = ref nodes[cur];
                if (!Disjoint(n.BMin, n.BMax, min, max) && sp < stack.Length) stack[sp++] = n.B;
                if (!Disjoint(n.AMin, n.AMax, min, max) && sp < stack.Length) stack[sp++] = n.A;
                continue;
            }
            int start = LeafStart(cur), end = start + LeafCount(cur);
            for (int k = start; k < end; k++)
            {
                var c = items[k];
                if (c is null || Disjoint(itemMin[k], itemMax[k], min, max)) continue;
                if (!visitor.Visit(c)) return false;
            }
        }
        return true;
    }
}
