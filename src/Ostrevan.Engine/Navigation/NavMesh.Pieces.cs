using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ostrevan.Engine.Navigation;

/// <summary>
/// The connected pieces of the mesh (areas joined only by teleports, rooms a shut door cuts off), worked out
/// after every build and every carving. A way between pieces that no open door would join either is answered at
/// once, as a partial path to the reachable point nearest the target, instead of searching everything reachable
/// first.
/// </summary>
public sealed partial class NavMesh
{
    /// <summary>Per rectangle (dense index): its piece.</summary>
    int[] pieceOf = Array.Empty<int>();
    int pieceCount;
    // A piece's rectangles grouped by tile, each group with its bounds, so the nearest point skips far groups.
    int[] pieceFirstGroup = Array.Empty<int>();
    int[] groupFirst = Array.Empty<int>();
    Vector3[] groupMin = Array.Empty<Vector3>(), groupMax = Array.Empty<Vector3>();
    int[] groupRects = Array.Empty<int>();
    int groupCount;
    int[] pieceScratch = Array.Empty<int>();

    /// <summary>Searches every reachable rectangle for a target in another piece (the answer before pieces were
    /// known), for comparing in tests.</summary>
    internal bool searchAcrossPieces;

    internal int PieceCount => pieceCount;
    internal int PieceOf(int polyRef) => IsValidRef(polyRef) ? pieceOf[Dense(polyRef)] : -1;

    void BuildPieces()
    {
        int n = totalPolys;
        if (pieceOf.Length < n) pieceOf = new int[Math.Max(n, pieceOf.Length * 3 / 2)];
        if (pieceScratch.Length < n) pieceScratch = new int[pieceOf.Length];
        var parent = pieceScratch;
        for (int i = 0; i < n; i++) parent[i] = i;
        int Find(int i)
        {
            while (parent[i] != i) { parent[i] = parent[parent[i]]; i = parent[i]; }
            return i;
        }
        for (int t = 0; t < tiles.Length; t++)
        {
            var tile = tiles[t];
            int b = tileBase[t];
            for (int i = 0; i < tile.polyCount; i++)
            {
                ref var p = ref tile.polys[i];
                for (int li = p.firstLink, le = p.firstLink + p.linkCount; li < le; li++)
                {
                    int x = Find(b + i), y = Find(Dense(tile.links[li].target));
                    // The smaller index wins, so labels come out in mesh order whatever the link order.
                    if (x < y) parent[y] = x; else if (y < x) parent[x] = y;
                }
            }
        }
        // Number the pieces in order of their first rectangle.
        pieceCount = 0;
        for (int i = 0; i < n; i++)
        {
            int r = Find(i);
            pieceOf[i] = r == i ? pieceCount++ : pieceOf[r];
        }

        // Groups: rectangles of one piece in one tile. Dense order is tile by tile, so a counting sort by piece
        // keeps each piece's rectangles in tile order.
        if (pieceFirstGroup.Length < pieceCount + 1) pieceFirstGroup = new int[pieceCount + 1];
        if (groupRects.Length < n) groupRects = new int[Math.Max(n, 16)];
        var count = pieceFirstGroup;
        Array.Clear(count, 0, pieceCount + 1);
        for (int i = 0; i < n; i++) count[pieceOf[i] + 1]++;
        for (int p = 0; p < pieceCount; p++) count[p + 1] += count[p];
        // count[p] is now where piece p's rectangles start; fill, then walk them into groups.
        var at = parent;   // the union-find is done with: reuse it as the fill cursor
        for (int p = 0; p < pieceCount; p++) at[p] = count[p];
        for (int t = 0; t < tiles.Length; t++)
            for (int i = 0; i < tiles[t].polyCount; i++)
            {
                int d = tileBase[t] + i;
                groupRects[at[pieceOf[d]]++] = (t << LocalBits) | i;
            }
        groupCount = 0;
        int maxGroups = n + 1;
        if (groupFirst.Length < maxGroups + 1)
        {
            groupFirst = new int[maxGroups + 1];
            groupMin = new Vector3[maxGroups];
            groupMax = new Vector3[maxGroups];
        }
        int rect = 0;
        for (int p = 0; p < pieceCount; p++)
        {
            int end = count[p + 1];
            count[p] = groupCount;   // from here on: the piece's first group
            int lastTile = -1;
            for (; rect < end; rect++)
            {
                int r = groupRects[rect];
                if ((r >> LocalBits) != lastTile)
                {
                    lastTile = r >> LocalBits;
                    groupFirst[groupCount] = rect;
                    groupMin[groupCount] = new Vector3(float.MaxValue);
                    groupMax[groupCount] = new Vector3(float.MinValue);
                    groupCount++;
                }
                ref var poly = ref Poly(r);
                var plane = planes[poly.plane];
                float y0 = plane.Y(poly.minX, poly.minZ), y1 = plane.Y(poly.maxX, poly.minZ), y2 = plane.Y(poly.minX, poly.maxZ), y3 = plane.Y(poly.maxX, poly.maxZ);
                var lo = new Vector3(poly.minX, MathF.Min(MathF.Min(y0, y1), MathF.Min(y2, y3)), poly.minZ);
                var hi = new Vector3(poly.maxX, MathF.Max(MathF.Max(y0, y1), MathF.Max(y2, y3)), poly.maxZ);
                groupMin[groupCount - 1] = Vector3.Min(groupMin[groupCount - 1], lo);
                groupMax[groupCount - 1] = Vector3.Max(groupMax[groupCount - 1], hi);
            }
        }
        count[pieceCount] = groupCount;
        groupFirst[groupCount] = rect;
    }

    /// <summary>The point of a piece nearest to a target (straight-line), and the rectangle it is on; -1 for an
    /// empty piece. Ties go to the first rectangle in mesh order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal int NearestInPiece(int piece, Vector3 target, out Vector3 point)
    {
        point = default;
        if ((uint)piece >= (uint)pieceCount) return -1;
        int g0 = pieceFirstGroup[piece], g1 = pieceFirstGroup[piece + 1];
        // The group whose bounds come nearest first, so the others are mostly passed over on their bounds.
        int first = -1;
        float firstBound = float.MaxValue;
        for (int g = g0; g < g1; g++)
        {
            float d = BoxDistanceSquared(groupMin[g], groupMax[g], target);
            if (d < firstBound) { firstBound = d; first = g; }
        }
        int best = -1;
        float bestD = float.MaxValue;
        if (first >= 0) NearestInGroup(first, target, ref best, ref bestD, ref point);
        for (int g = g0; g < g1; g++)
        {
            if (g == first || BoxDistanceSquared(groupMin[g], groupMax[g], target) > bestD) continue;
            NearestInGroup(g, target, ref best, ref bestD, ref point);
        }
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void NearestInGroup(int g, Vector3 target, ref int best, ref float bestD, ref Vector3 point)
    {
        for (int k = groupFirst[g], e = groupFirst[g + 1]; k < e; k++)
        {
            int r = groupRects[k];
            ref var p = ref Poly(r);
            float x = Math.Clamp(target.X, p.minX, p.maxX), z = Math.Clamp(target.Z, p.minZ, p.maxZ);
            var at = new Vector3(x, planes[p.plane].Y(x, z), z);
            float d = Vector3.DistanceSquared(at, target);
            if (d < bestD || (d == bestD && r < best)) { bestD = d; best = r; point = at; }
        }
    }

    /// <summary>Whether the two rectangles were one piece before any carving (a shut door between them).</summary>
    bool JoinedBeforeCarving(int a, int b)
    {
        int ba = Poly(a).baseId, bb = Poly(b).baseId;
        return (uint)ba < (uint)basePiece.Length && (uint)bb < (uint)basePiece.Length && basePiece[ba] == basePiece[bb];
    }

    static float BoxDistanceSquared(Vector3 min, Vector3 max, Vector3 p)
        => Vector3.DistanceSquared(Vector3.Clamp(p, min, max), p);
}
