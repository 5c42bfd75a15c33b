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

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        float len = direction.Length();
        this.direction = len > 1e-12f ? direction / len : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => $"Ray(origin {origin}, direction {direction})";
}

/// <summary>Whether a query sees trigger colliders. UseGlobal follows <see cref="PhysicsWorld.QueriesHitTriggers"/>.</summary>
public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }
