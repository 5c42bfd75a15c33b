using System.Numerics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Noise;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.IA.Enemy.Abilities;

/// <summary>
/// The enemy's ears. The hearing range is split into three equal bands; each farther band needs a louder
/// noise. An alarm is heard at any distance.
/// </summary>
public class EnemyListenNoiseAbility : Component, IEnemyListenNoiseAbility
{
    public Transform earsTransform;
    public float minDistanceToHear = 0.2f;
    public float maxDistanceToHear = 15f;
    public event Action<Vector3, Location> OnHearNoise;
    public event Action<Vector3, Location> OnHearAlarm;
    INoiseManager noiseManager;
    bool statsRead;

    public IEnemyStats Stats { get; private set; }

    public void Inject(INoiseManager noiseManager = null) => this.noiseManager = noiseManager;

    protected override void OnEnable()
    {
        // The range is fixed at the first activation; a later change of difficulty does not move it.
        if (statsRead) return;
        statsRead = true;
        var properties = SceneObject?.GetComponent<IEnemyProperties>();
        if (properties == null) return;
        Stats = properties.CurrentStats;
        if (Stats != null) maxDistanceToHear = Stats.HearNoiseDistance;
    }

    protected override void OnDestroy() => StopAbility();

    public void BeginAbility()
    {
        if (noiseManager == null)
        {
            Engine?.Log.Warning($"EnemyListenNoiseAbility on '{SceneObject?.Path}': no noise service; the enemy hears nothing.");
            return;
        }
        // At most one subscription: a second begin must not make every noise count twice.
        noiseManager.OnNoise -= OnNoise;
        noiseManager.OnNoise += OnNoise;
    }

    public void StopAbility()
    {
        if (noiseManager != null) noiseManager.OnNoise -= OnNoise;
    }

    public void OnNoise(Vector3 position, Location location, NoiseIntensity intensity)
    {
        if (intensity == NoiseIntensity.Alarm)
        {
            OnHearAlarm?.Invoke(position, location);
            return;
        }
        float d = Vector3.Distance((earsTransform ?? Transform).Position, position);
        if (Hears(d, intensity, minDistanceToHear, maxDistanceToHear)) OnHearNoise?.Invoke(position, location);
    }

    /// <summary>Whether a noise of this intensity is heard this far away; band edges belong to no band.</summary>
    public static bool Hears(float distance, NoiseIntensity intensity, float minDistance, float maxDistance)
    {
        float near = maxDistance * 0.33333334f;
        float far = maxDistance * 0.6666667f;
        int level = (int)intensity;
        if (distance > minDistance && distance < near) return level >= (int)NoiseIntensity.Weak;
        if (distance > near && distance < far) return level >= (int)NoiseIntensity.Medium;
        if (distance > far && distance < maxDistance) return level >= (int)NoiseIntensity.Strong;
        return false;
    }
}
