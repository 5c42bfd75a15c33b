using System.Numerics;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.IA.Enemy.Behaviour;

/// <summary>
/// Walks to the point the enemy was last sent to (the noise that made it switch, when one did) and
/// re-targets to later noises of its own location.
/// </summary>
public class EnemyGoToCheckLocationBehaviour : EnemyBehaviour, IEnemyGoToCheckLocationBehaviour
{
    ILocationChanger locationChanger;

    protected override void Awake()
    {
        MyState = State.GoToCheckLocation;
        locationChanger = GetComponent<ILocationChanger>();
    }

    public override async Task BeginBehaviour(IEnemyAnimator enemyAnimator, CancellationToken cancellationToken)
    {
        await base.BeginBehaviour(enemyAnimator, cancellationToken);
        EnemyAnimator?.StartWalking(false);
    }

    public override Task<State> DoOnHearNoise(Vector3 noisePosition, Location noiseLocation, CancellationToken cancellationToken)
    {
        CheckLocation.Retarget(this, locationChanger, noisePosition, noiseLocation, RaiseTargetNewPositionFound);
        return base.DoOnHearNoise(noisePosition, noiseLocation, cancellationToken);
    }
}

/// <summary>The check run at a run, eyes open; it counts as aggressive.</summary>
public class EnemyAggressiveGoToCheckLocationBehaviour : EnemyBehaviour, IEnemyAggressiveGoToCheckLocationBehaviour
{
    ILocationChanger locationChanger;

    public EnemyAggressiveGoToCheckLocationBehaviour() => IsAgressiveBehaviour = true;

    protected override void Awake()
    {
        MyState = State.AggressiveGoToCheckLocation;
        locationChanger = GetComponent<ILocationChanger>();
    }

    public override async Task BeginBehaviour(IEnemyAnimator enemyAnimator, CancellationToken cancellationToken)
    {
        await base.BeginBehaviour(enemyAnimator, cancellationToken);
        EnemyAnimator?.StartWalking(true);
        RaiseOpenEyes();
    }

    public override Task<State> DoOnHearNoise(Vector3 noisePosition, Location noiseLocation, CancellationToken cancellationToken)
    {
        CheckLocation.Retarget(this, locationChanger, noisePosition, noiseLocation, RaiseTargetNewPositionFound);
        return base.DoOnHearNoise(noisePosition, noiseLocation, cancellationToken);
    }
}

static class CheckLocation
{
    /// <summary>Only noises of the enemy's own location are followed.</summary>
    public static void Retarget(EnemyBehaviour behaviour, ILocationChanger locationChanger, Vector3 noisePosition, Location noiseLocation, Action<Vector3> announce)
    {
        if (locationChanger == null)
        {
            behaviour.Engine?.Log.Error($"{behaviour.SceneObject?.Name}: a checking enemy needs a location changer to follow noises");
            return;
        }
        if (noiseLocation == locationChanger.Location) announce(noisePosition);
    }
}
