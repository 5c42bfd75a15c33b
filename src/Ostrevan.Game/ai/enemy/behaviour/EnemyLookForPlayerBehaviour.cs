using System.Numerics;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.IA.Enemy.Behaviour;

/// <summary>
/// The search after a chase: one destination in a zone next to the current one (a hiding-place waypoint
/// when it has any); the first arrival, sighting or noise hands over.
/// </summary>
public class EnemyLookForPlayerBehaviour : EnemyBehaviour, IEnemyLookForPlayerBehaviour
{
    IZonesDataProvider zonesDataProvider;
    IZoneDetector zoneDetector;

    public EnemyLookForPlayerBehaviour() => IsAgressiveBehaviour = true;

    public bool LookingForPlayer { get; private set; }

    public void Inject(IZonesDataProvider zonesDataProvider = null) => this.zonesDataProvider = zonesDataProvider;

    protected override void Awake()
    {
        MyState = State.LookForPlayer;
        zoneDetector = GetComponent<IZoneDetector>();
    }

    public override async Task BeginBehaviour(IEnemyAnimator enemyAnimator, CancellationToken cancellationToken)
    {
        await base.BeginBehaviour(enemyAnimator, cancellationToken);
        LookingForPlayer = true;
        // After a chase the walker's destination is where the player was last chased.
        var lastPoint = EnemyAnimator?.EnemyWalker?.Destination ?? Transform?.Position ?? Vector3.Zero;
        var waypoint = zonesDataProvider?.GetDestinationToSearch(zoneDetector, lastPoint);
        if (waypoint != null) RaiseTargetNewPositionFound(waypoint.Position);
        else Engine?.Log.Warning($"{SceneObject?.Name}: the zones gave the search no waypoint; it keeps its last target");
        EnemyAnimator?.StartWalking(false);
    }

    public override Task<State> DoOnHearNoise(Vector3 noisePosition, Location noiseLocation, CancellationToken cancellationToken)
    {
        LookingForPlayer = false;
        return base.DoOnHearNoise(noisePosition, noiseLocation, cancellationToken);
    }

    public override Task<State> DoOnSeePlayer(CancellationToken cancellationToken)
    {
        LookingForPlayer = false;
        return base.DoOnSeePlayer(cancellationToken);
    }

    public override Task<State> DoOnTargetReached(CancellationToken cancellationToken)
    {
        LookingForPlayer = false;
        return base.DoOnTargetReached(cancellationToken);
    }

    public override void SetBehaviourFinished()
    {
        LookingForPlayer = false;
        base.SetBehaviourFinished();
    }
}
