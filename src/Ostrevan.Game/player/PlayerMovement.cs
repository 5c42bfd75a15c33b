/*
 * Moves the character controller every frame from the last input given, together with a steady
 * fall. Move only stores the input; Update applies it on each frame until StopMovement clears it
 * or new input replaces it. Clearing CanMove halts the fall as well as the walk but keeps the
 * stored input, which takes effect again when CanMove returns unless StopMovement was called.
 */
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Data;

namespace Ostrevan.Game.Player
{
    /// <summary>Walking on the character controller, with a constant fall.</summary>
    public class PlayerMovement : Component, IPlayerMovement
    {
        public CharacterController characterController;
        public bool canMove = true;
        public float gravity_factor = 6.0f;
        protected bool move;
        protected BidimensionalInput movementInput;
        protected IPlayer player;
        protected IPlayerAnimator playerAnimator;

        public void Inject(IPlayer player = null) => this.player = player;

        public bool CanMove { get => canMove; set => canMove = value; }
        public CharacterController CharacterController => characterController;

        protected override void Start()
        {
            playerAnimator = SceneObject.GetComponent<IPlayerAnimator>();
            // A player given through Inject before Start is kept; otherwise it is looked up from
            // this object through its parents.
            player ??= SceneObject.GetComponentInParent<IPlayer>(true);
            if (characterController == null) characterController = SceneObject.GetComponent<CharacterController>();
        }

        public void Move(BidimensionalInput input)
        {
            if (!canMove) return;
            if (!float.IsFinite(input.horizontal) || !float.IsFinite(input.vertical)) return;
            movementInput = input;
            move = true;
        }

        public virtual void StopMovement()
        {
            move = false;
            movementInput = default;
            playerAnimator?.Idle();
        }

        protected override void Update()
        {
            if (!canMove || characterController == null || !characterController.IsActiveAndEnabled) return;
            float dt = Engine.Time.DeltaTime;
            // The fall has no acceleration: at the default 6.0 a 0.02 s frame moves down 0.12,
            // walking or not.
            if (move) Walk(dt);
            else characterController.Move(new Vector3(0f, -gravity_factor * dt, 0f));
        }

        /// <summary>The input as a direction in the controller's frame, no longer than 1.</summary>
        protected Vector3 Direction(Vector3 forward, Vector3 right)
        {
            var d = forward * movementInput.vertical + right * movementInput.horizontal;
            float sq = d.LengthSquared();
            // Only long vectors are scaled: (1, 1) becomes about (0.71, 0.71), so diagonals are no
            // faster, while a half push stays 0.5.
            if (sq > 1f) d /= MathF.Sqrt(sq);
            return d;
        }

        void Walk(float dt)
        {
            var t = characterController.Transform;
            var d = Direction(t.Forward, t.Right);
            // Without a player the speed is 0, so the body only falls and Idle plays.
            float speed = player?.Speed ?? 0f;
            var velocity = new Vector2(d.X, d.Z) * speed;
            characterController.Move(new Vector3(velocity.X * dt, -gravity_factor * dt, velocity.Y * dt));
            // Velocity is read after the move, so input that yields no motion plays Idle. The
            // animation speed sums both axes and reaches 2 with full input on each, although the
            // pace is capped.
            if (velocity != Vector2.Zero && characterController.Velocity != Vector3.Zero)
                playerAnimator?.Walk(MathF.Abs(movementInput.horizontal) + MathF.Abs(movementInput.vertical));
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
            // The origin stays put here; Player.ApplyStance shifts it afterwards to keep the
            // bottom on the floor.
            characterController.height = height;
            characterController.stepOffset = stepOffset;
        }
    }
}
