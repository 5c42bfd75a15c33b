using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;
using Ostrevan.Game.Scene;
using Ostrevan.Utils;

namespace Ostrevan.Game.IA.Enemy.Abilities;

/// <summary>
/// An enemy's legs over the navigation mesh: follows the paths the brain hands it at the speed of the
/// difficulty's stats, turns towards its next corner, reports arrival near the end of a real path (never
/// for a missing one), and places the enemy by teleport or tween for scripted moves.
/// </summary>
public class EnemyWalkerNavigation : Component, IEnemyWalker
{
    /// <summary>Fixed speed inside a crouch volume, m/s.</summary>
    public const float CrouchingSpeed = 0.7f;

    public CapsuleCollider capsuleCollider;
    public NavMeshAgent agent;
    public float minDistanceToReachTarget = 0.6f;
    public float runSpeed = 3.5f;
    public float walkSpeed = 1f;
    /// <summary>How long a walker may go without getting anywhere before it plans its way again, s.</summary>
    public float stallCheckSeconds = 1.5f;
    /// <summary>Less ground than this over one check counts as no progress, m.</summary>
    public float stallDistance = 0.2f;

    bool walking;
    bool crouching;
    bool run;
    bool statsRead;
    bool offMeshReported;
    Vector3 lastTargetPosition;
    Vector3 stallCheckPosition;
    float stallTimer;
    int stalledChecks;
    IPathCalculator pathCalculator;
    bool hasTarget;

    public IEnemyStats Stats { get; private set; }

    public event Action OnWalkingDestinationReached;

    public Vector3 Destination => agent != null ? agent.destination : Position;
    public Vector3 Position => Transform?.Position ?? Vector3.Zero;
    public float Speed => agent != null ? agent.speed : 0f;
    /// <summary>Infinite while the agent has no path: no path is never "there".</summary>
    public float RemainingDistanceToDestination => agent != null && agent.hasPath ? agent.remainingDistance : float.PositiveInfinity;
    public bool IsRunning => run;
    public bool Walking => walking;
    public bool Crouching => crouching;
    /// <summary>The last position given with a path.</summary>
    public Vector3 LastTargetPosition => lastTargetPosition;

    protected override void Awake()
    {
        if (agent == null) agent = GetComponent<NavMeshAgent>();
        if (capsuleCollider == null) capsuleCollider = GetComponent<CapsuleCollider>();
        if (agent == null) Engine?.Log.Warning($"EnemyWalkerNavigation on '{SceneObject?.Path}': no navigation agent; the enemy cannot walk.");
        pathCalculator = GetComponent<IPathCalculator>();
        // The step to a door's stand made now, already ended: the first door of a chase renews it.
        if (Transform != null && Engine != null) (step = Transform.DoMove(Transform.Position, 0f)).Kill();
    }

    protected override void Start() => ReadStats();

    /// <summary>The stats of the difficulty the scene was loaded for, read once.</summary>
    void ReadStats()
    {
        if (statsRead) return;
        statsRead = true;
        var properties = GetComponent<IEnemyProperties>();
        if (properties == null) return;
        Stats = properties.CurrentStats;
        if (Stats == null)
        {
            Engine?.Log.Warning($"EnemyWalkerNavigation on '{SceneObject?.Path}': no stats for this difficulty; walking {walkSpeed} m/s, running {runSpeed} m/s.");
            return;
        }
        runSpeed = Stats.RunSpeed;
        walkSpeed = Stats.Speed;
    }

    float RuleSpeed() => crouching ? CrouchingSpeed : run ? runSpeed : walkSpeed;

    public void BeginAbility() => BeginAbility(false);

    public void BeginAbility(bool run)
    {
        if (agent == null) return;
        ReadStats();
        if (!walking) ResetStallCheck();
        walking = true;
        this.run = run;
        if (agent.IsActiveAndEnabled) agent.isStopped = false;
        agent.speed = RuleSpeed();
    }

    public void StopAbility()
    {
        walking = false;
        if (agent == null) return;
        if (agent.IsActiveAndEnabled) agent.isStopped = true;
        agent.velocity = Vector3.Zero;
        agent.speed = 0f;
    }

    public void OnStartCrouching()
    {
        crouching = true;
        if (agent != null && agent.speed > 0f) agent.speed = CrouchingSpeed;
    }

    public void OnStopCrouching()
    {
        crouching = false;
        if (walking && agent != null) agent.speed = RuleSpeed();
    }

    public void OnDie()
    {
        if (capsuleCollider != null) capsuleCollider.Enabled = false;
    }

    public void OnResurrect()
    {
        if (agent != null) agent.Enabled = true;
        if (capsuleCollider != null) capsuleCollider.Enabled = true;
    }

    public void SetDestination(NavMeshPath path, Vector3 position)
    {
        lastTargetPosition = position;
        hasTarget = true;
        ResetStallCheck();
        if (agent != null && agent.Enabled) agent.SetPath(path);
    }

    /// <summary>Plans straight to the position with the agent (unused by the brain, which hands in paths).</summary>
    public void SetDestination(Vector3 position)
    {
        if (agent != null && agent.Enabled) agent.SetDestination(position);
    }

    protected override void Update()
    {
        if (!walking || agent == null || Transform == null) return;
        var position = Transform.Position;
        var toCorner = agent.steeringTarget - position;
        toCorner.Y = 0f; // turn about the vertical only, also on stairs
        if (toCorner.LengthSquared() >= 1e-10f)
        {
            float t = Math.Clamp(agent.angularSpeed * Engine.Time.DeltaTime, 0f, 1f);
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, MathUtil.LookRotation(toCorner, Vector3.UnitY), t);
        }
        if (!agent.isOnNavMesh)
        {
            // Once per stretch off the mesh, not every frame.
            if (!offMeshReported) Engine?.Log.Warning($"agent not in navmesh ('{SceneObject?.Path}' at {position})");
            offMeshReported = true;
            return;
        }
        offMeshReported = false;
        if (hasTarget && (!agent.hasPath || agent.remainingDistance >= minDistanceToReachTarget)) WatchProgress(position);
        if (agent.hasPath && agent.pathStatus != NavMeshPathStatus.PathInvalid && agent.remainingDistance < minDistanceToReachTarget)
        {
            // He stops short of the point: face it, so what stands there (a closed door) is in front of him.
            var toTarget = LastTargetPosition - position;
            toTarget.Y = 0f;
            if (toTarget.LengthSquared() >= 0.0025f) Transform.Rotation = MathUtil.LookRotation(toTarget, Vector3.UnitY);
            OnWalkingDestinationReached?.Invoke();
        }
    }

    // ---- progress ----

    /// <summary>Times the walker planned its way again because it was not getting anywhere.</summary>
    public int Replans { get; private set; }

    void ResetStallCheck()
    {
        stallTimer = 0f;
        stalledChecks = 0;
        stallCheckPosition = Position;
    }

    // A walker that should be moving but has not got anywhere (a path that leads into a corner, a corner at its
    // feet, a path the agent dropped on the way) plans again from where it stands; when that does not help
    // either, it lets its behaviour choose anew instead of standing there for good.
    void WatchProgress(Vector3 position)
    {
        if (agent.isStopped || agent.speed <= 0.05f || !agent.updatePosition) { ResetStallCheck(); return; }
        stallTimer += Engine.Time.DeltaTime;
        if (stallTimer < stallCheckSeconds) return;
        stallTimer = 0f;
        var moved = position - stallCheckPosition;
        moved.Y = 0f;
        stallCheckPosition = position;
        if (moved.LengthSquared() >= stallDistance * stallDistance) { stalledChecks = 0; return; }
        stalledChecks++;
        Replans++;
        if (stalledChecks <= 2)
        {
            Engine?.Log.Warning($"EnemyWalkerNavigation on '{SceneObject?.Path}': no progress at {position}; planning the way to {lastTargetPosition} again");
            Replan();
            return;
        }
        Engine?.Log.Warning($"EnemyWalkerNavigation on '{SceneObject?.Path}': still stuck at {position}; giving up on {lastTargetPosition}");
        stalledChecks = 0;
        hasTarget = false;
        agent.ResetPath();
        OnWalkingDestinationReached?.Invoke();
    }

    void Replan()
    {
        // Re-seat the agent where it stands before planning, so the way starts from its real place.
        agent.Warp(Position);
        var path = pathCalculator?.CalculatePath(lastTargetPosition);
        if (path != null && path.status != NavMeshPathStatus.PathInvalid) agent.SetPath(path);
        else agent.SetDestination(lastTargetPosition);
    }

    // ---- placements ----

    public async Task MoveToTransform(Transform transform, Location location)
    {
        if (transform == null)
        {
            Engine?.Log.Warning($"EnemyWalkerNavigation on '{SceneObject?.Path}': no transform to move to.");
            return;
        }
        if (Vector3.Distance(Position, transform.Position) > 2f) MoveToTransformInstant(transform);
        else await MoveToTransformSmooth(transform);
        var changer = GetComponent<ILocationChanger>();
        if (changer != null) changer.Location = location;
    }

    public void MoveToTransformInstant(Transform transform)
    {
        if (transform == null || Transform == null) return;
        // A smooth move still running would carry him back to where it was going.
        Transform.DoKill();
        if (agent != null) agent.updatePosition = false;
        Transform.Position = transform.Position;
        Transform.Rotation = transform.Rotation;
        if (agent == null) return;
        agent.updatePosition = true;
        agent.Warp(Transform.Position);
    }

    public async Task MoveToTransformSmooth(Transform transform)
    {
        if (transform == null || Transform == null) return;
        ReadStats();
        if (agent != null) agent.updatePosition = false;
        try
        {
            float duration = Vector3.Distance(Position, transform.Position) / walkSpeed;
            var sequence = new Sequence()
                .Join(Transform.DoMove(transform.Position, duration))
                .Join(Transform.DoLocalRotate(transform.LocalEulerAngles, duration));
            await sequence.AwaitTween(CancellationToken.None);
        }
        finally
        {
            if (agent != null && !agent.IsDestroyed)
            {
                agent.updatePosition = true;
                agent.Warp(Transform.Position);
            }
        }
    }

    public async Task MoveToPosition(Vector3 position)
    {
        if (Transform == null) return;
        ReadStats();
        float duration = Vector3.Distance(Position, position) / walkSpeed;
        await Transform.DoMove(position, duration).AwaitTween(CancellationToken.None);
    }

    // The step to a door's stand, made at the first door and renewed for each one after.
    Tweener<Vector3> step;
    Action stepListener;
    readonly Action stepEnded;

    public EnemyWalkerNavigation() => stepEnded = StepEnded;

    /// <summary>
    /// <see cref="MoveToPosition(Vector3)"/> without a task: the listener hears the move's end (or its kill) inside
    /// the call that ends it. False, with nothing started, when there is no transform or a step is already under way:
    /// the task's version is for those.
    /// </summary>
    internal bool MoveToPosition(Vector3 position, Action ended)
    {
        if (Transform == null || stepListener != null) return false;
        ReadStats();
        float duration = Vector3.Distance(Position, position) / walkSpeed;
        if (step == null || !step.Renew(position, duration)) step = Transform.DoMove(position, duration);
        else step.SetTarget(Transform);
        stepListener = ended;
        step.OnCompleted += stepEnded;
        step.OnKilled += stepEnded;
        return true;
    }

    void StepEnded()
    {
        var l = stepListener;
        if (l == null) return;
        stepListener = null;
        step.OnCompleted -= stepEnded;
        step.OnKilled -= stepEnded;
        l();
    }

}
