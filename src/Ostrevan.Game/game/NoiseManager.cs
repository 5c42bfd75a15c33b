// Filled in with its own module.
namespace Ostrevan.Game.Noise
{
    public class NoiseManager : Ostrevan.Engine.Scene.Component, Ostrevan.Game.Noise.INoiseManager
    {
#pragma warning disable CS0067
        public event System.Action<System.Numerics.Vector3, Ostrevan.Game.Scene.Location, Ostrevan.Game.Noise.NoiseIntensity> OnNoise;
#pragma warning restore CS0067
        public bool SilentMode { get; set; }
        public void AddNoise(System.Numerics.Vector3 position, Ostrevan.Game.Noise.NoiseIntensity intensity, float value) { }
        public void AddNoise(System.Numerics.Vector3 position, Ostrevan.Game.Noise.NoiseIntensity intensity) { }
        public void SetToSilence() { }
    }
}
