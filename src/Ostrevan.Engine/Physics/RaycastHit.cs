using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Physics;

/// <summary>What a ray or cast touched. A struct so per-frame queries cost nothing on the heap.</summary>
public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public readonly Transform transform => collider?.Transform;
    public readonly Rigidbody rigidbody => collider?.GetComponentInParent<Rigidbody>();
}
