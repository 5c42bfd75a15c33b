using System.Numerics;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Data;
using Ostrevan.Game.Player;
using PlayerComponent = Ostrevan.Game.Player.Player;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>
/// A player's first minute, played with the keyboard's keys and a steered stick: from the menu into the crypt,
/// through the crawlway to the key, back to the locked crypt door, open it and walk out to the cellar.
/// </summary>
public class CryptDoorScriptedRunTests
{
    static IGrabbableItemDataInstance Find(GameRig rig, string id) => rig.Resolve<IItemsController>().InstanceProvider.GetItemInstanceByName(id);

    [Fact]
    public void From_the_menu_the_player_fetches_the_key_opens_the_crypt_door_and_walks_out_and_the_next_run_puts_the_key_back()
    {
        var rig = GameRig.InLife();
        var walker = new Walker(rig);
        var player = walker.Player;
        // This walk is about the key and the door: the Warden sits it out.
        rig.Roster.StopEnemies();

        var key = Find(rig, "CryptKey");
        var keyStart = key.ItemTransform.Position;
        var keySelectable = key.ItemInstance.GetComponent<Selectable>();
        var door = rig.Engine.Scenes.FindObjectsOfType<InteractableOpenClose>().Single(d => d.SceneObject.Path.Contains("Doors/Crypt Door/"));
        var doorSelectable = door.GetComponent<Selectable>();
        var events = rig.Resolve<ICheckableEventsProvider>();

        // The locked door first: pointing at it shows its name; using it says a key is needed and it stays shut.
        walker.WalkTo(5, 1.0f, near: 0.15f);
        walker.LookAt(new Vector3(5, 1.1f, 0));
        Assert.True(rig.Until(() => ReferenceEquals(player.ItemsSelector.ItemSelected, doorSelectable), 60), "the centre ray never selected the crypt door");
        Assert.Equal("Crypt door", doorSelectable.LocalizedName);
        walker.Tap(Key.E);
        rig.Frames(90);
        Assert.False(door.IsOpen);

        // Through the crawlway, bent down, to the ossuary where the key lies.
        walker.WalkTo(8, 10.6f);
        player.BendDown(CancellationToken.None);
        rig.Frames(10);
        walker.WalkTo(8, 18.4f);
        walker.WalkTo(keyStart.X, keyStart.Z, near: 0.8f);
        walker.LookAt(keyStart);
        Assert.True(rig.Until(() => ReferenceEquals(player.ItemsSelector.ItemSelected, keySelectable), 60), "the centre ray never selected the key");
        Assert.Equal("Crypt key", keySelectable.LocalizedName);
        walker.Tap(Key.E);
        Assert.True(rig.Until(() => player.ItemsGrabber.CarryingItem, 300), "the key never reached the hand");
        Assert.Same(key.Grabbable, player.ItemsGrabber.CurrentItem);
        Assert.True(events.GetCheckableEvent("CryptKeyInHand").Achieved);

        // Back to the door with the key in hand: it opens.
        walker.WalkTo(8, 18.4f);
        walker.WalkTo(8, 11.2f);
        player.StandUp(CancellationToken.None);
        rig.Frames(10);
        walker.WalkTo(5, 1.0f, near: 0.15f);
        walker.LookAt(new Vector3(5, 1.1f, 0));
        Assert.True(rig.Until(() => ReferenceEquals(player.ItemsSelector.ItemSelected, doorSelectable), 60), $"the centre ray never selected the crypt door again: {(player.ItemsSelector.ItemSelected as Component)?.SceneObject?.Path} at {walker.Feet} eye {player.PlayerCamera.Camera.Transform.Position} standing {player.IsStanding}");
        walker.Tap(Key.E);
        Assert.True(rig.Until(() => door.IsOpen && !door.Moving, 300), "the crypt door never opened");
        Assert.True(events.GetCheckableEvent("CryptDoorOpened").Achieved);

        // And out through the doorway into the cellar corridor.
        walker.WalkTo(5, -1.6f);
        Assert.True(walker.Feet.Z < -1f, $"the player did not get through the doorway: {walker.Feet}");
        Assert.Empty(rig.Log.Errors);

        // The next run: the key is off the hand and back at one of its start points.
        // Every life of the run is lost in turn.
        for (int life = 0; life < 5 && rig.Game.RunsFinished == 0; life++)
        {
            Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Life || rig.Game.RunsFinished == 1), "no life to lose");
            if (rig.Game.RunsFinished == 1) break;
            rig.Roster.OnPlayerDeadByAccident();
            rig.Until(() => rig.Game.Phase != GamePhase.Life, 600);
        }
        Assert.True(rig.Until(() => rig.Game.RunsFinished == 1), "the run never closed");
        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Menu && rig.Engine.Scenes.ActiveScene.BuildIndex == 1), "no second menu pass");
        rig.Frames(60 * 10);
        rig.PlayFromMenu("Easy");
        var again = Find(rig, "CryptKey");
        Assert.NotSame(key.ItemInstance, again.ItemInstance);
        var anchors = rig.Engine.Scenes.FindObjectsOfType<ItemSpawnLocation>();
        var points = again.data.Locations.Select(l =>
        {
            var anchor = anchors.FirstOrDefault(a => a.id == l.ParentID && a.location == l.Location);
            return l.ParentID == -1 || anchor == null ? l.Position : anchor.Transform.TransformPoint(l.Position);
        }).ToList();
        Assert.Contains(points, p => Vector3.Distance(p, again.ItemTransform.Position) < 0.01f);
        Assert.False(rig.Resolve<IPlayer>().ItemsGrabber.CarryingItem);
        Assert.False(rig.Engine.Scenes.FindObjectsOfType<InteractableOpenClose>().Single(d => d.SceneObject.Path.Contains("Doors/Crypt Door/")).IsOpen);
        Assert.False(rig.Resolve<ICheckableEventsProvider>().GetCheckableEvent("CryptKeyInHand").Achieved);
    }
}
