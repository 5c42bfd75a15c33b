using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;

namespace Ostrevan.Game.Player
{
    /// <summary>Keeps the camera on a point of the ragdoll after a death.</summary>
    public class FollowRagdoll : Component
    {
        public Transform transformToFollow;
        /// <summary>The camera slides along walls, doors and bodies instead of passing into them as the body falls.</summary>
        public float clearanceRadius = 0.05f;
        int clearanceMask = -1;
        readonly RaycastHit[] hits = new RaycastHit[16];

        public void StartCamera()
        {
            if (transformToFollow == null) return;
            Transform.Rotation = MathUtil.LookRotation(transformToFollow.Forward, Vector3.UnitY);
            _ = Transform.DoMove(transformToFollow.Position, 0.1f);
        }

        protected override void FixedUpdate()
        {
            if (transformToFollow == null || transformToFollow.SceneObject.IsDestroyed) return;
            Transform.SetPositionAndRotation(KeepClear(Transform.Position, transformToFollow.Position), transformToFollow.Rotation);
        }

        Vector3 KeepClear(Vector3 from, Vector3 to)
        {
            if (clearanceMask == -1) clearanceMask = Engine.Layers.GetMask("Default", "Ground", "Walls", "Doors", "Enemy").Value;
            // The body it follows is not in the way.
            return CameraClearance.KeepClear(PhysicsWorld.Of(Engine), from, to, clearanceRadius, clearanceMask, transformToFollow.Root, hits);
        }
    }
}
