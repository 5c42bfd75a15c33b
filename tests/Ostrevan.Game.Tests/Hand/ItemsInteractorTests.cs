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
}
