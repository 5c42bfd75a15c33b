using Ostrevan.Engine.Core;
using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Physics;

/// <summary>What a ray or a shape cast touched. A plain struct: queries fill it without allocating.</summary>
public struct RaycastHit
{
    /// <summary>World point of contact (on the touched collider's surface).</summary>
    public Vector3 point;
    /// <summary>Surface normal at the point, facing the caster.</summary>
    public Vector3 normal;
    /// <summary>Distance travelled along the direction until the contact.</summary>
    public float distance;
    public Collider collider;

    public readonly Transform transform => collider is null ? null : collider.Transform;
    public readonly Rigidbody rigidbody => collider is null ? null : collider.AttachedRigidbody;
    public readonly SceneObject sceneObject => collider is null ? null : collider.SceneObject;

    public override readonly string ToString() => $"RaycastHit({collider?.Name}, point {point}, normal {normal}, distance {distance})";
}

/// <summary>Whether a query sees trigger colliders. UseGlobal follows <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }
