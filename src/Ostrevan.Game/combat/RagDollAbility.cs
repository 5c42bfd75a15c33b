using Ostrevan.Engine.Scene;

#pragma warning disable CS0067 // raised once the module lands

namespace Ostrevan.Game.IA.Enemy;

// Filled in with its own module.
/// <summary>The bones of a character that collapse when it dies.</summary>
public class RagDollAbility : Component, IRagdoll
{
    public event Action<ProjectilType> OnHeadShot;
    public event Action<ProjectilType> OnBodyShot;
    public virtual void Initialize() { }
    public virtual void RestoreRagdoll() { }
    public virtual void EnableRagdoll() { }
    public virtual void EnableRagdoll(DieReason reason) { }
    public virtual void OnGetHeadShot(ProjectilType type) { }
    public virtual void OnGetBodyShot(ProjectilType type) { }
}
