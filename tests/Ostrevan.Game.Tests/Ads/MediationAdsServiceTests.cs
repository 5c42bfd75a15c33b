/*
 * Exercises the ads service against a simulated back end, from start-up and loading through
 * showing, closing and reloading. AdsRig records the service's events as text in rig.Events, so
 * many tests compare exact event order, and frames are stepped by hand to let loads, countdowns
 * and posted callbacks happen. Interstitials obey a cooldown unless forced, rewarded ads answer
 * whether the reward was earned, and a request that cannot be shown is answered false at once.
 * StartAndLoad has to run before a test that expects an ad to be shown.
 */
using Ostrevan.Engine.Persistence;
using Ostrevan.Engine.Sdk;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Monetization.Ads;

namespace Ostrevan.Game.Tests.Ads;

public class MediationAdsServiceTests
{
    [Theory]
    [InlineData(10, false, false)]
    [InlineData(59, false, false)]  // a frame before the cooldown ends
    [InlineData(60, false, true)]   // exactly minAdRate seconds after the close
    [InlineData(61, false, true)]
    [InlineData(10, true, true)]    // forced skips the cooldown
    public void Interstitial_cooldown_counts_from_the_last_close(int framesAfterClose, bool force, bool shown)
    {
        var rig = new AdsRig(minAdRate: 15);
        rig.StartAndLoad();
        // Comparisons with NaN are false, so the wait below cannot end until the close event has
        // stored a real time.
        float closedAt = float.NaN;
        rig.Ads.OnInterstitialClosedEvent += _ => closedAt = rig.Engine.Time.Time;
        Assert.True(rig.Ads.ShowInterstitialAd("DayOver", false));
        rig.WatchAndClose();
        Assert.True(rig.Until(() => rig.Engine.Time.Time - closedAt >= framesAfterClose * AdsRig.Dt));
        // With a 15 s cooldown reached at 60 frames, a frame is 0.25 s, so 59 frames give 14.75 s
        // (refused) and 60 give 15 s (allowed). The equality proves that the wait stopped on the
        // intended frame.
        Assert.Equal(framesAfterClose * AdsRig.Dt, rig.Engine.Time.Time - closedAt);
        // With an ad loaded again, a refusal below can only come from the cooldown.
        Assert.True(rig.Ads.InterstitialReady);
        rig.Events.Clear();

        Assert.Equal(shown, rig.Ads.ShowInterstitialAd("BackToMenu", force));
        if (shown) Assert.Equal(new[] { "InterstitialStarted", "AdStarted" }, rig.Events);
        else Assert.Equal(new[] { "InterstitialShowAttempt 'BackToMenu' TooSoon" }, rig.Events);
    }

    [Fact]
    public void Interstitial_is_refused_when_none_is_loaded_forced_or_not_and_refusals_do_not_count()
    {
        var rig = new AdsRig();
        // Right after start-up the cooldown has passed: the refusal is "NotCatched", not "TooSoon".
        Assert.False(rig.Ads.ShowInterstitialAd("StartGame", false));
        Assert.False(rig.Ads.ShowInterstitialAd("StartGame", true));
        var waited = rig.Ads.ShowAndWaitInterstitialAd("GhostMode");
        // A refused request returns a task that is already finished, with no frame stepped.
        Assert.True(waited.IsCompletedSuccessfully);
        Assert.False(await_(waited));
        Assert.Equal(new[]
        {
            "InterstitialShowAttempt 'StartGame' NotCatched",
            "InterstitialShowAttempt 'StartGame' NotCatched",
            "InterstitialShowAttempt 'GhostMode' NotCatched",
        }, rig.Events);
        Assert.DoesNotContain("AdStarted", rig.Events);

        rig.StartAndLoad();
        // Not forced, yet shown right after three refusals, so a refusal does not start the
        // cooldown. The first ad shown also gets Id "1", so refusals use up no number.
        Assert.True(rig.Ads.ShowInterstitialAd("StartGame", false));
        Assert.Equal("1", rig.AdEvents[0].Id);
        Assert.Equal("StartGame", rig.AdEvents[0].PlacementName);
        Assert.False(rig.AdEvents[0].AlreadyClosed);
    }

    /// <summary>
    /// GetResult blocks on a pending task, and the same test thread steps the frames, so a pending
    /// task would hang here. That is why tests normally assert completion first.
    /// </summary>
    static bool await_(Task<bool> done) => done.GetAwaiter().GetResult();

    [Fact]
    public void Empty_prefix_and_placement_report_an_empty_name_when_too_soon_and_Missing_otherwise()
    {
        var rig = new AdsRig();
        Assert.False(rig.Ads.ShowInterstitialAd("", false));
        Assert.Equal(new[] { "InterstitialShowAttempt 'Missing' NotCatched" }, rig.Events);
        rig.StartAndLoad();
        Assert.True(rig.Ads.ShowInterstitialAd("", false));
        Assert.Equal("Missing", rig.AdEvents[0].PlacementName);
        rig.WatchAndClose();
        Assert.False(rig.Ads.ShowInterstitialAd("", false));
        // The cooldown refusal reports the name as passed in, while the earlier refusal and the
        // shown ad had the empty name replaced by "Missing".
        Assert.Equal("InterstitialShowAttempt '' TooSoon", rig.Events[^1]);
    }

    [Fact]
    public void Interstitial_holds_the_game_under_a_top_card_closes_only_after_its_countdown_and_reloads()
    {
        var rig = new AdsRig(prefix: "pc_");
        rig.StartAndLoad();
        var waited = rig.Ads.ShowAndWaitInterstitialAd("GhostMode");
        Assert.False(waited.IsCompleted);
        var card = rig.Sdk.ShowingCard;
        Assert.NotNull(card);
        Assert.Equal("pc_GhostMode", card.Placement);
        // The highest sorting order a short can hold keeps the card above the game's own canvases.
        Assert.Equal(short.MaxValue, card.Canvas.sortingOrder);
        Assert.Equal("OSTREVAN", card.TitleText.text);
        // Game time stands still under the card, yet the countdown must still run out, so it
        // cannot depend on scaled time.
        Assert.Equal(0f, rig.Engine.Time.TimeScale);
        // Showing an ad uses it up at once; another must load before the next show.
        Assert.False(rig.Ads.InterstitialReady);

        rig.Host.Step();
        Assert.False(card.CanClose);
        // Neither a direct Close nor a press on the button may end the card before its countdown,
        // and the awaited task stays pending.
        Assert.False(card.Close());
        card.CloseButton.Press();  // not interactable yet
        Assert.StartsWith("You can close this in", card.CountdownText.text);
        Assert.False(waited.IsCompleted);

        rig.WatchAndClose();
        Assert.True(waited.IsCompletedSuccessfully);
        Assert.True(await_(waited));
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.True(card.IsDestroyed);
        // The order matters: the specific event comes before the general one on both start and
        // close, and the reload is requested only after the close.
        Assert.Equal(new[] { "InterstitialStarted", "AdStarted", "InterstitialClosed", "AdClosed", "InterstitialAdLoad" }, rig.Events);
        Assert.All(rig.AdEvents, e => Assert.Equal(("1", "pc_GhostMode"), (e.Id, e.PlacementName)));
        Assert.True(rig.Until(() => rig.Ads.InterstitialReady, 10));
        Assert.Equal("InterstitialAdLoadSuccess", rig.Events[^1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Rewarded_is_earned_only_when_watched_to_the_end(bool watchToTheEnd)
    {
        var rig = new AdsRig();
        rig.StartAndLoad();
        var reward = rig.Ads.ShowAndWaitRewardedAd("Hint");
        // The card is kept in a local so that it can still be reached when the skip button is
        // pressed.
        var card = rig.Sdk.Rewarded.Card;
        Assert.NotNull(card);
        if (watchToTheEnd) rig.WatchAndClose();
        else
        {
            rig.Frames(3);
            Assert.Equal("Skip", card.CloseLabel.text);
            card.CloseButton.Press();  // a rewarded card may be skipped at once
            rig.Host.Step();
        }
        Assert.True(reward.IsCompletedSuccessfully);
        Assert.Equal(watchToTheEnd, await_(reward));
        // Watching and skipping raise the same events in the same order; only the value after
        // ReceiveReward differs, "True" or "False".
        Assert.Equal(new[]
        {
            "RewardedStarted", "AdStarted", "RVOpened", "RewardedClosed", "AdClosed", "ReceiveReward " + watchToTheEnd, "RewardedAdLoad",
        }, rig.Events);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.True(rig.Until(() => rig.Ads.RewardedVideoReady, 10));

        // Rewarded ads have no cooldown, but their close starts the interstitial one.
        Assert.False(rig.Ads.ShowInterstitialAd("DayOver", false));
        Assert.Contains("InterstitialShowAttempt 'DayOver' TooSoon", rig.Events);
    }

    [Fact]
    public void Rewarded_with_none_loaded_raises_the_show_attempt_and_answers_false_at_once()
    {
        var rig = new AdsRig(prefix: "pc_");
        var reward = rig.Ads.ShowAndWaitRewardedAd("TrapsInGame");
        Assert.True(reward.IsCompletedSuccessfully);
        Assert.False(await_(reward));
        // The event carries the bare placement name although the rig has the prefix "pc_", and
        // unlike the interstitial refusal it gives no reason.
        Assert.Equal(new[] { "RewardedShowAttempt 'TrapsInGame'" }, rig.Events);
    }

    [Fact]
    public void Failing_to_open_answers_false_resumes_the_game_and_reloads()
    {
        var rig = new AdsRig();
        rig.StartAndLoad();
        // Set only after both ads have loaded, so the failure comes from opening and not from
        // loading.
        rig.Sdk.Settings.showFailRate = 1f;  // from here every show fails to open
        rig.Engine.Time.TimeScale = 0.5f;

        var reward = rig.Ads.ShowAndWaitRewardedAd("CheaterButton");
        var interstitial = rig.Ads.ShowAndWaitInterstitialAd("GhostMode");
        // The failure is posted to a frame rather than raised inside the call, so both tasks are
        // still pending until the next step.
        Assert.False(reward.IsCompleted);
        Assert.False(interstitial.IsCompleted);
        rig.Host.Step();
        Assert.True(reward.IsCompletedSuccessfully);
        Assert.False(await_(reward));
        Assert.True(interstitial.IsCompletedSuccessfully);
        Assert.False(await_(interstitial));
        Assert.Null(rig.Sdk.ShowingCard);
        // The scale was 0.5 before the ads, so resuming sets normal speed instead of restoring the
        // earlier value.
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        Assert.Contains($"RVOpenedError {AdErrorCodes.ShowFailed}", rig.Events);
        Assert.Contains($"InterstitialError {AdErrorCodes.ShowFailed}", rig.Events);
        // Two failed shows give one AdStarted and one AdClosed each, 2 + 2 = 4, so listeners that
        // pause on one and resume on the other stay balanced.
        Assert.Equal(4, rig.Events.Count(e => e == "AdClosed" || e == "AdStarted"));
        Assert.Contains("RewardedAdLoad", rig.Events);
        Assert.Contains("InterstitialAdLoad", rig.Events);
    }

    [Fact]
    public void Awaited_requests_complete_when_the_service_or_the_card_goes_away()
    {
        var rig = new AdsRig();
        rig.StartAndLoad();
        var reward = rig.Ads.ShowAndWaitRewardedAd("ActionButton");
        rig.Frames(2);
        rig.Engine.Destroy(rig.Ads.SceneObject);
        // No frame is stepped after the destroy: the service has to answer its waiting callers
        // while it is being torn down, or they would wait forever.
        Assert.True(reward.IsCompletedSuccessfully);
        Assert.False(await_(reward));

        var rig2 = new AdsRig();
        rig2.StartAndLoad();
        var waited = rig2.Ads.ShowAndWaitInterstitialAd("GhostMode");
        rig2.Engine.Destroy(rig2.Sdk.ShowingCard.SceneObject);  // torn down from outside: still a close
        // Here the card is destroyed and not the service, so the close is noticed on the next
        // frame and the interstitial still counts as shown.
        rig2.Host.Step();
        Assert.True(waited.IsCompletedSuccessfully);
        Assert.True(await_(waited));
        Assert.Equal(1f, rig2.Engine.Time.TimeScale);
    }

    [Fact]
    public void Back_end_callbacks_arrive_on_the_main_thread_at_a_frame_never_inside_the_call()
    {
        var rig = new AdsRig();
        rig.Sdk.InitializeSdk();
        rig.Until(() => rig.Sdk.Started);
        var threads = new List<int>();
        // The handlers note the thread they run on, so the list shows both how many callbacks came
        // and where they ran.
        rig.Sdk.Interstitial.OnLoaded += _ => threads.Add(Environment.CurrentManagedThreadId);
        rig.Sdk.Interstitial.OnOpened += _ => threads.Add(Environment.CurrentManagedThreadId);
        int main = rig.Engine.Context.MainThreadId;

        // Load is called from a pool thread on purpose; its OnLoaded must still arrive on the main
        // thread during a stepped frame.
        var background = Task.Run(() => rig.Sdk.Interstitial.Load());
        Assert.True(background.Wait(TimeSpan.FromSeconds(60)));  // the pool may be busy; this only bounds a hang
        Assert.True(rig.Until(() => threads.Count == 1, 20));
        rig.Sdk.Interstitial.Show("StartGame");
        Assert.Single(threads);  // opened is posted, not raised inside Show
        rig.Host.Step();
        Assert.Equal(new[] { main, main }, threads);
    }

    [Fact]
    public void Failed_loads_are_retried_each_time_and_a_rewarded_failure_also_reports_a_close()
    {
        var settings = AdsRig.Quick();
        // A fill rate of 0 makes every load fail with NoFill.
        settings.fillRate = 0f;
        var rig = new AdsRig(settings);
        rig.Ads.Initialize();
        rig.Frames(60);
        Assert.False(rig.Ads.InterstitialReady);
        Assert.False(rig.Ads.RewardedVideoReady);
        int interstitialFails = rig.Events.Count(e => e == $"InterstitialAdLoadFailed {AdErrorCodes.NoFill}");
        int rewardedFails = rig.Events.Count(e => e == $"RewardedAdLoadFailed {AdErrorCodes.NoFill}");
        Assert.True(interstitialFails >= 3, string.Join(", ", rig.Events));
        Assert.True(rewardedFails >= 3);
        // Each failure leads to a new request, and one request is still open when counting stops:
        // 3 failures would mean 4 requests.
        Assert.Equal(interstitialFails + 1, rig.Events.Count(e => e == "InterstitialAdLoad"));
        // A rewarded load failure also raises AdClosed although no AdStarted came before it, so a
        // listener must cope with a close that has no start.
        Assert.Equal(rewardedFails, rig.Events.Count(e => e == "AdClosed"));
        Assert.DoesNotContain("AdStarted", rig.Events);
    }

    [Fact]
    public void Start_up_sets_the_consent_flags_shows_one_app_open_card_and_starts_only_once()
    {
        var rig = new AdsRig();
        rig.Ads.Initialize();
        Assert.True(rig.Ads.IsInitialized);
        // The second call comes before the first start-up has reported, and must not cause a
        // second InitializeSuccess.
        rig.Ads.Initialize();
        rig.Frames(8);
        Assert.Equal(new[] { "InitializeSuccess" }, rig.Events);
        Assert.False(rig.Sdk.Configuration.UserPrivacyDialogEnabled);
        Assert.Equal((true, false, false), (rig.Sdk.HasUserConsent, rig.Sdk.IsAgeRestrictedUser, rig.Sdk.DoNotSell));
        Assert.True(rig.Until(() => rig.Sdk.AppOpen.Card != null, 20));
        Assert.Equal(1, rig.Sdk.AppOpen.LoadsRequested);
        rig.WatchAndClose();
        // The app-open card stays out of the general ad events, so listeners to AdStarted and
        // AdClosed do not hear of it.
        Assert.DoesNotContain("AdStarted", rig.Events);
        Assert.DoesNotContain("AdClosed", rig.Events);
        Assert.Equal(1f, rig.Engine.Time.TimeScale);
        rig.Frames(60);
        // Unlike the other two kinds, an app-open ad is not loaded again after its close, even 60
        // frames later.
        Assert.Equal(1, rig.Sdk.AppOpen.LoadsRequested);
        Assert.Equal(1, rig.Events.Count(e => e == "InterstitialAdLoad"));
    }

    [Fact]
    public void A_switched_off_back_end_fails_to_start_and_every_request_is_refused()
    {
        var settings = AdsRig.Quick();
        settings.enabled = false;
        var rig = new AdsRig(settings);
        rig.Ads.Initialize();
        rig.Frames(40);
        // Starting again after a failure raises no second InitializeFailed, as the single entry
        // below shows.
        rig.Ads.Initialize();
        rig.Frames(40);
        Assert.Equal(new[] { $"InitializeFailed {AdErrorCodes.Disabled}" }, rig.Events);
        Assert.False(rig.Ads.ShowInterstitialAd("StartGame", false));
        Assert.False(await_(rig.Ads.ShowAndWaitRewardedAd("Hint")));
        Assert.Null(rig.Sdk.ShowingCard);
    }

    /// <summary>
    /// Null stores no age at all. Zero counts as an age, while negative numbers and 999 are
    /// rejected.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(-1, false)]
    [InlineData(16, true)]
    [InlineData(0, true)]
    [InlineData(-7, false)]
    [InlineData(999, false)]
    public void HasAge_reads_a_sensible_stored_age(int? stored, bool expected)
    {
        var rig = new AdsRig();
        var prefs = new PreferenceStore(TestPaths.NewPrefsPath());
        rig.Engine.SetService(prefs);
        if (stored.HasValue) prefs.SetInt("Age", stored.Value);
        Assert.Equal(expected, rig.Ads.HasAge);
        // Text under the same key must read as no age instead of throwing, even in the rows where
        // the number was accepted.
        prefs.SetString("Age", "twenty");
        Assert.False(rig.Ads.HasAge);
    }

    [Fact]
    public void Designer_settings_out_of_range_are_put_right_with_a_log_line()
    {
        var bad = new HouseAdSettings { fillRate = 3f, loadDelay = float.NaN, rewardedLength = -2f, closeInFormat = "{1} {" };
        var rig = new AdsRig(bad);
        // Values are corrected while the rig is built, before any frame: 3 is cut to 1, while the
        // NaN delay and the negative length become 1 and 8.
        Assert.Equal(1f, rig.Sdk.Settings.fillRate);
        Assert.Equal(1f, rig.Sdk.Settings.loadDelay);
        Assert.Equal(8f, rig.Sdk.Settings.rewardedLength);
        // One warning for each of the four bad fields; the malformed closeInFormat is covered only
        // by this count.
        Assert.Equal(4, rig.Log.Entries.Count(e => e.Level == Ostrevan.Engine.Diagnostics.LogLevel.Warning));
    }
}
