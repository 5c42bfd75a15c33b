using System.Numerics;

namespace Ostrevan.Engine.Navigation;

public enum NavMeshPathStatus
{
    PathComplete,
    PathPartial,
    PathInvalid,
}

/// <summary>A computed path: its corners from start to goal. Fleshed out with its module.</summary>
public class NavMeshPath
{
    public List<Vector3> corners = new();
    public NavMeshPathStatus status = NavMeshPathStatus.PathInvalid;

    public void ClearCorners()
    {
        corners.Clear();
        status = NavMeshPathStatus.PathInvalid;
    }
}
