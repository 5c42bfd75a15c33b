/*
 * Offers a skip button that trades a rewarded video for the next item of the mission's list. Start
 * wires the buttons and waits for the mission start, then SetCheater picks the list and shows the
 * button. A press goes through TryGetNextItem to Press, which takes the item, plays the video and
 * lets Hand deliver it or GiveBack rewind the list. The listening flags record which events are
 * subscribed, and pressing allows one press at a time. Inject has to come before Start, which
 * reads the injected services to attach its handlers.
 */
using Ostrevan.Analytics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Game;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Player;
using Ostrevan.Game.Player.Input;
using Ostrevan.Monetization.Ads;
using Ostrevan.Utils;
using Ostrevan.Views;

namespace Ostrevan.Data.Progression.Cheat
{
    /// <summary>
    /// The item-skip button: after a rewarded video it hands the player the next item of the mission's list
    /// (then the items common to every mission), passing over those the player already has.
    /// </summary>
    public class ItemsCheaterManager : Component
    {
        public float secondsToDisableButtonAfterAd = 5f;
        public string cheatGeneralText = "";
        public string cheatNoMoreItemsText = "";
        public string cheaterButtonInfoText = "";
        public string eventPuzzleSolved = "";
        public List<ItemsCheaterMission> itemsCheaterForMission = new();
        public ItemsCheater itemsCheaterCommon;

        protected IItemsCheater currentMissionItemsCheater;
        protected IGameInputControllerManager gameInput;
        protected IPlayer player;
        protected IAdsService adsService;
        protected IGameRestarter gameRestarter;
        protected ITimeAdapter timeAdapter;
        protected ICheckableEventsProvider checkableEventsProvider;
        protected IAnalyticsService analyticsService;
        protected ILocalizationService localizationService;
        protected IGameMessageView gameMessageView;
        protected IGameProgressService progressService;

        readonly List<IGameInputView> buttons = new();
        /// <summary>
        /// The listening flags mirror the subscriptions, so a repeated call does not add a handler
        /// twice. noMoreThisPress tells GiveBack that the current press reached the end of the list
        /// and so hid the button.
        /// </summary>
        bool listeningAvailability, listeningEnd, listeningNoMore, setUp, noMoreThisPress, runEnded;
        bool pressing, hiddenNothingLeft;

        public IItemsCheater CurrentMissionItemsCheater => currentMissionItemsCheater;

        public void Inject(IGameInputControllerManager gameInput = null, IPlayer player = null, IAdsService adsService = null,
            IGameRestarter gameRestarter = null, ITimeAdapter timeAdapter = null, ICheckableEventsProvider checkableEventsProvider = null,
            IAnalyticsService analyticsService = null, ILocalizationService localizationService = null, ICanvasRoot canvasRoot = null)
        {
            this.gameInput = gameInput;
            this.player = player;
            this.adsService = adsService;
            this.gameRestarter = gameRestarter;
            this.timeAdapter = timeAdapter;
            this.checkableEventsProvider = checkableEventsProvider;
            this.analyticsService = analyticsService;
            this.localizationService = localizationService;
            gameMessageView = canvasRoot?.GameMessageView;
        }

        /// <summary>
        /// Looked up anew on every read, because the control set in use can change between two
        /// awaits; methods copy it to a local where several calls must reach the same button.
        /// </summary>
        IGameInputView Button => gameInput?.GameInputController?.CheaterInputView;

        protected override void Start()
        {
            // Every control set's button, so a switch of set keeps the aid.
            if (gameInput is GameInputControllerManager hub)
                foreach (var set in hub.GameInputControllers) AddButton(set?.CheaterInputView);
            else AddButton(Button);
            progressService = FindObjectOfType<GameProgressService>(true);
            if (progressService != null) progressService.OnStartMission += SetCheater;
            else Engine?.Log.Warning("ItemsCheaterManager: no game progress in the scene; the item-skip aid stays off");
            ListenAvailability(true);
        }

        void AddButton(IGameInputView button)
        {
            if (button == null || buttons.Contains(button)) return;
            buttons.Add(button);
            button.OnActionBegin += OnButtonPressed;
        }

        protected override void OnDestroy()
        {
            foreach (var b in buttons) b.OnActionBegin -= OnButtonPressed;
            buttons.Clear();
            if (progressService != null) progressService.OnStartMission -= SetCheater;
            ListenAvailability(false);
            ListenEnd(false);
            ListenNoMore(false);
        }

        void ListenAvailability(bool on)
        {
            // Without an advertising service the flag stays false, which also keeps Update idle.
            if (adsService == null || listeningAvailability == on) return;
            listeningAvailability = on;
            if (on) adsService.OnRewardedVideoAvailableEvent += OnRewardedAvailable;
            else adsService.OnRewardedVideoAvailableEvent -= OnRewardedAvailable;
        }

        void ListenEnd(bool on)
        {
            if (gameRestarter == null || listeningEnd == on) return;
            listeningEnd = on;
            if (on) gameRestarter.OnEndGame += OnRunEnd;
            else gameRestarter.OnEndGame -= OnRunEnd;
        }

        void ListenNoMore(bool on)
        {
            // Needs the mission's list to be set already: with none it returns and leaves the flag
            // as it was.
            if (currentMissionItemsCheater == null || listeningNoMore == on) return;
            listeningNoMore = on;
            if (on) currentMissionItemsCheater.OnNoMoreItems += NoMoreItems;
            else currentMissionItemsCheater.OnNoMoreItems -= NoMoreItems;
        }

        void OnRewardedAvailable(bool available) => Button?.CanInteract(available);

        bool lastReady;

        // The advertising service may load a video without a word: while the aid follows availability it watches it too.
        protected override void Update()
        {
            // listeningAvailability is off from the start of a press until Reactivate turns it on,
            // so nothing here re-enables the button during the video or the pause after it.
            if (!listeningAvailability || pressing || currentMissionItemsCheater == null) return;
            FollowItemsLeft();
            bool ready = RewardedReady;
            if (ready == lastReady) return;
            lastReady = ready;
            var button = Button;
            if (button != null && button.Visible) button.CanInteract(ready);
        }

        // The player may find every item still on the list alone: the button goes then, not at the next press, and
        // comes back should one be missing again (an item in the hand counts as had until it is set down).
        void FollowItemsLeft()
        {
            if (runEnded || currentMissionItemsCheater is not ItemsCheater list) return;
            var button = Button;
            if (button == null) return;
            bool left = list.HasItemsLeft;
            if (!left && button.Visible)
            {
                hiddenNothingLeft = true;
                button.HighLight = false;
                button.Hide(CancellationToken.None).Forget("Item-skip button hide");
            }
            else if (left && hiddenNothingLeft)
            {
                hiddenNothingLeft = false;
                // Stores the opposite of the present state so that Update sees a change in the
                // same call: with a video ready, lastReady becomes false, ready is true, and the
                // button, if visible by then, gets CanInteract(true).
                lastReady = !RewardedReady;
                button.Show(CancellationToken.None).Forget("Item-skip button again");
            }
        }

        bool RewardedReady => adsService != null && adsService.RewardedVideoReady;

        void SetCheater(IGameProgressItem mission)
        {
            // The handler unsubscribes at its first call, whatever mission it gets, and setUp
            // stops a repeat from appending the common items twice.
            if (progressService != null) progressService.OnStartMission -= SetCheater;
            if (setUp || mission == null) return;
            setUp = true;
            ItemsCheaterMission entry = itemsCheaterForMission?.Find(m => m != null && m.ItemsCheater != null && m.ChapterStartLocation == mission.StartLocation);
            if (entry == null)
            {
                Engine?.Log.Info($"ItemsCheaterManager: no skip list for {mission.StartLocation}; no item-skip button this run");
                return;
            }
            currentMissionItemsCheater = entry.ItemsCheater;
            // The common items go behind the mission's own, so they are reached last. The
            // reference check keeps a list that serves as both from being appended to itself.
            if (itemsCheaterCommon != null && !ReferenceEquals(itemsCheaterCommon, entry.ItemsCheater))
                currentMissionItemsCheater.AddCheatItems(itemsCheaterCommon.CheatItems);
            runEnded = false;
            ShowButton().Forget("Item-skip button");
        }

        async Task ShowButton()
        {
            ListenNoMore(true);
            ListenEnd(true);
            var button = Button;
            if (button == null) return;
            await button.Show(CancellationToken.None);
            button.CanInteract(RewardedReady);
            // The tip depends on timed waits, so without a time adapter the button is shown with
            // no tip.
            if (timeAdapter == null) return;
            // Delays are in milliseconds: ten seconds pass before the tip, then the loop checks
            // four times a second while the player is held.
            await timeAdapter.Delay(10000);
            // Not over the break-free screen: the tip waits until the player is let go.
            while (!IsDestroyed && !runEnded && PlayerHeld) await timeAdapter.Delay(250);
            // A button that cannot be used now (no video to watch) is not advertised.
            if (IsDestroyed || runEnded || !(Button?.Visible ?? false) || !RewardedReady) return;
            Button.HighLight = true;
            Message(cheaterButtonInfoText, 6f);
            if (player != null) player.OnCatched += HideTip;
            try { await timeAdapter.Delay(6000); }
            finally
            {
                if (player != null) player.OnCatched -= HideTip;
            }
            if (!IsDestroyed && Button != null) Button.HighLight = false;
        }

        // Held by an enemy: the break-free screen is up, or the grab that brings it has begun.
        bool PlayerHeld =>
            (gameInput?.CatchedInputView is View { Visible: true }) || (player != null && player.Alive && !player.CanMove);

        // A grab while the tip shows takes it off the screen.
        void HideTip()
        {
            if (gameMessageView is not GameMessageView view || !view.Visible || view.textLabel == null) return;
            string tip = localizationService?.GetLocalizedText(cheaterButtonInfoText) ?? cheaterButtonInfoText;
            // The text comparison leaves alone any other message that has replaced the tip in the
            // same view.
            if (view.textLabel.text == tip) view.Hide(CancellationToken.None).Forget("Item-skip tip hide");
        }

        void OnButtonPressed()
        {
            // The keyboard set's key reaches every set's button: only the one on screen counts.
            if (!(Button?.Visible ?? false)) return;
            TryGetNextItem();
        }

        public void TryGetNextItem()
        {
            // Ignored while a press is running or once the list is used up. In ItemsCheater,
            // CanCheat counts the entries ahead even if the player already has their items, so a
            // press can still come back empty.
            if (pressing || currentMissionItemsCheater == null || !currentMissionItemsCheater.CanCheat) return;
            Press().Forget("Item-skip press");
        }

        async Task Press()
        {
            pressing = true;
            try
            {
                // Stops availability events from re-enabling the button while this press has it
                // switched off.
                ListenAvailability(false);
                var button = Button;
                if (button != null)
                {
                    button.HighLight = false;
                    button.CanInteract(false);
                }
                // Must be cleared before GetNextItem, which raises OnNoMoreItems inside the call
                // when it reaches the end and so lets NoMoreItems set it.
                noMoreThisPress = false;
                var cheater = currentMissionItemsCheater;
                // The index to return to if the video is not earned; -1 marks a list type that
                // cannot be rewound, and GiveBack then does nothing.
                int before = (cheater as ItemsCheater)?.NextIndex ?? -1;
                var next = cheater.GetNextItem();
                // Nothing ahead could be handed out. An ItemsCheater has then run to its end and
                // NoMoreItems has hidden the button, so no video is asked for.
                if (next == null) return;
                bool earned = adsService != null && await adsService.ShowAndWaitRewardedAd("CheaterButton");
                if (IsDestroyed) return;
                if (!earned)
                {
                    GiveBack(cheater, before);
                    Reactivate().Forget("Item-skip button back");
                    return;
                }
                analyticsService?.CustomEvent("CheatItem", new Dictionary<string, object> { ["ItemName"] = next.ItemIdentifier ?? "" });
                // LastProvidedItem is the entry just before the current index, and pressing still
                // keeps another press from moving that index.
                var cheatItem = cheater.LastProvidedItem;
                // The item's scene changes only come with the reward.
                cheatItem?.DoOnCheatConsequences();
                // Awaited, so pressing stays set until Hand is done; the pause in Reactivate then
                // runs on its own after the press has ended.
                await Hand(next, cheatItem);
                Reactivate().Forget("Item-skip button back");
            }
            finally { pressing = false; }
        }

        // An unwatched video gives nothing away: the same item is offered again, the button with it.
        void GiveBack(IItemsCheater cheater, int before)
        {
            if (cheater is not ItemsCheater list || before < 0) return;
            // With three entries and index 2, the press moved the index to 3 and ended the list;
            // the rewind makes it 2 again. Entries passed over on the way to the item are checked
            // again too.
            list.Rewind(before);
            // A press that did not reach the end left the button on screen, so Reactivate is
            // enough. Otherwise NoMoreItems dropped the subscriptions and hid the button, and both
            // are restored here.
            if (!noMoreThisPress || runEnded) return;
            noMoreThisPress = false;
            ListenNoMore(true);
            ListenEnd(true);
            Button?.Show(CancellationToken.None).Forget("Item-skip button again");
        }

        async Task Hand(IGrabbable next, ICheatItem cheatItem)
        {
            var grabber = player?.ItemsGrabber;
            var selector = player?.ItemsSelector;
            // Grabbing, selecting and moving are switched off for the two-second message, so the
            // player does not pick up something else before the item arrives.
            if (grabber != null) grabber.CanGrab = false;
            selector?.Stop();
            if (player != null) player.CanMove = false;
            Message(cheatGeneralText, 0f);
            if (!string.IsNullOrEmpty(eventPuzzleSolved)) checkableEventsProvider?.GetCheckableEvent(eventPuzzleSolved).Achieve();

            // showMessage turns false when the run ends during the wait, and then cancels the
            // delivery as well as the message; canGrab turns false when the player is caught.
            bool showMessage = true, canGrab = true;
            Action ended = () => showMessage = false;
            Action caught = () => canGrab = false;
            if (gameRestarter != null) gameRestarter.OnEndGame += ended;
            if (player != null) player.OnCatched += caught;
            try
            {
                if (timeAdapter != null) await timeAdapter.Delay(2000);
            }
            finally
            {
                if (gameRestarter != null) gameRestarter.OnEndGame -= ended;
                if (player != null) player.OnCatched -= caught;
            }
            if (IsDestroyed) return;
            if (showMessage && cheatItem != null) Message(cheatItem.Text, 0f);

            if (grabber != null) grabber.CanGrab = true;
            selector?.Begin();
            // With the run over, grabbing and selecting are back on, but movement is not restored
            // and no item is handed over.
            if (!showMessage) return;
            if (canGrab)
            {
                if (player != null) player.CanMove = true;
                grabber?.GrabItem(next, CancellationToken.None).Forget("Item-skip grab");
            }
            else
            {
                // A caught player gets the item at their feet instead of in the hand, with its
                // body released to physics. CanMove is left alone in this branch.
                var feet = player?.PlayerMovement?.CharacterController?.Transform;
                var item = next.ItemTransform;
                if (feet == null || item == null) return;
                item.Position = feet.Position;
                var body = item.SceneObject.GetComponent<Rigidbody>();
                if (body != null) body.isKinematic = false;
            }
        }

        async Task Reactivate()
        {
            if (timeAdapter != null) await timeAdapter.Delay((int)(secondsToDisableButtonAfterAd * 1000f));
            if (IsDestroyed) return;
            var button = Button;
            // If the button is hidden, as after the end of the list or the run, availability stays
            // unwatched and Update idle.
            if (button == null || !button.Visible) return;
            button.CanInteract(RewardedReady);
            ListenAvailability(true);
        }

        void NoMoreItems()
        {
            // Runs inside GetNextItem, before the video: the last item is still on its way while
            // this message shows and the button goes.
            noMoreThisPress = true;
            Message(cheatNoMoreItemsText, 0f);
            HideCheaterInput();
        }

        void OnRunEnd()
        {
            // Makes ShowButton drop a tip not yet shown, and keeps FollowItemsLeft and GiveBack
            // from showing the button again.
            runEnded = true;
            HideCheaterInput();
        }

        void HideCheaterInput()
        {
            // Called from within OnNoMoreItems or OnEndGame, it may remove the handler now
            // running; C# allows this, as the invocation under way keeps its own list.
            ListenAvailability(false);
            ListenNoMore(false);
            ListenEnd(false);
            Button?.Hide(CancellationToken.None).Forget("Item-skip button hide");
        }

        void Message(string key, float seconds)
        {
            if (gameMessageView == null || string.IsNullOrEmpty(key)) return;
            // Without a localization service, or when it returns null, the key itself is shown.
            string text = localizationService?.GetLocalizedText(key) ?? key;
            var shown = seconds > 0f
                ? gameMessageView.ShowMessage(text, seconds, CancellationToken.None, Color.Clear)
                : gameMessageView.ShowMessage(text, CancellationToken.None, Color.Clear);
            shown.Forget("Item-skip message");
        }
    }
}
