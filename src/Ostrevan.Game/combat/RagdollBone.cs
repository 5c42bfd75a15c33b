using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.IA.Enemy;

public enum BoneType
{
    Head = 0,
    Body = 1,
}

/// <summary>One bone of a ragdoll.</summary>
public interface IBone
{
    /// <summary>The bone's kind and the egg that touched it.</summary>
    event Action<BoneType, ProjectilType> OnBoneHit;
    BoneType BoneType { get; set; }
}

/// <summary>A bone: a small body moved by the animation that reports the eggs that touch it.</summary>
public class RagdollBone : Component, IBone
{
    public BoneType boneType;
    /// <summary>
    /// The drawn bone of the character's figure this zone rides on while it is kinematic, so a knocked-down body
    /// is hit where it lies; empty takes the figure's head for a head zone and its hips for a body zone.
    /// </summary>
    public string followBone = "";

    Rigidbody rb;
    Vector3 originalPosition;
    Vector3 originalEuler;
    bool initialized;
    Transform followed;
    Vector3 followOffset;
    Quaternion followRotation = Quaternion.Identity;

    public event Action<BoneType, ProjectilType> OnBoneHit;

    public BoneType BoneType { get => boneType; set => boneType = value; }

    public Rigidbody Body => rb;

    public void Initialize()
    {
        rb = GetComponent<Rigidbody>();
        originalPosition = Transform.LocalPosition;
        originalEuler = Transform.LocalEulerAngles;
        if (rb != null) rb.isKinematic = true;
        SceneObject.Tag = "Body";
        int layer = Engine.Layers.NameToLayer("Ragdoll");
        if (layer >= 0) SceneObject.Layer = layer;
        initialized = true;
        FindFollowedBone();
    }

    /// <summary>The figure bone the zone follows, or null when there is no figure (the zone then moves with its parent only).</summary>
    public Transform FollowedBone => followed;

    // The zone's place is kept in the followed bone's rest frame, so the animation carries it along.
    void FindFollowedBone()
    {
        followed = null;
        var figure = GetComponentInParent<Figure>();
        if (figure == null || figure.Transform == null) return;
        string name = string.IsNullOrEmpty(followBone) ? (boneType == BoneType.Head ? FigureBones.Head : FigureBones.Hips) : followBone;
        var bone = figure.GetBone(name);
        if (bone == null || !figure.TryGetRestPosition(name, out var rest))
        {
            Engine?.Log.Warning($"RagdollBone '{SceneObject?.Path}': its figure has no bone \"{name}\"; the zone keeps its own place");
            return;
        }
        var root = figure.Transform;
        var inRoot = Quaternion.Inverse(root.Rotation);
        var scale = root.LossyScale;
        var local = Vector3.Transform(Transform.Position - root.Position, inRoot);
        if (MathF.Abs(scale.X) > 1e-6f && MathF.Abs(scale.Y) > 1e-6f && MathF.Abs(scale.Z) > 1e-6f) local /= scale;
        followOffset = local - rest;
        followRotation = Quaternion.Normalize(inRoot * Transform.Rotation);
        followed = bone;
    }

    // After the animators have posed the figure this frame, so the next physics steps meet the drawn body.
    protected override void LateUpdate()
    {
        if (followed == null || followed.SceneObject.IsDestroyed || (rb != null && !rb.isKinematic)) return;
        var position = followed.TransformPoint(followOffset);
        var rotation = followed.Rotation * followRotation;
        if (position != Transform.Position) Transform.Position = position;
        if (rotation != Transform.Rotation) Transform.Rotation = rotation;
    }

    public void RestoreBone()
    {
        if (!initialized) return;
        if (rb != null)
        {
            rb.isKinematic = true;
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        Transform.LocalPosition = originalPosition;
        Transform.LocalEulerAngles = originalEuler;
    }

    /// <summary>Lets the bone fall as free physics.</summary>
    public void Release()
    {
        if (rb == null) return;
        rb.isKinematic = false;
        rb.WakeUp();
    }

    protected override void OnCollisionEnter(Collision collision) => Touched(collision?.collider);

    // The eggs are solid bodies but a kinematic bone may only overlap them: both ways count.
    protected override void OnTriggerEnter(Collider other) => Touched(other);

    /// <summary>A contact with another collider; fast eggs report the bone they crossed between two steps here.</summary>
    public void Touched(Collider other)
    {
        if (other == null || other.SceneObject == null) return;
        if (!other.SceneObject.CompareTag("Projectil")) return;
        var projectil = other.GetComponent<IProjectil>();
        if (projectil == null || !projectil.TakeHit()) return;
        OnBoneHit?.Invoke(boneType, projectil.Type);
    }
}
