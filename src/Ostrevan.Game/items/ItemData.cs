/*
 * Holds the data behind the game's carriable items and the look-ups over it. ItemAssetContainer
 * collects the assets and initialises each one, and ItemAssetProvider finds them by identifier.
 * For a run, GrabbableItemDataInstance ties an asset to the object made from it,
 * ItemInstanceContainer lists these instances and ItemInstanceProvider searches them. A start
 * place names its anchor by parent ID and location, the two values an ItemSpawnLocation carries in
 * the scene.
 */
using System.Numerics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Scene;

namespace Ostrevan.Game.Items;

/// <summary>One possible start place of an item.</summary>
[Serializable]
public class GrabbableItemLocationData : IGrabbableItemLocationData
{
    /// <summary>-1 means no spawn parent.</summary>
    public int parentID = -1;
    /// <summary>Local to the parent.</summary>
    public Vector3 position;
    /// <summary>Local Euler degrees.</summary>
    public Vector3 rotation;
    public Location location = Location.Ritual;

    public Location Location => location;
    public int ParentID { get => parentID; set => parentID = value; }
    public Vector3 Position { get => position; set => position = value; }
    public Vector3 Rotation { get => rotation; set => rotation = value; }
}

/// <summary>A carriable item of the run: its template, names and possible start places.</summary>
public class GrabbableItemDataAsset : Asset, IGrabbableItemDataAsset
{
    public SceneObject itemTemplate;
    public string itemIdentifier;
    /// <summary>The localisation key of the item's name.</summary>
    public string itemName;
    public bool startActive;
    public bool canSaveSpawnPositions;
    public List<GrabbableItemLocationData> locations = new();

    /// <summary>
    /// The same places typed by their interface; null until Initialize runs or Locations is set.
    /// </summary>
    List<IGrabbableItemLocationData> locationsView;

    public SceneObject ItemTemplate { get => itemTemplate; set => itemTemplate = value; }
    public string ItemIdentifier { get => itemIdentifier; set => itemIdentifier = value; }
    public string ItemName { get => itemName; set => itemName = value; }
    public List<IGrabbableItemLocationData> Locations { get => locationsView; set => locationsView = value; }
    public bool StartActive { get => startActive; set => startActive = value; }
    public bool CanSaveSpawnPositions { get => canSaveSpawnPositions; set => canSaveSpawnPositions = value; }

    /// <summary>
    /// Rebuilds the list behind Locations without the null entries. The list is new but its entries
    /// are the same objects, so a changed position shows in both, while an entry added later to the
    /// locations field appears in Locations only after another call.
    /// </summary>
    public void Initialize()
    {
        locationsView = new List<IGrabbableItemLocationData>();
        if (locations != null)
            foreach (var l in locations)
                if (l != null) locationsView.Add(l);
    }
}

/// <summary>An anchor in the scene under which items with a matching start place are put.</summary>
public class ItemSpawnLocation : Component, IItemSpawnLocation
{
    /// <summary>
    /// Matched together with the location, so anchors in two different locations can share an ID
    /// without being confused.
    /// </summary>
    public int id;
    public Location location = Location.Ritual;

    public Location Location => location;
    public int ID { get => id; set => id = value; }
}

public interface IItemSpawnLocation
{
    Location Location { get; }
    int ID { get; set; }
}

/// <summary>The item assets of the game, on the items service's object.</summary>
public class ItemAssetContainer : Component, IItemAssetContainer
{
    public List<GrabbableItemDataAsset> grabbableItems = new();
    List<IGrabbableItemDataAsset> items;

    public List<IGrabbableItemDataAsset> GrabbableItems => items;

    protected override void Awake()
    {
        // With no assets the items list stays null, not empty, so readers of GrabbableItems have
        // to test for it, as GetItemTemplateByName does.
        if (grabbableItems == null || grabbableItems.Count == 0)
        {
            Engine?.Log.Warning("No hay grabbable items o es null");
            return;
        }
        items = new List<IGrabbableItemDataAsset>();
        foreach (var asset in grabbableItems)
        {
            if (asset == null) continue;
            items.Add(asset);
            // Fills the asset's Locations; while that is null, ItemsController finds no start
            // place for the item.
            asset.Initialize();
        }
    }
}

public class ItemAssetProvider : IItemAssetProvider
{
    public ItemAssetProvider(IItemAssetContainer container) => ItemAssetContainer = container;

    public IItemAssetContainer ItemAssetContainer { get; }

    /// <summary>
    /// The name is compared with the asset's identifier, not with the localisation key in ItemName.
    /// The first match wins; an unknown identifier or a missing list gives null.
    /// </summary>
    public IGrabbableItemDataAsset GetItemTemplateByName(string itemName)
    {
        var list = ItemAssetContainer?.GrabbableItems;
        if (list == null) return null;
        foreach (var asset in list)
            if (asset != null && asset.ItemIdentifier == itemName) return asset;
        return null;
    }
}

/// <summary>One item of this run: its asset and the object made from it.</summary>
public class GrabbableItemDataInstance : IGrabbableItemDataInstance
{
    public IGrabbable Grabbable { get; private set; }
    public SceneObject ItemInstance { get; private set; }
    public Transform ItemTransform => ItemInstance?.Transform;
    public IGrabbableItemDataAsset data { get; private set; }
    public string ItemName => data?.ItemName;
    public string ItemIdentifier => data?.ItemIdentifier;

    public void Load(IGrabbableItemDataAsset asset, SceneObject instance)
    {
        data = asset;
        ItemInstance = instance;
        // Searched once, on the object and its children, so a grabbable added later is not picked
        // up until Load runs again.
        Grabbable = instance?.GetComponentInChildren<IGrabbable>(true);
    }
}

public class ItemInstanceContainer : IItemInstanceContainer
{
    public List<IGrabbableItemDataInstance> GrabbableItems { get; private set; }

    public void AddInstance(IGrabbableItemDataInstance instance)
    {
        // Lets an instance be added before InitializeContainer has been called.
        GrabbableItems ??= new List<IGrabbableItemDataInstance>();
        GrabbableItems.Add(instance);
    }

    /// <summary>
    /// Puts a new list in place instead of clearing the old one, so code still holding the old list
    /// keeps its entries.
    /// </summary>
    public void InitializeContainer() => GrabbableItems = new List<IGrabbableItemDataInstance>();
}

public class ItemInstanceProvider : IItemInstanceProvider
{
    public ItemInstanceProvider(IItemInstanceContainer container) => ItemInstanceContainer = container;

    public IItemInstanceContainer ItemInstanceContainer { get; }

    /// <summary>
    /// Returns the first instance with this identifier, or null. Its object may have been destroyed
    /// since it was listed, so a caller that needs it alive checks IsDestroyed, as
    /// MaterialColor.FindFillable does.
    /// </summary>
    public IGrabbableItemDataInstance GetItemInstanceByName(string itemIdentifier)
    {
        var list = ItemInstanceContainer?.GrabbableItems;
        if (list == null) return null;
        foreach (var instance in list)
            if (instance != null && instance.ItemIdentifier == itemIdentifier) return instance;
        return null;
    }
}
