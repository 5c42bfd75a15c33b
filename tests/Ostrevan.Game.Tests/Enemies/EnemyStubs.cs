/*
 * Replaces the parts around an enemy's brain, so that a test can drive it without real walking,
 * animation or sensing. The stubs keep event handlers in fields of their own, which lets a test
 * count them or raise an event through a plain call such as See, Arrive or Catch. What the brain
 * asks for is kept as flags, counters or ordered lists. Where a call must stay pending, a test
 * sets PendingSeeAnswer, catchGate or killGate and completes it later; left null, these add no
 * wait.
 */
using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.Tests.Enemies;

// Small parts that keep the enemy contracts and count what the brain does with them.

static class Handlers
{
    /// <summary>
    /// A delegate field without subscribers is null, so null counts as 0. A handler added twice
    /// appears twice in the list and counts as 2.
    /// </summary>
    public static int Count(Delegate d) => d?.GetInvocationList().Length ?? 0;
}

/// <summary>A behaviour answering from the table, or with a pending answer a test completes.</summary>
public abstract class StubBehaviour : EnemyBehaviour
{
    public int Begins, Finishes;
    public TaskCompletionSource<State> PendingSeeAnswer;
    public Action<Vector3> targetHandlers;
    /// <summary>
    /// Private, so tests reach them through Subscribers. BeginBehaviour raises the open handlers
    /// and End the end handlers; the close handlers are only counted.
    /// </summary>
    Action endHandlers, openHandlers, closeHandlers;

    protected StubBehaviour(State state) => MyState = state;

    /// <summary>
    /// Written-out add and remove put the handlers in this class's fields, where they can be
    /// counted and invoked. A missed unsubscribe or a double subscribe by the brain then shows up
    /// in Subscribers.
    /// </summary>
    public override event Action<Vector3> OnTargetNewPositionFound { add => targetHandlers += value; remove => targetHandlers -= value; }
    public override event Action OnEndBehaviour { add => endHandlers += value; remove => endHandlers -= value; }
    public override event Action OnOpenEyes { add => openHandlers += value; remove => openHandlers -= value; }
    public override event Action OnCloseEyes { add => closeHandlers += value; remove => closeHandlers -= value; }

    /// <summary>Handlers on each of the four events.</summary>
    public (int target, int end, int open, int close) Subscribers
        => (Handlers.Count(targetHandlers), Handlers.Count(endHandlers), Handlers.Count(openHandlers), Handlers.Count(closeHandlers));

    /// <summary>
    /// Runs the base's begin and then raises OnOpenEyes, so its handlers have run before the caller
    /// gets the task. That task is already completed, so awaiting it does not hold the caller up.
    /// </summary>
    public override Task BeginBehaviour(IEnemyAnimator enemyAnimator, CancellationToken cancellationToken)
    {
        Begins++;
        base.BeginBehaviour(enemyAnimator, cancellationToken);
        openHandlers?.Invoke();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Counts the call and does nothing else; the base method is not run.
    /// </summary>
    public override void SetBehaviourFinished() => Finishes++;

    /// <summary>
    /// With PendingSeeAnswer set, the caller waits until the test supplies the next state, which
    /// lets other events happen in between. The token plays no part in that wait. Otherwise the
    /// base gives its answer.
    /// </summary>
    public override Task<State> DoOnSeePlayer(CancellationToken cancellationToken)
        => PendingSeeAnswer != null ? PendingSeeAnswer.Task : base.DoOnSeePlayer(cancellationToken);

    public void End() => endHandlers?.Invoke();
    public void WantTarget(Vector3 p) => targetHandlers?.Invoke(p);
}

public sealed class StubPatrol : StubBehaviour, IEnemyPatrolBehaviour
{
    public StubPatrol() : base(State.Patrol) { }
#pragma warning disable CS0067
    /// <summary>
    /// The interface requires these two events, but the stub does not raise them, so the compiler's
    /// warning about unused events is turned off around them.
    /// </summary>
    public event Action<float> OnPatrolHearNoise;
    public event Action OnBeginPatrol;
#pragma warning restore CS0067
}

public sealed class StubFollow : StubBehaviour, IEnemyFollowPlayerBehaviour
{
    /// <summary>
    /// Set directly by a test; beginning or finishing the behaviour does not change it.
    /// </summary>
    public bool following;
    public StubFollow() : base(State.FollowPlayer) { }
    public bool FollowingPlayer => following;
}

public sealed class StubCheck : StubBehaviour, IEnemyGoToCheckLocationBehaviour
{
    public StubCheck() : base(State.GoToCheckLocation) { }
}

public sealed class StubLookFor : StubBehaviour, IEnemyLookForPlayerBehaviour
{
    public StubLookFor() : base(State.LookForPlayer) { }
    public bool LookingForPlayer => false;
}

/// <summary>
/// See and Lose raise their events whether or not the sight is running. The looking flag only
/// records the last begin or stop, so a test can read what the brain asked for.
/// </summary>
public sealed class StubSight : Component, IEnemySeeTarget
{
    public Action seen, lost;
    public bool looking;
    public Transform eyes;
    public event Action OnTargetSeen { add => seen += value; remove => seen -= value; }
    public event Action OnTargetLost { add => lost += value; remove => lost -= value; }
    public Transform OriginPoint => eyes ?? Transform;
    public void BeginAbility() => looking = true;
    public void StopAbility() => looking = false;
    public void See() => seen?.Invoke();
    public void Lose() => lost?.Invoke();
}

/// <summary>
/// Like the sight stub, it raises events even while listening is false. The location is the same
/// for each noise and alarm, so only the position can tell them apart.
/// </summary>
public sealed class StubHearing : Component, IEnemyListenNoiseAbility
{
    public Action<Vector3, Location> noise, alarm;
    public bool listening;
    public event Action<Vector3, Location> OnHearNoise { add => noise += value; remove => noise -= value; }
    public event Action<Vector3, Location> OnHearAlarm { add => alarm += value; remove => alarm -= value; }
    public void BeginAbility() => listening = true;
    public void StopAbility() => listening = false;
    public void Hear(Vector3 p) => noise?.Invoke(p, Location.Ritual);
    public void Alarm(Vector3 p) => alarm?.Invoke(p, Location.Ritual);
}

/// <summary>
/// Records orders instead of walking. Only MoveToTransform changes the position; the other move
/// methods neither move the object nor leave a trace.
/// </summary>
public sealed class StubWalker : Component, IEnemyWalker
{
    public Action arrived;
    public bool walking, dead;
    public readonly List<(NavMeshPath path, Vector3 target)> destinations = new();
    public readonly List<Transform> placements = new();
    public event Action OnWalkingDestinationReached { add => arrived += value; remove => arrived -= value; }
    public Vector3 Destination => Vector3.Zero;
    public Vector3 Position => Transform.Position;
    public float Speed => 0;
    /// <summary>
    /// With an infinite distance left, no distance check can take the walker for arrived; arrival
    /// comes only from Arrive.
    /// </summary>
    public float RemainingDistanceToDestination => float.PositiveInfinity;
    public bool IsRunning { get; set; }
    public bool Walking => walking;
    /// <summary>
    /// Jumps to the target at once and notes it in placements; the location is ignored.
    /// </summary>
    public Task MoveToTransform(Transform transform, Location location) { placements.Add(transform); Transform.Position = transform.Position; return Task.CompletedTask; }
    public void MoveToTransformInstant(Transform transform) { }
    public Task MoveToTransformSmooth(Transform transform) => Task.CompletedTask;
    public Task MoveToPosition(Vector3 position) => Task.CompletedTask;
    /// <summary>
    /// Passes false on, so a plain begin also clears IsRunning. StopAbility leaves that flag as it
    /// was last set.
    /// </summary>
    public void BeginAbility() => BeginAbility(false);
    public void BeginAbility(bool run) { walking = true; IsRunning = run; }
    public void StopAbility() => walking = false;
    public void OnStartCrouching() { }
    public void OnStopCrouching() { }
    public void OnDie() => dead = true;
    public void OnResurrect() => dead = false;
    public void SetDestination(NavMeshPath path, Vector3 position) => destinations.Add((path, position));
    public void Arrive() => arrived?.Invoke();
}

public sealed class StubPathCalculator : Component, IPathCalculator
{
    public int calls;
    /// <summary>
    /// Returns a new, empty path whatever the target, so a test can check how often a path was
    /// asked for but not its route.
    /// </summary>
    public NavMeshPath CalculatePath(Vector3 targetPosition) { calls++; return new NavMeshPath(); }
    public void Init() { }
}

/// <summary>
/// The calls list keeps names in the order they came, so a test can check sequence as well as
/// presence. Methods with an empty body or a bare completed task log nothing, so a missing entry
/// for Sleep or GetUp proves nothing.
/// </summary>
public sealed class StubAnimator : Component, IEnemyAnimator
{
    public Action disable, enable, stopVoices;
    public readonly List<string> calls = new();
    public TaskCompletionSource<bool> catchGate;
    public event Action OnDisableAI { add => disable += value; remove => disable -= value; }
    public event Action OnEnableAI { add => enable += value; remove => enable -= value; }
    public event Action OnStopVoices { add => stopVoices += value; remove => stopVoices -= value; }
    public IEnemyWalker EnemyWalker { get; private set; }
    public Transform TransformToCatchPlayer { get; set; }
    public Animator Animator => null;
    public void Init(IEnemyWalker enemyWalker) { EnemyWalker = enemyWalker; calls.Add("Init"); }
    public void StopWalking() => calls.Add("StopWalking");
    /// <summary>
    /// The flag becomes part of the text, giving "StartWalking True" or "StartWalking False", while
    /// the overload without a flag logs "StartWalking" alone. A test must look for the exact
    /// string.
    /// </summary>
    public void StartWalking(bool run) => calls.Add("StartWalking " + run);
    public void StartWalking() => calls.Add("StartWalking");
    public Task SeePlayerReaction(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task KillPlayer(Vector3 position, CancellationToken cancellationToken) { calls.Add("KillPlayer"); return Task.CompletedTask; }
    public void Sleep() { }
    public void StartCrouching() => calls.Add("StartCrouching");
    public void StopCrouching() => calls.Add("StopCrouching");
    public Task GetUp(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task Fall(CancellationToken cancellationToken) { calls.Add("Fall"); return Task.CompletedTask; }
    public Task GetHeadShot(float diedTime) => Task.CompletedTask;
    public Task GetBodyShot(float diedTime) => Task.CompletedTask;
    public void Explode() { }
    public void GetPoisoned() { }
    public Task FallIntoTrap(float diedTime) => Task.CompletedTask;
    public async Task CatchPlayer(Vector3 positionToLookAt, CancellationToken cancellationToken)
    {
        // Logged before the wait, so a test can see that the catch has begun while catchGate still
        // holds it open. Cancelling the token does not end that wait.
        calls.Add("CatchPlayer");
        if (catchGate != null) await catchGate.Task;
    }
    public void GetUpCage() { }
    public void Rest() { }
    public void OnDie() => calls.Add("OnDie");
    public void OnResurrect() => calls.Add("OnResurrect");
    public Task StopAtTransformAndPlayCustomAnimation(Transform transformWhereStop, List<AnimationClip> clips, bool walk) => Task.CompletedTask;
    public void DoDrugs() { }
}

/// <summary>
/// Catch raises the event even when armed is false, and hands over the stub's own Transform.
/// DisableAbility leaves the armed flag untouched.
/// </summary>
public sealed class StubCatcher : Component, IEnemyPlayerCatcher
{
    public Action<Transform> caught;
    public bool armed;
    public event Action<Transform> OnCatchPlayer { add => caught += value; remove => caught -= value; }
    public void BeginAbility() => armed = true;
    public void StopAbility() => armed = false;
    public void DisableAbility() { }
    public void Catch() => caught?.Invoke(Transform);
}

/// <summary>Plays the kill as the real killer's events go: begin, then (when released) the death.</summary>
public sealed class StubKiller : Component, IEnemyPlayerKiller
{
    public Action<Vector3> begin;
    public Action dead;
    public TaskCompletionSource<bool> killGate;
    public int kills;
    public event Action<Vector3> OnKillPlayerBegin { add => begin += value; remove => begin -= value; }
    public event Action OnPlayerIsDead { add => dead += value; remove => dead -= value; }
    public async Task Kill(IEnemyAnimator animator, Vector3 originPosition, CancellationToken cancellationToken)
    {
        kills++;
        begin?.Invoke(originPosition);
        await animator.KillPlayer(originPosition, cancellationToken);
        // By now OnKillPlayerBegin has been raised and the animator's kill has finished. A test
        // that sets killGate can act between the start of the kill and the death; without it the
        // death follows straight on.
        if (killGate != null) await killGate.Task;
        dead?.Invoke();
    }
}

public sealed class StubLife : Component, IKillable
{
    public Action killed, resurrected;
    public int inits;
    /// <summary>
    /// Hides an inherited member of the same name: code holding an IKillable or a StubLife reads
    /// this value, while code holding the base type reads the inherited one.
    /// </summary>
    public new bool IsAlive { get; set; } = true;
    public event Action OnBeKilled { add => killed += value; remove => killed -= value; }
#pragma warning disable CS0067
    public event Action OnActiveRagdoll;
#pragma warning restore CS0067
    public event Action OnBeResurrected { add => resurrected += value; remove => resurrected -= value; }
    public void Init(CancellationToken cancellationToken) => inits++;
    /// <summary>
    /// Goes through the other overload, so either form raises OnBeKilled once. The time is ignored
    /// and the task is already completed.
    /// </summary>
    public Task Die(bool activeRagdoll, float diedTime) { Die(activeRagdoll); return Task.CompletedTask; }
    /// <summary>
    /// The flag changes before the event is raised, so a handler that reads IsAlive already sees
    /// false; Resurrect keeps the same order. A second call raises the event again.
    /// </summary>
    public void Die(bool activeRagdoll) { IsAlive = false; killed?.Invoke(); }
    public void Resurrect() { IsAlive = true; resurrected?.Invoke(); }
}
