using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;

namespace Ostrevan.Data.Progression.Cheat
{
    /// <summary>One item of a mission's skip list.</summary>
    public interface ICheatItem
    {
        /// <summary>Takes the item from the list: none when the player has it already, otherwise its effects run.</summary>
        IGrabbable GrabbableItem { get; }
        /// <summary>Localisation key of the message shown with the item.</summary>
        string Text { get; }
        /// <summary>Runs the item's scene changes (doors, fills, hints).</summary>
        void DoOnCheatConsequences();
    }

    /// <summary>A scene change that goes with a skipped item.</summary>
    public interface IOnCheat
    {
        void DoOnCheat();
    }

    public abstract class CheatItemBasic : Component, ICheatItem
    {
        public string text = "";
        /// <summary>Achieved once the player has obtained this item.</summary>
        public string checkableEventItemGrabbed = "";
        [Inject(Optional = true)] protected ICheckableEventsProvider checkableEventsProvider;
        [Inject(Optional = true)] protected Ostrevan.Game.Player.IPlayer player;

        /// <summary>The identifier of the item this entry hands out.</summary>
        public abstract string ItemIdentifier { get; }

        /// <summary>Whether the player already has the item (its event achieved, or it is in the hand), so the skip passes over it.</summary>
        public bool AlreadyObtained
        {
            get
            {
                if (!string.IsNullOrEmpty(checkableEventItemGrabbed) && checkableEventsProvider != null &&
                    checkableEventsProvider.GetCheckableEvent(checkableEventItemGrabbed).Achieved) return true;
                var held = player?.ItemsGrabber?.CurrentItem;
                return held != null && !string.IsNullOrEmpty(ItemIdentifier) && held.ItemIdentifier == ItemIdentifier;
            }
        }

        public virtual IGrabbable GrabbableItem => AlreadyObtained ? null : GetItem();

        public virtual string Text => text;

        public abstract IGrabbable GetItem();

        public virtual void DoOnCheatConsequences()
        {
            foreach (var effect in GetComponents<IOnCheat>())
            {
                try { effect.DoOnCheat(); }
                catch (Exception e) { Engine?.Log.Error($"Cheat item '{Name}': {effect.GetType().Name} failed: {e.Message}"); }
            }
        }
    }

    /// <summary>Hands out this run's instance of an item asset.</summary>
    public class CheatItem : CheatItemBasic
    {
        public GrabbableItemDataAsset grabbableItem;
        [Inject(Optional = true)] protected IItemsController itemsController;

        public override string ItemIdentifier => grabbableItem?.ItemIdentifier;

        public override IGrabbable GetItem()
        {
            if (grabbableItem == null) return null;
            var instance = itemsController?.InstanceProvider?.GetItemInstanceByName(grabbableItem.ItemIdentifier);
            if (instance?.Grabbable == null)
                Engine?.Log.Error($"Cheat item '{Name}': no instance of '{grabbableItem.ItemIdentifier}' in this run");
            return instance?.Grabbable;
        }
    }

    /// <summary>Hands out an item placed in the scene, switching it on when needed.</summary>
    public class CheatItemInScene : CheatItemBasic
    {
        public Grabbable grabbableItem;

        public override string ItemIdentifier => grabbableItem?.ItemIdentifier;

        public override IGrabbable GetItem()
        {
            if (grabbableItem == null) return null;
            if (!grabbableItem.SceneObject.ActiveInHierarchy) grabbableItem.SceneObject.SetActive(true);
            return grabbableItem;
        }
    }
}
