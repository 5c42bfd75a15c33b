/*
 * Sets up the advertising SDK and the service on top of it in an engine without a window, and
 * writes down what the service reports. The constructor installs the SDK first, then creates the
 * service and subscribes to its events. A test normally calls StartAndLoad, asks for an
 * advertisement through Ads, plays it out with WatchAndClose and compares Events. Time passes only
 * as the host runs frames of Dt seconds.
 */
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Sdk;
using Ostrevan.Monetization.Ads;

namespace Ostrevan.Game.Tests.Ads;

/// <summary>A headless engine with quick house ads and the mediation service, recording every event in order.</summary>
internal sealed class AdsRig
{
    public const float Dt = 0.25f;  // exact in binary, so cooldown edges land on the frame
    public readonly HeadlessHost Host = new(fixedDelta: Dt);
    public readonly MemoryLogSink Log = new();
    public readonly AdMediationSdk Sdk;
    public readonly MediationAdsService Ads;
    public readonly List<string> Events = new();
    public readonly List<AdEvent> AdEvents = new();

    public Engine.Engine Engine => Host.Engine;

    /// <summary>
    /// Builds a new object on every call, so a test can change its settings without touching
    /// another's. At 0.25 s a frame, a load of 0.5 s is two frames and a rewarded advertisement of
    /// 2 s is eight.
    /// </summary>
    public static HouseAdSettings Quick() => new()
    {
        initializeDelay = 0f, loadDelay = 0.5f, interstitialLength = 1f, rewardedLength = 2f, appOpenLength = 0.5f,
    };

    public AdsRig(HouseAdSettings settings = null, int minAdRate = 15, string prefix = "")
    {
        Engine.Log.AddSink(Log);
        Sdk = AdMediationSdk.Install(Engine, settings ?? Quick());
        var o = new SceneObject("AdsService");
        // The object stays inactive until the fields below are set, so the service does not become
        // active with its default rate and prefix.
        o.SetActive(false);
        Ads = o.AddComponent<MediationAdsService>();
        Ads.minAdRate = minAdRate;
        Ads.placementsPrefix = prefix;
        o.SetActive(true);
        // Subscribed after activation and before Initialize, which is left to the test, so the
        // events of initialization are recorded.
        Record();
    }

    /// <summary>
    /// Events gets a line for every callback, with any failure code after the name. AdEvents grows
    /// only for the callbacks that carry an AdEvent, so the two lists do not share indexes.
    /// Placements are quoted to make an empty one visible.
    /// </summary>
    void Record()
    {
        Ads.OnInitializeSuccess += () => Events.Add("InitializeSuccess");
        Ads.OnInitializeFailed += c => Events.Add("InitializeFailed " + c);
        Ads.OnAdStarted += () => Events.Add("AdStarted");
        Ads.OnAdClosed += () => Events.Add("AdClosed");
        Ads.OnInterstitialAdLoad += () => Events.Add("InterstitialAdLoad");
        Ads.OnInterstitialAdLoadSuccess += () => Events.Add("InterstitialAdLoadSuccess");
        Ads.OnInterstitialAdLoadFailed += c => Events.Add("InterstitialAdLoadFailed " + c);
        Ads.OnInterstitialStartedEvent += e => { Events.Add("InterstitialStarted"); AdEvents.Add(e); };
        Ads.OnInterstitialClosedEvent += e => { Events.Add("InterstitialClosed"); AdEvents.Add(e); };
        Ads.OnInterstitialErrorEvent += (e, c) => { Events.Add("InterstitialError " + c); AdEvents.Add(e); };
        Ads.OnInterstitialShowAttempt += (p, r) => Events.Add($"InterstitialShowAttempt '{p}' {r}");
        Ads.OnRewardedAdLoad += () => Events.Add("RewardedAdLoad");
        Ads.OnRewardedAdLoadSuccess += () => Events.Add("RewardedAdLoadSuccess");
        Ads.OnRewardedAdLoadFailed += c => Events.Add("RewardedAdLoadFailed " + c);
        Ads.OnRewardedStartedEvent += e => { Events.Add("RewardedStarted"); AdEvents.Add(e); };
        Ads.OnRewardedClosedEvent += e => { Events.Add("RewardedClosed"); AdEvents.Add(e); };
        Ads.OnReceiveRewardEvent += (e, earned) => { Events.Add("ReceiveReward " + earned); AdEvents.Add(e); };
        Ads.OnRewardedShowAttempt += p => Events.Add($"RewardedShowAttempt '{p}'");
        Ads.OnRVOpenedEvent += () => Events.Add("RVOpened");
        Ads.OnRVOpenedErrorEvent += c => Events.Add("RVOpenedError " + c);
    }

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>
    /// The limit of 400 frames is 100 s of engine time; callers assert the result, so a condition
    /// that is never met fails the test.
    /// </summary>
    public bool Until(Func<bool> condition, int maxFrames = 400) => Host.RunUntil(condition, maxFrames);

    /// <summary>Starts the service and runs until both kinds are loaded, closing the start-up card on the way.</summary>
    public void StartAndLoad()
    {
        Ads.Initialize();
        // The condition also acts: each time it is checked it closes the start-up card if that is
        // allowed. Without this the card would stay up and the last part, no card showing, would
        // not come true.
        Assert.True(Until(() =>
        {
            var card = Sdk.AppOpen.Card;
            if (card != null && card.CanClose) card.Close();
            return Ads.InterstitialReady && Ads.RewardedVideoReady && Sdk.ShowingCard == null;
        }), "the service never loaded both kinds");
        // Forgets the start-up, so a test compares only the events it causes itself.
        Events.Clear();
        AdEvents.Clear();
    }

    /// <summary>Runs until the card showing can be closed, closes it and runs the frame its callbacks arrive in.</summary>
    public void WatchAndClose()
    {
        // The pattern is false for null too, so this also waits for a card that has not appeared
        // yet.
        Assert.True(Until(() => Sdk.ShowingCard is { CountdownDone: true }), "no card ran to its end");
        Assert.True(Sdk.ShowingCard.Close());
        Host.Step();
    }
}
