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
            var physics = PhysicsWorld.Of(Engine);
            if (physics == null) return to;
            if (clearanceMask == -1) clearanceMask = Engine.Layers.GetMask("Default", "Ground", "Walls", "Doors", "Enemy").Value;
            var way = to - from;
            float length = way.Length();
            if (length < 1e-4f || clearanceMask == 0) return to;
            var direction = way / length;
            int n = physics.SphereCastAll(from, clearanceRadius, direction, hits, length, clearanceMask, QueryTriggerInteraction.Ignore);
            float nearest = float.PositiveInfinity;
            var body = transformToFollow.Root;
            for (int i = 0; i < n; i++)
            {
                var c = hits[i].collider;
                // The body it follows is not in the way.
                if (c == null || (body != null && c.Transform.IsChildOf(body))) continue;
                nearest = MathF.Min(nearest, hits[i].distance);
            }
            return float.IsPositiveInfinity(nearest) ? to : from + direction * MathF.Max(0f, nearest - 0.02f);
        }
    }
}
