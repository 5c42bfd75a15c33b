/*
 * One-shot scene effects, each started by a call to DoOnCheat: achieving an event, switching
 * objects on or off, adding a hint, removing an item, disabling an interactable, filling, opening
 * a door, recharging a weapon. The components do not call each other and keep no state between
 * calls. What they act on is set in public fields, while services come by optional injection. A
 * missing service, target or component therefore ends the effect quietly instead of throwing.
 * Effects on items first turn the data asset's identifier into the live instance through the items
 * controller, then act on that instance's scene object.
 */
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Rendering;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Time;
using Ostrevan.Game.Hints;
using Ostrevan.Game.IA.Enemy;
using Ostrevan.Game.IA.Enemy.Abilities;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Player;

namespace Ostrevan.Data.Progression.Cheat
{
    public class AchieveCheckableEventOnCheat : Component, IOnCheat
    {
        public string eventToAchieveOnCheatName = "";
        public bool achieveEventJustOnce = true;
        [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;

        public void DoOnCheat()
        {
            // A null name is looked up as an empty one; without a provider there is no event and
            // nothing happens.
            var e = checkableEventsProvider?.GetCheckableEvent(eventToAchieveOnCheatName ?? "");
            // With achieveEventJustOnce set, an event already achieved is left alone; with it
            // cleared, Achieve is called on every cheat, even when Achieved is already true.
            if (e != null && !(achieveEventJustOnce && e.Achieved)) e.Achieve();
        }
    }

    public class ActiveObjectOnCheat : Component, IOnCheat
    {
        public SceneObject objectToActive;
        public void DoOnCheat() => objectToActive?.SetActive(true);
    }

    public class InactiveObjectOnCheat : Component, IOnCheat
    {
        public SceneObject objectToInactive;
        public void DoOnCheat() => objectToInactive?.SetActive(false);
    }

    /// <summary>Puts the skipped item's text in the diary.</summary>
    public class AddHintOnCheat : Component, IOnCheat
    {
        [Inject(Optional = true)] protected IHintsManager hintsManager;
        [Inject(Optional = true)] protected ILocalizationService localizationService;

        public void DoOnCheat()
        {
            // The text comes from an ICheatItem on this same object and serves both as the hint's
            // key and as the key for its translation.
            var key = GetComponent<ICheatItem>()?.Text;
            if (string.IsNullOrEmpty(key)) return;
            // Without a localization service, or when it returns null, the raw key is shown in
            // place of the translation.
            hintsManager?.OnShowHint(key, localizationService?.GetLocalizedText(key) ?? key);
        }
    }

    /// <summary>Takes this run's instance of an item out of play, out of the player's hand first.</summary>
    public class DeleteGrabbableOnCheat : Component, IOnCheat
    {
        public GrabbableItemDataAsset grabbableItem;
        [Inject(Optional = true)] protected IItemsController itemsController;
        [Inject(Optional = true)] protected IPlayer player;

        public void DoOnCheat()
        {
            if (grabbableItem == null) return;
            var instance = itemsController?.InstanceProvider?.GetItemInstanceByName(grabbableItem.ItemIdentifier);
            var obj = instance?.ItemInstance;
            // An instance that is already inactive is skipped, so calling this a second time
            // neither drops nor hides anything.
            if (obj == null || obj.IsDestroyed || !obj.ActiveInHierarchy) return;
            var grabber = player?.ItemsGrabber;
            // The held item is matched by identifier, not by reference. The drop is started before
            // the object is switched off, but it is not awaited: SetActive(false) runs as soon as
            // DropItem hands back its task.
            if (grabber?.CurrentItem != null && grabber.CurrentItem.ItemIdentifier == grabbableItem.ItemIdentifier)
                grabber.DropItem().Forget("cheat drop");
            obj.SetActive(false);
        }
    }

    public class DisableInteractableOnCheat : Component, IOnCheat
    {
        public SceneObject interactableObject;

        public void DoOnCheat()
        {
            var interactable = interactableObject?.GetComponent<IInteractable>();
            if (interactable != null) interactable.Enabled = false;
        }
    }

    public class FillOnCheat : Component, IOnCheat
    {
        public GrabbableItemDataAsset fillableAsset;
        public string fillEventName = "";
        [Inject(Optional = true)] protected IItemsController itemsController;

        public void DoOnCheat()
        {
            if (fillableAsset == null) return;
            var obj = itemsController?.InstanceProvider?.GetItemInstanceByName(fillableAsset.ItemIdentifier)?.ItemInstance;
            // The destroyed check comes before GetComponent; unlike the recharge effect, an
            // inactive object is still filled.
            var fillable = obj == null || obj.IsDestroyed ? null : obj.GetComponent<IFillable>();
            fillable?.Fill(fillEventName);
        }
    }

    public class OpenDoorOnCheat : Component, IOnCheat
    {
        public SceneObject doorObject;

        public void DoOnCheat()
        {
            var door = doorObject?.GetComponent<IOpenClose>();
            // A door that is already open must not be interacted with again, so repeated cheats
            // leave it as it is.
            if (door == null || door.IsOpen) return;
            // Opening goes through the door's IInteractable, the route of an ordinary interaction,
            // rather than through IOpenClose, which only answers whether it is open. A door with
            // no IInteractable stays closed.
            doorObject.GetComponent<IInteractable>()?.Interact(CancellationToken.None).Forget("cheat door");
        }
    }

    public class RechargeWeaponOnCheat : Component, IOnCheat
    {
        public GrabbableItemDataAsset weaponDataAsset;
        public SceneObject bulletTemplate;
        [Inject(Optional = true)] protected IItemsController itemsController;

        public void DoOnCheat()
        {
            if (weaponDataAsset == null) return;
            var obj = itemsController?.InstanceProvider?.GetItemInstanceByName(weaponDataAsset.ItemIdentifier)?.ItemInstance;
            // Only a weapon that is active in the scene is recharged; one that is hidden or
            // destroyed keeps its state.
            if (obj == null || obj.IsDestroyed || !obj.ActiveInHierarchy) return;
            obj.GetComponent<IShootable>()?.Recharge(bulletTemplate, 5);
        }
    }

    public class DedoLostKeysOnCheat : Component, IOnCheat
    {
        public DedoAnimationsObjectsManager dedoAnimationsObjectsManager;
        public void DoOnCheat() => dedoAnimationsObjectsManager?.KeysLost();
    }

    /// <summary>Reads its renderer's colour; what change it stands for is not settled, so it changes nothing.</summary>
    public class AddColorToMaterialOnCheat : Component, IOnCheat
    {
        public MeshRenderer addColorRenderer;
        public Color addColor = Color.White;

        public void DoOnCheat() => _ = addColorRenderer?.Material?.color;
    }
}
