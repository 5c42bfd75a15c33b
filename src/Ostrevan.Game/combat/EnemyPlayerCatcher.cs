using System.Diagnostics;
using System.Numerics;
using Ostrevan.Data;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Player;

namespace Ostrevan.Game.IA.Enemy
{
    /// <summary>One reach test that caught the player: from the enemy to the hit point.</summary>
    [Serializable]
    public class DebugRayData
    {
        public Vector3 origin;
        public Vector3 target;

        public DebugRayData(Vector3 origin, Vector3 target)
        {
            this.origin = origin;
            this.target = target;
        }
    }

    /// <summary>
    /// Every frame: is the player within the enemy's reach, with nothing of the checked layers between
    /// them, and visible? Then the player is caught.
    /// </summary>
    public class EnemyPlayerCatcher : Component, IEnemyPlayerCatcher
    {
        /// <summary>Added to both radii: the arm's length beyond the bodies.</summary>
        public const float ReachMargin = 0.3f;
        /// <summary>Height differences below this count as level ground.</summary>
        public const float LevelHeight = 1f;
        /// <summary>How many caught rays a debug build keeps.</summary>
        public const int MaxDebugRays = 8;

        public LayerMask layersToCheck = LayerMask.Everything;
        public Transform transformToCatchPlayer;
        public event Action<Transform> OnCatchPlayer;
        public float enemyRadius = 0.5f;
        IPlayer player;
        public bool canCatch = true;
        ISettings settings;
        public List<DebugRayData> rays = new();
        bool statsRead;

        public void Inject(IPlayer player = null, ISettings settings = null)
        {
            this.player = player;
            this.settings = settings;
        }

        protected override void OnEnable()
        {
            if (statsRead) return;
            statsRead = true;
            var stats = SceneObject?.GetComponent<IEnemyProperties>()?.CurrentStats as IEnemySenseStats;
            if (stats != null && stats.CatchDistance > 0f) enemyRadius = stats.CatchDistance;
        }

        public void BeginAbility()
        {
            // In Ghost nothing re-arms a catcher once it has been disarmed.
            if (settings != null && settings.DifficultyMode == DifficultyMode.Ghost) return;
            canCatch = true;
        }

        public void StopAbility() => canCatch = false;

        public void DisableAbility()
        {
            // The mask numbered like the layer "Default" (0): the empty mask, so the ray never finds the player again.
            int index = Engine?.Layers.NameToLayer("Default") ?? 0;
            layersToCheck = new LayerMask(Math.Max(0, index));
        }

        protected override void Update() => TryCatch();

        /// <summary>The frame's reach test; true when the player was caught.</summary>
        public bool TryCatch()
        {
            if (player == null || !player.CanBeCatched || !canCatch) return false;
            var controller = player.PlayerMovement?.CharacterController;
            if (controller == null || controller.IsDestroyed) return false;
            var e = Transform.Position;
            var p = controller.Transform.Position;
            float dx = e.X - p.X, dy = e.Y - p.Y, dz = e.Z - p.Z;
            if (MathF.Abs(dy) < LevelHeight) dy = 0f;
            float reach = enemyRadius + controller.radius + ReachMargin;
            if (MathF.Sqrt(dx * dx + dy * dy + dz * dz) >= reach) return false;

            var physics = PhysicsWorld.Of(Engine);
            var towards = p - e;
            float distance = towards.Length();
            if (physics == null || distance <= 0f) return false;
            if (!physics.Raycast(e, towards, out var hit, distance, layersToCheck.Value, QueryTriggerInteraction.Ignore)) return false;
            if (hit.collider != controller) return false;
            var target = controller.SceneObject.GetComponentInParent<ITarget>();
            if (target == null || !target.IsVisible) return false;
            RecordRay(e, hit.point);
            OnCatchPlayer?.Invoke(transformToCatchPlayer);
            return true;
        }

        // A development aid: only debug builds keep the last few, so a long chase does not grow the list.
        [Conditional("DEBUG")]
        void RecordRay(Vector3 origin, Vector3 point)
        {
            if (rays == null) return;
            if (rays.Count >= MaxDebugRays) rays.RemoveAt(0);
            rays.Add(new DebugRayData(origin, point));
        }
    }
}
