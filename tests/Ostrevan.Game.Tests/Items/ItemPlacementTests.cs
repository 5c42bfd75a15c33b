/*
 * Tests how the items service makes, places, looks up and destroys item instances, without loading
 * a shipped scene. A test builds anchors first, then a controller with its assets, then calls
 * OnStartGame with the counting factory and reads the instances back through the providers. The
 * run's end is driven through the shared restarter, and frames are run by hand so that activation
 * and destruction can take effect. xUnit makes a new object of this class for each test, so the
 * host, log, restarter and count start fresh.
 */
using System.Numerics;
using Ostrevan.Engine.Diagnostics;
using Ostrevan.Engine.Hosting;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Items;
using Ostrevan.Game.Scene;
using Ostrevan.Utils;

namespace Ostrevan.Game.Tests.Items;

/// <summary>The items service on the headless host, with item assets and spawn anchors built in code.</summary>
public class ItemPlacementTests
{
    readonly HeadlessHost host = new();
    readonly MemoryLogSink log = new();
    readonly GameRestarter restarter = new();
    readonly Factory factory;

    /// <summary>
    /// Passes instantiation on to the engine and counts it. Made lets a test tell an instance that
    /// was moved from one that was built again, which positions alone can't show.
    /// </summary>
    sealed class Factory : IOstrevanFactory
    {
        readonly Engine.Engine engine;
        public int Made;
        public Factory(Engine.Engine engine) => this.engine = engine;
        public SceneObject InstantiateTemplate(SceneObject template) { Made++; return engine.Instantiate(template); }
    }

    public ItemPlacementTests()
    {
        host.Engine.Log.AddSink(log);
        factory = new Factory(host.Engine);
    }

    /// <summary>
    /// Builds the object that an item is copied from. It is switched off before use, and
    /// isKinematic is left unset, so the kinematic state a test finds on an instance was not copied
    /// from a value set here.
    /// </summary>
    SceneObject Template(string identifier)
    {
        var o = new SceneObject(identifier + " template");
        o.AddComponent<BoxCollider>().size = new Vector3(0.1f);
        o.AddComponent<Rigidbody>();
        o.AddComponent<Grabbable>().itemIdentifier = identifier;
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// A parent of -1 means no anchor, so the position is taken as a world position. Otherwise the
    /// pair of parent and location names an anchor and the position is an offset from it. The
    /// location defaults to Ritual, which matters where anchors share an id.
    /// </summary>
    static GrabbableItemLocationData At(int parent, Vector3 position, Location location = Location.Ritual, Vector3 rotation = default) =>
        new() { parentID = parent, position = position, rotation = rotation, location = location };

    /// <summary>
    /// With no locations given, the asset gets an empty list, not null. The Nowhere and Ghost
    /// assets rely on this.
    /// </summary>
    GrabbableItemDataAsset Asset(string identifier, params GrabbableItemLocationData[] locations) => new()
    {
        itemTemplate = Template(identifier),
        itemIdentifier = identifier,
        itemName = "item_" + identifier,
        locations = locations.ToList(),
    };

    /// <summary>
    /// Stands for a place in the scene that location data can refer to. Tests create it before the
    /// run starts, because placement needs the anchor by then.
    /// </summary>
    ItemSpawnLocation Anchor(int id, Location location, Vector3 position)
    {
        var o = new SceneObject($"Anchor {id} {location}");
        o.Transform.Position = position;
        var a = o.AddComponent<ItemSpawnLocation>();
        a.id = id;
        a.location = location;
        return a;
    }

    /// <summary>
    /// The object stays off until the asset list and the restarter are set, so activation never
    /// sees a half-built controller. The single frame lets start-up work finish before a test calls
    /// OnStartGame.
    /// </summary>
    ItemsController Controller(params GrabbableItemDataAsset[] assets)
    {
        var o = new SceneObject("ItemsController");
        o.SetActive(false);
        o.AddComponent<ItemAssetContainer>().grabbableItems = assets.ToList();
        var c = o.AddComponent<ItemsController>();
        c.gameRestarter = restarter;
        o.SetActive(true);
        host.RunFrames(1);
        return c;
    }

    /// <summary>
    /// Gives null, not an exception, when the service has no such item.
    /// </summary>
    SceneObject Instance(ItemsController c, string identifier) => c.InstanceProvider.GetItemInstanceByName(identifier)?.ItemInstance;

    [Fact]
    public void Every_asset_gets_one_instance_placed_at_its_location_switched_off_and_kinematic()
    {
        Anchor(1, Location.Ritual, new Vector3(9, 0.45f, 19));
        var c = Controller(
            Asset("Key", At(1, new Vector3(0, 0.02f, 0), rotation: new Vector3(0, 90, 0))),
            Asset("Candle", At(-1, new Vector3(1, 2, 3))),
            Asset("Nowhere"));
        // The factory is the one argument these tests supply; the other two are null in every
        // start call here, so placement has to work without them.
        c.OnStartGame(null, factory, null);

        Assert.True(c.Initialized);
        Assert.Equal(3, c.InstanceContainer.GrabbableItems.Count);
        var key = Instance(c, "Key");
        Assert.False(key.ActiveSelf);
        Assert.True(key.GetComponent<Rigidbody>().isKinematic);
        // The anchor's height and the offset add up: 0.45 + 0.02 = 0.47, while X and Z come from
        // the anchor alone.
        AssertNear(new Vector3(9, 0.47f, 19), key.Transform.Position);
        Assert.Equal(90f, key.Transform.EulerAngles.Y, 2);
        AssertNear(new Vector3(1, 2, 3), Instance(c, "Candle").Transform.Position);
        // A parent of -1 also takes the item out from under the service, so moving the service
        // would not carry it along.
        Assert.Null(Instance(c, "Candle").Transform.Parent);
        // No start place: it stays where it was made, under the service at the origin.
        var nowhere = Instance(c, "Nowhere");
        Assert.Same(c.Transform, nowhere.Transform.Parent);
        AssertNear(Vector3.Zero, nowhere.Transform.Position);
        Assert.Same(key.GetComponent<Grabbable>(), c.InstanceProvider.GetItemInstanceByName("Key").Grabbable);
        Assert.Equal("item_Key", c.InstanceProvider.GetItemInstanceByName("Key").ItemName);
    }

    [Fact]
    public void Anchors_are_told_apart_by_id_and_location_and_a_missing_anchor_means_the_scene_root()
    {
        // Both anchors have id 2 and the Church one is made first, so a match by id alone could
        // put the bottle near (50, 0, 50). The bottle asks for Ritual and lands at (5 + 0.5, 0.9 +
        // 0.1, 6).
        Anchor(2, Location.Church, new Vector3(50, 0, 50));
        Anchor(2, Location.Ritual, new Vector3(5, 0.9f, 6));
        var c = Controller(Asset("Bottle", At(2, new Vector3(0.5f, 0.1f, 0))), Asset("Lost", At(7, new Vector3(1, 1, 1))));
        c.OnStartGame(null, factory, null);
        AssertNear(new Vector3(5.5f, 1.0f, 6), Instance(c, "Bottle").Transform.Position);
        Assert.Null(Instance(c, "Lost").Transform.Parent);
        AssertNear(new Vector3(1, 1, 1), Instance(c, "Lost").Transform.Position);
    }

    [Fact]
    public void The_engine_random_source_picks_the_location_so_a_seed_repeats_a_run_and_every_location_is_drawn()
    {
        var places = new[] { new Vector3(1, 0, 1), new Vector3(2, 0, 2), new Vector3(3, 0, 3) };
        var c = Controller(Asset("Key", places.Select(p => At(-1, p)).ToArray()));
        // Starts again without ending the run, so the same instance is moved to a newly drawn
        // place. Reseeding must come just before the start, or earlier draws would shift the
        // result.
        Vector3 PlaceWithSeed(int seed)
        {
            host.Engine.Random.Reseed(seed);
            c.OnStartGame(null, factory, null);
            return Instance(c, "Key").Transform.Position;
        }

        Assert.Equal(PlaceWithSeed(7), PlaceWithSeed(7));
        // Repeats the draw outside the engine. It matches only if the service takes its location
        // from the first Next(0, 3) after the reseed, so an extra draw ahead of it would break
        // this check.
        var expected = places[new Random(7).Next(0, 3)];
        AssertNear(expected, PlaceWithSeed(7));
        // Seeds 0 to 59 are fixed, so the outcome is the same on every run of the test. With the
        // three calls above this makes 63 starts, yet one instance. The set comparison ignores
        // order but needs exact coordinates.
        var seen = Enumerable.Range(0, 60).Select(PlaceWithSeed).ToHashSet();
        Assert.Equal(places.ToHashSet(), seen);
        // A second start in the same run draws again but makes nothing new.
        Assert.Equal(1, factory.Made);
    }

    [Fact]
    public void The_end_of_a_run_destroys_every_instance_even_carried_ones_and_the_next_run_finds_fresh_ones()
    {
        var c = Controller(Asset("Key", At(-1, new Vector3(1, 0, 1))), Asset("Candle", At(-1, new Vector3(2, 0, 2))));
        c.OnStartGame(null, factory, null);
        // The references are taken now because the provider gives null for these items once the
        // run has ended.
        var key = Instance(c, "Key");
        var candle = Instance(c, "Candle");
        var hand = new SceneObject("Hand");
        // The key is carried and the candle stays where it was placed, so one EndGame covers both
        // cases.
        key.GetComponent<Grabbable>().ItemToHand(hand.Transform);

        restarter.EndGame();
        // Between runs nothing hands out the old objects.
        Assert.Null(c.InstanceProvider.GetItemInstanceByName("Key"));
        Assert.False(c.Initialized);
        // The look-up is cleared at once, but destruction is checked after a frame has passed.
        host.RunFrames(1);
        Assert.True(key.IsDestroyed);
        Assert.True(candle.IsDestroyed);

        c.OnStartGame(null, factory, null);
        var fresh = Instance(c, "Key");
        Assert.NotNull(fresh);
        Assert.False(fresh.IsDestroyed);
        Assert.NotSame(key, fresh);
        AssertNear(new Vector3(1, 0, 1), fresh.Transform.Position);
        // Two assets over two runs give 2 x 2 = 4 instances.
        Assert.Equal(4, factory.Made);
    }

    [Fact]
    public void Look_ups_are_exact_and_the_first_of_two_same_identifiers_wins()
    {
        // The two assets differ in object and position but share an identifier, so the reference
        // checks below show which one was found. The lower-case look-ups must fail, as case
        // counts.
        var first = Asset("Key", At(-1, new Vector3(1, 0, 0)));
        var c = Controller(first, Asset("Key", At(-1, new Vector3(2, 0, 0))));
        c.OnStartGame(null, factory, null);
        Assert.Same(first, c.AssetProvider.GetItemTemplateByName("Key"));
        Assert.Same(first, c.InstanceProvider.GetItemInstanceByName("Key").data);
        Assert.Null(c.InstanceProvider.GetItemInstanceByName("key"));
        Assert.Null(c.AssetProvider.GetItemTemplateByName("key"));
    }

    [Fact]
    public void SetItemPositionAtLocation_moves_without_switching_on_and_an_unknown_item_only_logs()
    {
        Anchor(3, Location.Ritual, new Vector3(8, 0, 2));
        var asset = Asset("Cross", At(-1, new Vector3(0, 5, 0)), At(3, new Vector3(0, 0.3f, 0)));
        var c = Controller(asset);
        c.OnStartGame(null, factory, null);
        // The start may have drawn either location. The explicit call must bring the cross to (8,
        // 0.3, 2) from both, which is anchor 3 plus the 0.3 offset.
        c.SetItemPositionAtLocation(asset, asset.Locations[1]);
        var cross = Instance(c, "Cross");
        AssertNear(new Vector3(8, 0.3f, 2), cross.Transform.Position);
        Assert.False(cross.ActiveSelf);
        Assert.Contains(log.Entries, e => e.Message == "Set item position at location...");

        // Ghost was not given to the controller, so it has no instance. Both ways of moving it
        // must return without throwing or logging an error.
        c.SetItemPositionAtLocation(Asset("Ghost"), At(-1, Vector3.Zero));
        c.SetItemPositionAtTransform("Ghost", Vector3.One, Vector3.Zero, null);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Without_assets_the_container_warns_and_a_run_start_makes_nothing()
    {
        // No arguments means an empty list. The warning is already logged when Controller returns,
        // before a run starts.
        var c = Controller();
        Assert.Contains(log.Entries, e => e.Message == "No hay grabbable items o es null");
        c.OnStartGame(null, factory, null);
        Assert.False(c.Initialized);
        Assert.Equal(0, factory.Made);

        // This controller has no asset container beside it. Starting a run logs an error in place
        // of throwing, and a look-up afterwards still answers null.
        var bare = new SceneObject("Bare").AddComponent<ItemsController>();
        bare.OnStartGame(null, factory, null);
        Assert.Contains(log.Errors, e => e.Message == "No se ha encontrado el contenedor de assets items");
        Assert.Null(bare.InstanceProvider.GetItemInstanceByName("Key"));
    }

    [Fact]
    public void DestroyOnEndGame_goes_with_the_run_and_leaves_the_restarter_when_destroyed_earlier()
    {
        // Sets the restarter while the object is off, so that it is there when the component wakes
        // up.
        DestroyOnEndGame Make(string name)
        {
            var o = new SceneObject(name);
            o.SetActive(false);
            o.AddComponent<DestroyOnEndGame>().gameRestarter = restarter;
            o.SetActive(true);
            return o.GetComponent<DestroyOnEndGame>();
        }
        var stays = Make("Until the end");
        var early = Make("Gone early");
        // Destroyed a frame before the run ends. Had it stayed subscribed, EndGame would call into
        // a destroyed object; the test expects no exception and an empty error log.
        host.Engine.Destroy(early.SceneObject);
        host.RunFrames(1);
        restarter.EndGame();
        host.RunFrames(1);
        Assert.True(stays.SceneObject.IsDestroyed);
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// Compares the straight-line distance, not each axis, so rounding in sums such as 0.45 + 0.02
    /// does not fail a test.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
