/*
 * Switches the body animator's walk, crouch and climb flags and runs the tweens that move the
 * player by script. The flag methods test the current value first, so they can be called every
 * frame; MoveByPath and LookAt build a tween sequence and finish when it does.
 */
using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;
using Ostrevan.Utils;

namespace Ostrevan.Game.Player
{
    /// <summary>The body's animation parameters and the player's scripted tweens.</summary>
    public class PlayerAnimator : Component, IPlayerAnimator
    {
        public Transform cameraTransform;
        public CharacterController characterController;
        public Animator bodyAnimator;
        public Animator itemsGrabberAnimator;

        /// <summary>
        /// The animator handed out is the item grabber's, not the one the walk and climb flags
        /// drive.
        /// </summary>
        public Animator animator => itemsGrabberAnimator;

        public void Walk(float walkSpeed)
        {
            if (bodyAnimator == null) return;
            // Climb is cleared only at the moment walking starts, while walkSpeed follows on each
            // call.
            if (!bodyAnimator.GetBool("walk"))
            {
                bodyAnimator.SetBool("walk", true);
                bodyAnimator.SetBool("climb", false);
            }
            bodyAnimator.SetFloat("walkSpeed", walkSpeed);
        }

        public void Idle()
        {
            if (bodyAnimator == null || !bodyAnimator.GetBool("walk")) return;
            bodyAnimator.SetBool("walk", false);
            bodyAnimator.SetFloat("walkSpeed", 0f);
        }

        public void WalkCrouch() => SetIf("crouch", true);
        public void IdleCrouch() => SetIf("crouch", false);
        public void Climb() => SetIf("climb", true);
        public void EndClimb() => SetIf("climb", false);

        void SetIf(string name, bool value)
        {
            if (bodyAnimator != null && bodyAnimator.GetBool(name) != value) bodyAnimator.SetBool(name, value);
        }

        /// <summary>Walks the controller through each point in turn, 0.5 s a leg, turning body and view with it.</summary>
        public async Task MoveByPath(List<Transform> path, Transform controllerTransform, Transform camera, CancellationToken cancellationToken)
        {
            // A request cancelled before it starts must not leave a sequence running with nobody waiting.
            if (path == null || controllerTransform == null || cancellationToken.IsCancellationRequested) return;
            camera ??= cameraTransform;
            var sequence = Tweens.Sequence();
            foreach (var point in path)
            {
                if (point == null) continue;
                // Append starts a new leg and Join runs the turns alongside it, so three points
                // take 1.5 s and a null entry costs no time. Positions and angles are read here,
                // before the tween runs, so a point that moves later does not change the path.
                _ = sequence.Append(controllerTransform.DoMove(point.Position, 0.5f));
                _ = sequence.Join(controllerTransform.DoRotate(point.EulerAngles, 0.5f));
                if (camera != null) _ = sequence.Join(camera.DoRotate(point.EulerAngles, 0.5f));
            }
            await sequence.AwaitTween(cancellationToken);
        }

        /// <summary>
        /// Turns the view alone, in 0.2 s; with neither a given camera nor cameraTransform it
        /// returns at once.
        /// </summary>
        public async Task LookAt(Vector3 position, Transform camera, CancellationToken cancellationToken)
        {
            camera ??= cameraTransform;
            if (camera == null || cancellationToken.IsCancellationRequested) return;
            var sequence = Tweens.Sequence();
            _ = sequence.Append(camera.DoLookAt(position, 0.2f));
            await sequence.AwaitTween(cancellationToken);
        }
    }
}
