/*
 * Places where the player hides from enemies, and a guard that decides when an enemy may open one.
 * HideOnEnterPlace starts when the player's body enters its volume and ends when its door or one
 * of its leaves is used; HidingPlace starts and ends with buttons sent through the input manager.
 * Both walk the player with MoveTo, lock movement, and put away the hand and the buttons,
 * restoring them on the way out. HidingPlaceEnemyInteractionAllower listens to OnHide and OnExit
 * of the walk-in spot beneath it and opens or shuts it to the enemy.
 */
using System.Numerics;
using Ostrevan.Audio;
using Ostrevan.Data;
using Ostrevan.Data.Progression;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Tweening;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.Player;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Scene;
using Ostrevan.Utils;

namespace Ostrevan.Game.Interaction;

/// <summary>
/// A walk-in hiding spot (wardrobe, chest, the space behind a door): the player's body entering its volume is
/// walked in along a path, the doors swing to, sound muffles and enemies stop seeing the player, who can only
/// look around until the spot's door is used again.
/// </summary>
public class HideOnEnterPlace : Component
{
    /// <summary>
    /// One leaf and the local position and rotation it moves to when the player hides, both
    /// relative to its parent.
    /// </summary>
    [Serializable]
    public class DoorAndHiddenTransform
    {
        public Transform doorTransform;
        public Vector3 hiddenPosition;
        public Vector3 hiddenRotation;

        public Transform DoorTransform => doorTransform;
        public Vector3 HiddenPosition => hiddenPosition;
        public Vector3 HiddenRotation => hiddenRotation;
    }

    /// <summary>
    /// The path in, handed to MoveTo as it stands.
    /// </summary>
    public List<Transform> hiddenTransforms = new();
    public Interactable interactableDoor;
    public List<DoorAndHiddenTransform> doors = new();
    public string eventToAchieveOnEnter = "";
    public string eventToAchieveOnExit = "";
    public string hideAudioName = "";
    /// <summary>
    /// When false, a standing player is made to bend down before the walk in.
    /// </summary>
    public bool canEnterStandingUp = true;
    [Inject(Optional = true)] IGameInputControllerManager gameInputControllerManager = null;
    [Inject(Optional = true)] IAudioProvider audioProvider = null;
    [Inject(Optional = true)] ICheckableEventsProvider checkableEventsProvider = null;
    [Inject(Optional = true)] ISettings settings = null;
    [Inject(Optional = true)] IGameRestarter gameRestarter = null;

    public event Action OnHide;
    public event Action OnExit;

    IPlayer player;
    ITarget target;
    bool hidden;
    /// <summary>
    /// Set at the first entry and kept until destruction, so later entries do not add the handler
    /// again.
    /// </summary>
    bool endOfRunSubscribed;
    bool openingSubscribed;
    // The carried item and skip button hidden on the way in, so the way out shows what was there.
    bool itemHidden;
    bool cheaterWasShown;
    /// <summary>
    /// Leaves that can be used in their own right, without interactableDoor, which would otherwise
    /// run OnOpen from two subscriptions.
    /// </summary>
    readonly List<IInteractable> leafInteractables = new();

    /// <summary>The player is inside and hidden.</summary>
    public bool Hidden => hidden;
    IGameInputController Controls => gameInputControllerManager?.GameInputController;
    /// <summary>
    /// In this mode neither opening nor leaving the spot makes the target visible again; hiding
    /// still turns it invisible.
    /// </summary>
    bool Ghost => settings != null && settings.DifficultyMode == DifficultyMode.Ghost;
    bool HasDoor => interactableDoor != null && !interactableDoor.IsDestroyed;

    protected override void Awake()
    {
        // An enemy opening one of the spot's own leaves opens the spot as the door would.
        foreach (var entry in doors)
        {
            var leaf = entry?.doorTransform?.SceneObject?.GetComponent<IInteractable>();
            if (leaf != null && !ReferenceEquals(leaf, interactableDoor) && !leafInteractables.Contains(leaf)) leafInteractables.Add(leaf);
        }
    }

    protected override void OnEnable()
    {
        if (HasDoor) interactableDoor.Enabled = true;
    }

    protected override void OnDestroy()
    {
        // Both subscriptions are on objects this component does not own, so no handler of a
        // destroyed spot may stay on them.
        UnsubscribeOpening();
        if (endOfRunSubscribed && gameRestarter != null) gameRestarter.OnEndGame -= OnEndOfRun;
        endOfRunSubscribed = false;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Once the player is hidden, further contacts, such as another of the body's colliders, do
        // not start the sequence again.
        if (hidden) return;
        var obj = other?.SceneObject;
        var enteringPlayer = obj?.GetComponentInParent<IPlayer>();
        if (enteringPlayer == null) return;
        player = enteringPlayer;
        target = obj.GetComponentInParent<ITarget>() ?? enteringPlayer.TargetBehaviour;
        if (!endOfRunSubscribed && gameRestarter != null)
        {
            gameRestarter.OnEndGame += OnEndOfRun;
            endOfRunSubscribed = true;
        }
        // Hide runs up to its first wait before this call returns, so for a living player the
        // hidden flag and the invisibility are already set when OnHide is raised. The walk itself
        // is still going on then.
        Engine.Tasks.Forget(Hide(), "hiding place");
        OnHide?.Invoke();
        if (!string.IsNullOrEmpty(eventToAchieveOnEnter)) checkableEventsProvider?.GetCheckableEvent(eventToAchieveOnEnter).Achieve();
    }

    // The run's end frees a hidden player through the door, as a use of it would.
    void OnEndOfRun()
    {
        if (HasDoor) Engine.Tasks.Forget(interactableDoor.Interact(CancellationToken.None), "hiding place door at the run's end");
    }

    async Task Hide()
    {
        // A dead player is not walked in: nothing is hidden or locked.
        if (player == null || !player.Alive) return;
        hidden = true;
        if (target != null) target.IsVisible = false;
        // The door stays unusable during the walk and is enabled again as the last step.
        if (HasDoor) interactableDoor.Enabled = false;
        var controls = Controls;
        if (!canEnterStandingUp && player.IsStanding) controls?.BendDownInputView?.ForceAction();
        // Started but not awaited yet, so the walk and the closing of the doors run side by side.
        var walk = player.MoveTo(hiddenTransforms, CancellationToken.None);

        // Only one posture button applies at a time: bend down for a standing player, stand up for
        // a crouching one.
        var posture = player.IsStanding ? controls?.BendDownInputView : controls?.StandUpInputView;
        HideView(posture);
        var grabber = player.ItemsGrabber;
        // Remembered for OnOpen, which shows the item and its drop button only if they were put
        // away here.
        itemHidden = grabber != null && grabber.CarryingItem && grabber.CurrentItem != null;
        if (itemHidden)
        {
            HideView(controls?.DropItemInputView);
            grabber.CurrentItem.Hide();
        }
        // Nothing of the hand is drawn inside: the held item would show through the spot's walls.
        (grabber as ItemsGrabber)?.ShowHand(false);
        HideView(controls?.TrapInputView);
        // Read before the button is hidden; afterwards it would no longer tell whether it had been
        // on show.
        cheaterWasShown = controls?.CheaterInputView != null && controls.CheaterInputView.Visible;
        HideView(controls?.CheaterInputView);

        // Moves and turns of all leaves are joined into one sequence, so they run together and a
        // single task covers them.
        var sequence = new Sequence();
        foreach (var entry in doors)
        {
            var door = entry?.doorTransform;
            if (door == null) continue;
            _ = sequence.Join(door.DoLocalMove(entry.hiddenPosition, 0.3f));
            _ = sequence.Join(door.DoLocalRotate(entry.hiddenRotation, 0.3f));
        }
        var doorsClosing = sequence.AwaitTween(CancellationToken.None);
        if (!string.IsNullOrEmpty(hideAudioName)) audioProvider?.Play3DSoundAtTransform(hideAudioName, Transform, 1f, 1f, 0f);
        audioProvider?.SetHiddenPostEffects();

        // Looking and opening are handed back only after both have ended, whichever takes longer.
        await Task.WhenAll(walk, doorsClosing);

        var camera = player.PlayerCamera;
        if (camera?.CameraMovement != null)
        {
            var e = camera.GetCameraRotation();
            // The walk has turned the camera, so its present angles become the wanted ones;
            // otherwise the view would swing back to the older direction. The axes swap: a
            // rotation with X 10 and Y 90 becomes (90, 10).
            camera.CameraMovement.DesiredRotation = new Vector2(e.Y, e.X);
        }
        foreach (var entry in doors)
            entry?.doorTransform?.SceneObject?.GetComponent<IOpenClose>()?.SetClosed(false);
        HideView(controls?.MovementInput);
        player.CanLook = true;
        player.CanMove = false;
        // Opened while walking in (the run ended, an enemy came): the spot is already open.
        if (!hidden) return;
        // Only from here on does using the door or a leaf run OnOpen. The handlers go on before
        // the door is enabled, so no use of it is missed.
        SubscribeOpening();
        if (HasDoor) interactableDoor.Enabled = true;
    }

    void SubscribeOpening()
    {
        // The flag keeps OnOpen from being added twice, which would run it twice for one opening.
        if (openingSubscribed) return;
        openingSubscribed = true;
        if (HasDoor) interactableDoor.OnInteract += OnOpen;
        foreach (var leaf in leafInteractables) leaf.OnInteract += OnOpen;
    }

    void UnsubscribeOpening()
    {
        if (!openingSubscribed) return;
        openingSubscribed = false;
        // A plain null test rather than HasDoor, so the handler also comes off a door that has
        // been destroyed.
        if (interactableDoor != null) interactableDoor.OnInteract -= OnOpen;
        foreach (var leaf in leafInteractables) leaf.OnInteract -= OnOpen;
    }

    // Runs at the start of the door's response, while the door opens.
    void OnOpen()
    {
        hidden = false;
        // One opening per hiding: later uses of the door do nothing here until the player hides
        // again.
        UnsubscribeOpening();
        // The door stays disabled until the player has left the volume, when OnTriggerExit enables
        // it.
        if (HasDoor) interactableDoor.Enabled = false;
        audioProvider?.SetNormalPostEffects();
        if (player == null) return;
        player.CanMove = true;
        var controls = Controls;
        ShowView(controls?.MovementInput);
        var grabber = player.ItemsGrabber;
        // What is in hand is checked again, since the item may have gone while the player was
        // inside.
        if (itemHidden && grabber != null && grabber.CarryingItem && grabber.CurrentItem != null)
        {
            ShowView(controls?.DropItemInputView);
            grabber.CurrentItem.Show();
        }
        (grabber as ItemsGrabber)?.ShowHand(true);
        itemHidden = false;
        // Enemies can see the player as soon as the door opens, before a step outside is taken.
        if (!Ghost && target != null) target.IsVisible = true;
    }

    /// <summary>
    /// The second half of the way out. OnOpen gives back movement, hand and item; the posture, trap
    /// and cheater buttons return only once the volume is left.
    /// </summary>
    protected override void OnTriggerExit(Collider other)
    {
        var leaving = other?.SceneObject?.GetComponentInParent<IPlayer>();
        if (leaving == null) return;
        if (HasDoor) interactableDoor.Enabled = true;
        OnExit?.Invoke();
        if (!string.IsNullOrEmpty(eventToAchieveOnExit)) checkableEventsProvider?.GetCheckableEvent(eventToAchieveOnExit).Achieve();
        // Falls back to the leaving player's own target if no entry has stored one.
        var exitTarget = target ?? leaving.TargetBehaviour;
        if (!Ghost && exitTarget != null) exitTarget.IsVisible = true;
        var controls = Controls;
        ShowView(leaving.IsStanding ? controls?.BendDownInputView : controls?.StandUpInputView);
        ShowView(controls?.TrapInputView);
        // The cheater button returns only if it was on show at the entry, and not in the opening
        // chapter. The flag is then cleared so a later exit cannot bring it back.
        if (cheaterWasShown && !OpeningChapter) ShowView(controls?.CheaterInputView);
        cheaterWasShown = false;
    }

    /// <summary>
    /// With no progress service or no current game this is false.
    /// </summary>
    bool OpeningChapter => FindObjectOfType<GameProgressService>()?.CurrentGame?.StartLocation == Location.Ritual;

    /// <summary>
    /// Hiding and showing are not waited for, and a control set without this view is passed over.
    /// </summary>
    void HideView(Views.IWindow view)
    {
        if (view != null) Engine.Tasks.Forget(view.Hide(CancellationToken.None), "hiding place button");
    }

    void ShowView(Views.IWindow view)
    {
        if (view != null) Engine.Tasks.Forget(view.Show(CancellationToken.None), "hiding place button");
    }
}

/// <summary>
/// A button hiding spot (under a bed or a bench): while the player stands in its volume the hide button shows;
/// hide and exit walk the player along a path in and another out, with moving and looking locked between.
/// </summary>
public class HidingPlace : Component
{
    public List<Transform> pathToHide = new();
    public List<Transform> pathToExit = new();
    [Inject(Optional = true)] IPlayer player = null;
    [Inject(Optional = true)] IGameInputControllerManager gameInputControllerManager = null;
    /// <summary>
    /// True while a walk in or out is under way. With hidden it gives the state: both false is
    /// free, hiding alone is going in, hidden alone is settled inside. Both are true while the exit
    /// button appears and during the walk out.
    /// </summary>
    bool hiding;
    CancellationToken ct = CancellationToken.None;
    /// <summary>
    /// The manager subscribed to in Awake, so OnDestroy unsubscribes from that one.
    /// </summary>
    IGameInputControllerManager subscribedHub;
    // The hub's hide and exit actions reach every button spot; only the one the player is in (or hidden in) answers.
    bool playerInside;
    bool hidden;
    bool hadItem;

    public bool Hiding => hiding;
    public bool Hidden => hidden;
    public bool PlayerInside => playerInside;
    IGameInputController Controls => gameInputControllerManager?.GameInputController;

    protected override void Awake()
    {
        subscribedHub = gameInputControllerManager;
        if (subscribedHub == null) return;
        subscribedHub.OnHidingPlaceActionBegin += OnHideAction;
        subscribedHub.OnExitHidingPlaceActionBegin += OnExitAction;
    }

    protected override void OnDestroy()
    {
        if (subscribedHub == null) return;
        subscribedHub.OnHidingPlaceActionBegin -= OnHideAction;
        subscribedHub.OnExitHidingPlaceActionBegin -= OnExitAction;
        subscribedHub = null;
    }

    bool IsPlayer(Collider other) => other?.SceneObject?.GetComponentInParent<IPlayer>() != null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        playerInside = true;
        // Once a sequence has begun, it alone handles the hide button, so entering and leaving the
        // volume only update playerInside.
        if (!hiding && !hidden) Forget(Controls?.HidingPlaceInputView?.Show(ct));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsPlayer(other)) return;
        playerInside = false;
        if (!hiding && !hidden) Forget(Controls?.HidingPlaceInputView?.Hide(ct));
    }

    void Forget(Task task)
    {
        if (task != null) Engine.Tasks.Forget(task, "hiding place button");
    }

    void OnHideAction()
    {
        // A press during a walk, when already hidden, or meant for another spot is ignored.
        if (hiding || hidden || !playerInside || player == null) return;
        Engine.Tasks.Forget(HideSequence(), "hiding place");
    }

    void OnExitAction()
    {
        // Unlike the hide action this does not ask for playerInside: a path in that ends outside
        // the volume must still let the player out.
        if (hiding || !hidden || player == null) return;
        Engine.Tasks.Forget(ExitSequence(), "hiding place");
    }

    /// <summary>
    /// A missing view counts as done, so these calls can stand in a WhenAll without a null test.
    /// </summary>
    static Task HideOf(Views.IWindow view, CancellationToken token) => view != null ? view.Hide(token) : Task.CompletedTask;
    static Task ShowOf(Views.IWindow view, CancellationToken token) => view != null ? view.Show(token) : Task.CompletedTask;

    async Task HideSequence()
    {
        // Set before the first wait, so a second press while the buttons fade is turned away.
        hiding = true;
        try
        {
            var controls = Controls;
            hadItem = player.ItemsGrabber != null && player.ItemsGrabber.CarryingItem;
            // The buttons are all gone before the player is locked and the walk starts.
            await Task.WhenAll(
                hadItem ? HideOf(controls?.DropItemInputView, ct) : Task.CompletedTask,
                HideOf(player.IsStanding ? controls?.BendDownInputView : controls?.StandUpInputView, ct),
                HideOf(controls?.HidingPlaceInputView, ct),
                HideOf(controls?.MovementInput, ct));
            player.CanMove = false;
            player.CanLook = false;
            if (controls?.LookInput != null) controls.LookInput.Available = false;
            // The hand goes away as he gets down: the held item would poke through the bed or the bench.
            (player.ItemsGrabber as ItemsGrabber)?.ShowHand(false);
            await player.MoveTo(pathToHide, CancellationToken.None);
            // Set after the walk, so the exit action is refused until the player is in place. It
            // stays refused until the exit button has finished showing, because hiding is still
            // true.
            hidden = true;
            await ShowOf(Controls?.ExitHidingPlaceInputView, ct);
        }
        finally { hiding = false; }
    }

    async Task ExitSequence()
    {
        hiding = true;
        try
        {
            await HideOf(Controls?.ExitHidingPlaceInputView, ct);
            await player.MoveTo(pathToExit, CancellationToken.None);
            // The player counts as out only at the end of the path; hiding still blocks new
            // actions until the buttons are back.
            hidden = false;
            (player.ItemsGrabber as ItemsGrabber)?.ShowHand(true);
            var camera = player.PlayerCamera;
            if (camera?.CameraMovement != null)
            {
                var e = camera.GetCameraRotation();
                // As in the walk-in spot, the view goes on from where the walk left the camera.
                camera.CameraMovement.DesiredRotation = new Vector2(e.Y, e.X);
            }
            player.CanMove = true;
            player.CanLook = true;
            var controls = Controls;
            if (controls?.LookInput != null) controls.LookInput.Available = true;
            // Asked again rather than taken from hadItem, so the drop button matches what is in
            // hand now.
            bool carrying = player.ItemsGrabber != null && player.ItemsGrabber.CarryingItem;
            // The hide button returns only if the path out ended inside the volume.
            await Task.WhenAll(
                playerInside ? ShowOf(controls?.HidingPlaceInputView, ct) : Task.CompletedTask,
                ShowOf(controls?.MovementInput, ct),
                ShowOf(player.IsStanding ? controls?.BendDownInputView : controls?.StandUpInputView, ct),
                carrying ? ShowOf(controls?.DropItemInputView, ct) : Task.CompletedTask);
        }
        finally
        {
            // Runs on failure too. If the walk out throws, hidden is still true and hiding is
            // false, so the exit action can be tried again.
            hiding = false;
            hadItem = false;
        }
    }
}

/// <summary>
/// Guards a walk-in spot: each time the player hides there it decides whether its enemy may come and open it,
/// and takes the spot out of use for a while after that enemy has killed the player in it.
/// </summary>
public class HidingPlaceEnemyInteractionAllower : Component
{
    const int OutOfUseAfterKillMs = 8000;

    public SceneObject enemy;
    IA.Enemy.Interaction.IInteractableByEnemy[] interactablesByEnemy = Array.Empty<IA.Enemy.Interaction.IInteractableByEnemy>();
    HideOnEnterPlace hideOnEnterPlace;
    IA.Enemy.Interaction.EnemyDoAnimationOnTriggerEnter triggerToPositionEnemy;
    [Inject(Optional = true)] IPlayer player = null;
    [Inject(Optional = true)] ITimeAdapter timeAdapter = null;
    bool deathSubscribed;
    /// <summary>
    /// The player that carries the handler, kept so that it is removed from that same object.
    /// </summary>
    IPlayer deathSource;

    /// <summary>Whether the enemy was let in at the last hiding.</summary>
    public bool EnemyAllowed { get; private set; }

    /// <summary>
    /// Everything the enemy could use is shut before the spot's events are subscribed to, so the
    /// enemy gets in only after OnHide has allowed it.
    /// </summary>
    protected override void Start()
    {
        // A spot in a wing's template cannot name the scene's enemy: it guards for the main enemy then.
        if (enemy == null)
        {
            enemy = FindObjectOfType<IA.Enemy.MainEnemyAI>()?.SceneObject;
            if (enemy == null) Engine?.Log.Warning($"HidingPlaceEnemyInteractionAllower on '{SceneObject?.Path}': no enemy to guard for");
        }
        var found = new List<IA.Enemy.Interaction.IInteractableByEnemy>();
        foreach (var i in GetComponentsInChildren<IA.Enemy.Interaction.IInteractableByEnemy>()) found.Add(i);
        interactablesByEnemy = found.ToArray();
        SetEnemyInteractables(false);
        hideOnEnterPlace = GetComponentInChildren<HideOnEnterPlace>(true);
        triggerToPositionEnemy = GetComponentInChildren<IA.Enemy.Interaction.EnemyDoAnimationOnTriggerEnter>(true);
        SetTrigger(false);
        if (hideOnEnterPlace != null)
        {
            hideOnEnterPlace.OnHide += OnHide;
            hideOnEnterPlace.OnExit += OnExit;
        }
        else Engine?.Log.Warning($"HidingPlaceEnemyInteractionAllower on '{SceneObject?.Path}': no walk-in spot under it");
    }

    protected override void OnDestroy()
    {
        if (hideOnEnterPlace != null)
        {
            hideOnEnterPlace.OnHide -= OnHide;
            hideOnEnterPlace.OnExit -= OnExit;
        }
        UnsubscribeDeath();
    }

    void SetEnemyInteractables(bool enabled)
    {
        foreach (var i in interactablesByEnemy) i.Enabled = enabled;
    }

    void SetTrigger(bool active)
    {
        // The trigger may be missing or already destroyed when a death or an exit comes.
        if (triggerToPositionEnemy != null && !triggerToPositionEnemy.IsDestroyed) triggerToPositionEnemy.SceneObject.SetActive(active);
    }

    void SubscribeDeath()
    {
        // Hiding twice without an exit between must not add the handler twice.
        if (deathSubscribed || player == null) return;
        deathSource = player;
        deathSource.OnKilledByEnemy += OnKilled;
        deathSubscribed = true;
    }

    void UnsubscribeDeath()
    {
        if (!deathSubscribed) return;
        deathSource.OnKilledByEnemy -= OnKilled;
        deathSubscribed = false;
        deathSource = null;
    }

    /// <summary>
    /// The decision is made as the walk in begins. It starts from not allowed, and each early
    /// return leaves the spot shut; the death is watched for either way.
    /// </summary>
    void OnHide()
    {
        SubscribeDeath();
        EnemyAllowed = false;
        var ai = enemy != null && !enemy.IsDestroyed ? enemy.GetComponent<IAI>() : null;
        var behaviour = ai?.EnemyBehaviour;
        // An enemy that is missing, has no behaviour or is not in an aggressive one is not let in.
        if (behaviour == null || !behaviour.IsAgressiveBehaviour) return;
        // The draw applies only to an enemy that is searching: 0 to 8 turn it away and 9 lets it
        // in. An aggressive enemy that is not searching is let in without a draw.
        var search = enemy.GetComponent<IA.Enemy.Behaviour.IEnemyLookForPlayerBehaviour>();
        // A searching enemy passes the spot by, but for one time in ten.
        if (search != null && search.LookingForPlayer && Engine.Random.Range(0, 10) <= 8) return;
        EnemyAllowed = true;
        SetEnemyInteractables(true);
        SetTrigger(true);
    }

    /// <summary>
    /// EnemyAllowed keeps its value here; the next hiding sets it anew.
    /// </summary>
    void OnExit()
    {
        SetEnemyInteractables(false);
        SetTrigger(false);
        UnsubscribeDeath();
    }

    void OnKilled() => Engine.Tasks.Forget(TakeOutOfUse(), "hiding place after a kill");

    /// <summary>
    /// With its object switched off, the spot cannot take the player in. It comes back after the
    /// delay unless it was destroyed meanwhile.
    /// </summary>
    async Task TakeOutOfUse()
    {
        var spot = GetComponentInChildren<HideOnEnterPlace>(true);
        spot?.SceneObject.SetActive(false);
        SetTrigger(false);
        // The adapter takes milliseconds and the fallback seconds: 8000 / 1000 = 8.
        if (timeAdapter != null) await timeAdapter.Delay(OutOfUseAfterKillMs);
        else await TimeAdapter.Wait(OutOfUseAfterKillMs / 1000f, CancellationToken.None);
        if (spot != null && !spot.IsDestroyed) spot.SceneObject.SetActive(true);
    }
}
