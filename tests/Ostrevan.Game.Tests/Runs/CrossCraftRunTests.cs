/*
 * Crafts the wooden cross by grabbing one piece, aiming at the other and tapping X, then checks
 * the result in the hand. It looks at the recorded event, the visible renderers and the arm
 * animator's controller. A swap to the key and back follows, to show that the arms follow the item
 * held.
 */
using System.Numerics;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Rendering;
using Ostrevan.Game.Data;
using Ostrevan.Game.Items;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>Binding the two pieces of the crypt's wooden cross, as the player does it: one in the hand, X on the other.</summary>
public class CrossCraftRunTests
{
    /// <summary>
    /// Either piece may be the one held, so both orders run.
    /// </summary>
    [Theory]
    [InlineData("CrossUpright", "CrossBar")]
    [InlineData("CrossBar", "CrossUpright")]
    public void The_bound_cross_is_seen_in_both_hands(string held, string aimed)
    {
        var rig = GameRig.InLife("Ghost");
        var walker = new Walker(rig);
        var player = walker.Player;
        var items = rig.Resolve<IItemsController>().InstanceProvider;
        var first = items.GetItemInstanceByName(held).Grabbable;
        var second = items.GetItemInstanceByName(aimed).Grabbable;

        // The open crypt floor north of the altar, the second piece lying ahead.
        walker.Place(new Vector3(2.5f, 0f, 9.8f), 0f);
        var take = player.ItemsGrabber.GrabItem(first, CancellationToken.None);
        Assert.True(rig.Until(() => take.IsCompleted && player.ItemsGrabber.CarryingItem, 600), held + " never reached the hand");
        // The aimed piece may be inactive at the start of a life, so it is activated and laid 0.8
        // m ahead of the player, just above the floor.
        second.ItemTransform.SceneObject.SetActive(true);
        second.ItemTransform.Position = new Vector3(2.5f, 0.03f, 10.6f);
        walker.LookAt(second.ItemTransform.Position);
        // X acts on the selected piece, so the selection has to be in place before the tap.
        Assert.True(rig.Until(() => ReferenceEquals(player.ItemsSelector.ItemSelected?.Grabbable, second), 60), aimed + " was never selected");

        walker.Tap(Key.X);
        var cross = items.GetItemInstanceByName("WoodenCross").Grabbable;
        var hand = (Ostrevan.Game.Player.ItemsGrabber)player.ItemsGrabber;
        // Waits for the grab to end as well as for the item to change, so that the checks below do
        // not run halfway through the take.
        Assert.True(rig.Until(() => !hand.Grabbing && ReferenceEquals(player.ItemsGrabber.CurrentItem, cross), 600), "the cross never reached the hand");
        rig.Frames(30);

        Assert.True(rig.Resolve<Ostrevan.Game.Interaction.ICheckableEventsProvider>().GetCheckableEvent("WoodenCrossCrafted").Achieved, "binding the pieces is not recorded");
        // Inactive children are gathered too and then filtered, so a renderer counts only if it is
        // enabled and its whole parent chain is active. One such renderer is enough to pass.
        var drawn = cross.ItemTransform.SceneObject.GetComponentsInChildren<MeshRenderer>(true)
            .Count(r => r.SceneObject.ActiveInHierarchy && r.Enabled);
        Assert.True(drawn > 0, "the hand holds an invisible cross");
        var arms = hand.itemsGrabberAnimator.animator;
        Assert.Equal("PlayerArmsTwoHanded", arms.runtimeAnimatorController?.AssetName);

        // Set down for a one-handed item and taken again, it is held as the bound cross asks, not as the key was.
        var key = items.GetItemInstanceByName("CryptKey").Grabbable;
        var other = hand.GrabItem(key, CancellationToken.None);
        Assert.True(rig.Until(() => other.IsCompleted && ReferenceEquals(hand.CurrentItem, key), 600), "the key never reached the hand");
        // Proves that the arms really left the two-handed controller; without this step the last
        // check could pass on a leftover one.
        Assert.Equal("PlayerArmsOneHanded", arms.runtimeAnimatorController?.AssetName);
        var retake = hand.GrabItem(cross, CancellationToken.None);
        Assert.True(rig.Until(() => retake.IsCompleted && ReferenceEquals(hand.CurrentItem, cross), 600), "the cross was not taken again");
        Assert.Equal("PlayerArmsTwoHanded", arms.runtimeAnimatorController?.AssetName);
        Assert.False(rig.Log.Contains("no tiene animacion"), "the cross was taken with no arm animation");
    }
}
