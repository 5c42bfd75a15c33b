using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;
using Ostrevan.Utils;

namespace Ostrevan.Game.Player
{
    /// <summary>Moves its object smoothly after a target: the eyes by default, another point while attached.</summary>
    public class FollowTransformSmooth : Component
    {
        public Transform transformToFollow;
        public float smoothTime = 0.1f;
        public Vector3 followOffset;
        public bool Attached;
        /// <summary>While attached, the camera keeps this far from walls, doors and bodies between the eyes and the point.</summary>
        public float clearanceRadius = 0.12f;
        Transform currentTransformToFollow;
        Vector3 velocity;
        int clearanceMask = -1;
        readonly RaycastHit[] hits = new RaycastHit[16];

        public Transform CurrentTarget => currentTransformToFollow;

        protected override void Start()
        {
            currentTransformToFollow ??= transformToFollow;
        }

        protected override void LateUpdate()
        {
            var target = currentTransformToFollow ?? transformToFollow;
            if (target == null || target.SceneObject.IsDestroyed) return;
            float dt = Engine.Time.DeltaTime;
            var t = Transform;
            if (!Attached)
            {
                t.Position = SmoothDamp(t.Position, target.Position, smoothTime, dt);
                return;
            }
            t.Rotation = MathUtil.LookRotation(target.Forward, Vector3.UnitY);
            float d = Vector3.Distance(t.Position, target.Position);
            t.Position = SmoothDamp(t.Position, KeepClear(target.Position + followOffset), d > 0.3f ? smoothTime : 0f, dt);
        }

        /// <summary>
        /// The point an attached camera may take: swept from the eyes (where the player stands, free space) toward
        /// the attach point, it stops short of a wall, a door or the holder's body in between.
        /// </summary>
        public Vector3 KeepClear(Vector3 desired)
        {
            var eyes = transformToFollow;
            if (eyes == null || eyes.SceneObject.IsDestroyed) return desired;
            if (clearanceMask == -1) clearanceMask = Engine.Layers.GetMask("Default", "Ground", "Walls", "Doors", "Enemy", "Interactable").Value;
            // The player's own body is not in the way.
            return CameraClearance.KeepClear(PhysicsWorld.Of(Engine), eyes.Position, desired, clearanceRadius, clearanceMask, eyes.Root, hits);
        }

        Vector3 SmoothDamp(Vector3 from, Vector3 to, float time, float dt)
        {
            if (time <= 0f || dt <= 0f) { velocity = Vector3.Zero; return dt <= 0f && time > 0f ? from : to; }
            float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
            var r = new Vector3(
                MathUtil.SmoothDamp(from.X, to.X, ref vx, time, dt),
                MathUtil.SmoothDamp(from.Y, to.Y, ref vy, time, dt),
                MathUtil.SmoothDamp(from.Z, to.Z, ref vz, time, dt));
            velocity = new Vector3(vx, vy, vz);
            return r;
        }

        /// <summary>Moves the default target (the eyes) to a local position.</summary>
        public void SetTransformToFollowPosition(Vector3 pos)
        {
            if (transformToFollow != null) transformToFollow.LocalPosition = pos;
        }

        /// <summary>Jumps to the target at once, forgetting the smoothing state.</summary>
        public void Snap()
        {
            var target = currentTransformToFollow ?? transformToFollow;
            velocity = Vector3.Zero;
            if (target != null) Transform.Position = target.Position + (Attached ? followOffset : Vector3.Zero);
        }

        public async Task SetTransformToFollow(Transform t, Vector3 offset, float time, CancellationToken cancellationToken)
        {
            if (!Retarget(t, offset)) return;
            await Transform.DoMove(t.Position + offset, time).AwaitTween(cancellationToken);
        }

        public async Task AttachToTransform(Transform t, Vector3 offset, float time, CancellationToken cancellationToken)
        {
            if (!Retarget(t, offset)) return;
            await Transform.DoMove(KeepClear(t.Position + offset), time).AwaitTween(cancellationToken);
            Attached = true;
        }

        public async Task AttachToTransformAndCopy(Transform t, Vector3 offset, float time, CancellationToken cancellationToken)
        {
            if (!Retarget(t, offset)) return;
            var sequence = Tweens.Sequence();
            _ = sequence.Append(Transform.DoMove(t.Position + offset, time));
            _ = sequence.Join(Transform.DoRotate(t.EulerAngles, time));
            await sequence.AwaitTween(cancellationToken);
            Attached = true;
        }

        bool Retarget(Transform t, Vector3 offset)
        {
            if (t == null)
            {
                Engine.Log.Warning($"FollowTransformSmooth on '{SceneObject.Path}': nothing to attach to");
                return false;
            }
            currentTransformToFollow = t;
            followOffset = offset;
            return true;
        }

        public void Disattach()
        {
            currentTransformToFollow = transformToFollow;
            Attached = false;
        }
    }
}
