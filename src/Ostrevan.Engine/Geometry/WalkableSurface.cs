using System.Numerics;

namespace Ostrevan.Engine.Geometry;

public enum WalkableKind { Floor, Threshold, Stairs, Landing }

/// <summary>
/// A convex quad that characters walk on: a room's floor, a doorway's threshold, a flight of stairs (one
/// inclined quad from its foot to its top) or a landing. Corners A, B, C, D run clockwise seen from above,
/// so (B - A) × (C - A) points up.
/// </summary>
public sealed record WalkableSurface(Vector3 A, Vector3 B, Vector3 C, Vector3 D, string Tag, string Room, string Location, WalkableKind Kind)
{
    public Vector3 Center => (A + B + C + D) * 0.25f;

    public Vector3 Normal
    {
        get
        {
            var n = Vector3.Cross(B - A, C - A) + Vector3.Cross(C - A, D - A);
            return n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
    }

    public float Area => 0.5f * (Vector3.Cross(B - A, C - A).Length() + Vector3.Cross(C - A, D - A).Length());

    /// <summary>Angle between the surface and the horizontal, degrees.</summary>
    public float SlopeDegrees => MathF.Acos(Math.Clamp(Normal.Y, -1f, 1f)) * (180f / MathF.PI);

    /// <summary>Whether the point, seen from above, lies on the quad (edges included within tolerance).</summary>
    public bool ContainsXZ(Vector3 point, float tolerance = 1e-3f)
    {
        var p = new Vector2(point.X, point.Z);
        Span<Vector2> c = stackalloc Vector2[] { new(A.X, A.Z), new(B.X, B.Z), new(C.X, C.Z), new(D.X, D.Z) };
        for (int i = 0; i < 4; i++)
        {
            var e = c[(i + 1) % 4] - c[i];
            var q = p - c[i];
            float len = e.Length();
            if (len < 1e-9f) continue;
            // Clockwise from above in a left-handed frame: inside lies where e × q (2D, x-z) is not positive.
            float cross = e.X * q.Y - e.Y * q.X;
            if (cross / len > tolerance) return false;
        }
        return true;
    }

    /// <summary>The surface's height under a point (its plane through the corners).</summary>
    public float HeightAt(float x, float z)
    {
        var n = Normal;
        if (MathF.Abs(n.Y) < 1e-6f) return Center.Y;
        return A.Y - (n.X * (x - A.X) + n.Z * (z - A.Z)) / n.Y;
    }

    public WalkableSurface Transformed(Matrix4x4 m)
        => this with { A = Vector3.Transform(A, m), B = Vector3.Transform(B, m), C = Vector3.Transform(C, m), D = Vector3.Transform(D, m) };
}
