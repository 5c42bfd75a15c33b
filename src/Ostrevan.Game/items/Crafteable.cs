/*
 * Shows, out of several variants of an item, those whose named checkable events are achieved.
 * Start subscribes to the variants' events, and a change in one of them runs OnCraftItem, which
 * re-reads them all and hands the preferred variant's animator and grab transform to the Grabbable
 * on the same object. Craft is a separate path: it raises OnCraft and calls the IOnCraft
 * reactions, and does not refresh the variants itself.
 */
using Ostrevan.Engine.Animation;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;

namespace Ostrevan.Game.Items;

public interface ICrafteable
{
    event Action OnCraft;
    void Craft();
}

/// <summary>One variant of a craftable item, present while its event is achieved.</summary>
[Serializable]
public class CraftItem
{
    public string craftedEventName;
    public SceneObject itemReference;
    public AnimatorOverrideController animator;
    public Transform grabTransform;
    /// <summary>Lower is preferred.</summary>
    public int priority;
}

/// <summary>Shows the variants whose events are achieved; the preferred one sets the hand pose and arm animations.</summary>
public class Crafteable : Component, ICrafteable
{
    public List<CraftItem> craftItems = new();
    [Inject] public ICheckableEventsProvider checkableEventsProvider;
    public event Action OnCraft;

    readonly List<ICheckableSimpleEvent> subscribed = new();
    readonly List<IOnCraft> effects = new();
    Action update;

    protected override void Start()
    {
        if (checkableEventsProvider == null)
        {
            Engine?.Log.Warning($"Crafteable on '{SceneObject?.Name}': no checkable-event registry; its variants stay as they are");
            return;
        }
        update = OnCraftItem;
        foreach (var variant in craftItems ?? new List<CraftItem>())
        {
            if (variant == null || string.IsNullOrEmpty(variant.craftedEventName)) continue;
            var ev = checkableEventsProvider.GetCheckableEvent(variant.craftedEventName);
            ev.OnAchieve += update;
            ev.OnFail += update;
            // Two variants that share an event name add two entries here, so OnDestroy removes as
            // many handlers as Start added.
            subscribed.Add(ev);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var ev in subscribed)
        {
            ev.OnAchieve -= update;
            ev.OnFail -= update;
        }
        subscribed.Clear();
    }

    /// <summary>Re-reads the variants' events: shows the achieved ones and poses the hand after the preferred one.</summary>
    public void OnCraftItem()
    {
        if (checkableEventsProvider == null || craftItems == null) return;
        CraftItem chosen = null;
        foreach (var variant in craftItems)
        {
            if (variant == null) continue;
            // A variant without an event name counts as not achieved, so its object is hidden at
            // each refresh.
            bool achieved = !string.IsNullOrEmpty(variant.craftedEventName) && checkableEventsProvider.GetCheckableEvent(variant.craftedEventName).Achieved;
            variant.itemReference?.SetActive(achieved);
            // Only a strictly lower number replaces the choice, so a tie goes to the earlier
            // entry: with achieved priorities 2, 1, 1 the second replaces the first and the third
            // changes nothing.
            if (achieved && (chosen == null || variant.priority < chosen.priority)) chosen = variant;
        }
        // With nothing achieved the Grabbable keeps the animator and grab transform it had.
        if (chosen == null) return;
        var grabbable = GetComponent<Grabbable>();
        if (grabbable == null) return;
        grabbable.itemAnimator = chosen.animator;
        // ItemToHand reads this offset, so an item already in the hand keeps its pose until it is
        // grabbed again.
        grabbable.OffsetOnGrab = chosen.grabTransform;
    }

    public void Craft()
    {
        OnCraft?.Invoke();
        effects.Clear();
        SceneObject?.GetComponents(effects);
        foreach (var effect in effects) effect.DoOnCraft();
    }
}

/// <summary>Base of the reactions to a craft.</summary>
public abstract class OnCraft : Component, IOnCraft
{
    public abstract void DoOnCraft();
}
