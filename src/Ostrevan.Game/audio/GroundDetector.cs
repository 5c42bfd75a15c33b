/*
 * Picks a footstep sound from the tag of the floor under the character and plays it at the
 * character's position. OnStep is the entry point: it refreshes lastSurface with a downward ray,
 * maps the tag through StepSoundOf, and asks the audio provider to play the result. Controller
 * collisions write lastSurface too, so the tag has two sources, and the ray wins at the moment of
 * a step if it finds a floor. A tag without a mapping gives silence.
 */
using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Audio
{
    /// <summary>Footsteps by floor: the tag of the ground under the character picks the step sound.</summary>
    public class GroundDetector : Component
    {
        public const string ThickWoodSurface = "ThickWoodSurface";
        public const string WoodPlankSurface = "WoodPlankSurface";
        public const string WoodCarpetSurface = "WoodCarpetSurface";
        public const string StoneSurface = "StoneSurface";
        public const string WoodStairsSurface = "WoodStairsSurface";
        public const string CeramicSurface = "CeramicSurface";
        public const string OrchardSurface = "OrchardSurface";

        /// <summary>
        /// Holds the last known tag until a new floor is found, so a step whose ray meets nothing
        /// still sounds like the previous surface.
        /// </summary>
        public string lastSurface;
        public string thickWoodStep = "VeskThickWoodStep";
        public string woodPlankStep = "VeskWoodPlankStep";
        public string woodCarpetStep = "VeskWoodCarpetStep";
        public string stoneStep = "VeskStoneStep";
        public string woodStairsStep = "VeskWoodStairsStep";
        public string ceramicStep = "VeskCeramicStep";
        public string orchardStep = "VeskOrchardStep";
        IAudioProvider audioProvider;
        /// <summary>
        /// Filled anew by each ray and kept between steps, so a step needs no new array. Only the
        /// first n entries belong to the current ray; later ones may be left from an earlier one.
        /// </summary>
        readonly RaycastHit[] hits = new RaycastHit[16];
        const float RayLift = 0.25f;

        public void Inject(IAudioProvider audioProvider = null) => this.audioProvider = audioProvider;

        protected override void OnControllerColliderHit(ControllerColliderHit hit)
        {
            if (hit?.collider != null) lastSurface = hit.collider.Tag;
        }

        public void OnStep()
        {
            // Must run before the lookup, or the step would sound like the floor of the step
            // before.
            UpdateSurface();
            var sound = StepSoundOf(lastSurface);
            if (sound != null) audioProvider?.Play3DSoundAtTransform(sound, Transform, 1f, 1f, 0f);
        }

        /// <summary>The step sound for a floor tag (exact match), or null.</summary>
        public string StepSoundOf(string surface) => surface switch
        {
            ThickWoodSurface => thickWoodStep,
            WoodPlankSurface => woodPlankStep,
            WoodCarpetSurface => woodCarpetStep,
            StoneSurface => stoneStep,
            WoodStairsSurface => woodStairsStep,
            CeramicSurface => ceramicStep,
            OrchardSurface => orchardStep,
            _ => null,
        };

        void UpdateSurface()
        {
            var physics = PhysicsWorld.Of(Engine);
            var t = Transform;
            if (physics == null || t == null) return;
            // The character's own colliders are not the floor. An object that stands with its point on the
            // floor (an enemy's root) would start the ray on the floor's face and miss it: start a little above.
            int n = physics.RaycastAll(t.Position + t.Up * RayLift, -t.Up, hits, float.PositiveInfinity, PhysicsWorld.DefaultRaycastLayers);
            Collider floor = null;
            // The search does not rely on the order of the hits. With an own collider at 0.1, a
            // floor at 0.25 and a cellar at 3, the first is skipped as own, 0.25 becomes the
            // nearest, and 3 is rejected.
            float nearest = float.PositiveInfinity;
            for (int i = 0; i < n; i++)
            {
                var h = hits[i];
                if (h.collider == null || IsOwn(h.collider.SceneObject) || h.distance >= nearest) continue;
                nearest = h.distance;
                floor = h.collider;
            }
            if (floor != null) lastSurface = floor.Tag;
        }

        /// <summary>
        /// Climbs from the object through its parents, so a collider on a nested limb counts as the
        /// character's own just like one on the root.
        /// </summary>
        bool IsOwn(SceneObject o)
        {
            for (var p = o?.Transform; p != null; p = p.Parent)
                if (ReferenceEquals(p, Transform)) return true;
            return false;
        }
    }
}
