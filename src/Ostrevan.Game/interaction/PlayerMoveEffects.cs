/*
 * Takes control of the player, or hands it to a teleport, as the response to an interaction. The
 * animation and the path walk both switch off the listed colliders, await the movement and then
 * switch the colliders back on, sharing SetColliders for it. The path walk also locks moving and
 * looking and hides the pause button meanwhile. The teleport response only notifies the controller
 * and completes at once.
 */
using System.Numerics;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Player;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Scene;
using Ostrevan.Utils;

namespace Ostrevan.Game.Interaction;

/// <summary>Plays a scripted player animation; the interactable is out of use until it ends.</summary>
public class AnimateCameraOnInteract : OnInteract
{
    public PlayAnimation animationDummy;
    public List<Collider> collidersToAvoid;
    [Inject(Optional = true)] protected IPlayer player;
    [Inject(Optional = true)] protected IGameInputControllerManager gameInputControllerManager;

    public override async Task DoOnInteract(CancellationToken cancellationToken)
    {
        SetColliders(collidersToAvoid, false);
        var interactable = GetComponent<IInteractable>();
        // Disabled before the await, so the object is already out of use while the animation runs;
        // the same reference is enabled again afterwards.
        if (interactable != null) interactable.Enabled = false;
        if (animationDummy != null) await animationDummy.Play(cancellationToken);
        else Engine?.Log.Warning($"AnimateCameraOnInteract on '{SceneObject?.Path}': no animation to play");
        if (interactable != null) interactable.Enabled = true;
        SetColliders(collidersToAvoid, true);
    }

    /// <summary>
    /// Tolerates a null list and null entries, so callers can pass an unfilled list as it is.
    /// </summary>
    internal static void SetColliders(List<Collider> colliders, bool enabled)
    {
        if (colliders == null) return;
        foreach (var c in colliders)
            if (c != null) c.Enabled = enabled;
    }
}

/// <summary>Walks the player along a path (through a gap, over a sill), crouching first unless standing fits.</summary>
public class MovePlayerToPositionOnInteract : OnInteract
{
    public List<Transform> path = new();
    public List<Collider> collidersToAvoid;
    public bool canPassStandingUp;
    [Inject(Optional = true)] protected IPlayer player;
    [Inject(Optional = true)] protected IGameInputControllerManager gameInputControllerManager;
    [Inject(Optional = true)] protected ITimeAdapter timeAdapter;

    public override async Task DoOnInteract(CancellationToken cancellationToken)
    {
        if (player == null) return;
        var controls = gameInputControllerManager?.GameInputController;
        var pause = controls?.PauseGameInputView;
        // The hide is started but not awaited, so the walk does not wait for the button.
        if (pause != null) Engine.Tasks.Forget(pause.Hide(cancellationToken), "pause button hide");
        AnimateCameraOnInteract.SetColliders(collidersToAvoid, false);
        player.CanMove = false;
        player.CanLook = false;
        // Crouching is forced only when the passage needs it and the player stands; a player
        // already crouched would otherwise be toggled by a needless action.
        if (!canPassStandingUp && player.IsStanding)
        {
            controls?.BendDownInputView?.ForceAction();
            // Gives the crouch a tenth of a second before the walk starts; both branches wait
            // equally long, 100 milliseconds or 0.1 seconds.
            if (timeAdapter != null) await timeAdapter.Delay(100, cancellationToken);
            else await TimeAdapter.Wait(0.1f, cancellationToken);
        }
        await player.MoveTo(path, cancellationToken);
        cancellationToken.ThrowIfCancellationRequested();
        var camera = player.PlayerCamera;
        if (camera?.CameraMovement != null)
        {
            var e = camera.GetCameraRotation();
            // The components swap places: a camera rotation of X 10, Y 90 becomes a desired
            // rotation of (90, 10). Setting it before looking is allowed again makes the camera
            // carry on from where the walk left it.
            camera.CameraMovement.DesiredRotation = new Vector2(e.Y, e.X);
        }
        player.CanMove = true;
        player.CanLook = true;
        AnimateCameraOnInteract.SetColliders(collidersToAvoid, true);
        // Read again because the controller may have changed during the awaits above.
        pause = gameInputControllerManager?.GameInputController?.PauseGameInputView;
        if (pause != null) Engine.Tasks.Forget(pause.Show(cancellationToken), "pause button show");
    }
}

/// <summary>Leads through a teleport point: the controller runs the teleport on its own.</summary>
public class UseTeleportOnInteract : OnInteract
{
    public ZoneTrigger teleportZone;
    [Inject(Optional = true)] protected ITeleportZonesController teleportZonesController;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        if (teleportZone == null) Engine?.Log.Warning($"UseTeleportOnInteract on '{SceneObject?.Path}': no teleport zone");
        else teleportZonesController?.OnEnterZone(teleportZone, cancellationToken);
        return Task.CompletedTask;
    }
}
