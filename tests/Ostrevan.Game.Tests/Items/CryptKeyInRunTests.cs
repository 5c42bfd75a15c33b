/*
 * Plays the opening chapter from the menu in a full GameRig and follows the crypt key from its
 * place in the level to the opened door. The steps depend on their order: item placement,
 * selecting the key by looking at it, the locked door's refusal, the grab, then the opening. The
 * CryptKeyInHand event is read before and after the grab, as it marks the change between the two
 * door requests. Waits advance frames through rig.Until with a limit, and a task is awaited only
 * once it has completed.
 */
using Ostrevan.Data.Progression;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Player;
using Ostrevan.Game.Scene;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Items;

/// <summary>The opening chapter in a whole run: it puts the crypt key in play, and the key in hand opens the crypt door.</summary>
public class CryptKeyInRunTests
{
    /// <summary>
    /// Builds a new dictionary at each read, so runs cannot alter each other's values.
    /// </summary>
    static Dictionary<string, object> WithAge => new() { ["Age"] = 30 };

    static IGrabbableItemDataInstance Find(GameRig rig, string id) => rig.Resolve<IItemsController>().InstanceProvider.GetItemInstanceByName(id);

    static InteractableOpenClose CryptDoor(GameRig rig)
    {
        // The trailing slash means the component must sit on an object below "Crypt Door", not on
        // that object itself. FirstOrDefault turns a missing door into null, which the assertion
        // then reports.
        var leaf = rig.Engine.Scenes.FindObjectsOfType<InteractableOpenClose>()
            .FirstOrDefault(d => d.SceneObject.Path.Contains("Doors/Crypt Door/"));
        Assert.NotNull(leaf);
        return leaf;
    }

    [Theory]
    [InlineData("Easy")]
    [InlineData("Hard")]
    public async Task The_opening_chapter_puts_the_key_in_the_crypt_and_the_key_in_hand_unlocks_the_door(string difficulty)
    {
        var rig = new GameRig(WithAge);
        rig.PlayFromMenu(difficulty);

        var progress = rig.Engine.Scenes.FindObjectOfType<GameProgressService>();
        Assert.NotNull(progress);
        // The null-conditional makes a missing game fail this comparison instead of throwing; the
        // next line can then rely on CurrentGame.
        Assert.Equal(Location.Ritual, progress.CurrentGame?.StartLocation);
        Assert.Equal("chapter_ritual_message", progress.CurrentGame.StartMessage);

        foreach (var id in new[] { "CryptKey", "Candle", "Bottle" })
        {
            var item = Find(rig, id);
            Assert.NotNull(item);
            // ActiveInHierarchy also requires the parents to be on, so an item under a
            // switched-off parent fails here.
            Assert.True(item.ItemInstance.ActiveInHierarchy, id + " was left off by the opening chapter");
            var p = item.ItemTransform.Position;
            // The crypt with its alcoves (x -2.5..12.5, z 0..12) or the ossuary beyond the crawlway (up to z 22).
            Assert.InRange(p.X, -2.5f, 12.5f);
            Assert.InRange(p.Z, 0f, 22f);
        }
        // Not part of the opening chapter: still off.
        Assert.False(Find(rig, "WoodenCross").ItemInstance.ActiveSelf);

        var key = Find(rig, "CryptKey");
        var selectable = key.ItemInstance.GetComponent<Selectable>();
        Assert.Equal("item_crypt_key", selectable.ItemName);
        Assert.Contains(key.ItemInstance.GetComponent<BoxCollider>(), selectable.Collider);

        // Held in front of the eye, the centre ray selects it by its own collider and the name view shows its English name.
        var player = rig.Resolve<IPlayer>();
        // The key is about to be placed relative to the eye, so the opening must first have handed
        // control to the player.
        Assert.True(rig.Until(() => player.CanMove && player.CanLook, 2000), "the player was never let loose");
        var eye = ((Ostrevan.Game.Player.Player)player).PlayerCamera.Camera.Transform;
        // Placed once, 0.8 units along the view direction; it does not follow the eye afterwards.
        key.ItemTransform.Position = eye.Position + eye.Forward * 0.8f;
        Assert.True(rig.Until(() => ReferenceEquals(player.ItemsSelector.ItemSelected, selectable), 60), "the centre ray never selected the key");
        Assert.Equal("Crypt key", selectable.LocalizedName);
        Assert.True(rig.Until(() => rig.Engine.Scenes.FindObjectsOfType<Component>().OfType<IItemInfoView>().Any(v => v.ItemName == "Crypt key"), 60),
            "the item-name view never showed the key's name");

        var door = CryptDoor(rig);
        var events = rig.Resolve<ICheckableEventsProvider>();
        Assert.False(events.GetCheckableEvent("CryptKeyInHand").Achieved);
        // The request is started and frames are run until it ends. Awaiting it directly could
        // stall, since nothing else advances the engine.
        var locked = door.Interact(CancellationToken.None);
        Assert.True(rig.Until(() => locked.IsCompleted, 600), "the locked door never answered");
        Assert.False(await locked);
        Assert.False(door.IsOpen);

        var grabber = rig.Resolve<IPlayer>().ItemsGrabber;
        var grab = grabber.GrabItem(key.Grabbable, CancellationToken.None);
        // Both parts are needed: the task must have ended and the grabber must report the key as
        // carried.
        Assert.True(rig.Until(() => grab.IsCompleted && grabber.CarryingItem, 600), "the key never reached the hand");
        await grab;
        Assert.Same(key.Grabbable, grabber.CurrentItem);
        Assert.True(events.GetCheckableEvent("CryptKeyInHand").Achieved);

        // The same request on the same door as before; what changed in between is the key in hand
        // and its event.
        var opening = door.Interact(CancellationToken.None);
        Assert.True(rig.Until(() => opening.IsCompleted, 600), "the door never finished opening");
        Assert.True(await opening);
        Assert.True(door.IsOpen);
        // Covers the whole run, from the menu to the open door.
        Assert.Empty(rig.Log.Errors);
    }
}
