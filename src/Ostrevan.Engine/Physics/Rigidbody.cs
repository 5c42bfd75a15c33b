using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Physics;

public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step.</summary>
    Force,
    /// <summary>An acceleration, applied over the next step whatever the mass.</summary>
    Acceleration,
    /// <summary>An impulse in newton-seconds: changes the velocity by impulse / mass at once.</summary>
    Impulse,
    /// <summary>A velocity change at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>
/// Makes an object move under forces and contacts. Colliders on the object and below it (down to the
/// next body) are its shape. A kinematic body is moved by code only and pushes dynamic ones. Moving
/// the transform by code teleports the body; it wakes up.
/// </summary>
[DisallowMultipleComponent]
public class Rigidbody : Component
{
    public float mass = 1f;
    /// <summary>Linear damping per second.</summary>
    public float drag;
    /// <summary>Angular damping per second.</summary>
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    public bool isKinematic;
    /// <summary>The body does not turn under contacts or torques.</summary>
    public bool freezeRotation;
    /// <summary>Kinetic energy per unit mass below which the body may fall asleep.</summary>
    public float sleepThreshold = 0.005f;
    public float maxAngularVelocity = 50f;

    // ---- state owned by the world ----
    internal PhysicsWorld world;
    internal bool registered;
    internal int listIndex = -1;
    internal readonly List<Collider> colliders = new();
    /// <summary>The body's collider when it has exactly one (most do): the step's walks reach it in one load.</summary>
    internal Collider soleCollider;
    /// <summary>The object's transform, kept while registered (the step reads it for every body).</summary>
    internal Transform cachedTransform;
    internal Vector3 position;          // transform position
    internal Quaternion rotation = Quaternion.Identity;
    internal Vector3 linearVelocity, angularVelocityW;
    internal Vector3 force, torque;
    internal Vector3 localCom;          // centre of mass from the transform, in the body's rotated frame
    internal float invMass = 1f;
    internal Mat3 invInertiaLocal = Mat3.Identity;
    internal Mat3 invInertiaWorld = Mat3.Identity;
    internal bool massDirty = true;
    internal float massUsed = -1f;
    internal bool freezeUsed;
    internal bool awake = true;
    internal float sleepTime;
    internal int syncedVersion;
    internal bool wasKinematic;
    // Released from kinematic and given a velocity or push before the next step: keep what code gave it.
    internal bool launchedOnRelease;
    internal Vector3 prevPosition;
    internal Quaternion prevRotation = Quaternion.Identity;
    internal bool hasMovePosition, hasMoveRotation;
    internal Vector3 movePosition;
    internal Quaternion moveRotation;
    internal int solverIndex = -1;
    internal int island;
    internal int depth;

    protected internal sealed override void OnEnable() => PhysicsWorld.Of(Engine)?.AddBody(this);
    protected internal sealed override void OnDisable() => world?.RemoveBody(this);

    /// <summary>Linear velocity (a kinematic body answers the velocity its moves gave it). Runtime state,
    /// named as designers and game code know it.</summary>
    public Vector3 velocity
    {
        get => linearVelocity;
        set
        {
            if (!value.IsFinite()) return;
            TakeOverFromKinematic();
            linearVelocity = value;
            if (!isKinematic) WakeUp();
        }
    }

    /// <summary>Angular velocity in radians per second, world axes.</summary>
    public Vector3 angularVelocity
    {
        get => angularVelocityW;
        set
        {
            if (!value.IsFinite()) return;
            TakeOverFromKinematic();
            angularVelocityW = value;
            if (!isKinematic) WakeUp();
        }
    }

    public bool IsSleeping => registered && !awake;

    public Vector3 WorldCenterOfMass
    {
        get
        {
            EnsureMass();
            var t = Transform;
            if (t == null) return default;
            return t.Position + Vector3.Transform(localCom, t.Rotation);
        }
    }

    public void WakeUp()
    {
        if (IsDestroyed) return;
        if (!awake) { awake = true; sleepTime = 0f; }
        else sleepTime = 0f;
    }

    public void Sleep()
    {
        if (IsDestroyed) return;
        awake = false;
        linearVelocity = Vector3.Zero;
        angularVelocityW = Vector3.Zero;
        force = torque = Vector3.Zero;
    }

    // A body just switched from kinematic still carries the velocity its moves gave it, which the next step
    // drops; what code sets or adds from now on starts from rest and is kept.
    void TakeOverFromKinematic()
    {
        if (isKinematic || !wasKinematic || launchedOnRelease) return;
        launchedOnRelease = true;
        linearVelocity = Vector3.Zero;
        angularVelocityW = Vector3.Zero;
    }

    // ---- forces ----

    public virtual void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsDestroyed || isKinematic || !force.IsFinite()) return;
        TakeOverFromKinematic();
        EnsureMass();
        switch (mode)
        {
            case ForceMode.Force: this.force += force; break;
            case ForceMode.Acceleration: this.force += force * MassOrZero(); break;
            case ForceMode.Impulse: linearVelocity += force * invMass; break;
            case ForceMode.VelocityChange: linearVelocity += force; break;
        }
        WakeUp();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force)
        => AddForce(Transform == null ? force : Vector3.Transform(force, Transform.Rotation), mode);

    public virtual void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (IsDestroyed || isKinematic || !torque.IsFinite()) return;
        TakeOverFromKinematic();
        EnsureMass();
        UpdateWorldInertia();
        switch (mode)
        {
            case ForceMode.Force: this.torque += torque; break;
            case ForceMode.Acceleration: this.torque += InertiaTimes(torque); break;
            case ForceMode.Impulse: angularVelocityW += invInertiaWorld.Mul(torque); break;
            case ForceMode.VelocityChange: angularVelocityW += torque; break;
        }
        WakeUp();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
        => AddTorque(Transform == null ? torque : Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>A force applied at a world point: it pushes and turns.</summary>
    public virtual void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (IsDestroyed || isKinematic || !force.IsFinite() || !position.IsFinite()) return;
        var arm = position - WorldCenterOfMass;
        AddForce(force, mode);
        if (!freezeRotation) AddTorque(Vector3.Cross(arm, force), mode);
    }

    /// <summary>
    /// Pushes the body away from an explosion: full strength at the centre, falling linearly to nothing at
    /// the radius (a radius of 0 or less has no limit and no falloff). The force acts at the body's
    /// surface point nearest the explosion. upwardsModifier lowers the apparent centre, lifting the body.
    /// </summary>
    public virtual void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (IsDestroyed || isKinematic || !float.IsFinite(explosionForce) || !explosionPosition.IsFinite()) return;
        var com = WorldCenterOfMass;
        var at = com;
        float best = float.MaxValue;
        foreach (var c in colliders)
        {
            if (c.isTrigger || !c.IsLive) continue;
            var p = c.ClosestPoint(explosionPosition);
            float d = Vector3.DistanceSquared(p, explosionPosition);
            if (d < best) { best = d; at = p; }
        }
        float dist = Vector3.Distance(at, explosionPosition);
        if (explosionRadius > 0f && dist > explosionRadius) return;
        var source = explosionPosition - Vector3.UnitY * upwardsModifier;
        var dir = at - source;
        if (dir.LengthSquared() < 1e-10f) dir = com - source;
        if (dir.LengthSquared() < 1e-10f) dir = Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        float falloff = explosionRadius > 0f ? 1f - dist / explosionRadius : 1f;
        AddForceAtPosition(dir * (explosionForce * falloff), at, mode);
    }

    /// <summary>Velocity of the body at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) => linearVelocity + Vector3.Cross(angularVelocityW, worldPoint - WorldCenterOfMass);

    /// <summary>Moves the body to a pose at the next physics step (a kinematic body gets the velocity that
    /// takes it there, so it pushes what it meets).</summary>
    public void MovePosition(Vector3 position)
    {
        if (IsDestroyed || !position.IsFinite()) return;
        QueueMove();
        movePosition = position;
        hasMovePosition = true;
        WakeUp();
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (IsDestroyed || !rotation.IsFinite()) return;
        QueueMove();
        moveRotation = Quaternion.Normalize(rotation);
        hasMoveRotation = true;
        WakeUp();
    }

    /// <summary>The world walks only the bodies given a move, not every body, each step.</summary>
    void QueueMove()
    {
        if (!hasMovePosition && !hasMoveRotation && registered) world?.QueueMove(this);
    }

    // ---- mass ----

    float MassOrZero() => mass > 0f && float.IsFinite(mass) ? mass : 0f;

    internal void EnsureMass()
    {
        foreach (var c in colliders)
            if (!c.ParamsUnchanged()) { massDirty = true; break; }
        EnsureMassSynced();
    }

    /// <summary>As <see cref="EnsureMass"/> once the world has synced every collider (which marks the mass dirty
    /// when a shape's fields changed).</summary>
    internal void EnsureMassSynced()
    {
        if (massDirty || massUsed != mass || freezeUsed != freezeRotation) UpdateMassProperties();
    }

    Vector3 InertiaTimes(Vector3 v)
    {
        var inv = invInertiaWorld.Inverse();
        return inv.Mul(v);
    }

    internal void UpdateWorldInertia() => UpdateWorldInertia(Transform?.Rotation ?? rotation);

    internal void UpdateWorldInertia(Quaternion worldRotation)
    {
        if (freezeRotation) { invInertiaWorld = Mat3.Zero; return; }
        // The same about every axis (a ball, a cube): turning the body changes nothing.
        if (IsIsotropic(invInertiaLocal)) { invInertiaWorld = invInertiaLocal; return; }
        var r = Mat3.FromQuaternion(worldRotation);
        invInertiaWorld = r * invInertiaLocal * r.Transposed();
    }

    static bool IsIsotropic(in Mat3 m)
        => m.R0.Y == 0f && m.R0.Z == 0f && m.R1.X == 0f && m.R1.Z == 0f && m.R2.X == 0f && m.R2.Y == 0f
           && m.R0.X == m.R1.Y && m.R1.Y == m.R2.Z;

    /// <summary>Centre of mass and inertia from the solid colliders, mass shared by volume.</summary>
    internal void UpdateMassProperties()
    {
        if (registered) world?.SyncForMass(this);
        massDirty = false;
        float m = mass;
        if (!(m > 0f) || !float.IsFinite(m))
        {
            if (massUsed != mass) Engine?.Log.Warning($"Rigidbody on '{SceneObject?.Path}': mass {mass} is not positive; using 1.");
            m = 1f;
        }
        massUsed = mass;
        freezeUsed = freezeRotation;
        invMass = 1f / m;
        var t = Transform;
        if (t == null) return;
        var pos = t.Position;
        var rot = t.Rotation;
        var invRot = Quaternion.Inverse(rot);
        float total = 0f;
        var centroid = Vector3.Zero;
        foreach (var c in colliders)
        {
            if (c.isTrigger) continue;
            float v = MathF.Max(c.Volume(), 1e-9f);
            total += v;
            centroid += c.shape.Center * v;
        }
        if (total <= 0f)
        {
            localCom = Vector3.Zero;
            invInertiaLocal = freezeRotation ? Mat3.Zero : Mat3.Diagonal(new Vector3(1f / (0.4f * m * 0.25f)));
            UpdateWorldInertia();
            return;
        }
        centroid /= total;
        localCom = Vector3.Transform(centroid - pos, invRot);
        var inertia = Mat3.Zero;
        foreach (var c in colliders)
        {
            if (c.isTrigger) continue;
            float mi = m * MathF.Max(c.Volume(), 1e-9f) / total;
            var s = c.shape;
            Vector3 diag;
            Mat3 axes;
            switch (s.Kind)
            {
                case ShapeKind.Box:
                {
                    var e = s.Half * 2f;
                    diag = new Vector3(e.Y * e.Y + e.Z * e.Z, e.X * e.X + e.Z * e.Z, e.X * e.X + e.Y * e.Y) * (mi / 12f);
                    axes = new Mat3(new Vector3(s.AxisX.X, s.AxisY.X, s.AxisZ.X), new Vector3(s.AxisX.Y, s.AxisY.Y, s.AxisZ.Y), new Vector3(s.AxisX.Z, s.AxisY.Z, s.AxisZ.Z));
                    break;
                }
                case ShapeKind.Sphere:
                    diag = new Vector3(0.4f * mi * s.Radius * s.Radius);
                    axes = Mat3.Identity;
                    break;
                default:
                {
                    // A solid cylinder with a sphere's worth of caps: close enough for play.
                    float r = s.Radius, h = Vector3.Distance(s.A, s.B) + 2f * r;
                    float axial = 0.5f * mi * r * r;
                    float radial = mi * (3f * r * r + h * h) / 12f;
                    var ax = s.B - s.A;
                    ax = ax.LengthSquared() > 1e-12f ? Vector3.Normalize(ax) : Vector3.UnitY;
                    var q = MathUtilQuatFromTo(Vector3.UnitY, ax);
                    diag = new Vector3(radial, axial, radial);
                    axes = Mat3.FromQuaternion(q);
                    break;
                }
            }
            // Into the body's frame, then shifted to the centre of mass.
            var worldI = axes * Mat3.Diagonal(diag) * axes.Transposed();
            var rb = Mat3.FromQuaternion(invRot);
            var localI = rb * worldI * rb.Transposed();
            var d = Vector3.Transform(s.Center - centroid, invRot);
            var shift = (Mat3.Identity * d.LengthSquared() - Outer(d)) * mi;
            inertia = inertia + localI + shift;
        }
        invInertiaLocal = freezeRotation ? Mat3.Zero : inertia.Inverse();
        UpdateWorldInertia();
    }

    static Mat3 Outer(Vector3 d) => new(d * d.X, d * d.Y, d * d.Z);

    static Quaternion MathUtilQuatFromTo(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(Math.Clamp(dot, -1f, 1f)));
    }
}
