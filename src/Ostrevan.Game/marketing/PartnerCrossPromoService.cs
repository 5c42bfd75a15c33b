// Filled in with its own module.
namespace Ostrevan.Marketing
{
    /// <summary>
    /// A service that does nothing: it never raises its events, which is why the unused-event
    /// warning CS0067 is silenced around each of them.
    /// </summary>
    public class PartnerCrossPromoService : Ostrevan.Engine.Scene.Component, Ostrevan.Marketing.ICrossPromoService
    {
#pragma warning disable CS0067
        public event System.Action OnAdStarted;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnAdClosed;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action<bool> InterstitialAdResult;
#pragma warning restore CS0067
#pragma warning disable CS0067
        public event System.Action OnShowGhostModeAd;
#pragma warning restore CS0067
        /// <summary>
        /// Both counts start at 0 and change only when a caller sets them; showing does not touch
        /// them.
        /// </summary>
        public int DisplayedInterstitialAmount { get; set; }
        public int DisplayedInterstitialAmountLastGame { get; set; }
        /// <summary>
        /// Answers false for any identifier, so a caller that asks first will not go on to show.
        /// </summary>
        public bool InterstitialReady(string identifier) => default(bool);
        public void RequestInterstitial(string identifier) { }
        public void ShowInterstitialAd(string placementName, bool forceShow) { }
    }
}
