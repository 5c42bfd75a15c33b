using System.Numerics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Engine.Physics;

/// <summary>One point of a contact between two colliders.</summary>
public struct ContactPoint
{
    public Vector3 point;
    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 normal;
    /// <summary>Distance between the surfaces at the point; negative while they overlap.</summary>
    public float separation;
    /// <summary>Normal impulse the solver applied at the point in the last step.</summary>
    public float impulse;
    public Collider thisCollider;
    public Collider otherCollider;
}

/// <summary>
/// A contact as one side sees it: the other collider, its body, the points. Enter and exit get their own
/// instance; the instance passed to the stay callback is reused every step, so read it during the call.
/// </summary>
public sealed class Collision
{
    internal readonly ContactPoint[] points = new ContactPoint[4];

    /// <summary>The other collider.</summary>
    public Collider collider { get; internal set; }
    /// <summary>This side's own collider.</summary>
    public Collider thisCollider { get; internal set; }
    public Rigidbody rigidbody => collider is null ? null : collider.AttachedRigidbody;
    public Transform transform => collider is null ? null : collider.Transform;
    public SceneObject sceneObject => collider is null ? null : collider.SceneObject;
    /// <summary>Velocity of the other side relative to this one at the contact.</summary>
    public Vector3 relativeVelocity { get; internal set; }
    /// <summary>Total impulse the solver applied on this side in the last step.</summary>
    public Vector3 impulse { get; internal set; }
    public int contactCount { get; internal set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)contactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return points[index];
    }

    /// <summary>Copies the points into the buffer; answers how many.</summary>
    public int GetContacts(Span<ContactPoint> buffer)
    {
        int n = Math.Min(buffer.Length, contactCount);
        for (int i = 0; i < n; i++) buffer[i] = points[i];
        return n;
    }

    /// <summary>A new array of the points (allocates; use GetContact in hot code).</summary>
    public ContactPoint[] contacts
    {
        get
        {
            var a = new ContactPoint[contactCount];
            Array.Copy(points, a, contactCount);
            return a;
        }
    }

    internal Collision CopyForKeeping()
    {
        var c = new Collision { collider = collider, thisCollider = thisCollider, relativeVelocity = relativeVelocity, impulse = impulse, contactCount = contactCount };
        Array.Copy(points, c.points, contactCount);
        return c;
    }
}

/// <summary>What a character controller touched while moving. Reused per controller: read it during the call.</summary>
public sealed class ControllerColliderHit
{
    public CharacterController controller { get; internal set; }
    public Collider collider { get; internal set; }
    public Vector3 point { get; internal set; }
    public Vector3 normal { get; internal set; }
    /// <summary>Direction of the whole move (unit, or zero).</summary>
    public Vector3 moveDirection { get; internal set; }
    /// <summary>How far the controller had travelled in that pass when it touched.</summary>
    public float moveLength { get; internal set; }
    public Rigidbody rigidbody => collider is null ? null : collider.AttachedRigidbody;
    public Transform transform => collider is null ? null : collider.Transform;
    public SceneObject sceneObject => collider is null ? null : collider.SceneObject;
}
