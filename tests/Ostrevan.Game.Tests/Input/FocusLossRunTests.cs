/*
 * Takes the keyboard focus away from the rig's window and gives it back, then checks when that
 * pauses the game. In a life the loss must open the pause screen, free the pointer and stop the
 * clock, and the return of focus alone must not undo it. On the main menu the same loss must leave
 * the game unpaused and the menu on show.
 */
using Ostrevan.Engine.Input;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Input;

/// <summary>Another window taking the keyboard, in the real game.</summary>
public class FocusLossRunTests
{
    [Fact]
    public void Losing_focus_in_a_life_pauses_as_Escape_does_and_the_game_stands_still_until_the_player_is_back()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Medium");
        var hub = (GameInputControllerManager)rig.Resolve<ICanvasRoot>().GameInputControllerManager;
        var input = rig.Boot.Input;
        Assert.True(rig.Until(() => hub.Connected && input.PointerLocked && hub.GameInputController.PauseGameInputView.Visible));
        rig.Frames(5);
        var pause = (PauseUIView)rig.Resolve<ICanvasRoot>().PauseWebView;
        var controller = rig.Resolve<IPauseController>();

        rig.Input.HasFocus = false;
        Assert.True(rig.Until(() => pause.Visible && controller.IsPaused, 120), "focus loss did not pause");
        Assert.False(input.PointerLocked);
        Assert.True(input.PointerVisible);
        // Away for a minute of frames: the pause holds, nothing else opens, the life goes on afterwards.
        rig.Frames(600);
        Assert.True(controller.IsPaused);
        Assert.Equal(0f, rig.Engine.Time.TimeScale);

        rig.Input.HasFocus = true;
        rig.Frames(30);
        Assert.True(pause.Visible);
        Assert.False(input.PointerLocked);
        rig.Input.Tap(Key.Escape);
        Assert.True(rig.Until(() => !pause.Visible && !controller.IsPaused, 600), "Escape did not go back to the game");
        // The pointer need not be held again on the very frame the pause closes, so ten frames are
        // allowed for it.
        Assert.True(rig.Until(() => input.PointerLocked, 10));

        // A second loss pauses again; a loss while paused changes nothing.
        rig.Input.HasFocus = false;
        Assert.True(rig.Until(() => pause.Visible && controller.IsPaused, 120), "the second focus loss did not pause");
        rig.Input.HasFocus = true;
        // Focus comes back for five frames with the pause still up, so the next loss is a real
        // change that meets a game already paused.
        rig.Frames(5);
        rig.Input.HasFocus = false;
        rig.Frames(60);
        Assert.True(pause.Visible && controller.IsPaused);
        Assert.Equal(GamePhase.Life, rig.Game.Phase);
        Assert.Equal(0, rig.Game.RunsFinished);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void Losing_focus_on_the_main_menu_opens_no_pause()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        var main = (MainMenu)rig.Resolve<IMainMenu>();
        Assert.True(rig.Until(() => main.Visible && main.SceneObject.ActiveInHierarchy));
        rig.Input.HasFocus = false;
        // The frames without focus and the ten after its return cover both moments at which a
        // pause could open.
        rig.Frames(60);
        rig.Input.HasFocus = true;
        rig.Frames(10);
        Assert.False(rig.Resolve<IPauseController>().IsPaused);
        Assert.True(main.Visible);
        Assert.Empty(rig.Log.Errors);
    }
}
