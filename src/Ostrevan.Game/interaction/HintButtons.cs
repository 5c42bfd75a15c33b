/*
 * Runs contextual buttons that reveal hints or play a rewarded video, both for objects the player
 * selects and for zones the player enters. The select and trigger-enter hooks show a widget and
 * set its icon, text or clickability; the matching unselect and exit hooks hide it. A click on a
 * hint button replays an already seen hint at once, or awaits a rewarded ad and reveals the new
 * hint only if it was watched. Zone buttons also hold a followed source and subscriptions to its
 * event and to the ad service, set up on entry and undone on exit. The injected services are
 * optional, so their absence is handled at each use.
 */
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Time;
using Ostrevan.Game.Hints;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Player;
using Ostrevan.Game.Player.Input;
using Ostrevan.Monetization.Ads;
using Ostrevan.Views;

namespace Ostrevan.Game.Interaction;

/// <summary>Shows the button only while the object's hint source has nothing new to offer.</summary>
public class ShowViewNoHintsAvailableCondition : ShowViewCondition
{
    protected IInteractableHint hint;

    protected override void Start() => hint = GetComponent<IInteractableHint>();

    /// <summary>
    /// An object without a hint source passes. With a source, HintAvailable alone does not fail the
    /// check: a last hint already shown and repeatable still passes, while an available hint not
    /// yet shown gives false.
    /// </summary>
    public override bool ConditionIsMet()
    {
        if (hint == null || !hint.HintAvailable) return true;
        var last = hint.LastHint;
        return last != null && last.hasBeenShown && last.canBeRepeated;
    }
}

/// <summary>The hint button of a pointed-at object: a new hint costs a rewarded video, a seen one is free.</summary>
public class ShowHintButtonOnSelect : ShowUIButtonOnSelect
{
    protected IInteractableHint hint;
    [Inject(Optional = true)] protected IAdsService adsService;
    [Inject(Optional = true)] protected IHintsManager hintsManager;

    protected override IGameInputView FindWidget(IGameInputController controller) => controller.HintInputView;

    protected override void Start() => hint = GetComponent<IInteractableHint>();

    public override Task DoOnSelect(CancellationToken cancellationToken)
    {
        // UpdateHint both refreshes the source and decides whether there is anything to offer; on
        // false the widget is left untouched and no show event is raised.
        if (hint == null || !hint.UpdateHint()) return Task.CompletedTask;
        ShowWidget();
        UpdateIcon();
        OnShowButton();
        return Task.CompletedTask;
    }

    public override Task DoOnUnselect(CancellationToken cancellationToken)
    {
        Engine?.Log.Info("UnSelect Hint Interactable " + Name);
        HideWidget();
        OnHideButton();
        return Task.CompletedTask;
    }

    /// <summary>
    /// Reads LastHint afresh on each call, so it must run after whatever may have changed the hint:
    /// selection, a replay or a watched ad.
    /// </summary>
    void UpdateIcon()
    {
        var last = hint?.LastHint;
        if (last == null)
        {
            // Nothing left to show: a button that would do nothing goes.
            HideWidget();
            return;
        }
        Widget?.ChangeIcon(last.hasBeenShown ? hintsManager?.HintIcon : hintsManager?.VideoIcon);
    }

    public override void ClickView() => Click().Forget("Hint button");

    async Task Click()
    {
        base.ClickView();
        OnHideButton();
        if (hint == null) return;
        var last = hint.LastHint;
        if (last == null) { UpdateIcon(); return; }
        // A seen hint is replayed without touching the ad service, so this branch works even when
        // no service was injected.
        if (last.hasBeenShown)
        {
            hint.ShowHint(CancellationToken.None);
            UpdateIcon();
            return;
        }
        bool watched = adsService != null && await adsService.ShowAndWaitRewardedAd("Hint");
        // The object can be destroyed while the ad plays; stopping here keeps the continuation
        // away from its hint and widget.
        if (IsDestroyed) return;
        if (watched)
        {
            hint.ShowHint(CancellationToken.None);
            // Refreshes the source after the reveal so that UpdateIcon below picks the icon, or
            // hides the button, from the new state.
            hint.UpdateHint();
        }
        UpdateIcon();
    }
}

/// <summary>The rewarded-video button of a pointed-at object.</summary>
public class ShowRewardedVideoButtonOnSelect : ShowUIButtonOnSelect
{
    [Inject(Optional = true)] protected IAdsService adsService;
    [Inject(Optional = true)] protected IPlayer player;

    /// <summary>Raised only when the advertisement's reward was earned.</summary>
    public event Action OnRewardedVideoShown;

    protected override IGameInputView FindWidget(IGameInputController controller) => controller.RewardedVideoAdView;

    public override Task DoOnSelect(CancellationToken cancellationToken)
    {
        if (!MetAllConditions) return Task.CompletedTask;
        var widget = ShowWidget();
        if (widget != null)
        {
            // Readiness is sampled once, at selection; this class does not follow later changes
            // while the object stays selected.
            widget.CanInteract(adsService != null && adsService.RewardedVideoReady);
            widget.ChangeText(LocalizedAction);
        }
        OnShowButton();
        return Task.CompletedTask;
    }

    public override Task DoOnUnselect(CancellationToken cancellationToken)
    {
        Engine?.Log.Info("UnSelect rewarded video interactable = " + Name);
        HideWidget();
        OnHideButton();
        return Task.CompletedTask;
    }

    public override void ClickView() => Click().Forget("Rewarded video button");

    async Task Click()
    {
        base.ClickView();
        OnHideButton();
        if (adsService == null)
        {
            Engine?.Log.Warning("ShowRewardedVideoButtonOnSelect: no advertising service");
            return;
        }
        // An unearned reward or an object destroyed during the ad ends here, with no event raised
        // and the item left selected.
        if (!await adsService.ShowAndWaitRewardedAd("ActionButton") || IsDestroyed) return;
        // Listeners run before the item is unselected, so they still see the selection as it was
        // during the click.
        OnRewardedVideoShown?.Invoke();
        player?.ItemsSelector?.UnselectItem();
    }
}

/// <summary>A contextual button shown while the player stands in a hint zone.</summary>
public abstract class ShowUIButtonOnTrigger : OnTrigger, IShowUIButton
{
    public IGameInputControllerManager gameInput;
    public ILocalizationService localizationService;
    public List<ShowViewCondition> conditions = new();
    public string actionName = "";
    public Sprite icon;

    public event Action OnClickView;
    public event Action OnShowView;
    public event Action OnHideView;

    readonly ContextButtonWidget button;

    /// <summary>
    /// Both methods are overridable, and a delegate made from a virtual method binds to the runtime
    /// type's override, so a subclass's ClickView is the one the widget gets.
    /// </summary>
    protected ShowUIButtonOnTrigger() => button = new ContextButtonWidget(FindWidget, ClickView);

    /// <summary>
    /// Overwrites both fields on each call: an omitted or null argument clears the value set
    /// before.
    /// </summary>
    public void Inject(ICanvasRoot canvasRoot = null, ILocalizationService localizationService = null)
    {
        gameInput = canvasRoot?.GameInputControllerManager;
        this.localizationService = localizationService;
    }

    protected abstract IGameInputView FindWidget(IGameInputController controller);

    protected IGameInputView Widget => button.Find(gameInput);

    public void OnShowButton()
    {
        Engine?.Log.Info("Show button");
        OnShowView?.Invoke();
    }

    public void OnHideButton()
    {
        Engine?.Log.Info("Hide button");
        OnHideView?.Invoke();
    }

    public bool MetAllConditions => ContextButtonWidget.AllMet(conditions);
    public List<ShowViewCondition> Conditions => conditions;

    protected IGameInputView ShowWidget() => button.Show(gameInput, GetType().Name);
    protected void HideWidget() => button.Hide(gameInput, GetType().Name);

    /// <summary>
    /// C# lets only the declaring class invoke an event, so subclasses that replace ClickView raise
    /// it through this.
    /// </summary>
    protected void RaiseClickView() => OnClickView?.Invoke();

    protected override void OnDestroy() => button.Unwire();

    public virtual void ClickView() => OnClickView?.Invoke();
}

/// <summary>The hint button of a hint zone: offers the first of its sources that has a hint for now.</summary>
public class ShowHintButtonOnTriggerEnter : ShowUIButtonOnTrigger
{
    public List<InteractableHint> hints = new();
    [Inject(Optional = true)] protected IAdsService adsService;
    [Inject(Optional = true)] protected IHintsManager hintsManager;
    protected InteractableHint currentHint;
    /// <summary>
    /// shown spans entry to exit or exhaustion and gates the ad callbacks; listeningAds mirrors
    /// whether adsHandler is currently subscribed.
    /// </summary>
    bool shown, listeningAds;
    /// <summary>
    /// Both handlers are built once and reused, so subscribing and unsubscribing on every zone
    /// visit allocates no new delegates.
    /// </summary>
    readonly Action<string, string> shownHandler;
    readonly Action<bool> adsHandler;

    public ShowHintButtonOnTriggerEnter()
    {
        shownHandler = OnShowHint;
        adsHandler = OnRewardedAvailable;
    }

    // While the button is up, a video that becomes ready makes a paid hint clickable without leaving the zone.
    void ListenAds(bool on)
    {
        // Makes repeated calls harmless: two entries without an exit still leave one subscription,
        // which a single ListenAds(false) removes.
        if (adsService == null || listeningAds == on) return;
        listeningAds = on;
        if (on) adsService.OnRewardedVideoAvailableEvent += adsHandler;
        else adsService.OnRewardedVideoAvailableEvent -= adsHandler;
    }

    void OnRewardedAvailable(bool available)
    {
        // The argument is ignored because UpdateButton reads RewardedVideoReady itself.
        if (shown) UpdateButton();
    }

    bool lastReady;
    // The zone's log lines, made once (the icon's again only for another hint).
    string enterLine, exitLine, iconLine, iconLineHint;

    // The advertising service may load a video without a word: its readiness is watched while a paid hint waits.
    protected override void Update()
    {
        if (!shown || adsService == null) return;
        bool ready = adsService.RewardedVideoReady;
        // Acts only on a change of readiness, so the widget is not written every frame.
        if (ready == lastReady) return;
        lastReady = ready;
        // Only an unseen hint depends on the ad; a seen one stays clickable whatever the
        // readiness.
        if (currentHint?.LastHint is { hasBeenShown: false }) Widget?.CanInteract(ready);
    }

    public InteractableHint CurrentHint => currentHint;

    protected override IGameInputView FindWidget(IGameInputController controller) => controller.HintInputView;

    public override Task DoOnTriggerEnter(CancellationToken cancellationToken)
    {
        Engine?.Log.Info(enterLine ??= "Trigger enter Hint Interactable " + Name);
        var found = FirstAvailable();
        if (found == null) return Task.CompletedTask;
        ShowWidget();
        shown = true;
        ListenAds(true);
        // Must precede UpdateButton, which takes the icon and clickability from currentHint.
        Follow(found);
        UpdateButton();
        OnShowButton();
        return Task.CompletedTask;
    }

    /// <summary>
    /// List order is priority. Each source is refreshed before it is asked, and the search stops at
    /// the first hit: with a null entry, an empty source A and an available B, it skips the null,
    /// refreshes A and returns B, leaving later ones unrefreshed.
    /// </summary>
    InteractableHint FirstAvailable()
    {
        if (hints == null) return null;
        foreach (var h in hints)
        {
            if (h == null) continue;
            h.UpdateHint();
            if (h.HintAvailable) return h;
        }
        return null;
    }

    void Follow(InteractableHint h)
    {
        if (currentHint != null) currentHint.OnShowHint -= shownHandler;
        currentHint = h;
        // Removing an absent handler does nothing, so removing before adding guarantees exactly
        // one subscription even if this source was already followed.
        h.OnShowHint -= shownHandler;
        h.OnShowHint += shownHandler;
    }

    void UpdateButton()
    {
        Engine?.Log.Info("Update button icon");
        if (currentHint == null || !currentHint.HintAvailable) return;
        var last = currentHint.LastHint;
        // The null test on iconLine covers the first call when the hint itself is null, since two
        // null references compare equal and would leave the line unbuilt.
        if (!ReferenceEquals(iconLineHint, last?.hint) || iconLine == null) { iconLineHint = last?.hint; iconLine = "Change icon, last hint is " + last?.hint; }
        Engine?.Log.Info(iconLine);
        var widget = Widget;
        if (widget == null || last == null) return;
        if (last.hasBeenShown)
        {
            widget.ChangeIcon(hintsManager?.HintIcon);
            widget.CanInteract(true);
        }
        else
        {
            widget.ChangeIcon(hintsManager?.VideoIcon);
            widget.CanInteract(adsService != null && adsService.RewardedVideoReady);
        }
    }

    public override void ClickView() => Click().Forget("Zone hint button");

    async Task Click()
    {
        RaiseClickView();
        if (currentHint == null) return;
        var last = currentHint.LastHint;
        if (last != null && last.hasBeenShown)
        {
            currentHint.ShowHint(CancellationToken.None);
            UpdateButton();
            return;
        }
        bool watched = adsService != null && await adsService.ShowAndWaitRewardedAd("Hint");
        if (IsDestroyed) return;
        // Leaving the zone during the ad sets currentHint to null, so the field is checked again
        // after the await instead of relying on the earlier test.
        if (watched && currentHint != null && currentHint.HintAvailable) currentHint.ShowHint(CancellationToken.None);
        UpdateButton();
        // A recipe hint raises no shown event: a source left with nothing hides the button here.
        if (shown && currentHint != null && !currentHint.UpdateHint()) HideExhausted();
    }

    /// <summary>
    /// Called by the followed source when it shows a hint. It drops its subscription first; Follow
    /// adds it back if a source remains to be offered.
    /// </summary>
    void OnShowHint(string hintName, string hintMessage)
    {
        Engine?.Log.Info("On Show hint " + hintName);
        if (currentHint == null) return;
        currentHint.OnShowHint -= shownHandler;
        UpdateButton();
        if (!currentHint.HintAvailable)
        {
            HideExhausted();
            return;
        }
        // The search restarts at the top of the list, so an earlier source that has gained a hint
        // takes over from the current one.
        var next = FirstAvailable();
        if (next == null) { HideExhausted(); return; }
        Follow(next);
        UpdateButton();
    }

    /// <summary>
    /// Keeps currentHint, unlike the exit, so that a later exit or disable still finds the source
    /// and clears it.
    /// </summary>
    void HideExhausted()
    {
        shown = false;
        ListenAds(false);
        Engine?.Log.Info("No hints available");
        HideWidget();
        OnHideButton();
    }

    /// <summary>
    /// Runs the same teardown whether or not a button was up, so OnHideView can be raised without a
    /// preceding OnShowView, as when no source had a hint on entry.
    /// </summary>
    public override Task DoOnTriggerExit(CancellationToken cancellationToken)
    {
        Engine?.Log.Info(exitLine ??= "Trigger exit Hint Interactable " + Name);
        shown = false;
        ListenAds(false);
        HideWidget();
        OnHideButton();
        if (currentHint != null) currentHint.OnShowHint -= shownHandler;
        currentHint = null;
        return Task.CompletedTask;
    }

    protected override void OnDisable()
    {
        // A non-null currentHint means an entry has not been undone yet. The exit completes
        // synchronously, so ignoring its task loses no pending work.
        if (currentHint != null) DoOnTriggerExit(CancellationToken.None);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // Does nothing if the exit already unsubscribed; otherwise it stops the ad service from
        // holding and calling a destroyed object.
        ListenAds(false);
    }
}
