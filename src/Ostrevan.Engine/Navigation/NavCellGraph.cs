using System.Numerics;

namespace Ostrevan.Engine.Navigation;

/// <summary>
/// The open cells of a mesh as a plain graph (centre of each cell, its 4-neighbours it can step to), for tools,
/// debug drawing and reference measurements. Made on request; it allocates and is not kept up to date.
/// </summary>
public sealed class NavCellGraph
{
    public int Count { get; }
    public float CellSize { get; }
    public Vector3[] Positions { get; }
    /// <summary>Neighbours of cell i are Neighbours[FirstNeighbour[i] .. FirstNeighbour[i + 1]).</summary>
    public int[] FirstNeighbour { get; }
    public int[] Neighbours { get; }
    readonly Dictionary<long, List<int>> byColumn;

    internal NavCellGraph(float cellSize, Vector3[] positions, int[] first, int[] neighbours, Dictionary<long, List<int>> byColumn)
    {
        CellSize = cellSize;
        Count = positions.Length;
        Positions = positions;
        FirstNeighbour = first;
        Neighbours = neighbours;
        this.byColumn = byColumn;
    }

    internal static long Key(int cx, int cz) => ((long)cx << 32) ^ (uint)cz;

    /// <summary>The cell under a point (the one nearest in height), or -1.</summary>
    public int CellAt(Vector3 p)
    {
        if (!byColumn.TryGetValue(Key((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize)), out var list)) return -1;
        int best = -1;
        float bestDy = float.PositiveInfinity;
        foreach (int i in list)
        {
            float dy = MathF.Abs(Positions[i].Y - p.Y);
            if (dy < bestDy) { bestDy = dy; best = i; }
        }
        return best;
    }
}

public sealed partial class NavMesh
{
    /// <summary>The open cells as a graph (carving applied as it stands now).</summary>
    public NavCellGraph BuildCellGraph()
    {
        var index = new Dictionary<(int tile, int span), int>();
        var positions = new List<Vector3>();
        var byColumn = new Dictionary<long, List<int>>();
        foreach (var t in tiles)
            for (int col = 0; col < T * T; col++)
                for (int s = t.colStart[col]; s < t.colStart[col + 1]; s++)
                {
                    if (t.poly[s] < 0) continue;
                    int cx = t.cx0 + col % T, cz = t.cz0 + col / T;
                    index[(t.index, s)] = positions.Count;
                    var key = NavCellGraph.Key(cx, cz);
                    if (!byColumn.TryGetValue(key, out var list)) byColumn[key] = list = new List<int>(1);
                    list.Add(positions.Count);
                    positions.Add(new Vector3((cx + 0.5f) * cs, t.y[s], (cz + 0.5f) * cs));
                }
        var first = new int[positions.Count + 1];
        var neighbours = new List<int>(positions.Count * 4);
        int at = 0;
        foreach (var t in tiles)
            for (int col = 0; col < T * T; col++)
                for (int s = t.colStart[col]; s < t.colStart[col + 1]; s++)
                {
                    if (t.poly[s] < 0) continue;
                    first[at++] = neighbours.Count;
                    int cx = t.cx0 + col % T, cz = t.cz0 + col / T;
                    for (int d = 0; d < 4; d++)
                    {
                        var nt = TileOfCell(cx + Dx[d], cz + Dz[d], out int ncol);
                        if (nt == null) continue;
                        int best = -1;
                        float bestDy = climb;
                        for (int m = nt.colStart[ncol]; m < nt.colStart[ncol + 1]; m++)
                        {
                            if (nt.poly[m] < 0) continue;
                            float dy = MathF.Abs(nt.y[m] - t.y[s]);
                            if (dy <= bestDy) { bestDy = dy; best = m; }
                        }
                        if (best >= 0) neighbours.Add(index[(nt.index, best)]);
                    }
                }
        first[at] = neighbours.Count;
        return new NavCellGraph(cs, positions.ToArray(), first, neighbours.ToArray(), byColumn);
    }
}
