/*
 * Gives three responses to an interaction: looking through a viewpoint, swapping a renderer's
 * material and asking for a code. The viewpoint and the code lock work alike: the response makes a
 * TaskCompletionSource, shows a view and waits until an event handler completes the source, then
 * removes its handlers in a finally block. The field holding the source doubles as the busy flag,
 * so a request during an open session returns at once. TrySetResult lets just the first ending
 * event act, and its handler also starts hiding the view.
 */
using System.Numerics;
using Ostrevan.Data;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Player;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Puzzles;

namespace Ostrevan.Game.Interaction;

/// <summary>A viewpoint: the camera looks through a telescope-like view until the player leaves it.</summary>
public class InteractableChangeCamera : Interactable
{
    [Inject(Optional = true)] protected IGameInputControllerManager gameInputControllerManager;
    [Inject(Optional = true)] protected IPlayer player;
    [Inject(Optional = true)] protected ISettings settings;
    public CameraParameters camLimits;
    public bool changeCameraPosition;
    public Transform cameraPosition;
    public bool dropItem = true;
    public float desiredFov = 20f;
    public bool removeFog;
    protected ITelescopeInputView telescopeView;

    TaskCompletionSource<bool> viewEnded;

    /// <summary>Whether the player is looking through this viewpoint now.</summary>
    public bool InView => viewEnded != null;

    protected override void Start() => telescopeView = gameInputControllerManager?.TelescopeView;

    protected override async Task ItemResponseToInteraction(CancellationToken cancellationToken)
    {
        // Asked again because Start may have found no manager or no view yet.
        telescopeView ??= gameInputControllerManager?.TelescopeView;
        var camera = player?.PlayerCamera;
        if (telescopeView == null || camera == null)
        {
            Engine?.Log.Warning($"InteractableChangeCamera on '{SceneObject?.Name}': no telescope view or player camera");
            return;
        }
        if (viewEnded != null) return;
        var ended = new TaskCompletionSource<bool>();
        viewEnded = ended;
        var movement = camera.CameraMovement;
        bool fogRemoved = false;
        try
        {
            movement?.SetCameraLimits(camLimits);
            if (camera.Camera != null) camera.Camera.fieldOfView = desiredFov;
            camera.CameraFarClipPlane = camera.DefaultFarClipPlane;
            // fogRemoved becomes true only if SetFog found a RenderWorld, so the finally block
            // turns fog back on only after this session turned it off.
            if (removeFog && settings != null && settings.Darker) fogRemoved = SetFog(false);
            // Subscribed ahead of the awaits below, so that a leave raised during the item drop or
            // the camera move is kept in the source and not missed.
            telescopeView.OnLeave += OnLeaveView;
            if (dropItem && player.ItemsGrabber != null && player.ItemsGrabber.CarryingItem)
                await player.ItemsGrabber.DropItem(cancellationToken);
            if (changeCameraPosition && cameraPosition != null && movement != null)
                await movement.SetTransformToFollow(cameraPosition, Vector3.Zero, 0.15f, cancellationToken);
            await telescopeView.Show(cancellationToken);
            await ended.Task;
        }
        finally
        {
            // This also runs when a step above throws or is cancelled, so the limits, follow
            // target, field of view, clip plane and fog do not stay as the viewpoint set them.
            // Clearing viewEnded comes last and admits the next request.
            movement?.SetCameraLimits(null);
            movement?.FollowSmooth?.Disattach();
            telescopeView.OnLeave -= OnLeaveView;
            if (camera.Camera != null) camera.Camera.fieldOfView = 60f;
            camera.RestoreFarClipPlane();
            if (fogRemoved) SetFog(true);
            viewEnded = null;
        }
    }

    void OnLeaveView()
    {
        var ended = viewEnded;
        // The waiting response may resume inside TrySetResult and run its cleanup before Hide is
        // called, so nothing after this line may rely on viewEnded.
        if (ended == null || !ended.TrySetResult(true)) return;
        Engine?.Tasks.Forget(telescopeView.Hide(CancellationToken.None), "Leave the viewpoint");
    }

    /// <summary>
    /// Answers whether a RenderWorld was there to change, not whether fog is now on.
    /// </summary>
    bool SetFog(bool on)
    {
        var world = Engine?.GetService<RenderWorld>();
        if (world == null) return false;
        world.Settings.fog = on;
        return true;
    }

    protected override void OnDestroy()
    {
        // Covers destruction in the middle of a session, before the finally block has run;
        // removing a handler that is not subscribed does nothing.
        if (telescopeView != null) telescopeView.OnLeave -= OnLeaveView;
    }
}

public class InteractableChangeMaterial : Interactable
{
    public MeshRenderer itemRenderer;
    public Material interactedMaterial;

    protected override Task ItemResponseToInteraction(CancellationToken cancellationToken)
    {
        // The material changes before the base response begins. An unset interactedMaterial is
        // assigned as null.
        if (itemRenderer != null) itemRenderer.Material = interactedMaterial;
        return base.ItemResponseToInteraction(cancellationToken);
    }
}

/// <summary>
/// A code lock: opens the keypad and succeeds on the run's code. A cancel, the player's death (by an enemy or
/// by accident) or the end of the run closes the keypad with nothing changed.
/// </summary>
public class InteractableEnterCode : Interactable
{
    public string passwordID = "";
    [Inject(Optional = true)] protected IGameInputControllerManager gameInputControllerManager;
    [Inject(Optional = true)] protected IPlayer player;
    [Inject(Optional = true)] protected IPasswordsProvider passwordsProvider;
    [Inject(Optional = true)] protected IGameRestarter gameRestarter;
    protected IEnterCodeView enterCodeView;

    TaskCompletionSource<bool> entering;
    CancellationToken enteringToken;

    /// <summary>Whether the keypad is open for this lock now.</summary>
    public bool Entering => entering != null;

    protected override void Awake()
    {
        base.Awake();
        enterCodeView = gameInputControllerManager?.EnterCodeView;
    }

    protected override async Task ItemResponseToInteraction(CancellationToken cancellationToken)
    {
        enterCodeView ??= gameInputControllerManager?.EnterCodeView;
        if (enterCodeView == null)
        {
            Engine?.Log.Warning($"InteractableEnterCode on '{SceneObject?.Name}': no code-entry view");
            return;
        }
        if (entering != null) return;
        var done = new TaskCompletionSource<bool>();
        entering = done;
        // Kept for the event handlers, which receive no token of their own and hand this one to
        // Hide and to the response.
        enteringToken = cancellationToken;
        // Locals make sure the handlers are removed from the same objects they were added to, even
        // if a field changes during the wait.
        var view = enterCodeView;
        var who = player;
        var restarter = gameRestarter;
        bool right = false;
        try
        {
            await view.Show(cancellationToken);
            // The handlers are added only once Show has finished. If Show throws, the finally
            // block removes handlers that were never added, which has no effect.
            view.CodeEntered += OnCodeEntered;
            view.CancelEnterCode += OnCancel;
            if (who != null)
            {
                who.OnKilledByEnemy += OnCancel;
                who.OnDeadByAccident += OnCancel;
            }
            if (restarter != null) restarter.OnEndGame += OnCancel;
            right = await done.Task;
        }
        finally
        {
            view.CodeEntered -= OnCodeEntered;
            view.CancelEnterCode -= OnCancel;
            if (who != null)
            {
                who.OnKilledByEnemy -= OnCancel;
                who.OnDeadByAccident -= OnCancel;
            }
            if (restarter != null) restarter.OnEndGame -= OnCancel;
            entering = null;
        }
        // A cancel leaves right false, so the lock can be used again. The response started by
        // OnCodeEntered is not awaited here, so TryDisable may run before it ends.
        if (right) TryDisable();
    }

    void OnCodeEntered(string code)
    {
        var done = entering;
        // A wrong code returns with the source untouched, so the keypad stays open for another
        // try. Without a passwords provider no code is accepted.
        if (done == null || passwordsProvider == null || !passwordsProvider.CheckPassword(passwordID ?? "", code)) return;
        if (!done.TrySetResult(true)) return;
        Engine?.Tasks.Forget(Opened(enteringToken), "Code lock opened");
    }

    async Task Opened(CancellationToken cancellationToken)
    {
        // The keypad is hidden first; if hiding fails or is cancelled, the base response does not
        // run.
        await enterCodeView.Hide(cancellationToken);
        await base.ItemResponseToInteraction(cancellationToken);
    }

    void OnCancel()
    {
        var done = entering;
        // A second ending event, such as a death just after a cancel, finds no source or a
        // completed one and does nothing.
        if (done == null || !done.TrySetResult(false)) return;
        Engine?.Tasks.Forget(enterCodeView.Hide(enteringToken), "Code lock closed");
    }
}
