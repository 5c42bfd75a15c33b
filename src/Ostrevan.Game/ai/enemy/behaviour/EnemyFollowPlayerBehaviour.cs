using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Player;
using Ostrevan.Utils;

namespace Ostrevan.Game.IA.Enemy.Behaviour;

/// <summary>
/// The chase: the walk target follows the player's check point every frame, and the enemy gives up once
/// the player has stayed unseen for <see cref="secondsToForgetPlayer"/> of game time.
/// </summary>
public class EnemyFollowPlayerBehaviour : EnemyBehaviour, IEnemyFollowPlayerBehaviour
{
    public float secondsBetweenFollowingChecking = 0.5f;
    public float secondsToForgetPlayer = 4f;
    /// <summary>Optional checkable event that mirrors <see cref="FollowingPlayer"/> for scene scripts.</summary>
    public string eventToAchieveWhenFollowingPlayer = "";
    ITarget target;
    bool updatingPlayerPosition;
    bool playerLost = true;
    float countdownToForgetPlayer;
    CancellationToken ct;
    // Checks still pending from a chase that already ended must not end it a second time.
    bool endRaised;
    ICheckableEventsProvider checkableEventsProvider;
    ITimeAdapter timeAdapter;

    public EnemyFollowPlayerBehaviour() => IsAgressiveBehaviour = true;

    public void Inject(IPlayer player = null, ICheckableEventsProvider checkableEventsProvider = null, ITimeAdapter timeAdapter = null)
    {
        target = player?.TargetBehaviour;
        this.checkableEventsProvider = checkableEventsProvider;
        this.timeAdapter = timeAdapter;
    }

    /// <summary>The player's target the chase heads for; set at injection.</summary>
    public ITarget Target { get => target; set => target = value; }

    public bool FollowingPlayer
    {
        get => updatingPlayerPosition;
        private set
        {
            updatingPlayerPosition = value;
            if (string.IsNullOrEmpty(eventToAchieveWhenFollowingPlayer) || checkableEventsProvider == null) return;
            var mirrored = checkableEventsProvider.GetCheckableEvent(eventToAchieveWhenFollowingPlayer);
            if (value) mirrored?.Achieve();
            else mirrored?.Fail();
        }
    }

    /// <summary>Game time left before the enemy gives up the player it lost.</summary>
    public float CountdownToForgetPlayer => countdownToForgetPlayer;

    protected override void Awake() => MyState = State.FollowPlayer;

    public override async Task BeginBehaviour(IEnemyAnimator enemyAnimator, CancellationToken cancellationToken)
    {
        await base.BeginBehaviour(enemyAnimator, cancellationToken);
        ct = cancellationToken;
        FollowingPlayer = true;
        endRaised = false;
        playerLost = false;
        countdownToForgetPlayer = secondsToForgetPlayer;
        if (EnemyAnimator != null) await EnemyAnimator.SeePlayerReaction(cancellationToken);
    }

    // One check per frame, after every other update of the frame.
    protected override void LateUpdate()
    {
        if (!FollowingPlayer) return;
        Engine.Tasks.Forget(Check(), "chase check");
    }

    async Task Check()
    {
        var point = target?.checkPosition;
        if (point != null) RaiseTargetNewPositionFound(point.Position);
        try
        {
            int milliseconds = (int)(secondsBetweenFollowingChecking * 1000f);
            if (timeAdapter != null) await timeAdapter.Delay(milliseconds, ct);
            else await new WaitForTaskSeconds(milliseconds / 1000f, ct);
            ct.ThrowIfCancellationRequested();
        }
        catch (OperationCanceledException)
        {
            // The life ended: the check is dropped.
            return;
        }
        if (!playerLost) return;
        countdownToForgetPlayer -= Engine.Time.DeltaTime;
        if (countdownToForgetPlayer > 0f) return;
        FollowingPlayer = false;
        if (endRaised) return;
        endRaised = true;
        RaiseEndBehaviour();
    }

    public override Task<State> DoOnSeePlayer(CancellationToken cancellationToken)
    {
        playerLost = false;
        countdownToForgetPlayer = secondsToForgetPlayer;
        return base.DoOnSeePlayer(cancellationToken);
    }

    public override Task<State> DoOnStopSeeingPlayer(CancellationToken cancellationToken)
    {
        playerLost = true;
        return base.DoOnStopSeeingPlayer(cancellationToken);
    }

    public override Task<State> DoOnTargetReached(CancellationToken cancellationToken)
    {
        FollowingPlayer = false;
        return base.DoOnTargetReached(cancellationToken);
    }

    public override Task<State> DoOnEndState(CancellationToken cancellationToken)
    {
        FollowingPlayer = false;
        playerLost = false;
        countdownToForgetPlayer = secondsToForgetPlayer;
        return base.DoOnEndState(cancellationToken);
    }

    public override void SetBehaviourFinished()
    {
        FollowingPlayer = false;
        base.SetBehaviourFinished();
    }
}
