/*
 * Shows promotions of other games and decides when to show them. CrossPromoClient starts the back
 * end with its keys, and PartnerCrossPromoService turns ICrossPromoService calls into back end
 * calls and the back end's numbered events into ad events. ShowCrossPromotionOnPlayMenu achieves a
 * named persistent event when the play menu returns after a start click. TestCrossPromo listens to
 * such named events and, when one is achieved, asks the service to show a promotion that is ready.
 * The two are linked only by the event names set in their public fields, so the names must match
 * for one to trigger the other.
 */
using Ostrevan.Analytics;
using Ostrevan.CheckableEvents;
using Ostrevan.Engine.Time;
using Ostrevan.Data;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Sdk;
using Ostrevan.Game;

namespace Ostrevan.Marketing
{
    /// <summary>The partner's app key and secret; only the Android pair is read.</summary>
    public class CrossPromoKeysAsset : Asset
    {
        public string androidAppKey = "";
        public string androidAppSecret = "";
        public string iosAppKey = "";
        public string iosAppSecret = "";

        public string AppKey => androidAppKey;
        public string AppSecret => androidAppSecret;
    }

    /// <summary>Starts the promotion back end with the keys asset's Android pair when it is created.</summary>
    public class CrossPromoClient : CrossPromoSdkClient
    {
        public CrossPromoKeysAsset keysAsset;

        protected override void Awake()
        {
            // The base Awake runs before Sdk is read; when Sdk is still null after it, neither the
            // keys nor the warning matter and the start is skipped.
            base.Awake();
            if (Sdk == null) return;
            if (keysAsset == null) Engine.Log.Warning("CrossPromoClient: no keys asset; the promotions start without keys");
            // With no keys asset both arguments are null and the start still goes ahead.
            // CommonInit follows Start, so keep the two in this order.
            Sdk.Start(keysAsset?.AppKey, keysAsset?.AppSecret);
            Sdk.CommonInit();
        }
    }

    /// <summary>Defaults of a promotion service: everything ready, nothing counted, nothing loaded.</summary>
    public abstract class CrossPromotionService : Component, ICrossPromoService
    {
        public virtual event Action OnAdStarted;
        public virtual event Action OnAdClosed;
        public virtual event Action<bool> InterstitialAdResult;
        public virtual event Action OnShowGhostModeAd;

        public virtual bool InterstitialReady(string identifier) => true;
        public virtual int DisplayedInterstitialAmount => 0;
        public virtual int DisplayedInterstitialAmountLastGame => 0;

        /// <summary>
        /// Callers enter through this fixed method; a subclass supplies the actual showing in
        /// OnShowInterstitialAd.
        /// </summary>
        public void ShowInterstitialAd(string placementName, bool forceShow) => OnShowInterstitialAd(placementName, forceShow);

        protected abstract void OnShowInterstitialAd(string placementName, bool forceShow);

        public virtual void RequestInterstitial(string identifier) { }

        // The base keeps the lists; these let a subclass that does not override the events raise them.
        protected void RaiseAdStarted() => OnAdStarted?.Invoke();
        protected void RaiseAdClosed() => OnAdClosed?.Invoke();
        protected void RaiseInterstitialAdResult(bool result) => InterstitialAdResult?.Invoke(result);
        protected void RaiseShowGhostModeAd() => OnShowGhostModeAd?.Invoke();
    }

    /// <summary>Promotions of partner games through the promotion back end; each show is reported to analytics.</summary>
    public class PartnerCrossPromoService : CrossPromotionService
    {
        /// <summary>
        /// Put before the full placement name to form the analytics event: with the prefix "menu_"
        /// and the placement "start" the event is ShowCrossPromotionInterstitial_menu_start.
        /// </summary>
        public const string AnalyticsEventPrefix = "ShowCrossPromotionInterstitial_";

        public int displayedInterstitialAmount;
        public int displayedInterstitialAmountLastGame;
        public string placementsPrefix = "";

        /// <summary>
        /// The overridden events keep their listeners in these fields, not in the base class. The
        /// base's Raise helpers therefore do not reach them, and this class has to invoke the
        /// fields directly.
        /// </summary>
        Action onAdStarted;
        Action onAdClosed;
        Action<bool> interstitialAdResult;
        Action onShowGhostModeAd;

        [Inject(Optional = true)] protected IGameRestarter gameRestarter;
        [Inject(Optional = true)] protected IAnalyticsService analyticsService;
        [Inject(Optional = true)] protected ISettings settings;
        /// <summary>
        /// Set by the first OnEnable and never cleared, it also tells OnDestroy whether there is
        /// anything to detach.
        /// </summary>
        bool subscribed;

        public override event Action OnAdStarted { add => onAdStarted += value; remove => onAdStarted -= value; }
        public override event Action OnAdClosed { add => onAdClosed += value; remove => onAdClosed -= value; }
        public override event Action<bool> InterstitialAdResult { add => interstitialAdResult += value; remove => interstitialAdResult -= value; }
        public override event Action OnShowGhostModeAd { add => onShowGhostModeAd += value; remove => onShowGhostModeAd -= value; }

        /// <summary>
        /// Looked up from the engine at each use instead of being stored, so callers must allow for
        /// null every time.
        /// </summary>
        CrossPromoSdk Sdk => CrossPromoSdk.Of(Engine);

        /// <summary>
        /// Without a back end the answer is false, where the base class would say true, so nobody
        /// is told that a promotion can be shown when none can.
        /// </summary>
        public override bool InterstitialReady(string identifier) => Sdk?.HasInterstitialNotification(identifier) ?? false;
        public override void RequestInterstitial(string identifier) => Sdk?.RequestInterstitialNotification(identifier);
        public override int DisplayedInterstitialAmount => displayedInterstitialAmount;
        public override int DisplayedInterstitialAmountLastGame => displayedInterstitialAmountLastGame;

        /// <summary>Not on the contract: whether the network is there at all.</summary>
        public bool ConnectionAvailable => System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable();

        protected override void OnEnable()
        {
            // Enabling the component again must not attach the restart handlers twice, which would
            // count each game twice, nor reset the running total below.
            if (subscribed) return;
            subscribed = true;
            if (gameRestarter != null)
            {
                gameRestarter.OnStartGame += OnStartGame;
                gameRestarter.OnEndGame += OnEndGame;
            }
            displayedInterstitialAmount = 0;
        }

        protected override void OnDestroy()
        {
            // If OnEnable never ran there is nothing to remove; without a restarter nothing was
            // ever attached.
            if (!subscribed || gameRestarter == null) return;
            gameRestarter.OnStartGame -= OnStartGame;
            gameRestarter.OnEndGame -= OnEndGame;
        }

        /// <summary>
        /// A new game clears only the per-game count; the total is kept.
        /// </summary>
        void OnStartGame() => displayedInterstitialAmountLastGame = 0;

        /// <summary>
        /// Folds the finished game's count into the total: a total of 3 and a last game of 2 give
        /// 5. The per-game count stays readable until the next start sets it to 0, so a second end
        /// without a start between would add it again.
        /// </summary>
        void OnEndGame() => displayedInterstitialAmount += DisplayedInterstitialAmountLastGame;

        protected override void OnShowInterstitialAd(string placementName, bool forceShow)
        {
            // A null prefix or placement counts as empty, so the joined name is never null. The
            // back end and analytics get this same joined name.
            string name = (placementsPrefix ?? "") + (placementName ?? "");
            // Only the Ghost difficulty is reported as "Training"; every other mode, and missing
            // settings, is reported as "Normal".
            string mode = settings != null && settings.DifficultyMode == DifficultyMode.Ghost ? "Training" : "Normal";
            // Sent before the back end is looked up, so the event counts attempts to show,
            // including those that end in the warning below.
            analyticsService?.CustomEvent(AnalyticsEventPrefix + name, new Dictionary<string, object> { ["Mode"] = mode });
            var sdk = Sdk;
            if (sdk == null) { Engine?.Log.Warning("PartnerCrossPromoService: no promotion back end"); return; }
            sdk.ShowInterstitialNotification(name, OnPromotionEvent);
        }

        /// <summary>
        /// Passed to the back end as the callback of a show. A cancelled and a finished promotion
        /// both count as closed, so listeners cannot tell them apart; other event numbers are
        /// ignored.
        /// </summary>
        void OnPromotionEvent(string identifier, int e)
        {
            switch (e)
            {
                case CrossPromoEvents.WillAppear: onAdStarted?.Invoke(); break;
                case CrossPromoEvents.Cancelled:
                case CrossPromoEvents.Finished: onAdClosed?.Invoke(); break;
            }
        }
    }

    /// <summary>
    /// On the play menu: after each start-game click, the next showing of the play menu achieves the
    /// persistent trigger event of a promotion.
    /// </summary>
    public class ShowCrossPromotionOnPlayMenu : Component
    {
        public string checkableEventToShowCrossPromotion = "";
        [Inject(Optional = true)] protected Ostrevan.Views.IPlayMenu playMenu;
        [Inject(Optional = true)] protected IPersistentCheckableEventsProvider persistentCheckableEventsProvider;
        bool started;

        protected override void OnEnable()
        {
            // When the menu is missing, started stays false, so a later enable tries again; once
            // attached, further enables do nothing.
            if (started || playMenu == null) return;
            started = true;
            playMenu.OnClickStartGame += RestartShowCrossPromotion;
        }

        protected override void OnDestroy()
        {
            // Only one of the two handlers is attached at a time, depending on whether a click or
            // a showing is awaited. Removing one that is not attached does nothing, so both are
            // removed without checking.
            if (playMenu == null) return;
            playMenu.OnShow -= ShowCrossPromotion;
            playMenu.OnClickStartGame -= RestartShowCrossPromotion;
        }

        void RestartShowCrossPromotion()
        {
            // Swaps the click handler for the show handler. More clicks before the menu shows
            // again therefore do not stack up further showings: three clicks still lead to one.
            playMenu.OnClickStartGame -= RestartShowCrossPromotion;
            playMenu.OnShow += ShowCrossPromotion;
        }

        void ShowCrossPromotion()
        {
            // The click handler is put back before the early return, so the cycle of click and
            // showing goes on even when there is no provider or event name.
            playMenu.OnClickStartGame += RestartShowCrossPromotion;
            playMenu.OnShow -= ShowCrossPromotion;
            if (persistentCheckableEventsProvider == null || string.IsNullOrEmpty(checkableEventToShowCrossPromotion)) return;
            persistentCheckableEventsProvider.GetCheckableEvent(checkableEventToShowCrossPromotion).Achieve();
        }
    }

    /// <summary>A promotion the listener may show.</summary>
    [Serializable]
    public class InterstitialData
    {
        public string identifier = "";
        public bool available;
    }

    /// <summary>Preloads the listed promotions and shows a loaded one at random when a trigger event is achieved.</summary>
    public class TestCrossPromo : Component
    {
        public const int PreloadDelayMs = 3000;
        public List<string> eventsToCheckName = new();
        public List<InterstitialData> posibleInterstitials = new();
        [Inject(Optional = true)] protected Ostrevan.Utils.ITimeAdapter timeAdapter;
        [Inject(Optional = true)] protected ICrossPromoService crossPromoService;
        [Inject(Optional = true)] protected IPersistentCheckableEventsProvider checkableEventsProvider;
        /// <summary>
        /// Filled afresh at each trigger and reused to avoid a new list; its contents mean nothing
        /// between triggers.
        /// </summary>
        readonly List<InterstitialData> ready = new();
        bool preloaded;

        protected override void Awake()
        {
            // A name listed twice is attached twice, so one achievement would run the handler
            // twice. OnDestroy walks the same list to detach, so the names must not change in
            // between.
            if (checkableEventsProvider != null)
                foreach (var name in eventsToCheckName ?? new List<string>())
                    if (!string.IsNullOrEmpty(name)) checkableEventsProvider.GetCheckableEvent(name).OnAchieve += EventCheckableOnAchieve;
            if (crossPromoService != null) crossPromoService.OnAdClosed += OnCloseInterstitial;
        }

        protected override void OnEnable()
        {
            // Preloading is requested once in the component's life, however often it is enabled.
            if (preloaded) return;
            preloaded = true;
            Preload().Forget("Preloading the promotions");
        }

        async Task Preload()
        {
            // Without a time adapter the requests go out at once instead of after the delay.
            if (timeAdapter != null) await timeAdapter.Delay(PreloadDelayMs);
            // The component may have been destroyed during the wait, so this is checked after it
            // and not before.
            if (IsDestroyed || crossPromoService == null) return;
            foreach (var entry in Entries()) crossPromoService.RequestInterstitial(entry.identifier);
        }

        protected override void OnDestroy()
        {
            if (checkableEventsProvider == null) return;
            foreach (var name in eventsToCheckName ?? new List<string>())
                if (!string.IsNullOrEmpty(name)) checkableEventsProvider.GetCheckableEvent(name).OnAchieve -= EventCheckableOnAchieve;
        }

        /// <summary>
        /// Skips null entries and empty identifiers for both the preload and the trigger. A null
        /// list gives no entries.
        /// </summary>
        IEnumerable<InterstitialData> Entries()
        {
            foreach (var e in posibleInterstitials ?? new List<InterstitialData>())
                if (e != null && !string.IsNullOrEmpty(e.identifier)) yield return e;
        }

        /// <summary>
        /// Sorts the listed promotions into those ready now and those to request, then shows one of
        /// the ready ones. With A and C ready and B not, B is requested again and the choice is
        /// between A and C. What is requested here can be shown at a later trigger at the earliest,
        /// since nothing waits for it.
        /// </summary>
        void EventCheckableOnAchieve()
        {
            var log = Engine?.Log;
            log?.Info("event achieved show crosspromo interstitial");
            if (crossPromoService == null) return;
            ready.Clear();
            foreach (var entry in Entries())
            {
                if (crossPromoService.InterstitialReady(entry.identifier))
                {
                    ready.Add(entry);
                    log?.Info("available interstitial location: " + entry.identifier);
                }
                else
                {
                    crossPromoService.RequestInterstitial(entry.identifier);
                    log?.Info("request location, not available interstitial yet: " + entry.identifier);
                }
            }
            if (ready.Count == 0) { log?.Info("no interstitials available to show"); return; }
            // Each ready entry is a candidate, so an identifier listed twice is twice as likely to
            // be drawn. Without an engine there is no random source and the first ready entry is
            // taken.
            var chosen = ready[Engine != null ? Engine.Random.Range(0, ready.Count) : 0];
            crossPromoService.ShowInterstitialAd(chosen.identifier, false);
        }

        void OnCloseInterstitial() { }
    }
}
