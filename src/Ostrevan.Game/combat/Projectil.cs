using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.IA.Enemy;

/// <summary>An egg fired by the gun.</summary>
public interface IProjectil
{
    ProjectilType Type { get; }
}

/// <summary>
/// The egg in flight. It goes after a while. A fast egg could step over a thin bone between two physics
/// steps, or be held by the solver a hair short of a bone it was about to meet, so each step it sweeps its
/// own shell back along its path and a little beyond, and when that meets a bone, stops at it to touch it.
/// </summary>
public class Projectil : Component, IProjectil
{
    public ProjectilType type = ProjectilType.HardBoiledEgg;
    public float timeToDestroy = 10f;
    public LayerMask sweepLayers = LayerMask.Everything;

    // How far beyond its shell the egg still counts as touching: the solver stops a fast body a little short.
    const float Skin = 0.03f;

    float left;
    float radius;
    bool sweeping;
    Vector3 lastPosition;
    Rigidbody rb;

    public ProjectilType Type => type;

    protected override void Start()
    {
        left = timeToDestroy;
        rb = GetComponent<Rigidbody>();
        var shell = GetComponent<SphereCollider>();
        var scale = Transform.LossyScale;
        radius = shell != null ? shell.radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) : 0f;
        lastPosition = Transform.Position;
        sweeping = true;
    }

    protected override void Update()
    {
        left -= Engine.Time.DeltaTime;
        if (left <= 0f) Destroy(SceneObject);
    }

    protected override void FixedUpdate()
    {
        if (!sweeping || rb == null || rb.isKinematic) return;
        var physics = PhysicsWorld.Of(Engine);
        if (physics == null) return;
        var now = Transform.Position;
        // Back along the way the step really took it, then ahead along the step about to be taken: the
        // solver would turn it off a bone it is about to meet before any contact is reported.
        if (!Sweep(physics, lastPosition, now - lastPosition))
            Sweep(physics, now, rb.velocity * Engine.Time.FixedDeltaTime);
        lastPosition = Transform.Position;
    }

    bool Sweep(PhysicsWorld physics, Vector3 from, Vector3 step)
    {
        float length = step.Length();
        if (!(length > 1e-4f)) return false;
        var direction = step / length;
        RaycastHit hit;
        bool met = radius > 0f
            ? physics.SphereCast(from, radius, direction, out hit, length + Skin, sweepLayers, QueryTriggerInteraction.Collide)
            : physics.Raycast(from, direction, out hit, length + Skin, sweepLayers, QueryTriggerInteraction.Collide);
        if (!met) return false;
        var bone = hit.collider.GetComponent<RagdollBone>();
        if (bone == null) return false;
        // Stopped at the bone it met, and that bone touched, as a contact would have.
        Transform.Position = from + direction * MathF.Max(0f, hit.distance - 0.01f);
        rb.velocity = Vector3.Reflect(rb.velocity, hit.normal) * 0.3f;
        bone.Touched(GetComponent<Collider>());
        sweeping = false;
        return true;
    }

    /// <summary>Where the egg was at the last physics step (the gun sets it when it places the egg).</summary>
    public void ResetSweep() => lastPosition = Transform.Position;
}
