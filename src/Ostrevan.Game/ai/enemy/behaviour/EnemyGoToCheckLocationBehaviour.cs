using System.Numerics;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.IA.Enemy.Behaviour;

/// <summary>
/// Walks to the point the enemy was last sent to (the noise that made it switch, when one did) and
/// re-targets to later noises of its own location.
/// </summary>
public class EnemyGoToCheckLocationBehaviour : CheckLocationBehaviour, IEnemyGoToCheckLocationBehaviour
{
    public EnemyGoToCheckLocationBehaviour() : base(State.GoToCheckLocation) { }

    public override async Task BeginBehaviour(IEnemyAnimator enemyAnimator, CancellationToken cancellationToken)
    {
        await base.BeginBehaviour(enemyAnimator, cancellationToken);
        EnemyAnimator?.StartWalking(false);
    }
}

/// <summary>The check run at a run, eyes open; it counts as aggressive.</summary>
public class EnemyAggressiveGoToCheckLocationBehaviour : CheckLocationBehaviour, IEnemyAggressiveGoToCheckLocationBehaviour
{
    public EnemyAggressiveGoToCheckLocationBehaviour() : base(State.AggressiveGoToCheckLocation) => IsAgressiveBehaviour = true;

    public override async Task BeginBehaviour(IEnemyAnimator enemyAnimator, CancellationToken cancellationToken)
    {
        await base.BeginBehaviour(enemyAnimator, cancellationToken);
        EnemyAnimator?.StartWalking(true);
        RaiseOpenEyes();
    }
}

/// <summary>What both checks share: only noises of the enemy's own location are followed.</summary>
public abstract class CheckLocationBehaviour : EnemyBehaviour
{
    readonly State state;
    ILocationChanger locationChanger;

    protected CheckLocationBehaviour(State state) => this.state = state;

    protected override void Awake()
    {
        MyState = state;
        locationChanger = GetComponent<ILocationChanger>();
    }

    public override Task<State> DoOnHearNoise(Vector3 noisePosition, Location noiseLocation, CancellationToken cancellationToken)
    {
        if (locationChanger == null)
            Engine?.Log.Error($"{SceneObject?.Name}: a checking enemy needs a location changer to follow noises");
        else if (noiseLocation == locationChanger.Location)
            RaiseTargetNewPositionFound(noisePosition);
        return base.DoOnHearNoise(noisePosition, noiseLocation, cancellationToken);
    }
}
