using System.Numerics;
using Ostrevan.Engine.Physics;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Items;
using Ostrevan.Game.Player;

namespace Ostrevan.Game.Tests.Hand;

/// <summary>The real hand and arms of the player in the crypt, timed by the shipped clips' key frames.</summary>
public class ItemsGrabberTests
{
    static int Layer(HandRig hand, string name) => hand.Rig.Engine.Layers.NameToLayer(name);

    static SceneObject TakeOne(HandRig hand, out Task take)
    {
        var item = hand.Box("Candle", 0.6f, grabbable: true);
        take = hand.Grabber.GrabItem(item.GetComponent<TestGrabbable>(), CancellationToken.None);
        var t = take;
        Assert.True(hand.Rig.Until(() => t.IsCompleted, 180), "the take never ended");
        return item;
    }

    [Fact]
    public void The_take_puts_the_item_in_the_hand_at_the_key_frame()
    {
        var hand = new HandRig();
        var item = hand.Box("Candle", 0.6f, grabbable: true);
        IGrabbable grabbed = null;
        hand.Grabber.OnItemGrabbed += g => grabbed = g;
        var take = hand.Grabber.GrabItem(item.GetComponent<TestGrabbable>(), CancellationToken.None);

        // The hand closes 40% into the one-second take clip.
        hand.Rig.Frames(12);
        Assert.False(hand.Grabber.CarryingItem);
        Assert.Equal(Layer(hand, "Items"), item.Layer);
        Assert.True(hand.Rig.Until(() => hand.Grabber.CarryingItem, 60));
        Assert.False(take.IsCompleted);

        var handPoint = hand.Player.Transform.Find("Camera Rig/Lens/Hand");
        Assert.Same(handPoint, item.Transform.Parent);
        Assert.Equal(Layer(hand, "CameraOverlayItems"), item.Layer);
        Assert.True(item.GetComponent<Rigidbody>().isKinematic);
        Assert.True(item.GetComponent<BoxCollider>().isTrigger);
        Assert.Same(item.GetComponent<TestGrabbable>(), grabbed);
        Assert.Same(grabbed, hand.Grabber.CurrentItem);
        Assert.True(hand.Rig.Until(() => take.IsCompleted, 120));
        Assert.True(hand.Grabber.CarryingItem);
        // A held item is not what the centre ray selects.
        Assert.Null(hand.Selector.ItemSelected);
    }

    // The 50 Hz physics steps fall differently in the 60 Hz frames depending on when the drop starts, and the
    // player may walk on into the throw: wherever the steps fall the item flies. (The first step after the
    // release used to take the throw away with the velocity the body had while it was carried.)
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void The_animated_drop_throws_the_item_once_clear_of_the_player_and_tells_before_it_leaves(int framesBeforeDrop, bool walking)
    {
        var hand = new HandRig();
        var item = TakeOne(hand, out _);
        var grabbable = item.GetComponent<TestGrabbable>();
        Transform parentWhenTold = null;
        hand.Grabber.OnItemDropped += () => parentWhenTold = item.Transform.Parent;
        hand.Rig.Frames(framesBeforeDrop);
        var feet = hand.Player.Transform.Position;
        var ahead = hand.Eye.Forward;
        ahead.Y = 0f;
        ahead = Vector3.Normalize(ahead);

        var drop = hand.Grabber.DropItem(CancellationToken.None);
        Assert.NotNull(parentWhenTold);
        // A second request while the first runs does nothing.
        var again = hand.Grabber.DropItem(CancellationToken.None);
        Assert.True(again.IsCompleted);
        var movement = hand.Player.PlayerMovement;
        Assert.True(hand.Rig.Until(() =>
        {
            if (walking && item.Transform.Parent != null) movement.Move(new Ostrevan.Game.Data.BidimensionalInput { vertical = 1f });
            else movement.StopMovement();
            return drop.IsCompleted;
        }, 180));
        movement.StopMovement();

        // The clip's key frame and its end would both drop: one drop per request.
        Assert.Equal(1, grabbable.drops);
        Assert.False(hand.Grabber.CarryingItem);
        Assert.Null(hand.Grabber.CurrentItem);
        Assert.Null(item.Transform.Parent);
        Assert.Equal(Layer(hand, "Items"), item.Layer);
        var body = item.GetComponent<Rigidbody>();
        Assert.False(body.isKinematic);
        Assert.False(item.GetComponent<BoxCollider>().isTrigger);

        // After its flight it lies on the floor in front of the player, beyond the capsule.
        hand.Rig.Frames(90);
        var capsule = hand.Player.GetComponent<CharacterController>();
        feet = hand.Player.Transform.Position;
        float along = Vector3.Dot(item.Transform.Position - feet, ahead);
        Assert.True(along > capsule.radius + 0.5f, $"the throw stopped {along:0.00} m ahead of the player's feet");
        Assert.True(item.Transform.Position.Y < feet.Y + 0.5f, $"the item hangs at {item.Transform.Position}");
    }

    [Fact]
    public void An_instant_drop_during_the_take_leaves_the_hand_empty_though_the_key_frame_comes()
    {
        var hand = new HandRig();
        var item = hand.Box("Candle", 0.6f, grabbable: true);
        int grabbedEvents = 0;
        hand.Grabber.OnItemGrabbed += _ => grabbedEvents++;
        var take = hand.Grabber.GrabItem(item.GetComponent<TestGrabbable>(), CancellationToken.None);
        hand.Rig.Frames(6);
        Assert.True(hand.Grabber.DropItem().IsCompleted);

        Assert.True(hand.Rig.Until(() => take.IsCompleted, 180));
        Assert.False(hand.Grabber.CarryingItem);
        Assert.Null(hand.Grabber.CurrentItem);
        Assert.Equal(0, grabbedEvents);
        Assert.Null(item.Transform.Parent);
        Assert.Equal(Layer(hand, "Items"), item.Layer);
        Assert.True(item.ActiveSelf);

        // The hand works again afterwards.
        var second = hand.Grabber.GrabItem(item.GetComponent<TestGrabbable>(), CancellationToken.None);
        Assert.True(hand.Rig.Until(() => second.IsCompleted, 180));
        Assert.True(hand.Grabber.CarryingItem);
    }

    [Fact]
    public void Taking_while_holding_drops_the_first_at_once_and_consuming_empties_the_hand()
    {
        var hand = new HandRig();
        var first = TakeOne(hand, out _);
        var second = hand.Box("Key", 0.6f, grabbable: true);
        second.AddComponent<TestConsumable>();
        var take = hand.Grabber.GrabItem(second.GetComponent<TestGrabbable>(), CancellationToken.None);
        Assert.Equal(1, first.GetComponent<TestGrabbable>().drops);
        Assert.Null(first.Transform.Parent);
        Assert.Equal(Layer(hand, "Items"), first.Layer);
        Assert.True(hand.Rig.Until(() => take.IsCompleted, 180));
        Assert.Same(second.GetComponent<TestGrabbable>(), hand.Grabber.CurrentItem);

        int dropped = 0;
        hand.Grabber.OnItemDropped += () => dropped++;
        second.GetComponent<TestConsumable>().Consume();
        Assert.False(hand.Grabber.CarryingItem);
        Assert.False(second.ActiveSelf);
        Assert.Equal(1, dropped);
        // Raised even when the hand was already empty.
        hand.Grabber.OnConsumeItem();
        Assert.Equal(2, dropped);
    }
}
