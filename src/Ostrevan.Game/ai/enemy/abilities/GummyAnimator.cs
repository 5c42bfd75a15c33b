using Ostrevan.Engine.Animation;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Player.Input;
using Ostrevan.Views;

namespace Ostrevan.Game.IA.Enemy.Abilities;

/// <summary>
/// A minion that grabs the player and holds on until the player breaks free on the break-free screen,
/// then falls over and gets up again. Shots and traps stun it instead of killing it, except while it holds.
/// </summary>
public class GummyAnimator : MinionsAnimatorAbility
{
    public const string StartReceivingAttack = "StartReceivingAttack";
    public const string BeingAttacked = "beingAttacked";
    public const string BiteSound = "ChickenBitePlayer";

    /// <summary>Its length is the time spent on the floor before the extra wait.</summary>
    public AnimationClip fallClip;
    /// <summary>Extra seconds on the floor.</summary>
    public float fallTime = 3f;
    /// <summary>The arms that hold the player (a second animator on an object of their own).</summary>
    public Animator customArmsAnimator;

    ICatchedInputView catchedView;
    IGameInputView trapView;
    IGameInputControllerManager hub;
    bool catching;

    public GummyAnimator() => runWhenSeePlayer = true;

    public bool Catching => catching;

    public void Inject(ICanvasRoot canvasRoot = null)
    {
        hub = canvasRoot?.GameInputControllerManager;
        catchedView = hub?.CatchedInputView;
        trapView = hub?.GameInputController?.TrapInputView;
    }

    // The control set in use may change during a run (touch or keys): read its buttons at each use.
    IGameInputView TrapView => hub?.GameInputController?.TrapInputView ?? trapView;
    IGameInputView PauseView => (hub ?? gameInputControllerManager)?.GameInputController?.PauseGameInputView;

    public override void Init(IEnemyWalker enemyWalker)
    {
        base.Init(enemyWalker);
        SetCapsule(true);
    }

    public override void Sleep()
    {
        base.Sleep();
        SetArms(false);
    }

    void SetArms(bool on)
    {
        var arms = customArmsAnimator?.SceneObject;
        if (arms != null && !arms.IsDestroyed) arms.SetActive(on);
    }

    protected override void PlayCatchAnimation()
    {
        catching = true;
        audioProvider?.Play3DSoundAtTransform(BiteSound, Transform);
        SetArms(true);
        if (customArmsAnimator != null)
        {
            customArmsAnimator.Play(StartReceivingAttack);
            customArmsAnimator.SetBool(BeingAttacked, true);
        }
        base.PlayCatchAnimation();
    }

    public override void OnFinishCatch()
    {
        SetArms(false);
        // Its fall clip calls this also when a shot knocks it over: only a catch of its own lets the player go.
        if (catching) base.OnFinishCatch();
    }

    /// <summary>The player breaks free on the break-free screen; then the minion falls, recovers and runs on.</summary>
    public override async Task Fall(CancellationToken cancellationToken)
    {
        if (!PlayerAlive) return;
        SetCapsule(false);
        if (player != null) player.OnKilledByEnemy += PlayerIsDead;
        try
        {
            var trap = TrapView;
            if (trap != null) _ = trap.Hide(0f, cancellationToken);
            if (catchedView != null) await catchedView.Show(cancellationToken);
            else Engine?.Log.Warning($"GummyAnimator on '{SceneObject?.Path}': no break-free screen; the player is let go at once.");
        }
        finally
        {
            if (player != null) player.OnKilledByEnemy -= PlayerIsDead;
        }
        if (catchedView != null) await catchedView.Hide(cancellationToken);
        if (PlayerAlive && EnemyAlive)
        {
            var pause = PauseView;
            if (pause != null) Engine.Tasks.Forget(pause.Show(cancellationToken), "GummyAnimator pause button");
            var trap = TrapView;
            if (trap != null) Engine.Tasks.Forget(trap.Show(cancellationToken), "GummyAnimator trap button");
        }
        await PlayFallAnimation(cancellationToken);
        if (PlayerAlive && EnemyAlive)
        {
            running = true;
            seeTarget?.BeginAbility();
            StartWalking(true);
        }
    }

    // Another enemy killed the player meanwhile: the break-free screen's wait ends.
    void PlayerIsDead() => catchedView?.ForceAction();

    public async Task PlayFallAnimation(CancellationToken cancellationToken)
    {
        audioProvider?.Stop3DSoundOfTransform(BiteSound, Transform);
        customArmsAnimator?.SetBool(BeingAttacked, false);
        SetBool(Attacking, false);
        if (PlayerAlive && EnemyAlive)
        {
            SetCapsule(false);
            CrossFade(fallClip?.name, 0.2f);
            await EnemyWaits.Delay(timeAdapter, (int)(ClipLength(fallClip) * 1000f), cancellationToken);
            await EnemyWaits.Delay(timeAdapter, (int)(MathF.Max(0f, fallTime) * 1000f), cancellationToken);
            SetCapsule(true);
        }
        CrossFade("Recover", 0.1f);
        if (PlayerAlive && EnemyAlive)
            await EnemyWaits.Delay(timeAdapter, (int)(ClipLength(recoverClip) * 1000f), cancellationToken);
        catching = false;
    }

    public override async Task GetHeadShot(float diedTime)
    {
        // A minion that holds the player ignores shots and traps.
        if (catching || !PlayerAlive || !EnemyAlive) return;
        StopWalking();
        RaiseOnDisableAI();
        CrossFade("Fall", 0.2f);
        SetAgent(false);
        SetCapsule(false);
        if (!await StunOutlasted(diedTime)) return;
        if (!PlayerAlive || !EnemyAlive) return;
        CrossFade("Recover", 0.1f);
        await EnemyWaits.Delay(timeAdapter, (int)(ClipLength(recoverClip) * 1000f));
        RaiseOnEnableAI();
        seeTarget?.BeginAbility();
        StartWalking(running);
        SetCapsule(true);
    }

    public override Task FallIntoTrap(float diedTime) => GetHeadShot(diedTime);

    /// <summary>True when the stun ran its time; false when the run ended or the player died first.</summary>
    async Task<bool> StunOutlasted(float diedTime)
    {
        var outcome = new TaskCompletionSource<bool>();
        Action notContinue = () => outcome.TrySetResult(false);
        if (gameRestarter != null) gameRestarter.OnEndGame += notContinue;
        if (player != null) { player.OnKilledByEnemy += notContinue; player.OnDeadByAccident += notContinue; }
        try
        {
            var stun = EnemyWaits.Delay(timeAdapter, (int)(MathF.Max(0f, diedTime) * 1000f));
            return await Task.WhenAny(stun, outcome.Task) == stun;
        }
        finally
        {
            if (gameRestarter != null) gameRestarter.OnEndGame -= notContinue;
            if (player != null) { player.OnKilledByEnemy -= notContinue; player.OnDeadByAccident -= notContinue; }
        }
    }
}
