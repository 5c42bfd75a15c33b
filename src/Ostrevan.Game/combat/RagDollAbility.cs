using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.IA.Enemy;

/// <summary>
/// The bones of a character: kinematic, moved by the animation, while it lives; free bodies once it collapses.
/// For an enemy the bones are also its hit zones.
/// </summary>
public class RagDollAbility : Component, IRagdoll
{
    RagdollBone[] bones = Array.Empty<RagdollBone>();

    public event Action<ProjectilType> OnHeadShot;
    public event Action<ProjectilType> OnBodyShot;

    public IReadOnlyList<RagdollBone> Bones => bones;

    /// <summary>Collects the bones of the object and its active children and makes them kinematic.</summary>
    public virtual void Initialize()
    {
        bones = GetComponentsInChildren<RagdollBone>(false);
        foreach (var bone in bones) bone.Initialize();
    }

    public virtual void RestoreRagdoll()
    {
        foreach (var bone in bones) bone.RestoreBone();
    }

    public virtual void EnableRagdoll()
    {
        foreach (var bone in bones) bone.Release();
    }

    public virtual void EnableRagdoll(DieReason reason) { }

    public virtual void OnGetHeadShot(ProjectilType type)
    {
        Engine?.Log.Info($"{SceneObject?.Name} shot in the head ({type})");
        OnHeadShot?.Invoke(type);
    }

    public virtual void OnGetBodyShot(ProjectilType type)
    {
        Engine?.Log.Info($"{SceneObject?.Name} shot in the body ({type})");
        OnBodyShot?.Invoke(type);
    }

    /// <summary>A development hook: collapses the body.</summary>
    public void TestEnable() => EnableRagdoll();
}
