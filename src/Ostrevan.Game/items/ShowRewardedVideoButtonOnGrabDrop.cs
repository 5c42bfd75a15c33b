/*
 * Shows the rewarded-video button while an item is held and its conditions are met, and turns a
 * click into an advertisement whose earned reward raises OnRewardedVideoShown.
 */
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Time;
using Ostrevan.Game.Player.Input;
using Ostrevan.Monetization.Ads;

namespace Ostrevan.Game.Items;

/// <summary>The rewarded-video button of a carried item.</summary>
public class ShowRewardedVideoButtonOnGrabDrop : ShowUIButtonOnGrabDrop
{
    [Inject] public IAdsService adsService;

    /// <summary>Raised only when the advertisement's reward was earned.</summary>
    public event Action OnRewardedVideoShown;

    protected override IGameInputView FindWidget(IGameInputController controller) => controller.RewardedVideoAdView;

    public override void DoOnGrab()
    {
        if (!MetAllConditions) return;
        if (ShowWidget() == null) return;
        OnShowButton();
    }

    public override void DoOnShow() => DoOnGrab();

    public override void DoOnDrop()
    {
        HideWidget();
        OnHideButton();
    }

    public override void DoOnHide() => DoOnDrop();

    public override void ClickView() => ClickRewarded().Forget("Rewarded video button");

    async Task ClickRewarded()
    {
        // Runs before the first await, so OnClickView and OnHideView are raised within the click
        // itself, whether or not a video follows.
        base.ClickView();
        OnHideButton();
        Engine?.Log.Info("On CLick rewarded video button!");
        if (adsService == null)
        {
            Engine?.Log.Warning("ShowRewardedVideoButtonOnGrabDrop: no advertising service");
            return;
        }
        // A false result, from a video that earned nothing, ends the click without an event.
        if (await adsService.ShowAndWaitRewardedAd("ActionButton")) OnRewardedVideoShown?.Invoke();
    }
}
