/*
 * Turns its object towards transformToFollow in LateUpdate, after the ordinary updates, so the aim
 * uses the place the target reached in this frame.
 */
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Player
{
    /// <summary>Keeps its object aimed at a point.</summary>
    public class LookAtTransform : Component
    {
        public Transform transformToFollow;

        public void SetTransformToFollow(Transform t) => transformToFollow = t;

        protected override void LateUpdate()
        {
            if (transformToFollow == null || transformToFollow.SceneObject.IsDestroyed) return;
            // Closer than 0.0001, the two points give no usable direction.
            if (System.Numerics.Vector3.DistanceSquared(transformToFollow.Position, Transform.Position) < 1e-8f) return;
            Transform.LookAt(transformToFollow.Position);
        }
    }
}
