/*
 * Fires eggs towards the point the player looks at and keeps the egg count, the visible eggs, the
 * button text and a checkable event in step with it. Awake ties the gun to its surroundings:
 * grabbing refreshes the count, the action button shoots, and a watched video recharges. Shoot
 * checks the count and the space ahead, launches a copy of bulletTemplate, and ends in UseBullet.
 * Recharge and Empty are the other ways the count changes, and both finish by refreshing the text
 * and the OnGrabDrop reactions.
 */
using System.Globalization;
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Player;
using Ostrevan.Utils;
using Ostrevan.Views;

namespace Ostrevan.Game.IA.Enemy;

/// <summary>The egg gun: a carried item that fires eggs from the player's eyes, five at most.</summary>
public class EggsGun : Component, IShootable
{
    public const int MaxBullets = 5;

    public float shootForce = 30f;
    public float distanceToWall = 0.5f;
    public LayerMask layersToCheckCanShoot = LayerMask.Everything;
    public Transform shootPoint;
    public SceneObject bulletTemplate;
    /// <summary>
    /// Writing this field directly does not refresh the button text; the methods here that do so
    /// call ShowCount themselves where the text should follow.
    /// </summary>
    public int bullets;
    public SceneObject[] eggGraphics = Array.Empty<SceneObject>();
    public string rechargedEventName = "";
    public string shootAudioName = "";
    public string cantShootHereText = "";
    public string bulletsFullText = "";
    public ShowActionButtonOnGrabDrop actionEvent;
    public ShowRewardedVideoButtonOnGrabDrop rewardedVideoEvent;

    protected IGrabbable grabbable;
    protected IAudioProvider audioProvider;
    protected IOstrevanFactory factory;
    protected IPlayer player;
    protected IGameMessageView gameMessageView;
    protected ILocalizationService localizationService;
    protected ICheckableEventsProvider checkableEventsProvider;

    /// <summary>
    /// Each call replaces every dependency, so an argument left out becomes null. The uses below
    /// tolerate that by skipping the sound, message or event concerned.
    /// </summary>
    public void Inject(IAudioProvider audioProvider = null, IOstrevanFactory factory = null, IPlayer player = null,
        ICanvasRoot canvasRoot = null, ILocalizationService localizationService = null, ICheckableEventsProvider checkableEventsProvider = null)
    {
        this.audioProvider = audioProvider;
        this.factory = factory;
        this.player = player;
        gameMessageView = canvasRoot?.GameMessageView;
        this.localizationService = localizationService;
        this.checkableEventsProvider = checkableEventsProvider;
    }

    /// <summary>The last egg fired (for tests and tools).</summary>
    public SceneObject LastEgg { get; private set; }

    public int Bullets
    {
        get => bullets;
        // Stores the value as given, without clamping it to MaxBullets, and leaves eggGraphics
        // alone.
        set
        {
            bullets = value;
            actionEvent?.UpdateText(bullets.ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void Awake()
    {
        grabbable = GetComponent<IGrabbable>();
        if (grabbable != null)
        {
            grabbable.OnGrab += OnGrab;
            grabbable.OnDrop += OnDrop;
        }
        // Both event objects must be assigned before Awake, as this is where the handlers are
        // attached. OnDestroy detaches the same set, so a handler added here needs its counterpart
        // there.
        if (rewardedVideoEvent != null) rewardedVideoEvent.OnRewardedVideoShown += VideoRecharge;
        if (actionEvent != null) actionEvent.OnActionButtonClicked += Shoot;
    }

    protected override void OnDestroy()
    {
        if (grabbable != null)
        {
            grabbable.OnGrab -= OnGrab;
            grabbable.OnDrop -= OnDrop;
        }
        if (rewardedVideoEvent != null) rewardedVideoEvent.OnRewardedVideoShown -= VideoRecharge;
        if (actionEvent != null) actionEvent.OnActionButtonClicked -= Shoot;
    }

    void OnGrab() => ShowCount();
    void OnDrop() { }
    /// <summary>
    /// Passes the gun's own template, so the kind of egg stays the same. With five eggs already
    /// loaded, Recharge shows the full message instead.
    /// </summary>
    void VideoRecharge() => Recharge(bulletTemplate, MaxBullets);

    void ShowCount() => actionEvent?.UpdateText(bullets.ToString(CultureInfo.InvariantCulture));

    Transform Eyes => player?.PlayerCamera?.Camera?.Transform;

    /// <summary>
    /// True when nothing blocks the line from the eyes to distanceToWall ahead, half a unit by
    /// default; triggers are ignored. Missing eyes or physics also give false, and Shoot relies on
    /// that when it uses both without checking them again.
    /// </summary>
    public bool CanShoot()
    {
        var eyes = Eyes;
        var physics = PhysicsWorld.Of(Engine);
        if (eyes == null || physics == null) return false;
        return !physics.Linecast(eyes.Position, eyes.Position + eyes.Forward * distanceToWall, layersToCheckCanShoot, QueryTriggerInteraction.Ignore);
    }

    public virtual void Shoot()
    {
        // No egg, no shot: an empty gun that still fired would hand out free eggs.
        if (bullets <= 0) return;
        if (!CanShoot())
        {
            ShowMessage(cantShootHereText);
            return;
        }
        var eyes = Eyes;
        var physics = PhysicsWorld.Of(Engine);
        // The shot needs a target point within 30 units. Aiming at open space ends here without a
        // message and without spending an egg.
        if (!physics.Raycast(eyes.Position, eyes.Forward, out var hit, 30f, layersToCheckCanShoot, QueryTriggerInteraction.Ignore)) return;
        if (bulletTemplate == null || factory == null)
        {
            Engine?.Log.Warning($"EggsGun on '{SceneObject.Path}': no egg to fire");
            return;
        }
        var egg = factory.InstantiateTemplate(bulletTemplate);
        LastEgg = egg;
        // The egg may start away from the eyes, so the direction is worked out again below, from
        // this start to the point the eyes' ray hit. Pushing it along the eyes' forward would land
        // it beside the aimed point.
        var from = (shootPoint ?? eyes).Position;
        egg.Transform.Position = from;
        var random = Engine.Random;
        egg.Transform.EulerAngles = new Vector3(random.Value * 180f, random.Value * 180f, random.Value * 180f);
        egg.GetComponent<Projectil>()?.ResetSweep();
        var rb = egg.GetComponent<Rigidbody>();
        if (rb != null)
        {
            // A kinematic body is not moved by forces, so this has to come before the impulse.
            rb.isKinematic = false;
            var toHit = hit.point - from;
            float distance = toHit.Length();
            // A start point that lies on the hit point has no direction; zero avoids a division by
            // zero, and the egg then gets no push.
            var direction = distance > 0.00001f ? toHit / distance : Vector3.Zero;
            rb.AddForce(direction * shootForce, ForceMode.Impulse);
            rb.AddTorque(new Vector3(random.Value * 20f, random.Value * 20f, random.Value * 20f), ForceMode.Impulse);
        }
        egg.GetComponent<Projectil>()?.Launch();
        if (!string.IsNullOrEmpty(shootAudioName)) audioProvider?.Play3DSoundAtTransform(shootAudioName, Transform);
        // Reached only once an egg was really launched, so the earlier exits cost nothing.
        UseBullet();
    }

    void UseBullet()
    {
        // The lowered count is also the index of the egg to hide: going from 5 to 4 hides
        // eggGraphics[4], the fifth. With fewer graphics than eggs, the first shots hide nothing.
        bullets = Math.Clamp(bullets - 1, 0, MaxBullets);
        if (bullets < eggGraphics.Length) eggGraphics[bullets]?.SetActive(false);
        if (bullets > 0)
        {
            ShowCount();
            return;
        }
        // The last egg is gone, so the recharge event is failed here, and the next Recharge
        // achieves it again.
        if (!string.IsNullOrEmpty(rechargedEventName)) checkableEventsProvider?.GetCheckableEvent(rechargedEventName).Fail();
        UpdateGrabDrops();
    }

    void UpdateGrabDrops()
    {
        foreach (var reaction in GetComponents<OnGrabDrop>()) reaction.DoOnUpdate();
    }

    /// <summary>
    /// Sets the count to amount instead of adding to it, and only upwards: 2 eggs with an amount of
    /// 4 become 4, while an amount of 9 is cut to 5. A gun that holds amount or more keeps its eggs
    /// and shows the full message. The event is achieved in both cases, and a null template keeps
    /// the current one.
    /// </summary>
    public void Recharge(SceneObject template, int amount)
    {
        if (!string.IsNullOrEmpty(rechargedEventName)) checkableEventsProvider?.GetCheckableEvent(rechargedEventName).Achieve();
        if (template != null) bulletTemplate = template;
        if (bullets < amount)
        {
            bullets = Math.Clamp(amount, 0, MaxBullets);
            // Read after the template may have changed, so the eggs shown on the gun take the look
            // of the eggs it will fire.
            var mesh = bulletTemplate?.GetComponentInChildren<MeshRenderer>(true);
            foreach (var graphic in eggGraphics)
            {
                if (graphic == null) continue;
                graphic.SetActive(true);
                var renderer = graphic.GetComponent<MeshRenderer>();
                if (renderer != null && mesh != null)
                {
                    renderer.mesh = mesh.mesh;
                    // A new list gives each graphic its own, so changing one graphic's materials
                    // list does not alter the template's.
                    if (mesh.materials.Count > 0) renderer.materials = new List<Material>(mesh.materials);
                }
            }
        }
        else ShowMessage(bulletsFullText);
        UpdateGrabDrops();
        ShowCount();
    }

    public void Empty()
    {
        foreach (var graphic in eggGraphics) graphic?.SetActive(false);
        bullets = 0;
        if (!string.IsNullOrEmpty(rechargedEventName)) checkableEventsProvider?.GetCheckableEvent(rechargedEventName).Fail();
        ShowCount();
        UpdateGrabDrops();
    }

    void ShowMessage(string key)
    {
        if (string.IsNullOrEmpty(key) || gameMessageView == null) return;
        // Without a localization service, or when it answers null, the key itself is shown.
        var text = localizationService?.GetLocalizedText(key) ?? key;
        gameMessageView.ShowMessage(text, CancellationToken.None, default).Forget("egg gun message");
    }
}
