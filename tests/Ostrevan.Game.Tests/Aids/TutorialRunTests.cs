/*
 * These tests run the tutorial inside a GameRig started from the menu with the tutorial switched
 * on. The tutorial has two stages: controlsTutorial counts its Step through looking, crouching and
 * walking, then interactablesTutorial moves Current along the drawers. Until its turn comes, a
 * control is hidden or an object is disabled, and the noise manager stays silent. The first test
 * plays it through and checks that everything is restored; the other two cut it short by a death
 * and by leaving from the pause screen.
 */
using System.Numerics;
using Ostrevan.Engine.Input;
using Ostrevan.Game.Interaction;
using Ostrevan.Game.Noise;
using Ostrevan.Game.Player;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Aids;

/// <summary>The first-life tutorial driven by the player's own keys and mouse, in the real game.</summary>
public class TutorialRunTests
{
    /// <summary>
    /// Builds a new dictionary at each use, so no two runs share one.
    /// </summary>
    static Dictionary<string, object> WithAge => new() { ["Age"] = 30 };

    [Fact]
    public void The_first_life_teaches_look_crouch_walk_then_the_drawers_and_gives_everything_back()
    {
        var rig = new GameRig(WithAge);
        rig.PlayFromMenu("Easy", tutorial: true);
        rig.Roster.StopEnemies();
        var walker = new Walker(rig);
        var player = walker.Player;
        var tutorial = rig.Engine.Scenes.FindObjectOfType<Tutorial>();
        var controls = tutorial.controlsTutorial;
        var objects = tutorial.interactablesTutorial;
        var canvas = rig.Resolve<ICanvasRoot>();
        var set = canvas.GameInputControllerManager.GameInputController;
        var noise = rig.Resolve<INoiseManager>();
        var events = rig.Resolve<ICheckableEventsProvider>();
        var upper = objects.interactablesTutorial[0];
        var lower = objects.interactablesTutorial[1];
        // Single also states that the scene lists exactly one object to be disabled for the length
        // of the tutorial.
        var font = tutorial.interactablesToDisable.Single();

        // Step 1 is looking. The long limit leaves room for the start of the run to play out
        // first.
        Assert.True(rig.Until(() => controls.Step == 1 && ((View)canvas.TouchScreenView).Visible, 3000), "the look step never began");
        rig.Frames(30);
        Assert.True(noise.SilentMode);
        Assert.False(upper.Interactable.Enabled);
        Assert.False(font.Enabled);
        // One control at a time: only looking for now.
        Assert.False(set.MovementInput.Visible);
        Assert.False(set.BendDownInputView.Visible);
        // The pause button is there from the start: the player can leave during the tutorial.
        Assert.True(set.PauseGameInputView.Visible);
        // Walking keys do nothing yet.
        rig.Input.Press(Key.W);
        rig.Frames(20);
        rig.Input.Release(Key.W);
        // W was held for 20 frames, so input for a later step must neither advance the tutorial
        // nor be stored up.
        Assert.Equal(1, controls.Step);

        rig.Input.MoveMouse(40, 0);
        Assert.True(rig.Until(() => controls.Step == 2, 120), "the mouse did not end the look step");
        Assert.True(rig.Until(() => set.BendDownInputView.Visible, 60));
        // Ending the look step brings in crouching alone; walking stays hidden until step 3.
        Assert.False(set.MovementInput.Visible);
        // The end event reached early still counts once the steps are through.
        events.GetCheckableEvent("BottleInHand").Achieve();

        walker.Tap(Key.C);
        Assert.True(rig.Until(() => controls.Step == 3, 120), "C did not end the crouch step");
        // The key must do its real work as well as end the step, so the player has to be crouched.
        Assert.True(rig.Until(() => !player.IsStanding, 120));
        Assert.True(rig.Until(() => set.MovementInput.Visible, 60));

        rig.Input.Press(Key.W);
        // W stays down until Current is 0, the index of the upper drawer, which shows that the
        // second stage has taken over.
        Assert.True(rig.Until(() => objects.Current == 0, 120), "walking did not end the controls step");
        rig.Input.Release(Key.W);
        Assert.True(upper.Interactable.Enabled);
        // Only the drawer whose turn it is may be used.
        Assert.False(lower.Interactable.Enabled);
        // During its turn the drawer carries the tutorial's text as its name; its normal name is
        // checked at the end.
        Assert.Equal(rig.Resolve<Localization.ILocalizationService>().GetLocalizedText("tutorial_drawer_upper"), upper.Selectable.LocalizedName);

        // The drawers of the vestry cabinet, one after the other, with E.
        walker.WalkTo(1.5f, 6f, near: 0.2f);
        walker.LookAt(upper.Selectable.Transform.Position);
        // E acts on what is pointed at, so the selection is awaited before the key is tapped.
        Assert.True(rig.Until(() => ReferenceEquals(player.ItemsSelector.ItemSelected, upper.Selectable), 60), "the upper drawer was never pointed at");
        walker.Tap(Key.E);
        Assert.True(rig.Until(() => objects.Current == 1, 120), "opening the upper drawer did not move the tutorial on");
        walker.LookAt(lower.Selectable.Transform.Position);
        Assert.True(rig.Until(() => ReferenceEquals(player.ItemsSelector.ItemSelected, lower.Selectable), 60), "the lower drawer was never pointed at");
        rig.Frames(60);
        walker.Tap(Key.E);

        // Opening the lower drawer is the last thing left to do, because BottleInHand was achieved
        // earlier. The message prints the state needed to see which part hung.
        Assert.True(rig.Until(() => !tutorial.Playing, 120), $"the tutorial never ended: current {objects.Current}, bottle {events.GetCheckableEvent("BottleInHand").Achieved}, lower open {lower.Interactable.GetComponent<IOpenClose>()?.IsOpen}");
        var message = (GameMessageView)canvas.GameMessageView;
        Assert.Equal(rig.Resolve<Localization.ILocalizationService>().GetLocalizedText("ui_tutorial_end_message"), message.textLabel.text);
        // From here on the checks mirror those made at the start: sound, font, drawers and drawer
        // name are back as they were.
        Assert.False(noise.SilentMode);
        Assert.True(font.Enabled);
        Assert.True(upper.Interactable.Enabled && lower.Interactable.Enabled);
        Assert.Equal("item_drawer", upper.Selectable.ItemName);
        // Playing it through also switches the setting off.
        Assert.False(rig.Settings.Tutorial);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void A_death_during_the_tutorial_ends_it_and_the_next_life_plays_without_it()
    {
        var rig = new GameRig(WithAge);
        rig.PlayFromMenu("Easy", tutorial: true);
        rig.Roster.StopEnemies();
        var tutorial = rig.Engine.Scenes.FindObjectOfType<Tutorial>();
        var player = rig.Resolve<IPlayer>();
        var noise = rig.Resolve<INoiseManager>();
        Assert.True(rig.Until(() => tutorial.controlsTutorial.Step == 1, 3000), "the tutorial never began");
        // Taken before the death, so the next life is recognised as exactly one more.
        int lives = rig.Game.LivesStarted;

        player.ForceDeath();
        Assert.True(rig.Until(() => !tutorial.Playing, 120), "the death did not end the tutorial");
        // An early end has to give the sound back just as a finished tutorial does.
        Assert.False(noise.SilentMode);
        Assert.True(rig.Until(() => rig.Game.LivesStarted == lives + 1 && player.CanMove, 3000), "no next life");
        // Leaves time for a tutorial that would wrongly start again in the new life.
        rig.Frames(120);
        Assert.False(tutorial.Playing);
        // The step is back at 0, not left at the 1 it had when the player died.
        Assert.Equal(0, tutorial.controlsTutorial.Step);
        Assert.True(rig.Resolve<ICanvasRoot>().GameInputControllerManager.GameInputController.MovementInput.Visible);
        // The first drawer was locked when the player died and must be usable in the new life.
        Assert.True(tutorial.interactablesTutorial.interactablesTutorial[0].Interactable.Enabled);
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void Leaving_from_the_pause_screen_during_the_tutorial_ends_the_run()
    {
        var rig = new GameRig(WithAge);
        rig.PlayFromMenu("Easy", tutorial: true);
        rig.Roster.StopEnemies();
        var tutorial = rig.Engine.Scenes.FindObjectOfType<Tutorial>();
        Assert.True(rig.Until(() => tutorial.controlsTutorial.Step == 1, 3000), "the tutorial never began");
        rig.Frames(10);

        rig.Input.Tap(Key.Escape);
        var pause = (PauseUIView)rig.Resolve<ICanvasRoot>().PauseWebView;
        // Visible alone is not enough: the button is pressed only once the screen also accepts
        // input.
        Assert.True(rig.Until(() => pause.Visible && pause.CanvasGroup.interactable, 600), "Escape did not pause during the tutorial");
        rig.FindButton(pause, "Panel/BackToMenu").Press();
        Assert.True(rig.Until(() => rig.Game.RunsFinished == 1, 3000), "the run never closed");
        // The log line shows that the tutorial was ended by the close of the life, not by running
        // through its steps.
        Assert.True(rig.Log.Contains("Tutorial: ended by the end of the life"));
        // The run is counted as finished first; the return to the menu is awaited separately.
        Assert.True(rig.Until(() => rig.Game.Phase == GamePhase.Menu, 3000), "no menu after leaving");
        Assert.Empty(rig.Log.Errors);
    }
}
