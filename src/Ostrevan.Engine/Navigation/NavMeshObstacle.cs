using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Navigation;

/// <summary>A box that blocks agents; when carving it cuts its shape out of the mesh. Fleshed out with its module.</summary>
public class NavMeshObstacle : Component
{
    public bool carving;
    public Vector3 center;
    public Vector3 size = Vector3.One;
}
