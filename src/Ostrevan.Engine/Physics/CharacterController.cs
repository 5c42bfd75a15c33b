using System.Numerics;
using Ostrevan.Engine.Core;

namespace Ostrevan.Engine.Physics;

/// <summary>Which sides of the capsule touched something during the last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// A capsule that moves and slides instead of being pushed by forces.
/// Compile-level shape for now: fleshed out with its module (sweeps, steps, slopes, hit callbacks).
/// </summary>
public class CharacterController : Collider
{
    public float height = 2f;
    public float radius = 0.5f;
    public float stepOffset = 0.3f;
    /// <summary>Degrees.</summary>
    public float slopeLimit = 45f;
    public float skinWidth = 0.08f;

    public bool IsGrounded { get; protected set; }
    public Vector3 Velocity { get; protected set; }

    /// <summary>Moves by the given world offset. Until the physics module lands it just translates.</summary>
    public virtual CollisionFlags Move(Vector3 motion)
    {
        var t = Transform;
        if (t == null) return CollisionFlags.None;
        t.Position += motion;
        return CollisionFlags.None;
    }

    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            if (t == null) return default;
            var s = t.LossyScale;
            float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            float r = radius * scale;
            float h = MathF.Max(height * scale, 2 * r);
            return new Bounds(t.TransformPoint(center), new Vector3(2 * r, h, 2 * r));
        }
    }
}
