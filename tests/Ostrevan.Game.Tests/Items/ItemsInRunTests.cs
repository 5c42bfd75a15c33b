/*
 * Plays the game through GameRig to check that the shipped items follow the run: placed at its
 * start, gone after its end, and new in the next one. Since a start place is drawn at random, the
 * helpers work out every place an asset allows and accept any of them. The second test throws the
 * key and watches it frame by frame until it rests.
 */
using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Tests.Runs;

namespace Ostrevan.Game.Tests.Items;

/// <summary>The shipped items in whole runs of the game: placed at the start, dropped on the crypt floor, renewed each run.</summary>
public class ItemsInRunTests
{
    /// <summary>
    /// A property, so each rig gets its own dictionary and can't see changes made through another.
    /// </summary>
    static Dictionary<string, object> WithAge => new() { ["Age"] = 30 };
    /// <summary>
    /// These must equal the asset identifiers exactly, or Find returns null and the tests fail.
    /// </summary>
    static readonly string[] Shipped = { "CryptKey", "Candle", "Bottle", "CrossUpright", "CrossBar", "WoodenCross" };

    static IGrabbableItemDataInstance Find(GameRig rig, string id) => rig.Resolve<IItemsController>().InstanceProvider.GetItemInstanceByName(id);

    /// <summary>Where each location of an asset puts its item, read from the scene's anchors.</summary>
    static List<Vector3> StartPoints(GameRig rig, IGrabbableItemDataAsset asset)
    {
        var anchors = rig.Engine.Scenes.FindObjectsOfType<ItemSpawnLocation>();
        // Follows the placement rule: -1 or an anchor that can't be found makes the position a
        // world position. Otherwise TransformPoint applies the anchor's whole transform, so a
        // turned anchor turns the offset too.
        return asset.Locations.Select(l =>
        {
            var anchor = anchors.FirstOrDefault(a => a.id == l.ParentID && a.location == l.Location);
            return l.ParentID == -1 || anchor == null ? l.Position : anchor.Transform.TransformPoint(l.Position);
        }).ToList();
    }

    static void AssertAtAStartPoint(GameRig rig, IGrabbableItemDataInstance item)
    {
        var points = StartPoints(rig, item.data);
        var at = item.ItemTransform.Position;
        Assert.True(points.Any(p => Vector3.Distance(p, at) < 0.01f), $"{item.ItemIdentifier} at {at}, not at any of {string.Join(", ", points)}");
    }

    [Fact]
    public void Items_are_placed_at_run_start_destroyed_at_its_end_and_back_at_start_points_next_run()
    {
        var rig = new GameRig(WithAge);
        rig.PlayFromMenu("Hard");
        // Kept for the whole test, because after the run the provider no longer returns them and
        // their destruction must still be checked.
        var first = Shipped.ToDictionary(id => id, id => Find(rig, id));
        foreach (var (id, item) in first)
        {
            Assert.NotNull(item);
            AssertAtAStartPoint(rig, item);
            // Placement leaves every item off; the chapters' puzzles switch on the ones they use.
            if (rig.Engine.Scenes.FindObjectOfType<Ostrevan.Data.Progression.GameProgressService>() == null) Assert.False(item.ItemInstance.ActiveSelf);
        }
        // Carried when the run ends: destroyed all the same.
        var hand = new SceneObject("Test Hand");
        first["CryptKey"].Grabbable.ItemToHand(hand.Transform);
        Assert.True(rig.Resolve<ICheckableEventsProvider>().GetCheckableEvent("CryptKeyInHand").Achieved);
        // Moved off its start place, so finding the candle at a start point next run shows that it
        // was placed anew.
        first["Candle"].ItemTransform.Position = new Vector3(3, 0.5f, 3);

        rig.Frames(30);
        // Ends the run by the player's death. Closing it takes some frames, so the test waits for
        // the finished count before it looks at the items.
        rig.Roster.OnPlayerDeadByAccident();
        Assert.True(rig.Until(() => rig.Game.RunsFinished == 1), "the run never closed");
        Assert.All(first.Values, i => Assert.True(i.ItemInstance.IsDestroyed, i.ItemIdentifier + " outlived its run"));
        Assert.Null(Find(rig, "CryptKey"));

        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Menu && rig.Engine.Scenes.ActiveScene.BuildIndex == 1), "no second menu pass");
        // The menu pass waits a few seconds before the main menu shows again.
        rig.Frames(60 * 10);
        rig.PlayFromMenu("Hard");
        foreach (var id in Shipped)
        {
            var item = Find(rig, id);
            Assert.NotNull(item);
            Assert.False(item.ItemInstance.IsDestroyed);
            // Being in the right place is not enough: the object must be a different one from last
            // run's.
            Assert.NotSame(first[id].ItemInstance, item.ItemInstance);
            AssertAtAStartPoint(rig, item);
        }
        // The first run achieved this event by carrying the key, so the new run must have reset
        // it.
        Assert.False(rig.Resolve<ICheckableEventsProvider>().GetCheckableEvent("CryptKeyInHand").Achieved);
        Assert.Empty(rig.Log.Errors);
    }

    [Theory]
    [InlineData(1.4f, 0f)]     // dropped from the hand, thrown forward
    [InlineData(3.6f, 60f)]    // thrown down hard from under the vault
    public void A_dropped_key_falls_bounces_and_settles_on_the_crypt_floor(float height, float pitch)
    {
        var rig = new GameRig(WithAge);
        rig.PlayFromMenu("Easy");
        var key = Find(rig, "CryptKey");
        var hand = new SceneObject("Test Hand");
        hand.Transform.Position = new Vector3(3.5f, height, 1.5f);
        hand.Transform.EulerAngles = new Vector3(pitch, 0, 0);
        key.Grabbable.ItemToHand(hand.Transform);
        rig.Frames(2);
        // The throw follows the hand's forward direction. At a pitch of 60 degrees a speed of 8
        // splits into about 6.9 down and 4 forward; at 0 the key leaves level at speed 1.
        key.Grabbable.Drop(hand.Transform, hand.Transform.Forward * (pitch > 0 ? 8f : 1f));
        var body = key.ItemInstance.GetComponent<Rigidbody>();

        float lowest = float.MaxValue;
        bool rose = false;
        float last = key.ItemTransform.Position.Y;
        // Steps one frame at a time, since a dip through the floor or a bounce would not show in
        // the final position.
        for (int i = 0; i < 240; i++)
        {
            rig.Frames(1);
            float y = key.ItemTransform.Position.Y;
            lowest = MathF.Min(lowest, y);
            // A rise counts once the key has been below 0.2, so upward movement before it nears
            // the floor is not taken for a bounce. The 1e-4 margin ignores tiny jitter.
            if (y > last + 1e-4f && lowest < 0.2f) rose = true;
            last = y;
        }
        var p = key.ItemTransform.Position;
        Assert.True(lowest > -0.01f, $"the key went through the floor: lowest {lowest}");
        // The height range allows for the key's own thickness at rest, and the X and Z ranges keep
        // it inside the room.
        Assert.InRange(p.Y, 0.0f, 0.06f);
        Assert.InRange(p.X, 0f, 10f);
        Assert.InRange(p.Z, 0f, 12f);
        Assert.True(body.velocity.Length() < 0.05f, "still moving: " + body.velocity);
        Assert.False(rig.Resolve<ICheckableEventsProvider>().GetCheckableEvent("CryptKeyInHand").Achieved);
        // The gentle drop may settle without a visible bounce, so nothing is asked of it.
        if (pitch > 0) Assert.True(rose, "a hard throw should bounce a little");
    }
}
