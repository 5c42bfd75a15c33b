using System.Numerics;
using System.Runtime.CompilerServices;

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
/// A bounding volume hierarchy over colliders' world boxes. Built top-down by median split, stored
/// depth-first in one array (the left child follows its parent), refitted bottom-up when boxes move.
/// Removing a member leaves a hole until the next rebuild; adding one asks for a rebuild.
/// </summary>
internal sealed class Bvh
{
    const int LeafSize = 4;

    struct Node
    {
        public Vector3 Min;
        public int StartOrRight;   // leaf: first item; inner: right child (the left child is the next node)
        public Vector3 Max;
        public int Count;          // > 0 for leaves
    }

    readonly List<Collider> members = new();
    Node[] nodes = new Node[16];
    int nodeCount;
    Collider[] items = Array.Empty<Collider>();
    Vector3[] itemMin = Array.Empty<Vector3>(), itemMax = Array.Empty<Vector3>();
    int itemCount;
    int[] order = Array.Empty<int>();
    Vector3[] centroids = Array.Empty<Vector3>();
    bool needsRebuild, needsRefit;

    public readonly bool IsStatic;
    public Bvh(bool isStatic) { IsStatic = isStatic; }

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
        }
        c.treeMemberIndex = -1;
        c.treeSlot = -1;
    }

    /// <summary>A member's box changed: copy it into the tree; the nodes are refitted before the next walk.</summary>
    public void UpdateBox(Collider c)
    {
        int s = c.treeSlot;
        if (s < 0 || s >= itemCount || items[s] != (object)c) { needsRebuild = true; return; }
        itemMin[s] = c.shape.Min;
        itemMax[s] = c.shape.Max;
        needsRefit = true;
    }

    public void MarkRebuild() => needsRebuild = true;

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
        int maxNodes = Math.Max(1, 2 * n);
        if (nodes.Length < maxNodes) nodes = new Node[Math.Max(maxNodes, nodes.Length * 2)];
        nodeCount = 0;
        itemCount = n;
        if (n == 0) return;
        Build(0, n, 0);
        for (int i = 0; i < n; i++)
        {
            var c = members[order[i]];
            items[i] = c;
            itemMin[i] = c.shape.Min;
            itemMax[i] = c.shape.Max;
            c.treeSlot = i;
        }
        // Node boxes from the item boxes.
        Refit();
    }

    const int Bins = 12;
    const int MaxDepth = 48;

    static float Area(Vector3 min, Vector3 max)
    {
        var d = Vector3.Max(max - min, Vector3.Zero);
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    /// <summary>Top-down build: the split with the least surface-area cost over binned centroids,
    /// a leaf when splitting costs more, a median split when binning finds nothing or the tree gets deep.</summary>
    int Build(int start, int count, int depth)
    {
        int index = nodeCount++;
        if (count <= 2)
        {
            nodes[index] = new Node { StartOrRight = start, Count = count };
            return index;
        }
        var cmin = new Vector3(float.PositiveInfinity);
        var cmax = new Vector3(float.NegativeInfinity);
        var bmin = new Vector3(float.PositiveInfinity);
        var bmax = new Vector3(float.NegativeInfinity);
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
                for (int b = 0; b < Bins; b++) { binCount[b] = 0; binMin[b] = new Vector3(float.PositiveInfinity); binMax[b] = new Vector3(float.NegativeInfinity); }
                for (int i = start; i < start + count; i++)
                {
                    int it = order[i];
                    int b = Math.Min(Bins - 1, (int)((Key(it, axis) - lo) * scale));
                    binCount[b]++;
                    var sh = members[it].shape;
                    binMin[b] = Vector3.Min(binMin[b], sh.Min);
                    binMax[b] = Vector3.Max(binMax[b], sh.Max);
                }
                var rmin = new Vector3(float.PositiveInfinity);
                var rmax = new Vector3(float.NegativeInfinity);
                int rc = 0;
                for (int b = Bins - 1; b > 0; b--)
                {
                    rc += binCount[b];
                    rmin = Vector3.Min(rmin, binMin[b]);
                    rmax = Vector3.Max(rmax, binMax[b]);
                    rightCost[b] = rc == 0 ? 0f : rc * Area(rmin, rmax);
                }
                var lmin = new Vector3(float.PositiveInfinity);
                var lmax = new Vector3(float.NegativeInfinity);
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
            if (bestAxis < 0 || count * area <= area + bestCost)
            {
                nodes[index] = new Node { StartOrRight = start, Count = count };
                return index;
            }
        }
        int mid;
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
        else mid = 0;
        if (bestAxis < 0)
        {
            int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
            mid = count / 2;
            Select(start, start + count - 1, start + mid, axis);
        }
        nodes[index].Count = 0;
        Build(start, mid, depth + 1);
        int right = Build(start + mid, count - mid, depth + 1);
        nodes[index].StartOrRight = right;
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
        for (int i = nodeCount - 1; i >= 0; i--)
        {
            ref var n = ref nodes[i];
            if (n.Count > 0)
            {
                var mn = new Vector3(float.PositiveInfinity);
                var mx = new Vector3(float.NegativeInfinity);
                for (int k = n.StartOrRight; k < n.StartOrRight + n.Count; k++)
                {
                    mn = Vector3.Min(mn, itemMin[k]);
                    mx = Vector3.Max(mx, itemMax[k]);
                }
                n.Min = mn; n.Max = mx;
            }
            else
            {
                ref var l = ref nodes[i + 1];
                ref var r = ref nodes[n.StartOrRight];
                n.Min = Vector3.Min(l.Min, r.Min);
                n.Max = Vector3.Max(l.Max, r.Max);
            }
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
        // Plain comparisons: no NaN can arise (the inverse direction is finite).
        float enter = tn.X > tn.Y ? tn.X : tn.Y;
        enter = enter > tn.Z ? enter : tn.Z;
        enter = enter > 0f ? enter : 0f;
        float exit = tf.X < tf.Y ? tf.X : tf.Y;
        exit = exit < tf.Z ? exit : tf.Z;
        exit = exit < maxT ? exit : maxT;
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    /// <summary>Walks nodes along a ray, nearer child first, shrinking the reach as the visitor finds hits.
    /// expand grows every box (a swept shape's half size).</summary>
    public float Ray<T>(Vector3 origin, Vector3 dir, float maxDistance, Vector3 expand, ref T visitor) where T : struct, IRayVisitor, allows ref struct
    {
        if (nodeCount == 0) return maxDistance;
        var inv = new Vector3(1f / NonZero(dir.X), 1f / NonZero(dir.Y), 1f / NonZero(dir.Z));
        // Pending far children with the distance at which the ray enters them.
        Span<int> stack = stackalloc int[64];
        Span<float> stackEnter = stackalloc float[64];
        int sp = 0;
        int node = 0;
        if (Enter(nodes[0].Min - expand, nodes[0].Max + expand, origin, inv, maxDistance) == float.PositiveInfinity) return maxDistance;
        while (true)
        {
            ref var n = ref nodes[node];
            if (n.Count > 0)
            {
                int end = n.StartOrRight + n.Count;
                for (int k = n.StartOrRight; k < end; k++)
                {
                    if (Enter(itemMin[k] - expand, itemMax[k] + expand, origin, inv, maxDistance) == float.PositiveInfinity) continue;
                    var c = items[k];
                    if (c is null) continue;
                    maxDistance = visitor.Visit(c, maxDistance);
                }
            }
            else
            {
                int l = node + 1, r = n.StartOrRight;
                float tl = Enter(nodes[l].Min - expand, nodes[l].Max + expand, origin, inv, maxDistance);
                float tr = Enter(nodes[r].Min - expand, nodes[r].Max + expand, origin, inv, maxDistance);
                if (tl != float.PositiveInfinity)
                {
                    if (tr != float.PositiveInfinity)
                    {
                        int far = r; float farT = tr;
                        if (tr < tl) { far = l; farT = tl; node = r; } else node = l;
                        if (sp < stack.Length) { stack[sp] = far; stackEnter[sp] = farT; sp++; }
                    }
                    else node = l;
                    continue;
                }
                if (tr != float.PositiveInfinity) { node = r; continue; }
            }
            // Pop, skipping subtrees that start beyond the reach found so far.
            do
            {
                if (sp == 0) return maxDistance;
                sp--;
            } while (stackEnter[sp] > maxDistance);
            node = stack[sp];
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float NonZero(float v) => MathF.Abs(v) < 1e-20f ? (v < 0 ? -1e-20f : 1e-20f) : v;

    /// <summary>Visits every member whose box overlaps the query box; false if the visitor stopped early.</summary>
    public bool Overlap<T>(Vector3 min, Vector3 max, ref T visitor) where T : struct, IBoxVisitor, allows ref struct
    {
        if (nodeCount == 0) return true;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int node = stack[--sp];
            ref var n = ref nodes[node];
            if (n.Max.X < min.X || n.Min.X > max.X || n.Max.Y < min.Y || n.Min.Y > max.Y || n.Max.Z < min.Z || n.Min.Z > max.Z) continue;
            if (n.Count > 0)
            {
                int end = n.StartOrRight + n.Count;
                for (int k = n.StartOrRight; k < end; k++)
                {
                    var c = items[k];
                    if (c is null) continue;
                    var a = itemMin[k]; var b = itemMax[k];
                    if (b.X < min.X || a.X > max.X || b.Y < min.Y || a.Y > max.Y || b.Z < min.Z || a.Z > max.Z) continue;
                    if (!visitor.Visit(c)) return false;
                }
            }
            else if (sp + 2 <= stack.Length)
            {
                stack[sp++] = n.StartOrRight;
                stack[sp++] = node + 1;
            }
        }
        return true;
    }
}
