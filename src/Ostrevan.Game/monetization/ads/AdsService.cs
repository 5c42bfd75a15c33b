/*
 * Gives advertising services their common surface: listeners subscribe to events here, and a
 * concrete service does the loading and showing and reports each step through the matching Raise
 * method. Every Raise method works alike: it takes the current listener list, returns if that is
 * empty, and calls the listeners one at a time, passing any exception to HandlerFailed. Showing an
 * interstitial goes from the public method to the subclass's hook, while app-open advertisements
 * are reported from outside through three public methods. The class itself starts no advertisement
 * and tracks no loading.
 */
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Scene;

namespace Ostrevan.Monetization.Ads
{
    /// <summary>
    /// The base of every advertising service: the events, defaults for the readiness questions and the
    /// fire-and-forget interstitial forwarded to <see cref="OnShowInterstitialAd"/>. Subclasses raise events
    /// through the protected Raise methods; a subscriber that throws is logged and the others still run,
    /// so one faulty listener cannot stall an advertisement's steps.
    /// </summary>
    public abstract class AdsService : Component, IAdsService
    {
        /// <summary>
        /// Left to the subclass to set: raising the success or failure event does not change it, so
        /// a subclass must keep the flag and the events in step.
        /// </summary>
        protected bool isInitialized;
        bool isNewUser;

        /// <summary>
        /// The four counts read 0 unless a subclass overrides them; raising started or closed
        /// events does not count anything.
        /// </summary>
        public virtual int DisplayedInterstitialAmount => 0;
        public virtual int DisplayedRVAmount => 0;
        public virtual int DisplayedInterstitialAmountLastGame => 0;
        public virtual int DisplayedRVAmountLastGame => 0;
        /// <summary>
        /// Both readiness answers are true by default and look at no loading state, so a service
        /// that has to load first must override them.
        /// </summary>
        public virtual bool RewardedVideoReady => true;
        public virtual bool InterstitialReady => true;
        public virtual bool HasAge => false;
        public virtual bool IsInitialized => isInitialized;

        public bool IsNewUser { get => isNewUser; set => isNewUser = value; }

        /// <summary>
        /// The events are virtual, but the Raise methods read the listener lists kept in this
        /// class. A subclass that overrides an event gets separate storage, and the base's Raise
        /// method for it no longer reaches those listeners.
        /// </summary>
        public virtual event Action OnInitializeSuccess;
        public virtual event Action<int> OnEnterAgeEvent;
        public virtual event Action OnAdStarted;
        public virtual event Action OnAdClosed;
        /// <summary>
        /// This event has hand-written accessors, so it has no hidden delegate of its own; the
        /// listeners live in this field, and it is the field that gets raised.
        /// </summary>
        Action<bool> onRewardedVideoAvailable;
        // A hint zone's button listens while the player stands in the zone, beside listeners that always do: the
        // cache hands back the lists it had before instead of combining new ones at every visit.
        readonly HandlerCache<Action<bool>> rewardedVideoHandlers = new();
        public virtual event Action<bool> OnRewardedVideoAvailableEvent
        {
            // The field is passed by reference so that the cache can put the new combined list in
            // it.
            add => rewardedVideoHandlers.Add(ref onRewardedVideoAvailable, value);
            remove => rewardedVideoHandlers.Remove(ref onRewardedVideoAvailable, value);
        }
        public virtual event Action<int> OnInitializeFailed;
        public virtual event Action OnInterstitialAdLoad;
        public virtual event Action<int> OnInterstitialAdLoadFailed;
        public virtual event Action OnInterstitialAdLoadSuccess;
        public virtual event Action<AdEvent> OnInterstitialStartedEvent;
        public virtual event Action<AdEvent> OnInterstitialClosedEvent;
        public virtual event Action<AdEvent, int> OnInterstitialErrorEvent;
        public virtual event Action<string, string> OnInterstitialShowAttempt;
        public virtual event Action OnRewardedAdLoad;
        public virtual event Action<int> OnRewardedAdLoadFailed;
        public virtual event Action OnRewardedAdLoadSuccess;
        public virtual event Action<AdEvent> OnRewardedStartedEvent;
        public virtual event Action<AdEvent, int> OnRewardedErrorEvent;
        public virtual event Action<AdEvent> OnRewardedClosedEvent;
        public virtual event Action<AdEvent, bool> OnReceiveRewardEvent;
        public virtual event Action<string> OnRewardedShowAttempt;
        public virtual event Action<AdEvent> OnOpenAppAdStartedEvent;
        public virtual event Action<AdEvent> OnOpenAppAdClosedEvent;
        public virtual event Action<AdEvent, int> OnOpenAppAdErrorEvent;
        public virtual event Action OnRVOpenedEvent;
        public virtual event Action<int> OnRVOpenedErrorEvent;

        /// <summary>
        /// The hook behind ShowInterstitialAd; its result goes back to the caller unchanged.
        /// </summary>
        protected abstract bool OnShowInterstitialAd(string placementName, bool forceShow);
        protected abstract void OnShowRewardedAd(string placementName);
        public abstract Task<bool> ShowAndWaitRewardedAd(string placementName);
        public abstract Task<bool> ShowAndWaitInterstitialAd(string placementName);
        public abstract void Initialize();
        public abstract Task GetAgeAndInitialize();

        public bool ShowInterstitialAd(string placementName, bool forceShow) => OnShowInterstitialAd(placementName, forceShow);

        /// <summary>
        /// These three let code outside the hierarchy report an app-open advertisement, since the
        /// Raise methods are protected. Each wraps the placement in a new AdEvent whose first
        /// argument is the fixed text "0".
        /// </summary>
        public void OnOpenAppAdStarted(string placementName) => RaiseOpenAppAdStartedEvent(new AdEvent("0", placementName));
        public void OnOpenAppAdClosed(string placementName) => RaiseOpenAppAdClosedEvent(new AdEvent("0", placementName));
        /// <summary>
        /// The order turns round here: this method takes the error code first, while the event
        /// delivers it after the AdEvent.
        /// </summary>
        public void OnOpenAppAdError(int errorCode, string placementName) => RaiseOpenAppAdErrorEvent(new AdEvent("0", placementName), errorCode);

        /// <summary>
        /// Uses this component's engine log, or the current engine's when the component has none;
        /// with neither, the failure is dropped without a trace and the raising still goes on.
        /// GetType gives the concrete subclass, so the log names the service that was really
        /// running.
        /// </summary>
        void HandlerFailed(Exception e, string eventName) =>
            (Engine?.Log ?? Ostrevan.Engine.Engine.Current?.Log)?.Exception(e, $"{GetType().Name}: a handler of {eventName} failed");

        /// <summary>
        /// The pattern for all the Raise methods below. Listeners run synchronously in the order
        /// they subscribed, and the caller gets no sign that one failed. With three listeners of
        /// which the second throws, the first and third both run and one exception is logged.
        /// </summary>
        protected void RaiseInitializeSuccess()
        {
            // Delegates are immutable, so this copy fixes who is called: a listener that
            // subscribes or unsubscribes during the raise takes effect from the next one. The copy
            // also keeps the null check valid if the last listener leaves.
            var e = OnInitializeSuccess;
            if (e == null) return;
            // Invoking the combined delegate directly would stop at the first exception; splitting
            // it gives each listener its own try block.
            foreach (Action h in e.GetInvocationList())
                try { h(); } catch (Exception ex) { HandlerFailed(ex, nameof(OnInitializeSuccess)); }
        }

        /// <summary>
        /// Each listener gets the same number, passed on without a range check.
        /// </summary>
        protected void RaiseEnterAgeEvent(int arg0)
        {
            var e = OnEnterAgeEvent;
            if (e == null) return;
            foreach (Action<int> h in e.GetInvocationList())
                try { h(arg0); } catch (Exception ex) { HandlerFailed(ex, nameof(OnEnterAgeEvent)); }
        }

        /// <summary>
        /// The plain started and closed events carry no placement. They are separate from the
        /// interstitial, rewarded and app-open ones, and raising one kind does not raise the other,
        /// so a service has to raise each that its listeners need.
        /// </summary>
        protected void RaiseAdStarted()
        {
            var e = OnAdStarted;
            if (e == null) return;
            foreach (Action h in e.GetInvocationList())
                try { h(); } catch (Exception ex) { HandlerFailed(ex, nameof(OnAdStarted)); }
        }

        protected void RaiseAdClosed()
        {
            var e = OnAdClosed;
            if (e == null) return;
            foreach (Action h in e.GetInvocationList())
                try { h(); } catch (Exception ex) { HandlerFailed(ex, nameof(OnAdClosed)); }
        }

        protected void RaiseRewardedVideoAvailableEvent(bool arg0)
        {
            // Reads the field because C# does not allow an event with its own accessors to be read
            // as a delegate. The copy also protects this loop from a button that unsubscribes
            // while it is being notified.
            var e = onRewardedVideoAvailable;
            if (e == null) return;
            foreach (Action<bool> h in e.GetInvocationList())
                try { h(arg0); } catch (Exception ex) { HandlerFailed(ex, nameof(OnRewardedVideoAvailableEvent)); }
        }

        /// <summary>
        /// Only notifies: it neither retries nor clears isInitialized.
        /// </summary>
        protected void RaiseInitializeFailed(int arg0)
        {
            var e = OnInitializeFailed;
            if (e == null) return;
            foreach (Action<int> h in e.GetInvocationList())
                try { h(arg0); } catch (Exception ex) { HandlerFailed(ex, nameof(OnInitializeFailed)); }
        }

        protected void RaiseInterstitialAdLoad()
        {
            var e = OnInterstitialAdLoad;
            if (e == null) return;
            foreach (Action h in e.GetInvocationList())
                try { h(); } catch (Exception ex) { HandlerFailed(ex, nameof(OnInterstitialAdLoad)); }
        }

        /// <summary>
        /// Reports the failure code and nothing more; asking for another load is up to the subclass
        /// or a listener.
        /// </summary>
        protected void RaiseInterstitialAdLoadFailed(int arg0)
        {
            var e = OnInterstitialAdLoadFailed;
            if (e == null) return;
            foreach (Action<int> h in e.GetInvocationList())
                try { h(arg0); } catch (Exception ex) { HandlerFailed(ex, nameof(OnInterstitialAdLoadFailed)); }
        }

        protected void RaiseInterstitialAdLoadSuccess()
        {
            var e = OnInterstitialAdLoadSuccess;
            if (e == null) return;
            foreach (Action h in e.GetInvocationList())
                try { h(); } catch (Exception ex) { HandlerFailed(ex, nameof(OnInterstitialAdLoadSuccess)); }
        }

        /// <summary>
        /// One AdEvent is handed to all listeners in turn, not one for each, so they should treat
        /// it as read-only.
        /// </summary>
        protected void RaiseInterstitialStartedEvent(AdEvent arg0)
        {
            var e = OnInterstitialStartedEvent;
            if (e == null) return;
            foreach (Action<AdEvent> h in e.GetInvocationList())
                try { h(arg0); } catch (Exception ex) { HandlerFailed(ex, nameof(OnInterstitialStartedEvent)); }
        }

        protected void RaiseInterstitialClosedEvent(AdEvent arg0)
        {
            var e = OnInterstitialClosedEvent;
            if (e == null) return;
            foreach (Action<AdEvent> h in e.GetInvocationList())
                try { h(arg0); } catch (Exception ex) { HandlerFailed(ex, nameof(OnInterstitialClosedEvent)); }
        }

        /// <summary>
        /// An error does not raise the closed event as well; listeners that wait for an end must
        /// handle both, or the subclass must raise both.
        /// </summary>
        protected void RaiseInterstitialErrorEvent(AdEvent arg0, int arg1)
        {
            var e = OnInterstitialErrorEvent;
            if (e == null) return;
            foreach (Action<AdEvent, int> h in e.GetInvocationList())
                try { h(arg0, arg1); } catch (Exception ex) { HandlerFailed(ex, nameof(OnInterstitialErrorEvent)); }
        }

        /// <summary>
        /// The two strings reach the listeners in the order given and are not checked, so nulls
        /// arrive as nulls.
        /// </summary>
        protected void RaiseInterstitialShowAttempt(string arg0, string arg1)
        {
            var e = OnInterstitialShowAttempt;
            if (e == null) return;
            foreach (Action<string, string> h in e.GetInvocationList())
                try { h(arg0, arg1); } catch (Exception ex) { HandlerFailed(ex, nameof(OnInterstitialShowAttempt)); }
        }

        protected void RaiseRewardedAdLoad()
        {
            var e = OnRewardedAdLoad;
            if (e == null) return;
            foreach (Action h in e.GetInvocationList())
                try { h(); } catch (Exception ex) { HandlerFailed(ex, nameof(OnRewardedAdLoad)); }
        }

        /// <summary>
        /// Kept apart from the interstitial load failure, so a listener to one does not hear about
        /// the other.
        /// </summary>
        protected void RaiseRewardedAdLoadFailed(int arg0)
        {
            var e = OnRewardedAdLoadFailed;
            if (e == null) return;
            foreach (Action<int> h in e.GetInvocationList())
                try { h(arg0); } catch (Exception ex) { HandlerFailed(ex, nameof(OnRewardedAdLoadFailed)); }
        }

        /// <summary>
        /// Does not raise OnRewardedVideoAvailableEvent; a service that wants availability
        /// listeners told must also call RaiseRewardedVideoAvailableEvent.
        /// </summary>
        protected void RaiseRewardedAdLoadSuccess()
        {
            var e = OnRewardedAdLoadSuccess;
            if (e == null) return;
            foreach (Action h in e.GetInvocationList())
                try { h(); } catch (Exception ex) { HandlerFailed(ex, nameof(OnRewardedAdLoadSuccess)); }
        }

        protected void RaiseRewardedStartedEvent(AdEvent arg0)
        {
            var e = OnRewardedStartedEvent;
            if (e == null) return;
            foreach (Action<AdEvent> h in e.GetInvocationList())
                try { h(arg0); } catch (Exception ex) { HandlerFailed(ex, nameof(OnRewardedStartedEvent)); }
        }

        protected void RaiseRewardedErrorEvent(AdEvent arg0, int arg1)
        {
            var e = OnRewardedErrorEvent;
            if (e == null) return;
            foreach (Action<AdEvent, int> h in e.GetInvocationList())
                try { h(arg0, arg1); } catch (Exception ex) { HandlerFailed(ex, nameof(OnRewardedErrorEvent)); }
        }

        /// <summary>
        /// Closing says nothing about a reward; that travels in the separate OnReceiveRewardEvent,
        /// and no order between the two is enforced here.
        /// </summary>
        protected void RaiseRewardedClosedEvent(AdEvent arg0)
        {
            var e = OnRewardedClosedEvent;
            if (e == null) return;
            foreach (Action<AdEvent> h in e.GetInvocationList())
                try { h(arg0); } catch (Exception ex) { HandlerFailed(ex, nameof(OnRewardedClosedEvent)); }
        }

        /// <summary>
        /// A false flag is delivered just like a true one, so a listener must test the second
        /// argument before it grants anything.
        /// </summary>
        protected void RaiseReceiveRewardEvent(AdEvent arg0, bool arg1)
        {
            var e = OnReceiveRewardEvent;
            if (e == null) return;
            foreach (Action<AdEvent, bool> h in e.GetInvocationList())
                try { h(arg0, arg1); } catch (Exception ex) { HandlerFailed(ex, nameof(OnReceiveRewardEvent)); }
        }

        protected void RaiseRewardedShowAttempt(string arg0)
        {
            var e = OnRewardedShowAttempt;
            if (e == null) return;
            foreach (Action<string> h in e.GetInvocationList())
                try { h(arg0); } catch (Exception ex) { HandlerFailed(ex, nameof(OnRewardedShowAttempt)); }
        }

        /// <summary>
        /// Reached through the public OnOpenAppAdStarted, though a subclass may also raise it with
        /// an AdEvent of its own.
        /// </summary>
        protected void RaiseOpenAppAdStartedEvent(AdEvent arg0)
        {
            var e = OnOpenAppAdStartedEvent;
            if (e == null) return;
            foreach (Action<AdEvent> h in e.GetInvocationList())
                try { h(arg0); } catch (Exception ex) { HandlerFailed(ex, nameof(OnOpenAppAdStartedEvent)); }
        }

        protected void RaiseOpenAppAdClosedEvent(AdEvent arg0)
        {
            var e = OnOpenAppAdClosedEvent;
            if (e == null) return;
            foreach (Action<AdEvent> h in e.GetInvocationList())
                try { h(arg0); } catch (Exception ex) { HandlerFailed(ex, nameof(OnOpenAppAdClosedEvent)); }
        }

        /// <summary>
        /// Receives the AdEvent first and the code second, after OnOpenAppAdError has swapped them.
        /// </summary>
        protected void RaiseOpenAppAdErrorEvent(AdEvent arg0, int arg1)
        {
            var e = OnOpenAppAdErrorEvent;
            if (e == null) return;
            foreach (Action<AdEvent, int> h in e.GetInvocationList())
                try { h(arg0, arg1); } catch (Exception ex) { HandlerFailed(ex, nameof(OnOpenAppAdErrorEvent)); }
        }

        protected void RaiseRVOpenedEvent()
        {
            var e = OnRVOpenedEvent;
            if (e == null) return;
            foreach (Action h in e.GetInvocationList())
                try { h(); } catch (Exception ex) { HandlerFailed(ex, nameof(OnRVOpenedEvent)); }
        }

        /// <summary>
        /// A listener's exception is caught around its own call only. If a listener is an async
        /// void method, what it throws after its first incomplete await escapes this try block,
        /// here and in the other Raise methods.
        /// </summary>
        protected void RaiseRVOpenedErrorEvent(int arg0)
        {
            var e = OnRVOpenedErrorEvent;
            if (e == null) return;
            foreach (Action<int> h in e.GetInvocationList())
                try { h(arg0); } catch (Exception ex) { HandlerFailed(ex, nameof(OnRVOpenedErrorEvent)); }
        }
    }
}
