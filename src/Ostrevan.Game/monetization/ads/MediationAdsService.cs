/*
 * Drives the mediation SDK from start-up to teardown and reports what happens through the events
 * of its base class. Initialize configures and starts the back end, whose success callback
 * requests the app-open advertisement and then, after pauses, sets up the interstitial and the
 * rewarded unit. A show raises the started events and calls the unit; the unit's callbacks then
 * raise the closing, error or reward events, ask for the next load and settle the waiting request.
 * The placement name and number, the time of the last close and the two completion sources are
 * shared between the show methods and those callbacks, so their order matters.
 */
using Ostrevan.Engine.Persistence;
using Ostrevan.Engine.Sdk;
using Ostrevan.Utils;
using Ostrevan.Views;

namespace Ostrevan.Monetization.Ads
{
    /// <summary>
    /// The advertising service over the mediation back end: fixed consent flags, one interstitial and one
    /// rewarded advertisement kept loaded (every show and every failure reloads), a cooldown between
    /// advertisements on game time, the app-open advertisement once at start-up, and the back end's
    /// callbacks turned into the contract's events and awaitable requests.
    /// </summary>
    public class MediationAdsService : AdsService
    {
        const string AgeKey = "Age";
        const string MissingPlacement = "Missing";
        const string AppOpenPlacement = "AppOpen";

        /// <summary>
        /// Cleared when a rewarded advertisement opens, set when the reward is earned and read when
        /// it closes.
        /// </summary>
        bool rewardedAdWasRewarded;
        /// <summary>Seconds of game time between the close of one advertisement and the next interstitial.</summary>
        public int minAdRate = 15;
        /// <summary>
        /// Put before the placement name of each interstitial and rewarded show; the app-open
        /// advertisement goes without it.
        /// </summary>
        public string placementsPrefix = "";
        /// <summary>The house ads used when the engine has no back end installed yet.</summary>
        public HouseAdSettings houseAds = new();

        ITimeAdapter timeAdapter;
        AdUnit appOpenAd;
        bool initialized;
        /// <summary>
        /// Game time at which the last interstitial or rewarded advertisement closed; the cooldown
        /// is measured from here.
        /// </summary>
        float lastAdTime;
        /// <summary>
        /// Goes up by one at each show, interstitial or rewarded, so the started event and the
        /// closed or error event that follows carry the same number.
        /// </summary>
        int placementId;
        string lastPlacementName;

        AdMediationSdk sdk;
        bool activated;
        /// <summary>
        /// Each records that its handlers are attached, so that setting a unit up again only loads
        /// it and does not make every callback run twice.
        /// </summary>
        bool interstitialHandlers, rewardedHandlers, appOpenHandlers, initHandler;
        bool warnedAboutAge;
        /// <summary>
        /// Set only while a ShowAndWait call is pending and null otherwise, which is why the
        /// callbacks reach them through a null check.
        /// </summary>
        TaskCompletionSource<bool> interstitialSource, rewardedSource;

        public void Inject(ITimeAdapter timeAdapter) => this.timeAdapter = timeAdapter;

        /// <summary>The engine's back end; installed from <see cref="houseAds"/> when there is none.</summary>
        public AdMediationSdk Sdk
        {
            // Resolved on first use and then kept. It stays null while there is no engine, so most
            // callers guard against null and a later call tries again.
            get
            {
                if (sdk == null && Engine != null) sdk = AdMediationSdk.Of(Engine) ?? AdMediationSdk.Install(Engine, houseAds);
                return sdk;
            }
        }

        string LastPlacementName => string.IsNullOrEmpty(lastPlacementName) ? MissingPlacement : lastPlacementName;

        float Now => Engine?.Time.Time ?? 0f;

        /// <summary>
        /// The number is written in the invariant culture, so listeners get the same text whatever
        /// the player's locale.
        /// </summary>
        AdEvent NewEvent() => new(placementId.ToString(System.Globalization.CultureInfo.InvariantCulture), LastPlacementName);

        void Info(string message) => Engine?.Log.Info(message);

        protected override void Awake()
        {
            if (minAdRate < 0)
            {
                Engine?.Log.Warning($"MediationAdsService: minAdRate {minAdRate} is below 0; using 0");
                minAdRate = 0;
            }
            placementsPrefix ??= "";
            // Reading the property is enough to find or install the back end now, before anything
            // asks whether an advertisement is ready.
            _ = Sdk;
        }

        protected override void OnEnable()
        {
            // Only the first enable resets the counter and the cooldown; disabling and enabling
            // again must not let an interstitial through early.
            if (activated) return;
            activated = true;
            placementId = 0;
            // Backdated by the whole cooldown so that the first interstitial is not held up:
            // enabled at 0 with a rate of 15 this is -15, and 0 - (-15) = 15 is not below 15.
            lastAdTime = Now - minAdRate;
        }

        // ---- contract ----

        public override bool IsInitialized => initialized;
        public override bool HasAge => StoredAge() != -1;
        public override bool RewardedVideoReady => Sdk?.Rewarded.IsLoaded ?? false;
        public override bool InterstitialReady => Sdk?.Interstitial.IsLoaded ?? false;

        public override void Initialize()
        {
            if (IsInitialized) return;
            // Set before the asynchronous work starts, so a second call cannot start it twice.
            // IsInitialized therefore means that start-up was requested, not that the SDK has
            // answered.
            initialized = true;
            Engine?.Tasks.Forget(InitializeAsync(), "MediationAdsService.Initialize");
        }

        async Task InitializeAsync()
        {
            var backEnd = Sdk;
            if (backEnd == null) return;
            // Subscribed before InitializeSdk is called, so the answer cannot arrive unheard.
            backEnd.OnSdkInitialized += OnInitializeMediation;
            initHandler = true;
            await Delay(100);
            backEnd.SetConfiguration(AdSdkConfiguration.Create().WithUserPrivacyDialog(false).Build());
            await Delay(100);
            Engine?.Tasks.Forget(SetAge(StoredAge()), "MediationAdsService.SetAge");
            Info("Ads: initialising the mediation SDK");
            backEnd.InitializeSdk();
        }

        // The consent flags are fixed; the age is not used.
        async Task SetAge(int age)
        {
            Sdk.SetHasUserConsent(true);
            await Delay(100);
            Sdk.SetIsAgeRestrictedUser(false);
            await Delay(100);
            Sdk.SetDoNotSell(false);
        }

        void OnInitializeMediation(bool success, AdError error) =>
            Engine?.Tasks.Forget(OnInitializeMediationAsync(success, error), "MediationAdsService.OnInitializeMediation");

        async Task OnInitializeMediationAsync(bool success, AdError error)
        {
            // The component may be destroyed before this runs or during the waits below, which
            // take no token, so the check is repeated after each one before any handler is
            // attached.
            if (IsDestroyed) return;
            if (!success)
            {
                Info("Ads: the mediation SDK failed to start: " + error.Message);
                RaiseInitializeFailed(error.Code);
                return;
            }
            Info("Ads: the mediation SDK has started");
            RaiseInitializeSuccess();
            // The loads are spread out: app-open at once, the interstitial after 5 seconds and the
            // rewarded one 2 seconds later, 7 seconds after the SDK's answer.
            RequestAppOpen();
            await Delay(5000);
            if (IsDestroyed) return;
            InitializeInterstitial();
            await Delay(2000);
            if (IsDestroyed) return;
            InitializeRewardedAds();
        }

        /// <summary>
        /// True means that the unit was asked to show, not that it opened; a failure to open
        /// arrives later through its callback.
        /// </summary>
        protected override bool OnShowInterstitialAd(string placementName, bool forceShow)
        {
            string name = placementsPrefix + placementName;
            // With a rate of 15 and a close at 100, a request at 114 is refused and one at 115
            // passes. forceShow skips this test but not the one for a loaded advertisement.
            if (!forceShow && Now - lastAdTime < minAdRate)
            {
                RaiseInterstitialShowAttempt(name, "TooSoon");
                return false;
            }
            // Stored only after the cooldown test, so a refused request does not rename the events
            // of the advertisement before it.
            lastPlacementName = name;
            if (InterstitialReady)
            {
                Info("Show IV Placement - " + LastPlacementName);
                // Raised before Show so that the new number and the started event are in place
                // before any callback from the unit.
                OnInterstitialOpened();
                Sdk.Interstitial.Show(LastPlacementName);
                return true;
            }
            RaiseInterstitialShowAttempt(LastPlacementName, "NotCatched");
            return false;
        }

        /// <summary>
        /// Neither the cooldown nor readiness is tested here; ShowAndWaitRewardedAd checks
        /// readiness before it calls this.
        /// </summary>
        protected override void OnShowRewardedAd(string placementName)
        {
            lastPlacementName = placementsPrefix + placementName;
            OnRewardedShow();
            Sdk?.Rewarded.Show(lastPlacementName);
        }

        /// <summary>
        /// Answers true once the interstitial closes and false when it is refused, fails to open or
        /// the component is destroyed. The close comes through the event, the last two through
        /// interstitialSource.
        /// </summary>
        public override async Task<bool> ShowAndWaitInterstitialAd(string placementName)
        {
            var source = new TaskCompletionSource<bool>();
            Action<AdEvent> onClosed = _ => source.TrySetResult(true);
            OnInterstitialClosedEvent += onClosed;
            try
            {
                if (!OnShowInterstitialAd(placementName, false)) return false;
                interstitialSource = source;
                return await source.Task;
            }
            finally
            {
                OnInterstitialClosedEvent -= onClosed;
                // Cleared only if it is still this call's source, so that a later request keeps
                // its own.
                if (interstitialSource == source) interstitialSource = null;
            }
        }

        public override async Task<bool> ShowAndWaitRewardedAd(string placementName)
        {
            if (!RewardedVideoReady)
            {
                RaiseRewardedShowAttempt(placementName);
                return false;
            }
            var source = new TaskCompletionSource<bool>();
            // Declared before it is assigned because the handler refers to itself in order to
            // unsubscribe.
            Action<AdEvent, bool> onReward = null;
            onReward = (_, earned) =>
            {
                if (source.Task.IsCompleted) return;
                OnReceiveRewardEvent -= onReward;
                source.TrySetResult(earned);
            };
            OnReceiveRewardEvent += onReward;
            // Set before the show so that a failure reported from within Show still finds the
            // request.
            rewardedSource = source;
            try
            {
                OnShowRewardedAd(placementName);
                // The answer comes at the close, not when the reward is earned: OnRewardedClosed
                // raises the reward event last, with true if it was earned and false if the player
                // left early.
                return await source.Task;
            }
            finally
            {
                OnReceiveRewardEvent -= onReward;
                if (rewardedSource == source) rewardedSource = null;
            }
        }

        /// <summary>Asks the age gate for the player's age and keeps the answer; it does not start the back end.</summary>
        public override async Task GetAgeAndInitialize()
        {
            var gate = Engine?.Scenes.FindObjectOfType<AgePopup>(true);
            if (gate == null)
            {
                Engine?.Log.Warning("MediationAdsService: no age gate in the loaded scenes; no age asked");
                return;
            }
            int age = await gate.ShowAndGetAge();
            if (!ValidAge(age))
            {
                Info($"Ads: the age gate gave no age ({age}); nothing stored");
                return;
            }
            // The event goes out before the age is stored, so a listener that reads HasAge inside
            // it sees the earlier state.
            RaiseEnterAgeEvent(age);
            Engine?.GetService<PreferenceStore>()?.SetInt(AgeKey, age);
        }

        /// <summary>
        /// Both ends count as ages. -1 falls outside the range, which leaves it free to mean that
        /// there is none.
        /// </summary>
        static bool ValidAge(int age) => age >= 0 && age <= 150;

        /// <summary>
        /// Gives -1 when there is no store, no key or no usable value. A stored 200, for example,
        /// is logged and treated as none.
        /// </summary>
        int StoredAge()
        {
            var prefs = Engine?.GetService<PreferenceStore>();
            if (prefs == null || !prefs.HasKey(AgeKey)) return -1;
            int age = prefs.GetInt(AgeKey, -1);
            if (age == -1 || ValidAge(age)) return age;
            // HasAge reads the store each time it is asked, so the warning is given once only.
            if (!warnedAboutAge)
            {
                warnedAboutAge = true;
                Engine?.Log.Warning($"MediationAdsService: the stored \"{AgeKey}\" is not an age ({age}, or not a whole number); treated as none");
            }
            return -1;
        }

        // ---- internal operations ----

        void LoadInterstitial()
        {
            // Announced before the request, so listeners hear of the load before its success or
            // failure.
            RaiseInterstitialAdLoad();
            Sdk?.Interstitial.Load();
        }

        void LoadRewardedAd()
        {
            RaiseRewardedAdLoad();
            Sdk?.Rewarded.Load();
        }

        void InitializeInterstitial()
        {
            var unit = Sdk?.Interstitial;
            if (unit == null) return;
            if (!interstitialHandlers)
            {
                interstitialHandlers = true;
                unit.OnLoaded += OnInterstitialAdLoadedEvent;
                unit.OnLoadFailed += OnInterstitialAdLoadFailedEvent;
                unit.OnOpened += OnInterstitialAdOpenedEvent;
                unit.OnOpenFailed += OnInterstitialAdOpenFailedEvent;
                unit.OnClosed += OnInterstitialAdClosedEvent;
            }
            LoadInterstitial();
        }

        void InitializeRewardedAds()
        {
            var unit = Sdk?.Rewarded;
            if (unit == null) return;
            if (!rewardedHandlers)
            {
                rewardedHandlers = true;
                unit.OnLoaded += OnRewardAdLoadedEvent;
                unit.OnLoadFailed += OnRewardAdLoadFailedEvent;
                unit.OnOpened += OnRewardAdOpenedEvent;
                unit.OnOpenFailed += OnRewardAdOpenFailedEvent;
                unit.OnClosed += OnRewardAdClosedEvent;
                unit.OnEarned += OnRewardAdEarnedEvent;
            }
            LoadRewardedAd();
        }

        void RequestAppOpen()
        {
            // Kept in a field because the loaded callback shows the advertisement through it.
            appOpenAd = Sdk?.AppOpen;
            if (appOpenAd == null) return;
            if (!appOpenHandlers)
            {
                appOpenHandlers = true;
                appOpenAd.OnLoaded += OnAppOpenAdLoadedEvent;
                appOpenAd.OnLoadFailed += OnAppOpenAdLoadFailedEvent;
                appOpenAd.OnOpened += OnAppOpenAdOpenedEvent;
                appOpenAd.OnOpenFailed += OnAppOpenAdOpenFailedEvent;
                appOpenAd.OnClosed += OnAppOpenAdClosedEvent;
            }
            appOpenAd.Load();
        }

        /// <summary>
        /// Sets the scale to 1 outright; the value in force before the advertisement is not
        /// remembered.
        /// </summary>
        void SetTimeScaleOne()
        {
            if (Engine != null) Engine.Time.TimeScale = 1f;
        }

        void OnInterstitialOpened()
        {
            placementId++;
            RaiseInterstitialStartedEvent(NewEvent());
            RaiseAdStarted();
        }

        void OnInterstitialClosed()
        {
            SetTimeScaleOne();
            RaiseInterstitialClosedEvent(NewEvent());
            // The cooldown counts from the close, not the show: an interstitial opened at 100 and
            // closed at 130 allows the next at 145 with a rate of 15.
            lastAdTime = Now;
            RaiseAdClosed();
        }

        /// <summary>
        /// Leaves lastAdTime alone, so an advertisement that failed to open does not start a
        /// cooldown.
        /// </summary>
        void OnInterstitialError(AdError error)
        {
            SetTimeScaleOne();
            RaiseInterstitialErrorEvent(NewEvent(), error.Code);
        }

        void OnRewardedShow()
        {
            placementId++;
            RaiseRewardedStartedEvent(NewEvent());
            RaiseAdStarted();
        }

        void OnRewardedClosed()
        {
            RaiseRewardedClosedEvent(NewEvent());
            // Shared with the interstitials: closing a rewarded advertisement also holds back the
            // next interstitial.
            lastAdTime = Now;
            RaiseAdClosed();
            OnReceiveReward(LastPlacementName, rewardedAdWasRewarded);
        }

        void OnReceiveReward(string placementName, bool result) => RaiseReceiveRewardEvent(NewEvent(), result);

        // ---- back-end callbacks ----

        void OnInterstitialAdLoadedEvent(AdUnit unit)
        {
            Info("Ads: interstitial loaded callback received");
            RaiseInterstitialAdLoadSuccess();
        }

        void OnInterstitialAdLoadFailedEvent(AdUnit unit, AdError error)
        {
            Info("Ads: interstitial load failed callback received: " + error.Message);
            RaiseInterstitialAdLoadFailed(error.Code);
            LoadInterstitial();
        }

        void OnInterstitialAdOpenedEvent(AdUnit unit) => Info("Ads: interstitial opened callback received");

        void OnInterstitialAdOpenFailedEvent(AdUnit unit, AdError error)
        {
            Info("Ads: interstitial open failed callback received: " + error.Message);
            // Pairs with the RaiseAdStarted sent before Show, so listeners that reacted to the
            // start are released although nothing opened.
            RaiseAdClosed();
            OnInterstitialError(error);
            LoadInterstitial();
            // No close follows a failed opening, so without this line a waiting
            // ShowAndWaitInterstitialAd would never return.
            interstitialSource?.TrySetResult(false);
        }

        void OnInterstitialAdClosedEvent(AdUnit unit)
        {
            Info("Ads: interstitial closed callback received");
            // Raises the closed event, and that is what completes a waiting request with true; the
            // source needs no separate answer here.
            OnInterstitialClosed();
            LoadInterstitial();
        }

        void OnRewardAdLoadedEvent(AdUnit unit)
        {
            Info("Ads: rewarded loaded callback received");
            RaiseRewardedAdLoadSuccess();
        }

        void OnRewardAdLoadFailedEvent(AdUnit unit, AdError error)
        {
            Info("Ads: rewarded load failed callback received: " + error.Message);
            RaiseAdClosed();
            RaiseRewardedAdLoadFailed(error.Code);
            LoadRewardedAd();
        }

        void OnRewardAdOpenedEvent(AdUnit unit)
        {
            Info("Ads: rewarded opened callback received");
            // Reset at each opening, so a reward earned from the last advertisement is not counted
            // again for this one.
            rewardedAdWasRewarded = false;
            RaiseRVOpenedEvent();
        }

        void OnRewardAdOpenFailedEvent(AdUnit unit, AdError error)
        {
            Info("Ads: rewarded open failed callback received: " + error.Message);
            RaiseRVOpenedErrorEvent(error.Code);
            RaiseAdClosed();
            LoadRewardedAd();
            SetTimeScaleOne();
            // The reward event is raised only on a close, so a waiting request has to be answered
            // directly when the opening fails.
            rewardedSource?.TrySetResult(false);
        }

        void OnRewardAdClosedEvent(AdUnit unit)
        {
            Info("Ads: rewarded closed callback received");
            OnRewardedClosed();
            LoadRewardedAd();
            SetTimeScaleOne();
        }

        void OnRewardAdEarnedEvent(AdUnit unit)
        {
            Info("Ads: rewarded earned callback received");
            SetTimeScaleOne();
            // Only noted here; listeners hear of the reward when the advertisement closes.
            rewardedAdWasRewarded = true;
        }

        void OnAppOpenAdLoadedEvent(AdUnit unit)
        {
            Info("Ads: app-open loaded callback received");
            // Shown as soon as it has loaded, without touching lastAdTime, so it neither obeys nor
            // starts the cooldown. None of its callbacks loads another.
            appOpenAd?.Show(AppOpenPlacement);
        }

        void OnAppOpenAdLoadFailedEvent(AdUnit unit, AdError error) => Info("Ads: app-open load failed callback received: " + error.Message);
        void OnAppOpenAdOpenedEvent(AdUnit unit) => Info("Ads: app-open opened callback received");
        void OnAppOpenAdOpenFailedEvent(AdUnit unit, AdError error) => Info("Ads: app-open open failed callback received: " + error.Message);
        void OnAppOpenAdClosedEvent(AdUnit unit) => Info("Ads: app-open closed callback received");

        // ---- operations nothing in the game calls ----

        public void OnConnectionStatusChanged(bool status)
        {
            if (!status) return;
            Info("Reload ads");
            LoadInterstitial();
            LoadRewardedAd();
        }

        /// <summary>
        /// Raises the event alone: nothing is loaded and RewardedVideoReady does not change.
        /// </summary>
        public void ForceRewardLoadSuccess() => RaiseRewardedAdLoadSuccess();
        public void ForceRewardLoadFail() => RaiseRewardedAdLoadFailed(0);
        public void InitializeOpenAppAds() => RequestAppOpen();

        public void OnRewardedError(AdError error)
        {
            RaiseAdClosed();
            RaiseRewardedErrorEvent(NewEvent(), error.Code);
        }

        /// <summary>
        /// Without an injected adapter the wait falls back to game seconds, so 100 ms becomes 0.1.
        /// </summary>
        Task Delay(int milliseconds) =>
            timeAdapter != null ? timeAdapter.Delay(milliseconds) : GameDelay(milliseconds / 1000f);

        static async Task GameDelay(float seconds) => await new WaitForTaskSeconds(seconds);

        protected override void OnDestroy()
        {
            // Reads the field and not the property, which could install a back end during
            // teardown.
            var backEnd = sdk;
            if (backEnd != null)
            {
                if (initHandler) backEnd.OnSdkInitialized -= OnInitializeMediation;
                if (rewardedHandlers)
                {
                    var r = backEnd.Rewarded;
                    r.OnLoaded -= OnRewardAdLoadedEvent;
                    r.OnLoadFailed -= OnRewardAdLoadFailedEvent;
                    r.OnOpened -= OnRewardAdOpenedEvent;
                    r.OnOpenFailed -= OnRewardAdOpenFailedEvent;
                    r.OnClosed -= OnRewardAdClosedEvent;
                    r.OnEarned -= OnRewardAdEarnedEvent;
                }
                if (interstitialHandlers)
                {
                    var i = backEnd.Interstitial;
                    i.OnLoaded -= OnInterstitialAdLoadedEvent;
                    i.OnLoadFailed -= OnInterstitialAdLoadFailedEvent;
                    i.OnOpened -= OnInterstitialAdOpenedEvent;
                    i.OnOpenFailed -= OnInterstitialAdOpenFailedEvent;
                    i.OnClosed -= OnInterstitialAdClosedEvent;
                }
                initHandler = rewardedHandlers = interstitialHandlers = false;
            }
            // Nothing will answer a request still showing: its caller hears "not shown, not earned".
            interstitialSource?.TrySetResult(false);
            // Has no effect on a request that has already been answered.
            rewardedSource?.TrySetResult(false);
        }
    }
}
