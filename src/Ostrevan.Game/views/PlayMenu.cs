/*
 * Runs the menu that starts a game, either directly or after a rewarded advertisement. StartHidden
 * connects the buttons and option widgets once and OnDestroy releases them; in between, widget
 * handlers copy values into the settings and button handlers raise events for subscribers to act
 * on. Each Show enables the traps button and starts a delayed check that later sets it from the
 * advertising service. The pending check is held in adsCheck, which Show replaces and which both
 * start buttons and OnDestroy cancel.
 */
using Ostrevan.Analytics;
using Ostrevan.Data;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Time;
using Ostrevan.Engine.UI;
using Ostrevan.Monetization.Ads;
using Ostrevan.UI.Widgets;
using Ostrevan.Utils;

namespace Ostrevan.Views
{
    /// <summary>
    /// The run's options and the start buttons. Every option goes into <see cref="ISettings"/> the moment its
    /// widget changes; Play (or a watched advertisement for extra traps) raises <see cref="OnClickStartGame"/>.
    /// </summary>
    public class PlayMenu : View, IPlayMenu
    {
        public const int TrapsForRewardedAd = 5;
        const int AdsCheckDelayMs = 5000;

        public View header;
        public Button playGameButton;
        public Button playWithTrapsGameButton;
        public Button closeButton;
        public OptionSelectionWidget selectionDifficultyWidget;
        public CheckBoxWidget tutorialWidget;
        public CheckBoxWidget interactionPreviewWidget;
        public CheckBoxWidget skipIntro;
        public CheckBoxWidget darkerWidget;
        public CheckBoxWidget hDWidget;
        public InputWidget inputWidget;
        public CheckBoxWidget subtitlesWidget;

        public event Action OnClickStartGame;
        public event Action OnClickCloseMenu;

        /// <summary>
        /// Hides the optional field of the same name in View. The handlers here read this one,
        /// while View's own code, such as its fade target, keeps reading the base field.
        /// </summary>
        [Inject] new ISettings settings;
        [Inject(Optional = true)] IAdsService adsService;
        [Inject(Optional = true)] IAnalyticsService analyticsService;
        [Inject(Optional = true)] ITimeAdapter timeAdapter;

        CancellationTokenSource adsCheck;
        bool connected;
        BackOnEscape escape;

        /// <summary>
        /// The escape helper is made on the first enable and reused after that, and it is bound to
        /// the same handler as the close button.
        /// </summary>
        protected override void OnEnable() => (escape ??= new BackOnEscape(this, CloseButtonOnClick)).Enable();
        protected override void OnDisable() => escape?.Disable();

        /// <summary>
        /// The button reset and the new check happen even if the menu is already visible, since
        /// only base.Show returns early then. The header is not waited for, so the returned task
        /// follows the menu's own fade.
        /// </summary>
        public override async Task Show(CancellationToken cancellationToken)
        {
            if (playWithTrapsGameButton != null) playWithTrapsGameButton.interactable = true;
            ScheduleAdsCheck();
            if (header != null) header.Show(cancellationToken).Forget("Showing the play menu header");
            await base.Show(cancellationToken);
        }

        /// <summary>
        /// Shows the header without the menu; unlike Show, the caller waits for it here.
        /// </summary>
        public async Task ShowHeader(CancellationToken cancellationToken)
        {
            if (header != null) await header.Show(cancellationToken);
        }

        protected override void StartHidden()
        {
            base.StartHidden();
            // A second run would add every handler again, and one click would then raise its event
            // twice.
            if (connected) return;
            connected = true;
            if (playGameButton != null) playGameButton.OnClick += PlayGameButtonOnClick;
            else Engine?.Log.Error("PlayMenu: no Play button");
            if (playWithTrapsGameButton != null) playWithTrapsGameButton.OnClick += PlayWithTrapsGameButtonOnClickHandler;
            if (closeButton != null) closeButton.OnClick += CloseButtonOnClick;
            Connect(true);
        }

        protected override void OnDestroy()
        {
            // Comes before the connected test because Show starts the check, whether or not
            // StartHidden has connected anything.
            CancelAdsCheck();
            if (!connected) return;
            if (playGameButton != null) playGameButton.OnClick -= PlayGameButtonOnClick;
            if (playWithTrapsGameButton != null) playWithTrapsGameButton.OnClick -= PlayWithTrapsGameButtonOnClickHandler;
            if (closeButton != null) closeButton.OnClick -= CloseButtonOnClick;
            Connect(false);
        }

        /// <summary>
        /// One list serves both directions, so a widget added here is also released in OnDestroy.
        /// Removal works because delegates made from the same method and instance compare equal.
        /// </summary>
        void Connect(bool on)
        {
            Hook(selectionDifficultyWidget, OnUpdateDifficultSelection, on);
            Hook(tutorialWidget, OnUpdateTutorial, on);
            Hook(skipIntro, OnUpdateSkipIntro, on);
            Hook(interactionPreviewWidget, OnUpdateInteractionPreview, on);
            Hook(darkerWidget, OnUpdateDarker, on);
            Hook(inputWidget, OnUpdatePlayerName, on);
            Hook(subtitlesWidget, OnUpdateSubtitles, on);
            Hook(hDWidget, OnUpdateGraphics, on);
        }

        static void Hook(Widget widget, Action handler, bool on)
        {
            if (widget == null) return;
            if (on) widget.OnUpdateValue += handler;
            else widget.OnUpdateValue -= handler;
        }

        // ---- options ----

        void OnUpdateDifficultSelection()
        {
            if (settings == null) return;
            int index = selectionDifficultyWidget.selected;
            // The widget gives a plain int, and a cast alone would accept a number that no
            // DifficultyMode member has. Such an index is logged and stored as Ghost.
            if (!Enum.IsDefined(typeof(DifficultyMode), index))
            {
                Engine?.Log.Warning($"PlayMenu: difficulty {index} is not a difficulty; using Ghost");
                index = (int)DifficultyMode.Ghost;
            }
            settings.DifficultyMode = (DifficultyMode)index;
        }

        void OnUpdateTutorial() { if (settings != null) settings.Tutorial = tutorialWidget.GetBool(); }
        void OnUpdateSkipIntro() { if (settings != null) settings.SkipIntro = skipIntro.GetBool(); }
        void OnUpdateInteractionPreview() { if (settings != null) settings.InteractionPreview = interactionPreviewWidget.GetBool(); }
        void OnUpdateDarker() { if (settings != null) settings.Darker = darkerWidget.GetBool(); }
        void OnUpdatePlayerName() { if (settings != null) settings.PlayerName = inputWidget.GetString(); }
        void OnUpdateSubtitles() { if (settings != null) settings.Subtitles = subtitlesWidget.GetBool(); }

        void OnUpdateGraphics()
        {
            if (settings == null) return;
            settings.HD = hDWidget.GetBool();
            // Stores the switch and also applies it to the running application: HD on gives
            // quality level 1, off gives 0.
            if (Engine != null) Engine.Application.QualityLevel = settings.HD ? 1 : 0;
        }

        // ---- buttons ----

        void PlayGameButtonOnClick()
        {
            OnClickStartGame?.Invoke();
            CancelAdsCheck();
        }

        void PlayWithTrapsGameButtonOnClickHandler() => PlayWithTrapsGameButtonOnClick().Forget("Play with traps");

        /// <summary>
        /// The order matters: the pending check is dropped before the advertisement opens, and
        /// StartTraps is set before the event so that subscribers starting the game can already
        /// read it. Without a service or a reward the method ends with no event raised and
        /// StartTraps untouched.
        /// </summary>
        async Task PlayWithTrapsGameButtonOnClick()
        {
            CancelAdsCheck();
            if (adsService == null) { Engine?.Log.Warning("PlayMenu: no advertising service"); return; }
            bool rewarded = await adsService.ShowAndWaitRewardedAd("StartGameWithTraps");
            if (!rewarded) return;
            analyticsService?.SimpleEvent("RewardedVideoForTrapsStartGame");
            if (settings != null) settings.StartTraps = TrapsForRewardedAd;
            OnClickStartGame?.Invoke();
        }

        void CloseButtonOnClick() => OnClickCloseMenu?.Invoke();

        // ---- the one-shot advertisement check ----

        void ScheduleAdsCheck()
        {
            // Ending the previous check first keeps at most one pending, so showing the menu again
            // restarts the full 5000 ms wait.
            CancelAdsCheck();
            adsCheck = new CancellationTokenSource();
            CheckAdsAvailableLater(adsCheck.Token).Forget("The advertisement check");
        }

        void CancelAdsCheck()
        {
            // May be called with no check pending. The field is cleared because calling Cancel on
            // a disposed source throws.
            adsCheck?.Cancel();
            adsCheck?.Dispose();
            adsCheck = null;
        }

        async Task CheckAdsAvailableLater(CancellationToken token)
        {
            // Without a time adapter there is no check, and the traps button stays enabled as Show
            // left it.
            if (timeAdapter == null) return;
            await timeAdapter.Delay(AdsCheckDelayMs, token);
            CheckAdsAvailable();
        }

        void CheckAdsAvailable()
        {
            // A missing service counts as not ready and disables the button. Readiness is read
            // once, and the result stands until the next Show enables the button again.
            if (playWithTrapsGameButton != null) playWithTrapsGameButton.interactable = adsService != null && adsService.RewardedVideoReady;
        }
    }
}
