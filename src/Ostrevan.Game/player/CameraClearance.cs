using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Player
{
    /// <summary>Stops a following camera short of what stands between it and where it wants to be.</summary>
    static class CameraClearance
    {
        /// <summary>
        /// The point on the way from <paramref name="from"/> to <paramref name="to"/> just before the first thing a
        /// sphere of <paramref name="radius"/> meets; colliders under <paramref name="ownBody"/> are not in the way.
        /// </summary>
        public static Vector3 KeepClear(PhysicsWorld physics, Vector3 from, Vector3 to, float radius, int mask,
            Transform ownBody, RaycastHit[] hits)
        {
            var way = to - from;
            float length = way.Length();
            if (physics == null || length < 1e-4f || mask == 0) return to;
            var direction = way / length;
            int n = physics.SphereCastAll(from, radius, direction, hits, length, mask, QueryTriggerInteraction.Ignore);
            float nearest = float.PositiveInfinity;
            for (int i = 0; i < n; i++)
            {
                var c = hits[i].collider;
                if (c == null || (ownBody != null && c.Transform.IsChildOf(ownBody))) continue;
                nearest = MathF.Min(nearest, hits[i].distance);
            }
            return float.IsPositiveInfinity(nearest) ? to : from + direction * MathF.Max(0f, nearest - 0.02f);
        }
    }
}
