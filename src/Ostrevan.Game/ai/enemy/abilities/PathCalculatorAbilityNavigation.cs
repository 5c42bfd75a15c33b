using System.Numerics;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.IA.Enemy.Abilities;

/// <summary>
/// Paths for the brain's targets: the full path when there is one, else a path to the mesh point
/// nearest the target, else an empty (invalid) path that leaves the walker without a destination.
/// </summary>
public class PathCalculatorAbilityNavigation : Component, IPathCalculator
{
    /// <summary>How far from the target a stand-in mesh point may lie, m.</summary>
    public const float NearestPointReach = 2.5f;

    public NavMeshAgent agent;

    readonly NavMeshPath reusedPath = new();

    // Kept for drawing in tools only.
    Vector3 lastFailedTarget, lastSampledPosition, originalPosition;

    public Vector3 LastFailedTarget => lastFailedTarget;
    public Vector3 LastSampledPosition => lastSampledPosition;
    public Vector3 OriginalPosition => originalPosition;

    protected override void Awake()
    {
        if (agent == null) agent = GetComponent<NavMeshAgent>();
    }

    public void Init() { }

    /// <summary>The answer is this calculator's one path, filled afresh by each call: the walker copies it.</summary>
    public NavMeshPath CalculatePath(Vector3 targetPosition)
    {
        var path = reusedPath;
        path.ClearCorners();
        path.status = NavMeshPathStatus.PathInvalid;
        if (agent == null || !agent.IsActiveAndEnabled) return path;
        if (agent.CalculatePath(targetPosition, path) && path.status == NavMeshPathStatus.PathComplete)
        {
            originalPosition = Vector3.Zero;
            return path;
        }
        originalPosition = targetPosition;
        var nav = NavigationSystem.Of(Engine);
        if (nav?.Mesh != null && nav.SamplePosition(targetPosition, out var hit, NearestPointReach, NavigationSystem.AllAreas))
        {
            lastSampledPosition = hit.position;
            lastFailedTarget = Vector3.Zero;
            agent.CalculatePath(hit.position, path);
            return path;
        }
        lastSampledPosition = Vector3.Zero;
        lastFailedTarget = targetPosition;
        path.ClearCorners();
        path.status = NavMeshPathStatus.PathInvalid;
        Engine?.Log.Warning($"NO hay camino de ninguna manera (from '{SceneObject?.Path}' to {targetPosition})");
        return path;
    }
}
