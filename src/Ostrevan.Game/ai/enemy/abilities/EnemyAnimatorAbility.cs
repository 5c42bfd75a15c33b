/*
 * Turns requests from an enemy's brain and behaviours into animator states, collider and agent
 * switches and calls to the walker. Init has to come first, because it hands over the walker and
 * looks up the sight and the killable; until then the walking calls reach no walker. Longer
 * actions are tasks that start a clip, wait its length on the game's time and then restore the
 * body. The running flag carries the last gait across interruptions, and the events tell
 * subscribers when the brain or the voices should stop and when the brain may go on.
 */
using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Player;
using Ostrevan.Utils;
using Ostrevan.Audio;
using Ostrevan.Game.Player.Input;
using Ostrevan.Engine.Time;

namespace Ostrevan.Game.IA.Enemy.Abilities;

/// <summary>
/// The enemy's body. Brain, behaviours, catcher and killer never touch the animator, colliders or agent:
/// they ask this layer, which plays the states, switches the body on and off and waits the clips' lengths.
/// </summary>
public class EnemyAnimatorAbility : Component, IEnemyAnimator
{
    /// <summary>
    /// These names must match the parameters of the animator controller, including the capital in
    /// Nervous.
    /// </summary>
    public const string WalkSpeed = "walkSpeed";
    public const string IdleState = "idleState";
    public const string Attacking = "attacking";
    public const string IsAliveParameter = "isAlive";
    public const string Crouch = "crouch";
    public const string Nervous = "Nervous";

    public Animator animator;
    public Transform killPosition;
    public Vector3 followKillPositionOffset;
    public string hitSoundName = "Slap";
    public Collider enemyCapsuleCollider;
    public AnimationClip getUpClip;
    public AnimationClip getPoisonedClip;
    public AnimationClip explodeClip;
    public AnimationClip recoverClip;
    public int idleClips = 1;
    public float dampTimeForAnimator = 0.1f;
    public float dampDeltaTimeForAnimator = 1f / 60f;
    public string dieSoundName = "";

    protected IPlayer player;
    protected IAudioProvider audioProvider;
    protected ITimeAdapter timeAdapter;
    protected IGameRestarter gameRestarter;
    protected IGameInputControllerManager gameInputControllerManager;

    protected IEnemyWalker enemyWalker;
    protected IEnemySeeTarget seeTarget;
    protected IKillable killable;
    protected NavMeshAgent navMeshAgent;
    /// <summary>
    /// The last gait asked for. Stopping does not clear it, so StartWalking without an argument and
    /// the recovery from a trap can resume the same gait; Init sets it back to walking.
    /// </summary>
    protected bool running;
    protected bool seePlayerReactionPlaying;
    protected bool playingClip;
    protected AnimationClip currentClip;
    Transform transformToCatchPlayer;

    /// <summary>
    /// Handler lists behind the events. The last has no public event: AwaitSeePlayerReaction hangs
    /// on it to learn that a reaction is over.
    /// </summary>
    Action onDisableAI, onEnableAI, onStopVoices, seeplayerReactionEnds;

    public void Inject(IPlayer player = null, IAudioProvider audioProvider = null, ITimeAdapter timeAdapter = null,
        IGameRestarter gameRestarter = null, IGameInputControllerManager gameInputControllerManager = null)
    {
        this.player = player;
        this.audioProvider = audioProvider;
        this.timeAdapter = timeAdapter;
        this.gameRestarter = gameRestarter;
        this.gameInputControllerManager = gameInputControllerManager;
    }

    public event Action OnDisableAI { add => SubscribeOnDisableAI(value); remove => UnsubscribeOnDisableAI(value); }
    public event Action OnEnableAI { add => SubscribeOnEnableAI(value); remove => UnsubscribeOnEnableAI(value); }
    public event Action OnStopVoices { add => SubscribeOnStopVoices(value); remove => UnsubscribeOnStopVoices(value); }

    // Each handler at most once: the brain re-subscribes at every start and re-enable, and a doubled
    // handler would restart its behaviour twice.
    protected virtual void SubscribeOnDisableAI(Action handler) => onDisableAI = AddOnce(onDisableAI, handler);
    protected virtual void UnsubscribeOnDisableAI(Action handler) => onDisableAI -= handler;
    protected virtual void SubscribeOnEnableAI(Action handler) => onEnableAI = AddOnce(onEnableAI, handler);
    protected virtual void UnsubscribeOnEnableAI(Action handler) => onEnableAI -= handler;
    protected virtual void SubscribeOnStopVoices(Action handler) => onStopVoices = AddOnce(onStopVoices, handler);
    protected virtual void UnsubscribeOnStopVoices(Action handler) => onStopVoices -= handler;
    protected virtual void SubscribeSeePlayerReactionEnds(Action handler) => seeplayerReactionEnds = AddOnce(seeplayerReactionEnds, handler);
    protected virtual void UnsubscribeSeePlayerReactionEnds(Action handler) => seeplayerReactionEnds -= handler;

    /// <summary>
    /// Delegates are equal when target and method match, so the same method of the same object
    /// counts as present even through a new delegate: adding it twice leaves one entry. The result
    /// has to be stored by the caller, because delegates are immutable and list itself is not
    /// changed.
    /// </summary>
    protected static Action AddOnce(Action list, Action handler)
    {
        if (handler == null) return list;
        if (list != null)
            foreach (var d in list.GetInvocationList())
                if (d.Equals(handler)) return list;
        return list + handler;
    }

    protected void RaiseOnDisableAI() => onDisableAI?.Invoke();
    protected void RaiseOnEnableAI() => onEnableAI?.Invoke();
    protected void RaiseOnStopVoices() => onStopVoices?.Invoke();

    /// <summary>How many handlers each event holds: disable, enable, stop voices.</summary>
    public (int disable, int enable, int stopVoices) HandlerCounts
        => (onDisableAI?.GetInvocationList().Length ?? 0, onEnableAI?.GetInvocationList().Length ?? 0, onStopVoices?.GetInvocationList().Length ?? 0);

    public IEnemyWalker EnemyWalker => enemyWalker;
    public Transform TransformToCatchPlayer { get => transformToCatchPlayer; set => transformToCatchPlayer = value; }
    public Animator Animator => animator;
    public bool Running => running;
    public bool SeePlayerReactionPlaying => seePlayerReactionPlaying;
    public bool PlayingClip => playingClip;

    protected override void Awake()
    {
        navMeshAgent = SceneObject.GetComponent<NavMeshAgent>();
        if (animator == null) Engine?.Log.Warning($"EnemyAnimatorAbility on '{SceneObject.Path}': no animator; the body does not move.");
    }

    protected override void Update()
    {
        // The parameter is damped, so it trails the walker's real speed; Sleep reads this trailing
        // value.
        SetDamped(WalkSpeed, enemyWalker?.Speed ?? 0f);
    }

    protected void SetDamped(string name, float value)
    {
        if (animator != null) animator.SetFloat(name, value, dampTimeForAnimator, dampDeltaTimeForAnimator);
    }

    protected void SetBool(string name, bool value) { if (animator != null) animator.SetBool(name, value); }

    /// <summary>
    /// Callers pass a clip's name through a null check, so an unassigned clip arrives as null and
    /// leaves the current state playing.
    /// </summary>
    protected void CrossFade(string state, float seconds)
    {
        if (animator == null || string.IsNullOrEmpty(state)) return;
        animator.CrossFadeInFixedTime(state, seconds);
    }

    /// <summary>
    /// The defaults differ: without a killable the enemy counts as alive, but without a player the
    /// player counts as dead. An enemy with no injected player therefore skips the catch, kill,
    /// poison, explosion and trap here.
    /// </summary>
    protected bool EnemyAlive => killable == null || killable.IsAlive;
    protected bool PlayerAlive => player != null && player.Alive;

    protected void SetAgent(bool on) { if (navMeshAgent != null) navMeshAgent.Enabled = on; }
    protected void SetCapsule(bool on) { if (enemyCapsuleCollider != null) enemyCapsuleCollider.Enabled = on; }

    /// <summary>
    /// A missing clip lasts 0 seconds, so the waits built on it add no time.
    /// </summary>
    protected static float ClipLength(AnimationClip clip) => clip != null ? clip.length : 0f;

    /// <summary>
    /// Called by a brain as it starts. The walker may be null. Besides collecting the parts it
    /// resets the body: walking gait, no attack, and isAlive true again after a death has set it
    /// false.
    /// </summary>
    public virtual void Init(IEnemyWalker enemyWalker)
    {
        this.enemyWalker = enemyWalker;
        seeTarget = SceneObject.GetComponent<IEnemySeeTarget>();
        killable = SceneObject.GetComponent<IKillable>();
        running = false;
        SetDamped(WalkSpeed, 0f);
        SetBool(Attacking, false);
        SetBool(IsAliveParameter, true);
    }

    public virtual void StopWalking()
    {
        SetBool(Attacking, false);
        // Math.Max treats an idleClips of 0 or less as 1, so the upper bound stays above the lower
        // one.
        SetDamped(IdleState, Engine.Random.Range(0, Math.Max(1, idleClips)));
        enemyWalker?.StopAbility();
    }

    /// <summary>
    /// Records the gait before starting the walker. A dead enemy returns first, so its running
    /// flag, capsule and agent stay untouched.
    /// </summary>
    public virtual void StartWalking(bool run)
    {
        if (!EnemyAlive) return;
        running = run;
        SetCapsule(true);
        SetAgent(true);
        enemyWalker?.BeginAbility(run);
    }

    /// <summary>
    /// Resumes the gait held in running. Unlike the overload above, it leaves capsule and agent
    /// alone when there is no walker.
    /// </summary>
    public virtual void StartWalking()
    {
        if (!EnemyAlive || enemyWalker == null) return;
        enemyWalker.BeginAbility(running);
        SetCapsule(true);
        SetAgent(true);
    }

    public void StartCrouching() => SetBool(Crouch, true);
    public void StopCrouching() => SetBool(Crouch, false);
    public void Rest() => CrossFade("Rest", 0.3f);
    public virtual void DoDrugs() { }

    public void OnDie()
    {
        if (animator != null) animator.Enabled = false;
        if (!string.IsNullOrEmpty(dieSoundName)) audioProvider?.Play3DSoundAtTransform(dieSoundName, Transform);
    }

    /// <summary>
    /// Brings back the animator that OnDie switched off. The agent and isAlive are not restored
    /// here; walking switches on the first and Init sets the second.
    /// </summary>
    public void OnResurrect()
    {
        if (animator != null) animator.Enabled = true;
        SetCapsule(true);
    }

    /// <summary>
    /// The base body has no such reactions: the completed tasks let an awaiting caller continue at
    /// once, and derived bodies may override them.
    /// </summary>
    public virtual Task Fall(CancellationToken cancellationToken) => Task.CompletedTask;
    public virtual Task GetHeadShot(float diedTime) => Task.CompletedTask;
    public virtual Task GetBodyShot(float diedTime) => Task.CompletedTask;

    public virtual void Sleep()
    {
        // The test reads the damped parameter, so the refusal lasts until that value is down to 0,
        // not just until the walker stops. A refused call changes nothing.
        if (animator != null && animator.GetFloat(WalkSpeed) > 0f)
        {
            Engine.Log.Info("ha intentado dormir cuando esta andando...");
            return;
        }
        SetCapsule(false);
        SetAgent(false);
        enemyWalker?.StopAbility();
        CrossFade("Sleep", 0f);
        // Back to 0, so that the next GetUpCage plays the rising clip again.
        animator?.SetInteger(Nervous, 0);
    }

    public async Task GetUp(CancellationToken cancellationToken)
    {
        enemyWalker?.StopAbility();
        CrossFade("GetUp", 0.2f);
        // Clip lengths are in seconds and the wait in milliseconds: 1.5 gives 1500. The walker
        // stays stopped for this time so the body does not slide while rising.
        await EnemyWaits.Delay(timeAdapter, (int)(ClipLength(getUpClip) * 1000f), cancellationToken);
        if (navMeshAgent != null)
        {
            // The agent is placed where the body now is before walking begins; a position kept
            // from earlier could pull the body away.
            navMeshAgent.Enabled = true;
            navMeshAgent.updatePosition = true;
            navMeshAgent.Warp(Transform.Position);
        }
        enemyWalker?.BeginAbility();
        SetCapsule(true);
    }

    /// <summary>
    /// Nervous counts the calls since the last Sleep. The first reads 0, plays GetUp and stores 1;
    /// the second reads 1, skips the clip and stores 2, so an enemy already up does not rise again.
    /// </summary>
    public void GetUpCage()
    {
        SetAgent(true);
        SetCapsule(true);
        int nervous = animator?.GetInteger(Nervous) ?? 0;
        if (nervous == 0) CrossFade("GetUp", 0.2f);
        animator?.SetInteger(Nervous, nervous + 1);
    }

    public virtual async Task SeePlayerReaction(CancellationToken cancellationToken)
    {
        seePlayerReactionPlaying = true;
        try
        {
            SetDamped(WalkSpeed, 0f);
            enemyWalker?.StopAbility();
            await EnemyWaits.Delay(timeAdapter, 1000, cancellationToken);
            // Checked after the wait, because either may have died during that second.
            if (PlayerAlive && EnemyAlive)
            {
                running = true;
                StartWalking(true);
            }
        }
        finally
        {
            // Also on cancellation: a scripted clip waiting for the reaction must not wait for ever.
            seePlayerReactionPlaying = false;
            // Raised after the flag is cleared, so a woken waiter that tests the flag again finds
            // the reaction over.
            seeplayerReactionEnds?.Invoke();
        }
    }

    /// <summary>
    /// The same reaction for a caller that does not await it: on reusable game-time waits instead of a chain of
    /// tasks, so a sighting allocates nothing. A time adapter other than the game's own keeps the awaited one.
    /// </summary>
    public virtual void StartSeePlayerReaction(CancellationToken cancellationToken)
    {
        var engine = Engine;
        // The exact type is compared, so a class derived from TimeAdapter also takes the awaited
        // path. No adapter at all takes the path below, provided there is an engine to supply the
        // clock.
        if (engine == null || (timeAdapter != null && timeAdapter.GetType() != typeof(TimeAdapter)))
        {
            (engine ?? Ostrevan.Engine.Engine.Current)?.Tasks.Forget(SeePlayerReaction(cancellationToken), "see player reaction");
            return;
        }
        seePlayerReactionPlaying = true;
        SetDamped(WalkSpeed, 0f);
        enemyWalker?.StopAbility();
        // A second sighting may come within the second of the first: each reaction has its own wait.
        Reaction reaction = null;
        foreach (var r in reactions)
            if (!r.Wait.Pending) { reaction = r; break; }
        // A reaction whose wait has ended is reused, and the list grows when none is free: a
        // sighting 0.4 s after the first finds that one pending and adds a second.
        if (reaction == null) reactions.Add(reaction = new Reaction(this, engine.Time));
        reaction.Wait.Start(engine, SeePlayerReactionSeconds, cancellationToken, reaction.Ended);
    }

    /// <summary>
    /// Must equal the 1000 ms in SeePlayerReaction, or the pause would depend on which path was
    /// taken.
    /// </summary>
    const float SeePlayerReactionSeconds = 1f;
    readonly List<Reaction> reactions = new();

    sealed class Reaction
    {
        public readonly GameSecondsWait Wait;
        public readonly Action Ended;

        public Reaction(EnemyAnimatorAbility body, Ostrevan.Engine.Time.GameClock clock)
        {
            Wait = new GameSecondsWait(clock);
            // Built once per reaction and reused. It reads the wait's token when the wait ends, so
            // it needs no new closure for a later start with another token.
            Ended = () => body.EndSeePlayerReaction(Wait.Token);
        }
    }

    /// <summary>
    /// Does what SeePlayerReaction does after its wait; a change in one belongs in the other as
    /// well.
    /// </summary>
    void EndSeePlayerReaction(CancellationToken cancellationToken)
    {
        try
        {
            // A cancelled wait ends the reaction as the awaited one's cancellation does: without the run.
            if (!cancellationToken.IsCancellationRequested && PlayerAlive && EnemyAlive)
            {
                running = true;
                StartWalking(true);
            }
        }
        finally
        {
            seePlayerReactionPlaying = false;
            seeplayerReactionEnds?.Invoke();
        }
    }

    /// <summary>Stops the player's hands and controls and turns the enemy to face the player (about the vertical only).</summary>
    void FreezePlayerAndFaceIt(CancellationToken pauseHideToken)
    {
        // The player is used without a null check: CatchPlayer and KillPlayer return first unless
        // PlayerAlive holds, which needs a player.
        player.ItemsSelector?.Stop();
        var pause = gameInputControllerManager?.GameInputController?.PauseGameInputView;
        if (pause != null) Engine.Tasks.Forget(pause.Hide(pauseHideToken), "EnemyAnimatorAbility hide pause");
        player.CanMove = false;
        player.CanLook = false;
        var camera = player.PlayerCamera?.Transform;
        if (camera != null)
        {
            var p = camera.Position;
            // Taking the enemy's own height keeps it upright: for a camera at (3, 1.7, 4) and an
            // enemy at height 0 it faces (3, 0, 4). The test below skips a point closer than
            // 0.0001 units, which gives no direction to face.
            var level = new Vector3(p.X, Transform.Position.Y, p.Z);
            if (Vector3.DistanceSquared(level, Transform.Position) > 1e-8f) Transform.LookAt(level);
        }
    }

    public virtual async Task CatchPlayer(Vector3 positionToLookAt, CancellationToken cancellationToken)
    {
        if (!PlayerAlive) return;
        RaiseOnStopVoices();
        FreezePlayerAndFaceIt(cancellationToken);
        seeTarget?.StopAbility();
        enemyWalker?.StopAbility();
        if (PlayerAlive && EnemyAlive) PlayCatchAnimation();
        Engine.Tasks.Forget(player.LookAt(positionToLookAt, cancellationToken), "EnemyAnimatorAbility catch look");
        await EnemyWaits.Delay(timeAdapter, 500, cancellationToken);
        // Half a second after the catch the item selector begins again, but CanMove and CanLook
        // are still false as far as this method goes; OnFinishCatch is what frees the player.
        player.ItemsSelector?.Begin();
    }

    /// <summary>
    /// Play switches at once, while the kill's PlayAttackAnimation blends over 0.1 s. The attacking
    /// flag set here stays on until StopWalking or Init clears it.
    /// </summary>
    protected virtual void PlayCatchAnimation()
    {
        SetBool(Attacking, true);
        animator?.Play(AttackState);
    }

    protected virtual void PlayAttackAnimation() => CrossFade(AttackState, 0.1f);

    /// <summary>
    /// The animator's own crouch flag picks the state, so an attack begun in a low passage keeps
    /// the enemy down.
    /// </summary>
    string AttackState => animator != null && animator.GetBool(Crouch) ? "CrouchAttack" : "Attack";

    /// <summary>
    /// The kill: the player freezes, the enemy faces it and lunges (the clip), the camera turns to the
    /// enemy's eyes, and the player's life ends. Waits the kill state's length and two seconds more.
    /// </summary>
    public virtual async Task KillPlayer(Vector3 position, CancellationToken cancellationToken)
    {
        if (!PlayerAlive) return;
        // CancellationToken.None lets the pause view finish hiding even if the kill is cancelled;
        // the catch passes its own token instead.
        FreezePlayerAndFaceIt(CancellationToken.None);
        enemyWalker?.StopAbility();
        PlayAttackAnimation();
        // Without a kill position the enemy's own position is used; the offset is added in both
        // cases.
        var scarePoint = (killPosition ?? Transform).Position + followKillPositionOffset;
        Engine.Tasks.Forget(player.JumpScare(scarePoint, cancellationToken), "EnemyAnimatorAbility jump scare");
        // The scare is the enemy's face filling the view, not a cut: the camera keeps turning to its
        // face through the lunge, until the blow knocks the player down.
        var face = Face();
        var cameraMovement = player.PlayerCamera?.CameraMovement;
        // Needs both a face and a camera movement; lacking either, the player is turned to the
        // given position, as in a catch.
        if (face != null && cameraMovement != null) cameraMovement.LookAtTarget(face);
        else Engine.Tasks.Forget(player.LookAt(position, cancellationToken), "EnemyAnimatorAbility kill look");
        // During the pending cross-fade the current state is the kill state, so this is its length.
        float length = animator != null ? animator.GetCurrentAnimatorStateInfo(0).length : 0f;
        // A kill state of 1.2 s gives 1200 + 2000 = 3200 ms; without an animator the wait is 2000
        // ms.
        await EnemyWaits.Delay(timeAdapter, (int)(length * 1000f) + 2000, cancellationToken);
    }

    /// <summary>The head the camera looks at during a kill: the body's head bone, else the eyes.</summary>
    Transform Face()
    {
        var head = SceneObject.GetComponent<Figure>()?.GetBone(FigureBones.Head);
        return head ?? seeTarget?.OriginPoint;
    }

    /// <summary>
    /// Voices and brain are stopped before the clip starts, so they do not carry on over the death.
    /// isAlive then stays false until Init. Nothing happens if either side is already dead.
    /// </summary>
    public virtual void GetPoisoned()
    {
        if (!PlayerAlive || !EnemyAlive) return;
        RaiseOnStopVoices();
        RaiseOnDisableAI();
        StopWalking();
        CrossFade(getPoisonedClip?.name, 0.2f);
        killable?.Die(false);
        SetBool(IsAliveParameter, false);
    }

    public virtual void Explode()
    {
        if (!PlayerAlive || !EnemyAlive) return;
        RaiseOnStopVoices();
        RaiseOnDisableAI();
        StopWalking();
        // The one step GetPoisoned lacks: the walker is told of the death as well as being
        // stopped.
        enemyWalker?.OnDie();
        if (explodeClip != null) CrossFade(explodeClip.name, 0.2f);
        killable?.Die(false);
        SetBool(IsAliveParameter, false);
    }

    public virtual async Task FallIntoTrap(float diedTime)
    {
        if (!PlayerAlive || !EnemyAlive) return;
        StopWalking();
        RaiseOnDisableAI();
        await LieDownAndWait(diedTime, 0);
    }

    /// <summary>Down on the floor until the stun ends or the life ends; then back up, sight and walking resumed.</summary>
    protected async Task LieDownAndWait(float diedTime, int pauseBeforeFallMs)
    {
        if (pauseBeforeFallMs > 0) await EnemyWaits.Delay(timeAdapter, pauseBeforeFallMs);
        CrossFade(explodeClip?.name, 0.2f);
        SetAgent(false);
        SetCapsule(false);

        var outcome = new TaskCompletionSource<bool>();
        // Several of the three events may fire for one ending. TrySetResult ignores the later
        // ones, where SetResult would throw.
        Action notContinue = () => outcome.TrySetResult(false);
        if (gameRestarter != null) gameRestarter.OnEndGame += notContinue;
        if (player != null) { player.OnKilledByEnemy += notContinue; player.OnDeadByAccident += notContinue; }
        bool carryOn;
        try
        {
            var dead = EnemyWaits.Delay(timeAdapter, (int)(diedTime * 1000f));
            var first = await Task.WhenAny(dead, outcome.Task);
            // True when the stun ran out first. With diedTime 5 the wait is 5000 ms; if the player
            // is killed after 2 s, the outcome task wins and this is false.
            carryOn = first == dead;
        }
        finally
        {
            // Removed on both outcomes and on failure; otherwise each fall would leave handlers on
            // the player and the restarter that keep this call's state alive.
            if (gameRestarter != null) gameRestarter.OnEndGame -= notContinue;
            if (player != null) { player.OnKilledByEnemy -= notContinue; player.OnDeadByAccident -= notContinue; }
        }
        SetCapsule(true);
        // Lives are tested again because a death need not have come through the events above. On
        // this exit the capsule is back on, but the agent stays off and OnEnableAI is not raised.
        if (!carryOn || !PlayerAlive || !EnemyAlive) return;
        CrossFade(recoverClip?.name, 0.1f);
        await EnemyWaits.Delay(timeAdapter, (int)(ClipLength(recoverClip) * 1000f));
        RaiseOnEnableAI();
        seeTarget?.BeginAbility();
        // StopWalking left running as it was, so an enemy that fell while running sets off running
        // again, unless a handler of OnEnableAI changed the gait.
        StartWalking(running);
    }

    public async Task StopAtTransformAndPlayCustomAnimation(Transform transformWhereStop, List<AnimationClip> clips, bool walk)
    {
        enemyWalker?.StopAbility();
        // A reaction ends by starting a run, which would break into the scripted move, so it is
        // waited out here, before each clip and after the last.
        if (seePlayerReactionPlaying) await AwaitSeePlayerReaction();
        if (enemyWalker != null && transformWhereStop != null) await enemyWalker.MoveToTransformSmooth(transformWhereStop);
        if (clips != null)
            foreach (var clip in clips)
            {
                if (seePlayerReactionPlaying) await AwaitSeePlayerReaction();
                enemyWalker?.StopAbility();
                if (clip == null) continue;
                CrossFade(clip.name, 0f);
                currentClip = clip;
                playingClip = true;
                // Clips play one after another: lengths of 2 s and 3 s take about 5 s. The finally
                // clears playingClip even if the wait fails.
                try { await EnemyWaits.Delay(timeAdapter, (int)(clip.length * 1000f)); }
                finally { playingClip = false; }
            }
        if (seePlayerReactionPlaying) await AwaitSeePlayerReaction();
        // Goes straight to the walker, so the gait stored in running is not overwritten.
        if (walk) enemyWalker?.BeginAbility(false);
    }

    /// <summary>
    /// Call it while seePlayerReactionPlaying is true. With no reaction under way nothing completes
    /// the task until the next one ends.
    /// </summary>
    protected async Task AwaitSeePlayerReaction()
    {
        var ended = new TaskCompletionSource<bool>();
        Action onEnd = () => ended.TrySetResult(true);
        SubscribeSeePlayerReactionEnds(onEnd);
        try { await ended.Task; }
        finally { UnsubscribeSeePlayerReactionEnds(onEnd); }
        // The reaction has just set the enemy running; it is stopped again so the script keeps
        // control of the body.
        enemyWalker?.StopAbility();
    }

    // Animation-event entry points: the clips call these by name.

    public void AnimationOnCatchPlayer() => player?.Catch(killPosition, followKillPositionOffset);

    public void AnimationOnHitPlayer() => player?.GetHit();

    public void HitPlayerSound() => audioProvider?.PlaySound(hitSoundName);

    public void PlaySound(string soundName) => audioProvider?.Play3DSoundAtTransform(soundName, Transform);

    /// <summary>The chickens' thud as they hit the floor: whatever they were saying stops.</summary>
    protected void PlayChickenFall()
    {
        // Stopping comes first, as it covers the sounds of this transform and would cut off the
        // thud too.
        audioProvider?.StopAll3DSoundOfTransform(Transform);
        audioProvider?.Play3DSoundAtTransform("ChickenFall", Transform);
    }

    /// <summary>
    /// Ends the hold begun by a catch. A player who died meanwhile is not freed.
    /// </summary>
    public virtual void OnFinishCatch()
    {
        if (PlayerAlive) player.Free();
    }
}
