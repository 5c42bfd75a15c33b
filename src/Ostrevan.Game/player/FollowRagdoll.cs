using Ostrevan.Engine.Core;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;

namespace Ostrevan.Game.Player
{
    /// <summary>Keeps the camera on a point of the ragdoll after a death.</summary>
    public class FollowRagdoll : Component
    {
        public Transform transformToFollow;

        public void StartCamera()
        {
            if (transformToFollow == null) return;
            Transform.Rotation = MathUtil.LookRotation(transformToFollow.Forward, System.Numerics.Vector3.UnitY);
            _ = Transform.DoMove(transformToFollow.Position, 0.1f);
        }

        protected override void FixedUpdate()
        {
            if (transformToFollow == null || transformToFollow.SceneObject.IsDestroyed) return;
            Transform.SetPositionAndRotation(transformToFollow.Position, transformToFollow.Rotation);
        }
    }
}
