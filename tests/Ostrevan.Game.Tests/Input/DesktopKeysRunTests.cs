/*
 * Plays the whole game through GameRig, taps keys or moves the mouse through rig.Input, and steps
 * frames until the pause screen, the diary, a card or the view answers. The tests that tap keys in
 * a life first wait until the control hub is connected and the button in question is on show,
 * because the hub passes presses on only while connected. They then check what opened and also
 * what stayed shut, after enough extra frames for a late reaction to show. Until steps frames up
 * to a limit, and its result is asserted so that a step that never happens fails there.
 */
using System.Numerics;
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Sdk;
using Ostrevan.Game.Cutscenes;
using Ostrevan.Game.Player;
using Ostrevan.Game.Player.Input;
using Ostrevan.Game.Tests.Runs;
using Ostrevan.Monetization.Ads;
using Ostrevan.Rate;
using Ostrevan.Views;
using PlayerComponent = Ostrevan.Game.Player.Player;

namespace Ostrevan.Game.Tests.Input;

/// <summary>What a desktop player expects of the keys and the mouse, in the real game.</summary>
public class DesktopKeysRunTests
{
    /// <summary>
    /// Builds a new dictionary on each read, so two rigs never share the same instance.
    /// </summary>
    static Dictionary<string, object> WithAge => new() { ["Age"] = 30 };

    [Fact]
    public void Escape_again_on_the_pause_screen_goes_back_to_the_game()
    {
        var rig = new GameRig(WithAge);
        rig.PlayFromMenu("Ghost");
        var hub = (GameInputControllerManager)rig.Resolve<ICanvasRoot>().GameInputControllerManager;
        var input = rig.Boot.Input;
        Assert.True(rig.Until(() => hub.Connected && input.PointerLocked && hub.GameInputController.PauseGameInputView.Visible));
        rig.Frames(5);
        var pause = (PauseUIView)rig.Resolve<ICanvasRoot>().PauseWebView;
        var controller = rig.Resolve<IPauseController>();

        // The second round shows that coming back from a pause leaves the key, the clock and the
        // pointer ready for the next one.
        for (int round = 0; round < 2; round++)
        {
            rig.Input.Tap(Key.Escape);
            // Visible alone is not enough: the next Escape is tapped only once the screen's canvas
            // group takes input, or it could come too early to count.
            Assert.True(rig.Until(() => pause.Visible && pause.CanvasGroup.interactable, 600), "Escape did not pause");
            rig.Input.Tap(Key.Escape);
            Assert.True(rig.Until(() => !pause.Visible && !controller.IsPaused, 600), "Escape on the pause screen did not go back to the game");
            Assert.True(rig.Until(() => input.PointerLocked, 10));
            Assert.Equal(GamePhase.Life, rig.Game.Phase);
            Assert.Equal(1f, rig.Engine.Time.TimeScale);
        }
        Assert.Equal(0, rig.Game.RunsFinished);
        Assert.Empty(rig.Log.Errors);
    }

    [Theory]
    [InlineData("review dialog")]
    [InlineData("house card")]
    public void Escape_that_closes_an_overlay_in_a_life_does_not_also_pause_and_the_next_one_does(string overlay)
    {
        var rig = new GameRig(WithAge, ads: overlay == "house card");
        // Cards before the life are closed as a player would; the one shown in the life is left to Escape.
        bool inLife = false;
        // Stays hooked for the whole test. The lambda captures the inLife variable itself, so
        // setting it to true further down stops the automatic closing without removing the
        // handler.
        rig.Engine.OnFrameEnd += () =>
        {
            var card = AdMediationSdk.Of(rig.Engine)?.ShowingCard;
            if (card != null && card.CanClose && !inLife) card.Close();
        };
        rig.PlayFromMenu("Ghost");
        var hub = (GameInputControllerManager)rig.Resolve<ICanvasRoot>().GameInputControllerManager;
        var pause = (PauseUIView)rig.Resolve<ICanvasRoot>().PauseWebView;
        var controller = rig.Resolve<IPauseController>();
        var ads = AdMediationSdk.Of(rig.Engine);
        var review = StoreReviewSdk.Of(rig.Engine);
        // Filled in by whichever branch runs below, so the shared steps after it can ask whether
        // the overlay is up without knowing which one it is.
        Func<bool> up;
        Assert.True(rig.Until(() => hub.Connected && hub.GameInputController.PauseGameInputView.Visible && ads.ShowingCard == null));
        rig.Frames(30);
        inLife = true;
        if (overlay == "review dialog")
        {
            var store = rig.Engine.Scenes.FindObjectOfType<GPInAppReview>();
            // The review info arrives only after some frames, and the dialog is not asked for
            // until it is there.
            Assert.True(rig.Until(() => store.HasReviewInfo, 1200), "the store never answered");
            rig.Resolve<IInAppReviewManager>().Show();
            up = () => review.ShowingDialog != null;
        }
        else
        {
            var service = rig.Resolve<IAdsService>();
            Assert.True(rig.Until(() => service.InterstitialReady, 1200), "no card was ever ready");
            Assert.True(service.ShowInterstitialAd("DayOver", true));
            // A card that is showing may still be counting down. Escape is tapped only after
            // CanClose turns true, so that a tap without effect cannot be blamed on the countdown.
            Assert.True(rig.Until(() => ads.ShowingCard != null && ads.ShowingCard.CanClose, 2000), "the card never let itself be closed");
            up = () => ads.ShowingCard != null;
        }
        Assert.True(rig.Until(up, 10), overlay + " never showed");
        rig.Frames(3);

        rig.Input.Tap(Key.Escape);
        Assert.True(rig.Until(() => !up(), 5), "Escape did not close the " + overlay);
        // A pause started by the same Escape would need time to appear, so the check comes ninety
        // frames later; made at once, it could pass while the screen was still on its way.
        rig.Frames(90);
        Assert.False(pause.Visible, "the Escape that closed the " + overlay + " also paused");
        Assert.False(controller.IsPaused);

        // Waits for the pause button to be on show again, so that a failure below means the key
        // was ignored and not that it came too soon.
        Assert.True(rig.Until(() => hub.GameInputController.PauseGameInputView.Visible, 600));
        rig.Input.Tap(Key.Escape);
        Assert.True(rig.Until(() => pause.Visible && controller.IsPaused, 600), "the next Escape did not pause");
        Assert.Empty(rig.Log.Errors);
    }

    // The cards hold the game's clock: a key the game heard under one acted only once it closed. (The review
    // dialog leaves the clock running and the game playable under it.)
    [Theory]
    [InlineData("house card")]
    [InlineData("rewarded card")]
    public void Keys_pressed_while_a_card_covers_a_life_do_nothing_in_the_game_then_or_after_it_closes(string overlay)
    {
        var rig = new GameRig(WithAge, ads: true);
        bool inLife = false;
        rig.Engine.OnFrameEnd += () =>
        {
            var card = AdMediationSdk.Of(rig.Engine)?.ShowingCard;
            if (card != null && card.CanClose && !inLife) card.Close();
        };
        rig.PlayFromMenu("Ghost");
        var canvas = rig.Resolve<ICanvasRoot>();
        var hub = (GameInputControllerManager)canvas.GameInputControllerManager;
        var diary = (View)canvas.DiaryView;
        var controller = rig.Resolve<IPauseController>();
        var player = (PlayerComponent)rig.Resolve<IPlayer>();
        var ads = AdMediationSdk.Of(rig.Engine);
        // The diary button has to be on show here, because opening the diary with Tab is how the
        // test proves at the end that the keys work again.
        Assert.True(rig.Until(() => hub.Connected && hub.GameInputController.OpenDiaryInputView.Visible && ads.ShowingCard == null));
        rig.Frames(30);
        // Must be set before the card is asked for, or the frame handler above would close that
        // card as soon as it allowed it.
        inLife = true;
        var service = rig.Resolve<IAdsService>();
        if (overlay == "house card")
        {
            Assert.True(rig.Until(() => service.InterstitialReady, 1200), "no card was ever ready");
            Assert.True(service.ShowInterstitialAd("DayOver", true));
        }
        else
        {
            Assert.True(rig.Until(() => service.RewardedVideoReady, 1200), "no video was ever ready");
            // The task is dropped on purpose: this method steps the frames itself, so blocking on
            // the task here would stop the very frames the card needs to go on.
            _ = service.ShowAndWaitRewardedAd("RechargeWeapon");
        }
        Func<bool> up = () => ads.ShowingCard != null;
        Assert.True(rig.Until(up, 30), overlay + " never showed");
        rig.Frames(3);

        // The diary's key and crouch, and pause under the interstitial whose countdown still runs (Escape skips a video).
        var keys = overlay == "house card" ? new[] { Key.Tab, Key.C, Key.Escape } : new[] { Key.Tab, Key.C };
        // Five frames follow each tap, so every key is seen as a press of its own while the card
        // is still up.
        foreach (var key in keys)
        {
            rig.Input.Tap(key);
            rig.Frames(5);
        }
        Assert.True(up(), overlay + " closed on a key that is not its own");
        if (overlay == "house card") Assert.True(rig.Until(() => ads.ShowingCard.CanClose, 2000), "the card never let itself be closed");
        rig.Input.Tap(Key.Escape);
        Assert.True(rig.Until(() => !up(), 5), "Escape did not close the " + overlay);
        // With the card gone the clock runs again, and 120 frames give a press held back under it
        // the time to act before the three checks.
        rig.Frames(120);
        Assert.False(diary.Visible, "a Tab pressed under the " + overlay + " opened the diary");
        Assert.True(player.IsStanding, "a C pressed under the " + overlay + " crouched the player");
        Assert.False(controller.IsPaused, "a key pressed under the " + overlay + " paused the game");

        // Once it is gone the same key works.
        rig.Input.Tap(Key.Tab);
        Assert.True(rig.Until(() => diary.Visible, 120), "Tab did not open the diary after the " + overlay + " closed");
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void Keys_pressed_on_the_pause_screen_do_nothing_in_the_game_but_Escape_goes_back()
    {
        var rig = new GameRig(WithAge);
        rig.PlayFromMenu("Ghost");
        var canvas = rig.Resolve<ICanvasRoot>();
        var hub = (GameInputControllerManager)canvas.GameInputControllerManager;
        var pause = (PauseUIView)canvas.PauseWebView;
        var diary = (View)canvas.DiaryView;
        var controller = rig.Resolve<IPauseController>();
        var player = (PlayerComponent)rig.Resolve<IPlayer>();
        Assert.True(rig.Until(() => hub.Connected && hub.GameInputController.PauseGameInputView.Visible && player.CanMove));
        rig.Frames(30);
        rig.Input.Tap(Key.Escape);
        Assert.True(rig.Until(() => pause.Visible && pause.CanvasGroup.interactable, 600), "Escape did not pause");
        // Escape is left out because it is the one key this screen answers to, and it is tapped on
        // its own afterwards.
        foreach (var key in new[] { Key.Tab, Key.C })
        {
            rig.Input.Tap(key);
            rig.Frames(10);
        }
        Assert.False(diary.Visible, "a Tab on the pause screen opened the diary behind it");
        rig.Input.Tap(Key.Escape);
        Assert.True(rig.Until(() => !pause.Visible && !controller.IsPaused, 600), "Escape on the pause screen did not go back to the game");
        // The diary is looked at a second time once the game runs again, since a Tab stored during
        // the pause would open it only now.
        rig.Frames(60);
        Assert.False(diary.Visible, "a Tab on the pause screen opened the diary");
        Assert.True(player.IsStanding, "a C on the pause screen crouched the player");
        rig.Input.Tap(Key.Tab);
        Assert.True(rig.Until(() => diary.Visible, 120), "Tab did not open the diary once the game went on");
        Assert.Empty(rig.Log.Errors);
    }

    [Fact]
    public void Space_skips_the_intro()
    {
        var rig = new GameRig(WithAge);
        bool tapped = false;
        int introFrames = 0;
        // The tap has to come from inside the frame loop: PlayFromMenu steps through the intro
        // itself, so code placed after that call would run when the intro is already over.
        rig.Engine.OnFrameEnd += () =>
        {
            var m = rig.Engine.Scenes.FindObjectOfType<CutsceneManager>(true);
            // Only frames in which the cutscene named "start" is playing are counted, so another
            // cutscene neither sets off the tap nor adds to the total.
            if (m == null || !m.IsPlaying || m.LastCutscenePlayedName != "start") return;
            introFrames++;
            if (introFrames == 60 && !tapped)
            {
                tapped = true;
                rig.Input.Tap(Key.Space);
            }
        };
        rig.PlayFromMenu("Ghost");
        var manager = rig.Engine.Scenes.FindObjectOfType<CutsceneManager>(true);
        Assert.True(tapped, "the intro never played");
        Assert.True(manager.LastPlaySkipped, "Space did not skip the intro");
        var start = (Cutscene)manager.Cutscenes.Single(c => c.CutSceneName == "start");
        // Duration times 60 is the intro's full length in frames, and the bound is half of that.
        // An intro of 20 seconds, for example, has 1200 frames and would have to end before 600.
        Assert.True(introFrames < start.cutsceneAnimation.Duration * 60 / 2, $"the intro ran {introFrames} frames, skip or not");
        Assert.Empty(rig.Log.Errors);
    }

    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 144f)]
    public void A_mouse_motion_turns_the_view_as_far_whatever_the_frame_rate(float frameSeconds)
    {
        var rig = new GameRig(WithAge);
        rig.PlayFromMenu("Ghost");
        var player = (PlayerComponent)rig.Resolve<IPlayer>();
        var input = rig.Boot.Input;
        Assert.True(rig.Until(() => player.CanLook && input.PointerLocked, 2000), "the player never got the mouse");
        var look = (PlayerCameraMovement)player.PlayerCamera.CameraMovement;

        // Measures how far one 40-pixel motion turns the view at a given frame length. Two frames
        // run at the new length before the angle is read, so the change of rate itself is not part
        // of the measurement, and a single frame then takes in the motion.
        float Turn(float seconds)
        {
            rig.Host.FixedDelta = seconds;
            rig.Frames(2);
            float before = look.DesiredRotation.X;
            rig.Input.MoveMouse(40, 0, movePointer: false);
            rig.Frames(1);
            return look.DesiredRotation.X - before;
        }

        // The turn at 60 frames a second is the yardstick. Were the motion multiplied by the frame
        // time, a frame of 1/30 second would turn the view twice as far and one of 1/144 less than
        // half.
        float atSixty = Turn(1f / 60f);
        float atOther = Turn(frameSeconds);
        // Without this check the comparison below would also hold if the mouse did nothing, since
        // two turns of zero are equal.
        Assert.True(atSixty > 1f, $"40 pixels turned the view {atSixty}°");
        Assert.Equal(atSixty, atOther, 3);
    }
}
