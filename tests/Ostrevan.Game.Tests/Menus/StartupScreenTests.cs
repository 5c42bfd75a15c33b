/*
 * Drives the video splash, the age popup and the crash reporter on a UiRig, which builds a scene,
 * steps frames and exposes a settings store and a log. The builders Splash and Gate assemble
 * components inside the rig.Build callback and hand back the live objects. The tests then play,
 * press or report, and check state, log text and stored values. In the splash tests the handler is
 * added before Play, so that a finish in the very first frames is still counted.
 */
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.Sdk;
using Ostrevan.Engine.UI;
using Ostrevan.Engine.Video;
using Ostrevan.Game.Tests.Support;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Menus;

public class StartupScreenTests
{
    static (UiRig rig, VideoSplashScreen splash, VideoPlayer player) Splash(bool withCards)
    {
        var rig = new UiRig();
        VideoSplashScreen splash = null;
        VideoPlayer player = null;
        rig.Build("Splash", root =>
        {
            player = root.AddComponent<VideoPlayer>();
            if (withCards)
            {
                var title = UiRig.Rect(root, "Title").SceneObject.AddComponent<CanvasGroup>();
                // The card lasts 0.5 + 1 + 0.5 = 2 s in all; the waits in the splash test are
                // chosen around that length.
                player.cards.Add(new VideoCard { target = title, fadeIn = 0.5f, hold = 1f, fadeOut = 0.5f });
            }
            splash = root.AddComponent<VideoSplashScreen>();
            splash.vp = player;
        });
        return (rig, splash, player);
    }

    [Fact]
    public void Splash_plays_its_clip_and_finishes_by_itself_once()
    {
        var (rig, splash, player) = Splash(withCards: true);
        int finished = 0;
        splash.OnSplashFinished += () => finished++;
        splash.Play();
        rig.Frames(3);
        Assert.True(player.IsPlaying);
        Assert.True(rig.Log.Contains("Play the video"));
        // Three frames plus 1 s falls inside the hold, which runs from 0.5 s to 1.5 s, so the card
        // is at full alpha and nothing has finished. The next 1.5 s carries the clip past its 2 s
        // end.
        rig.Host.RunSeconds(1f);
        Assert.Equal(0, finished);
        Assert.Equal(1f, player.cards[0].target.alpha);
        rig.Host.RunSeconds(1.5f);
        Assert.Equal(1, finished);
        Assert.True(rig.Log.Contains("End Reached"));
        Assert.False(splash.SceneObject.ActiveSelf);
        // The splash switched its own object off when it ended, so it is switched on again before
        // the second Play. Three seconds outlast the clip, and the count must still be 1.
        splash.SceneObject.SetActive(true);
        splash.Play();
        rig.Host.RunSeconds(3f);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void A_clip_that_cannot_play_logs_the_error_and_still_finishes()
    {
        // Without cards the player has nothing to show and takes its error path. The finish must
        // still be raised, or whoever waits for the event would never go on.
        var (rig, splash, _) = Splash(withCards: false);
        int finished = 0;
        splash.OnSplashFinished += () => finished++;
        splash.Play();
        rig.Frames(2);
        Assert.Equal(1, finished);
        Assert.Contains(rig.Log.Entries, e => e.Level == Engine.Diagnostics.LogLevel.Warning && e.Message == "[VideoPlayer] Play Movie Error: the clip has no cards");
    }

    static (UiRig rig, AgePopup gate) Gate()
    {
        var rig = new UiRig();
        AgePopup gate = null;
        rig.Build("Age", root =>
        {
            var popup = UiRig.Rect(root, "Popup").SceneObject;
            popup.SetActive(false);
            // The gate sits on the root and not on the popup, so hiding the popup leaves the gate
            // itself active.
            gate = root.AddComponent<AgePopup>();
            gate.popup = popup;
            gate.acceptButton = UiRig.Rect(popup, "Accept").SceneObject.AddComponent<Button>();
            gate.ageSlider = UiRig.Rect(popup, "Slider").SceneObject.AddComponent<Slider>();
            gate.ageSlider.minValue = 0; gate.ageSlider.maxValue = 99;
            gate.ageText = UiRig.Rect(popup, "Value").SceneObject.AddComponent<Text>();
            gate.alert = UiRig.Rect(popup, "Alert").SceneObject;
        });
        return (rig, gate);
    }

    /// <summary>
    /// The halves pin the rounding to the nearest even number: 18.5 is stored as 18 and 19.5 as 20.
    /// Rounding halves up would give 19 for the first, and cutting off the fraction would give 19
    /// for the second.
    /// </summary>
    [Theory]
    [InlineData(18f, 18)]
    [InlineData(18.5f, 18)]
    [InlineData(19.5f, 20)]
    public void Age_gate_waits_with_an_alert_until_an_age_above_the_start_and_stores_it(float slider, int stored)
    {
        var (rig, gate) = Gate();
        rig.Store.Values["Age"] = -1;
        var answer = gate.ShowAndGetAge();
        Assert.True(gate.popup.ActiveSelf);
        Assert.Equal("1", gate.ageText.text);
        // Accepting at the opening age of 1 is refused: the task stays pending and the alert shows
        // until the slider moves.
        gate.acceptButton.Press();
        Assert.False(answer.IsCompleted);
        Assert.True(gate.alert.ActiveSelf);
        gate.ageSlider.Value = slider;
        Assert.False(gate.alert.ActiveSelf);
        gate.acceptButton.Press();
        Assert.True(answer.IsCompletedSuccessfully);
        Assert.Equal(stored, answer.Result0());
        Assert.Equal(stored, rig.Store.Values["Age"]);
        Assert.False(gate.popup.ActiveSelf);
        // A marker value: a press that still saved would replace this 0 with 18 or 20.
        rig.Store.Values["Age"] = 0;
        gate.acceptButton.Press();   // after the answer: nothing
        Assert.Equal(0, rig.Store.Values["Age"]);
    }

    [Fact]
    public void Age_gate_is_found_by_type_while_its_popup_is_hidden()
    {
        var (rig, gate) = Gate();
        Assert.Same(gate, rig.Engine.Scenes.FindObjectOfType<AgePopup>(true));
    }

    [Fact]
    public void Crash_reporter_writes_fatal_reports_only_once_started()
    {
        var rig = new UiRig();
        var folder = Path.Combine(Path.GetTempPath(), "ostrevan-tests", Guid.NewGuid().ToString("N"));
        using var reporter = new CrashReporter(rig.Engine, () => folder);
        // Until the fatal flag below is set, Report returns null in place of a path.
        Assert.Null(reporter.Report(new InvalidOperationException("early"), true));
        reporter.DefaultInstance.ReportUncaughtExceptionsAsFatal = true;
        rig.Engine.Log.Info("last words");
        var path = reporter.Report(new InvalidOperationException("the crypt door"), true);
        var text = File.ReadAllText(path);
        Assert.StartsWith(folder, path);
        Assert.Contains("the crypt door", text);
        Assert.Contains("version: " + rig.Engine.Application.Version, text);
        Assert.Contains("last words", text);
    }
}
