/*
 * Offers contextual buttons on pointed-at objects and runs what a click on them does.
 * ShowUIButtonOnSelect gives a ContextButtonWidget its ClickView as the click callback, and
 * ClickView raises OnClickView. ActionButtonResponse listens to the button's show and hide events
 * and hooks its OnClickButton to OnClickView in between; its subclasses override that method to
 * craft, interact, empty an item or wait for a rewarded video. The last class needs no click and
 * achieves its event straight from the video's own event.
 */
using System.Numerics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Time;
using Ostrevan.Game.Items;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Player;
using Ostrevan.Game.Player.Input;
using Ostrevan.Utils;
using Ostrevan.Views;

namespace Ostrevan.Game.Interaction;

/// <summary>A contextual button shown while its object is pointed at and its conditions hold.</summary>
public abstract class ShowUIButtonOnSelect : OnSelect, IShowUIButton
{
    public IGameInputControllerManager gameInput;
    public ILocalizationService localizationService;
    public List<ShowViewCondition> conditions = new();
    public string actionName = "";
    public Sprite icon;
    public bool forceUnSelectAfterClickButton;

    public event Action OnClickView;
    public event Action OnShowView;
    public event Action OnHideView;

    readonly ContextButtonWidget button;

    /// <summary>
    /// Both methods are passed as delegates that dispatch virtually, so the widget reaches the
    /// overrides of the concrete button.
    /// </summary>
    protected ShowUIButtonOnSelect() => button = new ContextButtonWidget(FindWidget, ClickView);

    public void Inject(ICanvasRoot canvasRoot = null, ILocalizationService localizationService = null)
    {
        gameInput = canvasRoot?.GameInputControllerManager;
        this.localizationService = localizationService;
    }

    protected abstract IGameInputView FindWidget(IGameInputController controller);

    protected IGameInputView Widget => button.Find(gameInput);

    /// <summary>
    /// A subclass has to call this when it shows its widget and OnHideButton when it hides it:
    /// these events hook and unhook the ActionButtonResponse components, and without the first a
    /// click reaches none of them.
    /// </summary>
    public void OnShowButton() => OnShowView?.Invoke();
    public void OnHideButton() => OnHideView?.Invoke();

    public bool MetAllConditions => ContextButtonWidget.AllMet(conditions);

    public List<ShowViewCondition> Conditions => conditions;

    protected IGameInputView ShowWidget() => button.Show(gameInput, GetType().Name);

    protected void HideWidget() => button.Hide(gameInput, GetType().Name);

    protected string LocalizedAction => ContextButtonWidget.Localize(actionName, localizationService);

    protected override void OnDestroy() => button.Unwire();

    public virtual void ClickView()
    {
        // Listeners hear the click before the object is unselected, so they still act on the
        // selected state.
        OnClickView?.Invoke();
        if (forceUnSelectAfterClickButton) GetComponent<ISelectable>()?.Unselect();
    }
}

/// <summary>The action button (combine, use) of a pointed-at object.</summary>
public class ShowActionButtonOnSelect : ShowUIButtonOnSelect
{
    protected override IGameInputView FindWidget(IGameInputController controller) => controller.ActionButtonInputView;

    public override Task DoOnSelect(CancellationToken cancellationToken)
    {
        // When a condition fails, neither the widget nor OnShowView appears, so the responses stay
        // unhooked.
        if (!MetAllConditions) return Task.CompletedTask;
        var widget = ShowWidget();
        if (widget != null)
        {
            widget.ChangeText(LocalizedAction);
            widget.ChangeIcon(icon);
        }
        // Raised even when no widget was found, so the responses are hooked up and a direct call
        // to ClickView still reaches them.
        OnShowButton();
        return Task.CompletedTask;
    }

    public override Task DoOnUnselect(CancellationToken cancellationToken)
    {
        // No check whether the button was ever shown: an unselect after failed conditions also
        // comes through here, and the responses then remove a handler that is not attached, which
        // does nothing.
        HideWidget();
        OnHideButton();
        return Task.CompletedTask;
    }

    public override void ClickView()
    {
        // The click has to go out first. DoOnUnselect raises OnHideView, which unhooks the
        // responses, so in the reverse order the click would reach none of them.
        base.ClickView();
        DoOnUnselect(CancellationToken.None);
        Engine?.Log.Info("On CLick action button!");
    }
}

public interface IActionButtonResponse
{
    void OnClickButton();
}

/// <summary>What a click on a button does; wired only while its button is shown.</summary>
public class ActionButtonResponse : Ostrevan.Engine.Scene.Component, IActionButtonResponse
{
    public ShowUIButtonOnSelect button;
    Action wire, unwire, clicked;

    protected override void Awake()
    {
        if (button == null) return;
        // OnClickButton is virtual, so this delegate runs the subclass's override. It is kept in a
        // field because the wiring, the unwiring and OnDestroy all use it.
        clicked = OnClickButton;
        // Removing before adding keeps a single handler: two shows without a hide between them
        // still make one click run the response once.
        wire = () => { button.OnClickView -= clicked; button.OnClickView += clicked; };
        unwire = () => button.OnClickView -= clicked;
        button.OnShowView += wire;
        button.OnHideView += unwire;
    }

    protected override void OnDestroy()
    {
        if (button != null && clicked != null) button.OnClickView -= clicked;
    }

    public virtual void OnClickButton() { }
}

/// <summary>Combines the item in hand with this object's item by the player's recipes.</summary>
public class ActionButtonCraftResponse : ActionButtonResponse
{
    protected Grabbable grabbable;
    protected IItemsCrafter itemsCrafter;
    protected IItemsSelector itemsSelector;
    protected IItemsGrabber itemsGrabber;

    public void Inject(IPlayer player = null)
    {
        itemsCrafter = player?.ItemsCrafter;
        itemsSelector = player?.ItemsSelector;
        itemsGrabber = player?.ItemsGrabber;
    }

    protected override void Awake()
    {
        // The base call does the hooking to the button; without it no click would arrive here.
        base.Awake();
        grabbable = GetComponent<Grabbable>();
    }

    public override void OnClickButton()
    {
        if (itemsCrafter == null || itemsGrabber == null) return;
        // The selected item is the second ingredient, and this object's own item stands in when
        // nothing is selected.
        var selected = itemsSelector?.ItemSelected?.Grabbable ?? grabbable;
        // Read before OnCraft, so the result appears where the ingredient was, whatever crafting
        // does to that item.
        Vector3 where = selected?.ItemTransform?.Position ?? Transform.Position;
        var result = itemsCrafter.OnCraft(itemsGrabber.CurrentItem, selected);
        // No recipe result, or a result that is this object's own item, leaves nothing to place or
        // grab.
        if (result == null || ReferenceEquals(result, grabbable)) return;
        var obj = result.ItemTransform?.SceneObject;
        if (obj == null) return;
        // Moved before it is activated, so the result becomes active already in place.
        result.ItemTransform.Position = where;
        obj.SetActive(true);
        // The grab runs on its own, and OnCraftItem below does not wait for it to finish.
        itemsGrabber.GrabItem(result, CancellationToken.None).Forget("craft grab");
        obj.GetComponent<Crafteable>()?.OnCraftItem();
    }
}

/// <summary>Uses a designer-chosen interactable when the button is clicked.</summary>
public class ActionButtonInteractResponse : ActionButtonResponse
{
    public Interactable interactable;

    public override void OnClickButton()
    {
        if (interactable == null)
        {
            Engine?.Log.Warning($"ActionButtonInteractResponse '{Name}': no interactable");
            return;
        }
        interactable.Interact(CancellationToken.None).Forget("action button interact");
    }
}

/// <summary>Empties this run's instance of a fillable item when the button is clicked.</summary>
public class ActionButtonUnFillResponse : ActionButtonResponse
{
    public GrabbableItemDataAsset fillableAsset;
    [Ostrevan.Engine.Injection.Inject(Optional = true)] protected IItemsController itemsController;
    protected IFillable fillable;

    protected override void Start()
    {
        if (itemsController == null || fillableAsset == null) return;
        // Looked up once, by the asset's identifier, so the instance has to be with the provider
        // by the time Start runs. If any step of the lookup gives null, fillable stays null and a
        // click does nothing.
        var instance = itemsController.InstanceProvider?.GetItemInstanceByName(fillableAsset.ItemIdentifier);
        fillable = instance?.ItemInstance?.GetComponent<IFillable>();
    }

    public override void OnClickButton() => fillable?.UnFill();
}

/// <summary>Achieves an event once the rewarded video of the click that wired it has been watched.</summary>
public class ActionButtonRewardedVideoResponse : ActionButtonResponse
{
    public string achieveEventOnRewardedVideoShown = "";
    [Ostrevan.Engine.Injection.Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;
    Action shownHandler;
    /// <summary>
    /// True from the click that hooks shownHandler until OnShown removes it; OnDestroy reads it to
    /// know whether a handler is left to remove.
    /// </summary>
    bool waiting;

    public override void OnClickButton()
    {
        if (button is not ShowRewardedVideoButtonOnSelect rewarded) return;
        // One handler however many advertisements go unwatched.
        if (waiting) return;
        shownHandler ??= OnShown;
        // The click itself achieves nothing. If the videos of clicks one and two go unwatched and
        // that of click three is watched, the handler hooked at click one runs once and the event
        // is achieved once.
        rewarded.OnRewardedVideoShown += shownHandler;
        waiting = true;
    }

    void OnShown()
    {
        // The handler is removed and waiting reset before Achieve, so a click made in reaction to
        // the event can start a new wait.
        if (button is ShowRewardedVideoButtonOnSelect rewarded) rewarded.OnRewardedVideoShown -= shownHandler;
        waiting = false;
        checkableEventsProvider?.GetCheckableEvent(achieveEventOnRewardedVideoShown ?? "").Achieve();
    }

    protected override void OnDestroy()
    {
        // The base call removes the click handler; the line after it removes the video handler of
        // a click still waiting.
        base.OnDestroy();
        if (waiting && button is ShowRewardedVideoButtonOnSelect rewarded) rewarded.OnRewardedVideoShown -= shownHandler;
    }
}

/// <summary>Achieves an event every time the object's rewarded video is watched.</summary>
public class AchieveCheckableEventOnClickRewardedVideoButton : Ostrevan.Engine.Scene.Component
{
    public string eventToAchieveOnInteractName = "";
    public ShowRewardedVideoButtonOnSelect rewardedVideoEvent;
    [Ostrevan.Engine.Injection.Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;
    Action handler;

    protected override void Awake()
    {
        if (rewardedVideoEvent == null) return;
        // The event is looked up at each showing rather than in Awake, so the provider is needed
        // only once a video has been watched. Unlike ActionButtonRewardedVideoResponse, this
        // handler stays hooked from Awake to OnDestroy.
        handler = () => checkableEventsProvider?.GetCheckableEvent(eventToAchieveOnInteractName ?? "").Achieve();
        rewardedVideoEvent.OnRewardedVideoShown += handler;
    }

    protected override void OnDestroy()
    {
        if (rewardedVideoEvent != null && handler != null) rewardedVideoEvent.OnRewardedVideoShown -= handler;
    }
}
