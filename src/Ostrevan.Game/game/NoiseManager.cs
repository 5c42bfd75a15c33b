using System.Numerics;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.Noise;

/// <summary>
/// One noise level for the whole building: each report raises it, quiet lowers and then wipes it.
/// At or above the threshold every accepted report is announced to the enemies' hearing.
/// </summary>
public class NoiseManager : Component, INoiseManager
{
    float noiseCurrentLevel;
    public float noiseThreshold = 10f;
    public float secondsToEraseNoiseLevel = 15f;
    float currentSecondsToEraseNoiseLevel;
    float secondsFromLastNoise;
    public event Action<Vector3, Location, NoiseIntensity> OnNoise;
    bool eraseNoise;
    [Inject] ILocationsManager locationsManager;

    public bool SilentMode { get; set; }

    public float NoiseCurrentLevel => noiseCurrentLevel;
    public bool Decaying => eraseNoise;
    public float CurrentSecondsToEraseNoiseLevel => currentSecondsToEraseNoiseLevel;

    /// <summary>The level an intensity adds: shares of the threshold.</summary>
    public float AmountOf(NoiseIntensity intensity) => intensity switch
    {
        NoiseIntensity.Weak => noiseThreshold / 10f,
        NoiseIntensity.Medium => noiseThreshold * 0.5f,
        NoiseIntensity.Strong => noiseThreshold,
        NoiseIntensity.Alarm => noiseThreshold,
        _ => 0f,
    };

    public void AddNoise(Vector3 position, NoiseIntensity intensity) => AddNoise(position, intensity, 0f);

    public void AddNoise(Vector3 position, NoiseIntensity intensity, float value)
    {
        if (SilentMode) return;
        // Small explicit amounts (footsteps) neither raise a loud level further nor announce it again.
        if (value > 0f && value < 1f && noiseCurrentLevel >= noiseThreshold) return;
        if (intensity == NoiseIntensity.Silence) return;
        if (!float.IsFinite(value)) value = 0f;
        float amount = AmountOf(intensity);

        noiseCurrentLevel = MathF.Max(0f, noiseCurrentLevel + (value != 0f ? value : amount));
        secondsFromLastNoise = 0f;
        currentSecondsToEraseNoiseLevel = MathF.Max(currentSecondsToEraseNoiseLevel, secondsToEraseNoiseLevel * (int)intensity);
        eraseNoise = true;

        if (amount == 0f) return;
        if (noiseCurrentLevel < noiseThreshold) return;
        if (OnNoise == null) return;
        var location = locationsManager?.GetLocationFromPosition(position) ?? Location.SilentLocation;
        OnNoise.Invoke(position, location, intensity);
    }

    public void SetToSilence()
    {
        noiseCurrentLevel = 0f;
        currentSecondsToEraseNoiseLevel = 0f;
    }

    protected override void Update()
    {
        if (!eraseNoise) return;
        float dt = Engine.Time.DeltaTime;
        noiseCurrentLevel = MathF.Max(0f, noiseCurrentLevel - dt * 0.5f);
        secondsFromLastNoise += dt;
        if (secondsFromLastNoise >= currentSecondsToEraseNoiseLevel)
        {
            noiseCurrentLevel = 0f;
            currentSecondsToEraseNoiseLevel = 0f;
            eraseNoise = false;
        }
    }
}
