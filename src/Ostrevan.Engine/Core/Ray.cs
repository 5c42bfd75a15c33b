using System.Numerics;

namespace Ostrevan.Engine.Core;

/// <summary>A half-line: an origin and a unit direction.</summary>
public struct Ray : IEquatable<Ray>
{
    public Vector3 origin;
    public Vector3 direction;

    /// <summary>The direction is normalised; a zero or non-finite one becomes +Z.</summary>
    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.IsFinite() && direction.LengthSquared() > 1e-20f ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public readonly Vector3 GetPoint(float distance) => origin + direction * distance;

    public readonly bool Equals(Ray other) => origin == other.origin && direction == other.direction;
    public override readonly bool Equals(object obj) => obj is Ray r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(origin, direction);
    public override readonly string ToString() => $"Ray(origin {origin}, direction {direction})";
}
