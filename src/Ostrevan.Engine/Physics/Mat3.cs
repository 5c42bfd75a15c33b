/*
 * Small matrix arithmetic for the physics step, where Mul treats the vector as a column.
 * PrepareJoints combines Skew, the products and Inverse to get the effective mass of a joint that
 * pins two points, and SolveJoints then multiplies by it. Bodies that can't be moved enter the
 * solver with Zero as inverse inertia, so torques leave them unturned.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ostrevan.Engine.Physics;

/// <summary>A 3×3 matrix by rows, for inertia tensors and point-constraint masses.</summary>
internal struct Mat3
{
    public Vector3 R0, R1, R2;

    public Mat3(Vector3 r0, Vector3 r1, Vector3 r2) { R0 = r0; R1 = r1; R2 = r2; }

    public static Mat3 Zero => default;
    public static Mat3 Identity => new(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
    public static Mat3 Diagonal(Vector3 d) => new(new Vector3(d.X, 0, 0), new Vector3(0, d.Y, 0), new Vector3(0, 0, d.Z));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 Mul(Vector3 v) => new(Vector3.Dot(R0, v), Vector3.Dot(R1, v), Vector3.Dot(R2, v));

    public readonly Mat3 Transposed()
        => new(new Vector3(R0.X, R1.X, R2.X), new Vector3(R0.Y, R1.Y, R2.Y), new Vector3(R0.Z, R1.Z, R2.Z));

    public static Mat3 operator *(Mat3 a, Mat3 b)
    {
        // Transposing b first turns its columns into rows, so each entry of the product is a plain
        // dot product.
        var bt = b.Transposed();
        return new Mat3(
            new Vector3(Vector3.Dot(a.R0, bt.R0), Vector3.Dot(a.R0, bt.R1), Vector3.Dot(a.R0, bt.R2)),
            new Vector3(Vector3.Dot(a.R1, bt.R0), Vector3.Dot(a.R1, bt.R1), Vector3.Dot(a.R1, bt.R2)),
            new Vector3(Vector3.Dot(a.R2, bt.R0), Vector3.Dot(a.R2, bt.R1), Vector3.Dot(a.R2, bt.R2)));
    }

    public static Mat3 operator +(Mat3 a, Mat3 b) => new(a.R0 + b.R0, a.R1 + b.R1, a.R2 + b.R2);
    public static Mat3 operator -(Mat3 a, Mat3 b) => new(a.R0 - b.R0, a.R1 - b.R1, a.R2 - b.R2);
    public static Mat3 operator *(Mat3 a, float s) => new(a.R0 * s, a.R1 * s, a.R2 * s);

    /// <summary>The rotation matrix of q (columns are the rotated axes).</summary>
    public static Mat3 FromQuaternion(Quaternion q)
    {
        var x = Vector3.Transform(Vector3.UnitX, q);
        var y = Vector3.Transform(Vector3.UnitY, q);
        var z = Vector3.Transform(Vector3.UnitZ, q);
        // The rotated axes are spread across the rows, so Mul(UnitX) gives back x.
        return new Mat3(new Vector3(x.X, y.X, z.X), new Vector3(x.Y, y.Y, z.Y), new Vector3(x.Z, y.Z, z.Z));
    }

    /// <summary>The matrix of v × (cross product as a matrix).</summary>
    public static Mat3 Skew(Vector3 v) => new(new Vector3(0, -v.Z, v.Y), new Vector3(v.Z, 0, -v.X), new Vector3(-v.Y, v.X, 0));

    /// <summary>The inverse, or zero when singular.</summary>
    public readonly Mat3 Inverse()
    {
        var c0 = Vector3.Cross(R1, R2);
        var c1 = Vector3.Cross(R2, R0);
        var c2 = Vector3.Cross(R0, R1);
        float det = Vector3.Dot(R0, c0);
        // The cutoff applies to the determinant itself, which shrinks with the cube of the
        // entries: a diagonal of 1e-7 gives 1e-21 and returns Zero. For a joint, a zero matrix
        // means no impulse instead of infinities.
        if (MathF.Abs(det) < 1e-20f) return Zero;
        float inv = 1f / det;
        // Columns of the inverse are the cross products divided by the determinant.
        return new Mat3(c0 * inv, c1 * inv, c2 * inv).Transposed();
    }
}
