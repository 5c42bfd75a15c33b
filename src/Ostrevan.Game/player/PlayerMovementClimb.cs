/*
 * Moves the player on a climb from the last input it was given. Move stores that input and raises
 * a flag; Update turns it into a capped velocity each frame, passes the step to the character
 * controller and feeds the animator, until StopMovement clears both. Start must have run first,
 * since it finds the animator and, if none was assigned, the controller.
 */
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Data;

namespace Ostrevan.Game.Player
{
    /// <summary>Climbing: no gravity, up and down by looking up or down.</summary>
    public class PlayerMovementClimb : Component, IPlayerMovement
    {
        const float ClimbSpeed = 2.0f;
        public CharacterController characterController;
        public Transform cameraTransform;
        public bool canMove = true;
        bool move;
        BidimensionalInput movementInput;
        IPlayerAnimator playerAnimator;

        public bool CanMove { get => canMove; set => canMove = value; }
        public CharacterController CharacterController => characterController;

        protected override void Start()
        {
            playerAnimator = SceneObject.GetComponent<IPlayerAnimator>();
            if (characterController == null) characterController = SceneObject.GetComponent<CharacterController>();
        }

        public void Move(BidimensionalInput input)
        {
            if (!canMove) return;
            // A NaN or infinity stored here would go into the step of each later frame, so such
            // input is dropped and the previous one stays in force.
            if (!float.IsFinite(input.horizontal) || !float.IsFinite(input.vertical)) return;
            movementInput = input;
            move = true;
        }

        public void StopMovement()
        {
            move = false;
            movementInput = default;
        }

        protected override void Update()
        {
            if (!canMove || !move || characterController == null || !characterController.IsActiveAndEnabled) return;
            var forward = (cameraTransform ?? characterController.Transform).Forward;
            var d = characterController.Transform.Right * movementInput.horizontal + forward * movementInput.vertical;
            float sq = d.LengthSquared();
            // Caps the speed without lifting small input: with perpendicular axes, (1, 1) has
            // squared length 2 and is scaled to length 1, while (0.5, 0) stays and gives 1 unit
            // per second.
            if (sq > 1f) d /= MathF.Sqrt(sq);
            var velocity = d * ClimbSpeed;
            characterController.Move(velocity * Engine.Time.DeltaTime);
            // The animator gets the raw input sizes, not the speed: (1, 1) yields 2 though d was
            // capped.
            if (velocity != Vector3.Zero) playerAnimator?.Walk(MathF.Abs(movementInput.horizontal) + MathF.Abs(movementInput.vertical));
            else playerAnimator?.Idle();
        }

        public void SetCharacterControllerPositionAndRotation(Vector3 position, Vector3 rotation)
        {
            if (characterController == null) return;
            characterController.Transform.SetPositionAndRotation(position, MathUtil.FromEuler(rotation));
        }

        public void SetCharaterHeightAndStepOffset(float height, float stepOffset)
        {
            if (characterController == null) return;
            characterController.height = height;
            characterController.stepOffset = stepOffset;
        }
    }
}
