using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.Items;
using Ostrevan.Game.Noise;
using Ostrevan.Utils;

namespace Ostrevan.Game.Interaction;

public interface ICollisionable
{
    event Action<Collision> OnCollision;
}

public interface IOnCollision
{
    void DoOnCollision(Collision collision);
}

public abstract class OnCollision : Component, IOnCollision
{
    public abstract void DoOnCollision(Collision collision);
}

/// <summary>
/// Hands every new contact that is fast enough to the collision effects of its object. Silent until one of
/// the switches (drop, interaction, fall trigger) turns it on; it is never turned off again.
/// </summary>
public class Collisionable : Component, ICollisionable
{
    public float minVelocityForEvent;
    public bool kinematicOnStart = true;
    [NonSerialized] public bool fireEventsEnabled;

    public event Action<Collision> OnCollision;

    Rigidbody body;

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        if (body == null) Engine?.Log.Warning($"Collisionable on '{SceneObject?.Name}': no rigid body; no contact counts");
        else body.isKinematic = kinematicOnStart;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!fireEventsEnabled) return;
        body ??= GetComponent<Rigidbody>();
        if (body == null || ImpactSpeed(collision) < minVelocityForEvent) return;
        OnCollision?.Invoke(collision);
        foreach (var effect in GetComponents<IOnCollision>()) effect.DoOnCollision(collision);
    }

    /// <summary>
    /// The speed of this body as it hit. Contacts are reported after the solver, when a body that hit the
    /// ground has already stopped, so against something that does not move the impact speed stands in; a body
    /// that is hit by a moving one still counts only its own speed.
    /// </summary>
    float ImpactSpeed(Collision collision)
    {
        float own = body.velocity.Length();
        var other = collision?.rigidbody;
        bool otherStill = other == null || other.isKinematic;
        return otherStill && collision != null ? MathF.Max(own, collision.relativeVelocity.Length()) : own;
    }
}

internal static class ContactOf
{
    public static Vector3 FirstPoint(Collision c, Vector3 fallback) => c != null && c.contactCount > 0 ? c.GetContact(0).point : fallback;
    public static Vector3 FirstNormal(Collision c) => c != null && c.contactCount > 0 ? c.GetContact(0).normal : Vector3.UnitY;
    public static string OtherTag(Collision c) => c?.collider?.SceneObject?.Tag ?? "";
}

/// <summary>The object shatters into its pieces, once.</summary>
public class BreakOnCollision : OnCollision
{
    public List<SceneObject> break_pieces = new();
    public bool searchPiecesInChild;
    public bool disableInteraction;
    public bool disableOnBreak;
    public bool doExplosionForce;
    public float explosionForce = 200f;
    [NonSerialized] public bool met;

    public override void DoOnCollision(Collision collision)
    {
        if (met) return;
        met = true;
        if (searchPiecesInChild)
        {
            break_pieces = new List<SceneObject>();
            CollectActive(SceneObject, break_pieces);
        }
        var centre = ContactOf.FirstPoint(collision, Transform.Position);
        // A copy: a piece detached from this object must not change the list being walked.
        foreach (var piece in new List<SceneObject>(break_pieces ?? new List<SceneObject>()))
        {
            var rb = piece?.GetComponent<Rigidbody>();
            if (rb == null) continue;
            var collider = piece.GetComponent<Collider>();
            if (collider != null) collider.Enabled = true;
            piece.SetActive(true);
            piece.Transform.SetParent(null, true);
            rb.isKinematic = false;
            if (doExplosionForce) rb.AddExplosionForce(explosionForce, centre, 1f, 0f, ForceMode.Force);
        }
        if (disableInteraction)
        {
            var interactable = GetComponent<IInteractable>();
            if (interactable != null) interactable.Enabled = false;
        }
        if (disableOnBreak) SceneObject.SetActive(false);
    }

    static void CollectActive(SceneObject o, List<SceneObject> into)
    {
        if (!o.ActiveSelf) return;
        into.Add(o);
        foreach (var child in o.Transform.Children) CollectActive(child.SceneObject, into);
    }
}

/// <summary>Leaves one mark where the object first hits something that is not excluded.</summary>
public class DecalOnCollision : OnCollision
{
    public SceneObject decalTemplate;
    public List<Mesh> decalMeshes = new();
    public string[] excludedTags = Array.Empty<string>();
    [NonSerialized] public bool met;

    public override void DoOnCollision(Collision collision)
    {
        var tag = ContactOf.OtherTag(collision);
        if (met || Array.IndexOf(excludedTags ?? Array.Empty<string>(), tag) >= 0) return;
        met = true;
        if (decalTemplate == null) return;
        var decal = Engine.Instantiate(decalTemplate);
        var renderer = decal.GetComponent<MeshRenderer>();
        if (renderer != null && decalMeshes != null && decalMeshes.Count > 0)
            renderer.mesh = decalMeshes[Engine.Random.Range(0, decalMeshes.Count)];
        var normal = ContactOf.FirstNormal(collision);
        decal.Transform.Position = ContactOf.FirstPoint(collision, Transform.Position) + normal * 0.02f;
        decal.Transform.Rotation = UpTo(normal);
        var other = collision?.transform;
        if (other != null) decal.Transform.SetParent(other, true);
    }

    /// <summary>The turn that takes the up axis onto the normal.</summary>
    static Quaternion UpTo(Vector3 normal)
    {
        var n = normal.LengthSquared() < 1e-8f ? Vector3.UnitY : Vector3.Normalize(normal);
        float d = Vector3.Dot(Vector3.UnitY, n);
        if (d > 0.9999f) return Quaternion.Identity;
        if (d < -0.9999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n)), MathF.Acos(d));
    }
}

/// <summary>An item comes out of the object when it hits something.</summary>
public class AppearItemOnCollision : OnCollision
{
    public bool spawnInProceduralPoint;
    public Transform spawnPoint;
    public bool disableOnCollision;
    public bool meetOnce;
    [NonSerialized] public bool met;
    [Inject(Optional = true)] protected IItemsController itemsController;
    IAppearItemSource source;

    protected override void Awake() => source = GetComponent<IAppearItemSource>();

    public override void DoOnCollision(Collision collision)
    {
        if (meetOnce && met) return;
        met = true;
        Engine?.Log.Info("Break on colision");
        var item = source?.GetItem();
        if (item == null)
        {
            Engine?.Log.Warning($"AppearItemOnCollision on '{SceneObject?.Name}': no item to show");
            return;
        }
        item.SetActive(true);
        item.Transform.Position = spawnPoint == null || spawnInProceduralPoint
            ? Transform.Position + Vector3.UnitY * 0.5f
            : spawnPoint.Position;
        var rb = item.GetComponent<Rigidbody>();
        if (rb != null) rb.isKinematic = false;
        if (disableOnCollision) SceneObject.SetActive(false);
    }
}

[Serializable]
public class SoundNameByTag
{
    public string tag = "";
    public string soundName = "";
}

public class PlaySoundByTagOnCollision : OnCollision
{
    public List<SoundNameByTag> soundsByTags = new();
    public string defaultSoundName = "";
    public bool playOnce;
    [NonSerialized] public bool played;
    [Inject(Optional = true)] protected IAudioProvider audioProvider;

    public override void DoOnCollision(Collision collision)
    {
        if (playOnce && played) return;
        played = true;
        var tag = ContactOf.OtherTag(collision);
        var sound = defaultSoundName;
        foreach (var record in soundsByTags ?? new List<SoundNameByTag>())
            if (record != null && string.Equals(record.tag, tag, StringComparison.Ordinal)) { sound = record.soundName; break; }
        audioProvider?.Play3DSoundAtPosition(sound, ContactOf.FirstPoint(collision, Transform.Position));
    }
}

public class PlaySoundOnCollision : OnCollision
{
    public string audioName = "";
    public bool playOnce;
    public NoiseIntensity noiseIntensity = NoiseIntensity.Medium;
    [NonSerialized] public bool played;
    [Inject(Optional = true)] protected IAudioProvider audioProvider;
    [Inject(Optional = true)] protected INoiseManager noiseManager;

    public override void DoOnCollision(Collision collision)
    {
        if (playOnce && played) return;
        played = true;
        audioProvider?.Play3DSoundAtPosition(audioName, ContactOf.FirstPoint(collision, Transform.Position));
        noiseManager?.AddNoise(Transform.Position, noiseIntensity);
    }
}

public class AchieveCheckableEventOnCollision : OnCollision
{
    public string eventToAchieveOnCollisionName = "";
    public bool achieveEventJustOnce = true;
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;

    public override void DoOnCollision(Collision collision)
    {
        var e = checkableEventsProvider?.GetCheckableEvent(eventToAchieveOnCollisionName ?? "");
        if (e != null && !(achieveEventJustOnce && e.Achieved)) e.Achieve();
    }
}

public class ChangeLayerOnCollision : OnCollision
{
    public string layerName = "";
    public List<SceneObject> objectsToChangeLayer = new();

    public override void DoOnCollision(Collision collision)
    {
        int layer = Engine.Layers.NameToLayer(layerName ?? "");
        if (layer < 0)
        {
            Engine.Log.Warning($"ChangeLayerOnCollision on '{SceneObject?.Name}': no layer named '{layerName}'");
            return;
        }
        foreach (var o in objectsToChangeLayer ?? new List<SceneObject>())
            if (o != null) o.Layer = layer;
    }
}

/// <summary>The contacts of a dropped item count once it has left the hand.</summary>
public class EnableCollisionDetectionOnDrop : Component, IOnDrop
{
    public float detectCollisionsDelay = 0.5f;
    [Inject(Optional = true)] protected ITimeAdapter timeAdapter;

    public void DoOnDrop() => Engine?.Tasks.Forget(EnableLater(), "Collision detection on drop");

    async Task EnableLater()
    {
        if (timeAdapter != null) await timeAdapter.Delay(TimeSpan.FromSeconds(Math.Max(0f, detectCollisionsDelay)));
        if (IsDestroyed) return;
        var collisionable = GetComponent<Collisionable>();
        if (collisionable != null) collisionable.fireEventsEnabled = true;
    }
}

public class EnableCollisionDetectionOnInteract : Component, IOnInteract
{
    public float detectCollisionsDelay;
    [Inject(Optional = true)] protected ITimeAdapter timeAdapter;

    public async Task DoOnInteract(CancellationToken cancellationToken)
    {
        if (timeAdapter != null) await timeAdapter.Delay(TimeSpan.FromSeconds(Math.Max(0f, detectCollisionsDelay)));
        // The scene goes with its run; a wait that outlives it has nothing left to switch on.
        if (IsDestroyed) return;
        var collisionable = GetComponent<Collisionable>();
        if (collisionable != null) collisionable.fireEventsEnabled = true;
        else Engine?.Log.Warning($"EnableCollisionDetectionOnInteract on '{SceneObject?.Name}': no Collisionable on the object");
    }
}

/// <summary>On a child of a resting object: a listed tag walking in lets the object fall, once.</summary>
public class FallObjectTrigger : Component
{
    public Rigidbody rb;
    public string[] tags = Array.Empty<string>();
    public Collisionable collisionableObject;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>() ?? GetComponentInParent<Rigidbody>(true);
        if (rb == null)
        {
            var own = GetComponent<Collider>();
            if (own != null) own.Enabled = false;
        }
        collisionableObject = Transform.Parent?.SceneObject.GetComponent<Collisionable>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (rb == null || other?.SceneObject == null) return;
        if (Array.IndexOf(tags ?? Array.Empty<string>(), other.SceneObject.Tag) < 0) return;
        rb.isKinematic = false;
        var own = GetComponent<Collider>();
        if (own != null) own.Enabled = false;
        if (collisionableObject != null) collisionableObject.fireEventsEnabled = true;
    }
}

/// <summary>
/// Particles that reach a curable enemy cure it. They are the main enemy's own cure request: on an enemy that
/// can also be replaced by a cured self (the Warden), the particles ask his brain, whose table says what a
/// dose does, and leave the replacement to the cure volumes, which take the first curable.
/// </summary>
public class ParticleCollisionReceiver : Component
{
    protected override void OnParticleCollision(SceneObject other)
    {
        if (other == null) return;
        var curable = other.GetComponent<IAI>() as IEnemyCurable ?? other.GetComponent<IEnemyCurable>();
        curable?.Cure();
    }
}
