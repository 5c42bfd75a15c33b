/*
 * Plays whole lives in the crypt to check the way out and the handling of items. Each test boots a
 * rig into a life, wraps it in a Walker and stops the enemies, so that only the test moves things.
 * Actions go in through key taps or direct grabber calls, and rig.Until then runs the game until a
 * condition holds or its limit is spent. The log is also read in some tests, so an error raised on
 * the way fails them even when the visible outcome is right.
 */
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
    /// <summary>
    /// The point aimed at on the door. The crypt lies on the positive z side and the corridor on
    /// the negative side, so yaw 180 from z = 1 faces it.
    /// </summary>
    static readonly Vector3 DoorFace = new(5, 1.1f, 0);

    /// <summary>
    /// The order matters: the enemy tries the door while it is still locked, the player then opens
    /// it with the key, and only then is the day lost, so the last part can show that the unlocking
    /// outlives the life.
    /// </summary>
    [Fact]
    public void The_warden_cannot_use_the_key_in_the_players_hand_and_a_day_lost_in_the_doorway_leaves_the_crypt_open()
    {
        var rig = GameRig.InLife();
        var walker = new Walker(rig);
        var player = walker.Player;
        rig.Roster.StopEnemies();
        var events = rig.Resolve<ICheckableEventsProvider>();
        var door = rig.Engine.Scenes.FindObjectsOfType<InteractableByEnemyOpenClose>().Single(d => d.SceneObject.Path.Contains("Doors/Crypt Door/"));
        var key = rig.Resolve<IItemsController>().InstanceProvider.GetItemInstanceByName("CryptKey");

        // The key in hand, just inside the door.
        walker.Place(new Vector3(5, 0, 1.0f), 180);
        key.ItemInstance.SetActive(true);
        // The grab is called directly, without aiming, and its task is dropped; the wait below
        // watches the hand instead.
        _ = player.ItemsGrabber.GrabItem(key.Grabbable, CancellationToken.None);
        Assert.True(rig.Until(() => player.ItemsGrabber.CarryingItem, 300), "the key never reached the hand");

        // The Warden at the other side tries the door: it stays shut and nothing of the player's is achieved.
        var byWarden = door.InteractByEnemy(new Vector3(0, 0, -1), CancellationToken.None);
        rig.Frames(90);
        // A finished task shows that the attempt is over, so a closed door means it was refused
        // and is not merely slow to open.
        Assert.True(byWarden.IsCompleted);
        Assert.False(door.IsOpen);
        Assert.False(events.GetCheckableEvent("CryptDoorOpened").Achieved);

        // The player opens it and steps into the doorway, where the day is lost with the key in hand.
        walker.LookAt(DoorFace);
        walker.Tap(Key.E);
        Assert.True(rig.Until(() => door.IsOpen && !door.Moving, 300), "the crypt door never opened");
        Assert.True(events.GetCheckableEvent("CryptDoorOpened").Achieved);
        // With a tolerance of 0.2 the walk ends near z = 0, between the two sides, where a closing
        // door could trap the player.
        walker.WalkTo(5, -0.1f, near: 0.2f);
        Assert.True(player.ItemsGrabber.CarryingItem);
        // Read before the death, so the wait below looks for exactly one more life, for example 2
        // after 1.
        int lives = rig.Game.LivesStarted;
        rig.Roster.OnPlayerDeadByAccident();

        // The next day: back in the crypt, empty-handed, the door shut again; it opens without the key.
        Assert.True(rig.Until(() => rig.Game.LivesStarted == lives + 1 && player.CanMove && player.CanLook, 3000), "no next day");
        // The controls come in after the day's first second.
        rig.Frames(180);
        // Repeated for the new life, so the test does not lean on a call made during the previous
        // one.
        rig.Roster.StopEnemies();
        Assert.False(door.IsOpen);
        // With the hand empty, the opening further down cannot be owed to the key.
        Assert.False(player.ItemsGrabber.CarryingItem);
        Assert.True(walker.Feet.Z > 0.5f, $"the day did not start in the crypt: {walker.Feet}");
        walker.Place(new Vector3(5, 0, 1.0f), 180);
        walker.LookAt(DoorFace);
        var doorSelectable = door.GetComponent<Selectable>();
        Assert.True(rig.Until(() => ReferenceEquals(player.ItemsSelector.ItemSelected, doorSelectable), 60), "the centre ray never selected the crypt door");
        walker.Tap(Key.E);
        Assert.True(rig.Until(() => door.IsOpen && !door.Moving, 300), $"the crypt door stayed locked after the day was lost: met {door.MetConditions} enabled {door.Enabled} moving {door.Moving} log {string.Join(" | ", rig.Log.Entries.TakeLast(8).Select(e => e.Message))}");
        walker.WalkTo(5, -1.6f);
        // An open flag alone would not prove the way is clear; the feet must really pass beyond z
        // = -1.
        Assert.True(walker.Feet.Z < -1f, $"the player did not get out: {walker.Feet}");
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void Every_shipped_item_comes_to_hand_with_arms_of_its_own()
    {
        var rig = GameRig.InLife();
        var walker = new Walker(rig);
        var player = walker.Player;
        rig.Roster.StopEnemies();
        var items = rig.Resolve<IItemsController>().InstanceProvider.ItemInstanceContainer.GrabbableItems;
        // With an empty list the loop would check nothing and the test would still pass.
        Assert.NotEmpty(items);
        foreach (var item in items)
        {
            walker.Place(new Vector3(5, 0, 2f), 180);
            item.ItemInstance.SetActive(true);
            _ = player.ItemsGrabber.GrabItem(item.Grabbable, CancellationToken.None);
            // Compares with this very item, so one left in the hand from the pass before cannot
            // satisfy the wait.
            Assert.True(rig.Until(() => ReferenceEquals(player.ItemsGrabber.CurrentItem, item.Grabbable), 300), $"{item.ItemIdentifier} never reached the hand");
            Assert.NotNull(item.Grabbable.ItemAnimator);
            // Past the end of the take clip before the hand is emptied for the next one.
            rig.Frames(90);
            _ = player.ItemsGrabber.DropItem();
            rig.Frames(5);
        }
        // Read once after the loop, since the log gathers messages from all the takes.
        Assert.False(rig.Log.Contains("no tiene animacion de brazos"), "an item came to hand with no arm animation");
        Assert.Empty(rig.Log.Errors);
    }
}

/// <summary>
/// Checks that what the player sees and points at agrees with what gets selected and taken, both by
/// following the on-screen markers and by aiming at an item on the floor.
/// </summary>
public class ItemPointingRunTests
{
    // A life on Easy with the enemies held, the player free to walk and look.
    static (GameRig rig, Walker walker) LetLooseInTheCrypt()
    {
        var rig = GameRig.InLife();
        var walker = new Walker(rig);
        rig.Roster.StopEnemies();
        return (rig, walker);
    }

    [Fact]
    public void Wherever_an_items_marker_shows_aiming_at_it_selects_the_item_and_E_takes_it()
    {
        var (rig, walker) = LetLooseInTheCrypt();
        var player = walker.Player;
        rig.Settings.InteractionPreview = true;
        var preview = rig.Resolve<IItemsInteractorPreview>();
        var camera = player.PlayerCamera.Camera;
        // Copied to a list first, because the grabs and drops below may change which items are
        // active.
        var items = rig.Resolve<IItemsController>().InstanceProvider.ItemInstanceContainer.GrabbableItems
            .Where(i => i.ItemInstance.ActiveInHierarchy).ToList();
        Assert.True(items.Count >= 4, $"only {items.Count} items lie about the crypt");
        // Faults are collected rather than asserted one by one, so a single run reports every item
        // and angle that fails.
        var faults = new List<string>();
        int markersSeen = 0;
        foreach (var item in items)
        {
            var at = item.ItemTransform.Position;
            var selectable = item.ItemInstance.GetComponent<Selectable>();
            var marker = preview.AllInteractableHuds.Single(h => ReferenceEquals(h.Selectable, selectable));
            // Two postures by four sides give eight viewpoints for each item.
            foreach (var crouch in new[] { false, true })
            foreach (var angle in new[] { 0f, 90f, 180f, 270f })
            {
                // Turns the angle into a unit vector on the floor plane: 0 gives (0, 0, 1) and 90
                // gives (1, 0, 0). The player then stands 0.7 m from the item on that side.
                var dir = new Vector3(MathF.Sin(angle * MathF.PI / 180f), 0, MathF.Cos(angle * MathF.PI / 180f));
                walker.Place(new Vector3(at.X, 0, at.Z) + dir * 0.7f, 0);
                if (crouch) { _ = player.BendDown(CancellationToken.None); rig.Frames(30); }
                // Looking just past it, the marker shows where the item is.
                walker.LookAt(at + new Vector3(0, 0.45f, 0));
                var widget = marker.Hud?.Transform;
                // Viewpoints with no visible marker, or with the item already selected, are passed
                // over, as there is no marker to follow.
                if (widget != null && widget.SceneObject.ActiveSelf && !ReferenceEquals(player.ItemsSelector.ItemSelected, selectable))
                {
                    markersSeen++;
                    var itemOnScreen = camera.WorldToScreenPoint(at);
                    var markerOnScreen = camera.WorldToScreenPoint(marker.Transform.Position);
                    // Distance in pixels between the item and its marker: offsets of 6 and 8 give
                    // 10 and pass, while 9 and 8 give just over 12 and are a fault.
                    float apart = new Vector2(itemOnScreen.X - markerOnScreen.X, itemOnScreen.Y - markerOnScreen.Y).Length();
                    if (apart > 12f) faults.Add($"{item.ItemIdentifier} from {angle}{(crouch ? " crouched" : "")}: the marker is {apart:0} px off the item");
                    // Aims at the marker and not the item, since the marker is what a player would
                    // follow.
                    walker.LookAt(marker.Transform.Position);
                    if (!rig.Until(() => ReferenceEquals(player.ItemsSelector.ItemSelected, selectable), 30))
                        faults.Add($"{item.ItemIdentifier} from {angle}{(crouch ? " crouched" : "")}: the marker shows but aiming at it hits {player.ItemsSelector.LastHit.collider?.SceneObject?.Path ?? "nothing"}");
                }
                // Stands up again so that the next viewpoint does not begin crouched.
                if (crouch) { _ = player.StandUp(CancellationToken.None); rig.Frames(30); }
            }
            // And E takes it.
            walker.Place(new Vector3(at.X, 0, at.Z) + new Vector3(0.7f, 0, 0), 0);
            walker.LookAt(at);
            // Without a selection E has nothing to take, so the fault is noted and the loop moves
            // to the next item.
            if (!rig.Until(() => ReferenceEquals(player.ItemsSelector.ItemSelected, selectable), 30)) { faults.Add($"{item.ItemIdentifier}: not selected from the side"); continue; }
            rig.Frames(20);
            walker.Tap(Key.E);
            if (!rig.Until(() => ReferenceEquals(player.ItemsGrabber.CurrentItem, item.Grabbable), 300)) faults.Add($"{item.ItemIdentifier}: E never took it");
            rig.Frames(90);
            _ = player.ItemsGrabber.DropItem();
            rig.Frames(5);
            // Puts the item back where it was found, so a dropped one does not lie in the way of
            // those still to be tested.
            item.ItemTransform.Position = at;
        }
        // Guards against a hollow pass: at least four items with eight viewpoints give 32 chances
        // or more, of which at least 11 must have shown a marker.
        Assert.True(markersSeen > 10, $"markers were seen only {markersSeen} times");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(90f)]
    public void Standing_a_step_away_the_player_takes_an_item_lying_on_the_floor(float angle)
    {
        var (rig, walker) = LetLooseInTheCrypt();
        var player = walker.Player;
        var key = rig.Resolve<IItemsController>().InstanceProvider.ItemInstanceContainer.GrabbableItems.Single(i => i.ItemIdentifier == "CryptKey");
        // On the ossuary floor, where a run may put it.
        var at = new Vector3(7.4f, 0.02f, 19.3f);
        key.ItemTransform.Position = at;
        var dir = new Vector3(MathF.Sin(angle * MathF.PI / 180f), 0, MathF.Cos(angle * MathF.PI / 180f));
        // Stands 1.5 m from the key on the side given by the angle; 90 puts the player at x = 8.9,
        // z = 19.3.
        walker.Place(at + dir * 1.5f, 0);
        Assert.True(player.IsStanding);
        walker.LookAt(at);
        var selectable = key.ItemInstance.GetComponent<Selectable>();
        // On failure the message names what the ray hit, which tells an obstacle in the way from a
        // plain miss.
        Assert.True(rig.Until(() => ReferenceEquals(player.ItemsSelector.ItemSelected, selectable), 30),
            $"the key on the floor 1.5 m away was not selected: the ray hit {player.ItemsSelector.LastHit.collider?.SceneObject?.Path ?? "nothing"}");
        rig.Frames(20);
        walker.Tap(Key.E);
        Assert.True(rig.Until(() => ReferenceEquals(player.ItemsGrabber.CurrentItem, key.Grabbable), 300), "E never took it");
    }
}
