/*
 * Holds small scene components that turn a trigger, a sighting, a death or an achieved event into
 * an order for a character. The trigger volumes look up an interface on whatever enters and do
 * nothing when it is missing, so the interface decides who is affected. The listeners subscribe in
 * Awake or OnEnable, with a guard against subscribing twice. Those that subscribe in OnEnable let
 * go in OnDestroy, so they still react while disabled. Their services must be injected before
 * OnEnable, which reads them.
 */
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Player;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.IA.Enemy.Interaction;

/// <summary>An enemy walking in goes blind.</summary>
public class EnemyBlindOnTriggerEnter : Component
{
    /// <summary>
    /// The lookup is on the entering collider's own object, not its parents, so the collider has to
    /// sit beside the IAI component.
    /// </summary>
    protected override void OnTriggerEnter(Collider other) => other?.SceneObject?.GetComponent<IAI>()?.GoBlind();
}

/// <summary>A character walking in is shut away.</summary>
public class EnemyEncloserOnTriggerEnter : Component
{
    protected override void OnTriggerEnter(Collider other) => other?.SceneObject?.GetComponent<IEnclosableEnemy>()?.Enclose();
}

/// <summary>A character walking in is given where to go next.</summary>
public class EnemySetNewDestinationOnTriggerEnter : Component
{
    public Transform nextDestination;

    protected override void OnTriggerEnter(Collider other)
    {
        var settable = other?.SceneObject?.GetComponent<IDestinationSettable>();
        if (settable == null) return;
        // The transform can outlive its scene object, so that is checked too. The character then
        // keeps the destination it had, and the log names this trigger.
        if (nextDestination == null || nextDestination.SceneObject == null || nextDestination.SceneObject.IsDestroyed)
        {
            Engine?.Log.Warning($"EnemySetNewDestinationOnTriggerEnter on '{SceneObject?.Path}': no destination to give");
            return;
        }
        settable.SetNextDestination(nextDestination);
    }
}

/// <summary>An enemy walking in is cured (the gas cloud of a bottle carries one).</summary>
public class CureEnemyOnTriggerEnter : Component
{
    protected override void OnTriggerEnter(Collider other) => other?.SceneObject?.GetComponent<IEnemyCurable>()?.Cure();
}

/// <summary>A patrolling enemy stops in it until something starts it again; a chasing one walks through.</summary>
public class EnemyIdleOnTriggerEnter : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var o = other?.SceneObject;
        if (o == null) return;
        // Looks up through the parents, so a collider on a child object of the enemy counts as
        // well.
        var follow = o.GetComponentInParent<IEnemyFollowPlayerBehaviour>();
        // Checked before the walker is touched, since stopping it would break off the chase.
        if (follow != null && follow.FollowingPlayer) return;
        o.GetComponentInParent<IEnemyAnimator>()?.EnemyWalker?.StopAbility();
    }
}

/// <summary>The floor trap: the first enemy to step in is stunned for a while; the player only rattles it.</summary>
public class TrapOnEnemyTriggerEnter : Component
{
    /// <summary>
    /// The trap time is drawn in thousandths of the span up to maxTrapTime: with 20 and 25, a draw
    /// of 500 gives 20 + 5 * 500 / 1000 = 22.5.
    /// </summary>
    public float minTrapTime = 20f;
    public float maxTrapTime = 25f;
    public bool destroyWhenTrap = true;
    public ParticleSystem particleSystemWhenTrap;
    public string audioName = "";
    public string putTrapAudioName = "";

    protected Animator animator;
    protected IAudioProvider audioProvider;
    bool broken;
    /// <summary>
    /// Outlasts a disable, so switching the trap off and on doesn't play the placing sound again.
    /// </summary>
    bool placed;

    public void Inject(IAudioProvider audioProvider = null) => this.audioProvider = audioProvider;

    public bool Broken => broken;

    protected override void OnEnable()
    {
        if (placed) return;
        placed = true;
        animator = GetComponent<Animator>();
        if (!string.IsNullOrEmpty(putTrapAudioName)) audioProvider?.Play3DSoundAtTransform(putTrapAudioName, Transform);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (broken || other?.SceneObject == null) return;
        var hittable = other.SceneObject.GetComponent<IHittable>();
        if (hittable != null)
        {
            // Set before the enemy is told, so another entry during the calls below finds the trap
            // spent. Nothing sets it back, so a trap that isn't destroyed stays in the scene
            // without catching again.
            broken = true;
            // Both ends included: the draw may land on the maximum itself.
            float t = minTrapTime + (maxTrapTime - minTrapTime) * Engine.Random.Range(0, 1001) / 1000f;
            hittable.FallIntoTrap(t);
            PlayState("ActivarEnemigo");
            if (!string.IsNullOrEmpty(audioName)) audioProvider?.Play3DSoundAtTransform(audioName, Transform);
            particleSystemWhenTrap?.Play();
            if (destroyWhenTrap) Destroy(SceneObject);
            return;
        }
        // Reached when the object has no IHittable. The trap stays unbroken and can still catch an
        // enemy.
        if (IsPlayer(other)) PlayState("EncimaPlayerA");
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!broken && IsPlayer(other)) PlayState("EncimaPlayerC");
    }

    static bool IsPlayer(Collider other) => other?.SceneObject?.GetComponentInParent<IPlayer>() != null;

    void PlayState(string state)
    {
        // A trap without an animator, or whose animator lacks the state, works without the
        // animation.
        if (animator != null && animator.HasState(state)) animator.Play(state);
    }

    /// <summary>An animation-event hook.</summary>
    public void FallSound() { }
}

/// <summary>When its sight sees the player, the listed enemies in other areas are brought to a point.</summary>
public class MoveEnemyToPositionOnSeePlayer : Component
{
    public List<SceneObject> enemiesToMove = new();
    public Transform transformWhereMove;
    public Location locationWhereMove;

    IEnemySeeTarget enemySeeTarget;

    protected override void Awake()
    {
        enemySeeTarget = GetComponent<IEnemySeeTarget>();
        if (enemySeeTarget != null)
        {
            // Removing a handler that isn't there does nothing, so this pair leaves one
            // subscription even if Awake runs again.
            enemySeeTarget.OnTargetSeen -= OnSeePlayer;
            enemySeeTarget.OnTargetSeen += OnSeePlayer;
        }
    }

    void OnSeePlayer()
    {
        foreach (var enemy in enemiesToMove)
        {
            if (enemy == null) continue;
            var changer = enemy.GetComponent<ILocationChanger>();
            // Skips an enemy already in the target area, and one without an ILocationChanger,
            // whose area can't be told.
            if (changer == null || changer.Location == locationWhereMove) continue;
            var walker = enemy.GetComponent<IEnemyWalker>();
            // Not awaited, so the listed enemies set off together and not one after the other.
            walker?.MoveToTransform(transformWhereMove, locationWhereMove).Forget("moving an enemy to the sighting");
        }
    }
}

/// <summary>Calls its own shut-away character out to a transform when a checkable event is achieved.</summary>
public class CallEnemyToPositionOnAchieveCheckableEvent : Component
{
    public string eventToCheckName = "";
    public Transform OnCallGoToPosition;
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;

    IEnclosableEnemy enclosableEnemy;
    ICheckableSimpleEvent watched;

    protected override void Awake() => enclosableEnemy = GetComponent<IEnclosableEnemy>();

    protected override void OnEnable()
    {
        // A second enable finds watched set and returns, or one achievement would call twice. With
        // no provider yet, a later enable tries again.
        if (watched != null || checkableEventsProvider == null || string.IsNullOrEmpty(eventToCheckName)) return;
        watched = checkableEventsProvider.GetCheckableEvent(eventToCheckName);
        watched.OnAchieve += Call;
    }

    void Call()
    {
        // The position is read when the event comes, so a target that has moved since the start is
        // followed to its new place.
        if (OnCallGoToPosition != null) enclosableEnemy?.CallToPosition(OnCallGoToPosition.Position);
    }

    protected override void OnDestroy()
    {
        if (watched != null) watched.OnAchieve -= Call;
    }
}

/// <summary>Lets its own caged character out towards a point when a checkable event is achieved.</summary>
public class FreeEnemyOnAchieveCheckableEvent : Component
{
    public string eventToCheckName = "";
    /// <summary>
    /// A plain vector can't be null, so Free passes it on without the check that a transform needs.
    /// </summary>
    public Vector3 OnFreeGoToPosition;
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;

    IEnclosableEnemy enclosableEnemy;
    ICheckableSimpleEvent watched;

    protected override void Awake() => enclosableEnemy = GetComponent<IEnclosableEnemy>();

    protected override void OnEnable()
    {
        if (watched != null || checkableEventsProvider == null || string.IsNullOrEmpty(eventToCheckName)) return;
        watched = checkableEventsProvider.GetCheckableEvent(eventToCheckName);
        watched.OnAchieve += Free;
    }

    void Free() => enclosableEnemy?.CallToPosition(OnFreeGoToPosition);

    protected override void OnDestroy()
    {
        if (watched != null) watched.OnAchieve -= Free;
    }
}

/// <summary>Counts the deaths of the listed enemies and achieves an event once all have died.</summary>
public class AchieveCheckableEventOnEnemiesAreDead : Component
{
    public List<SceneObject> enemyObjects = new();
    /// <summary>
    /// Achieved by OnEnemyKilled when the count is full; despite the name, no cheat is tested.
    /// </summary>
    public string eventToAchieveOnCheatName = "";
    public bool achieveEventJustOnce = true;
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;

    int enemiesKilled;
    readonly List<IKillable> watched = new();
    bool wired;

    public int EnemiesKilled => enemiesKilled;

    protected override void OnEnable()
    {
        // Subscribing again on a second enable would count one death twice.
        if (wired) return;
        wired = true;
        foreach (var o in enemyObjects)
        {
            var killable = o?.GetComponent<IKillable>();
            if (killable == null) continue;
            killable.OnBeKilled += OnEnemyKilled;
            watched.Add(killable);
        }
    }

    void OnEnemyKilled()
    {
        enemiesKilled++;
        // With three enemies listed, the first two deaths stop here and the third goes on to the
        // event. Deaths are counted even without a provider.
        if (enemiesKilled < enemyObjects.Count || checkableEventsProvider == null) return;
        var e = checkableEventsProvider.GetCheckableEvent(eventToAchieveOnCheatName ?? "");
        // Asks the event itself, so one already achieved elsewhere isn't achieved again either.
        if (achieveEventJustOnce && e.Achieved) return;
        e.Achieve();
    }

    protected override void OnDestroy()
    {
        // Uses the killables kept at subscription, so changes to enemyObjects since then leave no
        // handler behind.
        foreach (var killable in watched) killable.OnBeKilled -= OnEnemyKilled;
        watched.Clear();
    }
}

/// <summary>A designer path of points.</summary>
public class CheckPointsPath : Component
{
    public List<Transform> path = new();
    /// <summary>
    /// A read-only view of the same list, so later changes to path show through it.
    /// </summary>
    public IReadOnlyList<Transform> Path => path;
}
