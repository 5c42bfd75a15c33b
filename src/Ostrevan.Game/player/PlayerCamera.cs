/*
 * Gates look input, places and shakes the view, and swaps the scene's main cameras for the
 * player's own. Input enters through MoveCamera, which changes only the desired angles; LateUpdate
 * then lets PlayerCameraMovement turn the body and the view towards them. One flag, canLook, stops
 * both steps, which leaves the view free for tweens. Cameras switched off by StartCamera are
 * remembered and come back on in OnDisable.
 */
using System.Numerics;
using Ostrevan.Data;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;
using Ostrevan.Game.Data;

namespace Ostrevan.Game.Player
{
    /// <summary>The first-person view: look input, shakes, far distance, and where the camera sits.</summary>
    public class PlayerCamera : Component, IPlayerCamera
    {
        public Transform cameraTransform;
        public CharacterController characterController;
        public Camera cam;
        public bool canLook = true;
        public float defaultFarClipPlane = 60f;
        public float darkerFarClipPlane = 25f;
        public PlayerCameraMovement playerCameraMovement;
        [Inject] ISettings settings;
        IPlayerCameraMovement cameraMovement;
        readonly List<Camera> sceneCameras = new();

        /// <summary>
        /// Hides the component's own transform, which this class reaches as base.Transform; the two
        /// differ when the view sits on another object.
        /// </summary>
        public new Transform Transform => cameraTransform;
        public Camera Camera => cam;
        public bool CanLook { get => canLook; set => canLook = value; }
        public IPlayerCameraMovement CameraMovement { get => cameraMovement ?? playerCameraMovement; set => cameraMovement = value; }
        public float DefaultFarClipPlane => defaultFarClipPlane;

        public float CameraFarClipPlane
        {
            get => cam != null ? cam.farClipPlane : defaultFarClipPlane;
            // Values that are not finite or not beyond the near plane are ignored, and the old
            // distance stays.
            set { if (cam != null && float.IsFinite(value) && value > cam.nearClipPlane) cam.farClipPlane = value; }
        }

        protected override void Awake()
        {
            cameraTransform ??= base.Transform;
        }

        protected override void Start()
        {
            // Overwrites anything assigned to CameraMovement earlier, so a replacement must be set
            // after Start. LateUpdate and MoveCamera use playerCameraMovement either way.
            cameraMovement = playerCameraMovement;
        }

        protected override void OnDisable()
        {
            // Whatever camera we replaced shows the scene again while the player is away.
            foreach (var c in sceneCameras)
                if (c != null && !c.IsDestroyed) c.Enabled = true;
            sceneCameras.Clear();
        }

        protected override void LateUpdate()
        {
            if (canLook) playerCameraMovement?.UpdateMovement();
        }

        public void MoveCamera(BidimensionalInput input)
        {
            if (!canLook || playerCameraMovement == null) return;
            if (!float.IsFinite(input.horizontal) || !float.IsFinite(input.vertical)) return;
            // Vertical input goes into X and horizontal into Y, both negated: 0.5 horizontal and
            // 0.2 vertical give (-0.2, -0.5). DesiredRotation itself is stored the other way, as
            // (yaw, pitch).
            playerCameraMovement.DoOrbit(new Vector2(-input.vertical, -input.horizontal));
        }

        public void StopCameraMovement() => canLook = false;

        public void Free() => playerCameraMovement?.Free();

        public Vector3 GetCameraRotation() => cameraTransform?.EulerAngles ?? Vector3.Zero;

        public void SetCameraRotation(Vector3 vector3)
        {
            // Only the transform is set here; the desired angles take over the new rotation when
            // Free reads them back.
            if (cameraTransform != null) cameraTransform.EulerAngles = vector3;
        }

        public void SetMainTargetPosition(Vector3 pos) => playerCameraMovement?.followSmooth?.SetTransformToFollowPosition(pos);

        public void StartRagDollCamera() => playerCameraMovement?.StartRagDollCamera();

        public void ShakeCameraStrong() => Shake(0.3f);
        public void ShakeCameraSoft() => Shake(0.1f);

        void Shake(float strength)
        {
            // The lens is a child of the followed rig, so a shake is not undone by the follow.
            var t = cam != null ? cam.Transform : cameraTransform;
            if (t == null) return;
            // Finishing a shake still under way first keeps the new one from starting at a
            // displaced position.
            t.DoKill(true);
            _ = t.DoShakePosition(0.5f, strength, 10, 90f, false, true);
        }

        public void RestoreFarClipPlane() => CameraFarClipPlane = settings != null && settings.Darker ? darkerFarClipPlane : defaultFarClipPlane;

        /// <summary>Each life's start: the far distance, and this camera takes over from the scene's own.</summary>
        public void StartCamera()
        {
            RestoreFarClipPlane();
            TakeOverSceneCameras();
        }

        void TakeOverSceneCameras()
        {
            if (cam == null) return;
            if (!cam.Enabled) cam.Enabled = true;
            foreach (var other in FindObjectsOfType<Camera>())
            {
                // Cameras already off are skipped, so OnDisable does not turn on one that was off
                // before, and a second call does not list a camera that is still off.
                if (other == cam || !other.Enabled || other.Transform.IsChildOf(base.Transform.Root)) continue;
                if (!other.CompareTag(RenderWorld.MainCameraTag)) continue;
                other.Enabled = false;
                sceneCameras.Add(other);
            }
        }
    }
}
