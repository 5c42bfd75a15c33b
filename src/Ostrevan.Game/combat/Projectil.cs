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
/// steps, so each step it looks back along its path and, when it crossed a bone, stops at it to touch it.
/// </summary>
public class Projectil : Component, IProjectil
{
    public ProjectilType type = ProjectilType.HardBoiledEgg;
    public float timeToDestroy = 10f;
    public LayerMask sweepLayers = LayerMask.Everything;

    float left;
    bool sweeping;
    Vector3 lastPosition;
    Rigidbody rb;

    public ProjectilType Type => type;

    protected override void Start()
    {
        left = timeToDestroy;
        rb = GetComponent<Rigidbody>();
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
        if (!sweeping) return;
        var now = Transform.Position;
        var step = now - lastPosition;
        float length = step.Length();
        if (length > 1e-4f && rb != null && !rb.isKinematic)
        {
            var physics = PhysicsWorld.Of(Engine);
            if (physics != null && physics.Raycast(lastPosition, step / length, out var hit, length, sweepLayers, QueryTriggerInteraction.Collide))
            {
                var bone = hit.collider.GetComponent<RagdollBone>();
                if (bone != null)
                {
                    // Stopped at the bone it crossed, and that bone touched, as a contact would have.
                    Transform.Position = hit.point - step / length * 0.02f;
                    rb.velocity = Vector3.Reflect(rb.velocity, hit.normal) * 0.3f;
                    bone.Touched(GetComponent<Collider>());
                    sweeping = false;
                }
            }
        }
        lastPosition = Transform.Position;
    }

    /// <summary>Where the egg was at the last physics step (the gun sets it when it places the egg).</summary>
    public void ResetSweep() => lastPosition = Transform.Position;
}
