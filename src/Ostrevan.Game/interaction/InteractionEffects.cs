/*
 * Holds the effects that run when an interactable is used: each component's DoOnInteract makes one
 * change to events, objects, items or physics. The shared base tells effects whether an enemy made
 * the request, and turns a run's password into a list index for those that choose by code. Item
 * effects get their object from an appear-item source, which is either a scene object or the run's
 * instance of an asset. Services come by optional injection and are reached through
 * null-conditional calls, so an absent one leaves its step undone. The delayed event and the shake
 * return tasks that last as long as their waiting, while the others finish before they return.
 */
using System.Globalization;
using System.Numerics;
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Navigation;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.Items;
using Ostrevan.Game.Player;
using Ostrevan.Game.Scene;
using Ostrevan.Utils;

namespace Ostrevan.Game.Interaction;

/// <summary>One thing an interactable does when used; stacked on the interactable's own object.</summary>
public abstract class OnInteract : Component, IOnInteract
{
    /// <summary>
    /// The returned task ends when the effect does; an effect with nothing to wait for returns
    /// Task.CompletedTask.
    /// </summary>
    public abstract Task DoOnInteract(CancellationToken cancellationToken);

    /// <summary>Whether the interactable of this object is answering an enemy's request right now.</summary>
    protected bool ForEnemy => GetComponent<Interactable>() is { RequestedByEnemy: true };

    /// <summary>
    /// A password-chosen index: anything but a decimal integer inside [0, count) is refused with a log line,
    /// so a missing or mistyped code does nothing instead of throwing.
    /// </summary>
    protected bool TryPasswordIndex(IPasswordsProvider passwords, string passwordID, int count, out int index)
    {
        // The lookup runs with an empty id when passwordID is null, and a missing provider gives a
        // null code, which the parse below refuses.
        index = -1;
        string code = passwords?.GetPassword(passwordID ?? "");
        // With a count of 3, "2" gives 2 and " 02 " also gives 2, since surrounding blanks and
        // leading zeros parse. "3" and "-1" parse too, but the range checks refuse them.
        if (!int.TryParse(code, NumberStyles.Integer, CultureInfo.InvariantCulture, out index) || index < 0 || index >= count)
        {
            Engine?.Log.Warning($"{GetType().Name} on '{SceneObject?.Name}': password '{passwordID}' gives no usable index ('{code}')");
            // A failed parse leaves 0 in index, which would be a usable position, and a range
            // failure leaves the bad number. Resetting to -1 keeps either from passing for a
            // choice.
            index = -1;
            return false;
        }
        return true;
    }
}

/// <summary>Which object an appear-item effect shows.</summary>
public abstract class AppearItemSource : Component, IAppearItemSource
{
    public abstract SceneObject GetItem();
}

/// <summary>The run's own copy of an item asset.</summary>
public class AppearItemAssetSource : AppearItemSource
{
    public GrabbableItemDataAsset appearItemAsset;
    [Inject(Optional = true)] protected IItemsController itemsController;

    /// <summary>
    /// Lets an effect read the asset's own data, such as its locations, beside the instance that
    /// GetItem finds.
    /// </summary>
    public IGrabbableItemDataAsset Asset => appearItemAsset;

    public override SceneObject GetItem()
    {
        if (appearItemAsset == null) return null;
        // The instance is looked up by identifier at each call and not kept, so the answer follows
        // whatever the provider holds at that moment.
        var instance = itemsController?.InstanceProvider?.GetItemInstanceByName(appearItemAsset.ItemIdentifier);
        var obj = instance?.ItemTransform?.SceneObject;
        // A destroyed object can still be referenced by its instance. Returning null for it lets
        // callers cover "no item" and "item gone" with one null check.
        return obj == null || obj.IsDestroyed ? null : obj;
    }
}

/// <summary>An object of the scene itself.</summary>
public class AppearItemSceneSource : AppearItemSource
{
    public SceneObject appearItem;
    public override SceneObject GetItem() => appearItem;
}

/// <summary>
/// Achieves a named event at once. Whether it was done before is read from the event itself, so an
/// event achieved elsewhere also counts as done.
/// </summary>
public class AchieveCheckableEventOnInteract : OnInteract
{
    public string eventToAchieveOnInteractName = "";
    public bool achieveEventJustOnce = true;
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        // An enemy's use of a door or switch is no progress of the player's.
        if (ForEnemy) return Task.CompletedTask;
        var e = checkableEventsProvider?.GetCheckableEvent(eventToAchieveOnInteractName ?? "");
        // With achieveEventJustOnce set, Achieve is skipped while the event already stands
        // achieved; with it unset, each use by the player calls Achieve again.
        if (e != null && !(achieveEventJustOnce && e.Achieved)) e.Achieve();
        return Task.CompletedTask;
    }
}

/// <summary>
/// Achieves a named event after a wait. Unlike the immediate effect, it remembers its own use in a
/// flag and does not ask the event whether it was achieved.
/// </summary>
public class AchieveCheckableEventWithDelayOnInteract : OnInteract
{
    public string eventToAchieveOnInteractName = "";
    public bool achieveEventJustOnce = true;
    public float delay;
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;
    [Inject(Optional = true)] protected ITimeAdapter timeAdapter;
    /// <summary>
    /// Belongs to this component and is not serialized; it says that a use has begun, not that the
    /// event has been reached.
    /// </summary>
    [NonSerialized] public bool achieved;

    public override async Task DoOnInteract(CancellationToken cancellationToken)
    {
        if (ForEnemy || (achieveEventJustOnce && achieved)) return;
        // Set before the wait, so a second use during the delay returns at once when
        // achieveEventJustOnce is on. Setting it afterwards would let several waits run side by
        // side.
        achieved = true;
        // A negative delay counts as 0, and without a time adapter the event is achieved straight
        // away. The token is not handed on, so cancelling the interaction does not shorten the
        // wait.
        if (timeAdapter != null) await timeAdapter.Delay(TimeSpan.FromSeconds(Math.Max(0f, delay)));
        // The scene goes with its run: a wait that outlives it must not write into the next run's events.
        if (IsDestroyed) return;
        checkableEventsProvider?.GetCheckableEvent(eventToAchieveOnInteractName ?? "")?.Achieve();
    }
}

/// <summary>
/// Switches on the one group of objects that the password picks; the other groups are left as they
/// are, not switched off.
/// </summary>
public class ActiveObjectByPasswordOnInteract : OnInteract
{
    /// <summary>
    /// Wraps one group's list, so that a single index selects several objects together.
    /// </summary>
    [Serializable]
    public class ObjectsOption
    {
        public List<SceneObject> objects = new();
    }

    public List<ObjectsOption> objectOptions = new();
    public string passwordID = "";
    [Inject(Optional = true)] protected IPasswordsProvider passwordsProvider;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        // A null list counts as 0 options, which refuses every index, so the indexing below is
        // reached only with a real list. A null group or a null object inside it is passed over.
        if (TryPasswordIndex(passwordsProvider, passwordID, objectOptions?.Count ?? 0, out int i))
            foreach (var obj in objectOptions[i]?.objects ?? new List<SceneObject>())
                obj?.SetActive(true);
        return Task.CompletedTask;
    }
}

/// <summary>
/// Enables the interactable at the password's index. It sets the component's Enabled flag and does
/// not touch the active state of the object it sits on.
/// </summary>
public class ActiveInteractableByPasswordOnInteract : OnInteract
{
    public List<Interactable> interactables = new();
    public string passwordID = "";
    [Inject(Optional = true)] protected IPasswordsProvider passwordsProvider;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        if (TryPasswordIndex(passwordsProvider, passwordID, interactables?.Count ?? 0, out int i) && interactables[i] != null)
            interactables[i].Enabled = true;
        return Task.CompletedTask;
    }
}

/// <summary>Switches an object on, or off again when it already is (a toggle).</summary>
public class ActiveObjectOnInteract : OnInteract
{
    public SceneObject objectToActive;
    /// <summary>
    /// When false the effect only ever switches on: using it while the object is already active
    /// changes nothing.
    /// </summary>
    public bool disactiveIfActived = true;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        if (objectToActive == null) return Task.CompletedTask;
        if (!objectToActive.ActiveInHierarchy) objectToActive.SetActive(true);
        else if (disactiveIfActived) objectToActive.SetActive(false);
        return Task.CompletedTask;
    }
}

/// <summary>Carries a colour that nothing applies; the material is only read.</summary>
public class AddColorToMaterialOnInteract : OnInteract
{
    public MeshRenderer addColorRenderer;
    public Color addColor;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        _ = addColorRenderer?.Material?.color;
        return Task.CompletedTask;
    }
}

/// <summary>
/// Pushes and spins a rigidbody, along a set direction or the way the player's camera looks, and
/// can then move its colliders to a layer of their own.
/// </summary>
public class AddForceOnInteract : OnInteract
{
    public Rigidbody rb;
    /// <summary>
    /// Sets the strength of both push and spin, because the custom vectors are reduced to
    /// directions first.
    /// </summary>
    public float forceMultiplier = 1f;
    public Vector3 customForce;
    public Vector3 customTorqueForce;
    public bool useCustomForce;
    public bool ignoreCollisionOfCharacters;
    public ForceMode forceMode = ForceMode.Impulse;
    [Inject(Optional = true)] protected IPlayer player;

    /// <summary>
    /// Normalising a zero vector divides by its length of 0 and gives NaN, so very short vectors
    /// become zero instead. A customForce of (0, 3, 0) becomes (0, 1, 0), and a multiplier of 5
    /// then makes the force (0, 5, 0).
    /// </summary>
    static Vector3 Normalised(Vector3 v) => v.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(v);

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        rb ??= GetComponent<Rigidbody>();
        if (rb == null) return Task.CompletedTask;
        // A kinematic body does not answer to forces, so this has to come before AddForce and
        // AddTorque.
        if (rb.isKinematic) rb.isKinematic = false;
        // Without a player or camera the direction is zero, so the body gets no push, though the
        // torque below still applies.
        Vector3 direction = useCustomForce
            ? Normalised(customForce)
            : player?.PlayerCamera?.Camera?.Transform.Forward ?? Vector3.Zero;
        rb.AddForce(direction * forceMultiplier, forceMode);
        // The torque comes from customTorqueForce whether or not useCustomForce is set; leave that
        // vector at zero for a push without spin.
        rb.AddTorque(Normalised(customTorqueForce) * forceMultiplier, forceMode);
        if (ignoreCollisionOfCharacters)
        {
            // -1 covers both a missing engine and an unknown name. It must not reach the Layer
            // assignment, hence the check that follows.
            int layer = Engine?.Layers.NameToLayer("IgnoreCharacters") ?? -1;
            if (layer < 0) Engine?.Log.Warning("AddForceOnInteract: no layer named 'IgnoreCharacters'");
            else
            {
                SceneObject.Layer = layer;
                var selectable = GetComponent<Selectable>();
                // A Selectable's own collider list takes the place of the search through the
                // children, so colliders missing from that list keep their layer.
                var colliders = selectable != null ? selectable.colliders : new List<Collider>(GetComponentsInChildren<Collider>());
                foreach (var c in colliders ?? new List<Collider>())
                    if (c?.SceneObject != null) c.SceneObject.Layer = layer;
            }
        }
        return Task.CompletedTask;
    }
}

/// <summary>Sets an animator flag; the object shows its last interaction's state each time it comes back on.</summary>
public class AnimatorParameterOnInteract : OnInteract
{
    public Animator animator;
    public string parameterName = "";
    public bool parameterValue = true;
    /// <summary>
    /// The value last shown by an interaction, or the opposite of parameterValue before any;
    /// OnEnable writes it back to the animator.
    /// </summary>
    [NonSerialized] public bool parameterValueController;
    /// <summary>
    /// Tells OnEnable whether parameterValueController holds a real value yet, since its default of
    /// false could be mistaken for one.
    /// </summary>
    bool started;

    /// <summary>
    /// Runs before Start on the first enabling. With parameterValue true, that first pass writes
    /// false; after a use, switching the object off and on again writes true.
    /// </summary>
    protected override void OnEnable()
    {
        // Before the first start the remembered value is not set yet: show the state before any use.
        animator?.SetBool(parameterName ?? "", started ? parameterValueController : !parameterValue);
    }

    protected override void Start()
    {
        started = true;
        parameterValueController = !parameterValue;
    }

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        animator?.SetBool(parameterName ?? "", parameterValue);
        parameterValueController = parameterValue;
        started = true;
        return Task.CompletedTask;
    }
}

/// <summary>
/// Shows the item its source names and puts it at the spawn point or just above this object.
/// </summary>
public class AppearItemOnInteract : OnInteract
{
    /// <summary>
    /// When set, spawnPoint is ignored and the item goes above this object, as it also does when no
    /// spawnPoint is assigned.
    /// </summary>
    public bool spawnInProceduralPoint;
    public Transform spawnPoint;
    public bool disableObject;
    [Inject(Optional = true)] protected IPlayer player;
    IAppearItemSource source;

    /// <summary>
    /// The source must sit on this same object; without one, each use ends in the warning below.
    /// </summary>
    protected override void Awake() => source = GetComponent<IAppearItemSource>();

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        var item = source?.GetItem();
        if (item == null)
        {
            Engine?.Log.Warning($"AppearItemOnInteract on '{SceneObject?.Name}': no item to show");
            return Task.CompletedTask;
        }
        // An item already in the hand stays there.
        var carried = player?.ItemsGrabber?.CurrentItem;
        // Compared by transform, because the hand holds an item while the source returns a scene
        // object. Without this stop the item would be moved out of the player's grip.
        if (carried != null && ReferenceEquals(carried.ItemTransform, item.Transform)) return Task.CompletedTask;
        item.SetActive(true);
        // An object at (2, 0, 3) puts the item at (2, 0.5, 3) and leaves its rotation alone; only
        // a spawn point also sets the angles.
        if (spawnPoint == null || spawnInProceduralPoint)
            item.Transform.Position = Transform.Position + Vector3.UnitY * 0.5f;
        else
        {
            item.Transform.Position = spawnPoint.Position;
            item.Transform.EulerAngles = spawnPoint.EulerAngles;
        }
        // Comes last, so the early returns above leave this object active and it can be tried
        // again.
        if (disableObject) SceneObject.SetActive(false);
        return Task.CompletedTask;
    }
}

/// <summary>
/// Puts an item at one of its asset's own locations, the one whose ParentID equals the number in
/// the password.
/// </summary>
public class AppearItemOnLocationByPasswordInteract : OnInteract
{
    public AppearItemAssetSource appearItemSource;
    public string passwordID = "";
    [Inject(Optional = true)] protected IItemsController itemsController;
    [Inject(Optional = true)] protected IPasswordsProvider passwordsProvider;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        var asset = appearItemSource?.Asset;
        var item = appearItemSource?.GetItem();
        if (asset == null || item == null) return Task.CompletedTask;
        string code = passwordsProvider?.GetPassword(passwordID ?? "");
        IGrabbableItemLocationData location = null;
        // The code is matched against ParentID and is not a position in the list, so
        // TryPasswordIndex does not fit here. A code of "12" finds the location with ParentID 12,
        // however few locations there are.
        if (int.TryParse(code, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            location = asset.Locations?.Find(l => l != null && l.ParentID == id);
        if (location == null)
        {
            // A bad code leaves the item where it was rather than showing it somewhere arbitrary.
            Engine?.Log.Warning($"AppearItemOnLocationByPasswordInteract: password '{passwordID}' names no location ('{code}')");
            return Task.CompletedTask;
        }
        item.SetActive(true);
        Engine?.Log.Info(string.Format(CultureInfo.InvariantCulture, "Set item in location {0}", id));
        // The controller is given the asset and the location, not the scene object, and does the
        // placing itself.
        itemsController?.SetItemPositionAtLocation(asset, location);
        return Task.CompletedTask;
    }
}

/// <summary>
/// Sets whether an obstacle carves the navigation mesh, in either direction according to doCarve;
/// the obstacle itself stays enabled or disabled as it was.
/// </summary>
public class CarveObjectOnInteract : OnInteract
{
    public NavMeshObstacle obstacle;
    public bool doCarve;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        // An obstacle assigned beforehand wins; otherwise the one on this object is looked up and
        // kept for later uses.
        obstacle ??= GetComponent<NavMeshObstacle>();
        if (obstacle != null) obstacle.carving = doCarve;
        return Task.CompletedTask;
    }
}

public class ConsumeCurrentGrabbableOnInteract : OnInteract
{
    [Inject(Optional = true)] protected IPlayer player;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        var item = player?.ItemsGrabber?.CurrentItem;
        // An empty hand, or an item without an IConsumable, ends the chain with no effect and no
        // log line.
        item?.ItemTransform?.SceneObject?.GetComponent<IConsumable>()?.Consume();
        return Task.CompletedTask;
    }
}

/// <summary>
/// Moves the bullets of the weapon in hand into a container and empties the weapon; anything held
/// that is not shootable is left alone.
/// </summary>
public class DepositCurrentWeaponBulletsOnInteract : OnInteract
{
    public BulletsContainer bulletsContainer;
    protected IItemsGrabber itemsGrabber;

    /// <summary>
    /// Keeps the grabber, not the item, so the weapon is whichever one is in hand at the moment of
    /// use.
    /// </summary>
    public void Inject(IPlayer player = null) => itemsGrabber = player?.ItemsGrabber;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        var weapon = itemsGrabber?.CurrentItem?.ItemTransform?.SceneObject?.GetComponent<IShootable>();
        if (weapon == null) return Task.CompletedTask;
        // The count has to be read before Empty is called, or the container would be given what is
        // left after emptying.
        bulletsContainer?.Deposit(weapon.Bullets);
        weapon.Empty();
        return Task.CompletedTask;
    }
}

/// <summary>Moves a child to the top of the scene, keeping where it stands.</summary>
public class DetachChildOnInteract : Component, IOnInteract
{
    public Transform child;

    public Task DoOnInteract(CancellationToken cancellationToken)
    {
        // Only looked up while no child is set, and then remembered: a second use works on the
        // same child again and does not go on to the next one.
        if (child == null && Transform.ChildCount > 0) child = Transform.GetChild(0);
        child?.SetParent(null, true);
        return Task.CompletedTask;
    }
}

/// <summary>
/// Turns the whole obstacle component off, where the carving effect changes only its carving flag.
/// </summary>
public class DisableNavmeshObstacleOnInteract : OnInteract
{
    public NavMeshObstacle obstacle;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        obstacle ??= GetComponent<NavMeshObstacle>();
        if (obstacle != null) obstacle.Enabled = false;
        return Task.CompletedTask;
    }
}

public class DoShakeRotationOnInteract : OnInteract
{
    public Transform transformToShake;
    public float duration = 1f;
    public Vector3 strength = new(0.1f, 0f, 0.1f);
    public int vibrato = 3;
    public float randomness = 10f;
    public bool fadeOut = true;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        if (transformToShake == null) return Task.CompletedTask;
        // The task lasts as long as the shake. It waits without the interaction's token, so a
        // cancelled interaction does not cut the movement short.
        return transformToShake.DoShakeRotation(duration, strength, vibrato, randomness, fadeOut).AwaitTween(CancellationToken.None);
    }
}

public class DropAndDeactivateOnInteract : OnInteract
{
    [Inject(Optional = true)] protected IPlayer player;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        // The grabber does all the work here; the effect neither checks for an item nor changes
        // its active state itself.
        player?.ItemsGrabber?.OnConsumeItem();
        return Task.CompletedTask;
    }
}

public class EnableConnectorOnInteract : OnInteract
{
    public ZoneConnector connectorToEnable;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        if (connectorToEnable != null) connectorToEnable.connectorEnabled = true;
        return Task.CompletedTask;
    }
}

public class EnablePhysicsOnInteract : OnInteract
{
    public Rigidbody rb;
    [Inject(Optional = true)] protected IPlayer player;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        rb ??= GetComponent<Rigidbody>();
        // Hands the body over to the physics simulation; repeating the use sets the same value
        // again.
        if (rb != null) rb.isKinematic = false;
        return Task.CompletedTask;
    }
}

public class FailCheckableEventOnInteract : OnInteract
{
    public string eventToFailOnInteractName = "";
    public bool failEventJustOnce = true;
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        var e = checkableEventsProvider?.GetCheckableEvent(eventToFailOnInteractName ?? "");
        // With failEventJustOnce set, only an event that stands achieved is failed, and one not
        // yet achieved is left alone. Unset, each use calls Fail whatever the state.
        if (e != null && (!failEventJustOnce || e.Achieved)) e.Fail();
        return Task.CompletedTask;
    }
}

/// <summary>Fills the run's copy of a fillable item (a bottle held under a font).</summary>
public class FillOnInteract : OnInteract
{
    public GrabbableItemDataAsset fillableAsset;
    public string fillEventName = "";
    [Inject(Optional = true)] protected IItemsController itemsController;
    /// <summary>
    /// Found anew at each use and set to null when the lookup fails, so it never keeps an item from
    /// an earlier use.
    /// </summary>
    [NonSerialized] public IFillable fillable;

    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        // The asset only supplies the identifier; the filling is done on the instance the provider
        // returns for it.
        var instance = fillableAsset == null ? null : itemsController?.InstanceProvider?.GetItemInstanceByName(fillableAsset.ItemIdentifier);
        var obj = instance?.ItemTransform?.SceneObject;
        fillable = obj == null || obj.IsDestroyed ? null : obj.GetComponent<IFillable>();
        if (fillable != null)
        {
            Engine?.Log.Info("Fill on interact!");
            fillable.Fill(fillEventName);
        }
        else Engine?.Log.Error("No se ha encontrado el fillable...");
        return Task.CompletedTask;
    }
}
