/*
 * Connects the selector, the grabber and the input manager by events that Start subscribes and
 * OnDestroy removes. A selection shows the item's name and then the interact button; losing it
 * hides both. A press fades the button out, runs the interactable and, if that succeeds, hands the
 * item to the grabber, whose own events show and hide the drop button. The grabbing and dropping
 * flags block repeated presses and keep new selections from being shown while either action runs.
 */
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Player.Input;

namespace Ostrevan.Game.Player
{
    /// <summary>Turns the selection into the item's name and the interact button, and runs interact and drop.</summary>
    public class ItemsInteractor : Component
    {
        public Sprite interactionDefaultIcon;

        IGameInputControllerManager gameInputControllerManager;
        IItemsSelector itemsSelector;
        IItemsGrabber itemsGrabber;
        /// <summary>
        /// Selection remembered from the last event; InteractAsync falls back on these two fields
        /// only when the selector has nothing selected at the press.
        /// </summary>
        IInteractable interactable;
        IGrabbable grabbable;
        CancellationToken cancellationToken;
        /// <summary>
        /// Covers the whole interaction, from the press through the fade to the end of any take,
        /// even when the target is not something to carry.
        /// </summary>
        bool grabbing;
        bool dropping;

        public bool Grabbing => grabbing;
        public bool Dropping => dropping;

        /// <summary>
        /// Has to run before Start, which subscribes to the input events only if the manager is
        /// already set.
        /// </summary>
        public void Inject(IGameInputControllerManager gameInputControllerManager = null)
            => this.gameInputControllerManager = gameInputControllerManager;

        protected override void Start()
        {
            // This token never fires, so destroying the component does not cancel a wait that it
            // started.
            cancellationToken = CancellationToken.None;
            itemsSelector = GetComponent<IItemsSelector>();
            itemsGrabber = GetComponent<IItemsGrabber>();
            if (itemsSelector != null)
            {
                itemsSelector.OnItemSelected += OnItemSelected;
                itemsSelector.OnItemUnselected += OnItemUnselected;
            }
            else Engine?.Log.Warning($"ItemsInteractor '{SceneObject?.Name}': no items selector on its object");
            if (itemsGrabber != null)
            {
                itemsGrabber.OnItemGrabbed += OnItemGrabbed;
                itemsGrabber.OnItemDropped += OnItemDropped;
            }
            if (gameInputControllerManager != null)
            {
                gameInputControllerManager.OnInteractActionBegin += OnInteract;
                gameInputControllerManager.OnDropItemActionBegin += OnDrop;
            }
            else Engine?.Log.Warning("ItemsInteractor: no input hub; interact and drop are not heard");
        }

        protected override void OnDestroy()
        {
            if (itemsSelector != null)
            {
                itemsSelector.OnItemSelected -= OnItemSelected;
                itemsSelector.OnItemUnselected -= OnItemUnselected;
            }
            if (itemsGrabber != null)
            {
                itemsGrabber.OnItemGrabbed -= OnItemGrabbed;
                itemsGrabber.OnItemDropped -= OnItemDropped;
            }
            if (gameInputControllerManager != null)
            {
                gameInputControllerManager.OnInteractActionBegin -= OnInteract;
                gameInputControllerManager.OnDropItemActionBegin -= OnDrop;
            }
        }

        void OnItemSelected() => Engine?.Tasks.Forget(ItemSelectedAsync(), "ItemsInteractor selected");

        async Task ItemSelectedAsync()
        {
            if (grabbing || dropping) return;
            var selected = itemsSelector?.ItemSelected;
            // Stored before the Offered test, so a carriable object that is not offered still
            // leaves its interactable here, with no name or button shown.
            interactable = selected?.Interactable;
            if (interactable == null) return;
            if (!Offered(selected) || gameInputControllerManager == null) return;
            await gameInputControllerManager.ShowItemInfoView(selected.LocalizedName, cancellationToken);
            // The selection may have changed or gone while the name view was opening, so the item
            // and icon are taken from what is selected now.
            selected = itemsSelector.ItemSelected;
            if (selected == null) return;
            grabbable = selected.Grabbable;
            var button = gameInputControllerManager.GameInputController?.InteractInputView;
            button?.ChangeIcon(selected.InteractIcon ?? interactionDefaultIcon);
            await gameInputControllerManager.ShowInteractionControlsView(cancellationToken);
        }

        // A carriable object is not offered while the hand holds an item that cannot be dropped.
        bool Offered(ISelectable selected) => selected.Grabbable == null || itemsGrabber == null || !itemsGrabber.CarryingItem
            || (itemsGrabber.CurrentItem?.CanDrop ?? true);

        /// <summary>
        /// Rechecks a selection after a wait: a component must still exist on an active object, and
        /// in each case the interactable must be present and enabled.
        /// </summary>
        static bool StillSelectable(ISelectable selected)
        {
            if (selected is Component c && (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)) return false;
            var target = selected.Interactable;
            return target != null && target.Enabled;
        }

        void OnItemUnselected()
        {
            interactable = null;
            grabbable = null;
            if (gameInputControllerManager == null) return;
            // The concrete manager hides both views in one call; another implementation gets two
            // separate hides, neither awaited.
            if (gameInputControllerManager is GameInputControllerManager own) { own.HideInteractionAndItemInfoUnawaited(cancellationToken); return; }
            Engine?.Tasks.Forget(gameInputControllerManager.HideInteractionControlsView(cancellationToken), "hide interaction controls");
            Engine?.Tasks.Forget(gameInputControllerManager.HideItemInfoView(cancellationToken), "hide item info");
        }

        void OnInteract() => Engine?.Tasks.Forget(InteractAsync(), "ItemsInteractor interact");

        async Task InteractAsync()
        {
            if (grabbing) return;
            // The press uses what the player looked at when it went down, not whatever the view crosses while the
            // button fades out; the interactable and the item to take come from that one selection.
            var pressedOn = itemsSelector != null ? itemsSelector.ItemSelected : null;
            var target = pressedOn != null ? pressedOn.Interactable : interactable;
            if (target == null) return;
            // If the hand holds an item that cannot be dropped and the player presses on a
            // carriable one, this is null: the interaction still runs, but no take follows.
            var toGrab = pressedOn == null ? grabbable : Offered(pressedOn) ? pressedOn.Grabbable : null;
            grabbing = true;
            try
            {
                if (gameInputControllerManager != null)
                {
                    // Awaited, so the interaction starts only after the button is hidden, while
                    // the name view may still be closing.
                    await gameInputControllerManager.HideInteractionControlsView(cancellationToken);
                    Engine?.Tasks.Forget(gameInputControllerManager.HideItemInfoView(cancellationToken), "hide item info");
                }
                // It may have been put away or switched off meanwhile.
                if (pressedOn != null && !StillSelectable(pressedOn)) return;
                bool done = await target.Interact(cancellationToken);
                // ItemsGrabber drops a carried item before the take, and that drop reaches
                // OnItemDropped below, which unselects. The item is held in a local, so it
                // outlasts this.
                if (done && toGrab != null && itemsGrabber != null) await itemsGrabber.GrabItem(toGrab, cancellationToken);
            }
            finally { grabbing = false; }
        }

        void OnDrop() => Engine?.Tasks.Forget(DropAsync(), "ItemsInteractor drop");

        async Task DropAsync()
        {
            if (dropping || itemsGrabber == null) return;
            dropping = true;
            // Waits for the grabber's whole drop, so further presses are ignored until it ends;
            // the finally block frees the flag even if the drop throws or is cancelled.
            try { await itemsGrabber.DropItem(cancellationToken); }
            finally { dropping = false; }
        }

        void OnItemGrabbed(IGrabbable item)
        {
            // An item that cannot be dropped gets no drop button.
            if (item == null || !item.CanDrop) return;
            var view = gameInputControllerManager?.GameInputController?.DropItemInputView;
            if (view != null) Engine?.Tasks.Forget(view.Show(cancellationToken), "show drop button");
        }

        /// <summary>
        /// ItemsGrabber raises this as a drop begins, before the item leaves the hand, and also
        /// when the carried item is consumed, so the button goes away in both cases.
        /// </summary>
        void OnItemDropped()
        {
            var view = gameInputControllerManager?.GameInputController?.DropItemInputView;
            if (view != null) Engine?.Tasks.Forget(view.Hide(cancellationToken), "hide drop button");
            itemsSelector?.UnselectItem();
        }
    }
}
