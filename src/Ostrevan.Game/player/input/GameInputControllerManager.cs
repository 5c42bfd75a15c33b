/*
 * Holds the control sets and routes the current one's buttons to whoever subscribes to this hub.
 * Awake collects the sets and picks one; ShowControlsView shows it and connects its widgets,
 * HideControlsView disconnects and hides it, and F1 hides the current set and brings in the next,
 * carrying over which buttons were visible. The connected flag ties these paths together and keeps
 * lists from being lent twice. Apart from that, LateUpdate works out from the sets and the
 * registered pointer views whether the pointer should be locked.
 */
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Puzzles;
using Ostrevan.Views;

namespace Ostrevan.Game.Player.Input
{
    /// <summary>Views that need a free pointer while they are shown register here.</summary>
    public interface IPointerViews
    {
        void AddPointerView(IWindow view);
        void RemovePointerView(IWindow view);
    }

    /// <summary>
    /// The input hub. It never raises its action events: while the controls are connected it lends its
    /// subscriber lists to the current set's widgets, which call them directly.
    /// </summary>
    public class GameInputControllerManager : Component, IGameInputControllerManager, IPointerViews
    {
        /// <summary>
        /// Order matters: the second entry that carries a control set is the starting one, and F1
        /// steps through them in this order.
        /// </summary>
        public List<SceneObject> gameInputControllersObjects = new();
        public SceneObject itemInfoViewObject;
        public View canvasView;
        /// <summary>The code-entry keypad (an <see cref="IEnterCodeView"/>).</summary>
        public View enterCodeView;
        public GameInputCatchedView catchedView;
        public GameInputTelescopeView telescopeView;
        public GameInputCutsceneView cutsceneView;

        List<IGameInputController> gameInputControllers = new();
        IItemInfoView itemInfoView;
        IGameInputController currentGameInputController;
        /// <summary>
        /// Last token given to ShowControlsView, reused by the F1 switch and ForceHide, which
        /// receive none.
        /// </summary>
        CancellationToken cancellationToken = CancellationToken.None;
        /// <summary>
        /// Written by HideMovementControlsView and read by ShowMovementControlsView; false, as at
        /// the start, brings back the bend-down button.
        /// </summary>
        bool lastStandUpVisible;
        // Connected from a connect until the next disconnect; a switch while disconnected only changes the set.
        bool connected;
        readonly List<IWindow> pointerViews = new();
        /// <summary>
        /// Last value written to the input system. It starts false, so nothing is written until a
        /// lock is first wanted.
        /// </summary>
        bool pointerLockApplied;

        /// <summary>
        /// Subscribe before the controls are connected. Delegate lists are immutable, so a handler
        /// added later is not in the list already lent and gets no calls until the next connect.
        /// </summary>
        public event Action OnMovementActionBegin;
        public event Action OnMovementActionEnd;
        public event Action OnLookActionBegin;
        public event Action OnInteractActionBegin;
        public event Action OnDropItemActionBegin;
        public event Action OnStandUpActionBegin;
        public event Action OnBendDownActionBegin;
        public event Action OnHidingPlaceActionBegin;
        public event Action OnExitHidingPlaceActionBegin;
        public event Action OnPauseGameActionBegin;
        public event Action OnShootWeaponActionBegin;
        public event Action OnShowHintActionBegin;
        public event Action OnRechargeWeaponActionBegin;
#pragma warning disable CS0067 // no widget raises it; kept for the contract
        public event Action OnClickShowRewardedAdActionBegin;
#pragma warning restore CS0067
        public event Action OnOpenDiaryGameActionBegin;

        public IGameInputController GameInputController => currentGameInputController;
        public IEnterCodeView EnterCodeView => enterCodeView as IEnterCodeView;
        public ICatchedInputView CatchedInputView => catchedView;
        public ITelescopeInputView TelescopeView => telescopeView;
        public ICutsceneInputView CutsceneView => cutsceneView;

        /// <summary>Whether the current set's widgets carry the hub's subscribers now.</summary>
        public bool Connected => connected;

        /// <summary>All control sets, in the order F1 cycles through them.</summary>
        public IReadOnlyList<IGameInputController> GameInputControllers => gameInputControllers;

        // On waking, not at start: the game controller reads the current set as soon as the hub exists.
        protected override void Awake() => CollectControllers();

        void CollectControllers()
        {
            gameInputControllers = new List<IGameInputController>();
            foreach (var o in gameInputControllersObjects ?? new List<SceneObject>())
            {
                // An entry that is null or has no control set is logged and skipped, so positions
                // in the resulting list can differ from those in gameInputControllersObjects.
                var set = o?.GetComponent<IGameInputController>();
                if (set == null)
                {
                    Engine?.Log.Error($"GameInputControllerManager: '{o?.Name}' carries no control set; it is left out");
                    continue;
                }
                gameInputControllers.Add(set);
            }
            if (gameInputControllers.Count < 2)
                Engine?.Log.Warning($"GameInputControllerManager: {gameInputControllers.Count} control set(s); F1 has nothing to switch to");
            // Two or more sets start with index 1, so with sets A, B and C play begins on B; F1
            // then gives C, A, B.
            currentGameInputController = gameInputControllers.Count switch
            {
                0 => null,
                1 => gameInputControllers[0],
                _ => gameInputControllers[1],
            };
            itemInfoView = itemInfoViewObject?.GetComponent<IItemInfoView>();
        }

        protected override void Update()
        {
            var input = Engine?.GetService<InputSystem>();
            if (input != null && input.GetKeyDown(Key.F1)) Engine.Tasks.Forget(ChangeControls(), "Input hub: change controls");
        }

        protected override void LateUpdate() => ApplyPointerLock();

        // ---- connecting ----

        void SubscribeEvents()
        {
            var set = currentGameInputController;
            // A second call while connected must not go through: each button would hold its list
            // twice and one press would run the subscribers twice.
            if (set == null || connected) return;
            connected = true;
            if (set.MovementInput != null)
            {
                set.MovementInput.OnActionBegin += OnMovementActionBegin;
                set.MovementInput.OnActionEnd += OnMovementActionEnd;
            }
            if (set.LookInput != null) set.LookInput.OnActionBegin += OnLookActionBegin;
            Lend(set.InteractInputView, OnInteractActionBegin);
            Lend(set.DropItemInputView, OnDropItemActionBegin);
            Lend(set.StandUpInputView, OnStandUpActionBegin);
            Lend(set.BendDownInputView, OnBendDownActionBegin);
            Lend(set.HidingPlaceInputView, OnHidingPlaceActionBegin);
            Lend(set.ExitHidingPlaceInputView, OnExitHidingPlaceActionBegin);
            Lend(set.PauseGameInputView, OnPauseGameActionBegin);
            Lend(set.ShootWeaponInputView, OnShootWeaponActionBegin);
            // The advertisement button raises the recharge event, so a subscriber to
            // OnRechargeWeaponActionBegin answers its press.
            Lend(set.RewardedVideoAdView, OnRechargeWeaponActionBegin);
            Lend(set.HintInputView, OnShowHintActionBegin);
            // The trap button is lent nothing here; PlayerTrapMaker puts its own handler on it.
            Lend(set.OpenDiaryInputView, OnOpenDiaryGameActionBegin);
        }

        // Removing a multicast delegate takes off the last run of entries equal to its list, which is what was lent.
        void UnsubscribeEvents()
        {
            // Must run while currentGameInputController is still the set that was connected, since
            // the lists are taken back from the set in that field.
            var set = currentGameInputController;
            if (set == null || !connected) return;
            connected = false;
            if (set.MovementInput != null)
            {
                set.MovementInput.OnActionBegin -= OnMovementActionBegin;
                set.MovementInput.OnActionEnd -= OnMovementActionEnd;
            }
            if (set.LookInput != null) set.LookInput.OnActionBegin -= OnLookActionBegin;
            // The subscribers have to be the same as at the connect: a widget that was lent the
            // list [A] holds no run equal to [A, B], so taking back [A, B] removes nothing.
            TakeBack(set.InteractInputView, OnInteractActionBegin);
            TakeBack(set.DropItemInputView, OnDropItemActionBegin);
            TakeBack(set.StandUpInputView, OnStandUpActionBegin);
            TakeBack(set.BendDownInputView, OnBendDownActionBegin);
            TakeBack(set.HidingPlaceInputView, OnHidingPlaceActionBegin);
            TakeBack(set.ExitHidingPlaceInputView, OnExitHidingPlaceActionBegin);
            TakeBack(set.PauseGameInputView, OnPauseGameActionBegin);
            TakeBack(set.ShootWeaponInputView, OnShootWeaponActionBegin);
            TakeBack(set.RewardedVideoAdView, OnRechargeWeaponActionBegin);
            TakeBack(set.HintInputView, OnShowHintActionBegin);
            TakeBack(set.OpenDiaryInputView, OnOpenDiaryGameActionBegin);
        }

        /// <summary>
        /// A set may lack a widget and an event may have no subscribers; both cases are skipped.
        /// </summary>
        static void Lend(IGameInputView widget, Action subscribers)
        {
            if (widget != null && subscribers != null) widget.OnActionBegin += subscribers;
        }

        static void TakeBack(IGameInputView widget, Action subscribers)
        {
            if (widget != null && subscribers != null) widget.OnActionBegin -= subscribers;
        }

        // ---- showing and hiding ----

        public async Task ShowControlsView(CancellationToken cancellationToken)
        {
            this.cancellationToken = cancellationToken;
            var set = currentGameInputController;
            if (set == null) return;
            await ShowOf(set.ControllerView, cancellationToken);
            await Task.WhenAll(
                ShowOf(set.MovementInput, cancellationToken),
                ShowOf(set.LookInput, cancellationToken),
                ShowOf(set.BendDownInputView, cancellationToken),
                ShowOf(set.OpenDiaryInputView, cancellationToken),
                ShowOf(set.TrapInputView, cancellationToken));
            // Connected last, so presses during the fades do not reach the subscribers. If a show
            // throws, for instance on cancellation, this line is not reached and no connection is
            // made.
            SubscribeEvents();
        }

        public async Task HideControlsView(CancellationToken cancellationToken)
        {
            // Disconnected before the first await, so a press during the fade no longer reaches
            // the subscribers.
            UnsubscribeEvents();
            var set = currentGameInputController;
            if (set == null) return;
            await Task.WhenAll(
                HideOf(set.ControllerView, cancellationToken),
                HideOf(set.StandUpInputView, cancellationToken),
                HideOf(set.BendDownInputView, cancellationToken),
                HideOf(set.OpenDiaryInputView, cancellationToken),
                HideOf(set.TrapInputView, cancellationToken));
        }

        /// <summary>
        /// Leaves the connection alone: the hidden widgets keep the lists lent to them.
        /// </summary>
        public async Task HideMovementControlsView(CancellationToken cancellationToken)
        {
            var set = currentGameInputController;
            if (set == null) return;
            // Has to be read before the hide below changes it. With the stand-up button visible
            // this stores true, and ShowMovementControlsView brings that button back instead of
            // bend-down.
            lastStandUpVisible = set.StandUpInputView != null && set.StandUpInputView.Visible;
            await Task.WhenAll(
                HideOf(set.MovementInput, cancellationToken),
                HideOf(set.LookInput, cancellationToken),
                HideOf(set.StandUpInputView, cancellationToken),
                HideOf(set.BendDownInputView, cancellationToken));
        }

        public async Task ShowMovementControlsView(CancellationToken cancellationToken)
        {
            var set = currentGameInputController;
            if (set == null) return;
            await Task.WhenAll(
                ShowOf(set.MovementInput, cancellationToken),
                ShowOf(set.LookInput, cancellationToken),
                ShowOf(lastStandUpVisible ? set.StandUpInputView : set.BendDownInputView, cancellationToken));
        }

        /// <summary>
        /// <see cref="HideInteractionControlsView"/> and <see cref="HideItemInfoView"/> for a caller that does not
        /// wait: plain views fade out without a task.
        /// </summary>
        internal void HideInteractionAndItemInfoUnawaited(CancellationToken cancellationToken)
        {
            var interact = currentGameInputController?.InteractInputView;
            // CanBeCanceled is false for CancellationToken.None, so a View then takes the short
            // way without a task. Another view type or a cancellable token goes through the normal
            // Hide, run in the background.
            if (interact is View plainInteract && !cancellationToken.CanBeCanceled) plainInteract.HideUnawaited(0f, "hide interaction controls");
            else if (interact != null) Engine?.Tasks.Forget(interact.Hide(0f, cancellationToken), "hide interaction controls");
            if (itemInfoView is View plainInfo && plainInfo.PlainShowHide && !cancellationToken.CanBeCanceled) plainInfo.HideUnawaited(plainInfo.showTimeSeconds, "hide item info");
            else Engine?.Tasks.Forget(HideItemInfoView(cancellationToken), "hide item info");
        }

        public Task ShowInteractionControlsView(CancellationToken cancellationToken)
        {
            var interact = currentGameInputController?.InteractInputView;
            return interact != null ? interact.Show(0f, cancellationToken) : Task.CompletedTask;
        }

        public Task HideInteractionControlsView(CancellationToken cancellationToken)
        {
            var interact = currentGameInputController?.InteractInputView;
            return interact != null ? interact.Hide(0f, cancellationToken) : Task.CompletedTask;
        }

        public async Task ShowItemInfoView(string itemName, CancellationToken cancellationToken)
        {
            if (itemInfoView == null) return;
            // Set before showing, so the view does not appear with the previous item's name.
            itemInfoView.ItemName = itemName ?? "";
            await itemInfoView.Show(cancellationToken);
        }

        public Task HideItemInfoView(CancellationToken cancellationToken) => HideOf(itemInfoView, cancellationToken);

        public Task Show(CancellationToken cancellationToken) => ShowOf(canvasView, cancellationToken);

        public async Task Hide(CancellationToken cancellationToken)
        {
            await HideOf(canvasView, cancellationToken);
            // Reset once the hide has finished; ForceHide does it at once because it does not
            // wait.
            currentGameInputController?.MovementInput?.SetToOrigin();
        }

        public void ForceHide()
        {
            // Hides over zero seconds under the token of the last ShowControlsView, or None if
            // there was no such call.
            if (canvasView != null) Engine?.Tasks.Forget(canvasView.Hide(0f, cancellationToken), "Input hub: force hide");
            currentGameInputController?.MovementInput?.SetToOrigin();
        }

        public Task ShowMoveCameraInput(CancellationToken cancellationToken) => ShowOf(currentGameInputController?.LookInput, cancellationToken);

        public Task ShowMovePlayerInput(CancellationToken cancellationToken) => ShowOf(currentGameInputController?.MovementInput, cancellationToken);

        // ---- switching sets ----

        async Task ChangeControls()
        {
            // Copied once so that the whole switch runs under one token, even if ShowControlsView
            // stores another during an await.
            var token = cancellationToken;
            var old = currentGameInputController;
            if (old == null || gameInputControllers.Count < 2) return;
            // Visibility is noted before the old panel is hidden, since hiding could change what
            // the widgets report.
            bool dropShown = IsShown(old.DropItemInputView);
            bool standUpShown = IsShown(old.StandUpInputView);
            bool shootShown = IsShown(old.ShootWeaponInputView);
            bool hidingShown = IsShown(old.HidingPlaceInputView);
            bool exitHidingShown = IsShown(old.ExitHidingPlaceInputView);
            bool trapShown = IsShown(old.TrapInputView);
            // The hint and item-skip buttons come with zones and chapters, not with each frame: a switch keeps them.
            bool hintShown = IsShown(old.HintInputView);
            bool skipShown = IsShown(old.CheaterInputView);
            await HideOf(old.ControllerView, token);
            // Read after the fade: a show or hide of the controls may have run meanwhile.
            bool wasConnected = connected;
            // Disconnect, change the field, reconnect: both calls work on
            // currentGameInputController, so another order would leave the lists on the old set or
            // take them from the wrong one.
            UnsubscribeEvents();
            int index = gameInputControllers.IndexOf(old);
            // Wraps at the end: with two sets, index 1 gives 2 % 2 = 0.
            var set = gameInputControllers[(index + 1) % gameInputControllers.Count];
            currentGameInputController = set;
            if (wasConnected) SubscribeEvents();
            // Building the array already starts these shows and hides, before the new panel is
            // shown; they are awaited with the rest at the end. Bend-down gets the opposite of
            // stand-up, so one of the two is asked to show.
            var carried = new[]
            {
                ShowOrHide(set.DropItemInputView, dropShown, token),
                ShowOrHide(set.ShootWeaponInputView, shootShown, token),
                ShowOrHide(set.StandUpInputView, standUpShown, token),
                ShowOrHide(set.BendDownInputView, !standUpShown, token),
                ShowOrHide(set.HidingPlaceInputView, hidingShown, token),
                ShowOrHide(set.ExitHidingPlaceInputView, exitHidingShown, token),
                ShowOrHide(set.TrapInputView, trapShown, token),
                ShowOrHide(set.HintInputView, hintShown, token),
                ShowOrHide(set.CheaterInputView, skipShown, token),
            };
            await ShowOf(set.ControllerView, token);
            await Task.WhenAll(
                ShowOf(set.MovementInput, token),
                ShowOf(set.LookInput, token),
                ShowOf(set.PauseGameInputView, token),
                ShowOf(set.OpenDiaryInputView, token),
                Task.WhenAll(carried));
        }

        /// <summary>
        /// A missing widget counts as hidden, so its counterpart in the next set is hidden too.
        /// </summary>
        static bool IsShown(IGameInputView view) => view != null && view.Visible;

        static Task ShowOrHide(IWindow view, bool show, CancellationToken token) => show ? ShowOf(view, token) : HideOf(view, token);

        /// <summary>
        /// A missing view yields a completed task, so callers can pass optional widgets straight to
        /// Task.WhenAll, which throws on a null task.
        /// </summary>
        static Task ShowOf(IWindow view, CancellationToken token) => view != null ? view.Show(token) : Task.CompletedTask;

        static Task HideOf(IWindow view, CancellationToken token) => view != null ? view.Hide(token) : Task.CompletedTask;

        // ---- the pointer ----

        public void AddPointerView(IWindow view)
        {
            // One entry per view, so a single RemovePointerView is enough however often it was
            // added.
            if (view != null && !pointerViews.Contains(view)) pointerViews.Add(view);
        }

        public void RemovePointerView(IWindow view) => pointerViews.Remove(view);

        /// <summary>Some registered view that needs the pointer is shown.</summary>
        public bool PointerNeeded
        {
            get
            {
                foreach (var view in pointerViews)
                {
                    // Registering is not enough: the entry has to be a View, not destroyed and
                    // visible now, so one left in the list after its destruction does not free the
                    // pointer.
                    if (view is View v && !v.IsDestroyed && v.Visible) return true;
                }
                return false;
            }
        }

        /// <summary>The keyboard set holds the pointer while its panel is shown, unless a view needs it.</summary>
        public bool PointerLockWanted
        {
            get
            {
                // The loop asks the collected sets, not just the current one, and the first
                // keyboard set that holds the pointer decides. If one holds it while a registered
                // keypad is visible, the result is false; once the keypad hides, it is true.
                foreach (var set in gameInputControllers)
                    if (set is GameInputControllerPC pc && pc.HoldsPointer) return !PointerNeeded;
                return false;
            }
        }

        // Written on changes only; an overlay that needs the pointer borrows it from the input system instead.
        void ApplyPointerLock()
        {
            var input = Engine?.GetService<InputSystem>();
            // Returning before pointerLockApplied changes means the write is tried again on a
            // later frame.
            if (input == null) return;
            bool want = PointerLockWanted;
            // When want turns from false to true, the lock is requested and the pointer hidden
            // once; following frames with true return here.
            if (want == pointerLockApplied) return;
            pointerLockApplied = want;
            input.PointerLockRequested = want;
            input.PointerVisibleRequested = !want;
        }
    }
}
