using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Physics;

/// <summary>A collision shape on a scene object. Triggers report overlaps instead of blocking.</summary>
public abstract class Collider : Component
{
    public bool isTrigger;
    public Vector3 center;

    /// <summary>World-space bounds of the shape.</summary>
    public abstract Bounds Bounds { get; }
}

public class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            if (t == null) return default;
            var m = t.LocalToWorldMatrix;
            var b = new Bounds(Vector3.Transform(center, m), Vector3.Zero);
            var e = size * 0.5f;
            for (int i = 0; i < 8; i++)
            {
                var corner = center + new Vector3((i & 1) == 0 ? -e.X : e.X, (i & 2) == 0 ? -e.Y : e.Y, (i & 4) == 0 ? -e.Z : e.Z);
                b.Encapsulate(Vector3.Transform(corner, m));
            }
            return b;
        }
    }
}

public class SphereCollider : Collider
{
    public float radius = 0.5f;

    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            if (t == null) return default;
            var s = t.LossyScale;
            float r = radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
            return new Bounds(t.TransformPoint(center), new Vector3(2 * r));
        }
    }
}

public class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>0 = X, 1 = Y, 2 = Z.</summary>
    public int direction = 1;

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
            return new Bounds(t.TransformPoint(center), new Vector3(h));
        }
    }
}
