/*
 * Turns look input into a pair of desired angles; each UpdateMovement then sets the body's yaw
 * from them and eases the camera after. DoOrbit changes the angles through the current limits
 * without moving anything. Where the view sits is left to the smooth follow, ragdoll follow and
 * look-at components, which the other methods switch on and off. Free closes an attachment by
 * reading the angles back from the camera, so the next update starts from what is on screen.
 */
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Player
{
    /// <summary>Keeps the desired view angles and turns the camera and the body towards them.</summary>
    public class PlayerCameraMovement : Component, IPlayerCameraMovement
    {
        public FollowTransformSmooth followSmooth;
        public FollowRagdoll followRagdoll;
        public LookAtTransform lookAt;
        public Transform cameraTransform;
        public CharacterController characterController;
        public CameraParameters walkCameraParams;
        public CameraParameters currentLimits;
        Vector2 desiredRotation;

        public FollowRagdoll FollowRagdoll => followRagdoll;
        public LookAtTransform LookAt => lookAt;
        public FollowTransformSmooth FollowSmooth => followSmooth;

        /// <summary>(yaw, pitch); the engine reads angles back in [0, 360), we keep them signed.</summary>
        public Vector2 DesiredRotation
        {
            get => desiredRotation;
            set
            {
                // A value that is not finite leaves the old angles in place. An angle read back as
                // 350 is stored as -10, so a small tilt past zero stays a small number.
                if (!value.IsFinite()) return;
                desiredRotation = new Vector2(MathUtil.SignedAngle180(value.X), MathUtil.SignedAngle180(value.Y));
            }
        }

        protected override void Awake()
        {
            cameraTransform ??= Transform;
            currentLimits ??= walkCameraParams;
        }

        protected override void Start()
        {
            // The Euler angles hold pitch in X and yaw in Y, so they are swapped into (yaw,
            // pitch).
            var e = cameraTransform.EulerAngles;
            DesiredRotation = new Vector2(e.Y, e.X);
        }

        public void DoOrbit(Vector2 delta)
        {
            if (currentLimits == null) return;
            // The limits' result is stored as it comes, not wrapped to the signed range as the
            // property does.
            var next = currentLimits.DoOrbit(desiredRotation, delta);
            if (next.IsFinite()) desiredRotation = next;
        }

        public void UpdateMovement()
        {
            if (cameraTransform == null) return;
            float dt = Engine.Time.DeltaTime;
            // The body turns first: the camera may be its child and must not be turned again after.
            if (characterController != null)
                characterController.Transform.Rotation = MathUtil.FromEuler(0f, desiredRotation.X, 0f);
            var target = MathUtil.FromEuler(desiredRotation.Y, desiredRotation.X, 0f);
            // The share covered grows with frame time: 0.02 s gives 0.4 of the remaining turn, and
            // from 0.05 s on the clamp makes it the whole turn, never past it.
            cameraTransform.Rotation = Quaternion.Lerp(cameraTransform.Rotation, target, Math.Clamp(20f * dt, 0f, 1f));
        }

        public void SetCameraLimits(CameraParameters limits)
        {
            // Null means back to the walking limits with the view left alone; new limits also move
            // the desired angles to their centre.
            if (limits == null)
            {
                currentLimits = walkCameraParams;
                return;
            }
            currentLimits = limits;
            desiredRotation = limits.Centre;
        }

        public void StartSmoothCamera()
        {
            if (characterController != null) characterController.Enabled = true;
            if (followSmooth != null) followSmooth.Enabled = true;
            if (followRagdoll != null) followRagdoll.Enabled = false;
        }

        public void StartRagDollCamera()
        {
            // With the controller disabled, PlayerMovement.Update returns early, so walking and
            // falling stop while the ragdoll has the view.
            if (characterController != null) characterController.Enabled = false;
            if (lookAt != null) lookAt.Enabled = false;
            if (followSmooth != null) followSmooth.Enabled = false;
            if (followRagdoll == null) return;
            followRagdoll.Enabled = true;
            followRagdoll.StartCamera();
        }

        public void LookAtTarget(Transform transformToLook)
        {
            if (lookAt == null) return;
            // The target is set before enabling, so the component does not run on an earlier
            // target. Free or StartRagDollCamera switches it off again.
            lookAt.SetTransformToFollow(transformToLook);
            lookAt.Enabled = true;
        }

        public Task AttachToTransform(Transform transformToAttach, Vector3 offset, float attachTime, CancellationToken cancellationToken)
            => followSmooth != null ? followSmooth.AttachToTransform(transformToAttach, offset, attachTime, cancellationToken) : Task.CompletedTask;

        public Task AttachToTransformAndCopy(Transform transformToAttach, Vector3 offset, float attachTime, CancellationToken cancellationToken)
            => followSmooth != null ? followSmooth.AttachToTransformAndCopy(transformToAttach, offset, attachTime, cancellationToken) : Task.CompletedTask;

        public Task SetTransformToFollow(Transform transformToAttach, Vector3 offset, float attachTime, CancellationToken cancellationToken)
            => followSmooth != null ? followSmooth.SetTransformToFollow(transformToAttach, offset, attachTime, cancellationToken) : Task.CompletedTask;

        /// <summary>End of an attachment: back to the eyes, looking where the camera now looks.</summary>
        public void Free()
        {
            if (lookAt != null) lookAt.Enabled = false;
            followSmooth?.Disattach();
            var e = cameraTransform.EulerAngles;
            DesiredRotation = new Vector2(e.Y, e.X);
        }
    }
}
