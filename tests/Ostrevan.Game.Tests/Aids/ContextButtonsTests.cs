/*
 * Checks the buttons that appear when the player points at an object: one offers a rewarded video,
 * the other triggers an action. DoOnSelect shows a button, raising OnActionBegin on the fake input
 * view stands for the player's click, and a response component carries out the effect. Responses
 * are joined to their button through public fields set before Activate, and frames are stepped
 * afterwards so that awaited results can be handled. The last test covers the condition that lets
 * a button show only when the object has no new hint to offer.
 */
using Ostrevan.Game.Hints;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Tests.Interaction;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Monetization.Ads;

namespace Ostrevan.Game.Tests.Aids;

/// <summary>The rewarded-video and action buttons of a pointed-at object, their responses and the no-hint condition.</summary>
public class ContextButtonsTests
{
    sealed class Fixture
    {
        public readonly InteractionRig Rig = new();
        public readonly Fake<IGameInputView> Video = Fake<IGameInputView>.Create();
        public readonly Fake<IGameInputView> Action = Fake<IGameInputView>.Create();
        public readonly Fake<IAdsService> Ads = Fake<IAdsService>.Create();
        public readonly Queue<bool> Rewards = new();
        public readonly List<bool> Clickable = new();

        public Fixture()
        {
            // The views are reached through a chain of fakes, from canvas to manager to controller
            // to view, so each link has to be set up.
            var set = Fake<IGameInputController>.Create().Set("RewardedVideoAdView", Video.Object).Set("ActionButtonInputView", Action.Object);
            var hub = Fake<IGameInputControllerManager>.Create().Set("GameInputController", set.Object);
            Rig.Canvas.Set("GameInputControllerManager", hub.Object);
            Video.On("CanInteract", a => { Clickable.Add((bool)a[0]); return null; });
            Ads.Set("RewardedVideoReady", true);
            // Each request takes the next queued answer, and Dequeue throws on an empty queue, so
            // a test must enqueue a result before it raises the click.
            Ads.On("ShowAndWaitRewardedAd", _ => Task.FromResult(Rewards.Dequeue()));
            Rig.Container.BindInstance<IAdsService>(Ads.Object);
        }
    }

    [Fact]
    public void An_unwatched_video_achieves_nothing_and_the_watched_one_after_it_achieves_the_event_once()
    {
        var f = new Fixture();
        var o = f.Rig.Object("Offering Box");
        var button = o.AddComponent<ShowRewardedVideoButtonOnSelect>();
        var response = o.AddComponent<ActionButtonRewardedVideoResponse>();
        response.button = button;
        response.achieveEventOnRewardedVideoShown = "BoxOpened";
        var always = o.AddComponent<AchieveCheckableEventOnClickRewardedVideoButton>();
        always.rewardedVideoEvent = button;
        always.eventToAchieveOnInteractName = "VideoWatched";
        f.Rig.Activate(o);
        f.Rig.Frames(1);
        int opened = 0;
        f.Rig.Events.GetCheckableEvent("BoxOpened").OnAchieve += () => opened++;

        button.DoOnSelect(CancellationToken.None);
        Assert.Equal(1, f.Video.CallCount("Show"));
        // The single true comes from RewardedVideoReady, which the fixture sets to true.
        Assert.Equal(new[] { true }, f.Clickable);

        f.Rewards.Enqueue(false);
        f.Video.Raise("OnActionBegin");
        // The ad's answer is awaited, so frames are stepped before the outcome is checked.
        f.Rig.Frames(2);
        Assert.Equal(0, opened);
        Assert.False(f.Rig.Events.GetCheckableEvent("VideoWatched").Achieved);

        // Shown again and watched this time: one achieve, not one per video offered.
        button.DoOnSelect(CancellationToken.None);
        f.Rewards.Enqueue(true);
        f.Video.Raise("OnActionBegin");
        f.Rig.Frames(2);
        // The button was shown twice, and a subscription left over from the first showing would
        // have made this 2.
        Assert.Equal(1, opened);
        Assert.True(f.Rig.Events.GetCheckableEvent("VideoWatched").Achieved);
        // Each matching call is turned into the same text, so what is compared is the number of
        // requests: two, one for each click.
        Assert.Equal(new[] { "ActionButton", "ActionButton" }, f.Ads.Calls.Where(c => c.StartsWith("ShowAndWaitRewardedAd")).Select(_ => "ActionButton"));
    }

    [Fact]
    public void The_action_button_uses_its_interactable_once_per_showing()
    {
        var f = new Fixture();
        var door = f.Rig.Object("Hatch");
        var interactable = door.AddComponent<Interactable>();
        f.Rig.Activate(door);
        int used = 0;
        interactable.OnInteract += () => used++;
        var lever = f.Rig.Object("Lever");
        var button = lever.AddComponent<ShowActionButtonOnSelect>();
        var response = lever.AddComponent<ActionButtonInteractResponse>();
        response.button = button;
        response.interactable = interactable;
        f.Rig.Activate(lever);
        f.Rig.Frames(1);

        // The button has not been shown yet, so this click must not reach the interactable.
        f.Action.Raise("OnActionBegin");
        Assert.Equal(0, used);
        button.DoOnSelect(CancellationToken.None);
        f.Action.Raise("OnActionBegin");
        // The second click falls in the same showing and is ignored, so a double click cannot use
        // the hatch twice.
        f.Action.Raise("OnActionBegin");
        f.Rig.Frames(1);
        Assert.Equal(1, used);
    }

    /// <summary>
    /// Only the third row fails: a hint is available and has not been shown. Once it has been shown
    /// the condition holds, whether or not the hint can be repeated.
    /// </summary>
    [Theory]
    // no source; available?; last shown?; last repeatable? → the button may show
    [InlineData(true, false, false, false, true)]
    [InlineData(false, false, false, false, true)]
    [InlineData(false, true, false, false, false)]
    [InlineData(false, true, true, false, true)]
    [InlineData(false, true, true, true, true)]
    public void The_no_hint_condition_holds_when_the_source_has_nothing_new(bool noSource, bool available, bool shown, bool repeat, bool met)
    {
        var f = new Fixture();
        var o = f.Rig.Object("Statue");
        if (!noSource)
        {
            var source = o.AddComponent<InteractableHint>();
            var info = new HintInfo { hint = "statue", canBeRepeated = repeat, hasBeenShown = shown };
            // An empty list stands for a source that exists but has no hint to give.
            source.hints = available ? new List<HintInfo> { info } : new List<HintInfo>();
        }
        var condition = o.AddComponent<ShowViewNoHintsAvailableCondition>();
        f.Rig.Activate(o);
        f.Rig.Frames(1);
        // The source refreshes its current hint before the condition reads it; the null check
        // covers the row without a source.
        o.GetComponent<InteractableHint>()?.UpdateHint();
        Assert.Equal(met, condition.ConditionIsMet());
    }
}
