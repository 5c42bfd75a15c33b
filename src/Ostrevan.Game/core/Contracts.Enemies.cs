// Contracts through which the enemy brain, its behaviours and its parts call one another,
// and what the rest of the game sees of an enemy and of the weapons.
using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.IA.Enemy
{
    /// <summary>An enemy's brain, found on the enemy's object.</summary>
    public interface IAI
    {
        /// <summary>The enemy that saw and the world position of its eyes.</summary>
        event Action<IAI, Vector3> OnPlayerSeen;
        Vector3 Position { get; }
        /// <summary>The current behaviour, possibly none.</summary>
        IEnemyBehaviour EnemyBehaviour { get; }
        Task StartAI(CancellationToken cancellationToken);
        void StopAI();
        void GoBlind();
    }

    /// <summary>The player's sight target.</summary>
    public interface ITarget
    {
        bool IsVisible { get; set; }
        Transform checkPosition { get; }
        Collider Collider { get; }
    }

    public interface IEnemyPlayerCatcher : IAbility
    {
        event Action<Transform> OnCatchPlayer;
        /// <summary>Restricts the checks to the layer "Default" so the player is no longer found.</summary>
        void DisableAbility();
    }

    public interface IEnemyPlayerKiller
    {
        /// <summary>Handlers take the world position the kill comes from.</summary>
        event Action<Vector3> OnKillPlayerBegin;
        event Action OnPlayerIsDead;
        Task Kill(IEnemyAnimator animator, Vector3 originPosition, CancellationToken cancellationToken);
    }

    public interface IKillable
    {
        /// <summary>The setter raises nothing.</summary>
        bool IsAlive { get; set; }
        event Action OnBeKilled;
        event Action OnActiveRagdoll;
        event Action OnBeResurrected;
        void Init(CancellationToken cancellationToken);
        Task Die(bool activeRagdoll, float diedTime);
        void Die(bool activeRagdoll);
    }

    public interface IHittable
    {
        void StartAbility();
        void StopAbility();
        void Explode();
        void FallIntoTrap(float deadDuration);
    }

    public interface IEnemyCurable
    {
        /// <summary>Started and not awaited.</summary>
        void Cure();
    }

    public interface IRagdoll
    {
        event Action<ProjectilType> OnHeadShot;
        event Action<ProjectilType> OnBodyShot;
        void EnableRagdoll();
        void EnableRagdoll(DieReason reason);
        void RestoreRagdoll();
        void Initialize();
        void OnGetHeadShot(ProjectilType type);
        void OnGetBodyShot(ProjectilType type);
    }

    /// <summary>The egg kinds. 0 has no name and means no kind.</summary>
    public enum ProjectilType
    {
        HardBoiledEgg = 1,
        UnCookedEgg = 2,
        PoisonedEgg = 3,
    }

    public enum DieReason
    {
        GENERAL = 0,
    }

    /// <summary>A named character that can be shut away and called out.</summary>
    public interface IEnclosableEnemy
    {
        void Enclose();
        void CallToPosition(Vector3 goToPosition);
    }

    /// <summary>The weapon in hand (the egg gun).</summary>
    public interface IShootable
    {
        int Bullets { get; set; }
        void Shoot();
        void Recharge(SceneObject template, int amount);
        void Empty();
    }

    public interface IExplodable
    {
        /// <summary>Starts the explosion and returns at once.</summary>
        void Explode();
    }
}

namespace Ostrevan.Game.IA.Enemy.Abilities
{
    /// <summary>A part of the enemy that the brain starts and stops.</summary>
    public interface IAbility
    {
        void BeginAbility();
        void StopAbility();
    }

    public interface IEnemySeeTarget : IAbility
    {
        event Action OnTargetSeen;
        event Action OnTargetLost;
        /// <summary>The enemy's eyes.</summary>
        Transform OriginPoint { get; }
    }

    public interface IEnemyListenNoiseAbility : IAbility
    {
        event Action<Vector3, Location> OnHearNoise;
        event Action<Vector3, Location> OnHearAlarm;
    }

    public interface IEnemyWalker : IAbility
    {
        /// <summary>The enemy is near its destination; raised every frame it stays so.</summary>
        event Action OnWalkingDestinationReached;
        Vector3 Destination { get; }
        Vector3 Position { get; }
        float Speed { get; }
        float RemainingDistanceToDestination { get; }
        bool IsRunning { get; }
        /// <summary>The legs are going (walking or running), not stood still.</summary>
        bool Walking { get; }
        /// <summary>Places the enemy on the transform, then sets its location.</summary>
        Task MoveToTransform(Transform transform, Location location);
        void MoveToTransformInstant(Transform transform);
        Task MoveToTransformSmooth(Transform transform);
        Task MoveToPosition(Vector3 position);
        void BeginAbility(bool run);
        void OnStartCrouching();
        void OnStopCrouching();
        void OnDie();
        void OnResurrect();
        void SetDestination(NavMeshPath path, Vector3 position);
    }

    public interface IPathCalculator
    {
        NavMeshPath CalculatePath(Vector3 targetPosition);
        void Init();
    }

    public interface ICrouch
    {
        void StartAbility();
    }

    /// <summary>The enemy's animator layer.</summary>
    public interface IEnemyAnimator
    {
        event Action OnDisableAI;
        event Action OnEnableAI;
        event Action OnStopVoices;
        IEnemyWalker EnemyWalker { get; }
        Transform TransformToCatchPlayer { get; set; }
        Animator Animator { get; }
        void Init(IEnemyWalker enemyWalker);
        void StopWalking();
        void StartWalking(bool run);
        void StartWalking();
        Task SeePlayerReaction(CancellationToken cancellationToken);
        /// <summary>The reaction for a caller that does not await it (the chase's begin, at every sighting); faults are logged.</summary>
        void StartSeePlayerReaction(CancellationToken cancellationToken)
            => Ostrevan.Engine.Time.TaskExtensions.Forget(SeePlayerReaction(cancellationToken), "see player reaction");
        Task KillPlayer(Vector3 position, CancellationToken cancellationToken);
        void Sleep();
        void StartCrouching();
        void StopCrouching();
        Task GetUp(CancellationToken cancellationToken);
        Task Fall(CancellationToken cancellationToken);
        Task GetHeadShot(float diedTime);
        Task GetBodyShot(float diedTime);
        void Explode();
        void GetPoisoned();
        Task FallIntoTrap(float diedTime);
        Task CatchPlayer(Vector3 positionToLookAt, CancellationToken cancellationToken);
        void GetUpCage();
        void Rest();
        void OnDie();
        void OnResurrect();
        Task StopAtTransformAndPlayCustomAnimation(Transform transformWhereStop, List<AnimationClip> clips, bool walk);
        void DoDrugs();
    }

    public interface IVoiceEventsReceiver
    {
        void StopVoices();
    }
}

namespace Ostrevan.Game.IA.Enemy.Behaviour
{
    public interface IEnemyBehaviour
    {
        State MyState { get; }
        bool IsAgressiveBehaviour { get; }
        /// <summary>The behaviour wants the enemy to walk to a point.</summary>
        event Action<Vector3> OnTargetNewPositionFound;
        event Action OnEndBehaviour;
        event Action OnOpenEyes;
        event Action OnCloseEyes;
        void SetOnTransition(Transition stateTransition, State nextState);
        Task BeginBehaviour(IEnemyAnimator enemyAnimator, CancellationToken cancellationToken);
        void SetBehaviourFinished();
        Task<State> DoOnTargetReached(CancellationToken cancellationToken);
        Task<State> DoOnSeePlayer(CancellationToken cancellationToken);
        Task<State> DoOnStopSeeingPlayer(CancellationToken cancellationToken);
        Task<State> DoOnAlarm(Vector3 noisePosition, Location noiseLocation, CancellationToken cancellationToken);
        Task<State> DoOnEndState(CancellationToken cancellationToken);
        Task<State> DoOnHearNoise(Vector3 noisePosition, Location noiseLocation, CancellationToken cancellationToken);
        Task<State> DoOnCure(CancellationToken cancellationToken);
    }

    public interface IEnemyPatrolBehaviour : IEnemyBehaviour
    {
        /// <summary>Handlers take the distance of the noise.</summary>
        event Action<float> OnPatrolHearNoise;
        event Action OnBeginPatrol;
    }

    public interface IEnemyFollowPlayerBehaviour : IEnemyBehaviour
    {
        bool FollowingPlayer { get; }
    }

    public interface IEnemyGoToCheckLocationBehaviour : IEnemyBehaviour
    {
    }

    public interface IEnemyAggressiveGoToCheckLocationBehaviour : IEnemyBehaviour
    {
    }

    public interface IEnemyLookForPlayerBehaviour : IEnemyBehaviour
    {
        bool LookingForPlayer { get; }
    }

    public interface IEnemyRestBehaviour : IEnemyBehaviour
    {
        event Action OnStopSleeping;
    }

    public interface IEnemyInDrugsBehaviour : IEnemyBehaviour
    {
    }

    /// <summary>A character the player can frighten.</summary>
    public interface IScary
    {
        Task GetScared(CancellationToken cancellationToken);
    }
}

namespace Ostrevan.Game.IA.Enemy.Interaction
{
    /// <summary>An interactable that enemies can use too.</summary>
    public interface IInteractableByEnemy : IInteractable
    {
        Task<bool> InteractByEnemy(Vector3 normalVectorInteraction, CancellationToken cancellation);
        Vector3 GetClosestPositionToInteract(IEnemyWalker enemyWalker);
    }

    public interface IEnemyInteractableDetector : IAbility
    {
        /// <summary>The interactable, the hit normal and whether it is open.</summary>
        event Action<IInteractableByEnemy, Vector3, bool> OnInteractionDetected;
    }

    public interface IEnemyInteractor
    {
        bool Interacting { get; }
        Task Interact(IInteractableByEnemy interactable, Vector3 interactNormal, CancellationToken cancellation);
    }

    public interface IEnemyDoorTrigger
    {
        void Init();
        IOpenClose Door { get; }
        IInteractableByEnemy Interactable { get; }
        bool IsSomeoneCrossing { get; }
    }
}
