// Contracts of the player character, its camera, the items in hand and the interaction markers.
using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Data;
using Ostrevan.Game.IA;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Utils;

namespace Ostrevan.Utils
{
    /// <summary>
    /// Being caught, being killed by an enemy and dying by accident are separate events. A listener
    /// interested in any death must subscribe to both OnKilledByEnemy and OnDeadByAccident, and
    /// must not treat OnCatched as a death.
    /// </summary>
    public interface ILiveDead
    {
        event Action OnLive;
        event Action OnKilledByEnemy;
        event Action OnCatched;
        event Action OnDeadByAccident;
        /// <summary>Whether an enemy may catch the player now.</summary>
        bool CanBeCatched { get; set; }
    }
}

namespace Ostrevan.Game.Player
{
    /// <summary>
    /// IPlayer does not extend this interface, so climbing has to be asked for separately.
    /// IPlayerAnimator has methods of the same names, which concern the animation.
    /// </summary>
    public interface IClimber
    {
        void Climb();
        void EndClimb();
    }

    /// <summary>
    /// The entry point to the character: camera, movement, animation and item handling are reached
    /// through its properties, while actions on the whole body, such as spawning, standing up or
    /// being caught, are methods here.
    /// </summary>
    public interface IPlayer : ILiveDead
    {
        IPlayerCamera PlayerCamera { get; }
        IPlayerMovement PlayerMovement { get; }
        IPlayerAnimator playerAnimator { get; }
        IItemsGrabber ItemsGrabber { get; }
        IItemsSelector ItemsSelector { get; }
        IItemsCrafter ItemsCrafter { get; }
        IWeaponsRecharger WeaponsRecharger { get; }
        /// <summary>
        /// PlayerMovement has a CanMove of its own, as the camera has a CanLook. The contract does
        /// not say that setting one updates the other.
        /// </summary>
        bool CanMove { get; set; }
        bool CanLook { get; set; }
        bool IsStanding { get; }
        bool Alive { get; }
        float Speed { get; }
        ZoneDetector ZoneDetector { get; }
        ITarget TargetBehaviour { get; }
        Transform PlayerTransform { get; }
        /// <summary>
        /// Takes no token, unlike the other tasks of this interface, so a caller cannot cancel a
        /// spawn once it has begun.
        /// </summary>
        Task Spawn(Transform spawnTransform);
        /// <summary>
        /// The task carries no result, so it cannot report a lack of headroom. Ask CanStandup
        /// beforehand.
        /// </summary>
        Task StandUp(CancellationToken cancellationToken);
        Task BendDown(CancellationToken cancellationToken);
        /// <summary>Whether there is room above the crouching player to stand.</summary>
        bool CanStandup();
        Task MoveTo(List<Transform> path, CancellationToken cancellationToken);
        /// <summary>
        /// Takes a point in space, not a direction or a set of angles.
        /// </summary>
        Task LookAt(Vector3 position, CancellationToken cancellationToken);
        Task JumpScare(Vector3 position, CancellationToken cancellationToken);
        void GetHit();
        void Reset();
        /// <summary>
        /// Returns at once and holds until Free is called. The transform and offset have the same
        /// form as the arguments of IPlayerCameraMovement.AttachToTransform.
        /// </summary>
        void Catch(Transform transformToAttach, Vector3 offset);
        void Free();
        void ForceDeath();
    }

    public interface IPlayerMovement
    {
        /// <summary>
        /// Accepts the type that IGameMovementInputView.Input yields, so the widget's reading can
        /// be passed straight in.
        /// </summary>
        void Move(BidimensionalInput input);
        void StopMovement();
        bool CanMove { get; set; }
        CharacterController CharacterController { get; }
        /// <summary>Rotation as Euler angles in degrees.</summary>
        void SetCharacterControllerPositionAndRotation(Vector3 position, Vector3 rotation);
        /// <summary>
        /// Both values change in one call, so crouching or standing up never has to pass through a
        /// state with the new height and the old step offset.
        /// </summary>
        void SetCharaterHeightAndStepOffset(float height, float stepOffset);
    }

    /// <summary>
    /// Upright and crouched motion are separate calls, so the caller must choose by stance. Only
    /// Walk takes a speed.
    /// </summary>
    public interface IPlayerAnimator
    {
        Animator animator { get; }
        void Walk(float walkSpeed);
        void Idle();
        void WalkCrouch();
        void IdleCrouch();
        void Climb();
        void EndClimb();
    }

    public interface ICamera
    {
        Transform Transform { get; }
        void Free();
        void StopCameraMovement();
        bool CanLook { get; set; }
        void MoveCamera(BidimensionalInput input);
        IPlayerCameraMovement CameraMovement { get; set; }
    }

    public interface IPlayerCamera : ICamera
    {
        Camera Camera { get; }
        /// <summary>The camera's Euler angles in degrees.</summary>
        Vector3 GetCameraRotation();
        /// <summary>
        /// Uses the same form as GetCameraRotation, so a saved rotation can be put back unchanged.
        /// It does not accept the (yaw, pitch) pair of ICameraMovement.DesiredRotation.
        /// </summary>
        void SetCameraRotation(Vector3 vector3);
        void SetMainTargetPosition(Vector3 pos);
        void StartRagDollCamera();
        void ShakeCameraStrong();
        void ShakeCameraSoft();
        /// <summary>
        /// Can be changed freely for a while, since DefaultFarClipPlane is read-only here and
        /// RestoreFarClipPlane needs no value saved by the caller.
        /// </summary>
        float CameraFarClipPlane { get; set; }
        float DefaultFarClipPlane { get; }
        void RestoreFarClipPlane();
        void StartCamera();
    }

    /// <summary>
    /// DesiredRotation can only be written; current angles come from
    /// IPlayerCamera.GetCameraRotation. Mind the order: (90, 10) means a yaw of 90 degrees with the
    /// view tilted 10 degrees down.
    /// </summary>
    public interface ICameraMovement
    {
        /// <summary>(yaw, pitch) in degrees; positive pitch looks down.</summary>
        Vector2 DesiredRotation { set; }
        void StartSmoothCamera();
    }

    public interface IPlayerCameraMovement : ICameraMovement
    {
        void LookAtTarget(Transform transformToLook);
        /// <summary>
        /// The three attaching tasks have identical parameters, so calling the wrong one compiles.
        /// Await the task before relying on the camera being in place.
        /// </summary>
        Task AttachToTransform(Transform transformToAttach, Vector3 offset, float attachTime, CancellationToken cancellationToken);
        Task AttachToTransformAndCopy(Transform transformToAttach, Vector3 offset, float attachTime, CancellationToken cancellationToken);
        Task SetTransformToFollow(Transform transformToAttach, Vector3 offset, float attachTime, CancellationToken cancellationToken);
        FollowRagdoll FollowRagdoll { get; }
        /// <summary>
        /// A component reached as a property, not a call; the method that turns the camera to a
        /// transform is LookAtTarget.
        /// </summary>
        LookAtTransform LookAt { get; }
        FollowTransformSmooth FollowSmooth { get; }
        void UpdateMovement();
        void SetCameraLimits(CameraParameters limits);
    }

    /// <summary>
    /// The events carry no item. A handler for OnItemSelected reads ItemSelected, and one for
    /// OnItemUnselected that needs the former item should have kept its own reference.
    /// </summary>
    public interface IItemsSelector
    {
        ISelectable ItemSelected { get; }
        RaycastHit LastHit { get; }
        event Action OnItemSelected;
        event Action OnItemUnselected;
        void UnselectItem();
        void Begin();
        void Stop();
    }

    public interface IItemsGrabber
    {
        /// <summary>
        /// Passes the grabbed item, while OnItemDropped passes nothing; a listener that must know
        /// what was dropped has to remember it from here.
        /// </summary>
        event Action<IGrabbable> OnItemGrabbed;
        event Action OnItemDropped;
        bool CarryingItem { get; }
        IGrabbable CurrentItem { get; set; }
        bool CanGrab { get; set; }
        Task GrabItem(IGrabbable itemGrabbable, CancellationToken cancellationToken);
        /// <summary>Animated drop.</summary>
        Task DropItem(CancellationToken cancellationToken);
        /// <summary>Instant drop.</summary>
        Task DropItem();
        /// <summary>
        /// A method to call, not an event. Its signature fits IConsumable.OnConsume, so it can
        /// serve directly as that event's handler.
        /// </summary>
        void OnConsumeItem();
    }

    /// <summary>
    /// The two arguments have one type but different roles, so swapping them compiles and changes
    /// the meaning. Test the result for null before passing it to IItemsGrabber.GrabItem.
    /// </summary>
    public interface IItemsCrafter
    {
        /// <summary>The crafted item, or null. g1 is the held item, g2 the selected one.</summary>
        IGrabbable OnCraft(IGrabbable g1, IGrabbable g2);
    }

    public interface IWeaponsRecharger
    {
        IShootable CurrentWeapon { get; set; }
        /// <summary>
        /// Names no weapon, so it concerns whatever CurrentWeapon holds; set that first.
        /// </summary>
        void RechargeCurrentWeapon(SceneObject template, int amount);
    }

    public interface IItemsInteractorPreview
    {
        List<IInteractableHUD> AllInteractableHuds { get; }
        List<IInteractableHUD> CurrentInteractableHuds { get; }
        /// <summary>
        /// The icon comes as its own argument because IInteractableHUD.Icon has no setter.
        /// </summary>
        void AddNewInteractable(IInteractableHUD interactableHUD, Sprite icon);
        void RemoveInteractable(IInteractableHUD interactableHUD);
        event Action<IInteractableHUD> OnAddInteractable;
        event Action<IInteractableHUD> OnRemoveInteractable;
        float PreviewDistance { get; set; }
        void Begin();
        void Stop();
    }

    /// <summary>
    /// Joins a selectable object to its on-screen marker. Both zone events pass the object itself,
    /// so one handler can serve many of them and still know which one fired.
    /// </summary>
    public interface IInteractableHUD
    {
        bool Enabled { get; set; }
        Sprite Icon { get; }
        Transform Transform { get; }
        Collider Collider { get; }
        /// <summary>
        /// Read-only, with the marker supplied through SetHUD, so the object can exist before its
        /// marker does.
        /// </summary>
        IHUD Hud { get; }
        ISelectable Selectable { get; }
        event Action<IInteractableHUD> OnEnterInteractZone;
        event Action<IInteractableHUD> OnExitInteractZone;
        void SetHUD(IHUD hud);
    }

    /// <summary>An on-screen interaction marker.</summary>
    public interface IHUD
    {
        Image Icon { get; set; }
        Text TextLabel { get; set; }
        Transform Transform { get; }
    }

    /// <summary>
    /// Offers no stop method; cancelling the token is the means given to the caller for ending the
    /// check.
    /// </summary>
    public interface IPlayerChaseDetector
    {
        /// <summary>Starts the detector for these enemies; not awaited.</summary>
        void StartCheckingPlayerSeeEnemiesChasing(List<IAI> enemiesAIs, CancellationToken cancellationToken);
    }
}
