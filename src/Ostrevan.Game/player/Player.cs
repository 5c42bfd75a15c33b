/*
 * Carries the player through a life by passing each request on to the movement, camera, animator,
 * ragdoll and item components set on it. Spawn(Transform) begins a life by setting Alive and
 * CanBeCatched; JumpScare or ForceDeath ends it, and Reset then prepares the camera, ragdoll and
 * movement mode for the next spawn. One field holds the active movement mode, walking or climbing,
 * and PlayerMovement and CanMove act on that mode alone. Spawning and MoveTo leave looking
 * switched off, so the caller must give control back, for example with Free.
 */
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Utils;

namespace Ostrevan.Game.Player
{
    /// <summary>The one component through which the game, the enemies and the scripted scenes act on the player.</summary>
    public class Player : Component, IPlayer, IClimber
    {
        public PlayerMovement playerMovementWalk;
        public PlayerMovementClimb playerMovementClimb;
        public PlayerCamera playerCamera;
        public Component itemsGrabber;
        public Component itemsSelector;
        public Component itemsCrafter;
        public Component weaponsRecharger;
        public PlayerAnimator playerAnimatorComponent;
        public PlayerRagDoll ragDoll;
        public float movementSpeedStandUp = 4.0f;
        public float movementSpeedBendDown = 1.5f;
        public float heightStandUp = 1.2f;
        public float heightBendDown = 0.4f;
        public float headHeightStandUp = 1.2f;
        public float headHeightBendDown = 0.4f;
        public LayerMask checkStandupLayers;
        public float eyesLocalPositionStandup = 0.4f;
        public float eyesLocalPositionCrouch = 0.4f;
        public ZoneDetector zoneDetector;
        public TargetBehaviour targetBehaviour;
        public Transform checkPositionForEnemies;
        [Inject] ITimeAdapter timeAdapter;

        public event Action OnLive;
        public event Action OnKilledByEnemy;
        public event Action OnDeadByAccident;
        public event Action OnCatched;

        bool alive = true;
        bool isStanding = true;
        /// <summary>
        /// Null until Start picks walking, so PlayerMovement falls back to the walking component
        /// for calls that come earlier.
        /// </summary>
        IPlayerMovement movement;
        

        /// <summary>
        /// Nothing in this class reads the flag; Spawn(Transform) and the end of MoveTo raise it,
        /// while the start of MoveTo, JumpScare and ForceDeath clear it for whoever decides on a
        /// catch.
        /// </summary>
        public bool CanBeCatched { get; set; }
        public IPlayerCamera PlayerCamera => playerCamera;
        public IPlayerMovement PlayerMovement => movement ?? playerMovementWalk;
        public IPlayerAnimator playerAnimator => playerAnimatorComponent;
        /// <summary>
        /// The casts give null when the field is empty or its component lacks the interface, so the
        /// methods below check for null before use.
        /// </summary>
        public IItemsGrabber ItemsGrabber => itemsGrabber as IItemsGrabber;
        public IItemsSelector ItemsSelector => itemsSelector as IItemsSelector;
        public IItemsCrafter ItemsCrafter => itemsCrafter as IItemsCrafter;
        public IWeaponsRecharger WeaponsRecharger => weaponsRecharger as IWeaponsRecharger;
        public bool IsStanding => isStanding;
        public float Speed => isStanding ? movementSpeedStandUp : movementSpeedBendDown;
        public ZoneDetector ZoneDetector => zoneDetector;
        public ITarget TargetBehaviour => targetBehaviour;
        public Transform PlayerTransform => Transform;

        public bool CanMove
        {
            get => PlayerMovement?.CanMove ?? false;
            set { if (PlayerMovement != null) PlayerMovement.CanMove = value; }
        }

        public bool CanLook
        {
            get => playerCamera != null && playerCamera.CanLook;
            set { if (playerCamera != null) playerCamera.CanLook = value; }
        }

        /// <summary>Subscribers hear the change before it is stored, so they still read the old value.</summary>
        public bool Alive
        {
            get => alive;
            set
            {
                if (value) OnLive?.Invoke();
                else OnKilledByEnemy?.Invoke();
                alive = value;
            }
        }

        protected override void Start()
        {
            // Going through the property raises OnKilledByEnemy for those already subscribed; the
            // player then counts as dead until Spawn(Transform).
            Alive = false;
            movement = playerMovementWalk;
            if (movement != null) movement.CanMove = false;
            else Engine.Log.Warning($"Player '{SceneObject.Path}' has no walking movement");
            ragDoll?.Initialize();
        }

        // Not an awaiting method: the player is put down inside the call and only the settling wait is a task,
        // so a teleport makes no method of its own to wait for it.
        public Task Spawn(Vector3 pos, Vector3 euler)
        {
            try
            {
                PlayerMovement?.StopMovement();
                playerCamera?.StopCameraMovement();
                // The spawn marks the floor; the controller's origin is its centre.
                var controller = PlayerMovement?.CharacterController;
                // Raises the point by half the height, less the centre's offset, plus the skin.
                // With height 1.2, centre 0 and skin 0.05 that is 0.65, which leaves the capsule's
                // bottom 0.05 above the mark.
                if (controller != null) pos += Vector3.UnitY * (controller.height * 0.5f - controller.center.Y + controller.skinWidth);
                PlayerMovement?.SetCharacterControllerPositionAndRotation(pos, euler);
                playerCamera?.SetCameraRotation(euler);
                playerCamera?.CameraMovement?.StartSmoothCamera();
                // The view is put straight on its follow target once the body has moved, so it
                // does not have to travel there from the old place.
                if (playerCamera != null && playerCamera.cameraTransform != null && playerCamera.playerCameraMovement?.followSmooth?.transformToFollow != null)
                    playerCamera.cameraTransform.Position = playerCamera.playerCameraMovement.followSmooth.transformToFollow.Position;
                return timeAdapter != null ? timeAdapter.Delay(100) : Task.CompletedTask;
            }
            catch (Exception e)
            {
                // As the awaiting method did: the fault is the task's, not the caller's.
                return Task.FromException(e);
            }
        }

        public async Task Spawn(Transform spawnTransform)
        {
            if (spawnTransform == null)
            {
                Engine.Log.Warning("Player.Spawn: no spawn point; the player stays where it is");
                await Spawn(Transform.Position, new Vector3(0f, Transform.EulerAngles.Y, 0f));
            }
            else await Spawn(spawnTransform.Position, spawnTransform.EulerAngles);
            // Reached only when the placing succeeded: a faulted task throws at the await above
            // and leaves Alive and CanBeCatched as they were. OnLive is raised before CanBeCatched
            // becomes true.
            ItemsSelector?.Begin();
            Alive = true;
            CanBeCatched = true;
        }

        public Task StandUp(CancellationToken cancellationToken)
        {
            // A repeated call must do nothing, because ApplyStance moves the body by a fixed
            // amount each time. Headroom is not tested here; CanStandup answers that separately.
            if (isStanding) return Task.CompletedTask;
            isStanding = true;
            ApplyStance(heightStandUp, 0.35f, headHeightStandUp, eyesLocalPositionStandup, +1f);
            return Task.CompletedTask;
        }

        public Task BendDown(CancellationToken cancellationToken)
        {
            if (!isStanding) return Task.CompletedTask;
            isStanding = false;
            ApplyStance(heightBendDown, 0.25f, headHeightBendDown, eyesLocalPositionCrouch, -1f);
            return Task.CompletedTask;
        }

        /// <summary>
        /// Resizes the capsule and shifts its origin by half the height difference, because the
        /// height grows and shrinks around the centre. With heights 1.2 and 0.4 the shift is 0.4: a
        /// crouched origin 0.2 above the floor rises to 0.6, and the bottom stays on the floor. The
        /// sign is +1 for standing up and -1 for bending down.
        /// </summary>
        void ApplyStance(float height, float stepOffset, float headHeight, float eyes, float sign)
        {
            PlayerMovement?.SetCharaterHeightAndStepOffset(height, stepOffset);
            if (checkPositionForEnemies != null) checkPositionForEnemies.LocalPosition = new Vector3(0f, headHeight, 0f);
            playerCamera?.SetMainTargetPosition(new Vector3(0f, eyes, 0f));
            var controller = PlayerMovement?.CharacterController;
            float shift = MathF.Abs(heightStandUp - heightBendDown) * 0.5f * sign;
            if (controller == null) return;
            if (sign > 0f)
            {
                // Grow upward: lift the capsule first so its new bottom does not start inside the floor.
                controller.Transform.Position += new Vector3(0f, shift, 0f);
                controller.Move(Vector3.Zero);
            }
            else controller.Move(new Vector3(0f, shift, 0f));
        }

        /// <summary>
        /// Sweeps a sphere and then a ray up from just above the controller's origin. Both reach
        /// 1.45 above it: 0.05 + 1.2 + the radius 0.2 for the sphere, 0.05 + 1.4 for the ray.
        /// Without a controller or a physics world the answer is yes.
        /// </summary>
        public bool CanStandup()
        {
            var controller = PlayerMovement?.CharacterController;
            var physics = PhysicsWorld.Of(Engine);
            if (controller == null || physics == null) return true;
            var p = controller.Transform.Position + Vector3.UnitY * 0.05f;
            // Our own controller is solid to queries that start inside it: leave its layer out of both tests.
            int own = ~(1 << controller.SceneObject.Layer);
            if (physics.CapsuleCast(p, p, 0.2f, Vector3.UnitY, out var hit, 1.2f, checkStandupLayers.Value & own, QueryTriggerInteraction.Ignore))
                return hit.collider == controller;
            if (physics.Raycast(p, Vector3.UnitY, out hit, 1.4f, PhysicsWorld.DefaultRaycastLayers & own, QueryTriggerInteraction.Ignore))
                return hit.collider == controller;
            return true;
        }

        /// <summary>
        /// A dead player ignores the request. When the tween ends, is cancelled or fails, the
        /// player can be caught again, but CanMove and CanLook stay false until the caller sets
        /// them.
        /// </summary>
        public async Task MoveTo(List<Transform> path, CancellationToken cancellationToken)
        {
            if (!alive) return;
            CanBeCatched = false;
            try
            {
                PlayerMovement?.StopMovement();
                // The path owns the body: no input and no gravity fight the tween, and none resume before the caller says.
                CanMove = false;
                // With looking off, PlayerCamera.LateUpdate no longer calls UpdateMovement, which
                // would turn the body and the view back against the tween.
                playerCamera?.StopCameraMovement();
                if (playerAnimatorComponent != null)
                    await playerAnimatorComponent.MoveByPath(path, PlayerMovement?.CharacterController?.Transform ?? Transform, playerCamera?.cameraTransform, cancellationToken);
            }
            finally { CanBeCatched = true; }
        }

        public Task LookAt(Vector3 position, CancellationToken cancellationToken)
            => playerAnimatorComponent != null ? playerAnimatorComponent.LookAt(position, playerCamera?.cameraTransform, cancellationToken) : Task.CompletedTask;

        public async Task JumpScare(Vector3 position, CancellationToken cancellationToken)
        {
            var t = PlayerMovement?.CharacterController?.Transform ?? Transform;
            // Taking the body's own height keeps the turn level. The distance check skips a target
            // at practically the same spot, within 0.0001, where there is no direction to face.
            var target = new Vector3(position.X, t.Position.Y, position.Z);
            if (Vector3.DistanceSquared(target, t.Position) > 1e-8f) t.LookAt(target);
            var grabber = ItemsGrabber;
            if (grabber != null) await grabber.DropItem();
            // A dead player is not caught again before the next spawn.
            CanBeCatched = false;
            Alive = false;
        }

        public void Catch(Transform transformToAttach, Vector3 offset) => Engine.Tasks.Forget(CatchAsync(transformToAttach, offset), "Player.Catch");

        /// <summary>
        /// Runs up to its first unfinished await inside Catch, so moving and looking are already
        /// off when Catch returns. The item is let go before OnCatched is raised, and the view is
        /// attached last; Free undoes the attachment and gives control back.
        /// </summary>
        async Task CatchAsync(Transform transformToAttach, Vector3 offset)
        {
            CanMove = false;
            CanLook = false;
            var grabber = ItemsGrabber;
            if (grabber != null) await grabber.DropItem();
            OnCatched?.Invoke();
            var movementCam = playerCamera?.CameraMovement;
            if (movementCam != null) await movementCam.AttachToTransform(transformToAttach, offset, 0.15f, CancellationToken.None);
        }

        public void Free()
        {
            // The camera goes first: it takes its present angles as the desired ones, so the view
            // does not swing when looking comes back on.
            playerCamera?.Free();
            CanMove = true;
            CanLook = true;
        }

        public void GetHit()
        {
            // An attachment must end before the ragdoll view takes over. Alive is not changed
            // here; ForceDeath clears it before calling.
            playerCamera?.Free();
            var grabber = ItemsGrabber;
            if (grabber != null) Engine.Tasks.Forget(grabber.DropItem(), "Player.GetHit drop");
            playerCamera?.StartRagDollCamera();
            ragDoll?.EnableRagdoll(DieReason.GENERAL);
        }

        public void ForceDeath()
        {
            CanMove = false;
            CanLook = false;
            // Writing the field instead of the property keeps OnKilledByEnemy silent; this death
            // is reported by OnDeadByAccident alone, once the ragdoll has started.
            alive = false;
            CanBeCatched = false;
            GetHit();
            OnDeadByAccident?.Invoke();
        }

        public void Reset()
        {
            var grabber = ItemsGrabber;
            if (grabber != null && grabber.CarryingItem) Engine.Tasks.Forget(grabber.DropItem(), "Player.Reset drop");
            ItemsSelector?.Stop();
            playerCamera?.CameraMovement?.StartSmoothCamera();
            ragDoll?.RestoreRagdoll();
            // A life that ended on a ladder must not start the next one climbing.
            if (movement != null && ReferenceEquals(movement, playerMovementClimb)) EndClimb();
        }

        public void Climb()
        {
            // Stops the active mode before the swap, since afterwards PlayerMovement would mean
            // the climber and the walk would keep its stored input.
            PlayerMovement?.StopMovement();
            if (playerMovementClimb == null) { Engine.Log.Warning("Player.Climb: no climbing movement"); return; }
            // The walk left behind must not keep pulling the climber down with its gravity.
            if (playerMovementWalk != null) playerMovementWalk.CanMove = false;
            movement = playerMovementClimb;
            movement.CanMove = true;
            playerAnimatorComponent?.Climb();
        }

        public void EndClimb()
        {
            PlayerMovement?.StopMovement();
            if (playerMovementClimb != null) playerMovementClimb.CanMove = false;
            movement = playerMovementWalk;
            if (movement != null) movement.CanMove = true;
            playerAnimatorComponent?.EndClimb();
        }
    }
}
