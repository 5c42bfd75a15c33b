using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Physics;

/// <summary>
/// Holds a point of this object's rigid body at a distance from a point of another body (or of the
/// world when there is none). A distance of 0 pins the two points together (a ball joint, as ragdoll
/// bones use). The two bodies do not collide with each other unless enableCollision is set.
/// </summary>
public class DistanceJoint : Component
{
    /// <summary>The other body; none holds the point against the world at connectedAnchor.</summary>
    public Rigidbody connectedBody;
    /// <summary>The point on this object, in its local space.</summary>
    public Vector3 anchor;
    /// <summary>The point on the connected body in its local space, or a world point without a body.</summary>
    public Vector3 connectedAnchor;
    /// <summary>When the joint starts, put connectedAnchor where anchor is now (a pin at the anchor).</summary>
    public bool autoConfigureConnectedAnchor;
    /// <summary>Distance to keep; negative: the distance between the points when the joint starts.</summary>
    public float distance = -1f;
    /// <summary>A rope: keeps them from drifting further apart, lets them come closer.</summary>
    public bool maxDistanceOnly;
    public bool enableCollision;

    internal PhysicsWorld world;
    internal bool registered;
    internal Vector3 accumulated;
    bool configured;
    Rigidbody bodyA;

    /// <summary>This object's rigid body.</summary>
    public Rigidbody BodyA
    {
        get
        {
            if (bodyA == null || bodyA.IsDestroyed) bodyA = GetComponent<Rigidbody>();
            return bodyA;
        }
    }

    public Vector3 WorldAnchor => Transform?.TransformPoint(anchor) ?? anchor;

    public Vector3 WorldConnectedAnchor
        => connectedBody != null && connectedBody.Transform != null ? connectedBody.Transform.TransformPoint(connectedAnchor) : connectedAnchor;

    protected internal sealed override void OnEnable() => PhysicsWorld.Of(Engine)?.AddJoint(this);
    protected internal sealed override void OnDisable() => world?.RemoveJoint(this);

    internal void OnRegistered()
    {
        accumulated = Vector3.Zero;
        world?.MarkJointsChanged();
    }

    /// <summary>At the joint's first step (fields set after adding the component count).</summary>
    internal void Configure()
    {
        if (configured) return;
        configured = true;
        if (BodyA == null) Engine?.Log.Warning($"DistanceJoint on '{SceneObject?.Path}' has no rigid body on its object: it holds nothing.");
        if (autoConfigureConnectedAnchor)
        {
            var p = WorldAnchor;
            connectedAnchor = connectedBody != null && connectedBody.Transform != null ? connectedBody.Transform.InverseTransformPoint(p) : p;
        }
        if (distance < 0f) distance = Vector3.Distance(WorldAnchor, WorldConnectedAnchor);
    }
}
