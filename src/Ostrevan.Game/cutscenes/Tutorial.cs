/*
 * Runs the tutorial as a chain of awaited steps: Tutorial locks the building, awaits
 * ControlsTutorial, InteractablesTutorial and the end event in turn, and undoes its changes in a
 * finally block. The waits for the player turn an event into a task through a
 * TaskCompletionSource. Cancellation completes that task normally instead of throwing, so the code
 * after a wait checks the token before it goes on. InitTutorial has to run before the
 * interactables step, because it records the use flags that RestoreInteractables gives back.
 */
using Ostrevan.Audio;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Noise;
using Ostrevan.Views;

namespace Ostrevan.Game;

/// <summary>
/// The first-life tutorial: quiets the enemies' hearing and locks the rest of the building, teaches the
/// controls, then the usable objects, and waits for a designer-named event. The life's end (a death, leaving
/// for the menu) cancels the token it is given and ends it at once, undoing what it changed.
/// </summary>
public class Tutorial : Component, IGame
{
    /// <summary>
    /// Unusable during the run. Unlocking sets Enabled to true whatever it was before, so an object
    /// listed here comes out of the lock enabled.
    /// </summary>
    public List<Interactable> interactablesToDisable = new();
    public List<Selectable> selectablesToDisable = new();
    /// <summary>
    /// Active only for the length of the run: switched on after the lock and off again in the
    /// finally block.
    /// </summary>
    public List<SceneObject> objectsToActive = new();
    public ControlsTutorial controlsTutorial;
    public InteractablesTutorial interactablesTutorial;
    public string endTutorialMessage = "";
    public string eventToEndTutorial = "";
    public string endTutorialSound = "";
    /// <summary>Localisation key shown while the end event is awaited; may be empty.</summary>
    public string waitEndMessage = "";

    /// <summary>
    /// Rebuilt from the designer lists at the start of each run, without their null entries;
    /// SetLocked works on these copies, so locking and unlocking reach the same objects.
    /// </summary>
    protected List<IInteractable> interactables = new();
    protected List<ISelectable> selectables = new();
    protected ICheckableEventsProvider checkableEventsProvider;
    protected ICanvasRoot canvasRoot;
    protected INoiseManager noiseManager;
    protected ILocalizationService localizationService;
    protected IAudioProvider audioProvider;
    protected IGameRestarter gameRestarter;
    bool playing;

    public void Inject(ICheckableEventsProvider checkableEvents = null, ICanvasRoot canvas = null, INoiseManager noise = null,
        ILocalizationService locService = null, IAudioProvider audio = null, IGameRestarter gameRestarter = null)
    {
        checkableEventsProvider = checkableEvents;
        canvasRoot = canvas;
        noiseManager = noise;
        localizationService = locService;
        audioProvider = audio;
        this.gameRestarter = gameRestarter;
    }

    /// <summary>Whether a run of the tutorial is under way.</summary>
    public bool Playing => playing;

    public async Task PlayGameSequence(CancellationToken cancellationToken)
    {
        // A second call during a run returns a completed task at once; awaiting it does not wait
        // for the run under way.
        if (playing) return;
        playing = true;
        Engine?.Log.Info("Tutorial: start");
        try
        {
            if (noiseManager != null) noiseManager.SilentMode = true;
            // Has to come before SetLocked(true). For an enabled object that is in both lists it
            // records true; after the lock it would read false and later restore that.
            interactablesTutorial?.InitTutorial();
            interactables = new List<IInteractable>();
            foreach (var i in interactablesToDisable ?? new()) if (i != null) interactables.Add(i);
            selectables = new List<ISelectable>();
            foreach (var s in selectablesToDisable ?? new()) if (s != null) selectables.Add(s);
            SetLocked(true);
            foreach (var o in objectsToActive ?? new()) o?.SetActive(true);

            if (controlsTutorial != null) await controlsTutorial.PlayGameSequence(cancellationToken);
            // A cancelled step returns normally, so without this check the next step would still
            // start after the life has ended.
            if (!cancellationToken.IsCancellationRequested && interactablesTutorial != null)
                await interactablesTutorial.PlayGameSequence(cancellationToken);
            if (!cancellationToken.IsCancellationRequested) await WaitForEnd(cancellationToken);

            if (!cancellationToken.IsCancellationRequested)
            {
                var view = canvasRoot?.GameMessageView;
                // Not awaited, so the unlocking in the finally block does not wait for the message
                // to finish.
                if (view != null && !string.IsNullOrEmpty(endTutorialMessage))
                    view.ShowMessage(Localize(endTutorialMessage), cancellationToken, Color.Clear).Forget("Tutorial end message");
                if (!string.IsNullOrEmpty(endTutorialSound)) audioProvider?.PlaySound(endTutorialSound, 1f, 1f, 0f);
                Engine?.Log.Info("Tutorial: done");
            }
            else Engine?.Log.Info("Tutorial: ended by the end of the life");
        }
        finally
        {
            // Reached on completion, cancellation and exceptions alike. Unlocking goes before
            // RestoreInteractables because it enables everything listed: if the interactables step
            // never ran, an object in both lists that was disabled before the tutorial is enabled
            // here and then set back to disabled.
            SetLocked(false);
            // A step cut short by the end of the life still hands its objects back.
            interactablesTutorial?.RestoreInteractables();
            foreach (var o in objectsToActive ?? new()) o?.SetActive(false);
            if (noiseManager != null) noiseManager.SilentMode = false;
            playing = false;
        }
    }

    async Task WaitForEnd(CancellationToken cancellationToken)
    {
        // Held in a local because the provider gives a different event for the same name after a
        // Reset, and the handler must come off the event it was put on.
        var end = checkableEventsProvider?.GetCheckableEvent(eventToEndTutorial ?? "");
        // An end event reached early (during the steps) counts.
        if (end == null || end.Achieved) return;
        if (!string.IsNullOrEmpty(waitEndMessage))
            canvasRoot?.GameMessageView?.ShowMessage(Localize(waitEndMessage), 8f, cancellationToken, Color.Clear).Forget("Tutorial wait message");
        var source = new TaskCompletionSource<bool>();
        // Several sources can complete this wait, and an event can be raised more than once.
        // TrySetResult lets the first one win and ignores the rest, where SetResult would throw.
        Action handler = () => source.TrySetResult(true);
        end.OnAchieve += handler;
        // The end of the game finishes the wait just as the awaited event does.
        if (gameRestarter != null) gameRestarter.OnEndGame += handler;
        try
        {
            // Register runs its callback immediately if the token is already cancelled, so a
            // cancellation that came before this point still ends the wait.
            using (cancellationToken.Register(() => source.TrySetResult(false)))
                await source.Task;
        }
        finally
        {
            // The provider shares one event per name and keeps it after this wait, so a handler
            // left behind would stay attached and pile up with further runs.
            end.OnAchieve -= handler;
            if (gameRestarter != null) gameRestarter.OnEndGame -= handler;
        }
    }

    /// <summary>
    /// Interactables are locked through their own flag, selectables through their colliders; a
    /// selectable without colliders is passed over.
    /// </summary>
    void SetLocked(bool locked)
    {
        foreach (var i in interactables) if (i != null) i.Enabled = !locked;
        foreach (var s in selectables)
        {
            if (s?.Collider == null) continue;
            foreach (var c in s.Collider) if (c != null) c.Enabled = !locked;
        }
    }

    /// <summary>
    /// Without a localisation service, or when it returns null, the key itself is shown.
    /// </summary>
    string Localize(string key) => localizationService?.GetLocalizedText(key) ?? key;
}

/// <summary>Teaches looking, crouching and walking, one control at a time, highlighted.</summary>
public class ControlsTutorial : Component, IGame
{
    /// <summary>Localisation keys shown with the crouch and walk steps; may be empty.</summary>
    public string bendDownMessage = "";
    public string moveMessage = "";
    /// <summary>
    /// Display time of the crouch and walk messages; the step itself lasts until the player acts,
    /// however long that takes.
    /// </summary>
    public float messageSeconds = 8f;

    protected ICanvasRoot canvasRoot;
    protected Player.Input.IGameInputControllerManager gameInputControllerManager;
    protected Player.IPlayer player;
    protected ILocalizationService localizationService;

    public void Inject(ICanvasRoot canvasRoot = null, Player.IPlayer player = null, ILocalizationService localizationService = null)
    {
        this.canvasRoot = canvasRoot;
        // Taken from the canvas once, at injection. Without it PlayGameSequence logs a warning and
        // returns before changing anything.
        gameInputControllerManager = canvasRoot?.GameInputControllerManager;
        this.player = player;
        this.localizationService = localizationService;
    }

    /// <summary>The step under way: 0 none, 1 look, 2 crouch, 3 walk.</summary>
    public int Step { get; private set; }

    /// <summary>
    /// Read anew at each use, so the steps follow the hub if its current controller changes between
    /// them.
    /// </summary>
    Player.Input.IGameInputController Set => gameInputControllerManager?.GameInputController;

    public async Task PlayGameSequence(CancellationToken cancellationToken)
    {
        var hub = gameInputControllerManager;
        if (hub == null)
        {
            Engine?.Log.Warning("ControlsTutorial: no input hub; nothing to teach");
            return;
        }
        try
        {
            // The crouch step needs a standing player to start from.
            if (player != null && !player.IsStanding) await player.StandUp(cancellationToken);
            await hub.HideMovementControlsView(cancellationToken);

            // Each wait listens before its control shows, so a quick first press is not lost.
            Step = 1;
            // Starts listening now but is awaited only after the views are shown. A look made
            // during the fade has already completed the task, and the await below passes straight
            // through.
            var looked = AwaitLookInput(cancellationToken);
            var touch = canvasRoot?.TouchScreenView;
            if (touch != null) await touch.Show(cancellationToken);
            await hub.ShowMoveCameraInput(cancellationToken);
            await looked;
            // Hidden before the token check, so that a cancelled look step does not return with
            // the touch view still showing.
            if (touch != null) await touch.Hide(cancellationToken);
            if (cancellationToken.IsCancellationRequested) return;

            Step = 2;
            var bent = AwaitBenDownInput(cancellationToken);
            var bend = Set?.BendDownInputView;
            if (bend != null)
            {
                await bend.Show(cancellationToken);
                // Pressed during the fade: the press already hid it again.
                if (!bent.IsCompleted) bend.HighLight = true;
            }
            Say(bendDownMessage, cancellationToken);
            await bent;
            var standUp = Set?.StandUpInputView;
            if (standUp != null) standUp.HighLight = false;
            if (cancellationToken.IsCancellationRequested) return;

            Step = 3;
            var moved = AwaitMovePlayerInput(cancellationToken);
            await hub.ShowMovePlayerInput(cancellationToken);
            var move = Set?.MovementInput;
            // If the player already moved while the control was being shown, the step is over and
            // no highlight is wanted.
            if (move != null && !moved.IsCompleted) move.HighLight = true;
            Say(moveMessage, cancellationToken);
            await moved;
        }
        finally
        {
            // Also covers the early returns and exceptions, so the movement and crouch controls do
            // not keep a highlight from an interrupted step.
            var set = Set;
            if (set?.MovementInput != null) set.MovementInput.HighLight = false;
            if (set?.BendDownInputView != null) set.BendDownInputView.HighLight = false;
            Step = 0;
        }
    }

    void Say(string key, CancellationToken cancellationToken)
    {
        var view = canvasRoot?.GameMessageView;
        if (view == null || string.IsNullOrEmpty(key)) return;
        view.ShowMessage(localizationService?.GetLocalizedText(key) ?? key, messageSeconds, cancellationToken, Color.Clear).Forget("Controls tutorial message");
    }

    public Task AwaitLookInput(CancellationToken cancellationToken)
    {
        var look = Set?.LookInput;
        // A missing control gives a completed task, so its step passes instead of waiting for
        // input that cannot come. The local keeps subscribe and unsubscribe on the same control
        // even if Set has changed in between.
        return look == null ? Task.CompletedTask : AwaitAction(h => look.OnActionBegin += h, h => look.OnActionBegin -= h, cancellationToken);
    }

    public Task AwaitBenDownInput(CancellationToken cancellationToken)
    {
        var bend = Set?.BendDownInputView;
        return bend == null ? Task.CompletedTask : AwaitAction(h => bend.OnActionBegin += h, h => bend.OnActionBegin -= h, cancellationToken);
    }

    public Task AwaitMovePlayerInput(CancellationToken cancellationToken)
    {
        var move = Set?.MovementInput;
        return move == null ? Task.CompletedTask : AwaitAction(h => move.OnActionBegin += h, h => move.OnActionBegin -= h, cancellationToken);
    }

    // Ends on the control's first action, or when the life ends.
    static async Task AwaitAction(Action<Action> subscribe, Action<Action> unsubscribe, CancellationToken cancellationToken)
    {
        if (cancellationToken.IsCancellationRequested) return;
        var source = new TaskCompletionSource<bool>();
        Action handler = () => source.TrySetResult(true);
        // An async method runs synchronously up to its first await, so the handler is attached by
        // the time the caller receives the task. The listen-before-show order in PlayGameSequence
        // depends on this.
        subscribe(handler);
        try
        {
            using (cancellationToken.Register(() => source.TrySetResult(false)))
                await source.Task;
        }
        finally { unsubscribe(handler); }
    }
}

/// <summary>One object the interactables step asks the player to use.</summary>
[Serializable]
public class InteractableTutorialMode
{
    public Interactable Interactable;
    public Selectable Selectable;
    public string TutorialItemName = "";
    /// <summary>
    /// Filled at the start of the interactables step and read back in its finally block; being
    /// runtime state, it is not serialized.
    /// </summary>
    [NonSerialized] public string OriginalItemName = "";
    public string TutorialHudText = "";
}

/// <summary>An object shown with a marker text for the whole interactables step.</summary>
[Serializable]
public class SelectableHud
{
    public Selectable Selectable;
    public string TutorialHudText = "";
}

/// <summary>Makes the player use a list of objects one after the other, each named and marked for the tutorial.</summary>
public class InteractablesTutorial : Component, IGame
{
    public List<InteractableTutorialMode> interactablesTutorial = new();
    public List<SelectableHud> selectableHuds = new();
    public float tutorialPreviewDistance = 5f;

    protected Player.IItemsInteractorPreview itemsInteractorPreview;
    protected ILocalizationService localizationService;

    public void Inject(ILocalizationService locService = null, Player.IItemsInteractorPreview itemsInteractorPreview = null)
    {
        localizationService = locService;
        this.itemsInteractorPreview = itemsInteractorPreview;
    }

    /// <summary>Index of the entry the player must use now; -1 outside the step.</summary>
    public int Current { get; private set; } = -1;

    /// <summary>
    /// Use flags as they were before the tutorial, filled by InitTutorial. RestoreInteractables
    /// empties it, which makes a second restore do nothing.
    /// </summary>
    readonly Dictionary<Interactable, bool> enabledBefore = new();

    /// <summary>
    /// Tutorial calls this before the controls step, so the listed objects cannot be used until
    /// their turn comes.
    /// </summary>
    public void InitTutorial()
    {
        enabledBefore.Clear();
        foreach (var entry in interactablesTutorial ?? new())
        {
            if (entry?.Interactable == null) continue;
            // TryAdd keeps the first reading. An enabled object listed twice is recorded as true,
            // then disabled; the second visit reads false, which must not replace the true.
            enabledBefore.TryAdd(entry.Interactable, entry.Interactable.Enabled);
            entry.Interactable.Enabled = false;
        }
    }

    /// <summary>Gives each listed object back the use flag it had before the tutorial; idempotent.</summary>
    public void RestoreInteractables()
    {
        foreach (var (interactable, was) in enabledBefore) if (interactable != null) interactable.Enabled = was;
        enabledBefore.Clear();
    }

    public async Task PlayGameSequence(CancellationToken cancellationToken)
    {
        // The 0 stands in only when there is no preview, and then it is not written back either.
        float previewDistance = itemsInteractorPreview?.PreviewDistance ?? 0f;
        if (itemsInteractorPreview != null) itemsInteractorPreview.PreviewDistance = tutorialPreviewDistance;
        var entries = interactablesTutorial ?? new();
        try
        {
            foreach (var hud in selectableHuds ?? new())
            {
                if (hud?.Selectable == null) continue;
                hud.Selectable.SceneObject.SetActive(true);
                var i = hud.Selectable.GetComponent<Interactable>();
                if (i != null) i.Enabled = true;
                SetMarkerText(hud.Selectable, Localize(hud.TutorialHudText));
            }
            // Names are recorded for the whole list before the loop renames anything, because the
            // finally block restores every entry, including those a cancelled run never reached.
            foreach (var entry in entries)
                if (entry?.Selectable != null) entry.OriginalItemName = entry.Selectable.ItemName;
            for (int n = 0; n < entries.Count && !cancellationToken.IsCancellationRequested; n++)
            {
                var entry = entries[n];
                // Entries without an Interactable are skipped and Current does not stop on them:
                // with entry 1 empty out of three, it goes 0, 2, then -1.
                if (entry?.Interactable == null) continue;
                Current = n;
                entry.Selectable?.SetLocalizedName(Localize(entry.TutorialItemName));
                entry.Interactable.Enabled = true;
                SetMarkerText(entry.Selectable, Localize(entry.TutorialHudText));
                var source = new TaskCompletionSource<bool>();
                Action handler = () => source.TrySetResult(true);
                entry.Interactable.OnInteract += handler;
                try
                {
                    using (cancellationToken.Register(() => source.TrySetResult(false)))
                        await source.Task;
                }
                finally
                {
                    entry.Interactable.OnInteract -= handler;
                    SetMarkerText(entry.Selectable, "");
                    // Disabled again before the next entry is enabled, so the list is worked
                    // through one object at a time.
                    entry.Interactable.Enabled = false;
                }
            }
        }
        finally
        {
            Current = -1;
            foreach (var entry in entries)
            {
                if (entry?.Selectable == null) continue;
                // Both the item name and the localised name are put back, since the loop replaced
                // the displayed one with the tutorial text.
                entry.Selectable.ItemName = entry.OriginalItemName;
                entry.Selectable.SetLocalizedName(Localize(entry.OriginalItemName));
            }
            // The loop leaves each used object disabled; this gives back the flags from before the
            // tutorial.
            RestoreInteractables();
            foreach (var hud in selectableHuds ?? new())
            {
                if (hud?.Selectable == null) continue;
                SetMarkerText(hud.Selectable, "");
                hud.Selectable.SceneObject.SetActive(false);
            }
            if (itemsInteractorPreview != null) itemsInteractorPreview.PreviewDistance = previewDistance;
        }
    }

    void SetMarkerText(Selectable selectable, string text)
    {
        if (selectable == null || itemsInteractorPreview == null) return;
        foreach (var marker in itemsInteractorPreview.AllInteractableHuds)
        {
            // Markers are matched by scene object, not by Selectable reference, and the loop does
            // not stop at a match, so each marker on that object gets the text.
            if (marker?.Selectable is not Component c || !ReferenceEquals(c.SceneObject, selectable.SceneObject)) continue;
            var label = marker.Hud?.TextLabel;
            if (label != null) label.text = text ?? "";
        }
    }

    /// <summary>
    /// An empty key gives empty text without asking the service, which leaves a marker blank.
    /// </summary>
    string Localize(string key) => string.IsNullOrEmpty(key) ? "" : localizationService?.GetLocalizedText(key) ?? key;
}
