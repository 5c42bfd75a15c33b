/*
 * Lets an item be used up once and tells others about it. Consume raises the OnConsume event,
 * calls the IOnConsume reactions found on the same object, then disables its interactable and
 * switches the object off. AchieveEventOnConsume is one such reaction and marks a named checkable
 * event as achieved.
 */
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;

namespace Ostrevan.Game.Items;

public interface IOnConsume
{
    void DoOnConsume();
}

/// <summary>An item used up once: it raises its reactions and disappears.</summary>
public class Consumable : Component, IConsumable
{
    bool consumed;
    public event Action OnConsume;
    readonly List<IOnConsume> effects = new();

    public bool Consumed { get => consumed; set => consumed = value; }

    public void Consume()
    {
        if (consumed) return;
        // Set before anything is notified, so a listener or reaction that calls Consume again
        // returns at once.
        consumed = true;
        OnConsume?.Invoke();
        effects.Clear();
        SceneObject?.GetComponents(effects);
        foreach (var effect in effects) effect.DoOnConsume();
        var interactable = GetComponent<IInteractable>();
        if (interactable != null) interactable.Enabled = false;
        // Comes last, so the reactions run before this call switches the object off.
        SceneObject?.SetActive(false);
    }
}

/// <summary>Base of the reactions to being consumed.</summary>
public abstract class OnConsume : Component, IOnConsume
{
    public abstract void DoOnConsume();
}

/// <summary>Achieves a checkable event when the item is consumed.</summary>
public class AchieveEventOnConsume : Component, IOnConsume
{
    public string achieveEventName;
    [Inject] public ICheckableEventsProvider checkableEventsProvider;

    public void DoOnConsume()
    {
        if (checkableEventsProvider == null || string.IsNullOrEmpty(achieveEventName))
        {
            Engine?.Log.Warning($"AchieveEventOnConsume on '{SceneObject?.Name}': no registry or no event name");
            return;
        }
        checkableEventsProvider.GetCheckableEvent(achieveEventName).Achieve();
    }
}
