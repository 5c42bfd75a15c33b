/*
 * Runs the life of the item instances from the start of a run to its end. Awake builds the asset
 * and instance look-ups, and Start subscribes to the restarter's end-of-game event. OnStartGame
 * makes the instances if there are none yet, gathers the scene's spawn anchors and puts each item
 * at a randomly drawn start place, switched off. During the run the two SetItemPosition methods
 * move single items through the same Place helper. OnEndGame destroys the objects and clears the
 * initialized flag, so the next OnStartGame builds new ones.
 */
using System.Numerics;
using Ostrevan.Engine.Core;
using Ostrevan.Engine.Injection;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Localization;
using Ostrevan.Game.Player;
using Ostrevan.Utils;

namespace Ostrevan.Game.Items
{
    /// <summary>Makes one instance of every item asset per run, puts each at one of its start places and destroys them all when the run ends.</summary>
    public class ItemsController : Component, IItemsController
    {
        [SerializeField] bool initialized;
        [SerializeField] List<ItemSpawnLocation> spawnLocationParents = new();
        [Inject] public IGameRestarter gameRestarter;

        /// <summary>
        /// The restarter that Start subscribed to, kept apart from the injected field so that
        /// OnDestroy unsubscribes from the same object even if that field has changed.
        /// </summary>
        IGameRestarter subscribedRestarter;
        Action onEndGame;

        public IItemAssetContainer AssetContainer { get; set; }
        public IItemAssetProvider AssetProvider { get; set; }
        public IItemInstanceContainer InstanceContainer { get; set; }
        public IItemInstanceProvider InstanceProvider { get; set; }

        /// <summary>This run's instances exist.</summary>
        public bool Initialized => initialized;
        public IReadOnlyList<ItemSpawnLocation> SpawnLocationParents => spawnLocationParents;

        protected override void Awake()
        {
            // The asset container has to sit on this same object. Without one, the look-ups return
            // null and CreateInstances logs an error and makes nothing.
            AssetContainer = GetComponent<IItemAssetContainer>();
            AssetProvider = new ItemAssetProvider(AssetContainer);
            InstanceContainer = new ItemInstanceContainer();
            InstanceProvider = new ItemInstanceProvider(InstanceContainer);
        }

        protected override void Start()
        {
            onEndGame = OnEndGame;
            subscribedRestarter = gameRestarter;
            if (subscribedRestarter != null) subscribedRestarter.OnEndGame += onEndGame;
            else Engine?.Log.Warning("ItemsController: no game restarter; items are not destroyed at the end of a run");
        }

        protected override void OnDestroy()
        {
            if (subscribedRestarter != null) subscribedRestarter.OnEndGame -= onEndGame;
            subscribedRestarter = null;
        }

        /// <summary>
        /// May be called again without an OnEndGame in between: the existing instances are then
        /// reused, but their places are drawn anew and they are switched off again.
        /// </summary>
        public void OnStartGame(IPlayer player, IOstrevanFactory factory, ILocalizationService locService)
        {
            if (!initialized) CreateInstances(factory);

            // Gathered anew at each start. FindSpawnParent searches this list for later moves too,
            // so an anchor added during the run is not found until the next start.
            spawnLocationParents = new List<ItemSpawnLocation>(FindObjectsOfType<ItemSpawnLocation>());

            var instances = InstanceContainer?.GrabbableItems;
            if (instances == null) return;
            var random = Engine?.Random ?? new RandomSource();
            foreach (var instance in instances)
            {
                var asset = AssetProvider?.GetItemTemplateByName(instance.ItemIdentifier);
                if (asset == null)
                {
                    Engine?.Log.Warning($"ItemsController: no asset \"{instance.ItemIdentifier}\" any more; the item stays unplaced");
                    instance.ItemInstance?.SetActive(false);
                    continue;
                }
                var locations = asset.Locations;
                if (locations != null && locations.Count > 0)
                {
                    // Relies on Range leaving out its upper bound: with 3 places the index has to
                    // be 0, 1 or 2.
                    var location = locations[random.Range(0, locations.Count)];
                    Place(instance.ItemTransform, FindSpawnParent(location), location.Position, location.Rotation);
                }
                // An item without start places keeps the parent and position it had, and is
                // switched off like the others.
                instance.ItemInstance?.SetActive(false);
            }
        }

        void CreateInstances(IOstrevanFactory factory)
        {
            if (AssetContainer == null)
            {
                Engine?.Log.Error("No se ha encontrado el contenedor de assets items");
                return;
            }
            var assets = AssetContainer.GrabbableItems;
            if (assets == null) return;
            if (factory == null)
            {
                Engine?.Log.Error("ItemsController: no factory; no items are made for this run");
                return;
            }
            // Set only after the checks above, so a start without a container or factory tries
            // again next time. An asset skipped in the loop below is not retried until the run has
            // ended.
            initialized = true;
            InstanceContainer.InitializeContainer();
            foreach (var asset in assets)
            {
                if (asset?.ItemTemplate == null)
                {
                    Engine?.Log.Error($"ItemsController: the item asset \"{asset?.ItemIdentifier}\" has no template");
                    continue;
                }
                var obj = factory.InstantiateTemplate(asset.ItemTemplate);
                if (obj == null) continue;
                var instance = new GrabbableItemDataInstance();
                instance.Load(asset, obj);
                obj.Transform.SetParent(Transform, true);
                obj.Transform.Position = Vector3.Zero;
                obj.Transform.EulerAngles = Vector3.Zero;
                var body = obj.GetComponent<Rigidbody>();
                // Keeps physics from moving the item while it waits at its place; Grabbable.Drop
                // clears the flag when the item is released.
                if (body != null) body.isKinematic = true;
                obj.SetActive(false);
                InstanceContainer.AddInstance(instance);
            }
        }

        public void OnEndGame()
        {
            var instances = InstanceContainer?.GrabbableItems;
            if (instances != null)
                for (int i = instances.Count - 1; i >= 0; i--)
                {
                    // An item may already have been destroyed during the run, so each object is
                    // checked before it is destroyed here.
                    var obj = instances[i]?.ItemInstance;
                    if (obj != null && !obj.IsDestroyed) Destroy(obj);
                }
            // Look-ups between runs must not hand out destroyed objects.
            InstanceContainer?.InitializeContainer();
            initialized = false;
        }

        /// <summary>
        /// Moves an item to a given place using the anchors gathered by the last OnStartGame. It
        /// does not switch the item on or off.
        /// </summary>
        public void SetItemPositionAtLocation(IGrabbableItemDataAsset itemAsset, IGrabbableItemLocationData location)
        {
            var instance = itemAsset == null ? null : InstanceProvider?.GetItemInstanceByName(itemAsset.ItemIdentifier);
            if (instance?.ItemTransform == null || location == null)
            {
                Engine?.Log.Warning($"ItemsController: no instance of \"{itemAsset?.ItemIdentifier}\" to place");
                return;
            }
            Place(instance.ItemTransform, FindSpawnParent(location), location.Position, location.Rotation);
            Engine?.Log.Info("Set item position at location...");
        }

        /// <summary>
        /// Finds the item by its identifier, which is what the name is compared with. Position and
        /// rotation are local to the parent, or world values when the parent is null.
        /// </summary>
        public void SetItemPositionAtTransform(string itemName, Vector3 position, Vector3 rotation, Transform parent)
        {
            var instance = InstanceProvider?.GetItemInstanceByName(itemName);
            if (instance?.ItemTransform == null)
            {
                Engine?.Log.Warning($"ItemsController: no instance of \"{itemName}\" to place");
                return;
            }
            Place(instance.ItemTransform, parent, position, rotation);
        }

        /// <summary>
        /// Both the ID and the location have to match, and the first such anchor wins. For -1, and
        /// also when no anchor matches, the result is null: the item then gets no parent and its
        /// position is read as world coordinates.
        /// </summary>
        Transform FindSpawnParent(IGrabbableItemLocationData location)
        {
            if (location.ParentID == -1) return null;
            // Anchors can be destroyed after the list was gathered, so those are passed over.
            foreach (var spawn in spawnLocationParents)
                if (spawn != null && !spawn.IsDestroyed && spawn.id == location.ParentID && spawn.location == location.Location)
                    return spawn.Transform;
            return null;
        }

        static void Place(Transform item, Transform parent, Vector3 localPosition, Vector3 localEuler)
        {
            if (item == null) return;
            // The parent comes first because the values below are relative to it. Under an
            // unrotated, unscaled parent at (10, 0, 0), a local position of (1, 0, 2) puts the
            // item at (11, 0, 2); set before this line, it would be measured from the old parent.
            item.SetParent(parent, true);
            item.LocalPosition = localPosition;
            item.LocalEulerAngles = localEuler;
        }
    }
}
