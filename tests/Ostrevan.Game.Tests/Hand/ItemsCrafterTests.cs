/*
 * Tests crafting on the real player's ItemsCrafter, with a hand-made item controller injected in
 * place of live items. Recipes name their inputs and result by asset identifier, and the crafter
 * gets the resulting object through the controller's instance provider. The Asset, Instance and
 * Items doubles carry just enough for that path: an identifier, a wrapped grabbable and a lookup
 * by name. Whether an input was used up is read from its TestConsumable.
 */
using System.Numerics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Items;
using Ostrevan.Game.Player;
using Ostrevan.Game.Player.Input;
using Ostrevan.Utils;
using Ostrevan.Game.Localization;

namespace Ostrevan.Game.Tests.Hand;

public class ItemsCrafterTests
{
    /// <summary>
    /// Pairs with a scene item through ItemIdentifier alone; the other members stay at their
    /// defaults in this test.
    /// </summary>
    sealed class Asset : IGrabbableItemDataAsset
    {
        public Asset(string id) { ItemIdentifier = id; }
        public SceneObject ItemTemplate { get; set; }
        public string ItemIdentifier { get; set; }
        public string ItemName { get; set; }
        public List<IGrabbableItemLocationData> Locations { get; set; }
        public bool StartActive { get; set; }
        public bool CanSaveSpawnPositions { get; set; }
        public void Initialize() { }
    }

    sealed class Instance : IGrabbableItemDataInstance
    {
        public IGrabbable Grabbable { get; init; }
        /// <summary>
        /// Gives null when the grabbable is missing or is not a component, instead of throwing.
        /// </summary>
        public SceneObject ItemInstance => (Grabbable as Component)?.SceneObject;
        public Transform ItemTransform => Grabbable?.ItemTransform;
        public IGrabbableItemDataAsset data => null;
        public string ItemName => Grabbable?.ItemIdentifier;
        public string ItemIdentifier => Grabbable?.ItemIdentifier;
        public void Load(IGrabbableItemDataAsset asset, SceneObject instance) { }
    }

    sealed class Items : IItemsController, IItemInstanceProvider
    {
        public readonly Dictionary<string, IGrabbable> byName = new();
        public IItemAssetContainer AssetContainer { get; set; }
        public IItemAssetProvider AssetProvider { get; set; }
        public IItemInstanceContainer InstanceContainer { get; set; }
        /// <summary>
        /// The controller is its own provider, so lookups end in byName whatever is assigned here.
        /// </summary>
        public IItemInstanceProvider InstanceProvider { get => this; set { } }
        public IItemInstanceContainer ItemInstanceContainer => null;
        /// <summary>
        /// A dictionary throws on a null key, so null is looked up as empty text. An id not in
        /// byName gives null rather than an instance with nothing in it.
        /// </summary>
        public IGrabbableItemDataInstance GetItemInstanceByName(string id) => byName.TryGetValue(id ?? "", out var g) ? new Instance { Grabbable = g } : null;
        public void SetItemPositionAtTransform(string itemName, Vector3 position, Vector3 rotation, Transform parent) { }
        public void OnStartGame(IPlayer player, IOstrevanFactory factory, ILocalizationService locService) { }
        public void OnEndGame() { }
        public void SetItemPositionAtLocation(IGrabbableItemDataAsset itemAsset, IGrabbableItemLocationData location) { }
    }

    /// <summary>
    /// The item carries both components: the grabbable is what the crafter is handed, and the
    /// consumable shows whether it was used up.
    /// </summary>
    static TestGrabbable Item(string id)
    {
        var o = new SceneObject(id);
        var g = o.AddComponent<TestGrabbable>();
        g.identifier = id;
        o.AddComponent<TestConsumable>();
        return g;
    }

    static bool Consumed(TestGrabbable g) => g.GetComponent<TestConsumable>().Consumed;

    /// <summary>
    /// Both recipes are run in both orders, and the outcome has to be the same.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_recipe_matches_in_either_order_and_an_input_that_is_the_result_survives(bool swapped)
    {
        var hand = new HandRig();
        var crafter = (ItemsCrafter)hand.Player.ItemsCrafter;
        var items = new Items();
        // Has to precede OnCraft, so that results are looked up in this test's dictionary.
        crafter.Inject(items);
        var rope = Item("Rope");
        var hook = Item("Hook");
        var grapple = Item("Grapple");
        var bucket = Item("Bucket");
        var water = Item("Water");
        // Water is left out on purpose to the lookup: it is only ever an input, so the crafter has
        // to consume the object it was handed. Results such as Grapple and Bucket must be present
        // to be found.
        foreach (var g in new[] { rope, hook, grapple, bucket }) items.byName[g.identifier] = g;
        crafter.craftings = new List<CraftResult>
        {
            new() { grabbable1 = new Asset("Rope"), grabbable2 = new Asset("Hook"), grabbableResult = new Asset("Grapple") },
            new() { grabbable1 = new Asset("Bucket"), grabbable2 = new Asset("Water"), grabbableResult = new Asset("Bucket") },
        };

        var made = swapped ? crafter.OnCraft(hook, rope) : crafter.OnCraft(rope, hook);
        // The result is the registered object itself, not a copy made for the occasion.
        Assert.Same(grapple, made);
        Assert.True(Consumed(rope));
        Assert.True(Consumed(hook));

        var filled = swapped ? crafter.OnCraft(water, bucket) : crafter.OnCraft(bucket, water);
        Assert.Same(bucket, filled);
        // Bucket is both an input and the result of its recipe. Consuming it would use up the very
        // item being handed back, so only Water goes.
        Assert.False(Consumed(bucket));
        Assert.True(Consumed(water));

        // No recipe: nothing made, nothing used up.
        var stone = Item("Stone");
        // Grapple is a valid result but not an input of either recipe, so the pair matches
        // nothing. The refusal shows as a null return and a logged error, with both items left
        // usable.
        Assert.Null(crafter.OnCraft(grapple, stone));
        Assert.False(Consumed(grapple));
        Assert.False(Consumed(stone));
        Assert.Contains(hand.Rig.Log.Errors, e => e.Message == "No hay resultado para craftear estos 2 objetos");
    }
}
