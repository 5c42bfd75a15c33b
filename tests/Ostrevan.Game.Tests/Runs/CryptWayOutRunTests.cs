using System.Numerics;
using Ostrevan.Engine.Input;
using Ostrevan.Game.Data;
using Ostrevan.Game.IA.Enemy.Interaction;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Player;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>
/// The crypt door over lost days: the Warden never opens the lock for the player, and a day lost in the doorway
/// with the key in hand never leaves the player shut in.
/// </summary>
public class CryptWayOutRunTests
{
    static readonly Vector3 DoorFace = new(5, 1.1f, 0);

    [Fact]
    public void The_warden_cannot_use_the_key_in_the_players_hand_and_a_day_lost_in_the_doorway_leaves_the_crypt_open()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Easy");
        var walker = new Walker(rig);
        var player = walker.Player;
        Assert.True(rig.Until(() => player.CanMove && player.CanLook, 2000), "the player was never let loose");
        rig.Roster.StopEnemies();
        var events = rig.Resolve<ICheckableEventsProvider>();
        var door = rig.Engine.Scenes.FindObjectsOfType<InteractableByEnemyOpenClose>().Single(d => d.SceneObject.Path.Contains("Doors/Crypt Door/"));
        var key = rig.Resolve<IItemsController>().InstanceProvider.GetItemInstanceByName("CryptKey");

        // The key in hand, just inside the door.
        walker.Place(new Vector3(5, 0, 1.0f), 180);
        key.ItemInstance.SetActive(true);
        _ = player.ItemsGrabber.GrabItem(key.Grabbable, CancellationToken.None);
        Assert.True(rig.Until(() => player.ItemsGrabber.CarryingItem, 300), "the key never reached the hand");

        // The Warden at the other side tries the door: it stays shut and nothing of the player's is achieved.
        var byWarden = door.InteractByEnemy(new Vector3(0, 0, -1), CancellationToken.None);
        rig.Frames(90);
        Assert.True(byWarden.IsCompleted);
        Assert.False(door.IsOpen);
        Assert.False(events.GetCheckableEvent("CryptDoorOpened").Achieved);

        // The player opens it and steps into the doorway, where the day is lost with the key in hand.
        walker.LookAt(DoorFace);
        walker.Tap(Key.E);
        Assert.True(rig.Until(() => door.IsOpen && !door.Moving, 300), "the crypt door never opened");
        Assert.True(events.GetCheckableEvent("CryptDoorOpened").Achieved);
        walker.WalkTo(5, -0.1f, near: 0.2f);
        Assert.True(player.ItemsGrabber.CarryingItem);
        int lives = rig.Game.LivesStarted;
        rig.Roster.OnPlayerDeadByAccident();

        // The next day: back in the crypt, empty-handed, the door shut again; it opens without the key.
        Assert.True(rig.Until(() => rig.Game.LivesStarted == lives + 1 && player.CanMove && player.CanLook, 3000), "no next day");
        // The controls come in after the day's first second.
        rig.Frames(180);
        rig.Roster.StopEnemies();
        Assert.False(door.IsOpen);
        Assert.False(player.ItemsGrabber.CarryingItem);
        Assert.True(walker.Feet.Z > 0.5f, $"the day did not start in the crypt: {walker.Feet}");
        walker.Place(new Vector3(5, 0, 1.0f), 180);
        walker.LookAt(DoorFace);
        var doorSelectable = door.GetComponent<Selectable>();
        Assert.True(rig.Until(() => ReferenceEquals(player.ItemsSelector.ItemSelected, doorSelectable), 60), "the centre ray never selected the crypt door");
        walker.Tap(Key.E);
        Assert.True(rig.Until(() => door.IsOpen && !door.Moving, 300), $"the crypt door stayed locked after the day was lost: met {door.MetConditions} enabled {door.Enabled} moving {door.Moving} log {string.Join(" | ", rig.Log.Entries.TakeLast(8).Select(e => e.Message))}");
        walker.WalkTo(5, -1.6f);
        Assert.True(walker.Feet.Z < -1f, $"the player did not get out: {walker.Feet}");
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void Every_shipped_item_comes_to_hand_with_arms_of_its_own()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Easy");
        var walker = new Walker(rig);
        var player = walker.Player;
        Assert.True(rig.Until(() => player.CanMove && player.CanLook, 2000), "the player was never let loose");
        rig.Roster.StopEnemies();
        var items = rig.Resolve<IItemsController>().InstanceProvider.ItemInstanceContainer.GrabbableItems;
        Assert.NotEmpty(items);
        foreach (var item in items)
        {
            walker.Place(new Vector3(5, 0, 2f), 180);
            item.ItemInstance.SetActive(true);
            _ = player.ItemsGrabber.GrabItem(item.Grabbable, CancellationToken.None);
            Assert.True(rig.Until(() => ReferenceEquals(player.ItemsGrabber.CurrentItem, item.Grabbable), 300), $"{item.ItemIdentifier} never reached the hand");
            Assert.NotNull(item.Grabbable.ItemAnimator);
            // Past the end of the take clip before the hand is emptied for the next one.
            rig.Frames(90);
            _ = player.ItemsGrabber.DropItem();
            rig.Frames(5);
        }
        Assert.False(rig.Log.Contains("no tiene animacion de brazos"), "an item came to hand with no arm animation");
        Assert.Empty(rig.Log.Errors);
    }
}
