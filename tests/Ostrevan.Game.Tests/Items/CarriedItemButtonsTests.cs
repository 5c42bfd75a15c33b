/*
 * Checks the input buttons that appear while an item is in the hand. The constructor chains fakes
 * so that the canvas leads to a manager, the manager to a controller and the controller to two
 * button views; Carried then assembles an item with a settable condition and the button component
 * under test. Tests move the item with ItemToHand, Hide, Show and Drop, raise OnActionBegin as a
 * press, and read the recorded calls. One handler on OnActionBegin means a live button, none means
 * a button that no longer reacts.
 */
using System.Numerics;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Monetization.Ads;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Items;

/// <summary>The buttons a carried item shows, against a stand-in control set.</summary>
public class CarriedItemButtonsTests
{
    readonly HeadlessHost host = new();
    readonly MemoryLogSink log = new();
    readonly Fake<IGameInputView> action = Fake<IGameInputView>.Create();
    readonly Fake<IGameInputView> rewarded = Fake<IGameInputView>.Create();
    readonly Fake<ICanvasRoot> canvas = Fake<ICanvasRoot>.Create();
    readonly Fake<ILocalizationService> localization = Fake<ILocalizationService>.Create();

    sealed class Flag : ShowViewCondition
    {
        /// <summary>
        /// Starts met, so a test touches it only to make the conditions fail.
        /// </summary>
        public bool Met = true;
        public override bool ConditionIsMet() => Met;
    }

    public CarriedItemButtonsTests()
    {
        host.Engine.Log.AddSink(log);
        var controller = Fake<IGameInputController>.Create()
            .Set("ActionButtonInputView", action.Object)
            .Set("RewardedVideoAdView", rewarded.Object);
        var manager = Fake<IGameInputControllerManager>.Create().Set("GameInputController", controller.Object);
        canvas.Set("GameInputControllerManager", manager.Object);
        // The prefix proves that a text went through localization: "action_shoot" must reach the
        // view as "L:action_shoot".
        localization.On("GetLocalizedText", a => "L:" + a[0]);
    }

    (Grabbable item, T button, Flag flag) Carried<T>() where T : ShowUIButtonOnGrabDrop, new()
    {
        var o = new SceneObject("Egg Gun");
        var g = o.AddComponent<Grabbable>();
        new SceneObject("GrabTransform").Transform.SetParent(o.Transform, false);
        var flag = o.AddComponent<Flag>();
        var b = o.AddComponent<T>();
        // Injected by hand, as there is no container here. It has to happen before the first grab,
        // when the button needs the canvas to reach its view.
        b.Inject(canvas.Object, localization.Object);
        b.conditions = new List<ShowViewCondition> { flag };
        b.actionName = "action_shoot";
        return (g, b, flag);
    }

    [Fact]
    public void The_action_button_shows_while_carried_wires_its_click_once_and_hides_on_drop()
    {
        var (item, button, flag) = Carried<ShowActionButtonOnGrabDrop>();
        var order = new List<string>();
        button.OnShowView += () => order.Add("show");
        button.OnHideView += () => order.Add("hide");
        button.OnClickView += () => order.Add("click");
        button.OnActionButtonClicked += () => order.Add("action");
        var hand = new SceneObject("Hand");

        // The grab reaches the button component on the same object, which checks its conditions,
        // shows the view, sets the text and subscribes to the click.
        item.ItemToHand(hand.Transform);
        Assert.Equal(1, action.CallCount("Show"));
        Assert.Contains("ChangeText(L:action_shoot)", action.Calls);
        // Refreshing a shown button leaves one subscription: one click, one shot.
        button.DoOnUpdate();
        button.DoOnUpdate();
        Assert.Equal(1, action.HandlerCount("OnActionBegin"));

        // Drops the "show" entry, so the next comparison covers the click alone.
        order.Clear();
        action.Raise("OnActionBegin");
        Assert.Equal(new[] { "click", "hide", "action" }, order);
        // The click raised OnHideView, yet the subscription is still there, so the button can be
        // pressed again while the item is carried.
        Assert.Equal(1, action.HandlerCount("OnActionBegin"));
        Assert.True(log.Contains("Clicked view action"));

        // Conditions no longer hold: a refresh takes the button away.
        flag.Met = false;
        button.DoOnUpdate();
        Assert.Equal(0, action.HandlerCount("OnActionBegin"));
        // The count runs from the start of the test, so it also shows that the earlier click did
        // not call Hide on the view.
        Assert.Equal(1, action.CallCount("Hide"));
        flag.Met = true;
        // Flag is a plain field that notifies nobody; hiding and showing the item is what makes
        // the button check it again and subscribe once more.
        item.Hide();
        item.Show();
        Assert.Equal(1, action.HandlerCount("OnActionBegin"));

        item.Drop(hand.Transform, Vector3.UnitZ);
        Assert.Equal(0, action.HandlerCount("OnActionBegin"));
    }

    [Fact]
    public void Unmet_conditions_keep_the_button_hidden_on_grab_and_coming_out_of_hiding_rechecks_them()
    {
        var (item, button, flag) = Carried<ShowActionButtonOnGrabDrop>();
        flag.Met = false;
        item.ItemToHand(new SceneObject("Hand").Transform);
        Assert.Equal(0, action.CallCount("Show"));
        // The flag is still false, so this round trip must not show the button either.
        item.Hide();
        item.Show();
        Assert.Equal(0, action.CallCount("Show"));
        button.conditions = null;   // a missing list counts as unmet
        button.DoOnUpdate();
        Assert.Equal(0, action.CallCount("Show"));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_rewarded_button_raises_its_reward_only_when_the_ad_was_watched_and_stays_shown(bool watched, int rewards)
    {
        var (item, button, _) = Carried<ShowRewardedVideoButtonOnGrabDrop>();
        // The fake ad ends at once and reports whether it was watched.
        var ads = Fake<IAdsService>.Create().On("ShowAndWaitRewardedAd", _ => Task.FromResult(watched));
        button.adsService = ads.Object;
        int shown = 0, hidden = 0;
        button.OnRewardedVideoShown += () => shown++;
        button.OnHideView += () => hidden++;
        item.ItemToHand(new SceneObject("Hand").Transform);

        rewarded.Raise("OnActionBegin");
        // Gives the click handler frames to finish after awaiting the ad.
        host.RunFrames(2);
        Assert.Equal(rewards, shown);
        // OnHideView is raised whether or not the ad was watched; only the reward depends on it.
        // For watched = false the result is shown 0 and hidden 1.
        Assert.Equal(1, hidden);
        Assert.Contains("ShowAndWaitRewardedAd(ActionButton)", ads.Calls);
        // The view itself is never hidden and keeps its one handler, so another press is possible.
        Assert.Equal(0, rewarded.CallCount("Hide"));
        Assert.Equal(1, rewarded.HandlerCount("OnActionBegin"));
    }
}
