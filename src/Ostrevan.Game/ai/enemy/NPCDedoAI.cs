using System.Numerics;
using Ostrevan.Engine.Time;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.IA.Enemy.Interaction;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.IA.Enemy;

/// <summary>
/// Dedo: not an enemy. She walks between her destinations and rests, is frightened by the player instead of
/// hunting, can be shut away and called out, and the roster's stop leaves her as she is.
/// </summary>
public class NPCDedoAI : BasicAI, IEnclosableEnemy
{
    protected override void Awake()
    {
        goToCheckLocation = GetComponent<IEnemyGoToCheckLocationBehaviour>();
        rest = GetComponent<IEnemyRestBehaviour>();
        enemyWalker = GetComponent<IEnemyWalker>();
        animator = GetComponent<IEnemyAnimator>();
        pathCalculator = GetComponent<IPathCalculator>();
        seeTarget = GetComponent<IEnemySeeTarget>();
        enemyInteractor = GetComponent<IEnemyInteractor>();
        interactableDetectorAbilities = GetComponents<IEnemyInteractableDetector>();
        ReportMissingParts();
        SetTransitionsBetweenStates();
        InitRagdoll();
    }

    protected override void ReportMissingParts()
    {
        var missing = new List<string>();
        if (enemyWalker == null) missing.Add("walker");
        if (animator == null) missing.Add("animator layer");
        if (seeTarget == null) missing.Add("sight");
        if (GetBehaviourFromState(beginWithState) == null) missing.Add($"behaviour of its first state {beginWithState}");
        if (missing.Count > 0)
            Engine?.Log.Warning($"{GetType().Name} on '{SceneObject?.Path}': no {string.Join(", ", missing)}; what needs them does nothing.");
    }

    public override async Task StartAI(CancellationToken cancellationToken)
    {
        ct = cancellationToken;
        Running = true;
        animator?.Init(enemyWalker);
        currentBehaviour ??= GetBehaviourFromState(beginWithState);
        ListenToBehaviour(currentBehaviour);
        if (currentBehaviour != null) await currentBehaviour.BeginBehaviour(animator, ct);
        if (enemyWalker != null)
        {
            enemyWalker.OnWalkingDestinationReached -= ManageDestinationReached;
            enemyWalker.OnWalkingDestinationReached += ManageDestinationReached;
        }
        foreach (var detector in interactableDetectorAbilities)
        {
            detector.BeginAbility();
            detector.OnInteractionDetected -= OnInteractionDetected;
            detector.OnInteractionDetected += OnInteractionDetected;
        }
        OpenEyes();
    }

    /// <summary>Stopping the enemies leaves Dedo as she is.</summary>
    public override void StopAI() { }

    /// <summary>She is frightened, not hunting: no sighting report and no lost-sight handler.</summary>
    public override void OnSeeTargetPlayer() => Ask(Transition.SeePlayer).Forget($"{nameof(NPCDedoAI)}: seen");

    public void Enclose() => EncloseAsync().Forget($"{nameof(NPCDedoAI)}: enclose");

    async Task EncloseAsync()
    {
        CloseEyes();
        if (enemyWalker != null && startingTransform != null) await enemyWalker.MoveToTransform(startingTransform, Location.Church);
        ChangeBehaviour(State.Rest);
        if (rest != null && currentBehaviour == rest) await rest.BeginBehaviour(animator, ct);
    }

    public void CallToPosition(Vector3 goToPosition) => CallToPositionAsync(goToPosition).Forget($"{nameof(NPCDedoAI)}: call");

    async Task CallToPositionAsync(Vector3 goToPosition)
    {
        if (currentBehaviour != null && currentBehaviour.MyState == State.Rest)
        {
            if (animator != null) await animator.GetUp(ct);
            ChangeBehaviour(State.GoToCheckLocation);
            if (goToCheckLocation != null && currentBehaviour == goToCheckLocation) await goToCheckLocation.BeginBehaviour(animator, ct);
        }
        SetNewTargetPosition(goToPosition);
    }
}

/// <summary>
/// Virodo: blind and deaf, he walks to where he is called and otherwise rests, shut away from his start on.
/// </summary>
public class NPCVirodoAI : BasicAI, IEnclosableEnemy
{
    /// <summary>Switched off once he has started (the object his arrival carried him on).</summary>
    public Transform parentTransform;

    protected override void Awake()
    {
        goToCheckLocation = GetComponent<IEnemyGoToCheckLocationBehaviour>();
        rest = GetComponent<IEnemyRestBehaviour>();
        enemyWalker = GetComponent<IEnemyWalker>();
        animator = GetComponent<IEnemyAnimator>();
        pathCalculator = GetComponent<IPathCalculator>();
        ReportMissingParts();
        SetTransitionsBetweenStates();
        InitRagdoll();
    }

    protected override void ReportMissingParts()
    {
        var missing = new List<string>();
        if (enemyWalker == null) missing.Add("walker");
        if (animator == null) missing.Add("animator layer");
        if (GetBehaviourFromState(beginWithState) == null) missing.Add($"behaviour of its first state {beginWithState}");
        if (missing.Count > 0)
            Engine?.Log.Warning($"{GetType().Name} on '{SceneObject?.Path}': no {string.Join(", ", missing)}; what needs them does nothing.");
    }

    public override async Task StartAI(CancellationToken cancellationToken)
    {
        ct = cancellationToken;
        Running = true;
        animator?.Init(enemyWalker);
        if (enemyWalker != null && startingTransform != null) await enemyWalker.MoveToTransform(startingTransform, Location.Ritual);
        currentBehaviour ??= GetBehaviourFromState(beginWithState);
        ListenToBehaviour(currentBehaviour);
        if (currentBehaviour != null) await currentBehaviour.BeginBehaviour(animator, ct);
        if (enemyWalker != null)
        {
            enemyWalker.OnWalkingDestinationReached -= ManageDestinationReached;
            enemyWalker.OnWalkingDestinationReached += ManageDestinationReached;
        }
        Enclose();
        if (parentTransform != null && !parentTransform.SceneObject.IsDestroyed) parentTransform.SceneObject.SetActive(false);
    }

    /// <summary>Stopping the enemies leaves Virodo as he is.</summary>
    public override void StopAI() { }

    public void Enclose() => EncloseAsync().Forget($"{nameof(NPCVirodoAI)}: enclose");

    async Task EncloseAsync()
    {
        if (enemyWalker != null && startingTransform != null) await enemyWalker.MoveToTransform(startingTransform, Location.Church);
        ChangeBehaviour(State.Rest);
        if (rest != null && currentBehaviour == rest) await rest.BeginBehaviour(animator, ct);
    }

    public void CallToPosition(Vector3 goToPosition) => CallToPositionAsync(goToPosition).Forget($"{nameof(NPCVirodoAI)}: call");

    async Task CallToPositionAsync(Vector3 goToPosition)
    {
        if (currentBehaviour != null && currentBehaviour.MyState == State.Rest)
        {
            ChangeBehaviour(State.GoToCheckLocation);
            if (goToCheckLocation != null && currentBehaviour == goToCheckLocation) await goToCheckLocation.BeginBehaviour(animator, ct);
        }
        SetNewTargetPosition(goToPosition);
    }
}
