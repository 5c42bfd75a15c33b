/*
 * Runs a loop of pauses and short walks: IdlePause stops the walker, waits and hands over to
 * PickDestination, which starts a walk whose arrival event begins the next pause. When no
 * destination is accepted, PickDestination returns to IdlePause itself, so the loop goes on while
 * there is a walker. The wandering flag says whether the loop may continue, and the waiting flag
 * keeps a second pause or a walk from starting during a pause.
 */
using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Utils;

namespace Ostrevan.Game.IA.Enemy.Abilities;

/// <summary>An ambient wanderer: idles a few seconds, strolls to a random reachable point near it, idles again.</summary>
public class RandomWander : Component
{
    /// <summary>Random points tried for one stroll before the wanderer idles again instead.</summary>
    public const int MaxDestinationTries = 30;

    public Animator animator;
    public EnemyWalkerNavigation enemyWalker;
    public PathCalculatorAbilityNavigation pathCalculator;
    public float dampTimeForAnimator = 0.1f;
    public float dampDeltaTimeForAnimator = 0.016f;
    public int idleClips = 1;
    [Inject(Optional = true)] ITimeAdapter timeAdapter = null;
    bool wandering = true;
    bool waiting;
    public float wanderRadius = 2f;
    bool subscribed;

    public bool Wandering => wandering;
    public bool Waiting => waiting;
    /// <summary>Strolls given up because no reachable point was found within the tries.</summary>
    public int FailedSearches { get; private set; }

    protected override void OnEnable()
    {
        wandering = true;
        enemyWalker?.StopAbility();
        // The arrival handler is subscribed once however often the wanderer is enabled.
        if (enemyWalker != null && !subscribed)
        {
            enemyWalker.OnWalkingDestinationReached += OnArrived;
            subscribed = true;
        }
        Engine.Tasks.Forget(IdlePause(), "random wander idle");
    }

    protected override void OnDisable() => StopWandering();
    protected override void OnDestroy() => StopWandering();

    /// <summary>
    /// Does not cancel a pause under way: it runs out, and PickDestination then returns because
    /// wandering is false. If the component is enabled again before that, the old pause carries the
    /// loop on. A second call, as when destroy follows disable, finds subscribed false and removes
    /// nothing.
    /// </summary>
    void StopWandering()
    {
        wandering = false;
        if (subscribed && enemyWalker != null) enemyWalker.OnWalkingDestinationReached -= OnArrived;
        subscribed = false;
    }

    void OnArrived() => Engine.Tasks.Forget(IdlePause(), "random wander idle");

    async Task IdlePause()
    {
        if (waiting) return;
        waiting = true;
        try
        {
            enemyWalker?.StopAbility();
            if (animator != null)
            {
                // The lower bound of 1 keeps the range from being empty when idleClips is zero or
                // negative.
                animator.SetFloat("idleState", Engine.Random.Range(0, Math.Max(1, idleClips)), dampTimeForAnimator, dampDeltaTimeForAnimator);
                animator.SetFloat("walkSpeed", 0f);
            }
            int ms = Engine.Random.Range(2000, 7000);
            if (timeAdapter != null) await timeAdapter.Delay(ms);
            else await TimeAdapter.Wait(ms / 1000f, CancellationToken.None);
        }
        finally { waiting = false; }
        // waiting must be false by now, or PickDestination would return at its first check and the
        // loop would stop.
        PickDestination();
    }

    /// <summary>
    /// A contact during a walk picks a new destination at once; during a pause it has no effect,
    /// because waiting is set.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) => PickDestination();

    void PickDestination()
    {
        if (!wandering || waiting || IsDestroyed) return;
        var nav = NavigationSystem.Of(Engine);
        bool found = false;
        for (int tries = 0; tries < MaxDestinationTries && wandering; tries++)
        {
            var point = Transform.Position + Engine.Random.InsideUnitSphere * wanderRadius;
            if (nav?.Mesh == null || !nav.SamplePosition(point, out var hit, wanderRadius, NavigationSystem.AllAreas)) continue;
            if (enemyWalker == null || pathCalculator == null) break;
            var path = pathCalculator.CalculatePath(hit.position);
            enemyWalker.SetDestination(path, hit.position);
            // The sampled point can lie up to twice wanderRadius away (4 m for a radius of 2), so
            // a walk is accepted only if the agent's remaining distance fits the radius. The
            // destination is set first because this test reads the path the agent then holds.
            if (enemyWalker.agent != null && enemyWalker.agent.hasPath && enemyWalker.agent.remainingDistance <= wanderRadius) { found = true; break; }
        }
        if (!wandering) return;
        if (!found)
        {
            // No reachable point near by (a tiny or missing mesh): idle again rather than search for ever.
            FailedSearches++;
            Engine?.Log.Warning($"RandomWander on '{SceneObject?.Path}': no reachable point within {wanderRadius} m after {MaxDestinationTries} tries");
            if (enemyWalker == null) return;
            Engine.Tasks.Forget(IdlePause(), "random wander idle");
            return;
        }
        enemyWalker.BeginAbility(false);
        animator?.SetFloat("walkSpeed", enemyWalker.Speed, dampTimeForAnimator, dampDeltaTimeForAnimator);
    }
}
