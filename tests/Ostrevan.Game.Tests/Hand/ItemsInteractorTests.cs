using Ostrevan.Game.Player.Input;

namespace Ostrevan.Game.Tests.Hand;

/// <summary>The interact button of the active control set, pressed on what the player looks at.</summary>
public class ItemsInteractorTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Interact_on_a_carriable_item_takes_it_only_when_the_interaction_happened(bool answer)
    {
        var hand = new HandRig();
        var hub = hand.Rig.Resolve<IGameInputControllerManager>();
        var item = hand.Box("Candle", 0.6f, grabbable: true);
        var interactable = item.GetComponent<TestInteractable>();
        interactable.answer = answer;
        hand.Rig.Frames(30);
        Assert.NotNull(hand.Selector.ItemSelected);

        // Two quick presses run one interaction.
        hub.GameInputController.InteractInputView.ForceAction();
        hub.GameInputController.InteractInputView.ForceAction();
        hand.Rig.Frames(120);
        Assert.Equal(1, interactable.interactions);
        Assert.Equal(answer, hand.Grabber.CarryingItem);
    }

    [Theory]
    // what changes between the press and the end of the button's fade → what the press uses and takes
    [InlineData("the view drops to the detector at the feet", "Seal")]
    [InlineData("nothing", "Seal")]
    [InlineData("the seal is put away", "")]
    [InlineData("the seal is disabled", "")]
    public void Interact_uses_what_was_selected_when_it_was_pressed_if_that_can_still_be_used(string meanwhile, string used)
    {
        var hand = new HandRig();
        var hub = hand.Rig.Resolve<IGameInputControllerManager>();
        var seal = hand.Box("Seal", 0.9f, grabbable: true);
        seal.GetComponent<TestGrabbable>().identifier = "Seal";
        var detector = hand.Box("Detector", 2.5f, grabbable: true);
        detector.GetComponent<TestGrabbable>().identifier = "Detector";
        hand.Rig.Frames(30);
        Assert.Equal("Seal", ((Ostrevan.Engine.Scene.Component)hand.Selector.ItemSelected).SceneObject.Name);

        hub.GameInputController.InteractInputView.ForceAction();
        switch (meanwhile)
        {
            case "the view drops to the detector at the feet":
                // The detector comes between the eye and the seal: the selection moves on to it.
                detector.Transform.Position = hand.Eye.Position + hand.Eye.Forward * 0.5f;
                break;
            case "the seal is put away": seal.SetActive(false); break;
            case "the seal is disabled": seal.GetComponent<TestInteractable>().Enabled = false; break;
        }
        hand.Rig.Frames(120);
        string Used(Ostrevan.Engine.Scene.SceneObject o) => o.GetComponent<TestInteractable>().interactions > 0 ? o.Name : "";
        Assert.Equal(used, Used(seal));
        Assert.Equal("", Used(detector));
        Assert.Equal(used, hand.Grabber.CurrentItem?.ItemIdentifier ?? "");
    }
}
