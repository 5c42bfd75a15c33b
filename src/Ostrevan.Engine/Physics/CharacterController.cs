using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Physics;

/// <summary>Where a character controller touched something during its last move.</summary>
[Flags]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}

/// <summary>
/// An upright capsule that moves only when told to, sliding along what it meets: up to stepOffset it
/// climbs (steps and stairs), slopes up to slopeLimit degrees it walks, steeper ones it slides off.
/// It keeps skinWidth of air between itself and what it touches. It is solid to rays, casts, bodies
/// and other controllers, but pushes no rigid body. Setting the transform's position teleports it.
/// </summary>
[DisallowMultipleComponent]
public class CharacterController : Collider
{
    public float height = 2f;
    public float radius = 0.5f;
    /// <summary>Highest step it climbs, in metres.</summary>
    public float stepOffset = 0.3f;
    /// <summary>Steepest slope it walks up, in degrees.</summary>
    public float slopeLimit = 45f;
    /// <summary>The gap it keeps from surfaces; contacts within it count as touching.</summary>
    public float skinWidth = 0.02f;
    /// <summary>Moves shorter than this do nothing.</summary>
    public float minMoveDistance;

    const int MaxIterations = 4;
    const int MaxHits = 8;

    public bool IsGrounded { get; protected set; }
    /// <summary>Displacement of the last move divided by the time step it ran in.</summary>
    public Vector3 Velocity { get; protected set; }
    public CollisionFlags CollisionFlags { get; protected set; }

    struct HitRecord
    {
        public Collider collider;
        public Vector3 point, normal;
        public float moveLength;
    }

    readonly HitRecord[] hits = new HitRecord[MaxHits];
    readonly HitRecord[] savedHits = new HitRecord[MaxHits];
    int hitCount;
    readonly Collider[] overlapBuffer = new Collider[16];
    readonly ControllerColliderHit hitInfo = new();
    bool dispatching;
    float fallSpeed;
    Vector3 shapeBase;
    Shape baseShape;

    internal override ShapeParams Params => new() { Center = center, Radius = radius, Height = height };
    internal override bool ParamsUnchanged() => center == syncedParams.Center && radius == syncedParams.Radius && height == syncedParams.Height;

    internal override Shape ComputeShape(Vector3 position, Quaternion rotation, Vector3 s)
    {
        float r = MathF.Abs(radius) * MaxAbs(s.X, s.Z);
        float h = MathF.Abs(height) * MathF.Abs(s.Y);
        float half = MathF.Max(h * 0.5f - r, 0f);
        var c = position + Vector3.Transform(center * s, rotation);
        return Shape.Capsule(c - Vector3.UnitY * half, c + Vector3.UnitY * half, r);
    }

    internal void OnRegistered()
    {
        hitCount = 0;
    }

    Shape At(Vector3 position)
    {
        var s = baseShape;
        s.Translate(position - shapeBase);
        return s;
    }

    float Gap => MathF.Max(skinWidth, 1e-3f);

    /// <summary>Moves by motion (metres), sliding along what it meets; answers where it touched.</summary>
    public virtual CollisionFlags Move(Vector3 motion)
    {
        if (!IsLive || world == null) return CollisionFlags.None;
        if (!motion.IsFinite())
        {
            Engine?.Log.Warning($"CharacterController on '{SceneObject.Path}': Move ignored a motion that is not a number.");
            return CollisionFlags.None;
        }
        world.SyncForQuery();
        var t = Transform;
        var start = t.Position;
        shapeBase = start;
        baseShape = ComputeShape(t);
        hitCount = 0;

        var pos = Depenetrate(start);
        bool wasGrounded = IsGrounded;
        var flags = CollisionFlags.None;
        bool grounded = false;
        if (motion.LengthSquared() >= minMoveDistance * minMoveDistance)
        {
            bool canStep = wasGrounded && stepOffset > 0f && motion.Y <= 1e-6f;
            float wanted = MathF.Sqrt(motion.X * motion.X + motion.Z * motion.Z);
            var result = RunPasses(pos, motion, false, out flags, out grounded, out _, out _);
            if (canStep && wanted > 1e-6f && HorizontalDistance(result, pos) < 0.95f * wanted)
            {
                // Held up on the flat: try again lifted by the step offset, and keep the stepped move when it
                // went further and did not land on ground too steep to stand on.
                var flatFlags = flags;
                bool flatGrounded = grounded;
                int flatHits = hitCount;
                Array.Copy(hits, savedHits, flatHits);
                hitCount = 0;
                var stepped = RunPasses(pos, motion, true, out var steppedFlags, out bool steppedGrounded, out bool steep, out _);
                if (!steep && HorizontalDistance(stepped, pos) > HorizontalDistance(result, pos) + 1e-5f)
                {
                    result = stepped; flags = steppedFlags; grounded = steppedGrounded;
                }
                else
                {
                    flags = flatFlags; grounded = flatGrounded;
                    Array.Copy(savedHits, hits, flatHits);
                    hitCount = flatHits;
                }
            }
            pos = result;
        }
        if (!grounded && motion.Y <= 1e-6f && Probe(pos, out var n) && n.Y >= CosLimit)
        {
            grounded = true;
            flags |= CollisionFlags.Below;
        }
        if (pos != start) t.Position = pos;
        var clock = Engine.Time;
        float dt = clock.InFixedStep ? clock.FixedDeltaTime : clock.DeltaTime;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        IsGrounded = grounded;
        CollisionFlags = flags;
        DispatchHits(motion);
        return flags;
    }

    /// <summary>Moves at a speed (metres per second) across the ground, with gravity; the vertical part is ignored.
    /// Answers whether it is grounded afterwards.</summary>
    public virtual bool SimpleMove(Vector3 speed)
    {
        if (!IsLive || world == null || !speed.IsFinite()) return false;
        var clock = Engine.Time;
        float dt = clock.InFixedStep ? clock.FixedDeltaTime : clock.DeltaTime;
        fallSpeed = IsGrounded ? world.Gravity.Y * dt : fallSpeed + world.Gravity.Y * dt;
        Move(new Vector3(speed.X * dt, fallSpeed * dt, speed.Z * dt));
        if (IsGrounded) fallSpeed = 0f;
        return IsGrounded;
    }

    static float HorizontalDistance(Vector3 a, Vector3 b) => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z));

    float CosLimit => MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * MathUtil.Deg2Rad);

    static CollisionFlags Classify(Vector3 n) => n.Y > 0.01f ? CollisionFlags.Below : n.Y < -0.01f ? CollisionFlags.Above : CollisionFlags.Sides;

    Vector3 RunPasses(Vector3 pos, Vector3 motion, bool allowStep, out CollisionFlags flags, out bool grounded, out bool steepLanding, out bool sideBlocked)
    {
        flags = CollisionFlags.None;
        grounded = false;
        steepLanding = false;
        sideBlocked = false;
        float gap = Gap;
        var side = new Vector3(motion.X, 0f, motion.Z);
        float rise = MathF.Max(motion.Y, 0f);
        float step = allowStep ? stepOffset : 0f;
        // The ground it stands on: what it may climb is measured from here.
        float groundRef = At(pos).A.Y - baseShape.Radius - gap;
        float climbLimit = groundRef + stepOffset + 1e-3f;

        // Up: the rising part of the motion, then the step.
        float up = rise + step;
        float stepRaised = 0f;
        if (up > 0f)
        {
            float moved = up;
            if (Sweep(pos, Vector3.UnitY, up + gap, out var hit))
            {
                moved = MathF.Min(MathF.Max(hit.distance - gap, 0f), up);
                if (rise > 0f && moved < rise + 1e-6f) flags |= CollisionFlags.Above;
                Record(hit, moved);
            }
            pos.Y += moved;
            stepRaised = MathF.Max(0f, moved - rise);
        }

        // Sideways, sliding.
        var remaining = side;
        var prevNormal = Vector3.Zero;
        bool hasPrev = false;
        for (int i = 0; i < MaxIterations; i++)
        {
            float dist = remaining.Length();
            if (dist < 1e-6f) break;
            var dir = remaining / dist;
            if (!Sweep(pos, dir, dist + gap, out var hit)) { pos += remaining; break; }
            float move = MathF.Min(MathF.Max(hit.distance - gap, 0f), dist);
            pos += dir * move;
            Record(hit, move);
            sideBlocked = true;
            var n = hit.normal;
            flags |= Classify(n);
            // Too steep, or touched higher than a step: a wall, slid along flat.
            bool walkable = n.Y >= CosLimit && hit.point.Y <= climbLimit;
            if (!walkable)
            {
                var h = new Vector3(n.X, 0f, n.Z);
                if (h.LengthSquared() > 1e-8f) n = Vector3.Normalize(h);
            }
            var left = dir * (dist - move);
            if (hasPrev && Vector3.Dot(prevNormal, n) < 0.999f)
            {
                var crease = Vector3.Cross(prevNormal, n);
                if (crease.LengthSquared() > 1e-8f)
                {
                    crease = Vector3.Normalize(crease);
                    left = crease * Vector3.Dot(left, crease);
                }
                else left -= n * Vector3.Dot(left, n);
            }
            else left -= n * Vector3.Dot(left, n);
            // Never turn back against the wish.
            if (Vector3.Dot(left, side) <= 1e-9f) break;
            remaining = left;
            prevNormal = n;
            hasPrev = true;
        }

        // Down: the falling part of the motion plus what the step raised.
        float down = stepRaised + MathF.Max(-motion.Y, 0f);
        if (down > 0f)
        {
            var rem = -Vector3.UnitY * down;
            bool first = true;
            for (int i = 0; i < MaxIterations; i++)
            {
                float dist = rem.Length();
                if (dist < 1e-6f) break;
                var dir = rem / dist;
                if (!Sweep(pos, dir, dist + gap, out var hit)) { pos += rem; break; }
                float move = MathF.Min(MathF.Max(hit.distance - gap, 0f), dist);
                pos += dir * move;
                Record(hit, move);
                var n = hit.normal;
                flags |= Classify(n);
                // Standing on an edge is standing on the face above it, if the edge is low enough to climb.
                if (n.Y >= CosLimit || (hit.surfaceNormal.Y >= CosLimit && hit.point.Y <= climbLimit))
                {
                    // Standing: settle at the skin width above the ground (arriving over an edge leaves it closer).
                    if (hit.distance < gap) pos -= dir * MathF.Min(gap - hit.distance, move + gap);
                    grounded = true;
                    break;
                }
                if (first && stepRaised > 0f) steepLanding = true;
                first = false;
                // Steep: slide down along it.
                var left = dir * (dist - move);
                left -= n * Vector3.Dot(left, n);
                if (left.Y >= -1e-6f) break;
                rem = left;
            }
        }
        return pos;
    }

    bool Sweep(Vector3 pos, Vector3 dir, float distance, out PhysicsWorld.ControllerHit hit)
        => world.SweepController(this, At(pos), dir, distance, out hit);

    /// <summary>Ground within two skin widths below.</summary>
    bool Probe(Vector3 pos, out Vector3 normal)
    {
        normal = default;
        if (!Sweep(pos, -Vector3.UnitY, Gap * 2f + 1e-3f, out var hit)) return false;
        normal = hit.surfaceNormal;
        return true;
    }

    /// <summary>Pushes out of anything it overlaps (after a teleport, or when something moved into it).</summary>
    Vector3 Depenetrate(Vector3 pos)
    {
        for (int iter = 0; iter < MaxIterations; iter++)
        {
            var s = At(pos);
            var m = new Vector3(Gap);
            int n = world.ControllerCandidates(this, s.Min - m, s.Max + m, overlapBuffer);
            bool moved = false;
            for (int i = 0; i < n; i++)
            {
                var c = overlapBuffer[i];
                s = At(pos);
                float d = Geometry.SignedDistance(s, c.shape, out var normal, out _);
                if (d < -1e-4f)
                {
                    pos += normal * (-d + 1e-4f);
                    moved = true;
                }
            }
            if (!moved) break;
        }
        return pos;
    }

    void Record(in PhysicsWorld.ControllerHit hit, float moveLength)
    {
        for (int i = 0; i < hitCount; i++) if (hits[i].collider == (object)hit.collider) return;
        if (hitCount >= MaxHits) return;
        hits[hitCount++] = new HitRecord { collider = hit.collider, point = hit.point, normal = hit.normal, moveLength = moveLength };
    }

    void DispatchHits(Vector3 motion)
    {
        int count = hitCount;
        if (count == 0 || dispatching || !PhysicsWorld.HasListener(SceneObject, PhysicsHooks.ControllerColliderHit)) return;
        dispatching = true;
        try
        {
            float len = motion.Length();
            var dir = len > 1e-9f ? motion / len : Vector3.Zero;
            for (int i = 0; i < count && i < hitCount; i++)
            {
                var h = hits[i];
                if (!h.collider.registered) continue;
                hitInfo.controller = this;
                hitInfo.collider = h.collider;
                hitInfo.point = h.point;
                hitInfo.normal = h.normal;
                hitInfo.moveDirection = dir;
                hitInfo.moveLength = h.moveLength;
                world.Send(SceneObject, PhysicsHooks.ControllerColliderHit, null, null, hitInfo, null);
                if (!IsLive) break;
            }
        }
        finally { dispatching = false; }
    }
}
