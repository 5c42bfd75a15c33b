using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Navigation;

/// <summary>
/// Walks its object over the navigation mesh. Compile-level shape for now: fleshed out with its
/// module (path finding, steering, the on-mesh test).
/// </summary>
public class NavMeshAgent : Component
{
    public float speed = 3.5f;
    public float acceleration = 8f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 120f;
    public float stoppingDistance;
    public bool isStopped;
    public bool updatePosition = true;
    public bool updateRotation = true;

    public Vector3 destination { get; set; }
    public Vector3 velocity { get; set; }
    public float remainingDistance { get; protected set; }
    public bool isOnNavMesh { get; protected set; }
    public bool hasPath { get; protected set; }
    public bool pathPending { get; protected set; }

    public virtual bool SetDestination(Vector3 target)
    {
        destination = target;
        return false;
    }

    public virtual bool SetPath(NavMeshPath path) => false;

    public virtual bool Warp(Vector3 position)
    {
        var t = Transform;
        if (t == null) return false;
        t.Position = position;
        return true;
    }

    public virtual void ResetPath()
    {
        hasPath = false;
        remainingDistance = 0f;
    }
}
