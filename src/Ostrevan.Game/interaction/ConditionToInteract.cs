using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;

namespace Ostrevan.Game.Interaction;

/// <summary>
/// Met while a named checkable event is achieved (or, inverted, while it is not). With <see cref="meetOnce"/>
/// the first sight of the event achieved fixes the answer. Its feedback runs every effect on its object.
/// </summary>
public class ConditionToInteract : Component, IConditionToInteract
{
    public string mandatoryPreviousEventName = "";
    public bool checkIfNotMet;
    public bool meetOnce;
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;
    [NonSerialized] List<IConditionToInteractEffect> effectList = new();
    [NonSerialized] bool met;

    public List<IConditionToInteractEffect> effects { get => effectList; set => effectList = value ?? new(); }

    public bool IsMet => ConditionIsMet();

    protected override void Awake()
    {
        effectList = new List<IConditionToInteractEffect>(GetComponents<IConditionToInteractEffect>());
    }

    protected virtual bool ConditionIsMet()
    {
        if (met && meetOnce) return !checkIfNotMet;
        var e = checkableEventsProvider?.GetCheckableEvent(mandatoryPreviousEventName ?? "");
        if (e == null || !e.Achieved) return checkIfNotMet;
        met = true;
        return !checkIfNotMet;
    }

    public virtual async Task ShowConditionFeedback(CancellationToken cancellationToken)
    {
        if (effectList.Count == 0) return;
        var tasks = new List<Task>(effectList.Count);
        foreach (var effect in effectList) tasks.Add(effect.ShowConditionFeedback(cancellationToken) ?? Task.CompletedTask);
        await Task.WhenAll(tasks);
    }
}

/// <summary>A feedback effect of the condition on the same object.</summary>
public abstract class ConditionToInteractEffect : Component, IConditionToInteractEffect
{
    public abstract Task ShowConditionFeedback(CancellationToken cancellationToken);
}
