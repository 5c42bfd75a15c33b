/*
 * Puzzles solved by counting: amounts are written as digits side by side and compared with a
 * password from the provider. For items, GrabbablesDetector turns trigger contacts into events,
 * GrabbablesContainer keeps the list of what lies there, and each change of that list makes the
 * item puzzle count again. The fill puzzle instead listens to the IFillable on its own object.
 * Handlers are added in Awake or Start and taken off in OnDestroy, so the container and detector
 * references must be set before then.
 */
using System.Globalization;
using System.Text;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Items;
using Ostrevan.Game.Player;

namespace Ostrevan.Game.Interaction;

/// <summary>
/// Implementers change Objects before raising the matching event, as GrabbablesContainer does,
/// because listeners count the list from inside their handlers.
/// </summary>
public interface IObjectContainer<T>
{
    List<T> Objects { get; }
    void Add(T t);
    void Remove(T t);
    event Action<T> OnAddedItem;
    event Action<T> OnRemovedItem;
}

/// <summary>
/// The two methods are the way in and the two events the way out: a call to OnDetectObject is
/// passed on through OnObjectDetected.
/// </summary>
public interface IObjectDetector<T>
{
    void OnDetectObject(T t);
    void OnUndetectObject(T t);
    event Action<T> OnObjectDetected;
    event Action<T> OnObjectUndetected;
}

public interface IGrabbablesDetector : IObjectDetector<IGrabbable>
{
}

/// <summary>The fill puzzle: the doses poured, written one after another, must read as the run's code.</summary>
public class AchieveOrFailCheckableEventOnCompleteCheckableEventsAmount : Component
{
    public string eventToAchieveOrFailName = "";
    public string passwordID = "";
    [Inject(Optional = true)] protected IPasswordsProvider passwordsProvider;
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;
    /// <summary>
    /// Null until Start has looked for it on this object.
    /// </summary>
    [NonSerialized] public IFillable fillable;

    protected override void Start()
    {
        fillable = GetComponent<IFillable>();
        // With no fillable nothing is subscribed, so the check runs only if other code calls it.
        if (fillable == null) Engine?.Log.Warning($"AchieveOrFailCheckableEventOnCompleteCheckableEventsAmount on '{SceneObject?.Name}': no fillable");
        else fillable.OnFill += CheckPasswordAndAchieveOrFail;
    }

    protected override void OnDestroy()
    {
        if (fillable != null) fillable.OnFill -= CheckPasswordAndAchieveOrFail;
    }

    /// <summary>
    /// The event name passed in is not used: each fill reads the whole list again. Entries with
    /// counts 2, 0 and 3 give "203", and a null entry adds a 0.
    /// </summary>
    public void CheckPasswordAndAchieveOrFail(string filledEventName)
    {
        var text = new StringBuilder();
        foreach (var entry in fillable?.FillEvents ?? new List<FillItem>())
            text.Append((entry?.count ?? 0).ToString(CultureInfo.InvariantCulture));
        var result = text.ToString();
        Engine?.Log.Info("Result = " + result);
        if (passwordsProvider == null || checkableEventsProvider == null) return;
        var e = checkableEventsProvider.GetCheckableEvent(eventToAchieveOrFailName ?? "");
        // A reading that does not match changes nothing, since a half-filled puzzle passes through
        // wrong readings on its way. Unlike the item puzzle, this one does not fail the event.
        if (string.Equals(result, passwordsProvider.GetPassword(passwordID ?? ""), StringComparison.Ordinal) && !e.Achieved)
        {
            Engine?.Log.Info("achieve event " + eventToAchieveOrFailName);
            e.Achieve();
        }
    }
}

/// <summary>The item puzzle: how many of each kind lie in the place, in order, must read as the run's code.</summary>
public class AchieveOrFailCheckableEventOnFulfillGrabbables : Component
{
    public string eventToAchieveOrFailName = "";
    public string passwordID = "";
    /// <summary>
    /// The order here is the order of the digits in the code, whatever order the items arrive in.
    /// </summary>
    public List<string> grabbableItemIdentifiers = new();
    public GrabbablesContainer container;
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;
    [Inject(Optional = true)] protected IPasswordsProvider passwordsProvider;

    /// <summary>
    /// The container that holds the handlers, kept apart from the public field so OnDestroy takes
    /// them off the same object even if the field has changed.
    /// </summary>
    GrabbablesContainer subscribed;

    protected override void Awake()
    {
        subscribed = container;
        if (subscribed == null) return;
        subscribed.OnAddedItem += OnContainerChanged;
        subscribed.OnRemovedItem += OnContainerChanged;
    }

    protected override void OnDestroy()
    {
        if (subscribed == null) return;
        subscribed.OnAddedItem -= OnContainerChanged;
        subscribed.OnRemovedItem -= OnContainerChanged;
        subscribed = null;
    }

    void OnContainerChanged(IGrabbable item) => CheckPasswordAndAchieveOrFail();

    /// <summary>
    /// For identifiers a, b, c and a container holding b, a, b, the counts are 1, 2 and 0, giving
    /// "120". An item whose identifier is not listed adds nothing. The comparison is ordinal, so
    /// case matters.
    /// </summary>
    public void CheckPasswordAndAchieveOrFail()
    {
        var text = new StringBuilder();
        var objects = container?.Objects ?? new List<IGrabbable>();
        foreach (var id in grabbableItemIdentifiers ?? new List<string>())
        {
            int n = 0;
            foreach (var o in objects)
                if (o != null && string.Equals(o.ItemIdentifier, id, StringComparison.Ordinal)) n++;
            text.Append(n.ToString(CultureInfo.InvariantCulture));
        }
        var result = text.ToString();
        // Without a passwords provider nothing matches, and an event already achieved is then
        // failed below.
        bool match = passwordsProvider != null && string.Equals(result, passwordsProvider.GetPassword(passwordID ?? ""), StringComparison.Ordinal);
        Engine?.Log.Info("Result = " + result);
        if (checkableEventsProvider == null) return;
        var e = checkableEventsProvider.GetCheckableEvent(eventToAchieveOrFailName ?? "");
        // The event follows the items both ways: taking one away after solving fails it again.
        // Testing Achieved first keeps a change that leaves the answer the same from raising the
        // event anew.
        if (match && !e.Achieved) e.Achieve();
        else if (!match && e.Achieved) e.Fail();
    }
}

/// <summary>The carriable items lying in a place, in order of arrival.</summary>
public class GrabbablesContainer : Component, IObjectContainer<IGrabbable>
{
    public GrabbablesDetector detector;
    protected IItemsGrabber itemsGrabber;

    public List<IGrabbable> Objects { get; private set; } = new();
    public event Action<IGrabbable> OnAddedItem;
    public event Action<IGrabbable> OnRemovedItem;

    /// <summary>
    /// What Awake actually subscribed to, so OnDestroy unsubscribes from the same objects.
    /// </summary>
    GrabbablesDetector subscribedDetector;
    IItemsGrabber subscribedGrabber;

    public void Inject(IPlayer player = null) => itemsGrabber = player?.ItemsGrabber;

    protected override void Awake()
    {
        Objects = new List<IGrabbable>();
        subscribedDetector = detector;
        if (subscribedDetector != null)
        {
            subscribedDetector.OnObjectDetected += OnDetectGrabbable;
            subscribedDetector.OnObjectUndetected += OnUndetectGrabbable;
        }
        // The grabber has to be injected before this point; one injected later would not be
        // listened to.
        subscribedGrabber = itemsGrabber;
        if (subscribedGrabber != null) subscribedGrabber.OnItemGrabbed += OnItemGrabbed;
    }

    protected override void OnDestroy()
    {
        if (subscribedDetector != null)
        {
            subscribedDetector.OnObjectDetected -= OnDetectGrabbable;
            subscribedDetector.OnObjectUndetected -= OnUndetectGrabbable;
        }
        // The player outlives the scene: leave no handler of a dead container on its grabber.
        if (subscribedGrabber != null) subscribedGrabber.OnItemGrabbed -= OnItemGrabbed;
        subscribedDetector = null;
        subscribedGrabber = null;
    }

    /// <summary>
    /// The list changes before the event is raised, so a handler that counts Objects sees the new
    /// item. No test for duplicates is made here; OnDetectGrabbable does that.
    /// </summary>
    public void Add(IGrabbable t)
    {
        Engine?.Log.Info("Add grabbable " + t?.ItemIdentifier);
        Objects.Add(t);
        OnAddedItem?.Invoke(t);
    }

    /// <summary>
    /// The event is raised even if the item was not in the list; the handlers below check that
    /// first.
    /// </summary>
    public void Remove(IGrabbable t)
    {
        Engine?.Log.Info("Remove grabbable " + t?.ItemIdentifier);
        Objects.Remove(t);
        OnRemovedItem?.Invoke(t);
    }

    public void OnDetectGrabbable(IGrabbable item)
    {
        Engine?.Log.Info("On Detect Grabbable en Grabbables Container");
        // An item with several colliders can enter more than once; it is listed, and counted, only
        // once.
        if (item != null && !Objects.Contains(item)) Add(item);
    }

    public void OnUndetectGrabbable(IGrabbable item)
    {
        Engine?.Log.Info("On UNDetect Grabbable en Grabbables Container");
        if (item != null && Objects.Contains(item)) Remove(item);
    }

    /// <summary>
    /// A grabbed item leaves the count at once, without waiting for its collider to leave the
    /// volume. When the trigger exit follows, the item is no longer listed and no second removal is
    /// reported.
    /// </summary>
    public void OnItemGrabbed(IGrabbable item)
    {
        if (item != null && Objects.Contains(item)) Remove(item);
    }
}

/// <summary>The trigger volume of a place that reports carriable items coming in and going out.</summary>
public class GrabbablesDetector : Component, IGrabbablesDetector
{
    public event Action<IGrabbable> OnObjectDetected;
    public event Action<IGrabbable> OnObjectUndetected;

    public void OnDetectObject(IGrabbable t) => OnObjectDetected?.Invoke(t);
    public void OnUndetectObject(IGrabbable t) => OnObjectUndetected?.Invoke(t);

    protected override void OnTriggerEnter(Collider other)
    {
        var o = other?.SceneObject;
        if (o == null) return;
        // The collider may sit on a child of the item, so the parents are searched when the object
        // itself carries none.
        var item = o.GetComponent<IGrabbable>() ?? o.GetComponentInParent<IGrabbable>(true);
        Engine?.Log.Info("On Trigger enter " + o.Name + " - grabbables detector");
        if (item == null) return;
        Engine?.Log.Info("On Trigger enter GRABBABLE " + o.Name + " - grabbables detector");
        OnDetectObject(item);
    }

    // Searched the same way as on entering, so an item whose collider is a child also leaves the count.
    protected override void OnTriggerExit(Collider other)
    {
        var o = other?.SceneObject;
        if (o == null) return;
        var item = o.GetComponent<IGrabbable>() ?? o.GetComponentInParent<IGrabbable>(true);
        Engine?.Log.Info("On Trigger exit grabbables detector");
        if (item != null) OnUndetectObject(item);
    }
}

/// <summary>Uses up every item lying in a place.</summary>
public class ConsumeGrabbablesContainerOnInteract : OnInteract
{
    public GrabbablesContainer container;

    /// <summary>
    /// Items with no IConsumable on their object are passed over and stay where they are.
    /// </summary>
    public override Task DoOnInteract(CancellationToken cancellationToken)
    {
        // A copy: consuming may take the item out of the container's list.
        foreach (var item in new List<IGrabbable>(container?.Objects ?? new List<IGrabbable>()))
            item?.ItemTransform?.SceneObject?.GetComponent<IConsumable>()?.Consume();
        return Task.CompletedTask;
    }
}
