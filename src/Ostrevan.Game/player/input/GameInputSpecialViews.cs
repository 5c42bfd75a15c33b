/*
 * Holds the input views that need more than a plain button: breaking free when caught, skipping a
 * cutscene, using the telescope, and a marker for views that need the pointer. The first three
 * attach their button handlers once their show has finished and detach them on hide or destroy,
 * with a flag that prevents double attachment. The break-free show stays pending until the player
 * is free, while the other two finish their show and report later through events. The telescope
 * view also hides other controls while it is open and brings them back on hide.
 */
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Interaction;
using Ostrevan.Views;

namespace Ostrevan.Game.Player.Input
{
    /// <summary>Break free: tap the button until the bar runs empty. The wait of its show ends when the player is free.</summary>
    public class GameInputCatchedView : View, ICatchedInputView
    {
        public Button buttonFreePlayer;
        public Image slider;
        public int maxCount = 10;
        /// <summary>The keyboard's way to tap the button; none on touch screens.</summary>
        public Key key;
        [Inject(Optional = true)] protected IGameRestarter gameRestarter;

        int count;
        /// <summary>
        /// Completed when the player is free; the pending Show waits on it.
        /// </summary>
        TaskCompletionSource<bool> tcs;
        bool listening;

        public int Count => count;
        public float Fill => slider != null ? slider.fillAmount : 1f - (float)count / MaxCount;

        /// <summary>
        /// A limit below 1 counts as 1, which avoids dividing by zero and means that a single tap
        /// frees the player.
        /// </summary>
        int MaxCount => maxCount >= 1 ? maxCount : 1;

        public override async Task Show(CancellationToken cancellationToken)
        {
            // A finished source cannot be waited on again, so each show makes a new one. The local
            // variable keeps this call waiting on its own source.
            var wait = new TaskCompletionSource<bool>();
            tcs = wait;
            // Done before the fade-in, so the bar is already full when the view appears.
            Reset();
            await base.Show(cancellationToken);
            if (buttonFreePlayer != null && !listening)
            {
                listening = true;
                buttonFreePlayer.OnClick += ButtonFreePlayerClick;
            }
            // The end of the game also ends the wait, since no more taps can be expected then.
            if (gameRestarter != null) gameRestarter.OnEndGame += ForceAction;
            // The wait ends through the last tap, ForceAction, Hide or OnDestroy. They all use
            // TrySetResult, so whichever comes second does nothing.
            try { await wait.Task; }
            finally
            {
                if (gameRestarter != null) gameRestarter.OnEndGame -= ForceAction;
            }
        }

        public void Reset()
        {
            count = 0;
            if (slider != null) slider.fillAmount = 1f;
        }

        public void ButtonFreePlayerClick()
        {
            count += 1;
            // With maxCount 10 each tap takes a tenth off: after 3 taps the bar stands at 0.7, and
            // the 10th tap brings it to 0 and ends the wait. Taps beyond that keep counting, and
            // Math.Max holds the bar at 0.
            if (slider != null) slider.fillAmount = Math.Max(0f, 1f - (float)count / MaxCount);
            if (count >= MaxCount) tcs?.TrySetResult(true);
        }

        public void ForceAction() => tcs?.TrySetResult(true);

        protected override void Update()
        {
            // The key works only while the button handler is attached, so presses during the
            // fade-in do not count.
            if (!listening || key == Key.None) return;
            if (Engine?.GetService<InputSystem>() is { } keys && keys.GetKeyDown(key)) ButtonFreePlayerClick();
        }

        public override Task Hide(CancellationToken cancellationToken)
        {
            StopListening();
            // Lets a Show that is still waiting finish; otherwise its caller would hang after the
            // view is gone.
            tcs?.TrySetResult(true);
            return base.Hide(cancellationToken);
        }

        protected override void OnDestroy()
        {
            StopListening();
            tcs?.TrySetResult(true);
        }

        void StopListening()
        {
            if (listening && buttonFreePlayer != null) buttonFreePlayer.OnClick -= ButtonFreePlayerClick;
            listening = false;
        }
    }

    /// <summary>The skip button shown during a skippable cutscene.</summary>
    public class GameInputCutsceneView : View, ICutsceneInputView
    {
        public Button buttonSkip;
        /// <summary>The keyboard's way to press the skip button; none on touch screens.</summary>
        public Key key;
        bool listening;

        public event Action OnSkip;

        public override async Task Show(CancellationToken cancellationToken)
        {
            await base.Show(cancellationToken);
            // The flag matters when the view is shown twice without a hide between: a second
            // handler would raise OnSkip twice for one press.
            if (buttonSkip != null && !listening)
            {
                listening = true;
                buttonSkip.OnClick += Skip;
            }
        }

        public override Task Hide(CancellationToken cancellationToken)
        {
            // Detached before the fade-out begins, so neither the button nor the key can skip
            // during it.
            StopListening();
            return base.Hide(cancellationToken);
        }

        public void Skip() => OnSkip?.Invoke();

        protected override void Update()
        {
            if (!listening || key == Key.None) return;
            if (Engine?.GetService<InputSystem>() is { } keys && keys.GetKeyDown(key)) Skip();
        }

        protected override void OnDestroy() => StopListening();

        void StopListening()
        {
            if (listening && buttonSkip != null) buttonSkip.OnClick -= Skip;
            listening = false;
        }
    }

    /// <summary>Shown behind the telescope screen; nothing of its own.</summary>
    public class TelescopeBackgroundView : View
    {
    }

    /// <summary>Looking through the telescope: pull the lever, or leave (also by pausing or being caught).</summary>
    public class GameInputTelescopeView : View, ITelescopeInputView
    {
        public Button buttonUseLever;
        public Button buttonLeave;
        public string eventToAchieveWhenUseLever;
        public TelescopeBackgroundView backgroundView;
        public string checkableEventRunOutOfLightBulbs;
        [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;
        [Inject(Optional = true)] protected IGameInputControllerManager gameInputControllerManager;
        // The player is asked for at the first show, so the hub's canvas does not make the player early.
        [Inject(Optional = true)] protected DiContainer container;
        protected IPlayer player;

        /// <summary>
        /// The stance button that Show hid and Hide will bring back.
        /// </summary>
        IGameInputView lastButtonStandBendVisible;
        ICheckableSimpleEvent lightBulbs;
        /// <summary>
        /// True while the leave and lever buttons carry this view's handlers.
        /// </summary>
        bool buttonsWired;
        // The pause widget and the player we listen to for leaving, as they were when wired.
        IGameInputView leavePauseWidget;
        IPlayer leavePlayer;
        // Which of trap, item-skip and diary the show hid, to give back exactly those.
        bool trapWasShown, cheaterWasShown, diaryWasShown;

        public event Action OnLeave;

        IGameInputController G => gameInputControllerManager?.GameInputController;

        public override async Task Show(CancellationToken cancellationToken)
        {
            var g = G;
            // Started without being awaited, so the background does not hold up the controls.
            if (backgroundView != null) Engine?.Tasks.Forget(backgroundView.Show(cancellationToken), "Telescope background");
            // Visibility has to be read before the hides below, which would change it. A control
            // that was not shown, or does not exist, gives false and is not brought back later.
            trapWasShown = g?.TrapInputView?.Visible ?? false;
            cheaterWasShown = g?.CheaterInputView?.Visible ?? false;
            diaryWasShown = g?.OpenDiaryInputView?.Visible ?? false;
            Forget(g?.TrapInputView?.Hide(cancellationToken));
            Forget(g?.CheaterInputView?.Hide(cancellationToken));
            Forget(g?.OpenDiaryInputView?.Hide(cancellationToken));
            // Drops the handlers of an earlier show first, so showing again does not attach them
            // twice.
            UnwatchLightBulbs();
            if (checkableEventsProvider != null && !string.IsNullOrEmpty(checkableEventRunOutOfLightBulbs))
            {
                lightBulbs = checkableEventsProvider.GetCheckableEvent(checkableEventRunOutOfLightBulbs);
                lightBulbs.OnAchieve += OnAchieveRunOutOfLightBulbs;
                lightBulbs.OnFail += OnFailRunOutOfLightBulbs;
            }
            var movementHide = g?.MovementInput?.Hide(cancellationToken) ?? Task.CompletedTask;
            // Takes the stand-up button if it is shown and otherwise the bend-down button, whether
            // or not that one is visible. Hide shows whichever was chosen here.
            lastButtonStandBendVisible = g == null ? null : (g.StandUpInputView != null && g.StandUpInputView.Visible ? g.StandUpInputView : g.BendDownInputView);
            var stanceHide = lastButtonStandBendVisible?.Hide(cancellationToken) ?? Task.CompletedTask;
            var ownShow = base.Show(cancellationToken);
            // Without a light-bulb event the lever can be used; with one it is offered only while
            // that event is not achieved. This is set before the awaits, so the lever does not
            // change at the end of the fade.
            buttonUseLever?.SceneObject.SetActive(lightBulbs == null || !lightBulbs.Achieved);
            // The three transitions run side by side. The ways to leave are attached only after
            // all of them are done.
            await Task.WhenAll(movementHide, stanceHide, ownShow);
            if (!buttonsWired)
            {
                buttonsWired = true;
                if (buttonLeave != null) buttonLeave.OnClick += Leave;
                if (buttonUseLever != null) buttonUseLever.OnClick += UseLever;
            }
            // Clears what an earlier show attached, so that one pause press or one catch leads to
            // one Leave.
            UnwatchLeave();
            // The widget is kept in a field because the manager may return a different control set
            // later, and the handler must come off the same widget it was put on.
            leavePauseWidget = g?.PauseGameInputView;
            if (leavePauseWidget != null) leavePauseWidget.OnActionBegin += Leave;
            // Asked for again at each show until a player is found, then reused. Without one,
            // being caught does not close the view but the other ways still do.
            if (player == null && container != null && container.TryResolve<IPlayer>(out var found)) player = found;
            leavePlayer = player;
            if (leavePlayer != null) leavePlayer.OnCatched += Leave;
        }

        public void UseLever()
        {
            if (checkableEventsProvider == null || string.IsNullOrEmpty(eventToAchieveWhenUseLever))
            {
                Engine?.Log.Warning("GameInputTelescopeView: no event to achieve for the lever");
                return;
            }
            // The lever does nothing itself; whatever should follow from it hangs on this event.
            checkableEventsProvider.GetCheckableEvent(eventToAchieveWhenUseLever).Achieve();
        }

        public void OnAchieveRunOutOfLightBulbs()
        {
            // The background's visibility tells whether the telescope is open; while it is closed
            // the lever is left as it is, and the next Show works its state out again.
            if (backgroundView != null && backgroundView.Visible) buttonUseLever?.SceneObject.SetActive(false);
        }

        public void OnFailRunOutOfLightBulbs()
        {
            if (backgroundView != null && backgroundView.Visible) buttonUseLever?.SceneObject.SetActive(true);
        }

        public void Leave()
        {
            // Pause and catch are detached before the event goes out, so neither can report the
            // same leave a second time. The leave button stays wired until Hide.
            UnwatchLeave();
            OnLeave?.Invoke();
        }

        public override async Task Hide(CancellationToken cancellationToken)
        {
            var g = G;
            if (backgroundView != null) Engine?.Tasks.Forget(backgroundView.Hide(cancellationToken), "Telescope background");
            // Asks the current control set to show these, and only those that Show found visible.
            if (trapWasShown) Forget(g?.TrapInputView?.Show(cancellationToken));
            if (cheaterWasShown) Forget(g?.CheaterInputView?.Show(cancellationToken));
            if (diaryWasShown) Forget(g?.OpenDiaryInputView?.Show(cancellationToken));
            // Cleared so that a second Hide does not show controls that something else has hidden
            // in the meantime.
            trapWasShown = cheaterWasShown = diaryWasShown = false;
            UnwatchLightBulbs();
            UnwireButtons();
            var stance = lastButtonStandBendVisible;
            // The view's own fade-out runs alongside the return of movement and the stance button,
            // and Hide ends when all three are done.
            await Task.WhenAll(
                base.Hide(cancellationToken),
                g?.MovementInput?.Show(cancellationToken) ?? Task.CompletedTask,
                stance?.Show(cancellationToken) ?? Task.CompletedTask);
        }

        protected override void OnDestroy()
        {
            UnwatchLeave();
            UnwatchLightBulbs();
            UnwireButtons();
        }

        void UnwatchLeave()
        {
            if (leavePauseWidget != null) leavePauseWidget.OnActionBegin -= Leave;
            if (leavePlayer != null) leavePlayer.OnCatched -= Leave;
            // Forgetting both sources makes a repeated call harmless: Leave, Show and OnDestroy
            // all come through here.
            leavePauseWidget = null;
            leavePlayer = null;
        }

        void UnwatchLightBulbs()
        {
            if (lightBulbs == null) return;
            lightBulbs.OnAchieve -= OnAchieveRunOutOfLightBulbs;
            lightBulbs.OnFail -= OnFailRunOutOfLightBulbs;
            lightBulbs = null;
        }

        void UnwireButtons()
        {
            if (!buttonsWired) return;
            buttonsWired = false;
            if (buttonLeave != null) buttonLeave.OnClick -= Leave;
            if (buttonUseLever != null) buttonUseLever.OnClick -= UseLever;
        }

        /// <summary>
        /// Accepts null because callers pass the result of a ?. chain, which is null when the
        /// control set or the widget is missing.
        /// </summary>
        void Forget(Task task)
        {
            if (task != null) Engine?.Tasks.Forget(task, "Telescope controls");
        }
    }

    /// <summary>Put on a view that needs the pointer: while it is shown the keyboard set lets the pointer go.</summary>
    public class PointerNeedingView : Engine.Scene.Component
    {
        [Inject(Optional = true)] protected IGameInputControllerManager gameInputControllerManager;
        IPointerViews registry;
        View view;

        protected override void Awake()
        {
            view = GetComponent<View>();
            // The cast gives null when no manager was injected or it does not keep pointer views;
            // the search through the parents is then the second way to find the registry.
            registry = gameInputControllerManager as IPointerViews ?? GetComponentInParent<GameInputControllerManager>(true);
            if (view == null) Engine?.Log.Warning($"PointerNeedingView on '{SceneObject?.Name}': there is no view on the object");
            else registry?.AddPointerView(view);
        }

        protected override void OnDestroy()
        {
            // Takes the view out of the registry, so a destroyed view is not kept there.
            if (view != null) registry?.RemovePointerView(view);
        }
    }
}
