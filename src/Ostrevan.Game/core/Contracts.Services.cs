// Contracts of advertising, cross-promotion and the store review prompt.
namespace Ostrevan.Monetization.Ads
{
    /// <summary>What the per-advertisement events carry.</summary>
    public class AdEvent
    {
        public string id;
        public string placementName;
        /// <summary>
        /// Not a constructor argument, so it starts as false in a new object and has to be set
        /// afterwards.
        /// </summary>
        public bool alreadyClosed;

        public AdEvent(string id, string placementName)
        {
            this.id = id;
            this.placementName = placementName;
        }

        /// <summary>
        /// Reads the public field each time, so a later change to id shows here as well. The same
        /// holds for PlacementName.
        /// </summary>
        public string Id => id;
        public string PlacementName => placementName;
        public bool AlreadyClosed { get => alreadyClosed; set => alreadyClosed = value; }
    }

    public interface IAdsService
    {
        bool IsInitialized { get; }
        /// <summary>
        /// A momentary answer for polling. Code that must react when availability changes can
        /// listen to OnRewardedVideoAvailableEvent, which passes a bool.
        /// </summary>
        bool RewardedVideoReady { get; }
        bool InterstitialReady { get; }
        bool HasAge { get; }
        bool IsNewUser { get; set; }
        /// <summary>Fire and forget; true when the interstitial was handed on to be shown.</summary>
        bool ShowInterstitialAd(string placementName, bool forceShow);
        /// <summary>Always completes: true when the reward was earned.</summary>
        Task<bool> ShowAndWaitRewardedAd(string placementName);
        /// <summary>
        /// Unlike ShowInterstitialAd it has no forceShow argument, so a caller that needs to force
        /// the advertisement cannot also await it through this method.
        /// </summary>
        Task<bool> ShowAndWaitInterstitialAd(string placementName);
        event Action OnInitializeSuccess;
        event Action<int> OnInitializeFailed;
        event Action<int> OnEnterAgeEvent;
        event Action OnInterstitialAdLoad;
        /// <summary>
        /// Started, closed and error events carry an AdEvent, so a listener can match them by Id or
        /// PlacementName. Load events concern no placement and carry at most a number.
        /// </summary>
        event Action<AdEvent> OnInterstitialStartedEvent;
        event Action<AdEvent> OnInterstitialClosedEvent;
        event Action<AdEvent, int> OnInterstitialErrorEvent;
        /// <summary>Placement and reason ("TooSoon" or "NotCatched").</summary>
        event Action<string, string> OnInterstitialShowAttempt;
        event Action<int> OnInterstitialAdLoadFailed;
        event Action OnInterstitialAdLoadSuccess;
        event Action OnRewardedAdLoad;
        event Action OnRVOpenedEvent;
        event Action<int> OnRVOpenedErrorEvent;
        event Action<AdEvent> OnRewardedStartedEvent;
        event Action<AdEvent, int> OnRewardedErrorEvent;
        event Action<AdEvent> OnRewardedClosedEvent;
        /// <summary>The advertisement and whether the reward was earned.</summary>
        event Action<AdEvent, bool> OnReceiveRewardEvent;
        event Action<string> OnRewardedShowAttempt;
        event Action<int> OnRewardedAdLoadFailed;
        event Action OnRewardedAdLoadSuccess;
        /// <summary>
        /// The three app-open methods are how outside code reports such an advertisement to the
        /// service, and the events with similar names pass it on to listeners.
        /// </summary>
        void OnOpenAppAdStarted(string placementName);
        void OnOpenAppAdClosed(string placementName);
        /// <summary>
        /// Takes the code first and the placement second, while OnOpenAppAdErrorEvent passes the
        /// advertisement first and the code second.
        /// </summary>
        void OnOpenAppAdError(int errorCode, string placementName);
        event Action<AdEvent> OnOpenAppAdStartedEvent;
        event Action<AdEvent> OnOpenAppAdClosedEvent;
        event Action<AdEvent, int> OnOpenAppAdErrorEvent;
        /// <summary>
        /// Carries no data, so it suits a listener that only has to know that an advertisement has
        /// begun, not which one.
        /// </summary>
        event Action OnAdStarted;
        event Action OnAdClosed;
        event Action<bool> OnRewardedVideoAvailableEvent;
        /// <summary>Starts the service once; returns at once.</summary>
        void Initialize();
        /// <summary>
        /// Awaitable, unlike Initialize, so a startup sequence can wait for it before going on.
        /// </summary>
        Task GetAgeAndInitialize();
    }
}

namespace Ostrevan.Marketing
{
    /// <summary>
    /// Requests and readiness checks go by identifier, but showing goes by placement name. A
    /// positive answer from InterstitialReady therefore belongs to the identifier asked about.
    /// </summary>
    public interface ICrossPromoService
    {
        bool InterstitialReady(string identifier);
        int DisplayedInterstitialAmount { get; }
        int DisplayedInterstitialAmountLastGame { get; }
        void RequestInterstitial(string identifier);
        /// <summary>
        /// Returns nothing, in contrast to the method of the same name in IAdsService. The outcome
        /// arrives through InterstitialAdResult, so subscribe before calling.
        /// </summary>
        void ShowInterstitialAd(string placementName, bool forceShow);
        event Action OnAdStarted;
        event Action OnAdClosed;
        event Action<bool> InterstitialAdResult;
        event Action OnShowGhostModeAd;
    }
}

namespace Ostrevan.Rate
{
    /// <summary>
    /// Both methods return nothing, so the events are the caller's only signal. Subscribe before
    /// calling, or an event raised during the call is missed.
    /// </summary>
    public interface IInAppReviewManager
    {
        event Action OnInitialize;
        event Action OnShowEvent;
        void Initialize();
        void Show();
    }
}
