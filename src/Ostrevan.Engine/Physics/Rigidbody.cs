using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Physics;

public enum ForceMode
{
    /// <summary>Continuous force, scaled by mass and step.</summary>
    Force,
    /// <summary>Continuous acceleration, mass ignored.</summary>
    Acceleration,
    /// <summary>Instant change of momentum.</summary>
    Impulse,
    /// <summary>Instant change of velocity, mass ignored.</summary>
    VelocityChange,
}

/// <summary>
/// A body driven by forces and gravity, or moved by hand when kinematic.
/// Compile-level shape for now: fleshed out with its module (integration, contacts).
/// </summary>
public class Rigidbody : Component
{
    public float mass = 1f;
    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    public Vector3 velocity;
    public Vector3 angularVelocity;

    public virtual void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) { }
    public virtual void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force) { }
    public virtual void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force) { }
}
