/*
 * Plays the crypt's drawer, holy water font and two-part cross through key presses in a whole run.
 * Each test gets a Walker from Start, places the player, aims with PointAt until the wanted object
 * is selected, and only then taps a key. Hold fills the hand through the grabber directly, which
 * keeps the keyboard for the interaction being tested.
 */
using System.Numerics;
using Ostrevan.Engine.Audio;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Scene;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Items;
using Ostrevan.Game.Player;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>The crypt's usable furniture and the cross recipe, played with the keys in a whole run.</summary>
public class RitualFurnitureRunTests
{
    static IGrabbableItemDataInstance Find(GameRig rig, string id) => rig.Resolve<IItemsController>().InstanceProvider.GetItemInstanceByName(id);

    /// <summary>
    /// Every call builds its own rig, so the tests share no state; the rig stays reachable through
    /// the walker.
    /// </summary>
    static Walker Start()
    {
        var rig = GameRig.InLife();
        var walker = new Walker(rig);
        return walker;
    }

    /// <summary>
    /// Waits for the grab task and for CarryingItem, because a finished task alone would not show
    /// that the item is held.
    /// </summary>
    static void Hold(Walker w, IGrabbableItemDataInstance item)
    {
        var grab = w.Player.ItemsGrabber.GrabItem(item.Grabbable, CancellationToken.None);
        Assert.True(w.Rig.Until(() => grab.IsCompleted && w.Player.ItemsGrabber.CarryingItem, 600), item.ItemIdentifier + " never reached the hand");
    }

    /// <summary>
    /// The target must itself carry a Selectable, which is compared by reference with the
    /// selector's choice. The aim point is separate because an object's position is not always the
    /// spot to look at: the font is aimed at 0.9 above its own.
    /// </summary>
    static void PointAt(Walker w, SceneObject target, Vector3 point)
    {
        w.LookAt(point);
        var selectable = target.GetComponent<Selectable>();
        Assert.True(w.Rig.Until(() => ReferenceEquals(w.Player.ItemsSelector.ItemSelected, selectable), 60),
            $"the centre ray never selected {target.Name}: {(w.Player.ItemsSelector.ItemSelected as Component)?.SceneObject?.Path}");
    }

    [Fact]
    public void The_drawers_slide_out_and_back_with_their_sound_and_the_font_fills_only_the_bottle_in_hand()
    {
        var w = Start();
        var rig = w.Rig;
        var audio = AudioSystem.Of(rig.Engine);
        var drawer = rig.Engine.Scenes.FindObjectsOfType<InteractableOpenClose>().Single(d => d.SceneObject.Name == "Upper Drawer");
        // Yaw -90 faces negative X, and the drawer slides toward positive X, so it opens toward
        // the player.
        w.Place(new Vector3(1.5f, 0, 6), -90);
        PointAt(w, drawer.SceneObject, drawer.Transform.Position);
        Assert.Equal("Drawer", drawer.GetComponent<Selectable>().LocalizedName);
        // Voices and position are taken before the tap, so the checks below measure only what this
        // opening changed.
        int before = audio.CountVoices("DrawerOpen");
        float closedX = drawer.Transform.Position.X;
        w.Tap(Key.E);
        // Waiting for Moving to end as well keeps the position check from reading a drawer halfway
        // along its slide.
        Assert.True(rig.Until(() => drawer.IsOpen && !drawer.Moving, 120), "the drawer never opened");
        Assert.True(audio.CountVoices("DrawerOpen") > before, "the drawer made no sound");
        Assert.InRange(drawer.Transform.Position.X - closedX, 0.3f, 0.4f);
        Assert.True(rig.Resolve<ICheckableEventsProvider>().GetCheckableEvent("VestryDrawerOpened").Achieved);
        // The open drawer has moved by 0.3 to 0.4, so the view is aimed again at its new position
        // before the second tap.
        PointAt(w, drawer.SceneObject, drawer.Transform.Position);
        w.Tap(Key.E);
        Assert.True(rig.Until(() => !drawer.IsOpen && !drawer.Moving, 120), "the drawer never closed");
        Assert.Equal(closedX, drawer.Transform.Position.X, 2);

        var font = rig.Engine.Scenes.FindObjectsOfType<Selectable>().Single(s => s.SceneObject.Name == "Holy Water Font");
        var bottle = Find(rig, "Bottle");
        var fills = new List<string>();
        // Records the id of each fill, which lets the test check both that none happened and which
        // one did.
        bottle.ItemInstance.GetComponent<IFillable>().OnFill += fills.Add;
        w.Place(new Vector3(8.4f, 0, 6), 90);
        PointAt(w, font.SceneObject, font.Transform.Position + new Vector3(0, 0.9f, 0));
        Assert.Equal("Holy water font", font.LocalizedName);
        w.Tap(Key.E);
        // With an empty hand nothing should happen, so frames are run to give a late fill time to
        // appear.
        rig.Frames(30);
        Assert.Empty(fills);

        Hold(w, bottle);
        PointAt(w, font.SceneObject, font.Transform.Position + new Vector3(0, 0.9f, 0));
        w.Tap(Key.E);
        Assert.True(rig.Until(() => fills.Count == 1, 120), "the font never filled the bottle");
        Assert.Equal("FillHolyWater", fills[0]);
        // Filling must leave the same bottle in the hand, not swap it for another item.
        Assert.Same(bottle.Grabbable, w.Player.ItemsGrabber.CurrentItem);
        Assert.Empty(rig.Log.Errors);
    }

    /// <summary>
    /// Runs the recipe both ways round, since either half may be the one held.
    /// </summary>
    [Theory]
    [InlineData("CrossUpright", "CrossBar")]
    [InlineData("CrossBar", "CrossUpright")]
    public void Either_half_of_the_cross_in_hand_combines_with_the_other_through_the_action_button(string held, string pointed)
    {
        var w = Start();
        var rig = w.Rig;
        var inHand = Find(rig, held);
        var other = Find(rig, pointed);
        Assert.True(inHand.ItemInstance.ActiveInHierarchy && other.ItemInstance.ActiveInHierarchy, "the halves of the cross are not in play");
        w.Place(new Vector3(5, 0, 2), 0);
        Hold(w, inHand);

        // The other half on the floor in front of the player: pointing at it offers the action button.
        other.ItemTransform.Position = new Vector3(5, 0.05f, 3.0f);
        // The other half now lies one metre ahead, from z 2 to z 3 with yaw 0; a few frames pass
        // before aiming so that the move can take effect.
        rig.Frames(5);
        PointAt(w, other.ItemInstance, other.ItemTransform.Position);
        var action = rig.Resolve<ICanvasRoot>().GameInputControllerManager.GameInputController.ActionButtonInputView;
        Assert.True(rig.Until(() => action.Visible, 60), "the action button never showed");
        w.Tap(Key.X);

        // CurrentItem can be null while the hand is empty, and the wait then simply goes on.
        Assert.True(rig.Until(() => w.Player.ItemsGrabber.CurrentItem?.ItemIdentifier == "WoodenCross", 600), "the cross never reached the hand");
        // Both halves must be gone from the scene, or the player would have the cross and its
        // parts together.
        Assert.False(inHand.ItemInstance.ActiveSelf);
        Assert.False(other.ItemInstance.ActiveSelf);
        Assert.Empty(rig.Log.Errors);
    }
}
