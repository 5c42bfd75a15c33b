using System.Numerics;
using Ostrevan.Data;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.IA.Enemy.Interaction;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.IA.Enemy;

/// <summary>
/// An enemy's brain: finds its parts on its own object, feeds the transition table to the behaviours,
/// turns perception and navigation events into questions to the current behaviour and switches behaviour
/// when the answer names another state. Every subscription removes before it adds, so a brain restarted
/// life after life, or disabled and enabled again, holds one of each handler.
/// </summary>
public abstract class BasicAI : Component, IAI
{
    public State beginWithState;
    public Transform startingTransform;
    public List<StateTransitionState> stateTransitions = new();
    /// <summary>A table shared by enemies of one kind; the brain's own entries come first and win.</summary>
    public StateTransitionsAsset stateTransitionsAsset;
    /// <summary>The enemy's data asset (an <see cref="IEnemyAsset"/>).</summary>
    public Asset enemyProperties;
    /// <summary>A new target this close to the planned one keeps the path it has, m.</summary>
    public float repathDistance = 0.5f;
    /// <summary>Longest a path to an unmoved target is kept before it is planned again, s.</summary>
    public float repathInterval = 1f;

    protected IEnemyBehaviour currentBehaviour;
    protected IEnemyPatrolBehaviour patrol;
    protected IEnemyFollowPlayerBehaviour followPlayer;
    protected IEnemyGoToCheckLocationBehaviour goToCheckLocation;
    protected IEnemyAggressiveGoToCheckLocationBehaviour aggressiveGoToCheckLocation;
    protected IEnemyLookForPlayerBehaviour lookForPlayer;
    protected IEnemyRestBehaviour rest;
    protected IEnemySeeTarget seeTarget;
    protected IEnemyInteractableDetector[] interactableDetectorAbilities = Array.Empty<IEnemyInteractableDetector>();
    protected IEnemyInteractor enemyInteractor;
    protected IEnemyWalker enemyWalker;
    protected IPathCalculator pathCalculator;
    protected IEnemyAnimator animator;
    protected IEnemyZoneDetector zoneDetector;
    protected IVoiceEventsReceiver voices;
    protected IEnemyListenNoiseAbility listenNoiseAbility;
    protected IEnemyPlayerCatcher playerCatcher;
    protected CancellationToken ct;
    protected bool catchingPlayer;

    [Inject] public IGameInputControllerManager gameInputControllerManager;

    IKillable killable;
    // While false (before a start, after a stop) late answers and catches change nothing.
    bool running;
    // Which of the two sight handlers is wired: the loss handler while the player is seen, else the seen one.
    bool seeingPlayer;
    // The last planned target: the chase announces one every frame, and planning each of them both
    // costs a path query a frame and makes the enemy flip between two equal ways round an obstacle.
    bool planned;
    Vector3 plannedTarget;
    float plannedAt;
    // Handlers made once and reused: sightings, losses and changes of behaviour move them all the time.
    readonly Action seenHandler, lostHandler, endHandler, openEyesHandler, closeEyesHandler;
    readonly Action<Vector3> newPositionHandler;
    readonly ArrivalEar arrivalEar;
    string[] beginWhat;

    Action<IAI, Vector3> onPlayerSeen;
    // The chase music leaves and listens again at every chase: the cache hands back the lists it had before.
    readonly HandlerCache<Action<IAI, Vector3>> playerSeenHandlers = new();
    public event Action<IAI, Vector3> OnPlayerSeen
    {
        add => playerSeenHandlers.Add(ref onPlayerSeen, value);
        remove => playerSeenHandlers.Remove(ref onPlayerSeen, value);
    }

    protected BasicAI()
    {
        seenHandler = OnSeeTargetPlayer;
        lostHandler = OnLostTargetPlayer;
        newPositionHandler = OnCurrentBehaviourTargetNewPosition;
        endHandler = OnCurrentBehaviourEnd;
        openEyesHandler = OpenEyes;
        closeEyesHandler = CloseEyes;
        arrivalEar = new ArrivalEar(this);
        freeVisits.Push(new DoorVisit(this));
    }

    public IEnemyAsset EnemyProperties { get; private set; }

    /// <summary>Between a start and a stop: late answers and catches change nothing otherwise.</summary>
    protected bool Running { get => running; set => running = value; }

    public Vector3 Position => enemyWalker?.Position ?? Transform?.Position ?? Vector3.Zero;

    public IEnemyBehaviour EnemyBehaviour => currentBehaviour;

    /// <summary>A catch is in progress.</summary>
    public bool CatchingPlayer => catchingPlayer;

    // ---- creation ----

    protected override void Awake()
    {
        patrol = GetComponent<IEnemyPatrolBehaviour>();
        followPlayer = GetComponent<IEnemyFollowPlayerBehaviour>();
        goToCheckLocation = GetComponent<IEnemyGoToCheckLocationBehaviour>();
        aggressiveGoToCheckLocation = GetComponent<IEnemyAggressiveGoToCheckLocationBehaviour>();
        lookForPlayer = GetComponent<IEnemyLookForPlayerBehaviour>();
        rest = GetComponent<IEnemyRestBehaviour>();
        voices = GetComponent<IVoiceEventsReceiver>();
        enemyWalker = GetComponent<IEnemyWalker>();
        pathCalculator = GetComponent<IPathCalculator>();
        seeTarget = GetComponent<IEnemySeeTarget>();
        interactableDetectorAbilities = GetComponents<IEnemyInteractableDetector>();
        enemyInteractor = GetComponent<IEnemyInteractor>();
        playerCatcher = GetComponent<IEnemyPlayerCatcher>();
        animator = GetComponent<IEnemyAnimator>();
        zoneDetector = GetComponent<IEnemyZoneDetector>();
        listenNoiseAbility = GetComponent<IEnemyListenNoiseAbility>();
        ReportMissingParts();
        SetTransitionsBetweenStates();
        InitRagdoll();
    }

    /// <summary>One line for the parts the base operations need and the object lacks; those operations then do nothing.</summary>
    protected virtual void ReportMissingParts()
    {
        var missing = new List<string>();
        if (enemyWalker == null) missing.Add("walker");
        if (animator == null) missing.Add("animator layer");
        if (listenNoiseAbility == null) missing.Add("hearing");
        if (playerCatcher == null) missing.Add("catcher");
        if (seeTarget == null) missing.Add("sight");
        if (GetBehaviourFromState(beginWithState) == null) missing.Add($"behaviour of its first state {beginWithState}");
        if (missing.Count > 0)
            Engine?.Log.Warning($"{GetType().Name} on '{SceneObject?.Path}': no {string.Join(", ", missing)}; what needs them does nothing.");
    }

    /// <summary>Feeds the brain's entries, then the shared table's, to the behaviour of each entry's state.</summary>
    protected void SetTransitionsBetweenStates()
    {
        var given = new HashSet<(State, Transition)>();
        var lacking = new SortedSet<State>();
        void Feed(StateTransitionState entry)
        {
            var behaviour = GetBehaviourFromState(entry.FromState);
            if (behaviour == null) { lacking.Add(entry.FromState); return; }
            if (!given.Add((entry.FromState, entry.Transition)))
            {
                // The shared table fills what the brain's own list leaves; a repeat inside one list is the behaviour's to report.
                return;
            }
            behaviour.SetOnTransition(entry.Transition, entry.ToState);
        }
        if (stateTransitions != null)
        {
            var own = new HashSet<(State, Transition)>();
            foreach (var e in stateTransitions)
            {
                if (!own.Add((e.FromState, e.Transition)))
                {
                    Engine?.Log.Error($"{GetType().Name} on '{SceneObject?.Path}': the transition table has a second entry {e}; the first is kept");
                    continue;
                }
                Feed(e);
            }
        }
        if (stateTransitionsAsset != null)
            foreach (var e in stateTransitionsAsset.Transitions) Feed(e);
        if (lacking.Count > 0)
            Engine?.Log.Warning($"{GetType().Name} on '{SceneObject?.Path}': the transition table names states with no behaviour here ({string.Join(", ", lacking)}); their entries are skipped.");
    }

    protected void InitRagdoll()
    {
        killable = GetComponent<IKillable>();
        if (killable != null)
        {
            killable.OnBeKilled -= OnDie;
            killable.OnBeKilled += OnDie;
        }
        GetComponent<RagDollAbility>()?.Initialize();
    }

    // ---- start and stop ----

    Task IAI.StartAI(CancellationToken cancellationToken) => StartAI(cancellationToken);
    void IAI.StopAI() => StopAI();

    public virtual async Task StartAI(CancellationToken cancellationToken)
    {
        ct = cancellationToken;
        if (enemyProperties != null && enemyProperties is not IEnemyAsset)
            throw new InvalidOperationException($"{GetType().Name} on '{SceneObject?.Path}': enemyProperties '{enemyProperties.AssetName}' is a {enemyProperties.GetType().Name}, not enemy data");
        EnemyProperties = enemyProperties as IEnemyAsset;
        running = true;
        planned = false;

        if (enemyWalker != null)
        {
            // An enemy placed in a wing starts in that wing's location, not the hub's.
            var startLocation = GetComponent<EnemyLocationChanger>()?.initialLocation ?? Location.Ritual;
            if (startingTransform != null) await enemyWalker.MoveToTransform(startingTransform, startLocation);
            else
            {
                Engine?.Log.Warning($"{GetType().Name} on '{SceneObject?.Path}': no starting transform; the enemy starts where it stands.");
                var changer = GetComponent<ILocationChanger>();
                if (changer != null) changer.Location = startLocation;
            }
        }
        if (!running) return; // stopped while it was being placed
        animator?.Init(enemyWalker);

        currentBehaviour = GetBehaviourFromState(beginWithState);
        ListenToBehaviour(currentBehaviour);
        ListenToHearing();
        if (animator != null)
        {
            animator.OnDisableAI -= DisableAbilities;
            animator.OnDisableAI += DisableAbilities;
            animator.OnEnableAI -= EnableAbilities;
            animator.OnEnableAI += EnableAbilities;
            if (voices != null)
            {
                animator.OnStopVoices -= voices.StopVoices;
                animator.OnStopVoices += voices.StopVoices;
            }
        }
        listenNoiseAbility?.BeginAbility();

        if (killable != null)
        {
            if (!killable.IsAlive)
            {
                OnResurrect();
                // A collapsed body stands up with him (Hard keeps dead enemies in play).
                GetComponent<IRagdoll>()?.RestoreRagdoll();
                killable.IsAlive = true;
            }
            killable.Init(cancellationToken);
        }
        GetComponent<IHittable>()?.StartAbility();
        GetComponent<ICrouch>()?.StartAbility();
        zoneDetector?.ForceZone(null);

        if (currentBehaviour != null) await currentBehaviour.BeginBehaviour(animator, ct);
        if (!running) return;

        foreach (var detector in interactableDetectorAbilities)
        {
            detector.BeginAbility();
            detector.OnInteractionDetected -= OnInteractionDetected;
            detector.OnInteractionDetected += OnInteractionDetected;
        }
        if (enemyWalker != null)
        {
            enemyWalker.OnWalkingDestinationReached -= ManageDestinationReached;
            enemyWalker.OnWalkingDestinationReached += ManageDestinationReached;
        }
        ListenToCatcher();
        GetComponent<IEnclosableEnemy>()?.Enclose();
    }

    public virtual void StopAI()
    {
        running = false;
        currentBehaviour?.SetBehaviourFinished();
        IgnoreBehaviour(currentBehaviour);
        IgnoreHearing();
        IgnoreCatcher();
        if (enemyWalker != null) enemyWalker.OnWalkingDestinationReached -= ManageDestinationReached;
        IgnoreSight();
        if (voices != null && animator != null) animator.OnStopVoices -= voices.StopVoices;
        animator?.StopWalking();
        GetComponent<HeadLookBehaviour>()?.StopLooking();
        foreach (var ability in GetComponents<IAbility>()) ability.StopAbility();
    }

    public void GoBlind() => CloseEyes();

    // ---- behaviour questions ----

    /// <summary>
    /// Asks the current behaviour and switches when its answer names another state than the one now current.
    /// The answer is taken at once when it is ready and, when the behaviour first waits (an idle at a waypoint),
    /// once it comes. No closures and no task of its own: arrival is asked
    /// every frame near a destination, and sightings and losses come all through a chase.
    /// </summary>
    protected void Ask(Transition question, Vector3 position = default, Location location = default)
    {
        var asked = currentBehaviour;
        if (asked == null) return;
        try
        {
            var answer = question switch
            {
                Transition.SeePlayer => asked.DoOnSeePlayer(ct),
                Transition.StopSeeingPlayer => asked.DoOnStopSeeingPlayer(ct),
                Transition.HearNoise => asked.DoOnHearNoise(position, location, ct),
                Transition.Alarm => asked.DoOnAlarm(position, location, ct),
                Transition.TargetReached => asked is EnemyBehaviour own ? own.ReachTarget(ct, arrivalEar) : asked.DoOnTargetReached(ct),
                Transition.EndState => asked.DoOnEndState(ct),
                _ => asked.DoOnCure(ct),
            };
            // No task: the behaviour answers through the handler once its wait ends.
            if (answer == null && question == Transition.TargetReached) return;
            if (answer == null) throw new InvalidOperationException("the behaviour gave no answer");
            if (answer.IsCompleted) Answered(asked, question, answer);
            else RentPendingAnswer().Watch(asked, question, answer);
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { AskFailed(asked, question, e); }
    }

    void Answered(IEnemyBehaviour asked, Transition question, Task<State> answer)
    {
        try { Switch(answer.GetAwaiter().GetResult()); }
        catch (OperationCanceledException) { }
        catch (Exception e) { AskFailed(asked, question, e); }
    }

    void ArrivalAnswered(IEnemyBehaviour asked, State next)
    {
        try { Switch(next); }
        catch (OperationCanceledException) { }
        catch (Exception e) { AskFailed(asked, Transition.TargetReached, e); }
    }

    sealed class ArrivalEar : IArrivalAnswerListener
    {
        readonly BasicAI brain;
        public ArrivalEar(BasicAI brain) => this.brain = brain;
        public void ArrivalAnswered(IEnemyBehaviour behaviour, State next) => brain.ArrivalAnswered(behaviour, next);
    }

    void Switch(State next)
    {
        if (!running || currentBehaviour == null) return;
        if (next != currentBehaviour.MyState) ChangeBehaviour(next);
    }

    void AskFailed(IEnemyBehaviour asked, Transition question, Exception e)
        => Engine?.Log.Exception(e, $"{GetType().Name} on '{SceneObject?.Path}': asking {asked.MyState} about {question} failed");

    // Answers still to come, each watched by an object reused from here (rarely more than one at a time).
    readonly Stack<PendingAnswer> freeAnswers = new();

    PendingAnswer RentPendingAnswer() => freeAnswers.Count > 0 ? freeAnswers.Pop() : new PendingAnswer(this);

    /// <summary>Waits for one answer as an await on the main thread would, without a task of its own.</summary>
    sealed class PendingAnswer : TaskWatch
    {
        readonly BasicAI brain;
        IEnemyBehaviour asked;
        Transition question;

        public PendingAnswer(BasicAI brain) => this.brain = brain;

        public void Watch(IEnemyBehaviour asked, Transition question, Task<State> answer)
        {
            this.asked = asked;
            this.question = question;
            Watch(answer);
        }

        protected override void Ended(Task answer)
        {
            var (a, q) = (asked, question);
            asked = null;
            brain.freeAnswers.Push(this);
            brain.Answered(a, q, (Task<State>)answer);
        }
    }

    /// <summary>Asks the current behaviour about a cure (the main enemy's brain).</summary>
    protected void AskCure() => Ask(Transition.Cure);

    public virtual void OnSeeTargetPlayer()
    {
        if (seeTarget != null)
        {
            onPlayerSeen?.Invoke(this, seeTarget.OriginPoint != null ? seeTarget.OriginPoint.Position : Position);
            seeingPlayer = true;
            seeTarget.OnTargetLost -= lostHandler;
            seeTarget.OnTargetLost += lostHandler;
            seeTarget.OnTargetSeen -= seenHandler;
        }
        Ask(Transition.SeePlayer);
    }

    public void OnLostTargetPlayer()
    {
        if (seeTarget != null)
        {
            seeingPlayer = false;
            seeTarget.OnTargetLost -= lostHandler;
            seeTarget.OnTargetSeen -= seenHandler;
            seeTarget.OnTargetSeen += seenHandler;
        }
        Ask(Transition.StopSeeingPlayer);
    }

    public void OnHearNoise(Vector3 position, Location location)
    {
        if (followPlayer != null && followPlayer.FollowingPlayer) return;
        Ask(Transition.HearNoise, position, location);
    }

    public void OnHearAlarm(Vector3 position, Location location)
    {
        if (followPlayer != null && followPlayer.FollowingPlayer) return;
        Ask(Transition.Alarm, position, location);
    }

    protected void ManageDestinationReached() => Ask(Transition.TargetReached);

    public void OnCurrentBehaviourEnd() => Ask(Transition.EndState);

    public void OnCurrentBehaviourTargetNewPosition(Vector3 target)
    {
        float now = Engine?.Time.Time ?? 0f;
        if (enemyWalker != null && planned && !float.IsPositiveInfinity(enemyWalker.RemainingDistanceToDestination)
            && Vector3.DistanceSquared(target, plannedTarget) < repathDistance * repathDistance && now - plannedAt < repathInterval)
            return;
        if (enemyWalker != null)
        {
            enemyWalker.SetDestination(pathCalculator?.CalculatePath(target), target);
            planned = true;
            plannedTarget = target;
            plannedAt = now;
            return;
        }
        enemyWalker = GetComponent<IEnemyWalker>();
        Engine?.Log.Warning("enemywalker es null");
    }

    protected void SetNewTargetPosition(Vector3 target) => OnCurrentBehaviourTargetNewPosition(target);

    /// <summary>
    /// Hands charge to the behaviour of the state. A state whose behaviour is not on the object keeps the
    /// current one (a designer table may name a state this enemy does not carry).
    /// </summary>
    protected void ChangeBehaviour(State state)
    {
        var next = GetBehaviourFromState(state);
        if (next == null)
        {
            Engine?.Log.Warning($"{GetType().Name} on '{SceneObject?.Path}': no behaviour for {state}; it stays in {currentBehaviour?.MyState.ToString() ?? "none"}.");
            return;
        }
        IgnoreBehaviour(currentBehaviour);
        currentBehaviour?.SetBehaviourFinished();
        currentBehaviour = next;
        planned = false;
        ListenToBehaviour(currentBehaviour);
        Begin(currentBehaviour);
    }

    void Begin(IEnemyBehaviour behaviour)
    {
        try
        {
            var begun = behaviour.BeginBehaviour(animator, ct);
            if (!begun.IsCompletedSuccessfully) begun.Forget(BeginWhat(behaviour.MyState));
        }
        catch (Exception e) { Engine?.Log.Exception(e, $"{GetType().Name}: beginning {behaviour.MyState} failed"); }
    }

    // What a failed begin is logged as, made once per state: every change of behaviour forgets its begin.
    string BeginWhat(State state)
    {
        int i = (int)state;
        if ((uint)i >= 64u) return $"{GetType().Name}: beginning {state}";
        if (beginWhat == null || beginWhat.Length <= i) Array.Resize(ref beginWhat, Math.Max(i + 1, 8));
        return beginWhat[i] ??= $"{GetType().Name}: beginning {state}";
    }

    protected IEnemyBehaviour GetBehaviourFromState(State state) => state switch
    {
        State.FollowPlayer => followPlayer,
        State.GoToCheckLocation => goToCheckLocation,
        State.AggressiveGoToCheckLocation => aggressiveGoToCheckLocation,
        State.LookForPlayer => lookForPlayer,
        State.Rest => rest,
        State.InDrugs => GetComponent<IEnemyInDrugsBehaviour>(),
        _ => patrol,
    };

    // ---- eyes and disabling ----

    protected void OpenEyes()
    {
        if (seeTarget != null)
        {
            seeTarget.BeginAbility();
            // Every behaviour opens the eyes as it begins; while the player is seen the loss handler stays
            // the only one, so a switch into the chase does not report the same sighting again.
            if (!seeingPlayer)
            {
                seeTarget.OnTargetSeen -= seenHandler;
                seeTarget.OnTargetSeen += seenHandler;
            }
        }
        playerCatcher?.BeginAbility();
    }

    protected void CloseEyes()
    {
        playerCatcher?.StopAbility();
        if (seeTarget != null)
        {
            seeTarget.StopAbility();
            seeTarget.OnTargetSeen -= seenHandler;
        }
    }

    public void DisableAbilities()
    {
        IgnoreHearing();
        IgnoreCatcher();
        IgnoreSight();
        CloseEyes();
        enemyWalker?.OnDie();
        currentBehaviour?.SetBehaviourFinished();
    }

    public void EnableAbilities()
    {
        if (!running) return;
        ListenToHearing();
        ListenToCatcher();
        OpenEyes();
        enemyWalker?.OnResurrect();
        animator?.Init(enemyWalker);
        if (currentBehaviour != null) Begin(currentBehaviour);
    }

    // ---- doors ----

    public void OnInteractionDetected(IInteractableByEnemy interactable, Vector3 lastHitNormal, bool isOpenDoor)
    {
        // The usual parts (the navigation walker, the interactor, a door) go through a visit reused from here.
        if (PlainDoorHandling && enemyWalker is EnemyWalkerNavigation && enemyInteractor is EnemyInteractor && interactable is InteractableByEnemyOpenClose)
        {
            var visit = freeVisits.Count > 0 ? freeVisits.Pop() : new DoorVisit(this);
            visit.Start(interactable, lastHitNormal, isOpenDoor);
            return;
        }
        InteractionDetected(interactable, lastHitNormal, isOpenDoor).Forget(doorWhat ??= $"{GetType().Name}: door handling");
    }

    /// <summary>Whether doors are met as <see cref="InteractionDetected"/> of this class does it (false where a brain overrides it).</summary>
    protected virtual bool PlainDoorHandling => true;

    // Room for a few at once made up front: a door met while walking to another is a second visit.
    readonly Stack<DoorVisit> freeVisits = new(4);

    /// <summary>
    /// <see cref="InteractionDetected"/> without tasks: the same steps, each heard through a handler made once. A
    /// chase meets door after door, and the awaiting methods cost kilobytes each time.
    /// </summary>
    sealed class DoorVisit : IEnemyRequestListener
    {
        readonly BasicAI brain;
        readonly Action walked;
        InteractableByEnemyOpenClose door;
        Vector3 normal;
        bool wasWalking;

        public DoorVisit(BasicAI brain)
        {
            this.brain = brain;
            walked = Walked;
        }

        public void Start(IInteractableByEnemy interactable, Vector3 lastHitNormal, bool isOpenDoor)
        {
            var b = brain;
            if (b.animator == null || b.enemyWalker == null || b.enemyInteractor == null || interactable == null || b.enemyInteractor.Interacting) { Release(); return; }
            door = (InteractableByEnemyOpenClose)interactable;
            normal = lastHitNormal;
            try
            {
                // A door met while he stands (waiting on his round, facing the door he stopped at) leaves him standing:
                // walking on would carry him away from it and back again, round after round, through the whole wait.
                wasWalking = b.enemyWalker.Walking;
                if (!b.enemyWalker.IsRunning)
                {
                    b.animator.StopWalking();
                    if (!isOpenDoor)
                    {
                        var stand = interactable.GetClosestPositionToInteract(b.enemyWalker);
                        if (((EnemyWalkerNavigation)b.enemyWalker).MoveToPosition(stand, walked)) return;
                        // No step of its own to take: the task's version, as the awaiting method would.
                        var moved = b.enemyWalker.MoveToPosition(stand);
                        if (!moved.IsCompleted) { (stepWatch ??= new StepWatch(this)).Start(moved); return; }
                        moved.GetAwaiter().GetResult();
                    }
                }
            }
            catch (Exception e) { Failed(e); return; }
            Walked();
        }

        StepWatch stepWatch;

        sealed class StepWatch : TaskWatch
        {
            readonly DoorVisit visit;
            public StepWatch(DoorVisit visit) => this.visit = visit;
            public void Start(Task step) => Watch(step);
            protected override void Ended(Task step)
            {
                if (step.IsFaulted || step.IsCanceled)
                {
                    try { step.GetAwaiter().GetResult(); }
                    catch (Exception e) { visit.Failed(e); return; }
                }
                visit.Walked();
            }
        }

        void Walked()
        {
            var b = brain;
            try
            {
                if (!b.enemyWalker.IsRunning || normal.LengthSquared() >= 1e-10f)
                {
                    var interactor = (EnemyInteractor)b.enemyInteractor;
                    interactor.InteractingWithoutTask = true;
                    bool answered = false;
                    try
                    {
                        door.RequestByEnemy(normal, b.ct, this);
                        answered = true;
                    }
                    finally
                    {
                        // A request that threw must not leave the enemy unable to open doors.
                        if (!answered) interactor.InteractingWithoutTask = false;
                    }
                    return;
                }
            }
            catch (Exception e) { Failed(e); return; }
            Done();
        }

        public void Answered(bool used, Exception error)
        {
            // A failed or cancelled interaction must not leave the enemy unable to open doors.
            ((EnemyInteractor)brain.enemyInteractor).InteractingWithoutTask = false;
            if (error != null) { Failed(error); return; }
            Done();
        }

        void Done()
        {
            var b = brain;
            try
            {
                if (!b.enemyWalker.IsRunning && wasWalking) b.animator.StartWalking();
            }
            catch (Exception e) { Failed(e); return; }
            Release();
        }

        void Failed(Exception e)
        {
            if (e is not OperationCanceledException)
                brain.Engine?.Log.Exception(e, $"{brain.GetType().Name} on '{brain.SceneObject?.Path}': door handling failed");
            Release();
        }

        void Release()
        {
            door = null;
            brain.freeVisits.Push(this);
        }
    }

    // Made once: a chase meets door after door.
    string doorWhat;

    protected virtual async Task InteractionDetected(IInteractableByEnemy interactable, Vector3 lastHitNormal, bool isOpenDoor)
    {
        if (animator == null || enemyWalker == null || enemyInteractor == null || interactable == null || enemyInteractor.Interacting) return;
        // A door met while he stands (waiting on his round, facing the door he stopped at) leaves him standing:
        // walking on would carry him away from it and back again, round after round, through the whole wait.
        bool wasWalking = enemyWalker.Walking;
        try
        {
            if (!enemyWalker.IsRunning)
            {
                animator.StopWalking();
                if (!isOpenDoor) await enemyWalker.MoveToPosition(interactable.GetClosestPositionToInteract(enemyWalker));
            }
            if (!enemyWalker.IsRunning || lastHitNormal.LengthSquared() >= 1e-10f)
                await enemyInteractor.Interact(interactable, lastHitNormal, ct);
            if (!enemyWalker.IsRunning && wasWalking) animator.StartWalking();
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { Engine?.Log.Exception(e, $"{GetType().Name} on '{SceneObject?.Path}': door handling failed"); }
    }

    // ---- the catch ----

    protected void CatchPlayer(Transform catchTransform) => CatchPlayerAsync(catchTransform).Forget($"{GetType().Name}: catch");

    async Task CatchPlayerAsync(Transform catchTransform)
    {
        if (catchingPlayer || !running) return;
        catchingPlayer = true;
        bool killed = false;
        try
        {
            var pause = gameInputControllerManager?.GameInputController?.PauseGameInputView;
            pause?.Hide(ct).Forget("hiding the pause button");
            IgnoreBehaviour(currentBehaviour);
            if (seeTarget != null) seeTarget.OnTargetSeen -= seenHandler;
            IgnoreHearing();
            IgnoreCatcher();
            if (animator != null) animator.TransformToCatchPlayer = catchTransform;
            var eyes = seeTarget?.OriginPoint != null ? seeTarget.OriginPoint.Position : Position;
            var killer = GetComponent<IEnemyPlayerKiller>();
            if (killer != null)
            {
                // The roster stops every enemy when the kill begins and starts them again next life.
                killed = true;
                await killer.Kill(animator, eyes, ct);
                return;
            }
            if (animator != null)
            {
                await animator.CatchPlayer(eyes, ct);
                await animator.Fall(ct);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) { Engine?.Log.Exception(e, $"{GetType().Name} on '{SceneObject?.Path}': the catch failed"); }
        finally
        {
            // Without a killer the enemy goes back to work, also after a failed catch, unless it was stopped meanwhile.
            if (!killed && running)
            {
                ListenToCatcher();
                ListenToBehaviour(currentBehaviour);
                if (seeTarget != null)
                {
                    // Back to "not seeing": the next sighting is asked afresh.
                    IgnoreSight();
                    seeTarget.OnTargetSeen += seenHandler;
                }
                ListenToHearing();
            }
            catchingPlayer = false;
        }
    }

    // ---- life ----

    public void OnDie()
    {
        GetComponent<HeadLookBehaviour>()?.StopLooking();
        if (killable != null)
        {
            killable.OnBeKilled -= OnDie;
            killable.OnBeResurrected -= OnResurrect;
            killable.OnBeResurrected += OnResurrect;
        }
        StopAI();
        voices?.StopVoices();
        enemyWalker?.OnDie();
    }

    public void OnResurrect()
    {
        if (killable != null)
        {
            killable.OnBeKilled -= OnDie;
            killable.OnBeKilled += OnDie;
            killable.OnBeResurrected -= OnResurrect;
        }
        enemyWalker?.OnResurrect();
        animator?.OnResurrect();
    }

    protected override void OnDestroy()
    {
        running = false;
        if (killable != null)
        {
            killable.OnBeKilled -= OnDie;
            killable.OnBeResurrected -= OnResurrect;
        }
        IgnoreBehaviour(currentBehaviour);
        IgnoreSight();
        IgnoreHearing();
        IgnoreCatcher();
        foreach (var detector in interactableDetectorAbilities) detector.OnInteractionDetected -= OnInteractionDetected;
        if (enemyWalker != null) enemyWalker.OnWalkingDestinationReached -= ManageDestinationReached;
        if (animator != null)
        {
            animator.OnDisableAI -= DisableAbilities;
            animator.OnEnableAI -= EnableAbilities;
            if (voices != null) animator.OnStopVoices -= voices.StopVoices;
        }
    }

    // ---- subscription pairs (remove first: never two of one handler) ----

    protected void ListenToBehaviour(IEnemyBehaviour b)
    {
        if (b == null) return;
        IgnoreBehaviour(b);
        b.OnTargetNewPositionFound += newPositionHandler;
        b.OnEndBehaviour += endHandler;
        b.OnOpenEyes += openEyesHandler;
        b.OnCloseEyes += closeEyesHandler;
    }

    protected void IgnoreBehaviour(IEnemyBehaviour b)
    {
        if (b == null) return;
        b.OnTargetNewPositionFound -= newPositionHandler;
        b.OnEndBehaviour -= endHandler;
        b.OnOpenEyes -= openEyesHandler;
        b.OnCloseEyes -= closeEyesHandler;
    }


    void ListenToHearing()
    {
        if (listenNoiseAbility == null) return;
        IgnoreHearing();
        listenNoiseAbility.OnHearNoise += OnHearNoise;
        listenNoiseAbility.OnHearAlarm += OnHearAlarm;
    }

    void IgnoreHearing()
    {
        if (listenNoiseAbility == null) return;
        listenNoiseAbility.OnHearNoise -= OnHearNoise;
        listenNoiseAbility.OnHearAlarm -= OnHearAlarm;
    }

    void ListenToCatcher()
    {
        if (playerCatcher == null) return;
        playerCatcher.OnCatchPlayer -= CatchPlayer;
        playerCatcher.OnCatchPlayer += CatchPlayer;
    }

    void IgnoreCatcher()
    {
        if (playerCatcher != null) playerCatcher.OnCatchPlayer -= CatchPlayer;
    }

    void IgnoreSight()
    {
        seeingPlayer = false;
        if (seeTarget == null) return;
        seeTarget.OnTargetSeen -= seenHandler;
        seeTarget.OnTargetLost -= lostHandler;
    }
}
