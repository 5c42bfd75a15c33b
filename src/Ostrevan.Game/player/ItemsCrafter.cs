/*
 * Makes one item out of two by matching their identifiers against a list of recipes and asking the
 * items controller's instance provider for the result by name. OnCraft finds the recipe, then the
 * result's instance, and consumes the inputs last, so the early exits return null with both inputs
 * untouched. The controller has to be injected before the first craft, because without it the
 * lookup gives no instance.
 */
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Items;

namespace Ostrevan.Game.Player
{
    /// <summary>One recipe: the two inputs, in either order, make the result.</summary>
    [Serializable]
    public class CraftResult
    {
        public IGrabbableItemDataAsset grabbable1;
        public IGrabbableItemDataAsset grabbable2;
        public IGrabbableItemDataAsset grabbableResult;
    }

    /// <summary>Combines the held item with the selected one by the designer's recipes.</summary>
    public class ItemsCrafter : Component, IItemsCrafter
    {
        public List<CraftResult> craftings = new();
        IItemsController itemsController;

        public void Inject(IItemsController itemsController = null) => this.itemsController = itemsController;

        public IGrabbable OnCraft(IGrabbable g1, IGrabbable g2)
        {
            if (g1 == null || g2 == null) return null;
            string held = g1.ItemIdentifier, selected = g2.ItemIdentifier;
            var recipe = Find(held, selected);
            Engine?.Log.Info("Intentar craftear " + held + " y " + selected);
            if (recipe == null)
            {
                Engine?.Log.Error("No hay resultado para craftear estos 2 objetos");
                return null;
            }
            string result = recipe.grabbableResult?.ItemIdentifier;
            Engine?.Log.Info("El resultado de craftear " + held + " y " + selected + " es " + result);
            var instance = itemsController?.InstanceProvider?.GetItemInstanceByName(result);
            if (instance == null)
            {
                // Nothing is used up for a result that does not exist.
                Engine?.Log.Error($"ItemsCrafter: no item instance named '{result}'");
                return null;
            }
            // The instance's own grabbable comes first; the component on its object is only the
            // fallback.
            var made = instance.Grabbable ?? instance.ItemInstance?.GetComponent<IGrabbable>();
            // An input that is itself the result (a container that receives something) survives.
            if (!ReferenceEquals(g1, made)) ConsumableOf(g1)?.Consume();
            if (!ReferenceEquals(g2, made)) ConsumableOf(g2)?.Consume();
            return made;
        }

        CraftResult Find(string held, string selected)
        {
            if (craftings == null) return null;
            foreach (var c in craftings)
            {
                if (c == null) continue;
                string a = c.grabbable1?.ItemIdentifier, b = c.grabbable2?.ItemIdentifier;
                // With a recipe of rope and hook, holding the hook and selecting the rope fails
                // the first pair and passes the second. The first match in list order wins, so a
                // later recipe for the same two inputs is not reached.
                if ((a == held && b == selected) || (a == selected && b == held)) return c;
            }
            return null;
        }

        /// <summary>
        /// Looks on the object of the item's transform first, then on the item's own object when
        /// the item is a component. An item with no consumable gives null, and OnCraft then leaves
        /// it as it is.
        /// </summary>
        static IConsumable ConsumableOf(IGrabbable item)
            => item?.ItemTransform?.SceneObject?.GetComponent<IConsumable>() ?? (item as Component)?.GetComponent<IConsumable>();
    }
}
