/*
 * Passes one request to each listed target that is active, enabled, has its conditions met and its
 * event achieved, then picks one follow-up entry by whether any target was started. The targets
 * are started without waiting, so the answer comes from the follow-up alone. Events are looked up
 * by name through the provider; without one, no lookup counts as achieved.
 */
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Interaction;

/// <summary>An interactable chosen by a checkable event, held as data by <see cref="InteractableMultiple"/>.</summary>
[Serializable]
public class InteractableByCheckableEvent
{
    public Interactable interactable;
    public bool needAchieved = true;
    public string mandatoryEventToInteract = "";
}

/// <summary>Fans one request out to the entries whose events are achieved, then tries a follow-up entry.</summary>
public class InteractableMultiple : Component, IInteractable
{
    public bool disableOnInteract;
    public bool disableColliderOnInteract;
    public bool enabledItem = true;
    public List<InteractableByCheckableEvent> interactableConditions = new();
    public InteractableByCheckableEvent interactableEventAfterInteraction;
    public InteractableByCheckableEvent interactableEventIfNotInteraction;
#pragma warning disable CS0067 // part of the contract; a composite announces nothing itself
    public event Action OnInteract;
#pragma warning restore CS0067
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;

    public new virtual bool Enabled { get => enabledItem; set => enabledItem = value; }

    public bool MetConditions
    {
        // An empty list counts as met, and one unmet entry makes the whole false. Interact does
        // not read this; it tests each target by itself.
        get
        {
            foreach (var entry in interactableConditions)
                if (entry?.interactable != null && !entry.interactable.MetConditions) return false;
            return true;
        }
    }

    protected override void Awake() => Enabled = enabledItem;

    public async Task<bool> Interact(CancellationToken cancellationToken)
    {
        bool fired = false;
        foreach (var entry in interactableConditions)
        {
            var target = entry?.interactable;
            if (target == null || target.SceneObject == null || !target.SceneObject.ActiveSelf) continue;
            if (!target.Enabled || !target.MetConditions) continue;
            if (!Achieved(entry.mandatoryEventToInteract)) continue;
            // The caller's token is not passed on, so cancelling the request does not reach a
            // target already started.
            _ = target.Interact(CancellationToken.None);
            fired = true;
        }

        var followUp = fired ? interactableEventAfterInteraction : interactableEventIfNotInteraction;
        if (followUp != null)
        {
            // An empty event name counts as achieved here: with needAchieved true the follow-up
            // runs, with false it does not. A named event not yet achieved gives the reverse.
            bool state = string.IsNullOrEmpty(followUp.mandatoryEventToInteract) || Achieved(followUp.mandatoryEventToInteract);
            if (state == followUp.needAchieved)
                return followUp.interactable != null && await followUp.interactable.Interact(CancellationToken.None);
        }
        // Reached only when no follow-up matched, since the branch above returns first.
        if (fired) TryDisable();
        return false;
    }

    bool Achieved(string name) => checkableEventsProvider?.GetCheckableEvent(name ?? "")?.Achieved ?? false;

    void TryDisable()
    {
        if (disableOnInteract) Enabled = false;
        if (disableColliderOnInteract)
        {
            var collider = GetComponent<Collider>();
            if (collider != null) collider.Enabled = false;
        }
    }

    public virtual void StopInteraction() { }
}
