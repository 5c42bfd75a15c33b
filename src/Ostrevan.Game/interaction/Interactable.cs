using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Game.Interaction;

/// <summary>
/// The base interactable. Its <see cref="Enabled"/> is the use flag (a disabled interactable cannot be
/// used), distinct from the engine's per-frame <see cref="Component.Enabled"/>.
/// </summary>
public class Interactable : Component, IInteractable
{
    public bool disableOnInteract;
    public bool disableColliderOnInteract;
    public bool enabledItem = true;
    /// <summary>Objects carrying this interactable's conditions, asked in this order.</summary>
    public List<SceneObject> conditionsToInteractObjects = new();
    /// <summary>Built from <see cref="conditionsToInteractObjects"/> at creation.</summary>
    [NonSerialized] public List<IConditionToInteract> conditionsToInteract = new();
    /// <summary>
    /// Whether an unmet condition shows its feedback. Enemy requests switch it off: an enemy at a locked door
    /// must not put the player's "missing item" message on screen.
    /// </summary>
    [NonSerialized] public bool FeedbackOnUnmetConditions = true;
    /// <summary>
    /// Set while an enemy's request starts the response: effects that stand for the player's progress (events
    /// achieved) read it and stay out of an enemy's use.
    /// </summary>
    [NonSerialized] public bool RequestedByEnemy;

    public event Action OnInteract;

    bool respondingToInteraction;
    readonly List<IOnInteract> effects = new();

    public new virtual bool Enabled
    {
        get => enabledItem;
        set => enabledItem = value;
    }

    /// <summary>Reads every condition in order up to the first unmet one; shows no feedback.</summary>
    public bool MetConditions
    {
        get
        {
            foreach (var condition in conditionsToInteract)
                if (!condition.IsMet) return false;
            return true;
        }
    }

    protected override void Awake()
    {
        Enabled = enabledItem;
        conditionsToInteract = new List<IConditionToInteract>();
        foreach (var o in conditionsToInteractObjects)
        {
            var condition = o?.GetComponent<IConditionToInteract>();
            if (condition != null) conditionsToInteract.Add(condition);
        }
    }

    public virtual async Task<bool> Interact(CancellationToken cancellationToken)
    {
        if (!Enabled) return false;
        if (!await CheckConditions(cancellationToken)) return false;
        await ItemResponseToInteraction(cancellationToken);
        return true;
    }

    public virtual void StopInteraction() { }

    /// <summary>
    /// Disable flags, <see cref="OnInteract"/> and the start of every effect happen inside the call; the task
    /// ends when all effects have ended. Overlapping responses on one object are empty.
    /// </summary>
    protected virtual async Task ItemResponseToInteraction(CancellationToken cancellationToken)
    {
        if (respondingToInteraction) return;
        respondingToInteraction = true;
        try
        {
            TryDisable();
            OnInteract?.Invoke();
            // The effects into a list kept for it: most doors have none, and enemies use doors all through a chase.
            List<Task> tasks = null;
            effects.Clear();
            SceneObject?.GetComponents(effects);
            try
            {
                foreach (var effect in effects)
                    (tasks ??= new List<Task>()).Add(effect.DoOnInteract(cancellationToken) ?? Task.CompletedTask);
            }
            finally { effects.Clear(); }
            if (tasks != null) await Task.WhenAll(tasks);
        }
        finally
        {
            // A failed or cancelled effect must not leave the object dead for the rest of the run.
            respondingToInteraction = false;
        }
    }

    protected void TryDisable()
    {
        if (disableOnInteract) Enabled = false;
        if (disableColliderOnInteract)
        {
            var collider = GetComponent<Collider>();
            if (collider != null) collider.Enabled = false;
        }
        if (disableOnInteract || disableColliderOnInteract) GetComponent<ISelectable>()?.Unselect();
    }

    /// <summary>Asks the conditions in order; the first unmet one shows its feedback and fails the check.</summary>
    protected async Task<bool> CheckConditions(CancellationToken cancellationToken)
    {
        foreach (var condition in conditionsToInteract)
        {
            if (condition.IsMet) continue;
            if (FeedbackOnUnmetConditions) await (condition.ShowConditionFeedback(cancellationToken) ?? Task.CompletedTask);
            return false;
        }
        return true;
    }
}
