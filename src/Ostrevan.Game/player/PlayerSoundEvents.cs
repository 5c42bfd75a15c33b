/*
 * Plays the player's footsteps and reports noise to the noise manager. The floor detector's event
 * updates lastSurface; a later OnStep maps that tag to a sound name and plays it. The subscription
 * lasts from Start to OnDestroy, and DoNoise works apart from it, at this component's position.
 */
using Ostrevan.Audio;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.Noise;

namespace Ostrevan.Game.Player
{
    /// <summary>Footsteps by the floor last touched; the walk clips call <see cref="OnStep"/>.</summary>
    public class PlayerSoundEvents : Component
    {
        public string lastSurface = "";
        public FloorDetector floorDetector;
        [Inject] IAudioProvider audioProvider;
        [Inject] INoiseManager noiseManager;

        protected override void Start()
        {
            if (floorDetector != null) floorDetector.OnFloorTagChanged += OnFloorTagChanged;
        }

        protected override void OnDestroy()
        {
            if (floorDetector != null) floorDetector.OnFloorTagChanged -= OnFloorTagChanged;
        }

        void OnFloorTagChanged(string tag) => lastSurface = tag ?? "";

        /// <summary>
        /// Tags are matched exactly, case included. StoneSurface gives PlayerStoneStep; a tag with
        /// no entry gives null, which OnStep takes as silence.
        /// </summary>
        public static string StepSoundFor(string surface) => surface switch
        {
            "WoodPlankSurface" => "PlayerWoodPlankStep",
            "WoodCarpetSurface" => "PlayerWoodCarpetStep",
            "ThickWoodSurface" => "PlayerThickWoodStep",
            "StoneSurface" => "PlayerStoneStep",
            "OrchardSurface" => "PlayerOrchardStep",
            "CeramicSurface" => "PlayerCeramicStep",
            "WoodStairsSurface" => "PlayerWoodStairsStep",
            _ => null,
        };

        public void OnStep()
        {
            var sound = StepSoundFor(lastSurface);
            if (sound != null) audioProvider?.PlaySound(sound, 1f, 1f, 0f);
        }

        public void DoNoise(NoiseIntensity noiseIntensity, float value) => noiseManager?.AddNoise(Transform.Position, noiseIntensity, value);
    }
}
