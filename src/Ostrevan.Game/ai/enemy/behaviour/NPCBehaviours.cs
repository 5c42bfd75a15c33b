using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Noise;

namespace Ostrevan.Game.IA.Enemy.Behaviour;

/// <summary>A character that can be given where to go next.</summary>
public interface IDestinationSettable
{
    void SetNextDestination(Transform destination);
}

/// <summary>
/// A friendly character's walk to its destination. Seeing the player scares it instead of starting a hunt.
/// </summary>
public class NPCGoToCheckLocationBehaviour : EnemyBehaviour, IEnemyGoToCheckLocationBehaviour, IDestinationSettable, IScary
{
    Transform nextDestination;
    bool gettingScared;

    public Transform NextDestination => nextDestination;
    public bool GettingScared => gettingScared;

    protected override void Awake() => MyState = State.GoToCheckLocation;

    public override async Task BeginBehaviour(IEnemyAnimator enemyAnimator, CancellationToken cancellationToken)
    {
        await base.BeginBehaviour(enemyAnimator, cancellationToken);
        standing = false;
        EnemyAnimator?.StartWalking(false);
        // A walk that begins with a destination already chosen heads for it; otherwise the character would
        // stand until an arrival it can never make.
        if (nextDestination != null && !nextDestination.SceneObject.IsDestroyed)
        {
            announced = nextDestination;
            RaiseTargetNewPositionFound(nextDestination.Position);
        }
        eyesClosed = false;
        RaiseOpenEyes();
    }

    public void SetNextDestination(Transform destination)
    {
        nextDestination = destination;
        // A character already standing at the destination it reached has no arrival to come: it sets off now.
        if (standing && destination != null && destination != announced && !destination.SceneObject.IsDestroyed)
        {
            standing = false;
            announced = destination;
            RaiseTargetNewPositionFound(destination.Position);
            EnemyAnimator?.StartWalking(false);
        }
    }

    public override Task<State> DoOnTargetReached(CancellationToken cancellationToken)
    {
        // Arrival is reported every frame the character stands at its target: the way on is announced, and the
        // eyes opened, once per change, not once per frame.
        if (nextDestination != null && !nextDestination.SceneObject.IsDestroyed && (nextDestination != announced || eyesClosed))
        {
            announced = nextDestination;
            eyesClosed = false;
            standing = false;
            RaiseTargetNewPositionFound(nextDestination.Position);
            RaiseOpenEyes();
        }
        else if (!standing && nextDestination != null && nextDestination == announced && !gettingScared)
        {
            // There: stand at the destination instead of treading the spot.
            standing = true;
            EnemyAnimator?.StopWalking();
        }
        // The table is fixed once the brain has fed it, so one answer serves every arrival.
        return arrivalAnswer ??= base.DoOnTargetReached(cancellationToken);
    }

    Transform announced;
    bool eyesClosed;
    bool standing;
    Task<State> arrivalAnswer;

    public override async Task<State> DoOnSeePlayer(CancellationToken cancellationToken)
    {
        RaiseCloseEyes();
        eyesClosed = true;
        standing = false;
        await GetScared(cancellationToken);
        return await base.DoOnSeePlayer(cancellationToken);
    }

    public async Task GetScared(CancellationToken cancellationToken)
    {
        if (gettingScared) return;
        gettingScared = true;
        if (EnemyAnimator == null)
        {
            gettingScared = false;
            return;
        }
        await EnemyAnimator.SeePlayerReaction(cancellationToken);
        gettingScared = false;
    }
}

/// <summary>A friendly character at rest. Seeing the player frightens it into a cry every enemy hears.</summary>
public class NPCRestBehaviour : EnemyBehaviour, IEnemyRestBehaviour
{
    public List<AnimationClip> scareRestingClips = new();

    [Inject(Optional = true)] INoiseManager noiseManager;

    // A resting character never wakes by itself: nothing raises this.
    public event Action OnStopSleeping { add { } remove { } }

    protected override void Awake() => MyState = State.Rest;

    /// <summary>For rigs that build the character without the container.</summary>
    public void InjectNoise(INoiseManager noiseManager) => this.noiseManager = noiseManager;

    public override async Task BeginBehaviour(IEnemyAnimator enemyAnimator, CancellationToken cancellationToken)
    {
        await base.BeginBehaviour(enemyAnimator, cancellationToken);
        // A resting character stays put: a walk left running would slide it along its last path.
        EnemyAnimator?.StopWalking();
        EnemyAnimator?.Rest();
        RaiseOpenEyes();
    }

    Task<State> arrivalAnswer;

    // The table is fixed once the brain has fed it, so one answer serves every arrival.
    public override Task<State> DoOnTargetReached(CancellationToken cancellationToken)
        => arrivalAnswer ??= base.DoOnTargetReached(cancellationToken);

    public override async Task<State> DoOnSeePlayer(CancellationToken cancellationToken)
    {
        RaiseCloseEyes();
        if (EnemyAnimator != null) await EnemyAnimator.StopAtTransformAndPlayCustomAnimation(Transform, scareRestingClips, true);
        noiseManager?.AddNoise(Transform.Position, NoiseIntensity.Alarm);
        return await base.DoOnSeePlayer(cancellationToken);
    }
}
