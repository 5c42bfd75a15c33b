using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. Triggers report overlaps instead of blocking. A collider joins
/// the physics world when it is enabled and leaves it when disabled; the shape follows its transform
/// (before each query) and its fields (at each physics step; a collider added since the last step, or
/// moved, has them read before each query too).
/// </summary>
public abstract class Collider : Component, ITransformWatcher
{
    public bool isTrigger;
    public Vector3 center;
    /// <summary>Friction against other colliders (the geometric mean of both sides is used).</summary>
    public float friction = 0.5f;
    /// <summary>Restitution: 0 stops dead, 1 bounces back fully (the larger of both sides is used).</summary>
    public float bounciness;

    // ---- world bookkeeping (never copied, never designer data) ----
    internal PhysicsWorld world;
    internal Shape shape;
    internal int syncedVersion = int.MinValue;
    internal ShapeParams syncedParams;
    internal Transform cachedTransform;
    internal Rigidbody body;
    internal Bvh tree;
    internal int treeMemberIndex = -1, treeSlot = -1;
    internal int listIndex = -1;
    internal int movedStep = -1;
    internal int bodyColliderIndex = -1;
    internal bool queuedMove;
    /// <summary>The contact pair this collider was last found in (a hint: check its key and that it is live).</summary>
    internal PhysicsWorld.ContactPair lastPair;
    /// <summary>What the contact search found near this collider (against the trees' grown boxes, within a box a
    /// little larger than its query), and the tree versions that list holds for.</summary>
    internal Collider[] nearStatic = System.Array.Empty<Collider>(), nearDynamic = System.Array.Empty<Collider>();
    internal int nearStaticCount, nearDynamicCount, nearStaticVersion = -1, nearDynamicVersion = -1;
    internal System.Numerics.Vector3 nearMin, nearMax;

    void ITransformWatcher.TransformMoved()
    {
        if (queuedMove || world == null) return;
        queuedMove = true;
        world.movedColliders.Add(this);
    }

    /// <summary>World-space bounds of the shape.</summary>
    public virtual Bounds Bounds
    {
        get
        {
            if (Transform == null) return default;
            var s = ComputeShape(Transform);
            return Bounds.FromMinMax(s.Min, s.Max);
        }
    }

    /// <summary>The rigid body this collider moves with (on its object or the nearest parent), or null.</summary>
    public Rigidbody AttachedRigidbody
    {
        get
        {
            if (IsDestroyed) return null;
            if (registered) return body;
            return SceneObject?.GetComponentInParent<Rigidbody>(true);
        }
    }

    internal bool registered;

    /// <summary>Live in the physics world: enabled on an active object.</summary>
    internal bool IsLive => registered && live;

    protected internal sealed override void OnEnable() => PhysicsWorld.Of(Engine)?.AddCollider(this);
    protected internal sealed override void OnDisable() => world?.RemoveCollider(this);

    /// <summary>The point of the shape nearest to position (position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        if (Transform == null) return position;
        var s = ComputeShape(Transform);
        return Geometry.ClosestPoint(s, position);
    }

    /// <summary>A ray against this collider alone (enabled or not). A ray starting inside misses, except
    /// against a character controller.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        if (Transform == null || IsDestroyed) return false;
        var s = ComputeShape(Transform);
        return PhysicsWorld.RayAgainst(this, s, ray.origin, ray.direction, maxDistance, ref hit);
    }

    internal abstract ShapeParams Params { get; }
    /// <summary>The shape fields still read as when last synced (checked before every query: keep it cheap).</summary>
    internal abstract bool ParamsUnchanged();
    internal Shape ComputeShape(Transform t) => ComputeShape(t.Position, t.Rotation, t.LossyScale);
    /// <summary>The shape at a pose (position and rotation of the object, its world scale).</summary>
    internal abstract Shape ComputeShape(Vector3 position, Quaternion rotation, Vector3 scale);

    internal float Volume()
    {
        var s = shape;
        return s.Kind switch
        {
            ShapeKind.Box => 8f * s.Half.X * s.Half.Y * s.Half.Z,
            ShapeKind.Sphere => 4f / 3f * MathF.PI * s.Radius * s.Radius * s.Radius,
            _ => MathF.PI * s.Radius * s.Radius * (Vector3.Distance(s.A, s.B) + 4f / 3f * s.Radius),
        };
    }

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}

/// <summary>The fields a shape is made from, to notice designer changes cheaply.</summary>
internal struct ShapeParams : IEquatable<ShapeParams>
{
    public Vector3 Center, Size;
    public float Radius, Height;
    public int Direction;

    public readonly bool Equals(ShapeParams o)
        => Center == o.Center && Size == o.Size && Radius == o.Radius && Height == o.Height && Direction == o.Direction;
}

public class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override ShapeParams Params => new() { Center = center, Size = size };
    internal override bool ParamsUnchanged() => center == syncedParams.Center && size == syncedParams.Size;

    internal override Shape ComputeShape(Vector3 position, Quaternion rotation, Vector3 s)
    {
        var half = Vector3.Abs(size * s) * 0.5f;
        return Shape.Box(position + Vector3.Transform(center * s, rotation), rotation, half);
    }
}

public class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override ShapeParams Params => new() { Center = center, Radius = radius };
    internal override bool ParamsUnchanged() => center == syncedParams.Center && radius == syncedParams.Radius;

    internal override Shape ComputeShape(Vector3 position, Quaternion rotation, Vector3 s)
    {
        float r = MathF.Abs(radius) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return Shape.Sphere(position + Vector3.Transform(center * s, rotation), r);
    }
}

public class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>0 = X, 1 = Y, 2 = Z.</summary>
    public int direction = 1;

    internal override ShapeParams Params => new() { Center = center, Radius = radius, Height = height, Direction = direction };
    internal override bool ParamsUnchanged()
        => center == syncedParams.Center && radius == syncedParams.Radius && height == syncedParams.Height && direction == syncedParams.Direction;

    internal override Shape ComputeShape(Vector3 position, Quaternion rotation, Vector3 s)
    {
        int d = direction is >= 0 and <= 2 ? direction : 1;
        var localAxis = d == 0 ? Vector3.UnitX : d == 1 ? Vector3.UnitY : Vector3.UnitZ;
        float axial = MathF.Abs(d == 0 ? s.X : d == 1 ? s.Y : s.Z);
        float radial = d == 0 ? MaxAbs(s.Y, s.Z) : d == 1 ? MaxAbs(s.X, s.Z) : MaxAbs(s.X, s.Y);
        float r = MathF.Abs(radius) * radial;
        float half = MathF.Max(MathF.Abs(height) * axial * 0.5f - r, 0f);
        var c = position + Vector3.Transform(center * s, rotation);
        var axis = Vector3.Transform(localAxis, rotation);
        return Shape.Capsule(c - axis * half, c + axis * half, r);
    }
}
