using System.Numerics;
using Ostrevan.Engine.Navigation;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.IA.Enemy.Behaviour;

/// <summary>
/// Walks from waypoint to waypoint of the enemy's own location, idling a random time at each, walks to the
/// noises heard there and, when allowed, leaves the location: after seven destinations, or at once for a
/// noise heard in another location.
/// </summary>
public class EnemyPatrolBehaviour : EnemyBehaviour, IEnemyPatrolBehaviour
{
    public bool canChangeZone;
    IZonesDataProvider zonesDataProvider;
    IZoneDetector zoneDetector;
    ILocationChanger locationChanger;
    int patrolZonesCounter;
    readonly int patrolZonesCounterMax = 7;
    bool changingZone;
    bool forceNextPosition;
    Vector3 nextPositionForced;
    TaskCompletionSource<bool> tcsIdle;
    // The brain's arrival waiting on the idle, when it came without a task.
    IArrivalAnswerListener idleAnswer;
    bool idling;
    bool countdownIdle;
    float secondsIdle;

    public event Action<float> OnPatrolHearNoise;
    public event Action OnBeginPatrol;

    /// <summary>Destinations chosen since the last reset.</summary>
    public int PatrolZonesCounter => patrolZonesCounter;
    /// <summary>Whether the current target is an escape waypoint on the way out of the location.</summary>
    public bool ChangingZone => changingZone;
    /// <summary>Whether the enemy is idling at a waypoint.</summary>
    public bool Idling => idling;

    public void Inject(IZonesDataProvider zonesDataProvider = null) => this.zonesDataProvider = zonesDataProvider;

    protected override void Awake()
    {
        MyState = State.Patrol;
        zoneDetector = GetComponent<IZoneDetector>();
        locationChanger = GetComponent<ILocationChanger>();
        // Kept for the object's lifetime: a location change reaches the patrol whatever is current.
        if (locationChanger != null) locationChanger.OnStartInNewLocation += OnEnterLocation;
    }

    protected override void OnDestroy()
    {
        if (locationChanger != null) locationChanger.OnStartInNewLocation -= OnEnterLocation;
    }

    Vector3 OwnPosition => Transform?.Position ?? Vector3.Zero;

    public override async Task BeginBehaviour(IEnemyAnimator enemyAnimator, CancellationToken cancellationToken)
    {
        changingZone = false;
        await base.BeginBehaviour(enemyAnimator, cancellationToken);
        OnBeginPatrol?.Invoke();
        EnemyAnimator?.StartWalking(false);
        RaiseOpenEyes();
        AnnounceWaypoint(zonesDataProvider?.GetDestinationToPatrol(zoneDetector, OwnPosition));
        patrolZonesCounter = 0;
    }

    public override void SetBehaviourFinished()
    {
        EndIdle();
        base.SetBehaviourFinished();
    }

    public override async Task<State> DoOnTargetReached(CancellationToken cancellationToken)
    {
        if (LeavesLocationHere())
        {
            EnemyAnimator?.StopWalking();
            await locationChanger.LeaveLocation(cancellationToken);
            changingZone = false;
            patrolZonesCounter = 0;
        }

        if (forceNextPosition)
        {
            forceNextPosition = false;
            RaiseTargetNewPositionFound(nextPositionForced);
        }
        else
        {
            await WaitInIdleRandomTime();
            AnnounceWaypoint(GetNewDestination());
        }
        EnemyAnimator?.StartWalking();
        return await base.DoOnTargetReached(cancellationToken);
    }

    bool LeavesLocationHere()
        => changingZone && locationChanger != null && zonesDataProvider != null && zonesDataProvider.IsInEscapeZone(zoneDetector, OwnPosition);

    // The same arrival for the brain with the idle as a countdown rather than an awaited task: a waypoint reached
    // then allocates nothing. Leaving the location awaits the changer's own work and keeps the task.
    protected internal override Task<State> ReachTarget(CancellationToken cancellationToken, IArrivalAnswerListener listener)
    {
        if (listener == null || GetType() != typeof(EnemyPatrolBehaviour) || LeavesLocationHere()) return DoOnTargetReached(cancellationToken);
        if (forceNextPosition)
        {
            forceNextPosition = false;
            RaiseTargetNewPositionFound(nextPositionForced);
            EnemyAnimator?.StartWalking();
            return base.DoOnTargetReached(cancellationToken);
        }
        StartIdle();
        idleAnswer = listener;
        return null;
    }

    public override Task<State> DoOnSeePlayer(CancellationToken cancellationToken)
    {
        EndIdle();
        return base.DoOnSeePlayer(cancellationToken);
    }

    public override Task<State> DoOnHearNoise(Vector3 noisePosition, Location noiseLocation, CancellationToken cancellationToken)
    {
        EndIdle();
        if (noiseLocation != Location.SilentLocation)
        {
            if (locationChanger == null)
                Engine?.Log.Error($"{SceneObject?.Name}: a patrolling enemy needs a location changer to follow noises");
            else if (noiseLocation == locationChanger.Location)
            {
                OnPatrolHearNoise?.Invoke(Vector3.Distance(OwnPosition, noisePosition));
                changingZone = false;
                RaiseTargetNewPositionFound(noisePosition);
            }
            else if (canChangeZone)
            {
                changingZone = true;
                locationChanger.ForceNextLocation(noiseLocation);
                forceNextPosition = true;
                nextPositionForced = noisePosition;
                AnnounceWaypoint(zonesDataProvider?.GetWaypointToEscapeFromCurrentLocation(zoneDetector));
                EnemyAnimator?.StartWalking();
            }
        }
        return base.DoOnHearNoise(noisePosition, noiseLocation, cancellationToken);
    }

    ZoneWaypointData GetNewDestination()
    {
        if (canChangeZone)
        {
            patrolZonesCounter++;
            if (patrolZonesCounter > patrolZonesCounterMax)
            {
                changingZone = true;
                return zonesDataProvider?.GetWaypointToEscapeFromCurrentLocation(zoneDetector);
            }
        }
        changingZone = false;
        return zonesDataProvider?.GetDestinationToPatrol(zoneDetector, OwnPosition);
    }

    async Task WaitInIdleRandomTime()
    {
        var wait = new TaskCompletionSource<bool>();
        tcsIdle = wait;
        StartIdle();
        await wait.Task;
    }

    void StartIdle()
    {
        // Stopping also ends the walker's arrival reports, so no second arrival starts another wait.
        EnemyAnimator?.StopWalking();
        var random = (Engine ?? Ostrevan.Engine.Engine.Current).Random;
        secondsIdle = Math.Clamp(random.Range(0f, 10f), 0f, 10f);
        idling = true;
        countdownIdle = true;
    }

    protected override void Update()
    {
        if (!idling || !countdownIdle) return;
        if (secondsIdle > 0f) secondsIdle -= Engine.Time.DeltaTime;
        else
        {
            countdownIdle = false;
            FinishIdle();
        }
    }

    // The suspended arrival handling resumes inside this call and announces its next destination.
    void EndIdle()
    {
        if (!idling) return;
        countdownIdle = false;
        FinishIdle();
    }

    void FinishIdle()
    {
        idling = false;
        var wait = tcsIdle;
        tcsIdle = null;
        wait?.TrySetResult(true);
        var listener = idleAnswer;
        if (listener == null) return;
        idleAnswer = null;
        AnnounceWaypoint(GetNewDestination());
        EnemyAnimator?.StartWalking();
        listener.ArrivalAnswered(this, GetNextState(Transition.TargetReached));
    }

    void OnEnterLocation(Location location)
    {
        var zone = zonesDataProvider?.GetStartZoneForLocation(zoneDetector, location);
        var arrival = zone?.GetRandomWaypoint();
        if (arrival != null) Teleport(arrival.Position);
        else Engine?.Log.Warning($"{SceneObject?.Name}: no start zone with a waypoint in {location}; the enemy stays where it is");
        zoneDetector?.ForceZone(zone);
        changingZone = false;
        EnemyAnimator?.StartWalking(false);
        RaiseOpenEyes();
        AnnounceWaypoint(zonesDataProvider?.GetDestinationToPatrol(zoneDetector, OwnPosition));
        patrolZonesCounter = 0;
    }

    void Teleport(Vector3 position)
    {
        var agent = GetComponent<NavMeshAgent>();
        if (agent != null) agent.Warp(position);
        else if (Transform != null) Transform.Position = position;
    }

    // The zones may have no answer (no zone yet, no waypoint): the enemy keeps its last target.
    void AnnounceWaypoint(ZoneWaypointData waypoint)
    {
        if (waypoint != null) RaiseTargetNewPositionFound(waypoint.Position);
        else Engine?.Log.Warning($"{SceneObject?.Name}: the zones gave the patrol no waypoint");
    }
}
