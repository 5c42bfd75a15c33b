/*
 * Drives real runs with scripted key taps to check who holds the pointer around a pause. Both
 * tests start a Medium run from the menu, wait until the keyboard controls have locked the pointer
 * and the pause widget shows, then tap Escape. The pause must free the pointer; one test then
 * leaves through the menu button and the other through Continue, which must lock it again.
 */
using Ostrevan.Engine.Input;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Input;

/// <summary>The real game, played with the scripted keyboard.</summary>
public class PauseFromKeyboardRunTests
{
    [Fact]
    public void Escape_in_a_life_pauses_with_the_pointer_free_and_the_pause_exit_goes_back_to_the_menu()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Medium");
        var hub = (GameInputControllerManager)rig.Resolve<ICanvasRoot>().GameInputControllerManager;
        var input = rig.Boot.Input;
        Assert.IsType<GameInputControllerPC>(hub.GameInputController);
        // The lock is awaited first, because the later check that the pointer is free would prove
        // nothing if it had never been locked.
        Assert.True(rig.Until(() => hub.Connected && input.PointerLocked), "the keyboard controls never took the pointer");
        var pauseButton = hub.GameInputController.PauseGameInputView;
        Assert.True(rig.Until(() => pauseButton.Visible), "the pause key widget never showed");
        rig.Frames(5);

        rig.Input.Tap(Key.Escape);
        var pause = (PauseUIView)rig.Resolve<ICanvasRoot>().PauseWebView;
        Assert.True(rig.Until(() => pause.Visible, 120), "Escape did not pause");
        rig.Frames(2);
        Assert.False(input.PointerLocked);
        Assert.True(input.PointerVisible);

        // Visible turns true before the fade ends, so the press waits for the canvas group to
        // become interactable.
        Assert.True(rig.Until(() => pause.CanvasGroup.interactable, 600), "the pause view never finished its fade");
        rig.FindButton(pause, "Panel/BackToMenu").Press();
        Assert.True(rig.Until(() => rig.Game.RunsFinished == 1), "the run never closed");
        Assert.Equal(RunClosing.BackToMenu, rig.Game.LastClosing);
        // Phase and active scene sit in one condition, so the wait does not end while just one of
        // them has changed.
        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Menu && rig.Engine.Scenes.ActiveScene.BuildIndex == 1), "no next menu pass");
        Assert.False(input.PointerLocked);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void Continue_from_the_pause_gives_the_pointer_back_to_the_keyboard_controls()
    {
        var rig = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        rig.PlayFromMenu("Medium");
        var hub = (GameInputControllerManager)rig.Resolve<ICanvasRoot>().GameInputControllerManager;
        var input = rig.Boot.Input;
        Assert.True(rig.Until(() => hub.Connected && input.PointerLocked && hub.GameInputController.PauseGameInputView.Visible));
        rig.Frames(5);
        rig.Input.Tap(Key.Escape);
        var pause = (PauseUIView)rig.Resolve<ICanvasRoot>().PauseWebView;
        Assert.True(rig.Until(() => pause.Visible && pause.CanvasGroup.interactable, 600));
        Assert.False(input.PointerLocked);
        rig.FindButton(pause, "Panel/Continue").Press();
        Assert.True(rig.Until(() => !pause.Visible, 600));
        // The limit of 10, against 600 for hiding the view, demands that the lock follows the
        // hiding closely.
        Assert.True(rig.Until(() => input.PointerLocked, 10), "the pointer was not locked again after the pause");
        Assert.Equal(GamePhase.Life, rig.Game.Phase);
        Assert.Empty(rig.Log.Errors);
    }
}
