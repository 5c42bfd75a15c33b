using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Time;
using Ostrevan.Game.IA.Enemy.Interaction;

namespace Ostrevan.Game.IA.Enemy;

/// <summary>The caged creature: it stays in its cage until it is let out, then rampages towards a point.</summary>
public class MutantChickenAI : BasicAI, IEnclosableEnemy
{
    public string rampageSoundName = "";
    protected IAudioProvider audioProvider;

    public void Inject(IAudioProvider audioProvider = null) => this.audioProvider = audioProvider;

    /// <summary>How many times it was let out.</summary>
    public int Calls { get; private set; }

    // It has no sight, hearing or catcher of its own: only what walking needs is reported.
    protected override void ReportMissingParts()
    {
        if (enemyWalker == null || animator == null)
            Engine?.Log.Warning($"{GetType().Name} on '{SceneObject?.Path}': no walker or animator layer; it cannot leave its cage.");
    }

    /// <summary>Its cage is part of the scene.</summary>
    public void Enclose() { }

    public void CallToPosition(Vector3 goToPosition)
    {
        Calls++;
        var agent = GetComponent<NavMeshAgent>();
        if (agent != null)
        {
            agent.Enabled = true;
            agent.updatePosition = true;
            agent.Warp(Transform.Position);
        }
        if (!string.IsNullOrEmpty(rampageSoundName)) audioProvider?.Play3DSoundAtTransform(rampageSoundName, Transform);
        OpenEyes();
        SetNewTargetPosition(goToPosition);
        ChangeBehaviour(State.AggressiveGoToCheckLocation);
        var behaviour = GetBehaviourFromState(State.AggressiveGoToCheckLocation);
        if (behaviour != null && ReferenceEquals(behaviour, currentBehaviour))
            behaviour.BeginBehaviour(animator, ct).Forget("chicken rampage");
    }

    protected override bool PlainDoorHandling => false;

    protected override async Task InteractionDetected(IInteractableByEnemy interactable, Vector3 lastHitNormal, bool isOpenDoor)
    {
        if (enemyInteractor == null || interactable == null) return;
        listenNoiseAbility?.StopAbility();
        try { await enemyInteractor.Interact(interactable, lastHitNormal, ct); }
        finally { listenNoiseAbility?.BeginAbility(); }
    }
}
