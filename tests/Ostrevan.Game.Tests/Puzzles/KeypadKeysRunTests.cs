/*
 * Plays a whole run up to an open keypad, closes it with a key and checks that the same key press
 * does not also pause the game. The view and pause objects come from the rig's container, while
 * the Walker places the player and taps the keys.
 */
using System.Numerics;
using Ostrevan.Engine.Input;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Puzzles;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Puzzles;

/// <summary>The keys that leave the real keypad, at the Classes staff-room safe in a whole run.</summary>
public class KeypadKeysRunTests
{
    sealed class Run : HandsOnRun
    {
        public Run() => W = new Walker(GameRig.InLife("Ghost"));
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Backspace)]
    public void The_key_closes_the_keypad_without_pausing_and_Escape_pauses_again_once_it_is_gone(Key key)
    {
        var run = new Run();
        var rig = run.Rig;
        var keypad = (EnterCodeView)rig.Resolve<IGameInputControllerManager>().EnterCodeView;
        var pause = (PauseUIView)rig.Resolve<ICanvasRoot>().PauseWebView;
        var pauser = rig.Resolve<IPauseController>();
        run.W.Place(new Vector3(100, 0, 0) + new Vector3(18.95f, 0, 1.4f), 180);
        run.Use(run.Find("ClassesPuzzles/Staff Room Safe"));
        // Visible alone is not enough: the key is tapped only once the canvas group accepts input.
        Assert.True(rig.Until(() => keypad.Visible && keypad.CanvasGroup.interactable, 120), "the keypad never opened");

        run.W.Tap(key);
        Assert.True(rig.Until(() => !keypad.Visible, 120), $"{key} left the keypad up");
        // Leaves 30 frames for a late pause to appear before checking that none did.
        rig.Frames(30);
        Assert.False(pauser.IsPaused || pause.Visible, $"{key} paused the game on its way out of the keypad");
        Assert.True(run.W.Player.CanMove && run.W.Player.CanLook, "the player was not given back the controls");

        // Escape must regain its usual meaning whichever key closed the keypad.
        run.W.Tap(Key.Escape);
        Assert.True(rig.Until(() => pause.Visible, 120), "Escape no longer pauses once the keypad is gone");
        Assert.Empty(rig.Log.Errors);
    }
}
