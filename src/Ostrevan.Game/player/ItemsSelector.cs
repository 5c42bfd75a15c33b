/*
 * Finds what the player is looking at and tells the rest of the game. After Begin, Update casts a
 * ray from the pointer's screen place, FindSelectable turns the hit collider into a selectable,
 * and SelectItem or UnselectItem changes itemSelected and raises the events. Update does nothing
 * until Inject has supplied a canvas with a centre point and playerCamera is set. Stop ends
 * selection and releases the current item.
 */
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Localization;
using Ostrevan.Views;

namespace Ostrevan.Game.Player
{
    /// <summary>Selects, every frame, the selectable that the ray through the screen centre hits.</summary>
    public class ItemsSelector : Component, IItemsSelector
    {
        public Camera playerCamera;
        public float distanceToSelect = 1.0f;
        public LayerMask layersToCheck = LayerMask.Everything;

        ILocalizationService localizationService;
        RectTransform pointerTransform;
        ISelectable itemSelected;
        /// <summary>
        /// Overwritten by each raycast; a null collider in it means that nothing was hit.
        /// </summary>
        RaycastHit lastHit;
        bool canSelect;

        /// <summary>
        /// Raised on each frame the ray rests on an enabled selectable, not just on a change, so
        /// handlers must bear repeats.
        /// </summary>
        public event Action OnItemSelected;
        public event Action OnItemUnselected;

        public ISelectable ItemSelected => itemSelected;
        public RaycastHit LastHit => lastHit;
        public bool CanSelect => canSelect;

        public void Inject(ICanvasRoot canvasRoot = null, ILocalizationService locService = null)
        {
            pointerTransform = canvasRoot?.CenterPoint;
            localizationService = locService;
        }

        protected override void Update()
        {
            if (!canSelect || pointerTransform == null || playerCamera == null) return;
            var physics = PhysicsWorld.Of(Engine);
            if (physics == null) return;
            var ray = playerCamera.ScreenPointToRay(PointerScreenPosition());
            // The player's own layer stays out: the ray starts inside its controller, which counts as hit.
            int mask = layersToCheck.Value & ~(1 << SceneObject.Layer);
            // The result is read from lastHit.collider and not from the return value.
            physics.Raycast(ray, out lastHit, distanceToSelect, mask, QueryTriggerInteraction.Ignore);
            var selectable = lastHit.collider != null ? FindSelectable(lastHit.collider) : null;
            if (selectable != null) SelectItem(selectable);
            else UnselectItem();
        }

        Vector2 PointerScreenPosition()
        {
            // Before the canvas' first layout the marker has no screen place: its home is the centre.
            if (pointerTransform.IsLaidOut) return pointerTransform.ScreenPivot;
            return new Vector2(playerCamera.PixelWidth * 0.5f, playerCamera.PixelHeight * 0.5f);
        }

        static ISelectable FindSelectable(Collider collider)
        {
            var selectable = collider.GetComponent<ISelectable>();
            if (selectable != null) return selectable;
            // A collider on a child belongs to the selectable that lists it.
            var parent = collider.GetComponentInParent<ISelectable>();
            // A child collider that its parent does not list gives null, so looking at it clears
            // the selection.
            return parent != null && parent.Collider != null && parent.Collider.Contains(collider) ? parent : null;
        }

        void SelectItem(ISelectable selectable)
        {
            // The name is looked up while it is empty; once filled, later frames skip the service.
            if (string.IsNullOrEmpty(selectable.LocalizedName) && localizationService != null)
                selectable.SetLocalizedName(localizationService.GetLocalizedText(selectable.ItemName));
            // The old item is released before the new one is taken, so listeners hear the unselect
            // first.
            if (!ReferenceEquals(selectable, itemSelected)) UnselectItem();
            // Disabled interactables cannot be selected.
            if (selectable.Interactable != null && !selectable.Interactable.Enabled)
            {
                // Needed besides the call above for an item that becomes disabled while it is
                // selected: it is the same object, so that call left it alone.
                UnselectItem();
                return;
            }
            itemSelected = selectable;
            selectable.Select();
            OnItemSelected?.Invoke();
        }

        public void UnselectItem()
        {
            if (itemSelected == null) return;
            var old = itemSelected;
            // Cleared before the callbacks, so a handler that reads ItemSelected sees null and a
            // nested call returns at once.
            itemSelected = null;
            old.Unselect();
            OnItemUnselected?.Invoke();
        }

        public void Begin() => canSelect = true;

        public void Stop()
        {
            canSelect = false;
            // Update no longer runs its ray after this, so the item has to be released here.
            UnselectItem();
        }
    }
}
