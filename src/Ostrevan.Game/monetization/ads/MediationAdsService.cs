// Filled in with its own module.
namespace Ostrevan.Monetization.Ads
{
    public class MediationAdsService : Ostrevan.Engine.Scene.Component, Ostrevan.Monetization.Ads.IAdsService
    {
#pragma warning disable CS0067
        public event System.Action OnInitializeSuccess;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action<int> OnInitializeFailed;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action<int> OnEnterAgeEvent;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnInterstitialAdLoad;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action<Ostrevan.Monetization.Ads.AdEvent> OnInterstitialStartedEvent;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action<Ostrevan.Monetization.Ads.AdEvent> OnInterstitialClosedEvent;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action<Ostrevan.Monetization.Ads.AdEvent, int> OnInterstitialErrorEvent;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action<string, string> OnInterstitialShowAttempt;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action<int> OnInterstitialAdLoadFailed;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnInterstitialAdLoadSuccess;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnRewardedAdLoad;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnRVOpenedEvent;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action<int> OnRVOpenedErrorEvent;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action<Ostrevan.Monetization.Ads.AdEvent> OnRewardedStartedEvent;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action<Ostrevan.Monetization.Ads.AdEvent, int> OnRewardedErrorEvent;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action<Ostrevan.Monetization.Ads.AdEvent> OnRewardedClosedEvent;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action<Ostrevan.Monetization.Ads.AdEvent, bool> OnReceiveRewardEvent;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action<string> OnRewardedShowAttempt;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action<int> OnRewardedAdLoadFailed;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnRewardedAdLoadSuccess;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action<Ostrevan.Monetization.Ads.AdEvent> OnOpenAppAdStartedEvent;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action<Ostrevan.Monetization.Ads.AdEvent> OnOpenAppAdClosedEvent;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action<Ostrevan.Monetization.Ads.AdEvent, int> OnOpenAppAdErrorEvent;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnAdStarted;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnAdClosed;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action<bool> OnRewardedVideoAvailableEvent;
#pragma warning restore CS0067
        public bool IsInitialized { get; set; }
        public bool RewardedVideoReady { get; set; }
        public bool InterstitialReady { get; set; }
        public bool HasAge { get; set; }
        public bool IsNewUser { get; set; }
        public bool ShowInterstitialAd(string placementName, bool forceShow) => default(bool);
        public Task<bool> ShowAndWaitRewardedAd(string placementName) => Task.FromResult(default(bool));
        public Task<bool> ShowAndWaitInterstitialAd(string placementName) => Task.FromResult(default(bool));
        public void OnOpenAppAdStarted(string placementName) { }
        public void OnOpenAppAdClosed(string placementName) { }
        public void OnOpenAppAdError(int errorCode, string placementName) { }
        public void Initialize() { }
        public Task GetAgeAndInitialize() => Task.CompletedTask;
    }
}
