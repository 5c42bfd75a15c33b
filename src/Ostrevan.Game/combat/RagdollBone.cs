using System.Numerics;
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

    Rigidbody rb;
    Vector3 originalPosition;
    Vector3 originalEuler;
    bool initialized;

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
