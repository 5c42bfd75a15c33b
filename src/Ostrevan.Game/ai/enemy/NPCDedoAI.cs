using System.Numerics;
using Ostrevan.Engine.Time;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.IA.Enemy.Interaction;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.IA.Enemy;

/// <summary>
/// What the two friendly characters share: they walk to a called position or rest, shut away; the roster's stop
/// leaves them as they are. Only Dedo has eyes (and doors to handle) and gets up when called out of her rest.
/// </summary>
public abstract class FriendlyCharacterAI : BasicAI, IEnclosableEnemy
{
    protected abstract bool HasEyes { get; }
    protected abstract bool GetsUpWhenCalled { get; }

    protected override void Awake()
    {
        goToCheckLocation = GetComponent<IEnemyGoToCheckLocationBehaviour>();
        rest = GetComponent<IEnemyRestBehaviour>();
        enemyWalker = GetComponent<IEnemyWalker>();
        animator = GetComponent<IEnemyAnimator>();
        pathCalculator = GetComponent<IPathCalculator>();
        if (HasEyes)
        {
            seeTarget = GetComponent<IEnemySeeTarget>();
            enemyInteractor = GetComponent<IEnemyInteractor>();
            interactableDetectorAbilities = GetComponents<IEnemyInteractableDetector>();
        }
        ReportMissingParts();
        SetTransitionsBetweenStates();
        InitRagdoll();
    }

    protected override void ReportMissingParts()
    {
        var missing = new List<string>();
        if (enemyWalker == null) missing.Add("walker");
        if (animator == null) missing.Add("animator layer");
        if (HasEyes && seeTarget == null) missing.Add("sight");
        if (GetBehaviourFromState(beginWithState) == null) missing.Add($"behaviour of its first state {beginWithState}");
        if (missing.Count > 0)
            Engine?.Log.Warning($"{GetType().Name} on '{SceneObject?.Path}': no {string.Join(", ", missing)}; what needs them does nothing.");
    }

    /// <summary>Takes the behaviour of the first state if none is current and begins it.</summary>
    protected async Task BeginCurrentBehaviour()
    {
        currentBehaviour ??= GetBehaviourFromState(beginWithState);
        ListenToBehaviour(currentBehaviour);
        if (currentBehaviour != null) await currentBehaviour.BeginBehaviour(animator, ct);
    }

    protected void ListenToArrivals()
    {
        if (enemyWalker == null) return;
        enemyWalker.OnWalkingDestinationReached -= ManageDestinationReached;
        enemyWalker.OnWalkingDestinationReached += ManageDestinationReached;
    }

    /// <summary>Stopping the enemies leaves the character as it is.</summary>
    public override void StopAI() { }

    public void Enclose() => EncloseAsync().Forget($"{GetType().Name}: enclose");

    async Task EncloseAsync()
    {
        CloseEyes();
        if (enemyWalker != null && startingTransform != null) await enemyWalker.MoveToTransform(startingTransform, Location.Church);
        ChangeBehaviour(State.Rest);
        if (rest != null && currentBehaviour == rest) await rest.BeginBehaviour(animator, ct);
    }

    public void CallToPosition(Vector3 goToPosition) => CallToPositionAsync(goToPosition).Forget($"{GetType().Name}: call");

    async Task CallToPositionAsync(Vector3 goToPosition)
    {
        if (currentBehaviour != null && currentBehaviour.MyState == State.Rest)
        {
            if (GetsUpWhenCalled && animator != null) await animator.GetUp(ct);
            ChangeBehaviour(State.GoToCheckLocation);
            if (goToCheckLocation != null && currentBehaviour == goToCheckLocation) await goToCheckLocation.BeginBehaviour(animator, ct);
        }
        SetNewTargetPosition(goToPosition);
    }
}

/// <summary>
/// Dedo: not an enemy. She walks between her destinations and rests, is frightened by the player instead of
/// hunting, can be shut away and called out.
/// </summary>
public class NPCDedoAI : FriendlyCharacterAI
{
    protected override bool HasEyes => true;
    protected override bool GetsUpWhenCalled => true;

    public override async Task StartAI(CancellationToken cancellationToken)
    {
        ct = cancellationToken;
        Running = true;
        animator?.Init(enemyWalker);
        await BeginCurrentBehaviour();
        ListenToArrivals();
        foreach (var detector in interactableDetectorAbilities)
        {
            detector.BeginAbility();
            detector.OnInteractionDetected -= OnInteractionDetected;
            detector.OnInteractionDetected += OnInteractionDetected;
        }
        OpenEyes();
    }

    /// <summary>She is frightened, not hunting: no sighting report and no lost-sight handler.</summary>
    public override void OnSeeTargetPlayer() => Ask(Transition.SeePlayer);
}

/// <summary>
/// Virodo: blind and deaf, he walks to where he is called and otherwise rests, shut away from his start on.
/// </summary>
public class NPCVirodoAI : FriendlyCharacterAI
{
    /// <summary>Switched off once he has started (the object his arrival carried him on).</summary>
    public Transform parentTransform;

    protected override bool HasEyes => false;
    protected override bool GetsUpWhenCalled => false;

    public override async Task StartAI(CancellationToken cancellationToken)
    {
        ct = cancellationToken;
        Running = true;
        animator?.Init(enemyWalker);
        if (enemyWalker != null && startingTransform != null) await enemyWalker.MoveToTransform(startingTransform, Location.Ritual);
        await BeginCurrentBehaviour();
        ListenToArrivals();
        Enclose();
        if (parentTransform != null && !parentTransform.SceneObject.IsDestroyed) parentTransform.SceneObject.SetActive(false);
    }
}
