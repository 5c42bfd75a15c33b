/*
 * Plays short scenes during which the player loses control. A subclass's Play calls
 * PreparePlayerForAnimation, does its own part, and calls EndAnimation, which places the player at
 * the end pose and gives control back. BasicTeleportAnimation has no part between the two;
 * DummyAnimation attaches the camera to an animated object and ends where the camera stands.
 * DummyAnimationEvents separately turns a clip's start and end events into calls on the
 * IDummyAnimationAction components beside it, which push or slide objects and later restore them.
 */
using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;
using Ostrevan.Game.Player;
using Ostrevan.Game.Player.Input;
using Ostrevan.Utils;

namespace Ostrevan.Game.Interaction;

/// <summary>
/// Takes the player out of the player's hands for a moment and puts it down at a pose: the common
/// preparation (uncatchable, controls hidden, stance) and the common end (placed, stance, controls back).
/// </summary>
public abstract class PlayAnimation : Component, IPlayAnimation
{
    /// <summary>
    /// The end pose must be set before the base EndAnimation runs; the subclasses here fill it
    /// themselves.
    /// </summary>
    protected Vector3 animationEndPosition;
    protected Vector3 animationEndRotation;
    public bool startStandup = true;
    public bool endStandup = true;
    /// <summary>
    /// DummyAnimation uses this as the time of the camera's glide; PreparePlayerForAnimation itself
    /// does not wait for it.
    /// </summary>
    public float preparePlayerForAnimationTime = 0.5f;
    [Inject(Optional = true)] protected IPlayer player;
    [Inject(Optional = true)] protected IGameInputControllerManager gameInputControllerManager;
    [Inject(Optional = true)] protected ITimeAdapter timeAdapter;
    public bool blockPlayerMoveOnStart = true;
    public bool blockPlayerLookOnStart = true;
    public bool unblockPlayerMoveOnEnd = true;
    public bool unblockPlayerLookOnEnd = true;

    public Vector3 AnimationEndPosition { get => animationEndPosition; set => animationEndPosition = value; }
    public Vector3 AnimationEndRotation { get => animationEndRotation; set => animationEndRotation = value; }

    public abstract Task Play(CancellationToken cancellationToken);

    /// <summary>
    /// The adapter takes milliseconds and the fallback seconds, so 100 becomes 0.1.
    /// </summary>
    protected Task Wait(int ms, CancellationToken ct) => timeAdapter != null ? timeAdapter.Delay(ms, ct) : TimeAdapter.Wait(ms / 1000f, ct);

    IGameInputController Controls => gameInputControllerManager?.GameInputController;

    /// <summary>
    /// Does its work at once and returns a finished task; the hiding of the pause button runs on
    /// unawaited.
    /// </summary>
    public Task PreparePlayerForAnimation(CancellationToken cancellationToken)
    {
        if (player == null) return Task.CompletedTask;
        player.CanBeCatched = false;
        var pause = Controls?.PauseGameInputView;
        if (pause != null) Engine.Tasks.Forget(pause.Hide(cancellationToken), "pause button hide");
        if (blockPlayerMoveOnStart && player.CanMove) player.CanMove = false;
        if (blockPlayerLookOnStart && player.CanLook) player.CanLook = false;
        player.PlayerMovement?.StopMovement();
        player.PlayerCamera?.StopCameraMovement();
        ForceStance(startStandup);
        gameInputControllerManager?.ForceHide();
        return Task.CompletedTask;
    }

    // The stance change is made by whoever hears the posture widget (the game's stand-up and crouch handlers).
    void ForceStance(bool standing)
    {
        var controls = Controls;
        if (controls == null || player == null) return;
        // Acts on a difference alone: a standing player asked to stand gets no forced action.
        if (!player.IsStanding && standing) controls.StandUpInputView?.ForceAction();
        else if (player.IsStanding && !standing) controls.BendDownInputView?.ForceAction();
    }

    /// <summary>
    /// Without a player it does nothing. The order matters: the pose is set first, then stance and
    /// controls return, and the player becomes catchable last.
    /// </summary>
    public virtual async Task EndAnimation(CancellationToken cancellationToken)
    {
        if (player == null) return;
        var camera = player.PlayerCamera;
        camera?.Free();
        player.PlayerMovement?.SetCharacterControllerPositionAndRotation(animationEndPosition, animationEndRotation);
        if (camera?.Transform != null)
        {
            camera.Transform.Position = animationEndPosition;
            camera.Transform.EulerAngles = animationEndRotation;
        }
        if (camera?.CameraMovement != null)
        {
            var e = camera.GetCameraRotation();
            // DesiredRotation takes Y first and X second: a camera rotation with X 10 and Y 90
            // gives (90, 10). Setting it keeps the camera movement in line with the pose just
            // given.
            camera.CameraMovement.DesiredRotation = new Vector2(e.Y, e.X);
        }
        // This wait and the Show below ignore the caller's token, so a cancellation there does not
        // leave the player without controls.
        await Wait(100, CancellationToken.None);
        ForceStance(endStandup);
        if (unblockPlayerMoveOnEnd && !player.CanMove)
        {
            player.CanMove = true;
            if (gameInputControllerManager != null) await gameInputControllerManager.Show(CancellationToken.None);
        }
        if (unblockPlayerLookOnEnd && !player.CanLook) player.CanLook = true;
        var pause = Controls?.PauseGameInputView;
        if (pause != null) Engine.Tasks.Forget(pause.Show(cancellationToken), "pause button show");
        player.CanBeCatched = true;
    }
}

/// <summary>No animation: the preparation, then the end at the player's own pose or this object's.</summary>
public class BasicTeleportAnimation : PlayAnimation
{
    public bool usePlayerPosition = true;

    public override async Task Play(CancellationToken cancellationToken)
    {
        var controller = player?.PlayerMovement?.CharacterController;
        // Without a controller the pose comes from this object, even when usePlayerPosition is
        // set.
        if (usePlayerPosition && controller != null)
        {
            animationEndPosition = controller.Transform.Position;
            animationEndRotation = controller.Transform.EulerAngles;
        }
        else
        {
            animationEndPosition = Transform.Position;
            animationEndRotation = Transform.EulerAngles;
        }
        await PreparePlayerForAnimation(cancellationToken);
        await EndAnimation(cancellationToken);
    }
}

/// <summary>Marks the dummy animations (the camera rides an animated object).</summary>
public interface IDummyAnimation
{
}

/// <summary>
/// The camera glides onto this animated dummy, rides it for the length of a clip, and the player is put
/// down where the camera ended.
/// </summary>
public class DummyAnimation : PlayAnimation, IDummyAnimation
{
    public Animator animator;
    /// <summary>
    /// May be null: the clip time is then 0 and the end follows without a ride.
    /// </summary>
    public AnimationClip customAnimation;

    public override async Task Play(CancellationToken cancellationToken)
    {
        await PreparePlayerForAnimation(cancellationToken);
        var movement = player?.PlayerCamera?.CameraMovement;
        if (movement != null) await movement.AttachToTransformAndCopy(Transform, Vector3.Zero, preparePlayerForAnimationTime, cancellationToken);
        // Stops before the clip if cancellation came during the preparation or the glide, even
        // when there was no camera movement to notice it.
        cancellationToken.ThrowIfCancellationRequested();
        await PlayDummy(cancellationToken);
    }

    async Task PlayDummy(CancellationToken cancellationToken)
    {
        if (animator != null)
        {
            animator.Enabled = true;
            animator.Rebind();
            if (customAnimation != null) animator.Play(customAnimation.name);
        }
        else Engine?.Log.Warning($"DummyAnimation on '{SceneObject?.Path}': no animator; the camera holds still");
        // The clip's length sets the wait, not the animator's state: 2.5 seconds becomes 2500 ms.
        float seconds = customAnimation != null ? customAnimation.length : 0f;
        await Wait((int)(seconds * 1000f), cancellationToken);
        // Must come before the Rebind below: it reads the camera's pose while the dummy is still
        // where the clip left it.
        await EndAnimation(cancellationToken);
        if (animator != null)
        {
            animator.Enabled = false;
            animator.Rebind();
        }
    }

    /// <summary>
    /// Overwrites the end pose with the camera's present one, so a pose set from outside counts
    /// when there is no camera. It is read before the base method frees the camera.
    /// </summary>
    public override Task EndAnimation(CancellationToken cancellationToken)
    {
        var camera = player?.PlayerCamera?.Transform;
        if (camera != null)
        {
            animationEndPosition = camera.Position;
            animationEndRotation = camera.EulerAngles;
        }
        return base.EndAnimation(cancellationToken);
    }
}

/// <summary>Receives the dummy clip's two animation events and runs the actions on its object.</summary>
public class DummyAnimationEvents : Component
{
    public event Action OnStartAction;
    public event Action OnEndAction;

    public void StartActionEvent()
    {
        OnStartAction?.Invoke();
        // The actions are started without being awaited, so their delays run side by side and a
        // long one does not hold up the next.
        foreach (var action in GetComponents<IDummyAnimationAction>()) Engine.Tasks.Forget(action.DOStartAction(), "dummy start action");
    }

    public void EndActionEvent()
    {
        OnEndAction?.Invoke();
        foreach (var action in GetComponents<IDummyAnimationAction>()) Engine.Tasks.Forget(action.DOEndAction(), "dummy end action");
    }
}

public interface IDummyAnimationAction
{
    Task DOStartAction();
    Task DOEndAction();
    void PlayStartSound(Transform transform);
    void PlayEndSound(Transform transform);
}

/// <summary>Something a dummy clip sets off: the base only waits its delays.</summary>
public class DummyAnimationAction : Component, IDummyAnimationAction
{
    /// <summary>
    /// Both delays are in seconds.
    /// </summary>
    public float startActionDelay;
    public float endActionDelay;
    /// <summary>
    /// The two flags are not read in this class; the subclasses check them before acting.
    /// </summary>
    public bool endAction;
    public bool startAction;
    public string startActionSoundName = "";
    public string endActionSoundName = "";
    [Inject(Optional = true)] protected Ostrevan.Audio.IAudioProvider audioProvider;
    [Inject(Optional = true)] protected ITimeAdapter timeAdapter;

    protected Task Delay(float seconds)
        => timeAdapter != null ? timeAdapter.Delay((int)(seconds * 1000f)) : TimeAdapter.Wait(seconds, CancellationToken.None);

    public virtual Task DOStartAction() => Delay(startActionDelay);
    public virtual Task DOEndAction() => Delay(endActionDelay);

    public void PlayStartSound(Transform transform)
    {
        if (!string.IsNullOrEmpty(startActionSoundName) && transform != null) audioProvider?.Play3DSoundAtTransform(startActionSoundName, transform, 1f, 1f, 0f);
    }

    public void PlayEndSound(Transform transform)
    {
        if (!string.IsNullOrEmpty(endActionSoundName) && transform != null) audioProvider?.Play3DSoundAtTransform(endActionSoundName, transform, 1f, 1f, 0f);
    }
}

/// <summary>Pushes a body at the start event and puts it back at the end event.</summary>
public class DummyAnimationApplyForceAction : DummyAnimationAction
{
    public Rigidbody bodyToApplyForce;
    public Vector3 applyForce;
    /// <summary>
    /// The pose at Awake, to which the end action returns the body.
    /// </summary>
    Vector3 startPos;
    Vector3 startEuler;

    protected override void Awake()
    {
        if (bodyToApplyForce == null) return;
        startPos = bodyToApplyForce.Transform.Position;
        startEuler = bodyToApplyForce.Transform.EulerAngles;
    }

    public override async Task DOStartAction()
    {
        if (!startAction || bodyToApplyForce == null) return;
        await Delay(startActionDelay);
        // Checked again because the body may have been destroyed during the delay.
        if (bodyToApplyForce.IsDestroyed) return;
        // A kinematic body does not respond to forces, so this has to precede AddForce.
        if (bodyToApplyForce.isKinematic) bodyToApplyForce.isKinematic = false;
        bodyToApplyForce.AddForce(applyForce, ForceMode.Impulse);
        PlayStartSound(bodyToApplyForce.Transform);
    }

    public override async Task DOEndAction()
    {
        if (!endAction || bodyToApplyForce == null) return;
        await Delay(endActionDelay);
        if (bodyToApplyForce.IsDestroyed) return;
        // Made kinematic before it is moved back, so physics does not carry it off again.
        if (!bodyToApplyForce.isKinematic) bodyToApplyForce.isKinematic = true;
        bodyToApplyForce.Transform.Position = startPos;
        bodyToApplyForce.Transform.EulerAngles = startEuler;
        PlayEndSound(bodyToApplyForce.Transform);
    }
}

/// <summary>Slides an object at the start event and puts it back at the end event.</summary>
public class DummyAnimationMoveAction : DummyAnimationAction
{
    public Transform bodyToApplyMovement;
    public Vector3 applyMovement;
    public float movementDuration = 1f;
    Vector3 startPos;

    protected override void Awake()
    {
        if (bodyToApplyMovement != null) startPos = bodyToApplyMovement.Position;
    }

    public override async Task DOStartAction()
    {
        if (!startAction || bodyToApplyMovement == null) return;
        await Delay(startActionDelay);
        if (bodyToApplyMovement.SceneObject.IsDestroyed) return;
        // The target is counted from the present position, not from startPos: at (1, 0, 0) a
        // movement of (0, 2, 0) leads to (1, 2, 0). The slide is not awaited, so the sound starts
        // along with it.
        _ = bodyToApplyMovement.DoMove(bodyToApplyMovement.Position + applyMovement, movementDuration);
        PlayStartSound(bodyToApplyMovement);
    }

    public override async Task DOEndAction()
    {
        if (bodyToApplyMovement == null) return;
        // Stops a slide still under way, even when endAction is off; otherwise it could go on
        // moving the object after the position is restored.
        bodyToApplyMovement.DoKill(false);
        if (!endAction) return;
        await Delay(endActionDelay);
        if (bodyToApplyMovement.SceneObject.IsDestroyed) return;
        bodyToApplyMovement.Position = startPos;
        PlayEndSound(bodyToApplyMovement);
    }
}
