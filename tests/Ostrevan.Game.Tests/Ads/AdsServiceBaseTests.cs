/*
 * Checks what the abstract AdsService provides by itself, through Refusing, a subclass that fills
 * in only what it must. The first test reads the default answers and raises the open-app events by
 * their public methods; the second raises OnAdStarted with a subscriber that throws. Both attach a
 * log sink to the host's engine before creating the service, because the errors they count are
 * read from there.
 */
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.Monetization.Ads;

namespace Ostrevan.Game.Tests.Ads;

public class AdsServiceBaseTests
{
    sealed class Refusing : AdsService
    {
        /// <summary>
        /// Counts the calls that reach the hook, which shows that the public ShowInterstitialAd
        /// really asked and did not answer by itself.
        /// </summary>
        public int asked;
        protected override bool OnShowInterstitialAd(string placementName, bool forceShow) { asked++; return false; }
        protected override void OnShowRewardedAd(string placementName) { }
        public override Task<bool> ShowAndWaitRewardedAd(string placementName) => Task.FromResult(false);
        public override Task<bool> ShowAndWaitInterstitialAd(string placementName) => Task.FromResult(false);
        public override void Initialize() { }
        public override Task GetAgeAndInitialize() => Task.CompletedTask;
        /// <summary>
        /// Gives the test a way to raise the inherited event without showing an advertisement.
        /// </summary>
        public void Started() => RaiseAdStarted();
    }

    [Fact]
    public void Base_defaults_pass_answers_through_and_open_app_events_carry_id_0()
    {
        var host = new HeadlessHost();
        var log = new MemoryLogSink();
        host.Engine.Log.AddSink(log);
        var ads = new SceneObject("ads").AddComponent<Refusing>();
        // Refusing overrides none of these four, so the values are the base class's own.
        Assert.Equal((true, true, false, false), (ads.RewardedVideoReady, ads.InterstitialReady, ads.HasAge, ads.IsInitialized));
        Assert.Equal(0, ads.DisplayedInterstitialAmount + ads.DisplayedRVAmount + ads.DisplayedInterstitialAmountLastGame + ads.DisplayedRVAmountLastGame);
        // The hook's false comes back unchanged, although force is true.
        Assert.False(ads.ShowInterstitialAd("DayOver", true));
        Assert.Equal(1, ads.asked);

        ads.OnOpenAppAdStarted("x");  // no subscriber: nothing happens
        // Started and closed carry no code and are stored with 0; the error comes third, so its
        // code is read from index 2.
        var seen = new List<(AdEvent e, int code)>();
        ads.OnOpenAppAdStartedEvent += e => seen.Add((e, 0));
        ads.OnOpenAppAdClosedEvent += e => seen.Add((e, 0));
        ads.OnOpenAppAdErrorEvent += (e, c) => seen.Add((e, c));
        ads.OnOpenAppAdStarted("Open");
        ads.OnOpenAppAdClosed("Open");
        ads.OnOpenAppAdError(7, "Open");
        Assert.Equal(3, seen.Count);
        Assert.All(seen, s => Assert.Equal(("0", "Open", false), (s.e.Id, s.e.PlacementName, s.e.AlreadyClosed)));
        Assert.Equal(7, seen[2].code);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_throwing_subscriber_is_logged_and_the_others_still_hear_the_event_in_order()
    {
        var host = new HeadlessHost();
        var log = new MemoryLogSink();
        host.Engine.Log.AddSink(log);
        var ads = new SceneObject("ads").AddComponent<Refusing>();
        var heard = new List<string>();
        // Kept in a variable because -= needs an equal delegate; writing the same lambda again
        // would not match.
        Action first = () => heard.Add("first");
        ads.OnAdStarted += first;
        ads.OnAdStarted += () => throw new InvalidOperationException("boom");
        ads.OnAdStarted += () => heard.Add("last");
        ads.OnAdStarted += first;
        ads.OnAdStarted -= first;  // removes one occurrence
        ads.Started();
        // Subscribed as first, throwing, last, first. The removal takes the later "first": had it
        // taken the earlier one, the result would be last, first.
        Assert.Equal(new[] { "first", "last" }, heard);
        // One error for the one subscriber that threw.
        Assert.Single(log.Errors);
    }
}
