/*
 * Starts a life, presses F1 once or twice, then fires the trap button of whichever control set the
 * hub reports as current. The trap maker's stock and last trap show whether the press arrived, and
 * the set left behind is fired afterwards to show that it lays nothing new.
 */
using System.Numerics;
using Ostrevan.Engine.Input;
using Ostrevan.Game.Player;
using Ostrevan.Game.Player.Input;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>F1 in the middle of a life: the other control set's buttons do what the first set's did.</summary>
public class ControlSetSwitchRunTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_trap_button_of_the_set_switched_to_lays_the_trap(int switches)
    {
        var rig = GameRig.InLife("Ghost");
        var walker = new Walker(rig);
        walker.Place(new Vector3(5f, 0f, 9.5f), 0f);
        var maker = walker.Player.GetComponentInChildren<PlayerTrapMaker>(true);
        // The stock of one is a precondition: the later zero then means that exactly one trap was
        // laid.
        Assert.Equal(1, maker.TrapAmount);
        var hub = (GameInputControllerManager)rig.Resolve<ICanvasRoot>().GameInputControllerManager;
        var first = hub.GameInputController;
        for (int i = 0; i < switches; i++)
        {
            rig.Input.Tap(Key.F1);
            // Lets each switch finish before the next tap or the read of the current set.
            rig.Frames(90);
        }
        var set = hub.GameInputController;
        // One press must give a different set (1 % 2 is 1); two must come back to the very same
        // object (2 % 2 is 0).
        Assert.Equal(switches % 2 == 1, !ReferenceEquals(first, set));

        set.TrapInputView.ForceAction();
        rig.Frames(10);
        Assert.Equal(0, maker.TrapAmount);
        Assert.NotNull(maker.LastTrap);
        // The old set's button no longer lays anything.
        if (!ReferenceEquals(first, set))
        {
            var laid = maker.LastTrap;
            first.TrapInputView.ForceAction();
            rig.Frames(10);
            Assert.Same(laid, maker.LastTrap);
        }
    }
}
