using Ostrevan.Engine.Core;
using Ostrevan.Engine.Injection;
using Ostrevan.Game.Interaction;

namespace Ostrevan.Game.Hints;

/// <summary>
/// A hint source on a scene object: an ordered list of hints, each guarded by checkable events, so the hint
/// offered always fits the player's progress.
/// </summary>
public class InteractableHint : Ostrevan.Engine.Scene.Component, IInteractableHint
{
    public List<HintInfo> hints = new();
    protected HintInfo lastHint;
    protected bool hintAvailable;
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;
    [Inject(Optional = true)] protected IHintsManager hintsManager;

    Action<string, string> onShowHint;
    // The zone's button listens while the player stands in the zone, beside the hints manager that always does:
    // the cache hands back the lists it had before instead of combining new ones at every visit.
    readonly HandlerCache<Action<string, string>> showHintHandlers = new();
    public event Action<string, string> OnShowHint
    {
        add => showHintHandlers.Add(ref onShowHint, value);
        remove => showHintHandlers.Remove(ref onShowHint, value);
    }

    public bool HintAvailable => hintAvailable;
    public List<HintInfo> Hints => hints;
    public HintInfo LastHint => lastHint;

    protected override void Start() => hintsManager?.AddInteractableHint(this);

    public bool UpdateHint()
    {
        lastHint = null;
        hintAvailable = false;
        if (hints == null) return false;
        foreach (var entry in hints)
        {
            if (entry == null) continue;
            if (entry.hasBeenShown && !entry.canBeRepeated) continue;
            if (!ConditionsHold(entry)) continue;
            hintAvailable = true;
            lastHint = entry;
            break;
        }
        return hintAvailable;
    }

    bool ConditionsHold(HintInfo entry)
    {
        if (entry.conditions == null) return true;
        foreach (var c in entry.conditions)
        {
            if (c == null) continue;
            var e = checkableEventsProvider?.GetCheckableEvent(c.conditionName ?? "");
            bool achieved = e != null && e.Achieved;
            if (achieved != c.isMandatory) return false;
        }
        return true;
    }

    public void ShowHint(CancellationToken cancellationToken)
    {
        var shown = lastHint;
        if (shown == null || string.IsNullOrEmpty(shown.hint)) return;
        if (shown.textSource == null)
        {
            Engine?.Log.Warning($"InteractableHint '{Name}': hint '{shown.hint}' has no text source");
            return;
        }
        shown.textSource.ShowText(shown.hint, cancellationToken, hintsManager?.HintMessageColor ?? default);
        if (shown.hasBeenShown) return;
        shown.hasBeenShown = true;
        UpdateHint();
        if (shown.textSource is ShowRecipeTextSource recipe)
        {
            var message = recipe.recipeMessage;
            if (message != null) hintsManager?.OnShowRecipe(message.passwordID, message.title, message.GetFinalTexts());
        }
        else onShowHint?.Invoke(shown.hint, shown.textSource.GetFinalText(shown.hint));
    }

    protected override void OnDestroy() => onShowHint = null;
}
