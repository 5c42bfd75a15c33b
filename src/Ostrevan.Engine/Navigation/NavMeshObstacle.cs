using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Navigation;

/// <summary>
/// A box that blocks agents. While enabled, active and <see cref="carving"/>, it cuts its box (grown by the agent
/// radius) out of the navigation mesh: a closed door shuts its doorway. Switching carving off, disabling or
/// destroying it gives the area back. Only the tiles it touches are rebuilt, and agents whose way crossed the
/// changed area re-plan. It follows its transform, re-carving when it has moved more than
/// <see cref="carvingMoveThreshold"/>.
/// </summary>
public class NavMeshObstacle : Component
{
    public bool carving;
    /// <summary>Box centre in the object's frame.</summary>
    public Vector3 center;
    /// <summary>Full box size in the object's frame.</summary>
    public Vector3 size = Vector3.One;
    /// <summary>How far (metres) the box moves before the cut is made again.</summary>
    public float carvingMoveThreshold = 0.1f;

    internal NavMesh carvedMesh;
    internal int carveId;
    internal NavMeshBuildObstacle carvedShape;
    internal int carvedVersion = -1;
    internal Vector3 carvedCenter, carvedSize;
    NavigationSystem system;

    /// <summary>Whether the mesh has this obstacle's cut in it now.</summary>
    public bool IsCarved => carvedMesh != null && carvedShape.IsValid;

    /// <summary>The box as it stands in the world now.</summary>
    public NavMeshBuildObstacle WorldShape()
    {
        var t = Transform;
        if (t == null) return default;
        var s = Vector3.Abs(size);
        return NavMeshBuildObstacle.Box(t.LocalToWorldMatrix, center, s);
    }

    protected internal override void OnEnable()
    {
        system = NavigationSystem.Of(Engine);
        system?.Register(this);
    }

    protected internal override void OnDisable()
    {
        system?.Unregister(this);
        system = null;
    }
}
