/*
 * Places boxes in front of the player, steps the rig's frames, and reads what the selector made of
 * the centre ray through ItemSelected, LastHit and its two events. Each test builds its own
 * HandRig, so no selection or count carries over. After a box is moved or an interactable is
 * switched off, frames must run before the checks, since the selection is refreshed as frames
 * pass; Stop clears it at once.
 */
using System.Numerics;
using Ostrevan.Game.Interaction;

namespace Ostrevan.Game.Tests.Hand;

/// <summary>The centre ray of the spawned player in the crypt.</summary>
public class ItemsSelectorTests
{
    [Fact]
    public void Selects_what_the_centre_ray_hits_each_frame_and_lets_go_when_it_is_off()
    {
        var hand = new HandRig();
        int selected = 0, unselected = 0;
        hand.Selector.OnItemSelected += () => selected++;
        hand.Selector.OnItemUnselected += () => unselected++;

        var box = hand.Box("Jar");
        var selectable = box.GetComponent<Selectable>();
        hand.Rig.Frames(10);
        Assert.Same(selectable, hand.Selector.ItemSelected);
        Assert.True(selectable.Selected);
        Assert.Same(box.GetComponent<Ostrevan.Engine.Physics.BoxCollider>(), hand.Selector.LastHit.collider);
        // Raised every frame while the ray stays on it, never unselected meanwhile.
        Assert.InRange(selected, 9, 11);
        Assert.Equal(0, unselected);
        Assert.False(string.IsNullOrEmpty(selectable.LocalizedName));

        // Three units along X take the box off the ray. Two frames then pass with nothing hit, yet
        // only one unselect may be raised.
        box.Transform.Position += new Vector3(3, 0, 0);
        hand.Rig.Frames(2);
        Assert.Null(hand.Selector.ItemSelected);
        Assert.False(selectable.Selected);
        Assert.Equal(1, unselected);
        // Leaving ends the object's interaction.
        Assert.Equal(1, box.GetComponent<TestInteractable>().stops);

        // Too far for the ray: nothing.
        box.Transform.Position = hand.Eye.Position + hand.Eye.Forward * 3f;
        hand.Rig.Frames(2);
        Assert.Null(hand.Selector.ItemSelected);
    }

    [Fact]
    public void A_disabled_interactable_or_an_object_without_a_selectable_counts_as_nothing()
    {
        var hand = new HandRig();
        int unselected = 0;
        hand.Selector.OnItemUnselected += () => unselected++;
        var box = hand.Box("Jar");
        hand.Rig.Frames(3);
        Assert.NotNull(hand.Selector.ItemSelected);

        // The box stays on the ray, so only the disabled interactable can account for the lost
        // selection.
        box.GetComponent<TestInteractable>().Enabled = false;
        hand.Rig.Frames(3);
        Assert.Null(hand.Selector.ItemSelected);
        Assert.Equal(1, unselected);

        box.Transform.Position += new Vector3(3, 0, 0);
        var plain = hand.Box("Stone", selectable: false);
        hand.Rig.Frames(3);
        Assert.Null(hand.Selector.ItemSelected);
        // The ray did reach the stone, as the collider shows, so the selection is null for want of
        // a Selectable and not because of a miss.
        Assert.Same(plain.GetComponent<Ostrevan.Engine.Physics.BoxCollider>(), hand.Selector.LastHit.collider);
    }

    [Fact]
    public void Stop_unselects_and_the_selector_stays_off_until_begin()
    {
        var hand = new HandRig();
        var box = hand.Box("Jar");
        hand.Rig.Frames(3);
        hand.Selector.Stop();
        Assert.Null(hand.Selector.ItemSelected);
        // The box is still in the ray's way, so these frames would select it again if the selector
        // were running.
        hand.Rig.Frames(3);
        Assert.Null(hand.Selector.ItemSelected);
        hand.Selector.Begin();
        hand.Rig.Frames(2);
        Assert.Same(box.GetComponent<Selectable>(), hand.Selector.ItemSelected);
    }
}
