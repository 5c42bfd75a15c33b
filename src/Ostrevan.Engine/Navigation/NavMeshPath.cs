using System.Numerics;

namespace Ostrevan.Engine.Navigation;

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the target.</summary>
    PathComplete,
    /// <summary>The target cannot be reached; the path ends at the reachable point nearest to it.</summary>
    PathPartial,
    /// <summary>No path: an end is off the mesh, or nothing was computed.</summary>
    PathInvalid,
}

/// <summary>
/// A computed path: its corners from start to end, on the mesh surface. Reuse one instance for repeated queries:
/// the corner list keeps its capacity, so a query allocates nothing.
/// </summary>
public class NavMeshPath
{
    // Room for a long way round from the start: a longer path than any before grew every path's list in play.
    public List<Vector3> corners = new(32);
    public NavMeshPathStatus status = NavMeshPathStatus.PathInvalid;
    internal int meshVersion = -1;

    public int CornerCount => corners.Count;

    /// <summary>Length along the corners, metres; infinity for an invalid path.</summary>
    public float Length
    {
        get
        {
            if (status == NavMeshPathStatus.PathInvalid || corners.Count == 0) return float.PositiveInfinity;
            float d = 0;
            for (int i = 1; i < corners.Count; i++) d += Vector3.Distance(corners[i - 1], corners[i]);
            return d;
        }
    }

    /// <summary>Copies as many corners as fit; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        if (results == null) return 0;
        int n = Math.Min(results.Length, corners.Count);
        corners.CopyTo(0, results, 0, n);
        return n;
    }

    public void ClearCorners()
    {
        corners.Clear();
        status = NavMeshPathStatus.PathInvalid;
    }

    public void CopyFrom(NavMeshPath other)
    {
        corners.Clear();
        if (other == null) { status = NavMeshPathStatus.PathInvalid; return; }
        corners.AddRange(other.corners);
        status = other.status;
        meshVersion = other.meshVersion;
    }

    public override string ToString() => $"NavMeshPath({status}, {corners.Count} corners)";
}
