/*
 * Runs the whole game twice over one preferences path to check that the pause screen's settings
 * are shown, stored and read back. The first run changes each control, checks what follows in play
 * and flushes the store; the second starts from the same path and compares the settings, then the
 * controls. OpenPause needs a life already under way, so PlayFromMenu comes before it, and Control
 * then fetches a slider or toggle from the open screen.
 */
using Ostrevan.Engine.Input;
using Ostrevan.Engine.Persistence;
using Ostrevan.Engine.Scene;
using Ostrevan.Engine.UI;
using Ostrevan.Game.Player.Input;
using Ostrevan.Views;

namespace Ostrevan.Game.Tests.Runs;

/// <summary>The pause screen's settings in the real game: shown as stored, stored as changed, kept over a restart.</summary>
public class PauseSettingsRunTests
{
    /// <summary>
    /// Returns only when the screen is both visible and interactable, so a caller can work its
    /// controls at once.
    /// </summary>
    internal static PauseUIView OpenPause(GameRig rig)
    {
        var hub = (GameInputControllerManager)rig.Resolve<ICanvasRoot>().GameInputControllerManager;
        // Connected is tested first, so GameInputController is not read until the hub is
        // connected.
        Assert.True(rig.Until(() => hub.Connected && hub.GameInputController.PauseGameInputView.Visible), "the controls never showed");
        rig.Frames(5);
        rig.Input.Tap(Key.Escape);
        var pause = (PauseUIView)rig.Resolve<ICanvasRoot>().PauseWebView;
        Assert.True(rig.Until(() => pause.Visible && pause.CanvasGroup.interactable, 600), "Escape did not pause");
        rig.Frames(2);
        return pause;
    }

    /// <summary>
    /// The path is relative to Panel, as in "MusicRow/Music", and the component must sit on that
    /// very object.
    /// </summary>
    static T Control<T>(PauseUIView pause, string path) where T : Component
        => pause.Transform.Find("Panel/" + path).SceneObject.GetComponent<T>();

    [Fact]
    public void Pause_opens_with_the_stored_values_stores_every_change_and_a_restart_reads_them_back()
    {
        var first = new GameRig(new Dictionary<string, object> { ["Age"] = 30 });
        first.PlayFromMenu("Medium");
        var pause = OpenPause(first);
        var sensitivity = Control<Slider>(pause, "SensitivityRow/Sensitivity");
        var transparency = Control<Slider>(pause, "TransparencyRow/Transparency");
        var music = Control<Toggle>(pause, "MusicRow/Music");
        var sound = Control<Toggle>(pause, "SoundRow/Sound");
        var hd = Control<Toggle>(pause, "HDRow/HD");

        // A new player's values: the default sensitivity sits inside the slider, high detail is off.
        Assert.Equal(10f, first.Settings.SensivityValue);
        Assert.True(sensitivity.minValue < 10f && 10f < sensitivity.maxValue);
        Assert.Equal(10f, sensitivity.Value);
        Assert.Equal(first.Settings.Transparency, transparency.Value, 3);
        Assert.Equal((true, true, false), (music.IsOn, sound.IsOn, hd.IsOn));

        // The new values differ from the opening ones (sensitivity 10 to 17, music and sound on to
        // off, HD off to on), so a control that stores nothing fails the check.
        sensitivity.Value = 17f;
        transparency.Value = 0.5f;
        music.IsOn = false;
        sound.IsOn = false;
        hd.IsOn = true;
        var s = first.Settings;
        // No frame runs between the changes and this read, so each control has to store its value
        // immediately.
        Assert.Equal((17f, 0.5f, false, false, true), (s.SensivityValue, s.Transparency, s.Music, s.Sound, s.HD));
        Assert.Equal(1, first.Engine.Application.QualityLevel);

        // The HUD follows the transparency once play is back.
        first.FindButton(pause, "Panel/Continue").Press();
        Assert.True(first.Until(() => !pause.Visible && first.Game.Phase == GamePhase.Life, 600));
        var hub = (GameInputControllerManager)first.Resolve<ICanvasRoot>().GameInputControllerManager;
        var controls = hub.Transform.Find("Controls").SceneObject.GetComponent<CanvasGroup>();
        Assert.True(first.Until(() => controls.SceneObject.ActiveInHierarchy && Math.Abs(controls.alpha - 0.5f) < 0.01f, 600),
            $"the controls' alpha is {controls.alpha}, not 1 - 0.5");
        // The second rig opens the same preferences path, so pending values must be written out
        // before it is built.
        first.Engine.GetService<PreferenceStore>().Flush();

        var second = new GameRig(prefsPath: first.PrefsPath);
        Assert.True(second.Until(() => second.Game.Phase == GamePhase.Menu));
        // Read in the menu, before any pause screen is opened, so the values must come from
        // loading the preferences.
        s = second.Settings;
        Assert.Equal((17f, 0.5f, false, false, true), (s.SensivityValue, s.Transparency, s.Music, s.Sound, s.HD));
        Assert.Equal(1, second.Engine.Application.QualityLevel);
        second.PlayFromMenu("Medium");
        pause = OpenPause(second);
        Assert.Equal(17f, Control<Slider>(pause, "SensitivityRow/Sensitivity").Value);
        Assert.Equal(0.5f, Control<Slider>(pause, "TransparencyRow/Transparency").Value, 3);
        Assert.Equal((false, false, true),
            (Control<Toggle>(pause, "MusicRow/Music").IsOn, Control<Toggle>(pause, "SoundRow/Sound").IsOn, Control<Toggle>(pause, "HDRow/HD").IsOn));
        Assert.Empty(second.Log.Errors);
    }
}
