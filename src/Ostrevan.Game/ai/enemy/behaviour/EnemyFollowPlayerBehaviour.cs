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
    // One check in flight per frame of the check's half second: room made up front for up to 256 frames a second,
    // so the first chase does not grow it.
    readonly Queue<double> pendingChecks = new(128);

    public EnemyFollowPlayerBehaviour() => IsAgressiveBehaviour = true;

    public void Inject(IPlayer player = null, ICheckableEventsProvider checkableEventsProvider = null, ITimeAdapter timeAdapter = null)
    {
        target = player?.TargetBehaviour;
        this.checkableEventsProvider = checkableEventsProvider;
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

    // The reaction is started, not awaited: nobody awaits a chase's begin, and an awaited reaction was a chain of
    // tasks at every sighting.
    public override Task BeginBehaviour(IEnemyAnimator enemyAnimator, CancellationToken cancellationToken)
    {
        base.BeginBehaviour(enemyAnimator, cancellationToken);
        ct = cancellationToken;
        FollowingPlayer = true;
        endRaised = false;
        playerLost = false;
        countdownToForgetPlayer = secondsToForgetPlayer;
        EnemyAnimator?.StartSeePlayerReaction(cancellationToken);
        return Task.CompletedTask;
    }

    // One check per frame, after every other update of the frame. Each check's wait is a due time in a queue
    // rather than a task of its own: overlapping checks then cost no allocation a frame.
    protected override void LateUpdate()
    {
        EndDueChecks();
        if (!FollowingPlayer) return;
        var point = target?.checkPosition;
        if (point != null) RaiseTargetNewPositionFound(point.Position);
        int milliseconds = (int)(secondsBetweenFollowingChecking * 1000f);
        pendingChecks.Enqueue(Engine.Time.TimeAsDouble + milliseconds / 1000.0);
    }

    // Game time: the waits stand still while the game is paused, like the time adapter's.
    void EndDueChecks()
    {
        if (pendingChecks.Count == 0) return;
        if (ct.IsCancellationRequested)
        {
            // The life ended: its checks are dropped.
            pendingChecks.Clear();
            return;
        }
        double now = Engine.Time.TimeAsDouble + 1e-6;
        while (pendingChecks.Count > 0 && pendingChecks.Peek() <= now)
        {
            pendingChecks.Dequeue();
            CheckEnded();
        }
    }

    void CheckEnded()
    {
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
