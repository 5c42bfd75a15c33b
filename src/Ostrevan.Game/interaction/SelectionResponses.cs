using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Time;
using Ostrevan.Game.Items;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Player;
using Ostrevan.Views;

namespace Ostrevan.Game.Interaction;

/// <summary>Achieves a checkable event when the object is pointed at.</summary>
public class AchieveCheckableEventOnSelect : OnSelect
{
    public string eventToAchieveOnSelectName = "";
    public bool achieveEventJustOnce = true;
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;

    public override Task DoOnSelect(CancellationToken cancellationToken)
    {
        var e = checkableEventsProvider?.GetCheckableEvent(eventToAchieveOnSelectName ?? "");
        if (e != null && !(achieveEventJustOnce && e.Achieved)) e.Achieve();
        return Task.CompletedTask;
    }

    public override Task DoOnUnselect(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>Switches on the object's interaction marker the first time it is pointed at; it stays on.</summary>
public class EnableHUDOnSelect : OnSelect
{
    public override Task DoOnSelect(CancellationToken cancellationToken)
    {
        var hud = GetComponentInChildren<IInteractableHUD>();
        if (hud != null) hud.Enabled = true;
        return Task.CompletedTask;
    }

    public override Task DoOnUnselect(CancellationToken cancellationToken) => Task.CompletedTask;
}

/// <summary>Shows a localised message while the object is pointed at.</summary>
public class ShowTextOnSelect : OnSelect
{
    public string message = "";
    public bool hideOnUnselect = true;
    [Inject(Optional = true)] protected ICanvasRoot canvasRoot;
    [Inject(Optional = true)] protected ILocalizationService localizationService;

    public override async Task DoOnSelect(CancellationToken cancellationToken)
    {
        var view = canvasRoot?.GameMessageView;
        if (view == null) return;
        string text = localizationService?.GetLocalizedText(message ?? "") ?? message ?? "";
        // The all-zero colour asks the view for its own default colour.
        await view.ShowMessage(text, cancellationToken, Color.Clear);
    }

    public override async Task DoOnUnselect(CancellationToken cancellationToken)
    {
        if (!hideOnUnselect) return;
        var view = canvasRoot?.GameMessageView;
        if (view != null) await view.Hide(0f, cancellationToken);
    }
}

/// <summary>Shows a recipe card while the object is pointed at.</summary>
public class ShowRecipeOnSelect : OnSelect
{
    public ShowRecipeMessage recipeMessage;

    public override Task DoOnSelect(CancellationToken cancellationToken)
    {
        recipeMessage?.Show(cancellationToken).Forget("recipe card show");
        return Task.CompletedTask;
    }

    public override Task DoOnUnselect(CancellationToken cancellationToken)
    {
        recipeMessage?.Hide(cancellationToken).Forget("recipe card hide");
        return Task.CompletedTask;
    }
}

/// <summary>Met while the named checkable event is (or, with the flag cleared, is not) achieved.</summary>
public class ShowViewCheckableAchievedCondition : ShowViewCondition
{
    public string eventToCheckName = "";
    public bool conditionIsMetWhenAchieved = true;
    [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;

    public override bool ConditionIsMet()
    {
        var e = checkableEventsProvider?.GetCheckableEvent(eventToCheckName ?? "");
        return e != null && e.Achieved == conditionIsMetWhenAchieved;
    }
}

/// <summary>Met while the hand carries one of the listed items.</summary>
public class ShowViewGrabbedItemCondition : ShowViewCondition
{
    public List<string> grabbables = new();
    [Inject(Optional = true)] protected IPlayer player;

    public override bool ConditionIsMet()
    {
        var grabber = player?.ItemsGrabber;
        if (grabber == null || !grabber.CarryingItem || grabber.CurrentItem == null) return false;
        string id = grabber.CurrentItem.ItemIdentifier;
        return grabbables != null && grabbables.Exists(g => string.Equals(g, id, StringComparison.Ordinal));
    }
}
