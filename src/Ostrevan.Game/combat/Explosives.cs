/*
 * Runs two hazards, a bomb and a gas bottle, and lets the player push physics bodies. Both hazards
 * work alike: Explode starts an async task unless one is running, and the task disables the
 * Interactable, waits on the injected time adapter, restores state in a finally block and then
 * fails the listed events. The bomb goes on to test enemies and player by distance, while the
 * bottle only switches its effect and cap objects. PlayerPushRigidbodies stands apart and answers
 * controller collisions.
 */
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Game.IA.Enemy.Interaction;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Noise;
using Ostrevan.Game.Player;
using Ostrevan.Utils;

namespace Ostrevan.Game.IA.Enemy;

/// <summary>
/// The bomb: a loud countdown that calls every enemy with an alarm, then a blast that blows up everyone
/// within range, the player included.
/// </summary>
public class Explodable : Component, IExplodable
{
    public SceneObject explosionEffect;
    public string achieveEventOnRecharge = "";
    public List<string> failEventsOnExplode = new();
    public float explosionRange = 1.7f;
    public float countDownToExplosion = 10f;
    /// <summary>How long the blast's flash and fire stay up before the smoke clears.</summary>
    public float explosionEffectSeconds = 1.5f;
    public string explosionSoundName = "";
    public string countDownSoundName = "";
    public string countDownEndSoundName = "";
    public EnemyIdleOnTriggerEnter idleOnTriggerEnter;
    public string triggerLayerName = "";

    protected ICheckableEventsProvider checkableEventsProvider;
    protected IAudioProvider audioProvider;
    protected INoiseManager noiseManager;
    protected IPlayer player;
    protected ITimeAdapter timeAdapter;

    bool counting;

    public void Inject(ICheckableEventsProvider checkableEventsProvider = null, IAudioProvider audioProvider = null,
        INoiseManager noiseManager = null, IPlayer player = null, ITimeAdapter timeAdapter = null)
    {
        this.checkableEventsProvider = checkableEventsProvider;
        this.audioProvider = audioProvider;
        this.noiseManager = noiseManager;
        this.player = player;
        this.timeAdapter = timeAdapter;
    }

    public bool CountingDown => counting;

    /// <summary>How many times it has gone off.</summary>
    public int Explosions { get; private set; }

    protected override void OnEnable()
    {
        // The enemy trigger is active only during a countdown, and the effect only from a blast
        // on, so both start hidden.
        idleOnTriggerEnter?.SceneObject.SetActive(false);
        explosionEffect?.SetActive(false);
    }

    public void Explode()
    {
        // The flag covers the countdown, not the flash after it, so a new countdown can begin
        // while the effect is still showing.
        if (counting) return;
        ExplodeAsync().Forget("bomb");
    }

    async Task ExplodeAsync()
    {
        counting = true;
        var interactable = GetComponent<Interactable>();
        try
        {
            if (interactable != null) interactable.Enabled = false;
            var trigger = idleOnTriggerEnter?.SceneObject;
            if (trigger != null)
            {
                var collider = trigger.GetComponent<Collider>();
                if (collider != null) collider.isTrigger = true;
                // An empty name gives -1, and a negative index leaves the trigger on the layer it
                // already has.
                int layer = string.IsNullOrEmpty(triggerLayerName) ? -1 : Engine.Layers.NameToLayer(triggerLayerName);
                if (layer >= 0) trigger.Layer = layer;
                // Activated last, once the collider and layer are set, so it comes up already
                // configured.
                trigger.SetActive(true);
            }
            Play(countDownSoundName);
            noiseManager?.AddNoise(Transform.Position, NoiseIntensity.Alarm);
            await Wait(countDownToExplosion);
            Play(countDownEndSoundName);
            // Adds a fixed second for the end sound: with the default countdown of 10 the blast
            // comes 11 seconds after Explode.
            await Wait(1f);
            audioProvider?.StopAll3DSoundOfTransform(Transform);
            trigger?.SetActive(false);
        }
        finally
        {
            // Runs even when a wait throws. The exception then skips the events and the blast, but
            // the bomb can be started again.
            counting = false;
            if (interactable != null) interactable.Enabled = true;
        }
        // Comes before the destroyed check, so the events fail even if the bomb was destroyed
        // during the countdown.
        if (checkableEventsProvider != null)
            foreach (var name in failEventsOnExplode ?? new List<string>())
                if (!string.IsNullOrEmpty(name)) checkableEventsProvider.GetCheckableEvent(name).Fail();
        // The object may have gone during the waits, and Blast needs its Transform.
        if (IsDestroyed || SceneObject == null || SceneObject.IsDestroyed) return;
        Blast();
        // A flash, not a fire that burns on for the rest of the run.
        await Wait(explosionEffectSeconds);
        // If another countdown began during the wait, this run leaves the effect alone and the
        // newer run hides it after its own blast.
        if (!counting && !IsDestroyed && explosionEffect != null && !explosionEffect.IsDestroyed) explosionEffect.SetActive(false);
    }

    /// <summary>
    /// Negative times count as zero. With no time adapter the wait is already complete, so
    /// countdown and blast both happen inside the Explode call.
    /// </summary>
    Task Wait(float seconds) => timeAdapter != null ? timeAdapter.Delay(TimeSpan.FromSeconds(Math.Max(0f, seconds))) : Task.CompletedTask;

    void Play(string sound)
    {
        if (!string.IsNullOrEmpty(sound)) audioProvider?.Play3DSoundAtTransform(sound, Transform);
    }

    void Blast()
    {
        Explosions++;
        var at = Transform.Position;
        Play(explosionSoundName);
        explosionEffect?.SetActive(true);
        // The enemies first: a blast that kills the player must not spare them.
        foreach (var hittable in FindObjectsOfType<HittableEnemy>())
        {
            // Measures to a point 0.3 above the enemy's origin, which shortens the reach on level
            // ground: with the default range of 1.7, an enemy at the bomb's height is hit up to
            // about 1.67 away, the square root of 1.7² - 0.3².
            var body = hittable.Transform.Position + new Vector3(0f, 0.3f, 0f);
            if (Vector3.Distance(at, body) < explosionRange) hittable.Explode();
        }
        if (player == null) return;
        var controller = player.PlayerMovement?.CharacterController;
        // Prefers the controller's position, then the player's transform. If neither exists, a
        // point a million units off on each axis makes the range test fail, so the player is not
        // killed.
        var playerAt = controller != null ? controller.Transform.Position : player.PlayerTransform?.Position ?? at + new Vector3(1e6f);
        // The range is exclusive. A player outside it only gets a camera shake, the strong one if
        // able to stand up.
        if (Vector3.Distance(at, playerAt) < explosionRange) player.ForceDeath();
        else if (player.CanStandup()) player.PlayerCamera?.ShakeCameraStrong();
        else player.PlayerCamera?.ShakeCameraSoft();
    }

    public void Recharge()
    {
        explosionEffect?.SetActive(false);
        if (!string.IsNullOrEmpty(achieveEventOnRecharge)) checkableEventsProvider?.GetCheckableEvent(achieveEventOnRecharge).Achieve();
    }
}

/// <summary>The gas bottle: ten seconds of gas from an upright bottle; what the gas does is its cloud's business.</summary>
public class GasBottle : Component, IExplodable
{
    public const float GasSeconds = 10f;

    public SceneObject gasEffect;
    public SceneObject tapa;
    public List<string> failEventsOnExplode = new();
    public string gasSoundName = "";

    protected ICheckableEventsProvider checkableEventsProvider;
    protected IAudioProvider audioProvider;
    protected ITimeAdapter timeAdapter;

    bool releasing;

    public void Inject(ICheckableEventsProvider checkableEventsProvider = null, IAudioProvider audioProvider = null, ITimeAdapter timeAdapter = null)
    {
        this.checkableEventsProvider = checkableEventsProvider;
        this.audioProvider = audioProvider;
        this.timeAdapter = timeAdapter;
    }

    public bool Releasing => releasing;

    protected override void OnEnable() => gasEffect?.SetActive(false);

    public void Recharge() => gasEffect?.SetActive(false);

    public void Explode()
    {
        if (releasing) return;
        ReleaseAsync().Forget("gas bottle");
    }

    async Task ReleaseAsync()
    {
        releasing = true;
        var interactable = GetComponent<Interactable>();
        var rb = GetComponent<Rigidbody>();
        try
        {
            if (interactable != null) interactable.Enabled = false;
            Transform.EulerAngles = Vector3.Zero;
            // Set right after the bottle is turned upright, so physics cannot tip it over while
            // the gas flows.
            if (rb != null) rb.isKinematic = true;
            tapa?.SetActive(false);
            gasEffect?.SetActive(true);
            if (!string.IsNullOrEmpty(gasSoundName)) audioProvider?.Play3DSoundAtTransform(gasSoundName, Transform);
            // With no time adapter the gas goes on and off again within the same call.
            if (timeAdapter != null) await timeAdapter.Delay(TimeSpan.FromSeconds(GasSeconds));
            audioProvider?.StopAll3DSoundOfTransform(Transform);
        }
        finally
        {
            // Undoes the changes even when the delay throws, except the rotation: the bottle stays
            // upright.
            gasEffect?.SetActive(false);
            tapa?.SetActive(true);
            if (rb != null) rb.isKinematic = false;
            if (interactable != null) interactable.Enabled = true;
            releasing = false;
        }
        // Reached only after the full release, so a delay that throws fails no events.
        if (checkableEventsProvider != null)
            foreach (var name in failEventsOnExplode ?? new List<string>())
                if (!string.IsNullOrEmpty(name)) checkableEventsProvider.GetCheckableEvent(name).Fail();
    }
}

/// <summary>The player's body shoves loose props and fallen bodies it walks into.</summary>
public class PlayerPushRigidbodies : Component
{
    public float pushForceObjects = 1f;
    public float pushForceEnemies = 1f;

    protected override void OnControllerColliderHit(ControllerColliderHit hit)
    {
        var rb = hit?.rigidbody;
        // Kinematic bodies are left alone, so a gas bottle that is releasing cannot be shoved.
        if (rb == null || rb.isKinematic) return;
        // The push follows the way the controller faces, not the contact normal.
        var forward = hit.controller != null ? hit.controller.Transform.Forward : Transform.Forward;
        // The tag picks the strength; a body with none of these three tags is not pushed.
        if (hit.collider.CompareTag("Pushable")) rb.AddForceAtPosition(forward * pushForceObjects, hit.point, ForceMode.VelocityChange);
        else if (hit.collider.CompareTag("Chicken") || hit.collider.CompareTag("Body")) rb.AddForceAtPosition(forward * pushForceEnemies, hit.point, ForceMode.VelocityChange);
    }
}
