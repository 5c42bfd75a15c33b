using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.IA.Enemy;

/// <summary>An egg fired by the gun.</summary>
public interface IProjectil
{
    ProjectilType Type { get; }

    /// <summary>An egg is one hit: answers true for the first bone it touches, false after.</summary>
    bool TakeHit();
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

    // The sweep and the contact after it both report the bone it met.
    bool spent;

    public bool TakeHit()
    {
        if (spent) return false;
        spent = true;
        return true;
    }

    protected override void Start()
    {
        left = timeToDestroy;
        // An egg the gun placed is swept from its muzzle already; one dropped into a scene starts here.
        if (!armed) Arm();
    }

    bool armed;

    void Arm()
    {
        rb = GetComponent<Rigidbody>();
        var shell = GetComponent<SphereCollider>();
        var scale = Transform.LossyScale;
        radius = shell != null ? shell.radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) : 0f;
        lastPosition = Transform.Position;
        sweeping = true;
        armed = true;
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
    public void ResetSweep()
    {
        if (armed) lastPosition = Transform.Position;
        else Arm();
    }

    /// <summary>
    /// The gun calls this once it has given the egg its speed. The egg's own steps start only after a
    /// physics step or two, and from a step away the body is met in the first one, where the solver
    /// would turn the egg aside unreported: the first steps are swept here, at the muzzle.
    /// </summary>
    public void Launch()
    {
        ResetSweep();
        var physics = PhysicsWorld.Of(Engine);
        if (physics == null || rb == null || rb.isKinematic) return;
        Sweep(physics, Transform.Position, rb.velocity * (Engine.Time.FixedDeltaTime * LaunchSteps));
    }

    // Steps that can pass between the shot and the egg's first sweep of its own.
    const int LaunchSteps = 2;
}
