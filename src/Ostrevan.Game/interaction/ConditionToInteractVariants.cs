/*
 * Conditions that replace one half of ConditionToInteract: either the test behind IsMet or the
 * feedback. The enemy condition reads the chase afresh each time, while the feedback variants keep
 * the base class's event test. Those feedbacks override ShowConditionFeedback without calling the
 * base, so effects collected on the same object are not run by them. Both text variants pass a
 * localisation key to ConditionMessages, which picks the text and hands it to the view.
 */
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Behaviour;
using Ostrevan.Game.Items;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Player;
using Ostrevan.Views;

namespace Ostrevan.Game.Interaction;

/// <summary>Met unless the given enemy is chasing the player and alive.</summary>
public class ConditionToInteractEnemyIsNotFollowing : ConditionToInteract
{
    public SceneObject enemy;

    /// <summary>
    /// The base test is not called, so the event name, checkIfNotMet and meetOnce have no influence
    /// here.
    /// </summary>
    protected override bool ConditionIsMet()
    {
        var follow = enemy?.GetComponent<IEnemyFollowPlayerBehaviour>();
        var killable = enemy?.GetComponent<IKillable>();
        // An enemy that is not set, or lacks either component, counts as met: the error is logged
        // and the interaction is not blocked.
        if (follow == null || killable == null)
        {
            Engine?.Log.Error("Enemy without following or killable in condition");
            return true;
        }
        // Chasing and alive gives false; chasing but dead, or alive but not chasing, gives true.
        return !follow.FollowingPlayer || !killable.IsAlive;
    }
}

/// <summary>Its feedback is another interaction.</summary>
public class ConditionToInteractInteractionFeedback : ConditionToInteract
{
    public Interactable interactable;

    public override async Task ShowConditionFeedback(CancellationToken cancellationToken)
    {
        if (interactable != null) await interactable.Interact(cancellationToken);
    }
}

/// <summary>Its feedback is a localised message in the game message view.</summary>
public class ConditionToInteractTextFeedback : ConditionToInteract
{
    public string responseText = "";
    protected IGameMessageView gameMessageView;
    protected ILocalizationService localizationService;

    public void Inject(ICanvasRoot canvasRoot = null, ILocalizationService localizationService = null)
    {
        gameMessageView = canvasRoot?.GameMessageView;
        this.localizationService = localizationService;
    }

    /// <summary>
    /// The view's task is returned, so the caller can wait for it, whereas
    /// ConditionToInteractTextEffect lets the message run on alone.
    /// </summary>
    public override Task ShowConditionFeedback(CancellationToken cancellationToken)
        => ConditionMessages.Show(gameMessageView, localizationService, responseText, cancellationToken);
}

/// <summary>A message that depends on what the player holds: nothing (or the right item), or a wrong item.</summary>
public class ItemConditionToInteractTextFeedback : ConditionToInteract
{
    /// <summary>The item the condition is about.</summary>
    public IGrabbableItemDataAsset conditionItem;
    public string responseTextWithoutItem = "";
    public string responseTextWithWrongItem = "";
    protected IItemsController itemsController;
    protected IGameMessageView gameMessageView;
    protected IItemsGrabber itemsGrabber;
    protected ILocalizationService localizationService;

    public void Inject(ICanvasRoot canvasRoot = null, IPlayer player = null, IItemsController itemsController = null, ILocalizationService localizationService = null)
    {
        gameMessageView = canvasRoot?.GameMessageView;
        // Only the grabber is kept from the player; what it holds is read when the text is chosen.
        itemsGrabber = player?.ItemsGrabber;
        this.itemsController = itemsController;
        this.localizationService = localizationService;
    }

    public override Task ShowConditionFeedback(CancellationToken cancellationToken)
        => ConditionMessages.Show(gameMessageView, localizationService, ChooseText(), cancellationToken);

    /// <summary>The key of the reply for what is in hand now.</summary>
    public string ChooseText()
    {
        var held = itemsGrabber?.CurrentItem;
        if (held == null) return responseTextWithoutItem;
        var identifier = conditionItem?.ItemIdentifier;
        // An empty identifier skips the lookup and ends, like an unknown item, in the wrong-item
        // text.
        var wanted = string.IsNullOrEmpty(identifier) ? null : itemsController?.InstanceProvider?.GetItemInstanceByName(identifier);
        // With no instance to compare, whatever is in hand cannot be the right item.
        if (wanted == null || wanted.ItemTransform == null) return responseTextWithWrongItem;
        // Compared by transform, not by identifier: another object with the same identifier still
        // counts as wrong. With the right item in hand the reply is the same as for an empty hand.
        return held.ItemTransform == wanted.ItemTransform ? responseTextWithoutItem : responseTextWithWrongItem;
    }
}

static class ConditionMessages
{
    public static Task Show(IGameMessageView view, ILocalizationService localization, string key, CancellationToken cancellationToken)
    {
        // Callers can await the result in every case: no view, no key and a null task from the
        // view all end as a completed task.
        if (view == null || string.IsNullOrEmpty(key)) return Task.CompletedTask;
        var text = localization?.GetLocalizedText(key) ?? key;
        return view.ShowMessage(text, cancellationToken, default(Color)) ?? Task.CompletedTask;
    }
}
