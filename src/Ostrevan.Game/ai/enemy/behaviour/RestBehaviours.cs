/*
 * Runs the enemy states that begin by closing the eyes: asleep, asleep in a cage, and drugged.
 * BeginBehaviour lets the base begin first, then sets the animation and closes the eyes. The
 * sleepers return from it then and leave the waking to DoOnHearNoise, while the drugged state
 * stays inside it, waiting on a TaskCompletionSource. The countdown, a cancellation, a player or
 * game event, or SetBehaviourFinished completes that wait. Inject has to come before the drugged
 * BeginBehaviour, which uses the services it stores.
 */
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Player;
using Ostrevan.Game.Scene;
using Ostrevan.Utils;

namespace Ostrevan.Game.IA.Enemy.Behaviour;

/// <summary>
/// Asleep with the eyes closed until a noise wakes it; it then gets up, opens its eyes and, when the noise
/// came from its own area, walks towards it.
/// </summary>
public class EnemyRestBehaviour : EnemyBehaviour, IEnemyRestBehaviour
{
    public SceneObject wakeUpNoiseMaker;

    ILocationChanger locationChanger;
    bool wakingUp;

    /// <summary>
    /// Raised when a noise is acted on, before the get-up starts, and also by SetBehaviourFinished,
    /// so a listener must cope with hearing it more than once.
    /// </summary>
    public event Action OnStopSleeping;

    public bool WakingUp => wakingUp;

    public EnemyRestBehaviour() => MyState = State.Rest;

    protected override void Awake() => locationChanger = GetComponent<ILocationChanger>();

    public override async Task BeginBehaviour(IEnemyAnimator enemyAnimator, CancellationToken cancellationToken)
    {
        wakeUpNoiseMaker?.SetActive(true);
        await base.BeginBehaviour(enemyAnimator, cancellationToken);
        EnemyAnimator?.Sleep();
        RaiseCloseEyes();
    }

    public override async Task<State> DoOnHearNoise(Vector3 noisePosition, Location noiseLocation, CancellationToken cancellationToken)
    {
        // Noises during the get-up change nothing.
        if (wakingUp) return MyState;
        wakeUpNoiseMaker?.SetActive(false);
        var answer = await base.DoOnHearNoise(noisePosition, noiseLocation, cancellationToken);
        OnStopSleeping?.Invoke();
        wakingUp = true;
        // When GetUp is cancelled or fails, the flag still drops, or later noises would be ignored
        // for good. The exception goes on to the caller and the eyes stay closed.
        try
        {
            if (EnemyAnimator != null) await EnemyAnimator.GetUp(cancellationToken);
        }
        finally { wakingUp = false; }
        RaiseOpenEyes();
        // Without an ILocationChanger the areas can't be compared, so the noise is not walked to.
        if (locationChanger != null && noiseLocation == locationChanger.Location) RaiseTargetNewPositionFound(noisePosition);
        return answer;
    }

    public override void SetBehaviourFinished() => OnStopSleeping?.Invoke();
}

/// <summary>A caged minion's sleep: a noise makes it get up out of the cage.</summary>
public class MinionsRestBehaviour : EnemyBehaviour, IEnemyRestBehaviour
{
    // Part of the contract; a caged minion's eyes are opened by whatever follows.
    public event Action OnStopSleeping { add { } remove { } }

    public MinionsRestBehaviour() => MyState = State.Rest;

    public override async Task BeginBehaviour(IEnemyAnimator enemyAnimator, CancellationToken cancellationToken)
    {
        await base.BeginBehaviour(enemyAnimator, cancellationToken);
        EnemyAnimator?.Sleep();
        RaiseCloseEyes();
    }

    public override async Task<State> DoOnHearNoise(Vector3 noisePosition, Location noiseLocation, CancellationToken cancellationToken)
    {
        var answer = await base.DoOnHearNoise(noisePosition, noiseLocation, cancellationToken);
        // Not awaited, unlike the get-up in EnemyRestBehaviour: the answer goes back without
        // waiting for the animation.
        EnemyAnimator?.GetUpCage();
        return answer;
    }
}

/// <summary>Drugged for a while, eyes closed, mumbling; the behaviour ends by itself when the time is up.</summary>
public class EnemyInDrugsBehaviour : EnemyBehaviour, IEnemyInDrugsBehaviour
{
    public float secondsInDrugs = 6f;
    public string inDrugsVoice = "";

    protected IPlayer player;
    protected ITimeAdapter timeAdapter;
    protected IGameRestarter gameRestarter;
    protected IAudioProvider audioService;

    TaskCompletionSource<bool> tcs;
    bool inDrugs;

    /// <summary>
    /// Replaces all four services together, so an argument left out clears the earlier one. Without
    /// a time adapter the countdown ends at once.
    /// </summary>
    public void Inject(IPlayer player = null, ITimeAdapter timeAdapter = null, IGameRestarter gameRestarter = null, IAudioProvider audioService = null)
    {
        this.player = player;
        this.timeAdapter = timeAdapter;
        this.gameRestarter = gameRestarter;
        this.audioService = audioService;
    }

    public bool InDrugs => inDrugs;

    public EnemyInDrugsBehaviour() => MyState = State.InDrugs;

    public override async Task BeginBehaviour(IEnemyAnimator enemyAnimator, CancellationToken cancellationToken)
    {
        inDrugs = true;
        await base.BeginBehaviour(enemyAnimator, cancellationToken);
        EnemyAnimator?.StopWalking();
        EnemyAnimator?.DoDrugs();
        RaiseCloseEyes();
        if (!string.IsNullOrEmpty(inDrugsVoice)) audioService?.Play3DSoundAtTransform(inDrugsVoice, Transform);
        // The helpers get this run's own wait as an argument, so a late countdown can't complete
        // the wait of a later run, which replaces tcs.
        var wait = new TaskCompletionSource<bool>();
        tcs = wait;
        CountDown(wait, cancellationToken).Forget("drugged countdown");
        KeepStillAfterReaction(wait, cancellationToken).Forget("drugged: held still");
        if (gameRestarter != null) gameRestarter.OnEndGame += Interrupt;
        if (player != null) { player.OnCatched += Interrupt; player.OnDeadByAccident += Interrupt; }
        try
        {
            // Cancellation completes the wait instead of throwing, and the registration is dropped
            // as soon as the wait ends.
            using (cancellationToken.Register(() => wait.TrySetResult(false)))
                await wait.Task;
        }
        finally
        {
            if (!string.IsNullOrEmpty(inDrugsVoice)) audioService?.Stop3DSoundOfTransform(inDrugsVoice, Transform);
            if (gameRestarter != null) gameRestarter.OnEndGame -= Interrupt;
            if (player != null) { player.OnCatched -= Interrupt; player.OnDeadByAccident -= Interrupt; }
        }
        // Interrupt and SetBehaviourFinished clear the flag, so no end is raised after them.
        if (inDrugs) RaiseEndBehaviour();
    }

    async Task CountDown(TaskCompletionSource<bool> wait, CancellationToken cancellationToken)
    {
        try
        {
            // Seconds become whole milliseconds, the rest cut off: 6 gives 6000.
            int ms = (int)(secondsInDrugs * 1000f);
            if (timeAdapter != null) await timeAdapter.Delay(ms, cancellationToken);
        }
        catch (OperationCanceledException) { return; }
        wait.TrySetResult(true);
    }

    // A reaction to the player that was under way when the drug took him resumes his walk when it ends:
    // drugged, he stays where he is.
    async Task KeepStillAfterReaction(TaskCompletionSource<bool> wait, CancellationToken cancellationToken)
    {
        if (EnemyAnimator is not EnemyAnimatorAbility body || !body.SeePlayerReactionPlaying) return;
        try
        {
            // Stops when the reaction ends or when the drugged wait does, so it can't outlive this
            // run.
            while (body.SeePlayerReactionPlaying && !wait.Task.IsCompleted)
                await EnemyWaits.Delay(timeAdapter, 0, cancellationToken);
        }
        catch (OperationCanceledException) { return; }
        if (!wait.Task.IsCompleted && inDrugs) EnemyAnimator?.StopWalking();
    }

    void Interrupt()
    {
        // Cleared before the wait completes, because TrySetResult may run the rest of
        // BeginBehaviour inside this call, and that reads the flag.
        inDrugs = false;
        tcs?.TrySetResult(false);
    }

    public override void SetBehaviourFinished()
    {
        inDrugs = false;
        tcs?.TrySetResult(true);
    }
}
